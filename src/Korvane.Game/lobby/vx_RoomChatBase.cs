using VEKT.Internal;

/// <summary>
/// The room chat, through which the framework reaches whatever chat the scene holds: the match manager posts local
/// notices, the touch layer's chat button submits. Lines travel as event 105 (see <see cref="Korvane.GameUI.ChatMessage"/>).
/// </summary>
public abstract partial class vx_RoomChatBase : vx_Behaviour
{
    public static vx_RoomChatBase? Instance => SceneInstance<vx_RoomChatBase>.Get();

    /// <summary>The chat may be used in this scene; true from creation.</summary>
    public bool IsChatAvailable { get; set; } = true;

    /// <summary>The local player may send; true from creation.</summary>
    public bool CanUseTheChat { get; set; } = true;

    /// <summary>Sends a line.</summary>
    public abstract void SetChat(string text);

    /// <summary>Adds a line to this client's chat only.</summary>
    public abstract void SetChatLocally(string text);

    /// <summary>The submit key or button.</summary>
    public abstract void OnSubmit();

    /// <summary>Shows or hides the input.</summary>
    public abstract void SetActiveUI(bool active);

    /// <summary>Blocks or frees the input; the base does nothing.</summary>
    public virtual void BlockChat(bool block)
    {
    }
}
