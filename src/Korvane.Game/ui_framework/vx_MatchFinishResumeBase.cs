using VEKT.Internal;

/// <summary>The interface's end-of-match summary. The interface layer supplies the concrete summary.</summary>
public abstract partial class vx_MatchFinishResumeBase : vx_Behaviour
{
    /// <summary>The scene's summary, found on first use; none when the scene has none.</summary>
    public static vx_MatchFinishResumeBase? Instance => SceneInstance<vx_MatchFinishResumeBase>.Get();

    /// <summary>Gathers the local player's results of the round that just ended.</summary>
    public abstract void CollectMatchData();

    /// <summary>Shows or hides the summary.</summary>
    public abstract void SetActive(bool active);
}
