using VEKT.Internal;

/// <summary>
/// The interface's round-finish screen: the game mode hands it the round's result and the clock its after-match
/// countdown. The interface layer supplies the concrete screen.
/// </summary>
public abstract partial class vx_RoundFinishScreenBase : vx_Behaviour
{
    /// <summary>The scene's round-finish screen, found on first use; none when the scene has none.</summary>
    public static vx_RoundFinishScreenBase? Instance => SceneInstance<vx_RoundFinishScreenBase>.Get();

    /// <summary>When true the screen leads from the results to what follows, and the clock runs no after-match
    /// countdown of its own.</summary>
    public abstract bool ControlsResultsTransition { get; }

    public abstract void Show(MatchOverInformation info);

    public abstract void Hide();

    /// <summary>Seconds left of the after-match countdown.</summary>
    public abstract void SetCountdown(int seconds);
}
