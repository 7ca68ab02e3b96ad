using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Relay;

/// <summary>
/// The window a private room's join opens: the typed password goes to the room server, which answers a wrong one
/// ("Wrong room password") or a full room ("Room is full"); either clears the entry. An empty entry does nothing and a
/// ping at the room's limit is refused before anything is sent.
/// </summary>
public class vx_LobbyRoomPasswordWindow : Component
{
    public InputField? passwordInput;
    public Text? logText;
    public SceneObject? content;

    /// <summary>The room the window asks for.</summary>
    public LobbyRoom? Room { get; private set; }

    /// <summary>A join was sent and its answer is awaited.</summary>
    public bool IsJoining { get; private set; }

    public void Open(LobbyRoom room)
    {
        Room = room ?? throw new ArgumentNullException(nameof(room));
        IsJoining = false;
        SetLog(string.Empty);
        if (passwordInput != null)
            passwordInput.Text = string.Empty;
        (content ?? SceneObject).SetActive(true);
    }

    public void Close()
    {
        IsJoining = false;
        Room = null;
        (content ?? SceneObject).SetActive(false);
    }

    public void Submit() => Submit(passwordInput?.Text ?? string.Empty);

    public void Submit(string password)
    {
        if (Room is not { } room || string.IsNullOrEmpty(password) || IsJoining)
            return;
        if (vx_RelayNetwork.GetPing() >= vx_Lobby.MaxPingOf(room))
        {
            SetLog(vx_Lobby.PingTooHighText);
            return;
        }
        IsJoining = vx_Lobby.Instance?.JoinByName(room.Name, password) ?? false;
    }

    public const string TooManyAttemptsText = "Too many wrong passwords, try again later";

    /// <summary>The server's refusal of the join this window sent.</summary>
    public void OnJoinFailed(RelayError error)
    {
        if (!IsJoining)
            return;
        IsJoining = false;
        SetLog(error switch
        {
            RelayError.WrongPassword => vx_GameTexts.WrongRoomPassword,
            RelayError.RoomFull => vx_Lobby.RoomFullText,
            RelayError.TooManyAttempts => TooManyAttemptsText,
            _ => error.ToString(),
        });
        if (passwordInput != null)
            passwordInput.Text = string.Empty;
    }

    /// <summary>The window's message line.</summary>
    public string Log => logText?.Value ?? string.Empty;

    private void SetLog(string text)
    {
        if (logText != null)
            logText.Value = text;
    }
}
