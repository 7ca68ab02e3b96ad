using VEKT.Internal;
using VEKT.Internal.Structures;

/// <summary>The list that shows kill-feed lines; the kill feed hands it every line it receives.</summary>
public abstract class vx_KillFeedUIBase : vx_Behaviour
{
    /// <summary>The scene's list, found on first use; none when the scene has none.</summary>
    public static vx_KillFeedUIBase? Instance => SceneInstance<vx_KillFeedUIBase>.Get();

    /// <summary>Shows the line.</summary>
    public abstract void SetKillFeed(KillFeed feed);
}
