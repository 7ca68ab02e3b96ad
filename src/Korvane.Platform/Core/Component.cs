namespace Korvane.Platform;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. Subclasses override the callbacks they need; the engine
/// calls only those.
/// </summary>
/// <remarks>
/// Lifecycle: OnCreated once when the object is first active in the hierarchy; OnEnabled each time it becomes
/// active and enabled; OnStarted once, before its first OnFixedStep or OnFrame; then OnFixedStep, OnFrame and
/// OnLateFrame; OnDisabled when it leaves that state (also before OnDestroyed); OnDestroyed once if it was created.
/// A component started before a frame's OnFrame pass (created outside a step, during fixed steps or during another
/// component's OnStarted) runs in that frame; one created later in the frame starts and runs in the next frame.
/// A component enabled during a pass joins that callback from its next pass; one disabled or destroyed during a
/// pass is skipped at once.
/// </remarks>
public abstract partial class Component : EngineObject
{
    internal SceneObject? owner;
    internal ComponentTypeInfo? info;
    internal bool enabled = true;
    internal bool created;
    internal bool started;
    internal bool enabledState;
    internal bool startQueued;
    internal int routineCount;
    private int _frameSlot = -1, _fixedSlot = -1, _lateSlot = -1, _drawSlot = -1;

    protected Component() { }

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object; add it with AddComponent.");
    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (engine is not null && !IsDestroyed) engine.ComponentEnabledChanged(this);
        }
    }

    /// <summary>True between OnEnabled and OnDisabled: the object is active in the hierarchy and this is enabled.</summary>
    public bool IsActiveAndEnabled => enabledState && !IsDestroyed;

    internal int Rank => info?.Rank ?? 0;
    internal ComponentTypeInfo Info => info!;

    internal ref int Slot(DispatchKind kind)
    {
        switch (kind)
        {
            case DispatchKind.Frame: return ref _frameSlot;
            case DispatchKind.FixedStep: return ref _fixedSlot;
            case DispatchKind.LateFrame: return ref _lateSlot;
            default: return ref _drawSlot;
        }
    }

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStarted() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnFixedStep() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }

    /// <summary>Gone for good, whether or not it ever woke (a component on an object never active gets no
    /// <see cref="OnDestroyed"/>): what the engine's systems keep for it is let go here.</summary>
    internal virtual void OnRetired() { }
    protected internal virtual void OnAppPause(bool paused) { }
    protected internal virtual void OnAppFocus(bool focused) { }
    protected internal virtual void OnAppQuit() { }

    /// <summary>Immediate-mode interface pass; only a window's drawing stage runs it.</summary>
    protected internal virtual void OnImmediateDraw() { }

    /// <summary>The object or one of its ancestors was moved to another parent.</summary>
    protected internal virtual void OnParentChanged() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public void GetComponents<T>(List<T> into) where T : class => SceneObject.GetComponents(into);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> into) where T : class => SceneObject.GetComponentsInChildren(includeInactive, into);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInParent<T>(includeInactive);
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();
    public T GetOrAddComponent<T>() where T : Component, new() => SceneObject.GetOrAddComponent<T>();
}
