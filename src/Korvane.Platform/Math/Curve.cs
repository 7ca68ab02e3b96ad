/*
 * Keeps its keys sorted by time with no two at the same time, and Evaluate relies on this to find
 * the segment around a time and to divide by its length. All keys enter through AddKey, which
 * upholds that order; the factory methods only choose keys and tangents.
 */
namespace Korvane.Platform;

/// <summary>
/// Keyframed curve evaluated with cubic Hermite segments. Outside its keys it holds the first or last value.
/// An infinite tangent makes the segment a step.
/// </summary>
public sealed class Curve
{
    private readonly List<Keyframe> _keys = new();

    public Curve() { }

    public Curve(params Keyframe[] keys)
    {
        foreach (Keyframe key in keys) AddKey(key);
    }

    public IReadOnlyList<Keyframe> Keys => _keys;
    public int Length => _keys.Count;

    /// <summary>Adds a key in time order; a key at an existing time replaces it. Returns its index.</summary>
    public int AddKey(float time, float value, float inTangent = 0f, float outTangent = 0f) =>
        AddKey(new Keyframe(time, value, inTangent, outTangent));

    public int AddKey(Keyframe key)
    {
        // Stops at the first key not earlier than the new one, which is either the key to replace
        // or the place to insert.
        int index = 0;
        while (index < _keys.Count && _keys[index].Time < key.Time) index++;
        if (index < _keys.Count && _keys[index].Time == key.Time) _keys[index] = key;
        else _keys.Insert(index, key);
        return index;
    }

    public void RemoveKey(int index) => _keys.RemoveAt(index);

    public float Evaluate(float time)
    {
        int count = _keys.Count;
        if (count == 0) return 0f;
        // These two checks also bound the search below: past them the time lies strictly between
        // the first and last keys.
        if (time <= _keys[0].Time) return _keys[0].Value;
        if (time >= _keys[count - 1].Time) return _keys[count - 1].Value;
        int i = 1;
        while (_keys[i].Time < time) i++;
        Keyframe a = _keys[i - 1], b = _keys[i];
        float span = b.Time - a.Time;
        // Must come before the blend, where an infinite tangent times a zero weight would give
        // NaN.
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        float s = (time - a.Time) / span;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        // Tangents are slopes per unit of time, so span rescales them to the 0 to 1 range of s.
        // With flat tangents and values 0 to 1, s = 0.25 gives h01 = 0.15625; s = 0.5 gives 0.5.
        return h00 * a.Value + h10 * span * a.OutTangent + h01 * b.Value + h11 * span * b.InTangent;
    }

    public static Curve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        // Equal times would divide by zero below, so only the start value is kept.
        if (timeStart == timeEnd) return new Curve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        // With timeStart before timeEnd, the same slope at both inner ends makes the cubic a
        // straight line.
        return new Curve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    public static Curve Constant(float timeStart, float timeEnd, float value) =>
        timeStart == timeEnd
            ? new Curve(new Keyframe(timeStart, value))
            : new Curve(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>
    /// Sets no tangents, so the shape between the two keys rests on Keyframe's defaults.
    /// </summary>
    public static Curve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        timeStart == timeEnd
            ? new Curve(new Keyframe(timeStart, valueStart))
            : new Curve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
}
