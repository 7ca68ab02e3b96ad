using Korvane.Platform;

/// <summary>A clip of the body's controller replaced by another while a weapon of a type or id is held.</summary>
public class OverrideAnimationClips
{
    public TriggerReason Reason;
    public int WhenValue;
    public AnimationClip? DefaultClip;
    public AnimationClip? OverrideClip;
}
