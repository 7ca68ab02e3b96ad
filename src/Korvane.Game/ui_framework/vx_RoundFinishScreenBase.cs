using VEKT.Internal;

/// <summary>
/// The interface's round-finish screen: the game mode hands it the round's result and the clock its after-match
/// countdown. The base also runs a countdown of its own for screens that lead on by themselves.
/// </summary>
public abstract partial class vx_RoundFinishScreenBase : vx_Behaviour
{
    private int _countdown;
    private Action? _countCallback;

    /// <summary>The scene's round-finish screen, found on first use; none when the scene has none.</summary>
    public static vx_RoundFinishScreenBase? Instance => SceneInstance<vx_RoundFinishScreenBase>.Get();

    /// <summary>When true the screen leads from the results to what follows, and the clock runs no after-match
    /// countdown of its own.</summary>
    public virtual bool ControlsResultsTransition => false;

    public abstract void Show(MatchOverInformation info);

    public abstract void Hide();

    /// <summary>Seconds left of the after-match countdown.</summary>
    public abstract void SetCountdown(int seconds);

    /// <summary>Counts <paramref name="count"/> seconds, one a second from a second from now, then runs the callback
    /// once; a new countdown replaces a running one.</summary>
    public void StartCountdown(int count, Action callback)
    {
        CancelInvoke(nameof(Countdown));
        _countdown = count;
        _countCallback = callback;
        InvokeRepeating(nameof(Countdown), 1f, 1f);
    }

    /// <summary>One second of the countdown.</summary>
    private void Countdown()
    {
        int before = _countdown--;
        if (before > 1)
            return;
        CancelInvoke(nameof(Countdown));
        Action? callback = _countCallback;
        _countCallback = null;
        callback?.Invoke();
    }
}
