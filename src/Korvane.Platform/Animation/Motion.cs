namespace Korvane.Platform;

/// <summary>What a state plays: a clip or a blend tree of clips.</summary>
public abstract class Motion
{
    protected Motion(string name) => Name = name ?? throw new ArgumentNullException(nameof(name));

    public string Name { get; }

    /// <summary>Seconds of one cycle at speed 1, for the current parameter values.</summary>
    public abstract float GetLength(IAnimatorParameters parameters);

    /// <summary>The length with clip overrides applied.</summary>
    internal abstract float GetLength(IAnimatorParameters parameters, Func<AnimationClip, AnimationClip> resolve);

    public abstract bool IsLooping { get; }

    /// <summary>Writes the pose at <paramref name="normalizedTime"/> (cycles) into <paramref name="into"/>.</summary>
    public abstract void Sample(float normalizedTime, IAnimatorParameters parameters, Func<AnimationClip, AnimationClip> resolve, Pose into);

    /// <summary>The clip whose events play (the one with the most weight).</summary>
    public abstract AnimationClip? EventClip(IAnimatorParameters parameters, Func<AnimationClip, AnimationClip> resolve);
}

/// <summary>Read access to an animator's parameters, for blend trees.</summary>
public interface IAnimatorParameters
{
    float GetFloat(int id);
}
