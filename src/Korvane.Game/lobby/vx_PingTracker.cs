using System.Globalization;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>
/// The framework's own ping display and high-ping guard: measures the round trip every <see cref="fetchPingEach"/>
/// seconds, shows it when the player's "Show Ping" setting asks for it, lights <see cref="highPingIndicator"/> while
/// the ping is at or above the room's limit and leaves the room (keeping the slot) <see cref="kickAfter"/> seconds
/// after the first high measurement, unless a measurement below the limit came first. The game's heads-up display
/// carries its own guard; this one acts only in a scene that places it.
/// </summary>
public class vx_PingTracker : vx_Behaviour
{
    public const string ShowPingSetting = "Show Ping";
    public const int DefaultMaxPing = 1000;

    public int fetchPingEach = 5;
    public int kickAfter = 10;
    public string displayFormat = "PING: {0}";
    public SceneObject? highPingIndicator;
    public Text? pingText;
    public int maxPingAllowed = DefaultMaxPing;
    public bool isWarned;
    public bool isShowingPing;

    /// <summary>Where a measurement comes from: the network facade's round trip unless given another.</summary>
    public Func<int> PingSource { get; set; } = vx_RelayNetwork.GetPing;

    /// <summary>Milliseconds of the last measurement.</summary>
    public int CurrentPing { get; private set; }

    private Action? _onSettings;

    protected override void OnStarted()
    {
        InvokeRepeating(nameof(FetchPing), 0f, Math.Max(1, fetchPingEach));
        if (vx_RoomSettings.Instance is { } settings)
            maxPingAllowed = settings.CurrentRoomInfo.maxPing;
        ApplySettings();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        _onSettings ??= ApplySettings;
        vx_EventHandler.onGameSettingsChange += _onSettings;
    }

    protected override void OnDisabled()
    {
        vx_EventHandler.onGameSettingsChange -= _onSettings;
        base.OnDisabled();
    }

    /// <summary>The ping text follows the player's "Show Ping" setting.</summary>
    public void ApplySettings()
    {
        if (pingText == null)
            return;
        isShowingPing = vx_RuntimeSettingsProfile.InUse?.GetSettingOf(ShowPingSetting) is true;
        pingText.SceneObject.SetActive(isShowingPing);
    }

    public void FetchPing()
    {
        CurrentPing = PingSource();
        PingCheck();
    }

    /// <summary>A ping at the limit counts as high. Once a kick is pending only a low measurement cancels it; later
    /// high ones do not push it back.</summary>
    public void PingCheck()
    {
        if (isShowingPing && pingText != null)
            pingText.Value = string.Format(CultureInfo.InvariantCulture, displayFormat, CurrentPing);
        if (CurrentPing < maxPingAllowed)
        {
            highPingIndicator?.SetActive(false);
            if (isWarned)
            {
                CancelInvoke(nameof(KickDuePing));
                isWarned = false;
            }
            return;
        }
        highPingIndicator?.SetActive(true);
        if (isWarned)
            return;
        Invoke(nameof(KickDuePing), kickAfter);
        isWarned = true;
    }

    /// <summary>Marks the facade kicked for high ping (the lobby shows why) and leaves the room, keeping the slot.</summary>
    public void KickDuePing()
    {
        isWarned = false;
        vx_RelayNetwork.Instance?.OnPingKick();
        vx_RelayNetwork.LeaveRoom(true);
    }
}
