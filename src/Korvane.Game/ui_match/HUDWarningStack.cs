using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>
/// Stacks the persistent warnings of the heads-up display (inactivity, high ping) from the top down without gaps,
/// the one shown most recently on top. Warnings already showing when the stack first looks keep the order of
/// <see cref="warnings"/>; a warning that shows later goes above them; one that hides leaves its place to the rest.
/// </summary>
public class HUDWarningStack : Component
{
    public RectTransform?[]? warnings;
    public float spacing = 4f;

    private readonly List<RectTransform> _ordered = new();
    private bool _initialized;

    /// <summary>The warnings showing, top first.</summary>
    public IReadOnlyList<RectTransform> Ordered => _ordered;

    protected override void OnLateFrame() => Refresh();

    /// <summary>Brings the order up to date and lays the warnings out.</summary>
    public void Refresh()
    {
        if (warnings == null || UiSystem.IsRebuildingLayout || UiSystem.IsRebuildingGraphics)
            return;
        _ordered.RemoveAll(static w => !w.IsAlive() || !w.SceneObject.ActiveInHierarchy);
        if (_initialized)
        {
            for (int i = 0; i < warnings.Length; i++)
                Register(warnings[i]);
        }
        else
        {
            for (int i = warnings.Length - 1; i >= 0; i--)
                Register(warnings[i]);
            _initialized = true;
        }
        float y = 0f;
        foreach (RectTransform warning in _ordered)
        {
            var target = new Vector2(0f, -y);
            if (Vector2.DistanceSquared(warning.AnchoredPosition, target) >= 1e-10f)
                warning.AnchoredPosition = target;
            y += warning.Rect.Height + spacing;
        }
    }

    /// <summary>Puts an active warning not yet listed on top.</summary>
    public void Register(RectTransform? warning)
    {
        if (warning.IsAlive() && warning!.SceneObject.ActiveInHierarchy && !_ordered.Contains(warning))
            _ordered.Insert(0, warning);
    }

    /// <summary>Forgets the order: the warnings showing now take the order of <see cref="warnings"/> again.</summary>
    public void ResetOrder()
    {
        _ordered.Clear();
        _initialized = false;
        Refresh();
    }
}
