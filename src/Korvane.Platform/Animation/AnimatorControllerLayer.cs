namespace Korvane.Platform;

/// <summary>One layer of a controller: its state machine, weight, bone mask and whether it runs an IK pass.</summary>
public sealed class AnimatorControllerLayer
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorStateTransition> _anyState = new();

    internal AnimatorControllerLayer(string name, int index)
    {
        Name = name;
        Index = index;
        DefaultWeight = index == 0 ? 1f : 0f;
    }

    public string Name { get; }
    public int Index { get; }

    /// <summary>Weight at start; the base layer always counts fully.</summary>
    public float DefaultWeight { get; set; }

    public AvatarMask? Mask { get; set; }
    public bool IKPass { get; set; }

    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorStateTransition> AnyStateTransitions => _anyState;

    /// <summary>The state the layer starts in: the first one added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorState AddState(string name, Motion? motion = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindState(name) is not null) throw new ArgumentException($"state \"{name}\" exists already in layer \"{Name}\"", nameof(name));
        var state = new AnimatorState(this, name, motion);
        _states.Add(state);
        DefaultState ??= state;
        return state;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        if (destination.Layer != this) throw new ArgumentException("transitions stay within a layer", nameof(destination));
        var t = new AnimatorStateTransition(destination);
        _anyState.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in _states) if (s.Name == name) return s;
        return null;
    }

    /// <summary>The state with that short-name or full-path id.</summary>
    public AnimatorState? FindState(int hash)
    {
        foreach (var s in _states) if (s.NameHash == hash || s.FullPathHash == hash) return s;
        return null;
    }
}
