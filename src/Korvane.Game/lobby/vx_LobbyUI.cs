using VEKT.Internal;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>
/// The framework lobby's screens: windows and pop-ups by name (one window at a time, pop-ups over it), the question
/// window, a message over everything, and the black screen the lobby fades in before a room and out after one.
/// </summary>
public class vx_LobbyUI : Component
{
    public const string PlayerNameWindow = "player name";
    public const string MainWindow = "main";
    public const string CreateRoomWindow = "create room";
    public const string PasswordWindow = "password";
    public const string KickedPopUp = "kicked";
    public const string PingKickPopUp = "ping kick";
    public const string AfkKickPopUp = "afk kick";
    public const string MaxRoomPingPopUp = "max room ping";

    public readonly Dictionary<string, SceneObject> Windows = new(StringComparer.Ordinal);
    public readonly Dictionary<string, SceneObject> PopUps = new(StringComparer.Ordinal);
    public vx_ConfirmationWindow? confirmationWindow;
    public Text? overAllMessage;
    public vx_CanvasGroupFader? blackScreenFader;

    /// <summary>The lobby's interface, found once by a scene search.</summary>
    public static vx_LobbyUI? Instance => SceneInstance<vx_LobbyUI>.Get(includeInactive: true);

    /// <summary>The name of the window showing; none while all are hidden.</summary>
    public string? CurrentWindow { get; private set; }

    protected override void OnStarted() => LoadSettings();

    /// <summary>The notices of a kick the player comes back from, each cleared once shown,.</summary>
    public void LoadSettings()
    {
        if (Engine.Prefs.GetInt(vx_RelayNetwork.KickPreferenceKey, 0) == 1)
            ShowPopUpWindow(KickedPopUp);
        Engine.Prefs.SetInt(vx_RelayNetwork.KickPreferenceKey, 0);
        if (vx_RelayNetwork.Instance is { } network)
        {
            if (network.hasPingKick)
            {
                ShowPopUpWindow(PingKickPopUp);
                network.hasPingKick = false;
            }
            if (network.HasAFKKick)
            {
                ShowPopUpWindow(AfkKickPopUp);
                network.HasAFKKick = false;
            }
        }
    }

    /// <summary>Shows the named window alone; an unknown name hides every window.</summary>
    public void ChangeWindow(string name)
    {
        HideAll();
        if (Windows.TryGetValue(name, out SceneObject? window))
        {
            window.SetActive(true);
            CurrentWindow = name;
        }
    }

    public void Home() => ChangeWindow(MainWindow);

    public void HideAll()
    {
        foreach (SceneObject window in Windows.Values)
            window.SetActive(false);
        CurrentWindow = null;
    }

    public void ShowPopUpWindow(string name)
    {
        if (PopUps.TryGetValue(name, out SceneObject? popUp))
            popUp.SetActive(true);
    }

    public void HidePopUpWindow(string name)
    {
        if (PopUps.TryGetValue(name, out SceneObject? popUp))
            popUp.SetActive(false);
    }

    public bool IsPopUpShowing(string name) => PopUps.TryGetValue(name, out SceneObject? popUp) && popUp.ActiveSelf;

    /// <summary>Asks through the lobby's question window; without a lobby nothing is asked and nothing runs.</summary>
    public static void ShowConfirmationWindow(string text, Action? accept, Action? cancel) =>
        Instance?.confirmationWindow?.Ask(text, accept, cancel);

    /// <summary>A line over every window (empty hides it).</summary>
    public void ShowOverAllMessage(string text)
    {
        if (overAllMessage == null)
            return;
        overAllMessage.Value = text;
        overAllMessage.SceneObject.SetActive(text.Length > 0);
    }

    /// <summary>Fades the black screen in or out; the routine to wait on, none without a black screen.</summary>
    public Routine? FadeBlackScreen(bool fadeIn, float seconds)
    {
        if (blackScreenFader == null)
            return null;
        return fadeIn ? blackScreenFader.FadeIn(seconds, null) : blackScreenFader.FadeOut(seconds, null);
    }
}
