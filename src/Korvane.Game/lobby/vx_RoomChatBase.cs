using VEKT.Internal;

/// <summary>The room chat. This part holds the local notice the match manager writes; the lobby layer adds the chat.</summary>
public abstract partial class vx_RoomChatBase : vx_Behaviour
{
    public static vx_RoomChatBase? Instance => SceneInstance<vx_RoomChatBase>.Get();

    /// <summary>Adds a line to this client's chat only.</summary>
    public abstract void SetChatLocally(string text);
}
