using System.Numerics;

namespace Korvane.Platform.UI;

/// <summary>
/// Clips the subtree below to the rectangle of the graphic on the same object, for drawing and for pointer rays.
/// Clipping follows the rectangle's bounds on screen; the mask graphic's own picture does not shape it.
/// </summary>
public sealed class Mask : UiBehaviour, ICanvasRaycastFilter
{
    /// <summary>Whether the mask's own graphic is drawn; it still receives rays either way.</summary>
    public bool ShowMaskGraphic { get; set; } = true;

    public Graphic? Graphic => SceneObject.GetComponent<Graphic>();

    /// <summary>Masks only while a graphic on the same object is enabled.</summary>
    public bool MaskEnabled => IsActiveAndEnabled && Graphic is { } g && g.IsActiveAndEnabled;

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        !MaskEnabled || RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);
}
