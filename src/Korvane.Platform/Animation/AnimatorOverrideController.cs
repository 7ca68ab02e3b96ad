namespace Korvane.Platform;

/// <summary>A controller whose clips are swapped by clip name (a rifle's reload in place of the generic one).</summary>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    private readonly Dictionary<string, AnimationClip> _overrides = new(StringComparer.Ordinal);

    public AnimatorOverrideController(RuntimeAnimatorController baseController, string? name = null)
    {
        BaseController = baseController ?? throw new ArgumentNullException(nameof(baseController));
        Name = name ?? baseController.Name + " (Override)";
    }

    public override string Name { get; }
    public RuntimeAnimatorController BaseController { get; }
    public override AnimatorController Controller => BaseController.Controller;

    /// <summary>The clip that replaces the clip called <paramref name="originalClipName"/>; none to play the original.</summary>
    public AnimationClip? this[string originalClipName]
    {
        get => _overrides.TryGetValue(originalClipName, out var c) ? c : null;
        set
        {
            if (value is null) _overrides.Remove(originalClipName);
            else _overrides[originalClipName] = value;
        }
    }

    public int OverridesCount => _overrides.Count;

    public override AnimationClip Resolve(AnimationClip clip) =>
        _overrides.TryGetValue(clip.Name, out var replacement) ? replacement : BaseController.Resolve(clip);
}
