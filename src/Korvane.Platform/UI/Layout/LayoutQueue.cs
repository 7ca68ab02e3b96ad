namespace Korvane.Platform.UI;

/// <summary>Layout roots waiting for a rebuild, in the order they were marked.</summary>
internal sealed class LayoutQueue
{
    private readonly List<RectTransform> _pending = new();
    private readonly HashSet<RectTransform> _set = new();
    private readonly List<RectTransform> _working = new();

    public bool HasDirty => _pending.Count > 0;

    public void Add(RectTransform root)
    {
        if (_set.Add(root)) _pending.Add(root);
    }

    /// <summary>Rebuilds every root marked so far, outer roots first; marks made meanwhile wait for the next call.</summary>
    public void RebuildAll(UiContext ctx)
    {
        _working.Clear();
        _working.AddRange(_pending);
        _pending.Clear();
        _set.Clear();
        _working.Sort(static (a, b) => Depth(a).CompareTo(Depth(b)));
        ctx.RebuildingLayout = true;
        try
        {
            foreach (var root in _working)
                if (root.IsAlive() && root.SceneObject.ActiveInHierarchy) LayoutRebuilder.Rebuild(root);
        }
        finally
        {
            ctx.RebuildingLayout = false;
            _working.Clear();
        }
    }

    private static int Depth(RectTransform r)
    {
        int d = 0;
        for (var t = r.Transform.Parent; t is not null; t = t.Parent) d++;
        return d;
    }
}
