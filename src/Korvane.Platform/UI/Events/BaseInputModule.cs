namespace Korvane.Platform.UI;

/// <summary>
/// Turns input into interface events for the event system on the same object. The first module that is supported
/// and asks to be active runs each frame; games may add their own (a gamepad cursor, for one).
/// </summary>
public abstract class BaseInputModule : Component
{
    [NonSerialized] protected readonly List<RaycastResult> RaycastResultCache = new();
    [NonSerialized] private AxisEventData? _axisEventData;
    [NonSerialized] private BaseEventData? _baseEventData;

    public EventSystem? EventSystem => SceneObject.GetComponent<EventSystem>();

    /// <summary>One frame of input handling.</summary>
    public abstract void Process();

    public virtual bool IsModuleSupported() => true;

    public virtual bool ShouldActivateModule() => IsActiveAndEnabled;

    public virtual void ActivateModule() { }

    public virtual void DeactivateModule() { }

    /// <summary>Called every frame on every enabled module, active or not.</summary>
    public virtual void UpdateModule() { }

    public virtual bool IsPointerOverGameObject(int pointerId) => false;

    protected static RaycastResult FindFirstRaycast(List<RaycastResult> candidates) => EventSystem.FindFirstRaycast(candidates);

    protected BaseEventData GetBaseEventData()
    {
        _baseEventData ??= new BaseEventData(EventSystem);
        _baseEventData.Reset();
        return _baseEventData;
    }

    protected AxisEventData GetAxisEventData(float x, float y, float moveDeadZone)
    {
        _axisEventData ??= new AxisEventData(EventSystem);
        _axisEventData.Reset();
        _axisEventData.MoveVector = new System.Numerics.Vector2(x, y);
        _axisEventData.MoveDir = DetermineMoveDirection(x, y, moveDeadZone);
        return _axisEventData;
    }

    protected static MoveDirection DetermineMoveDirection(float x, float y, float deadZone)
    {
        if (x * x + y * y < deadZone * deadZone) return MoveDirection.None;
        if (MathF.Abs(x) > MathF.Abs(y)) return x > 0 ? MoveDirection.Right : MoveDirection.Left;
        return y > 0 ? MoveDirection.Up : MoveDirection.Down;
    }

    /// <summary>The first object up from <paramref name="a"/> that is also above <paramref name="b"/>.</summary>
    protected static SceneObject? FindCommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null) return null;
        for (var t1 = a.Transform; t1 is not null; t1 = t1.Parent)
            for (var t2 = b.Transform; t2 is not null; t2 = t2.Parent)
                if (ReferenceEquals(t1, t2)) return t1.SceneObject;
        return null;
    }

    /// <summary>
    /// Moves the pointer's hover to a new object: exit goes to the objects it leaves, innermost first, and enter to
    /// the objects it reaches, up to the root both share.
    /// </summary>
    protected void HandlePointerExitAndEnter(PointerEventData data, SceneObject? newEnterTarget)
    {
        if (newEnterTarget is null || data.PointerEnter is null || !data.PointerEnter.IsAlive())
        {
            for (int i = 0; i < data.Hovered.Count; i++)
            {
                var h = data.Hovered[i];
                if (h.IsAlive()) ExecuteEvents.Execute(h, data, ExecuteEvents.PointerExitHandler);
            }
            data.Hovered.Clear();
            data.PointerEnter = null;
            if (newEnterTarget is null) return;
        }
        if (ReferenceEquals(data.PointerEnter, newEnterTarget) && newEnterTarget is not null) return;
        var common = FindCommonRoot(data.PointerEnter, newEnterTarget);
        if (data.PointerEnter is not null)
        {
            for (var t = data.PointerEnter.Transform; t is not null; t = t.Parent)
            {
                if (common is not null && ReferenceEquals(common.Transform, t)) break;
                ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerExitHandler);
                data.Hovered.Remove(t.SceneObject);
            }
        }
        data.PointerEnter = newEnterTarget;
        if (newEnterTarget is not null)
        {
            int insertAt = 0;
            for (var t = newEnterTarget.Transform; t is not null; t = t.Parent)
            {
                if (common is not null && ReferenceEquals(common.Transform, t)) break;
                ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerEnterHandler);
                data.Hovered.Insert(insertAt++, t.SceneObject);
            }
        }
    }
}
