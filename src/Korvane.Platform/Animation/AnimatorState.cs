namespace Korvane.Platform;

/// <summary>A state of a layer's machine: what it plays, how fast, and where it can go.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorStateTransition> _transitions = new();
    private readonly List<Func<AnimatorStateBehaviour>> _behaviours = new();

    internal AnimatorState(AnimatorControllerLayer layer, string name, Motion? motion)
    {
        Layer = layer;
        Name = name;
        Motion = motion;
        NameHash = AnimatorHash.Of(name);
        FullPathHash = AnimatorHash.Of(layer.Name + "." + name);
    }

    public AnimatorControllerLayer Layer { get; }
    public string Name { get; }
    public int NameHash { get; }

    /// <summary>Id of "Layer.State" ("Base Layer.Idle").</summary>
    public int FullPathHash { get; }

    /// <summary>None: an empty state, which leaves the bones to the layers beneath.</summary>
    public Motion? Motion { get; set; }

    public float Speed { get; set; } = 1f;

    /// <summary>A float parameter the speed is multiplied by ("ReloadSpeed"); none for a fixed speed.</summary>
    public string? SpeedParameter { get; set; }

    public string Tag { get; set; } = "";

    public IReadOnlyList<AnimatorStateTransition> Transitions => _transitions;
    internal IReadOnlyList<Func<AnimatorStateBehaviour>> BehaviourFactories => _behaviours;

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        if (destination.Layer != Layer) throw new ArgumentException("transitions stay within a layer", nameof(destination));
        var t = new AnimatorStateTransition(destination);
        _transitions.Add(t);
        return t;
    }

    /// <summary>Adds a behaviour; each animator playing the controller gets its own instance.</summary>
    public AnimatorState AddBehaviour<T>() where T : AnimatorStateBehaviour, new()
    {
        _behaviours.Add(() => new T());
        return this;
    }

    public AnimatorState AddBehaviour(Func<AnimatorStateBehaviour> factory)
    {
        _behaviours.Add(factory ?? throw new ArgumentNullException(nameof(factory)));
        return this;
    }

    public override string ToString() => Layer.Name + "." + Name;
}
