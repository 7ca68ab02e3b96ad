/*
 * Takes a component from attachment through waking, starting and per-frame dispatch to
 * destruction. Wake runs OnCreated once and then Enable, which queues a component that has
 * something to start; RunPendingStarts calls OnStarted and puts it in the lists that Dispatch
 * walks. Flags on the component (created, enabledState, started, startQueued, destroying) record
 * how far it has come, and they are checked again after many callbacks, since user code may
 * disable or destroy anything. MarkForDestroy queues work for ProcessDestroys, while DestroyNow
 * acts at once.
 */
namespace Korvane.Platform;

// Waking, enabling, per-frame dispatch and destruction of components.
public sealed partial class Engine
{
    /// <summary>
    /// A type that overrides any of these waits in _pendingStarts; the per-frame ones are included
    /// because dispatch must not begin before the start step. A type with only OnEnabled skips the
    /// queue.
    /// </summary>
    private const ComponentCallbacks NeedsStart =
        ComponentCallbacks.Started | ComponentCallbacks.Frame | ComponentCallbacks.FixedStep | ComponentCallbacks.LateFrame | ComponentCallbacks.ImmediateDraw;

    private readonly ComponentList _frameList = new(DispatchKind.Frame);
    private readonly ComponentList _fixedList = new(DispatchKind.FixedStep);
    private readonly ComponentList _lateList = new(DispatchKind.LateFrame);
    private readonly ComponentList _drawList = new(DispatchKind.ImmediateDraw);
    private readonly InvokeScheduler _invokes;
    private readonly RoutineScheduler _routines;
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<(EngineObject Target, double Due)> _delayedDestroys = new();
    private readonly Stack<List<Component>> _componentPool = new();
    private readonly Stack<List<SceneObject>> _objectPool = new();
    /// <summary>
    /// Swapped with _startingNow for each batch, so Enable can append here while the other list is
    /// walked.
    /// </summary>
    private List<Component> _pendingStarts = new();
    private List<Component> _startingNow = new();
    private List<Component> _heldWakes = new();
    private readonly Stack<List<Component>> _spareWakeLists = new();
    private int _wakeHold;

    internal InvokeScheduler Invokes => _invokes;
    internal RoutineScheduler Routines => _routines;

    /// <summary>
    /// Fills in the fields the rest of the lifecycle reads but runs no callback; that waits for
    /// Wake.
    /// </summary>
    internal void Attach(Component component, SceneObject owner)
    {
        component.engine = this;
        component.owner = owner;
        component.InstanceId = NextInstanceId();
        component.info = ComponentTypeInfo.Of(component.GetType());
        owner.components.Add(component);
    }

    /// <summary>While held, components that become active wait; the outermost release wakes them in rank order.</summary>
    internal void BeginWakeHold() => _wakeHold++;

    internal void EndWakeHold()
    {
        if (--_wakeHold > 0) return;
        // Each pass wakes a batch of its own: a component that makes objects while it wakes (a hold of its own)
        // wakes only those, and the rest of this batch follows in rank order once that component is done.
        while (_heldWakes.Count > 0)
        {
            List<Component> batch = _heldWakes;
            _heldWakes = _spareWakeLists.Count > 0 ? _spareWakeLists.Pop() : new List<Component>();
            batch.Sort(ComponentOrder.Comparison);
            for (int i = 0; i < batch.Count; i++) WakeNow(batch[i]);
            batch.Clear();
            _spareWakeLists.Push(batch);
        }
    }

    internal void Wake(Component c)
    {
        if (_wakeHold > 0) _heldWakes.Add(c);
        else WakeNow(c);
    }

    private void WakeNow(Component c)
    {
        // Checked here and not when queued, because an earlier component of the batch may have
        // destroyed or deactivated this one.
        if (c.IsDestroyed || c.destroying || c.owner is not { activeInHierarchy: true }) return;
        if (!c.created)
        {
            // Set before the call, so a wake that comes back in from OnCreated cannot run it
            // twice.
            c.created = true;
            Call(c, ComponentCallbacks.Created);
            if (c.IsDestroyed || c.destroying || !c.owner.activeInHierarchy) return;
        }
        // If ComponentEnabledChanged already ran Enable during OnCreated, enabledState stops a
        // second OnEnabled.
        if (c.enabled && !c.enabledState) Enable(c);
    }

    private void Enable(Component c)
    {
        // Set before the callback, so a component that turns itself off inside OnEnabled passes
        // through Disable, and the check below then keeps it out of the queue and the lists.
        c.enabledState = true;
        Call(c, ComponentCallbacks.Enabled);
        if (!c.enabledState || c.IsDestroyed) return;
        if (c.started)
        {
            SetDispatched(c, true);
        }
        else if ((c.Info.Overridden & NeedsStart) == 0)
        {
            c.started = true;
        }
        else if (!c.startQueued)
        {
            // Turning off and on again before the starts run finds this flag set, so the component
            // is queued once.
            c.startQueued = true;
            _pendingStarts.Add(c);
        }
    }

    private void Disable(Component c)
    {
        c.enabledState = false;
        // Leaving the lists before OnDisabled turns its slot into a hole, so a pass in progress
        // does not reach it later. A pending start stays queued and is skipped if the component is
        // still inactive by then.
        SetDispatched(c, false);
        Call(c, ComponentCallbacks.Disabled);
    }

    internal void ComponentEnabledChanged(Component c)
    {
        // Before OnCreated the change needs no action, since WakeNow reads enabled later; the same
        // holds on an inactive object.
        if (!c.created || c.destroying || c.owner is not { activeInHierarchy: true }) return;
        if (c.enabled && !c.enabledState) Enable(c);
        else if (!c.enabled && c.enabledState) Disable(c);
    }

    private void SetDispatched(Component c, bool on)
    {
        ComponentCallbacks has = c.Info.Overridden;
        if ((has & ComponentCallbacks.Frame) != 0) Toggle(_frameList, c, on);
        if ((has & ComponentCallbacks.FixedStep) != 0) Toggle(_fixedList, c, on);
        if ((has & ComponentCallbacks.LateFrame) != 0) Toggle(_lateList, c, on);
        if ((has & ComponentCallbacks.ImmediateDraw) != 0) Toggle(_drawList, c, on);
    }

    private static void Toggle(ComponentList list, Component c, bool on)
    {
        if (on) list.Add(c);
        else list.Remove(c);
    }

    private void RunPendingStarts()
    {
        // Repeats until empty, so components made or enabled by an OnStarted start in this same
        // call.
        while (_pendingStarts.Count > 0)
        {
            (_pendingStarts, _startingNow) = (_startingNow, _pendingStarts);
            _startingNow.Sort(ComponentOrder.Comparison);
            for (int i = 0; i < _startingNow.Count; i++)
            {
                Component c = _startingNow[i];
                // Cleared even when the component is skipped, so its next Enable can queue it
                // again.
                c.startQueued = false;
                if (c.started || !c.IsActiveAndEnabled) continue;
                // Set first, so being turned off and on inside OnStarted takes Enable's started
                // branch and does not queue another start.
                c.started = true;
                Call(c, ComponentCallbacks.Started);
                if (c.IsActiveAndEnabled) SetDispatched(c, true);
            }
            _startingNow.Clear();
        }
    }

    private void Dispatch(ComponentList list, DispatchKind kind)
    {
        list.Flush();
        // Fixed for the pass: components added meanwhile wait in the list's side list, and removed
        // ones read as null below.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            Component? c = list[i];
            if (c is null) continue;
            try
            {
                switch (kind)
                {
                    case DispatchKind.Frame: c.OnFrame(); break;
                    case DispatchKind.FixedStep: c.OnFixedStep(); break;
                    case DispatchKind.LateFrame: c.OnLateFrame(); break;
                    default: c.OnImmediateDraw(); break;
                }
            }
            catch (Exception e)
            {
                ReportException(e, $"{c.GetType().Name}.{kind}", c);
            }
        }
    }

    /// <summary>
    /// Frame, fixed, late and draw callbacks go through Dispatch and have no case here. Exceptions
    /// are reported and swallowed, so a component whose OnCreated throws still goes on to Enable.
    /// </summary>
    private void Call(Component c, ComponentCallbacks callback, bool argument = false)
    {
        if (!c.Info.Has(callback)) return;
        try
        {
            switch (callback)
            {
                case ComponentCallbacks.Created: c.OnCreated(); break;
                case ComponentCallbacks.Enabled: c.OnEnabled(); break;
                case ComponentCallbacks.Started: c.OnStarted(); break;
                case ComponentCallbacks.Disabled: c.OnDisabled(); break;
                case ComponentCallbacks.Destroyed: c.OnDestroyed(); break;
                case ComponentCallbacks.AppPause: c.OnAppPause(argument); break;
                case ComponentCallbacks.AppFocus: c.OnAppFocus(argument); break;
                case ComponentCallbacks.AppQuit: c.OnAppQuit(); break;
                case ComponentCallbacks.ParentChanged: c.OnParentChanged(); break;
            }
        }
        catch (Exception e)
        {
            ReportException(e, $"{c.GetType().Name}.On{callback}", c);
        }
    }

    /// <summary>Sends an application event to every active and enabled component, in rank order.</summary>
    private void Broadcast(ComponentCallbacks callback, bool argument)
    {
        // Targets are gathered before any call, because handlers may change the scenes being
        // walked; each is checked again at its turn, as an earlier handler may have turned it off.
        List<Component> targets = RentComponents();
        Scenes.ForEachLiveScene(static (scene, state) =>
        {
            foreach (SceneObject root in scene.roots) CollectActive(root, state.callback, state.targets);
        }, (callback, targets));
        targets.Sort(ComponentOrder.Comparison);
        foreach (Component c in targets)
        {
            if (c.IsActiveAndEnabled) Call(c, callback, argument);
        }
        Return(targets);
    }

    private static void CollectActive(SceneObject o, ComponentCallbacks callback, List<Component> into)
    {
        if (!o.activeInHierarchy) return;
        foreach (Component c in o.components)
        {
            if (c.enabledState && c.Info.Has(callback)) into.Add(c);
        }
        Transform t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) CollectActive(t.GetChild(i).SceneObject, callback, into);
    }

    /// <summary>The object's active-in-hierarchy state turns to <paramref name="active"/>, with its active descendants.</summary>
    internal void ChangeHierarchyActive(SceneObject root, bool active)
    {
        HierarchyChanged();
        List<SceneObject> objects = RentObjects();
        // The whole subtree gets its new state before any callback, so callbacks do not see it
        // half changed.
        CollectChanging(root, active, objects);
        List<Component> comps = RentComponents();
        foreach (SceneObject o in objects) comps.AddRange(o.components);
        comps.Sort(ComponentOrder.Comparison);
        foreach (Component c in comps)
        {
            if (active)
            {
                Wake(c);
            }
            else
            {
                if (c.enabledState && !c.IsDestroyed) Disable(c);
                // Deactivation stops routines even on a component that was not enabled; Disable by
                // itself leaves them running.
                if (c.routineCount > 0) _routines.StopAllOf(c);
            }
        }
        Return(comps);
        Return(objects);
    }

    private static void CollectChanging(SceneObject o, bool active, List<SceneObject> into)
    {
        o.activeInHierarchy = active;
        into.Add(o);
        Transform t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SceneObject child = t.GetChild(i).SceneObject;
            // A child switched off itself stays inactive either way, so it is left out with its
            // subtree: with A on and B off under the root, the root and A change and B does not.
            if (child.activeSelf) CollectChanging(child, active, into);
        }
    }

    internal void NotifyParentChanged(SceneObject root)
    {
        List<SceneObject> objects = RentObjects();
        CollectSubtree(root, objects);
        foreach (SceneObject o in objects)
        {
            // Indexed with Count read each time, because a callback may add or remove components,
            // which would make foreach throw.
            for (int i = 0; i < o.components.Count; i++)
            {
                Component c = o.components[i];
                if (c.created && !c.IsDestroyed) Call(c, ComponentCallbacks.ParentChanged);
            }
        }
        Return(objects);
    }

    private static void CollectSubtree(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        Transform t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) CollectSubtree(t.GetChild(i).SceneObject, into);
    }

    internal void MarkForDestroy(EngineObject o, float delaySeconds)
    {
        if (delaySeconds > 0f)
        {
            // Not marked here, so the object can still be destroyed sooner; ProcessDestroys then
            // drops the late entry at its IsAlive check. A delay of 0.5 given at time 10 falls due
            // in the first pass at 10.5 or later.
            _delayedDestroys.Add((o, Time.TimeSinceStartAsDouble + delaySeconds));
            return;
        }
        if (o.markedForDestroy) return;
        o.markedForDestroy = true;
        _destroyQueue.Add(o);
    }

    private void ProcessDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            double now = Time.TimeSinceStartAsDouble;
            int keep = 0;
            for (int i = 0; i < _delayedDestroys.Count; i++)
            {
                (EngineObject target, double due) = _delayedDestroys[i];
                // A zero delay only touches _destroyQueue, so this list does not grow while it is
                // compacted: dues 1, 5, 2 at time 3 keep just 5.
                if (due <= now) MarkForDestroy(target, 0f);
                else _delayedDestroys[keep++] = _delayedDestroys[i];
            }
            _delayedDestroys.RemoveRange(keep, _delayedDestroys.Count - keep);
        }
        // Destroy callbacks may mark more objects; they go in this same pass.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            EngineObject o = _destroyQueue[i];
            o.markedForDestroy = false;
            if (EngineObject.IsAlive(o)) DestroyNow(o);
        }
        _destroyQueue.Clear();
    }

    internal void DestroyNow(EngineObject o)
    {
        if (o is SceneObject so) DestroyObject(so);
        else if (o is Component c) DestroyComponent(c);
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed || c.destroying) return;
        c.destroying = true;
        if (c.enabledState) Disable(c);
        if (c.routineCount > 0) _routines.StopAllOf(c);
        if (c.created) Call(c, ComponentCallbacks.Destroyed);
        Retire(c);
        // Removed last, so its own callbacks still find it on the owner.
        c.owner?.components.Remove(c);
    }

    /// <summary>
    /// The final step of both destruction paths, after the callbacks. Leaving the lists and
    /// stopping routines are repeated here because OnDestroyed may have started something again.
    /// </summary>
    private void Retire(Component c)
    {
        c.OnRetired();
        SetDispatched(c, false);
        c.enabledState = false;
        c.IsDestroyed = true;
        _invokes.CancelAll(c);
        if (c.routineCount > 0) _routines.StopAllOf(c);
    }

    /// <summary>Destroys an object with its descendants: every OnDisabled first, then every OnDestroyed.</summary>
    private void DestroyObject(SceneObject root)
    {
        if (root.IsDestroyed || root.destroying) return;
        List<SceneObject> objects = RentObjects();
        CollectSubtree(root, objects);
        List<Component> comps = RentComponents();
        foreach (SceneObject o in objects)
        {
            // Marked before any callback runs, so a callback's attempt to destroy one of these
            // objects directly returns at once.
            o.destroying = true;
            comps.AddRange(o.components);
        }
        foreach (Component c in comps)
        {
            c.destroying = true;
            if (c.enabledState) Disable(c);
        }
        foreach (Component c in comps)
        {
            if (c.routineCount > 0) _routines.StopAllOf(c);
            if (c.created) Call(c, ComponentCallbacks.Destroyed);
        }
        // A separate loop, so none is retired here while OnDestroyed calls of the others are still
        // to come.
        foreach (Component c in comps) Retire(c);
        // Detached only now, so the callbacks above could still reach the parent.
        root.Transform.DetachFromParent();
        foreach (SceneObject o in objects)
        {
            o.IsDestroyed = true;
            o.activeInHierarchy = false;
            o.components.Clear();
        }
        Return(comps);
        Return(objects);
    }

    internal void DestroyRoots(List<SceneObject> roots)
    {
        // Two rounds catch objects made by destroy callbacks; anything made after that goes with the scene.
        for (int round = 0; round < 2 && roots.Count > 0; round++)
        {
            List<SceneObject> snapshot = RentObjects();
            // Walks a copy, since callbacks may add to roots and destruction may shorten it.
            snapshot.AddRange(roots);
            foreach (SceneObject o in snapshot) DestroyObject(o);
            Return(snapshot);
        }
        roots.Clear();
    }

    private List<Component> RentComponents() => _componentPool.Count > 0 ? _componentPool.Pop() : new List<Component>();
    private List<SceneObject> RentObjects() => _objectPool.Count > 0 ? _objectPool.Pop() : new List<SceneObject>();

    private void Return(List<Component> list)
    {
        // Cleared on return so the pool keeps no components alive; the caller must not touch the
        // list afterwards.
        list.Clear();
        _componentPool.Push(list);
    }

    private void Return(List<SceneObject> list)
    {
        list.Clear();
        _objectPool.Push(list);
    }
}
