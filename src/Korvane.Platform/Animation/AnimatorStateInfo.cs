namespace Korvane.Platform;

/// <summary>A snapshot of where a layer's state is: which state, how far (cycles), how long and how fast.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState state, float normalizedTime, float length, float speed, float speedMultiplier, bool loop)
    {
        FullPathHash = state.FullPathHash;
        ShortNameHash = state.NameHash;
        TagHash = AnimatorHash.Of(state.Tag);
        Name = state.Name;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
        SpeedMultiplier = speedMultiplier;
        Loop = loop;
        IsValid = true;
    }

    /// <summary>False for the empty info of a layer with no next state.</summary>
    public bool IsValid { get; }
    public int FullPathHash { get; }
    public int ShortNameHash { get; }
    public int TagHash { get; }
    public string? Name { get; }

    /// <summary>Cycles played: the integer part counts loops, the fraction is the position in the cycle.</summary>
    public float NormalizedTime { get; }

    /// <summary>Seconds of one cycle at the state's current speed.</summary>
    public float Length { get; }
    public float Speed { get; }
    public float SpeedMultiplier { get; }
    public bool Loop { get; }

    /// <summary>True when <paramref name="name"/> is the state's name or "Layer.State" path.</summary>
    public bool IsName(string name) => IsValid && (AnimatorHash.Of(name) is var h && (h == ShortNameHash || h == FullPathHash));

    public bool IsTag(string tag) => IsValid && AnimatorHash.Of(tag) == TagHash;
}
