using System.Numerics;
using Korvane.Platform;
using VEKT.Runtime.AI;

/// <summary>What the roster serves the bot brains: target lists, claimed targets, the grenade safety test, the
/// pair-distance cache and the body model cache.</summary>
public partial class vx_AIMananger
{
    private const int DistanceCacheCapacity = 128;

    /// <summary>Every player and bot hub that bots may target (master).</summary>
    public List<vx_PlayerReferencesCommon> targetsLists = new();

    private readonly List<vx_AITarget> _nonTargetedBots = new();
    private readonly Dictionary<ulong, BotPairDistance> _distanceCache = new(DistanceCacheCapacity);
    private Dictionary<string, SceneObject>? _modelCache;
    private float _timeSinceLastCheck;

    /// <summary>Targets nobody has claimed yet.</summary>
    public IReadOnlyList<vx_AITarget> nonTargetedBots => _nonTargetedBots;

    /// <summary>The aim target of a hub: a bot's own, or the one on a player body's aim point (added there, bound
    /// to the hub, the first time it is asked for); none when the hub has neither.</summary>
    public static vx_AITarget? AimTargetOf(vx_PlayerReferencesCommon? hub)
    {
        if (!hub.IsAlive())
            return null;
        if (hub is vx_AIShooterReferences bot)
            return bot.BotAimTarget;
        if (hub is vx_PlayerReferences { BotAimTarget: { } point } && point.IsAlive())
            return point.SceneObject.GetComponent<vx_AITarget>() ?? vx_AIPlayerTarget.AddBound(point.SceneObject, hub);
        return null;
    }

    /// <summary>Rebuilds the target list: the hub of every other actor whose body exists, then the local player's.</summary>
    public void UpdateTargetList()
    {
        targetsLists.Clear();
        if (GameManager is not { } manager)
            return;
        foreach (VEKTPlayer actor in manager.OthersActorsInScene)
        {
            if (actor.Actor.IsAlive() && HubOf(actor.Actor!) is { } hub && !targetsLists.Contains(hub))
                targetsLists.Add(hub);
        }
        if (manager.LocalPlayerReferences.IsAlive())
            targetsLists.Add(manager.LocalPlayerReferences!);
        foreach (vx_AIShooter bot in AllBots)
        {
            if (bot.IsAlive())
                bot.UpdateTargetList();
        }
    }

    /// <summary>Fills <paramref name="list"/> with the enemies of <paramref name="bot"/>: the aim target of every
    /// listed hub that is not the bot itself (every one in a one-team mode, in a team mode those of another team or of
    /// none), then every live target other than a player of another team (every one in a one-team mode).</summary>
    public void GetTargetsFor(vx_AIShooter bot, List<vx_AITarget> list)
    {
        ArgumentNullException.ThrowIfNull(bot);
        ArgumentNullException.ThrowIfNull(list);
        list.Clear();
        bool oneTeam = isOneTeamMode;
        foreach (vx_PlayerReferencesCommon hub in targetsLists)
        {
            if (!hub.IsAlive() || hub.SceneObject.Name == bot.AIName)
                continue;
            Team team = hub.PlayerTeam;
            if ((oneTeam || team != bot.AITeam || team == Team.None) && AimTargetOf(hub) is { } target)
                list.Add(target);
        }
        foreach (NonPlayerTarget other in vx_GameManager.GetNonPlayerTargets())
        {
            if (other.IsAlive && (oneTeam || other.Team != bot.AITeam))
                list.Add(other.Target!);
        }
    }

    /// <summary>Lists a target as unclaimed once; targets of bodies that are gone leave the list first, so it holds
    /// only the living however many bodies the match has spawned.</summary>
    private void AddUnclaimed(vx_AITarget? target)
    {
        _nonTargetedBots.RemoveAll(static t => !t.IsAlive());
        if (target is not null && target.IsAlive() && !_nonTargetedBots.Contains(target))
            _nonTargetedBots.Add(target);
    }

    /// <summary>Takes the target (and every gone entry) off the unclaimed list.</summary>
    public static void ClaimTarget(vx_AITarget aimTarget)
    {
        if (Instance is not { } roster)
            return;
        List<vx_AITarget> targets = roster._nonTargetedBots;
        for (int i = targets.Count - 1; i >= 0; i--)
        {
            if (!targets[i].IsAlive() || targets[i] == aimTarget)
                targets.RemoveAt(i);
        }
    }

    /// <summary>Whether nobody has claimed the target yet; false without a roster.</summary>
    public static bool IsTargetAvailable(vx_AITarget target) => Instance is { } roster && roster._nonTargetedBots.Contains(target);

    /// <summary>
    /// Whether a grenade landing at <paramref name="impactPosition"/> spares the thrower and its team: unsafe when the
    /// thrower is within <paramref name="safetyRadius"/>; always safe otherwise in a one-team mode; in a team mode
    /// unsafe when a hub of the thrower's team (the thrower excepted, by name) or a live friendly target other than a
    /// player is within the radius.
    /// </summary>
    public bool IsGrenadeThrowSafe(vx_AIShooter thrower, Vector3 impactPosition, float safetyRadius)
    {
        ArgumentNullException.ThrowIfNull(thrower);
        float radius = safetyRadius * safetyRadius;
        if (Vector3.DistanceSquared(thrower.Transform.Position, impactPosition) < radius)
            return false;
        if (isOneTeamMode)
            return true;
        foreach (vx_PlayerReferencesCommon hub in targetsLists)
        {
            if (hub.IsAlive() && hub.PlayerTeam == thrower.AITeam && hub.PlayerName != thrower.AIName
                && Vector3.DistanceSquared(hub.Transform.Position, impactPosition) < radius)
                return false;
        }
        foreach (NonPlayerTarget other in vx_GameManager.GetNonPlayerTargets())
        {
            if (other.IsAlive && other.Team == thrower.AITeam
                && Vector3.DistanceSquared(other.Target!.position, impactPosition) < radius)
                return false;
        }
        return true;
    }

    /// <summary>The key of a pair: the two instance ids as unsigned numbers, the smaller in the high half.</summary>
    public static ulong GetDistanceCacheKey(vx_AITarget a, vx_AITarget b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        uint x = unchecked((uint)a.InstanceId), y = unchecked((uint)b.InstanceId);
        return x < y ? ((ulong)x << 32) | y : ((ulong)y << 32) | x;
    }

    /// <summary>The squared distance of the pair, measured at most once per frame; -1 without a roster, 0 when either
    /// target is missing.</summary>
    public static float GetCachedSqrDistance(vx_AITarget? a, vx_AITarget? b)
    {
        if (Instance is not { } roster)
            return -1f;
        if (!a.IsAlive() || !b.IsAlive())
            return 0f;
        return roster.Measure(a!, b!, needDistance: false).SqrDistance;
    }

    /// <summary>The distance of the pair, measured at most once per frame (the square root taken once too); -1
    /// without a roster, 0 when either target is missing.</summary>
    public static float GetCachedDistance(vx_AITarget? a, vx_AITarget? b)
    {
        if (Instance is not { } roster)
            return -1f;
        if (!a.IsAlive() || !b.IsAlive())
            return 0f;
        return roster.Measure(a!, b!, needDistance: true).Distance;
    }

    /// <summary>Pairs measured since the cache was last emptied.</summary>
    public int CachedPairs => _distanceCache.Count;

    private BotPairDistance Measure(vx_AITarget a, vx_AITarget b, bool needDistance)
    {
        ulong key = GetDistanceCacheKey(a, b);
        int frame = Time.FrameCount;
        if (!_distanceCache.TryGetValue(key, out BotPairDistance entry) || entry.Frame != frame)
        {
            entry = new BotPairDistance
            {
                Frame = frame,
                SqrDistance = Vector3.DistanceSquared(a.position, b.position),
                Distance = -1f,
            };
        }
        else if (!needDistance || entry.Distance >= 0f)
        {
            return entry;
        }
        if (needDistance && entry.Distance < 0f)
            entry.Distance = MathF.Sqrt(entry.SqrDistance);
        _distanceCache[key] = entry;
        return entry;
    }

    /// <summary>Sets or adds the body model kept under the name; a newly added one with <paramref name="asChild"/>
    /// hangs under the roster.</summary>
    public static void CacheModel(string name, SceneObject model, bool asChild)
    {
        if (Instance is not { } roster)
            return;
        roster._modelCache ??= new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        bool added = !roster._modelCache.ContainsKey(name);
        roster._modelCache[name] = model;
        if (added && asChild)
            model.Transform.SetParent(roster.Transform, keepWorldPose: false);
    }

    /// <summary>The body model kept under the name; false and none without a roster, a cache or an entry.</summary>
    public static bool TryGetModel(string name, out SceneObject? model)
    {
        model = null;
        return Instance is { _modelCache: { } cache } && cache.TryGetValue(name, out model);
    }

    private static vx_PlayerReferencesCommon? HubOf(Transform actor) =>
        actor.SceneObject.GetComponent<vx_PlayerReferencesCommon>() ?? actor.Root.SceneObject.GetComponent<vx_PlayerReferencesCommon>();
}
