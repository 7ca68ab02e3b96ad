namespace Korvane.Platform;

/// <summary>What an animator plays: a controller, or a controller with some of its clips swapped by name.</summary>
public abstract class RuntimeAnimatorController
{
    public abstract string Name { get; }

    /// <summary>The state machines.</summary>
    public abstract AnimatorController Controller { get; }

    /// <summary>The clip that plays in place of <paramref name="clip"/>.</summary>
    public abstract AnimationClip Resolve(AnimationClip clip);

    /// <summary>Every clip the states use, after overrides, each once.</summary>
    public AnimationClip[] AnimationClips
    {
        get
        {
            var found = new List<AnimationClip>();
            foreach (var layer in Controller.Layers)
            foreach (var state in layer.States)
                Collect(state.Motion, found);
            return found.Select(Resolve).Distinct().ToArray();
        }
    }

    private static void Collect(Motion? motion, List<AnimationClip> into)
    {
        if (motion is AnimationClip clip) into.Add(clip);
        else if (motion is BlendTree tree) into.AddRange(tree.Clips);
    }
}
