using Korvane.Platform;

namespace VEKT.Internal;

/// <summary>
/// The scene instance of a type, cached per engine: the cached one while it is alive, otherwise the first one found
/// in the loaded scenes. A search that finds nothing is not repeated within the frame until an object or component
/// is made or an object turns active, so per-frame callers in scenes without one stay cheap. Backs the framework's
/// static <c>Instance</c> getters; <typeparamref name="T"/> may be a component type or an interface that components
/// implement. Without a current engine there is none.
/// </summary>
public static class SceneInstance<T>
    where T : class
{
    private static readonly EngineLocal<Slot> State = new(() => new Slot());

    /// <summary>The instance, or null when the loaded scenes hold none; <paramref name="includeInactive"/> also finds
    /// one on an inactive object.</summary>
    public static T? Get(bool includeInactive = false)
    {
        Engine? engine = Engine.CurrentOrNull;
        if (engine == null)
            return null;
        Slot slot = State.Value;
        if ((slot.Value as EngineObject).IsAlive())
            return slot.Value;
        int frame = engine.Time.FrameCount;
        int version = engine.HierarchyVersion;
        ref Miss miss = ref includeInactive ? ref slot.MissAny : ref slot.MissActive;
        if (miss.Frame == frame && miss.Version == version)
            return null;
        slot.Value = EngineObject.FindFirst<T>(includeInactive);
        miss = slot.Value is null ? new Miss(frame, version) : Miss.None;
        return slot.Value;
    }

    /// <summary>The instance as <see cref="Get"/> finds it; when the scenes hold none, what
    /// <paramref name="fallback"/> answers, cached like a found one while it is alive.</summary>
    public static T? GetOr(Func<T?> fallback, bool includeInactive = false)
    {
        ArgumentNullException.ThrowIfNull(fallback);
        if (Get(includeInactive) is { } found)
            return found;
        if (Engine.CurrentOrNull == null)
            return null;
        T? other = fallback();
        if ((other as EngineObject).IsAlive())
            State.Value.Value = other;
        return other;
    }

    private sealed class Slot
    {
        public T? Value;
        public Miss MissActive = Miss.None;
        public Miss MissAny = Miss.None;
    }

    private readonly record struct Miss(int Frame, int Version)
    {
        public static readonly Miss None = new(-1, -1);
    }
}
