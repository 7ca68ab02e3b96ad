namespace Korvane.Platform;

/// <summary>
/// Base of scene objects and components. A destroyed object is never alive: test liveness with
/// <see cref="IsAlive"/>, never with a null comparison.
/// </summary>
public abstract class EngineObject
{
    internal Engine? engine;
    internal bool markedForDestroy;
    internal bool destroying;

    private protected EngineObject() { }

    /// <summary>Unique within its engine, stable for the object's life, greater than zero, rising in creation order.</summary>
    public int InstanceId { get; internal set; }

    public abstract string Name { get; set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>The engine this object lives in.</summary>
    public Engine Engine => engine ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an engine.");

    public static bool IsAlive(EngineObject? o) => o is not null && o.engine is not null && !o.IsDestroyed;

    /// <summary>
    /// Destroys a scene object (with its children) or a component at the end of the frame, or after
    /// <paramref name="delaySeconds"/> of scaled time. Outside a step it happens at the end of the next step.
    /// </summary>
    public static void Destroy(EngineObject o, float delaySeconds = 0f)
    {
        ArgumentNullException.ThrowIfNull(o);
        if (!IsAlive(o)) return;
        CheckDestroyable(o);
        o.Engine.MarkForDestroy(o, delaySeconds);
    }

    /// <summary>Destroys now, running OnDisabled and OnDestroyed before returning.</summary>
    public static void DestroyImmediate(EngineObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        if (!IsAlive(o)) return;
        CheckDestroyable(o);
        o.Engine.DestroyNow(o);
    }

    /// <summary>Moves the object's root to the persistent "KeepAcrossLoads" scene, which single loads leave alone.</summary>
    public static void KeepAcrossLoads(SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        if (!IsAlive(o)) return;
        o.Engine.Scenes.MoveToPersistent(o.Transform.Root.SceneObject);
    }

    /// <summary>First component (or object) of type T in the loaded scenes of the current engine.</summary>
    public static T? FindFirst<T>(bool includeInactive = false) where T : class =>
        Engine.Current.Scenes.FindFirst<T>(includeInactive);

    /// <summary>All components (or objects) of type T in the loaded scenes of the current engine.</summary>
    public static List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        Engine.Current.Scenes.FindAll(includeInactive, found);
        return found;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the components of type T in the loaded scenes.</summary>
    public static void FindAll<T>(bool includeInactive, List<T> into) where T : class
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        Engine.Current.Scenes.FindAll(includeInactive, into);
    }

    private static void CheckDestroyable(EngineObject o)
    {
        if (o is Transform) throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its scene object.");
    }

    public override string ToString() => IsDestroyed ? $"{GetType().Name} (destroyed)" : $"{Name} ({GetType().Name})";
}
