using System.Numerics;

namespace Korvane.Platform;

/// <summary>A path over the navigation mesh: its corner points from start to end. Reusable.</summary>
public sealed class NavMeshPath
{
    private Vector3[] _corners = new Vector3[8];
    private bool[] _linkStarts = new bool[8];

    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.Invalid;

    public int CornerCount { get; private set; }

    /// <summary>A copy of the corners.</summary>
    public Vector3[] Corners => _corners.AsSpan(0, CornerCount).ToArray();

    public ReadOnlySpan<Vector3> CornerSpan => _corners.AsSpan(0, CornerCount);

    /// <summary>Copies as many corners as fit into <paramref name="results"/> and returns how many it copied.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        int n = Math.Min(results.Length, CornerCount);
        _corners.AsSpan(0, n).CopyTo(results);
        return n;
    }

    /// <summary>Whether the way from corner <paramref name="index"/> to the next one is an off-mesh link (a ladder, a
    /// jump) rather than a walk.</summary>
    public bool IsOffMeshLinkCorner(int index) => (uint)index < (uint)CornerCount && _linkStarts[index];

    public void ClearCorners()
    {
        CornerCount = 0;
        Status = NavMeshPathStatus.Invalid;
    }

    /// <summary>Length along the corners.</summary>
    public float Length
    {
        get
        {
            float length = 0;
            for (int i = 1; i < CornerCount; i++) length += Vector3.Distance(_corners[i - 1], _corners[i]);
            return length;
        }
    }

    internal void AddCorner(Vector3 corner)
    {
        if (CornerCount > 0 && Vector3.DistanceSquared(_corners[CornerCount - 1], corner) < 1e-8f) return;
        if (CornerCount == _corners.Length)
        {
            Array.Resize(ref _corners, _corners.Length * 2);
            Array.Resize(ref _linkStarts, _corners.Length);
        }
        _linkStarts[CornerCount] = false;
        _corners[CornerCount++] = corner;
    }

    /// <summary>The last corner starts an off-mesh link.</summary>
    internal void MarkLinkStart()
    {
        if (CornerCount > 0) _linkStarts[CornerCount - 1] = true;
    }

    /// <summary>The walk is over: no corners left, the status of the path walked stays.</summary>
    internal void Arrive() => CornerCount = 0;

    internal void Reset()
    {
        CornerCount = 0;
        Status = NavMeshPathStatus.Invalid;
    }

    internal void CopyFrom(NavMeshPath other)
    {
        Reset();
        for (int i = 0; i < other.CornerCount; i++)
        {
            AddCorner(other._corners[i]);
            if (other._linkStarts[i]) MarkLinkStart();
        }
        Status = other.Status;
    }
}
