/*
 * Blends animation clips into one pose, with parameter values deciding how much each clip counts.
 * A tree is built through OneD or TwoD and then filled with Add, which keeps one-dimensional
 * children sorted by threshold. Length, event clip and sampling all start from Weights, so for the
 * same parameters they agree on the mix. Weights and poses live in per-thread buffers that every
 * tree on the thread reuses, so a result must be consumed before another tree is evaluated there.
 */
using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// Mixes clips by parameters: one float along a line of thresholds, or two floats over points in a plane
/// (walk forward, back, left, right by "Horizontal" and "Vertical"). The children play in step: they share the
/// normalized time, and the tree's length is the weighted mean of theirs.
/// </summary>
public sealed class BlendTree : Motion
{
    /// <summary>
    /// In one dimension this stays in ascending threshold order, which the segment search in
    /// Weights depends on.
    /// </summary>
    private readonly List<Child> _children = new();

    // Scratch space per thread: a tree may be shared by animators of engines stepped on different threads.
    [ThreadStatic] private static Pose? _scratchPose;
    [ThreadStatic] private static Pose? _sumPose;
    /// <summary>
    /// Often longer than the child count, since it only grows and starts at 8, so loops must stop
    /// at the number of children, not at the array's length.
    /// </summary>
    [ThreadStatic] private static float[]? _scratchWeights;

    private BlendTree(string name, int parameterX, int parameterY, bool twoD) : base(name)
    {
        ParameterX = parameterX;
        ParameterY = parameterY;
        IsTwoDimensional = twoD;
    }

    public int ParameterX { get; }
    public int ParameterY { get; }
    public bool IsTwoDimensional { get; }

    /// <summary>
    /// The second parameter id is a placeholder 0, which Weights does not read in one dimension.
    /// </summary>
    public static BlendTree OneD(string name, string parameter) => new(name, AnimatorHash.Of(parameter), 0, false);

    public static BlendTree TwoD(string name, string parameterX, string parameterY) =>
        new(name, AnimatorHash.Of(parameterX), AnimatorHash.Of(parameterY), true);

    public BlendTree Add(AnimationClip clip, float threshold) => Add(clip, new Vector2(threshold, 0));

    public BlendTree Add(AnimationClip clip, Vector2 position)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _children.Add(new Child(clip, position));
        if (!IsTwoDimensional) _children.Sort((a, b) => a.Position.X.CompareTo(b.Position.X));
        return this;
    }

    public IEnumerable<AnimationClip> Clips => _children.Select(c => c.Clip);

    /// <summary>
    /// A single non-looping child makes the whole tree non-looping, and so does having no children.
    /// </summary>
    public override bool IsLooping => _children.Count > 0 && _children.TrueForAll(c => c.Clip.Loop);

    public override float GetLength(IAnimatorParameters parameters) => GetLength(parameters, c => c);

    internal override float GetLength(IAnimatorParameters parameters, Func<AnimationClip, AnimationClip> resolve)
    {
        if (_children.Count == 0) return 1f;
        var weights = Weights(parameters);
        float length = 0;
        for (int i = 0; i < _children.Count; i++) length += weights[i] * resolve(_children[i].Clip).Length;
        // The floor keeps the length above zero even when the weighted clips have none.
        return Math.Max(length, 1e-3f);
    }

    public override AnimationClip? EventClip(IAnimatorParameters parameters, Func<AnimationClip, AnimationClip> resolve)
    {
        if (_children.Count == 0) return null;
        var weights = Weights(parameters);
        int best = 0;
        // The strict comparison gives a tie to the earlier child.
        for (int i = 1; i < _children.Count; i++) if (weights[i] > weights[best]) best = i;
        return resolve(_children[best].Clip);
    }

    public override void Sample(float normalizedTime, IAnimatorParameters parameters, Func<AnimationClip, AnimationClip> resolve, Pose into)
    {
        if (_children.Count == 0) return;
        var weights = Weights(parameters);
        var scratch = _scratchPose ??= new Pose();
        var sum = _sumPose ??= new Pose();
        sum.Clear();
        for (int i = 0; i < _children.Count; i++)
        {
            if (weights[i] <= 1e-5f) continue;
            var clip = resolve(_children[i].Clip);
            scratch.Clear();
            // Scaling by each clip's own length keeps the children in phase: at 0.5, a 1 s clip is
            // read at 0.5 s and a 0.8 s clip at 0.4 s.
            clip.SampleAt(normalizedTime * clip.Length, scratch);
            sum.Accumulate(scratch, weights[i]);
        }
        for (int i = 0; i < HumanBones.Count; i++)
        {
            // Bones that no sampled clip moved keep whatever the target pose already held.
            if (sum.Weights[i] <= 0) continue;
            into.Rotations[i] = sum.Rotations[i];
            into.Weights[i] = Math.Min(1f, sum.Weights[i]);
        }
        if (sum.HipsWeight > 0)
        {
            into.HipsOffset = sum.HipsOffset;
            into.HipsWeight = Math.Min(1f, sum.HipsWeight);
        }
    }

    /// <summary>The weight of each child, in the order added (sorted by threshold in one dimension); they add up to 1.</summary>
    public float[] Weigh(IAnimatorParameters parameters) => Weights(parameters)[.._children.Count];

    private float[] Weights(IAnimatorParameters parameters)
    {
        int n = _children.Count;
        if (_scratchWeights is null || _scratchWeights.Length < n) _scratchWeights = new float[Math.Max(8, n)];
        var weights = _scratchWeights;
        // The buffer holds the previous call's values, and the one-dimensional branch writes only
        // one or two entries.
        Array.Clear(weights);
        if (n == 0) return weights;
        float x = parameters.GetFloat(ParameterX);
        if (!IsTwoDimensional)
        {
            if (x <= _children[0].Position.X) weights[0] = 1;
            else if (x >= _children[n - 1].Position.X) weights[n - 1] = 1;
            else
                for (int i = 0; i < n - 1; i++)
                {
                    float a = _children[i].Position.X, b = _children[i + 1].Position.X;
                    if (x < a || x > b) continue;
                    // With thresholds 0 and 2 and x at 0.5, t is 0.25, giving weights 0.75 and
                    // 0.25.
                    float t = b > a ? (x - a) / (b - a) : 0;
                    weights[i] = 1 - t;
                    weights[i + 1] = t;
                    break;
                }
            return weights;
        }

        // Gradient bands: each point's influence falls to zero towards every other point.
        var p = new Vector2(x, parameters.GetFloat(ParameterY));
        float total = 0;
        for (int i = 0; i < n; i++)
        {
            float w = 1;
            var pi = _children[i].Position;
            for (int j = 0; j < n && w > 0; j++)
            {
                if (i == j) continue;
                var pij = _children[j].Position - pi;
                float len2 = pij.LengthSquared();
                if (len2 < 1e-8f) continue;
                // The projection of p onto the line to the other point lowers the weight from 1 at
                // this point to 0 at the other. With points (0,0) and (1,0) and p at (0.25,0), the
                // weights are 0.75 and 0.25.
                w = Math.Min(w, 1 - Vector2.Dot(p - pi, pij) / len2);
            }
            weights[i] = Math.Max(0, w);
            total += weights[i];
        }
        if (total <= 0)
        {
            // With every influence at zero there is nothing to normalize, so the closest child
            // plays alone.
            int nearest = 0;
            for (int i = 1; i < n; i++)
                if (Vector2.DistanceSquared(p, _children[i].Position) < Vector2.DistanceSquared(p, _children[nearest].Position)) nearest = i;
            weights[nearest] = 1;
            return weights;
        }
        for (int i = 0; i < n; i++) weights[i] /= total;
        return weights;
    }

    private readonly record struct Child(AnimationClip Clip, Vector2 Position);
}
