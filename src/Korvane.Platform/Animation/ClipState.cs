namespace Korvane.Platform;

/// <summary>
/// One clip of a <see cref="ClipPlayer"/> and how it plays: its time, speed, weight and wrap mode. A state that is
/// not playing keeps its time at 0 and its weight at 0.
/// </summary>
public sealed class ClipState
{
    private float _time;

    internal ClipState(string name, AnimationClip clip, bool copy)
    {
        Name = name;
        Clip = clip;
        IsCopy = copy;
    }

    public string Name { get; private set; }

    public AnimationClip Clip { get; private set; }

    /// <summary>Seconds of the clip at speed 1.</summary>
    public float Length => Clip.Length;

    /// <summary>Seconds into the clip. Setting it moves playback there; an event at exactly that time is called at
    /// the next step.</summary>
    public float Time
    {
        get => _time;
        set
        {
            _time = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
            EventsFromTime = true;
        }
    }

    /// <summary>How far into the clip, in cycles (1 at its end).</summary>
    public float NormalizedTime
    {
        get => _time / Length;
        set => Time = value * Length;
    }

    /// <summary>Playback speed; 2 plays the clip in half its length. A state playing backwards calls no events.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>How much the state has a say in the pose, 0 to 1; cross-fades move it.</summary>
    public float Weight { get; internal set; }

    /// <summary>The weight a running fade moves towards.</summary>
    public float TargetWeight { get; internal set; }

    /// <summary>Weight gained or lost per second while fading; infinite when the weight is set at once.</summary>
    internal float FadeRate { get; set; } = float.PositiveInfinity;

    /// <summary>The state is playing.</summary>
    public bool Enabled { get; internal set; }

    /// <summary>At the end of the clip; Default takes the player's mode.</summary>
    public ClipWrapMode WrapMode { get; set; }

    /// <summary>A run of the clip cut short by a restarting cross-fade, left to fade out; it goes once faded.</summary>
    public bool IsCopy { get; }

    /// <summary>Events at exactly the current time are still to be called (the state was just started or moved).</summary>
    internal bool EventsFromTime { get; set; }

    internal void SetTimeSilently(float seconds) => _time = seconds;

    /// <summary>A spare copy takes up another run.</summary>
    internal void Reuse(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
        Halt();
        Speed = 1f;
        WrapMode = ClipWrapMode.Default;
    }

    /// <summary>Not playing: time and weight back to 0.</summary>
    internal void Halt()
    {
        Enabled = false;
        _time = 0f;
        Weight = 0f;
        TargetWeight = 0f;
        FadeRate = float.PositiveInfinity;
        EventsFromTime = false;
    }
}
