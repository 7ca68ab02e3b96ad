using System.Numerics;
using Korvane.Platform;

namespace Korvane.Relay;

/// <summary>The default pool: a writable cache of template objects by name, then the engine's template
/// registry.</summary>
public sealed class RelayTemplatePool(Engine engine) : IRelayTemplatePool
{
    /// <summary>Objects copied for a name before the registry is asked.</summary>
    public Dictionary<string, SceneObject> Cache { get; } = new(StringComparer.Ordinal);

    public SceneObject Instantiate(string template, Vector3 position, Quaternion rotation)
    {
        if (Cache.TryGetValue(template, out var original) && original.IsAlive())
            return SceneObject.Instantiate(original, position, rotation);
        return engine.Templates.Instantiate(template, position, rotation);
    }

    public void Destroy(SceneObject obj) => EngineObject.Destroy(obj);
}
