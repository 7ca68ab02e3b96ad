using System.Globalization;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Relay;

/// <summary>One friend's row: the name, ONLINE or OFFLINE in its colour, the room in brackets and a button that joins
/// it, and a button that removes the friend.</summary>
public class vx_FriendInfo : vx_FriendInfoBase
{
    public const string RoomFormat = "[{0}]";
    public const string RoomGoneText = "This room doesn't exits more";

    public Text? NameText;
    public Text? StatusText;
    public Image? StatusImage;
    public Text? RoomText;
    public SceneObject? JoinButton;
    public Color OnlineColor = new(0.48f, 0.88f, 0.48f);
    public Color OffLineColor = new(0.62f, 0.65f, 0.7f);
    public string roomName = string.Empty;
    public string OnlineText = "ONLINE";
    public string OffLineText = "OFFLINE";

    /// <summary>The list the remove button takes the friend from.</summary>
    public vx_FriendListBase? List { get; set; }

    public string FriendName { get; private set; } = string.Empty;

    public override void Set(FriendStatus status)
    {
        ArgumentNullException.ThrowIfNull(status);
        FriendName = status.UserId;
        roomName = status.IsOnline ? status.Room : string.Empty;
        if (NameText != null)
            NameText.Value = status.UserId;
        Color colour = status.IsOnline ? OnlineColor : OffLineColor;
        if (StatusText != null)
        {
            StatusText.Value = status.IsOnline ? OnlineText : OffLineText;
            StatusText.Color = colour;
        }
        if (StatusImage != null)
            StatusImage.Color = colour;
        if (RoomText != null)
            RoomText.Value = roomName.Length > 0 ? string.Format(CultureInfo.InvariantCulture, RoomFormat, roomName) : string.Empty;
        JoinButton?.SetActive(roomName.Length > 0);
    }

    /// <summary>Joins the friend's room: through its row's rules (its ping limit and password) when the lobby lists
    /// it, else by name.</summary>
    public void JoinRoom()
    {
        if (roomName.Length == 0)
        {
            Log.Info(RoomGoneText);
            return;
        }
        if (vx_Lobby.Instance is not { } lobby)
            return;
        LobbyRoom? listed = Engine.CurrentOrNull?.GetSystem<RelayNetworkSystem>()?.Client.RoomList.FirstOrDefault(r => r.Name == roomName);
        if (listed != null)
            lobby.JoinRoomRow(listed);
        else
            lobby.JoinByName(roomName, null);
    }

    public void Remove() => List?.RemoveFriend(FriendName);
}
