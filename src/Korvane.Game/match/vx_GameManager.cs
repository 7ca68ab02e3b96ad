using System.Globalization;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;
using VEKT.Internal;

/// <summary>
/// The match manager of a map scene: the match state, which the master decides and every client mirrors, the local
/// actor and the other actors every subsystem looks up, the targets bots may attack besides players, the active game
/// mode, and the local player's team, spawns and respawns. It receives the service's connection and room callbacks.
/// </summary>
public partial class vx_GameManager : vx_RelayHelper, IRelayConnectionCallbacks, IRelayRoomCallbacks
{
    private sealed class Statics
    {
        public int SuicideCount;
        public bool Joined;
        public int Headshots;
        public bool IsLocalPlaying;
        public bool IsDamageDisable;
    }

    private static readonly EngineLocal<Statics> State = new(() => new Statics());

    /// <summary>The current match state; Starting until the first change.</summary>
    public MatchState GameMatchState = MatchState.Starting;

    /// <summary>Invoked when the waiting phase sees enough players.</summary>
    public Action? onAllPlayersRequiredIn;

    /// <summary>Invoked instead of spawning when the mode makes joiners of a running round wait for the next one.</summary>
    public Action<Team>? onWaitUntilRoundFinish;

    /// <summary>Replaces the framework's local spawn when set.</summary>
    public Action<Team>? customLocalSpawnHandler;

    /// <summary>Kept for extensions.</summary>
    public List<RelayPlayer> connectedPlayerList = new();

    /// <summary>Every actor except the local one: remote players and bots.</summary>
    public List<VEKTPlayer> OthersActorsInScene = new();

    /// <summary>Attackable targets other than players and bots.</summary>
    public List<NonPlayerTarget> nonPlayerTargets = new();

    public VEKTPlayer LocalActor = new();

    /// <summary>While true the local player may not spawn.</summary>
    public bool IsLocalWaitingForSpawn;

    /// <summary>The single active game mode of the match.</summary>
    public vx_GameModeBase? GameModeLogic;

    /// <summary>The round or the match has finished.</summary>
    public bool GameFinish;

    /// <summary>The local player's body.</summary>
    public new SceneObject? LocalPlayer;

    public vx_PlayerReferences? LocalPlayerReferences;

    /// <summary>The name of the template the local body came from.</summary>
    public string? LastInstancedPlayerPrefab;

    /// <summary>Replaces the framework's respawn wait when set; takes the respawn time in seconds.</summary>
    public Action<float>? overrideRespawnFunction;

    /// <summary>Players the waiting phase needs.</summary>
    public int WaitingPlayersAmount = 1;

    /// <summary>Engine time of the local player's first spawn.</summary>
    public float StartPlayTime;

    private bool _registered;
    private PropertyTable? _gameSyncData;
    private Action<object?[]>? _respawnAction;

    /// <summary>The scene's match manager, found on first use; none outside a map scene.</summary>
    public static vx_GameManager? Instance => SceneInstance<vx_GameManager>.Get();

    /// <summary>Suicides of the local player in this scene.</summary>
    public static int SuicideCount
    {
        get => State.Value.SuicideCount;
        set => State.Value.SuicideCount = value;
    }

    /// <summary>The local player has joined a team in this scene.</summary>
    public static bool Joined
    {
        get => State.Value.Joined;
        set => State.Value.Joined = value;
    }

    public static int Headshots
    {
        get => State.Value.Headshots;
        set => State.Value.Headshots = value;
    }

    /// <summary>The local player is alive and in play.</summary>
    public static bool IsLocalPlaying
    {
        get => State.Value.IsLocalPlaying;
        set => State.Value.IsLocalPlaying = value;
    }

    /// <summary>Damage is switched off for the local player.</summary>
    public static bool IsDamageDisable
    {
        get => State.Value.IsDamageDisable;
        set => State.Value.IsDamageDisable = value;
    }

    /// <summary>Seconds of game time since the local player's first spawn.</summary>
    public float PlayedTime => Engine.Time.TimeSinceStart - StartPlayTime;

    protected override void OnCreated()
    {
        if (View is { ViewId: 0 })
            CheckViewAllocation();
        if (!_registered)
        {
            vx_RelayNetwork.AddCallbackTarget(this);
            _registered = true;
        }
        vx_RelayNetwork.IsMessageQueueRunning = true;
        vx_UtilityHelper.BlockCursorForUser = false;
        vx_NamePlateBase.BlockDraw = false;
        IsLocalPlaying = false;
        IsDamageDisable = false;
        Joined = false;
        Headshots = 0;
        SuicideCount = 0;
        StartPlayTime = Engine.Time.TimeSinceStart;
        LocalActor.isRealPlayer = true;
        LocalActor.Name = vx_RelayNetwork.NickName;
        if (vx_RelayNetwork.IsMasterClient)
            _gameSyncData = new PropertyTable();
        if (vx_VEKT.GameData.UsingWaitingRoom && vx_RelayNetwork.LocalPlayer.GetPlayerTeam() != Team.None)
            Invoke(nameof(SpawnPlayerWithCurrentTeam), 2f);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Game Started, Online: {0} Master: {1} State: {2} TimeState: {3}",
            !vx_RelayNetwork.OfflineMode, vx_RelayNetwork.IsMasterClient, GameMatchState,
            vx_MatchTimeManagerBase.Instance?.TimeState ?? RoomTimeState.None));
    }

    protected override void OnStarted()
    {
        if (GameModeLogic == null)
            Log.Warning("No Game Mode has been assigned yet!");
        vx_VEKT.LocalPlayer.ActorNumber = vx_RelayNetwork.LocalPlayer?.ActorNumber ?? -1;
    }

    protected override void OnEnabled()
    {
        vx_EventHandler.onRemoteActorChange += OnRemoteActorChange;
        vx_EventHandler.onLocalPlayerSpawn += OnLocalPlayerSpawn;
        vx_EventHandler.onLocalPlayerDeath += OnLocalPlayerDeath;
        vx_RelayCallbacks.LeftRoom += OnLeftRoom;
        _respawnAction ??= RespawnLocalPlayer;
        vx_Hook.AddAction(vx_Hook.Action_RespawnLocalPlayer, _respawnAction, 10);
    }

    protected override void OnDisabled()
    {
        vx_EventHandler.onRemoteActorChange -= OnRemoteActorChange;
        vx_EventHandler.onLocalPlayerSpawn -= OnLocalPlayerSpawn;
        vx_EventHandler.onLocalPlayerDeath -= OnLocalPlayerDeath;
        vx_RelayCallbacks.LeftRoom -= OnLeftRoom;
        if (_respawnAction != null)
            vx_Hook.RemoveAction(vx_Hook.Action_RespawnLocalPlayer, _respawnAction, 10);
    }

    protected override void OnDestroyed()
    {
        StopWatchingRefusals();
        if (_registered)
            vx_RelayNetwork.RemoveCallbackTarget(this);
        _registered = false;
    }

    protected override void OnAppQuit() => vx_RelayNetwork.Disconnect();

    // ---------------------------------------------------------------- actors

    /// <summary>The first other actor named <paramref name="nickName"/>, else the local actor when that is its
    /// name; none otherwise.</summary>
    public VEKTPlayer? GetVEKTPlayer(string nickName)
    {
        foreach (VEKTPlayer actor in OthersActorsInScene)
        {
            if (actor.Name == nickName)
                return actor;
        }
        return LocalActor.Name == nickName ? LocalActor : null;
    }

    /// <summary>The local actor when it has that view id, else the first other actor with it; none otherwise.</summary>
    public VEKTPlayer? GetVEKTActor(int viewID)
    {
        if (LocalActor.ActorViewID == viewID)
            return LocalActor;
        foreach (VEKTPlayer actor in OthersActorsInScene)
        {
            if (actor.ActorViewID == viewID)
                return actor;
        }
        return null;
    }

    /// <summary>The body of the other actor with that view id, else the local body when it has it; none otherwise.</summary>
    public Transform? FindActor(int ViewID)
    {
        foreach (VEKTPlayer actor in OthersActorsInScene)
        {
            if (actor.ActorView is { } view && view.ViewId == ViewID)
                return actor.Actor;
        }
        return LocalBodyView is { } local && local.ViewId == ViewID ? LocalPlayer!.Transform : null;
    }

    /// <summary>The body of the other actor owned by that player, else the local body when the player owns it.</summary>
    public Transform? FindActor(RelayPlayer? player)
    {
        if (player == null)
            return null;
        foreach (VEKTPlayer actor in OthersActorsInScene)
        {
            if (actor.ActorView is { } view && view.OwnerActorNumber == player.ActorNumber)
                return actor.Actor;
        }
        return LocalBodyView is { } local && local.OwnerActorNumber == player.ActorNumber ? LocalPlayer!.Transform : null;
    }

    /// <summary>The other actor whose body is named <paramref name="actorName"/>, else the local actor when its body's
    /// owner has that nick name.</summary>
    public VEKTPlayer? FindActor(string actorName)
    {
        foreach (VEKTPlayer actor in OthersActorsInScene)
        {
            if (actor.ActorView != null && actor.Actor.IsAlive() && actor.Actor!.Name == actorName)
                return actor;
        }
        return LocalBodyView?.Owner?.NickName == actorName ? LocalActor : null;
    }

    /// <summary>The actors of a team, the local one last; empty unless <paramref name="registeredActorsOnly"/>.</summary>
    public VEKTPlayer[] GetVEKTPlayerInTeam(Team team, bool registeredActorsOnly)
    {
        if (!registeredActorsOnly)
            return [];
        var found = OthersActorsInScene.FindAll(a => a.Team == team);
        if (LocalActor.Team == team)
            found.Add(LocalActor);
        return found.ToArray();
    }

    /// <summary>The other actors that are not the local player's team mates: in a one-team mode every actor of team
    /// All but the local one; in a team mode the real players of other teams, and bots with
    /// <paramref name="includeBots"/>.</summary>
    public List<VEKTPlayer> GetNonTeamMatePlayers(bool includeBots)
    {
        if (isOneTeamMode)
            return OthersActorsInScene.FindAll(a => a.Team == Team.All && a.Actor != LocalActor.Actor);
        Team local = vx_RelayNetwork.LocalPlayer.GetPlayerTeam();
        return OthersActorsInScene.FindAll(a => a.Team != local && (a.isRealPlayer || includeBots));
    }

    /// <summary>A new list of the other actors (only those with a living body, with <paramref name="aliveOnly"/>), then
    /// the local actor with <paramref name="includeLocal"/> when its body exists and it is alive.</summary>
    public static List<VEKTPlayer> GetAllPlayers(bool includeLocal, bool aliveOnly)
    {
        if (Instance is not { } manager)
            return new List<VEKTPlayer>();
        List<VEKTPlayer> all = aliveOnly
            ? manager.OthersActorsInScene.FindAll(a => a.Actor.IsAlive() && a.isAlive)
            : new List<VEKTPlayer>(manager.OthersActorsInScene);
        if (includeLocal && manager.LocalActor.Actor.IsAlive() && manager.LocalActor.isAlive)
            all.Add(manager.LocalActor);
        return all;
    }

    /// <summary>Adds the record, or with <paramref name="force"/> replaces the one of the same name.</summary>
    public void RegisterVEKTPlayer(VEKTPlayer newPlayer, bool force)
    {
        int index = OthersActorsInScene.FindIndex(a => a.Name == newPlayer.Name);
        if (index < 0)
            OthersActorsInScene.Add(newPlayer);
        else if (force)
            OthersActorsInScene[index] = newPlayer;
    }

    public void UnregisterVEKTPlayer(string playerName)
    {
        int index = OthersActorsInScene.FindIndex(a => string.Equals(a.Name, playerName, StringComparison.Ordinal));
        if (index >= 0)
            OthersActorsInScene.RemoveAt(index);
    }

    public static NonPlayerTarget? RegisterNonPlayerTarget(vx_AITarget target, int fromActor, Team team)
    {
        if (Instance is not { } manager)
            return null;
        var entry = new NonPlayerTarget { Target = target, OwnerActorNumber = fromActor, Team = team };
        manager.nonPlayerTargets.Add(entry);
        return entry;
    }

    /// <summary>The targets whose object still exists (gone ones are dropped); a new empty list without a match manager.</summary>
    public static List<NonPlayerTarget> GetNonPlayerTargets()
    {
        if (Instance is not { } manager)
            return new List<NonPlayerTarget>();
        manager.nonPlayerTargets.RemoveAll(t => !t.Target.IsAlive());
        return manager.nonPlayerTargets;
    }

    private RelayView? LocalBodyView => LocalPlayer.IsAlive() ? GetRelayView(LocalPlayer!) : null;

    /// <summary>A remote player or bot spawned or died.</summary>
    private void OnRemoteActorChange(vx_EventHandler.PlayerChangeData data)
    {
        VEKTPlayer? given = data.VEKTActor;
        int index = FindActorEntry(data);
        if (index >= 0)
        {
            VEKTPlayer entry = OthersActorsInScene[index];
            if (data.IsAlive)
            {
                if (given != null)
                    OthersActorsInScene[index] = entry = given;
                else
                    entry.isAlive = true;
                entry.ActorView = data.NetworkView;
            }
            else if (!entry.Actor.IsAlive())
            {
                entry.isAlive = false;
            }
            return;
        }
        if (!data.IsAlive)
            return;
        if (given == null)
        {
            Log.Warning("Actor data for " + data.PlayerName + " has not been build yet.");
            return;
        }
        if (given.ActorView == null && given.Actor.IsAlive() && given.Actor!.SceneObject.GetComponent<RelayView>() is { } view)
            given.ActorView = view;
        OthersActorsInScene.Add(given);
    }

    /// <summary>
    /// The record a change is about. A real player's body is known by its owner's actor number, so players who share
    /// a nick name keep a record each: his own record, else the one made for him on joining (no body yet). A bot, or a
    /// body that is gone and says only its name, by the name: a gone body's record is one whose body no longer exists.
    /// </summary>
    // Every spawn and death of every soldier looks its entry up: plain searches, with no closures made for them.
    private int FindActorEntry(vx_EventHandler.PlayerChangeData data)
    {
        string name = data.PlayerName;
        List<VEKTPlayer> actors = OthersActorsInScene;
        if (data.IsAlive && data.VEKTActor is { isRealPlayer: true } given && data.NetworkView?.Owner is { } owner)
        {
            for (int i = 0; i < actors.Count; i++)
            {
                if (actors[i] is { isRealPlayer: true, ActorView: not null } a && a.ActorNumber == owner.ActorNumber)
                    return i;
            }
            for (int i = 0; i < actors.Count; i++)
            {
                if (actors[i] is { isRealPlayer: true, ActorView: null } a && a.Name == given.Name)
                    return i;
            }
            return -1;
        }
        if (!data.IsAlive)
        {
            for (int i = 0; i < actors.Count; i++)
            {
                if (actors[i].Name == name && !actors[i].Actor.IsAlive())
                    return i;
            }
        }
        for (int i = 0; i < actors.Count; i++)
        {
            if (actors[i].Name == name)
                return i;
        }
        return -1;
    }

    private void OnLocalPlayerSpawn() => IsLocalPlaying = true;

    private void OnLocalPlayerDeath() => IsLocalPlaying = false;
}
