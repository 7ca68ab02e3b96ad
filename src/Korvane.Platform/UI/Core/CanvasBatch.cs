namespace Korvane.Platform.UI;

/// <summary>The graphics one canvas draws in order, with what the hierarchy contributes to each.</summary>
internal sealed class CanvasBatch
{
    public Canvas Canvas = null!;
    public Canvas Root = null!;
    public int SortingOrder;
    public bool Overlay;
    public int Order;
    public readonly List<BatchEntry> Entries = new();

    public void Reset(Canvas canvas, Canvas root, int order)
    {
        Canvas = canvas;
        Root = root;
        SortingOrder = canvas.EffectiveSortingOrder;
        Overlay = root.EffectiveCamera is null;
        Order = order;
        Entries.Clear();
    }
}

internal struct BatchEntry
{
    public Graphic Graphic;
    public float Alpha;
    public bool Clipped;

    /// <summary>Clip rectangle in screen pixels (bottom-left origin).</summary>
    public Rect Clip;

    /// <summary>False for a mask graphic that is not shown; it still takes rays.</summary>
    public bool Visible;

    /// <summary>The rectangle's bounds on screen (bottom-left origin), for quick rejection.</summary>
    public Rect Bounds;
}
