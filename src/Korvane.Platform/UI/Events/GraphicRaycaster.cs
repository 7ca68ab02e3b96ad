
namespace Korvane.Platform.UI;

/// <summary>
/// Lets pointers hit the graphics of the canvas on its object: graphics that are ray targets, inside their
/// rectangle, inside every mask above, and accepted by every raycast filter above (canvas groups that block rays,
/// custom hit shapes). On a root canvas it covers the whole tree, nested canvases included.
/// </summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    [NonSerialized] private Canvas? _canvas;

    private Canvas? Canvas => _canvas is { IsDestroyed: false } ? _canvas : _canvas = SceneObject.GetComponent<Canvas>();

    public override Camera? EventCamera => Canvas?.RootCanvas.EffectiveCamera;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var canvas = Canvas;
        if (canvas is null || !canvas.IsActiveAndEnabled) return;
        var root = canvas.RootCanvas;
        bool nested = !ReferenceEquals(canvas, root);
        if (nested)
        {
            var rootCaster = root.SceneObject.GetComponent<GraphicRaycaster>();
            if (rootCaster is not null && rootCaster.IsActiveAndEnabled) return;
        }
        var cam = root.EffectiveCamera;
        var pos = eventData.Position;
        foreach (var batch in root.Batches)
        {
            var entries = batch.Entries;
            for (int i = entries.Count - 1; i >= 0; i--)
            {
                var e = entries[i];
                var g = e.Graphic;
                if (!g.RaycastTarget || !g.IsAlive() || !g.IsActiveAndEnabled || g.Depth < 0) continue;
                if (!RectMath.ContainsInclusive(e.Bounds, pos)) continue;
                if (e.Clipped && !RectMath.ContainsInclusive(e.Clip, pos)) continue;
                if (nested && !g.Transform.IsChildOf(canvas.Transform)) continue;
                if (!RectTransformUtility.RectangleContainsScreenPoint(g.RectTransform, pos, cam)) continue;
                if (!g.Raycast(pos, cam)) continue;
                float distance = 0;
                System.Numerics.Vector3 world = default;
                if (CanvasSpace.ScreenToWorldInPlane(g.RectTransform, pos, cam, out world) && cam is not null)
                    distance = System.Numerics.Vector3.Distance(cam.Transform.Position, world);
                resultAppendList.Add(new RaycastResult
                {
                    GameObject = g.SceneObject,
                    Graphic = g,
                    Module = this,
                    Distance = distance,
                    Depth = g.Depth,
                    SortingOrder = batch.SortingOrder,
                    Overlay = batch.Overlay,
                    ScreenPosition = pos,
                    WorldPosition = world,
                });
            }
        }
    }
}
