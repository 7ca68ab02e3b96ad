using System.Numerics;

/// <summary>
/// Smooths a remote copy toward the records its owner sends: records are kept by the server time they were sent,
/// and the copy is shown <see cref="Delay"/> seconds in the past, between the two records around that moment, so
/// late or uneven arrivals do not show. When no newer record has arrived the copy goes on along the last velocity
/// for at most <see cref="MaxExtrapolation"/> seconds, then waits. Fixed capacity, allocates nothing after creation.
/// </summary>
public sealed class RemoteMotionBuffer
{
    private const int Capacity = 32;

    private readonly double[] _times = new double[Capacity];
    private readonly Vector3[] _positions = new Vector3[Capacity];
    private readonly Quaternion[] _rotations = new Quaternion[Capacity];
    private readonly Vector3[] _velocities = new Vector3[Capacity];
    private int _first;
    private int _count;

    /// <summary>How far in the past the copy is shown, in seconds.</summary>
    public double Delay { get; set; } = 0.2;

    /// <summary>The longest time the copy moves on past the newest record, in seconds.</summary>
    public double MaxExtrapolation { get; set; } = 0.25;

    /// <summary>Whether any record has arrived.</summary>
    public bool HasRecord => _count > 0;

    /// <summary>Adds a record sent at <paramref name="sentAt"/>; one not newer than the newest kept is dropped
    /// (false).</summary>
    public bool Add(double sentAt, Vector3 position, Quaternion rotation, Vector3 velocity)
    {
        if (_count > 0 && sentAt <= _times[Index(_count - 1)])
            return false;
        if (_count == Capacity)
        {
            _first = (_first + 1) % Capacity;
            _count--;
        }
        int i = Index(_count++);
        _times[i] = sentAt;
        _positions[i] = position;
        _rotations[i] = rotation;
        _velocities[i] = velocity;
        return true;
    }

    /// <summary>Forgets every record (the object was moved by other means).</summary>
    public void Clear() => _first = _count = 0;

    /// <summary>The pose to show at server time <paramref name="now"/>; false before the first record.</summary>
    public bool Sample(double now, out Vector3 position, out Quaternion rotation)
    {
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        if (_count == 0)
            return false;
        double at = now - Delay;
        // Records older than the one just before the shown moment are no longer needed.
        while (_count > 2 && _times[Index(1)] <= at)
        {
            _first = (_first + 1) % Capacity;
            _count--;
        }
        int oldest = Index(0);
        if (at <= _times[oldest])
        {
            position = _positions[oldest];
            rotation = _rotations[oldest];
            return true;
        }
        for (int k = 0; k < _count - 1; k++)
        {
            int a = Index(k), b = Index(k + 1);
            if (at <= _times[b])
            {
                float t = (float)((at - _times[a]) / (_times[b] - _times[a]));
                position = Vector3.Lerp(_positions[a], _positions[b], t);
                rotation = Quaternion.Slerp(_rotations[a], _rotations[b], t);
                return true;
            }
        }
        int last = Index(_count - 1);
        float ahead = (float)Math.Min(at - _times[last], MaxExtrapolation);
        position = _positions[last] + _velocities[last] * ahead;
        rotation = _rotations[last];
        return true;
    }

    private int Index(int k) => (_first + k) % Capacity;
}
