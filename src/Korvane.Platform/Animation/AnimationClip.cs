using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// A procedural clip: bone rotations (relative to the rest pose) and a hips offset keyed over time, with events.
/// A clip may also key the offset of the animated object itself from its rest placement, for a rigid model without
/// bones (a weapon) played by a <see cref="ClipPlayer"/>. Between keys rotations are eased (smooth start and stop)
/// or linear; a looping clip blends its last key into the first across the end, so the first key need not be repeated.
/// </summary>
public sealed class AnimationClip : Motion
{
    private readonly Track<Quaternion>?[] _rotations = new Track<Quaternion>?[HumanBones.Count];
    private readonly Track<Vector3> _hips = new();
    private readonly Track<Vector3> _offsetPositions = new();
    private readonly Track<Quaternion> _offsetRotations = new();
    private readonly List<AnimationEvent> _events = new();

    public AnimationClip(string name, float length, bool loop = true, bool smooth = true) : base(name)
    {
        if (!(length > 0)) throw new ArgumentOutOfRangeException(nameof(length), length, "a clip lasts more than zero seconds");
        Length = length;
        Loop = loop;
        Smooth = smooth;
    }

    public float Length { get; }
    public bool Loop { get; }
    public bool Smooth { get; }
    public override bool IsLooping => Loop;

    public IReadOnlyList<AnimationEvent> Events => _events;

    public IEnumerable<HumanBone> KeyedBones
    {
        get
        {
            for (int i = 0; i < _rotations.Length; i++)
                if (_rotations[i] is not null) yield return (HumanBone)i;
        }
    }

    /// <summary>Keys a bone's rotation (relative to rest) at <paramref name="time"/> seconds; a key at the same time is replaced.</summary>
    public AnimationClip Key(float time, HumanBone bone, Quaternion rotation)
    {
        if (!HumanBones.IsValid(bone)) throw new ArgumentOutOfRangeException(nameof(bone));
        (_rotations[(int)bone] ??= new Track<Quaternion>()).Add(CheckTime(time), Quaternion.Normalize(rotation));
        return this;
    }

    /// <summary>Keys a bone's rotation from Euler angles in degrees.</summary>
    public AnimationClip Key(float time, HumanBone bone, Vector3 eulerDegrees) => Key(time, bone, Quat.Euler(eulerDegrees));

    public AnimationClip KeyHips(float time, Vector3 offset)
    {
        _hips.Add(CheckTime(time), offset);
        return this;
    }

    /// <summary>Keys the animated object's offset from its rest placement at <paramref name="time"/> seconds: a move
    /// in its parent's space and a turn in degrees after its rest rotation.</summary>
    public AnimationClip KeyOffset(float time, Vector3 position, Vector3 eulerDegrees)
    {
        float at = CheckTime(time);
        _offsetPositions.Add(at, position);
        _offsetRotations.Add(at, Quaternion.Normalize(Quat.Euler(eulerDegrees)));
        return this;
    }

    /// <summary>The clip keys the animated object's own offset.</summary>
    public bool HasOffset => _offsetPositions.Count > 0;

    /// <summary>The object's offset at <paramref name="seconds"/>; the rest (no move, no turn) when the clip keys none.</summary>
    public (Vector3 Position, Quaternion Rotation) SampleOffset(float seconds)
    {
        if (_offsetPositions.Count == 0)
            return (Vector3.Zero, Quaternion.Identity);
        float t = Loop ? Repeat(seconds, Length) : Math.Clamp(seconds, 0f, Length);
        return (_offsetPositions.Evaluate(t, Length, Loop, Smooth, Vector3.Lerp), _offsetRotations.Evaluate(t, Length, Loop, Smooth, Quaternion.Slerp));
    }

    public AnimationClip AddEvent(AnimationEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (e.Time < 0 || e.Time > Length) throw new ArgumentOutOfRangeException(nameof(e), e.Time, "events lie inside the clip");
        int at = _events.FindIndex(x => x.Time > e.Time);
        _events.Insert(at < 0 ? _events.Count : at, e);
        return this;
    }

    public override float GetLength(IAnimatorParameters parameters) => Length;

    internal override float GetLength(IAnimatorParameters parameters, Func<AnimationClip, AnimationClip> resolve) => resolve(this).Length;

    public override AnimationClip? EventClip(IAnimatorParameters parameters, Func<AnimationClip, AnimationClip> resolve) => resolve(this);

    public override void Sample(float normalizedTime, IAnimatorParameters parameters, Func<AnimationClip, AnimationClip> resolve, Pose into) =>
        resolve(this).SampleAt(normalizedTime * Length, into);

    /// <summary>Writes the pose at <paramref name="seconds"/> into <paramref name="into"/>, setting only keyed bones.</summary>
    public void SampleAt(float seconds, Pose into)
    {
        float t = Loop ? Repeat(seconds, Length) : Math.Clamp(seconds, 0f, Length);
        for (int i = 0; i < _rotations.Length; i++)
        {
            var track = _rotations[i];
            if (track is null) continue;
            into.Rotations[i] = track.Evaluate(t, Length, Loop, Smooth, Quaternion.Slerp);
            into.Weights[i] = 1f;
        }
        if (_hips.Count > 0)
        {
            into.HipsOffset = _hips.Evaluate(t, Length, Loop, Smooth, Vector3.Lerp);
            into.HipsWeight = 1f;
        }
    }

    private float CheckTime(float time) =>
        time >= 0 && time <= Length ? time : throw new ArgumentOutOfRangeException(nameof(time), time, $"keys lie within 0..{Length}");

    private static float Repeat(float t, float length)
    {
        float r = t % length;
        return r < 0 ? r + length : r;
    }

    private sealed class Track<T> where T : struct
    {
        private readonly List<float> _times = new();
        private readonly List<T> _values = new();

        public int Count => _times.Count;

        public void Add(float time, T value)
        {
            int i = _times.BinarySearch(time);
            if (i >= 0)
            {
                _values[i] = value;
                return;
            }
            i = ~i;
            _times.Insert(i, time);
            _values.Insert(i, value);
        }

        public T Evaluate(float t, float length, bool loop, bool smooth, Func<T, T, float, T> lerp)
        {
            int n = _times.Count;
            if (n == 1) return _values[0];
            int next = _times.BinarySearch(t);
            if (next >= 0) return _values[next];
            next = ~next;
            int prev = next - 1;
            float t0, t1;
            if (next == 0 || next == n)
            {
                if (!loop) return _values[next == 0 ? 0 : n - 1];
                // Between the last key and the first, across the end of the loop.
                prev = n - 1;
                next = 0;
                t0 = _times[prev];
                t1 = _times[0] + length;
                if (t < t0) t += length;
            }
            else
            {
                t0 = _times[prev];
                t1 = _times[next];
            }
            float s = t1 > t0 ? (t - t0) / (t1 - t0) : 0f;
            if (smooth) s = s * s * (3f - 2f * s);
            return lerp(_values[prev], _values[next], s);
        }
    }
}
