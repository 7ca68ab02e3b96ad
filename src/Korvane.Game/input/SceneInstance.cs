using Korvane.Platform;

namespace VEKT.InputManager;

/// <summary>
/// A scene singleton found by type on first use and cached per engine. A destroyed instance is looked up again; a
/// search that finds nothing is not repeated within the same frame, so per-frame callers in scenes without one stay
/// cheap. <typeparamref name="T"/> may be a component type or an interface that components implement.
/// </summary>
internal sealed class SceneInstance<T>
    where T : class
{
    private readonly EngineLocal<Slot> _state = new(() => new Slot());

    public T? Get()
    {
        var slot = _state.Value;
        if ((slot.Value as EngineObject).IsAlive())
            return slot.Value;
        int frame = Engine.Current.Time.FrameCount;
        if (slot.MissFrame == frame)
            return null;
        slot.Value = EngineObject.FindFirst<T>();
        slot.MissFrame = slot.Value is null ? frame : -1;
        return slot.Value;
    }

    /// <summary>Forgets the cached instance and any cached miss (a new instance was just made).</summary>
    public void Reset()
    {
        var slot = _state.Value;
        slot.Value = null;
        slot.MissFrame = -1;
    }

    private sealed class Slot
    {
        public T? Value;
        public int MissFrame = -1;
    }
}
