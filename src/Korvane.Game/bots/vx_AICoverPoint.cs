using System.Numerics;
using Korvane.Platform;

/// <summary>
/// A hand-placed cover spot of a map. The registry hands it out to one bot at a time (for its usage time) and steers
/// later askers to its neighbours. Points do not move: the position is read once.
/// </summary>
public class vx_AICoverPoint : Component
{
    /// <summary>A bot holding this point crouches there.</summary>
    public bool Crouch;

    /// <summary>Nearby points a bot may take instead while this one is in use.</summary>
    public List<vx_AICoverPoint> NeighbordPoints = new();

    private bool m_positionCached;
    private Vector3 _position;
    private Transform? _transform;

    /// <summary>Game time when the registry last handed this point out; 0 until then.</summary>
    public float lastUseTime { get; set; }

    /// <summary>The point's world position, read on first use.</summary>
    public Vector3 Position
    {
        get
        {
            if (!m_positionCached)
            {
                _transform ??= Transform;
                _position = _transform.Position;
                m_positionCached = true;
            }
            return _position;
        }
    }

    /// <summary>Distance from the point to <paramref name="transform"/>; -1 when there is none.</summary>
    public float DistanceTo(Transform? transform) =>
        transform.IsAlive() ? Vector3.Distance(Position, transform!.Position) : -1f;

    /// <summary>The first neighbour not handed out within the registry's usage time, or none.</summary>
    public vx_AICoverPoint? TryGetAvailableNeighbord()
    {
        float usage = MathF.Max(0f, vx_AICovertPointManager.Instance?.UsageTime ?? vx_AICovertPointManager.DefaultUsageTime);
        float now = Time.TimeSinceStart;
        foreach (vx_AICoverPoint neighbour in NeighbordPoints)
        {
            if (neighbour.IsAlive() && !neighbour.InUse(now, usage))
                return neighbour;
        }
        return null;
    }

    /// <summary>Whether the registry handed the point out less than <paramref name="usage"/> seconds before <paramref name="now"/>.</summary>
    internal bool InUse(float now, float usage) => lastUseTime > 0f && now - lastUseTime < usage;

    protected override void OnCreated() => vx_AICovertPointManager.Register(this);
}
