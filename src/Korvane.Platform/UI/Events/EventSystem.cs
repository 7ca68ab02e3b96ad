namespace Korvane.Platform.UI;

/// <summary>
/// Runs the active input module each frame, casts pointer rays through every raycaster and keeps the selected
/// object. The most recently enabled event system of an engine is the current one.
/// </summary>
public sealed class EventSystem : Component
{
    [NonSerialized] private readonly List<BaseInputModule> _modules = new();
    [NonSerialized] private SceneObject? _selected;
    [NonSerialized] private bool _selecting;
    [NonSerialized] private BaseEventData? _dummyData;
    private int _dragThreshold = 10;

    public static EventSystem? Current
    {
        get => UiContext.Current.EventSystem;
        set => UiContext.Current.EventSystem = value;
    }

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public int PixelDragThreshold
    {
        get => _dragThreshold;
        set => _dragThreshold = Math.Max(0, value);
    }

    public bool SendNavigationEvents { get; set; } = true;

    /// <summary>Selected when navigation starts with nothing selected.</summary>
    public SceneObject? FirstSelectedGameObject { get; set; }

    public SceneObject? CurrentSelectedGameObject => _selected.IsAlive() ? _selected : null;
    public bool AlreadySelecting => _selecting;
    [field: NonSerialized] public BaseInputModule? CurrentInputModule { get; private set; }

    /// <summary>Moves the selection, sending deselect to the old object and select to the new one.</summary>
    public void SetSelectedGameObject(SceneObject? selected, BaseEventData? pointer = null)
    {
        if (_selecting)
        {
            Log.Error($"Attempting to select \"{selected?.Name}\" while already selecting an object.", this);
            return;
        }
        _selecting = true;
        try
        {
            if (ReferenceEquals(selected, CurrentSelectedGameObject)) return;
            var data = pointer ?? BaseData();
            ExecuteEvents.Execute(CurrentSelectedGameObject, data, ExecuteEvents.DeselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.SelectHandler);
        }
        finally { _selecting = false; }
    }

    /// <summary>Every hit of the pointer's ray, topmost first: overlay canvases above camera ones, then by sorting order, depth and distance.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        foreach (var r in UiContext.Current.Raycasters)
            if (r.IsActiveAndEnabled) r.Raycast(eventData, raycastResults);
        for (int i = 0; i < raycastResults.Count; i++)
        {
            var x = raycastResults[i];
            x.Index = i;
            raycastResults[i] = x;
        }
        raycastResults.Sort(static (a, b) =>
        {
            if (a.Overlay != b.Overlay) return a.Overlay ? -1 : 1;
            if (a.SortingOrder != b.SortingOrder) return b.SortingOrder.CompareTo(a.SortingOrder);
            if (a.Depth != b.Depth && ReferenceEquals(a.Module, b.Module)) return b.Depth.CompareTo(a.Depth);
            if (a.Distance != b.Distance) return a.Distance.CompareTo(b.Distance);
            if (a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
            return a.Index.CompareTo(b.Index);
        });
    }

    /// <summary>Whether the pointer (mouse -1 by default, or a finger id) is over an interface object.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1) => CurrentInputModule?.IsPointerOverGameObject(pointerId) ?? false;

    public static RaycastResult FindFirstRaycast(List<RaycastResult> results)
    {
        foreach (var r in results)
            if (r.IsValid) return r;
        return default;
    }

    internal BaseEventData BaseData()
    {
        _dummyData ??= new BaseEventData(this);
        _dummyData.Reset();
        return _dummyData;
    }

    internal void Tick()
    {
        SceneObject.GetComponents(_modules);
        foreach (var m in _modules)
            if (m.IsActiveAndEnabled) m.UpdateModule();
        var current = CurrentInputModule;
        if (current is not null && (!current.IsAlive() || !current.IsActiveAndEnabled || !current.IsModuleSupported()))
        {
            current.DeactivateModule();
            CurrentInputModule = current = null;
        }
        foreach (var m in _modules)
        {
            if (!m.IsActiveAndEnabled || !m.IsModuleSupported() || !m.ShouldActivateModule()) continue;
            if (!ReferenceEquals(m, current))
            {
                current?.DeactivateModule();
                CurrentInputModule = current = m;
                m.ActivateModule();
            }
            break;
        }
        _modules.Clear();
        current?.Process();
    }

    protected internal override void OnEnabled()
    {
        var ctx = UiContext.Current;
        if (!ctx.EventSystems.Contains(this)) ctx.EventSystems.Add(this);
        ctx.EventSystem = this;
    }

    protected internal override void OnDisabled()
    {
        CurrentInputModule?.DeactivateModule();
        CurrentInputModule = null;
        var ctx = UiContext.Current;
        ctx.EventSystems.Remove(this);
        if (ReferenceEquals(ctx.EventSystem, this)) ctx.EventSystem = ctx.EventSystems.Count > 0 ? ctx.EventSystems[^1] : null;
    }
}
