using System.Globalization;
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>
/// Watches the local input during a match: after half the idle limit it starts watching, in the last 10 seconds it
/// shows a countdown, and once the limit has passed without a key, button or pointer movement it takes the player
/// out of the match (once). Any input before that hides the warning. Off unless the core settings ask for it.
/// </summary>
public class vx_AFK : vx_Behaviour
{
    /// <summary>Seconds before the kick during which the countdown shows.</summary>
    public const float WarningSeconds = 10f;

    /// <summary>The warning text; none draws nothing but the count still runs.</summary>
    public Text? afkText;

    /// <summary>Game time of the last input.</summary>
    public float lastInput;

    public Vector2 oldMousePosition;

    /// <summary>Set once the kick has run; never reset.</summary>
    public bool Leaving;

    /// <summary>Idle for more than half the limit.</summary>
    public bool Watching;

    /// <summary>Idle seconds before the kick (from the core settings).</summary>
    public float AFKTimeLimit = 60f;

    /// <summary>The warning as last shown; empty while hidden.</summary>
    public string Warning { get; private set; } = string.Empty;

    protected override void OnCreate()
    {
        base.OnCreate();
        vx_GameCoreSettings core = vx_GameData.CoreSettings;
        AFKTimeLimit = core.AFKTimeLimit;
        lastInput = Time.TimeSinceStart;
        if (core.DetectAFK)
            return;
        Enabled = false;
        SceneObject.SetActive(false);
    }

    protected internal override void OnUpdate()
    {
        float now = Time.TimeSinceStart;
        Vector2 pointer = Input.MousePosition;
        bool active = vx_RelayNetwork.LocalPlayer is null || Input.AnyKey
            || Vector2.DistanceSquared(pointer, oldMousePosition) >= 1e-10f;
        if (active)
        {
            lastInput = now;
            if (Watching)
                HideWarning();
            Watching = false;
        }
        else if (now - lastInput > AFKTimeLimit * 0.5f)
        {
            Watching = true;
        }
        oldMousePosition = pointer;
        float remaining = AFKTimeLimit - (now - lastInput);
        if (lastInput + AFKTimeLimit - WarningSeconds < now && remaining >= 0f)
            SetAFKCount(remaining);
        if (lastInput + AFKTimeLimit < now && !Leaving)
        {
            vx_UtilityHelper.LockCursor(false);
            if (vx_RelayNetwork.Instance is { } network)
                network.HasAFKKick = true;
            LeaveMatch();
            Leaving = true;
        }
    }

    /// <summary>Shows the warning with the seconds left, two decimals.</summary>
    public void SetAFKCount(float seconds)
    {
        Warning = string.Format(CultureInfo.InvariantCulture, vx_GameTexts.AFKWarning, seconds.ToString("F2", CultureInfo.InvariantCulture));
        if (!afkText.IsAlive())
            return;
        afkText!.SceneObject.SetActive(true);
        afkText.Value = Warning;
    }

    /// <summary>Leaves the room (staying in it as inactive), or goes to the main menu when not connected.</summary>
    public void LeaveMatch()
    {
        if (vx_RelayNetwork.IsConnected)
            vx_RelayNetwork.LeaveRoom(true);
        else
            vx_UtilityHelper.LoadLevel(vx_GameData.CoreSettings.MainMenuScene);
    }

    private void HideWarning()
    {
        Warning = string.Empty;
        if (afkText.IsAlive())
            afkText!.SceneObject.SetActive(false);
    }
}
