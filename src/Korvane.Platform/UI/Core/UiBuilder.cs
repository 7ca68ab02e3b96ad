using System.Numerics;

namespace Korvane.Platform.UI;

/// <summary>Shorthands for building screens in code.</summary>
public static class UiBuilder
{
    /// <summary>
    /// A root overlay canvas that scales with the screen against a reference resolution (match 0 = width, 1 =
    /// height) and takes pointers.
    /// </summary>
    public static Canvas Canvas(string name, Vector2 referenceResolution, float match = 0.5f, int sortingOrder = 0)
    {
        var o = new SceneObject(name);
        var canvas = o.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = referenceResolution;
        scaler.MatchWidthOrHeight = match;
        o.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>The scene's event system with the standard input module.</summary>
    public static EventSystem EventSystem(string name = "EventSystem")
    {
        var o = new SceneObject(name);
        var es = o.AddComponent<EventSystem>();
        o.AddComponent<PointerInputModule>();
        return es;
    }

    /// <summary>A child object with a rectangle, on its parent's layer, stretched over the parent.</summary>
    public static RectTransform Child(Transform parent, string name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var o = new SceneObject(name) { Layer = parent.SceneObject.Layer };
        var rect = o.AddComponent<RectTransform>();
        o.Transform.SetParent(parent, false);
        rect.Stretch();
        return rect;
    }

    /// <summary>A child object with a rectangle and the component.</summary>
    public static T Child<T>(Transform parent, string name) where T : Component, new() =>
        Child(parent, name).SceneObject.AddComponent<T>();

    /// <summary>Stretches over the parent, inset by the given margins.</summary>
    public static RectTransform Stretch(this RectTransform rect, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = new Vector2(left, bottom);
        rect.OffsetMax = new Vector2(-right, -top);
        return rect;
    }

    /// <summary>Anchors at one point of the parent (0..1 each way) with the same pivot, at an offset, with a size.</summary>
    public static RectTransform Place(this RectTransform rect, Vector2 anchor, Vector2 position, Vector2 size)
    {
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = anchor;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }
}
