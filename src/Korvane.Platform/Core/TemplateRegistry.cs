using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// Object templates by name. A template is a builder; each instantiation builds a fresh object named
/// name + "(Clone)", places it, and only then wakes it, so OnCreated sees the final name, parent and pose.
/// </summary>
public sealed class TemplateRegistry
{
    private readonly Engine _engine;
    private readonly Dictionary<string, Func<SceneObject>> _builders = new(StringComparer.Ordinal);

    internal TemplateRegistry(Engine engine) => this._engine = engine;

    public const string CloneSuffix = "(Clone)";

    /// <summary>Registers or replaces the template <paramref name="name"/>.</summary>
    public void Register(string name, Func<SceneObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        _builders[name] = build;
    }

    public bool Has(string name) => name is not null && _builders.ContainsKey(name);

    public IEnumerable<string> Names => _builders.Keys;

    /// <summary>Builds the template at a world pose, optionally under a parent.</summary>
    public SceneObject Instantiate(string name, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Build(name, parent, (position, rotation));

    /// <summary>Builds the template under <paramref name="parent"/> keeping the pose it was built with as its local pose.</summary>
    public SceneObject Instantiate(string name, Transform? parent = null) => Build(name, parent, null);

    private SceneObject Build(string name, Transform? parent, (Vector3 Position, Quaternion Rotation)? pose)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_builders.TryGetValue(name, out Func<SceneObject>? build)) throw new KeyNotFoundException($"No template named \"{name}\" is registered.");
        if (parent is not null && !EngineObject.IsAlive(parent)) throw new ArgumentException("The parent is destroyed.", nameof(parent));
        using EngineScope scope = _engine.Enter();
        _engine.BeginWakeHold();
        try
        {
            SceneObject made = build() ?? throw new InvalidOperationException($"The template \"{name}\" built nothing.");
            if (made.engine != _engine) throw new InvalidOperationException($"The template \"{name}\" built an object of another engine.");
            made.Name = name + CloneSuffix;
            if (parent is not null) made.Transform.SetParent(parent, keepWorldPose: false);
            if (pose is { } p) made.Transform.SetPositionAndRotation(p.Position, p.Rotation);
            return made;
        }
        finally
        {
            _engine.EndWakeHold();
        }
    }
}
