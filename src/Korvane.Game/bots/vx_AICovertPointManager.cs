using System.Numerics;
using Korvane.Platform;
using VEKT.Internal;

/// <summary>
/// The registry of a map's cover points: the nearest, random or far-enough point for a bot, with usage bookkeeping so
/// that bots spread over different points. Queries walk the points in registration order and drop destroyed ones as
/// they meet them. One per map scene.
/// </summary>
public class vx_AICovertPointManager : Component
{
    public const float DefaultUsageTime = 10f;

    private static readonly EngineLocal<List<vx_AICoverPoint>> Covers = new(() => new List<vx_AICoverPoint>());

    /// <summary>Points farther than this from the target are never the close cover.</summary>
    public float MaxDistance = 50f;

    /// <summary>Seconds a handed-out point stays taken.</summary>
    public float UsageTime = DefaultUsageTime;

    /// <summary>Distance within which points count as neighbours when they are linked by hand.</summary>
    public float maxNeighbordDistance = 25f;

    /// <summary>A taken point without neighbours is refused to a second bot.</summary>
    public bool onlyAllowOneBotPerCover = true;

    /// <summary>Whether editors draw the points.</summary>
    public bool ShowGizmos = true;

    private readonly List<vx_AICoverPoint> _radiusSearchBuffer = new();

    /// <summary>The registry of the loaded scenes, found on first use.</summary>
    public static vx_AICovertPointManager? Instance => SceneInstance<vx_AICovertPointManager>.Get();

    /// <summary>Every registered point, in registration order.</summary>
    public static List<vx_AICoverPoint> AllCovers => Covers.Value;

    /// <summary>Adds a point not yet registered.</summary>
    public static void Register(vx_AICoverPoint? point)
    {
        if (point is null)
            return;
        List<vx_AICoverPoint> covers = AllCovers;
        if (!covers.Contains(point))
            covers.Add(point);
    }

    /// <summary>The nearest point closer than <see cref="MaxDistance"/> to the target, if its usage allows.</summary>
    public vx_AICoverPoint? GetCloseCover(Transform? target) => GetCloseCover(target, null);

    /// <summary>As <see cref="GetCloseCover(Transform?)"/>, never choosing <paramref name="avoid"/>.</summary>
    public vx_AICoverPoint? GetCloseCover(Transform? target, vx_AICoverPoint? avoid)
    {
        if (!target.IsAlive())
            return null;
        float limit = MathF.Max(0f, MaxDistance);
        return CheckCoverUsage(Nearest(target!.Position, limit * limit, avoid));
    }

    /// <summary>The nearest point at any distance, if its usage allows.</summary>
    public vx_AICoverPoint? GetNearestCoverForced(Transform? target) =>
        target.IsAlive() ? CheckCoverUsage(Nearest(target!.Position, float.PositiveInfinity, null)) : null;

    /// <summary>A random point within <paramref name="radius"/> of the target; a random point of the map when none is
    /// that close. No usage bookkeeping.</summary>
    public vx_AICoverPoint? GetCoverOnRadius(Transform? target, float radius)
    {
        if (!target.IsAlive())
            return null;
        GetAllCoverPointsInRadius(target!.Position, radius, _radiusSearchBuffer);
        List<vx_AICoverPoint> pool = _radiusSearchBuffer.Count > 0 ? _radiusSearchBuffer : AllCovers;
        return pool.Count > 0 ? pool[GameRandom.Shared.Range(0, pool.Count)] : null;
    }

    /// <summary>Fills <paramref name="results"/> with every point within <paramref name="radius"/> of the position
    /// (inclusive), in registration order.</summary>
    public void GetAllCoverPointsInRadius(Vector3 position, float radius, List<vx_AICoverPoint> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        float r = MathF.Max(0f, radius);
        float limit = r * r;
        List<vx_AICoverPoint> covers = AllCovers;
        for (int i = 0; i < covers.Count; i++)
        {
            if (!Alive(covers, ref i))
                break;
            if (Vector3.DistanceSquared(covers[i].Position, position) <= limit)
                results.Add(covers[i]);
        }
    }

    /// <summary>A new list of every point within <paramref name="radius"/> of the position.</summary>
    public List<vx_AICoverPoint> GetAllCoverPointsInRadius(Vector3 position, float radius)
    {
        var results = new List<vx_AICoverPoint>();
        GetAllCoverPointsInRadius(position, radius, results);
        return results;
    }

    /// <summary>
    /// The nearest point at least <paramref name="minDistance"/> from <paramref name="fromPosition"/>; the walk stops
    /// at the first such point that also lies within 5 m beyond that distance. None when every point is nearer. No
    /// usage bookkeeping.
    /// </summary>
    public vx_AICoverPoint? GetCoverOutsideOfRadius(Vector3 fromPosition, float minDistance)
    {
        float m = MathF.Max(0f, minDistance);
        float min = m * m, soon = (m + 5f) * (m + 5f);
        vx_AICoverPoint? best = null;
        float bestDistance = float.PositiveInfinity;
        List<vx_AICoverPoint> covers = AllCovers;
        for (int i = 0; i < covers.Count; i++)
        {
            if (!Alive(covers, ref i))
                break;
            float d = Vector3.DistanceSquared(covers[i].Position, fromPosition);
            if (d < min || d >= bestDistance)
                continue;
            best = covers[i];
            bestDistance = d;
            if (d < soon)
                return best;
        }
        return best;
    }

    /// <summary>
    /// The point as a bot may take it now: a point handed out within <see cref="UsageTime"/> is refused (one bot per
    /// cover) or kept, or, with neighbours, replaced by a free neighbour or else a random one. The result is marked
    /// handed out now.
    /// </summary>
    public vx_AICoverPoint? CheckCoverUsage(vx_AICoverPoint? point)
    {
        if (!point.IsAlive())
            return null;
        float now = Time.TimeSinceStart;
        vx_AICoverPoint? result = point;
        if (point!.InUse(now, MathF.Max(0f, UsageTime)))
        {
            if (point.NeighbordPoints.Count == 0)
                result = onlyAllowOneBotPerCover ? null : point;
            else
                result = point.TryGetAvailableNeighbord() ?? point.NeighbordPoints[GameRandom.Shared.Range(0, point.NeighbordPoints.Count)];
        }
        if (result.IsAlive())
            result!.lastUseTime = now;
        return result.IsAlive() ? result : null;
    }

    protected override void OnDestroyed()
    {
        // The points went with this map; points of another loaded scene stay.
        List<vx_AICoverPoint> covers = AllCovers;
        covers.RemoveAll(c => !c.IsAlive() || c.SceneObject.Scene.Equals(SceneObject.Scene));
    }

    private static vx_AICoverPoint? Nearest(Vector3 position, float limitSquared, vx_AICoverPoint? avoid)
    {
        vx_AICoverPoint? best = null;
        float bestDistance = limitSquared;
        List<vx_AICoverPoint> covers = AllCovers;
        for (int i = 0; i < covers.Count; i++)
        {
            if (!Alive(covers, ref i))
                break;
            vx_AICoverPoint point = covers[i];
            if (ReferenceEquals(point, avoid))
                continue;
            float d = Vector3.DistanceSquared(point.Position, position);
            if (d < bestDistance)
            {
                best = point;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>Drops destroyed points from index <paramref name="i"/> on; false when none is left from there.</summary>
    private static bool Alive(List<vx_AICoverPoint> covers, ref int i)
    {
        while (i < covers.Count && !covers[i].IsAlive())
            covers.RemoveAt(i);
        return i < covers.Count;
    }
}
