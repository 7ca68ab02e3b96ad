namespace Korvane.Platform.UI;

/// <summary>
/// Fades, disables and lets rays through a whole subtree. Values combine down the hierarchy: alpha multiplies,
/// interactable and blocks-raycasts hold only when every group above agrees, up to a group that ignores its parents.
/// </summary>
public sealed class CanvasGroup : UiBehaviour, ICanvasRaycastFilter
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = GameMath.Clamp01(value); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Rays pass through the subtree while the group does not block them.</summary>
    public bool IsRaycastLocationValid(System.Numerics.Vector2 screenPoint, Camera? eventCamera) => BlocksRaycasts;

    /// <summary>The combined alpha of every enabled group from this object up.</summary>
    public static float CombinedAlpha(Transform from)
    {
        float alpha = 1f;
        var ctx = UiContext.Current;
        var groups = ctx.Lists.Rent<CanvasGroup>();
        try
        {
            for (var t = from; t is not null; t = t.Parent)
            {
                t.SceneObject.GetComponents(groups);
                bool stop = false;
                foreach (var g in groups)
                {
                    if (!g.IsActiveAndEnabled) continue;
                    alpha *= g._alpha;
                    stop |= g.IgnoreParentGroups;
                }
                if (stop) break;
            }
        }
        finally { ctx.Lists.Return(groups); }
        return alpha;
    }

    /// <summary>False when an enabled group from this object up is not interactable.</summary>
    public static bool AllowsInteraction(Transform from) => Combined(from, interactable: true);

    /// <summary>False when an enabled group from this object up lets rays through.</summary>
    public static bool AllowsRaycasts(Transform from) => Combined(from, interactable: false);

    private static bool Combined(Transform from, bool interactable)
    {
        var ctx = UiContext.Current;
        var groups = ctx.Lists.Rent<CanvasGroup>();
        try
        {
            for (var t = from; t is not null; t = t.Parent)
            {
                t.SceneObject.GetComponents(groups);
                bool stop = false;
                foreach (var g in groups)
                {
                    if (!g.IsActiveAndEnabled) continue;
                    if (!(interactable ? g.Interactable : g.BlocksRaycasts)) return false;
                    stop |= g.IgnoreParentGroups;
                }
                if (stop) break;
            }
            return true;
        }
        finally { ctx.Lists.Return(groups); }
    }
}
