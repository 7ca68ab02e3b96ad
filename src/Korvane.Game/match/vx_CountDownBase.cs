using Korvane.Platform;
using VEKT.Internal;

/// <summary>
/// The start countdown that the clock reaches: the master counts, every client shows the counts (raised event 120,
/// payload {"c": seconds left}), and at zero each client starts the clock.
/// </summary>
public abstract class vx_CountDownBase : Component
{
    /// <summary>The payload key of the count (the payload is <see cref="CountdownEvent"/>).</summary>
    public const string CountKey = CountdownEvent.CountKey;

    /// <summary>The scene's countdown, found on first use; none when the scene has none.</summary>
    public static vx_CountDownBase? Instance => SceneInstance<vx_CountDownBase>.Get();

    public virtual bool IsCounting { get; set; }

    /// <summary>Raised on this client with every count it shows, so that a display can follow the countdown.</summary>
    public event Action<int>? Counted;

    /// <summary>Starts the configured countdown on the master; a running one restarts only when asked.</summary>
    public abstract void StartCountDown(bool overrideIfStarted);

    /// <summary>Starts counting down from <paramref name="duration"/> seconds on the master.</summary>
    public abstract void StartCountdown(int duration);

    /// <summary>Shows a count.</summary>
    public abstract void SetCount(int count);

    /// <summary>Takes the counts of a new start (a new round) on a client that does not drive the countdown. The
    /// framework countdown takes every count it receives, so it has nothing to clear.</summary>
    public virtual void Rearm()
    {
    }

    protected void RaiseCounted(int count) => Counted?.Invoke(count);
}
