using VEKT.Internal;
using Korvane.Platform;

/// <summary>The waiting room's screen as the room logic drives it.</summary>
public abstract class vx_WaitingRoomUIBase : Component
{
    public abstract void ShowLoadingScreen(bool show);

    public abstract void SetActive(bool active);

    public abstract void UpdatePlayerCount();

    public abstract void UpdateRoomInfoUI();

    public abstract void UpdatePlayerList();

    /// <summary>The rows' ready and master markers; nothing in the base.</summary>
    public virtual void UpdatePlayers()
    {
    }

    /// <summary>The scene's waiting screen (hidden until a room is entered), found on first use; none when the scene has none.</summary>
    public static vx_WaitingRoomUIBase? Instance => SceneInstance<vx_WaitingRoomUIBase>.Get(includeInactive: true);
}
