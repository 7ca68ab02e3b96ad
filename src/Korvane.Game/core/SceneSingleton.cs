using Korvane.Platform;

namespace VEKT.Internal;

/// <summary>
/// The cached scene instance of a component type, per engine: the cached one while it is alive, otherwise the first
/// one found in the loaded scenes (none when the scenes hold none). Backs the framework's static <c>Instance</c>
/// getters.
/// </summary>
public static class SceneSingleton<T> where T : Component
{
    private sealed class Cache
    {
        public T? Instance;
    }

    private static readonly EngineLocal<Cache> State = new(() => new Cache());

    public static T? Get(bool includeInactive = false)
    {
        if (Engine.CurrentOrNull == null)
            return null;
        Cache cache = State.Value;
        if (!cache.Instance.IsAlive())
            cache.Instance = EngineObject.FindFirst<T>(includeInactive);
        return cache.Instance;
    }
}
