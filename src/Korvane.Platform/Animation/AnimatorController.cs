/*
 * Holds the shared definition that players read: parameters and layers, appended in order and
 * found by position. An AnimatorPlayer sizes its arrays from these lists when it is built, so both
 * should be filled before that; later additions don't reach it.
 */
namespace Korvane.Platform;

/// <summary>Parameters and layered state machines, shared by every animator that plays them.</summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    private readonly List<AnimatorControllerParameter> _parameters = new();
    private readonly List<AnimatorControllerLayer> _layers = new();

    public AnimatorController(string name, string baseLayerName = "Base Layer")
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        // Guarantees that layer 0 exists, the one that players give full weight.
        AddLayer(baseLayerName);
    }

    public override string Name { get; }
    public override AnimatorController Controller => this;
    /// <summary>
    /// Ends the chain of clip lookups: an override controller without a replacement asks its base,
    /// down to here.
    /// </summary>
    public override AnimationClip Resolve(AnimationClip clip) => clip;

    public IReadOnlyList<AnimatorControllerParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorControllerLayer> Layers => _layers;

    public AnimatorControllerLayer AddLayer(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_layers.Exists(l => l.Name == name)) throw new ArgumentException($"layer \"{name}\" exists already", nameof(name));
        // The count before the append is the new layer's position, which keeps Index equal to its
        // place in the list.
        var layer = new AnimatorControllerLayer(name, _layers.Count);
        _layers.Add(layer);
        return layer;
    }

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_parameters.Exists(p => p.Name == name)) throw new ArgumentException($"parameter \"{name}\" exists already", nameof(name));
        var p = new AnimatorControllerParameter(name, type);
        _parameters.Add(p);
        return p;
    }
}
