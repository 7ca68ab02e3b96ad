using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// The kinematic bodies of one object tree (a soldier's bones). Their poses wait while nothing needs them: the
/// broad phase keeps their entries where they last were and nothing uses those; a query, a trigger or a moving body
/// that reaches the group's one bound poses every member first.
/// </summary>
internal sealed class BodyGroup(object key)
{
    public object Key { get; private set; } = key;
    public readonly List<BodyProxy> Members = new(16);

    /// <summary>Makes an emptied group serve another tree, as a new one would.</summary>
    public void Renew(object key)
    {
        Key = key;
        StaleCount = 0;
        Touched = false;
        _boundDirty = true;
    }

    /// <summary>Members whose pose waits.</summary>
    public int StaleCount;

    /// <summary>Something that collides (a moving body, a trigger) was near when the last step began.</summary>
    public bool Touched;

    private Vector3 _min, _max;
    private int _layers;
    private bool _boundDirty = true;

    public void InvalidateBound() => _boundDirty = true;

    /// <summary>The box around every member's shapes at its latest pose, posed or waiting.</summary>
    public void Bound(out Vector3 min, out Vector3 max)
    {
        Refresh();
        min = _min;
        max = _max;
    }

    /// <summary>The layers of the members' colliders, one bit each: a query on none of them need not pose the group.</summary>
    public int Layers
    {
        get
        {
            Refresh();
            return _layers;
        }
    }

    private void Refresh()
    {
        if (!_boundDirty) return;
        _min = new Vector3(float.PositiveInfinity);
        _max = new Vector3(float.NegativeInfinity);
        _layers = 0;
        foreach (BodyProxy body in Members)
        {
            var reach = new Vector3(body.Reach);
            _min = Vector3.Min(_min, body.PosePosition - reach);
            _max = Vector3.Max(_max, body.PosePosition + reach);
            foreach (ColliderProxy c in body.Colliders) _layers |= 1 << c.Layer;
        }
        _boundDirty = false;
    }

    public void PoseAll()
    {
        if (StaleCount == 0) return;
        foreach (BodyProxy body in Members) body.EnsurePosed();
    }
}
