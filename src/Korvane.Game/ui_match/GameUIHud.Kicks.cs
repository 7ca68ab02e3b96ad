using System.Globalization;
using System.Numerics;
using Korvane.Menu;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Relay.Values;

namespace Korvane.GameUI;

/// <summary>The two rules that remove the local player from the match, and the ping the room sees.</summary>
public partial class GameUIHud
{
    private int _shownAfkSeconds = -1;

    /// <summary>
    /// The inactivity rule, each frame while the match is played: being dead, behind a panel or outside the playing
    /// state restarts the count; so do a move of the body, a turn of the view, a held key, a touch or a moved pointer.
    /// The warning shows for the last <see cref="AfkWarningSeconds"/>; at the limit the player leaves.
    /// </summary>
    private void CheckActivity(GameUIView view, float now)
    {
        vx_GameCoreSettings core = vx_GameData.CoreSettings;
        if (!core.DetectAFK)
        {
            view.Visible(AfkWarning, false);
            return;
        }
        if (!_owner!.IsAlive || _owner.BlockingInput || vx_GameManager.Instance is not { GameMatchState: MatchState.Playing })
        {
            _lastInput = now;
            view.Visible(AfkWarning, false);
            Remember();
            return;
        }
        vx_PlayerReferences? hub = vx_VEKT.LocalPlayerReferences;
        bool active = Input.AnyKey || ScreenTouched() || Vector2.DistanceSquared(Input.MousePosition, _oldMouse) >= 1e-10f;
        if (hub.IsAlive())
        {
            active |= Vector3.DistanceSquared(hub!.CachedHubTransform.Position, _lastPlayerPosition) > 0.0001f;
            if (hub.PlayerCameraTransform is { } camera)
                active |= Quat.Angle(camera.Rotation, _lastViewRotation) > 0.05f;
        }
        if (active)
            _lastInput = now;
        Remember();
        float remaining = core.AFKTimeLimit - (now - _lastInput);
        bool warn = remaining < AfkWarningSeconds;
        view.Visible(AfkWarning, warn);
        if (warn)
        {
            int shown = (int)Math.Max(0d, Math.Ceiling(remaining));
            if (shown != _shownAfkSeconds)
            {
                _shownAfkSeconds = shown;
                view.Text(AfkWarning + "/Message", MenuLocalization.Text("inactive.warning", "Inactive — return to the match") + " "
                    + shown.ToString(CultureInfo.InvariantCulture));
            }
        }
        if (remaining <= 0f)
        {
            if (vx_RelayNetwork.Instance is { } network)
                network.HasAFKKick = true;
            _owner.LeaveMatch(RoomLeaveCause.GameLogic);
        }
    }

    /// <summary>A finger of the player's own is on the screen: the stand-in fingers the desktop controls hold down for
    /// the keys and the mouse are no activity of their own.</summary>
    private static bool ScreenTouched()
    {
        IReadOnlyList<Touch> touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].Source != TouchSource.Virtual)
                return true;
        }
        return false;
    }

    /// <summary>Keeps the body's place, the view's turn and the pointer for the next check.</summary>
    private void Remember()
    {
        if (vx_VEKT.LocalPlayerReferences is { } hub && hub.IsAlive())
        {
            _lastPlayerPosition = hub.CachedHubTransform.Position;
            if (hub.PlayerCameraTransform is { } camera)
                _lastViewRotation = camera.Rotation;
        }
        _oldMouse = Input.MousePosition;
    }

    /// <summary>
    /// The ping rule, each frame while the match is played: every <see cref="PingInterval"/> seconds the ping is
    /// sampled, shown in its colour and published to the room; a run of samples at or above the room's limit that lasts
    /// <see cref="HighPingGrace"/> seconds from its first sample removes the player, and a sample below the limit ends
    /// the run.
    /// </summary>
    private void CheckPing(GameUIView view, float now)
    {
        if (now >= _nextPing)
        {
            _nextPing = now + PingInterval;
            _ping = PingSource();
            Color color = MainMenuController.PingColor(_ping);
            Text text = view.Text(PingText, _ping.ToString(CultureInfo.InvariantCulture));
            text.Color = color;
            if (view.TryFind(Signal, out Transform signal))
            {
                signal.SceneObject.GetComponentsInChildren(true, _signalImages);
                foreach (Image image in _signalImages)
                    image.Color = new Color(color.R, color.G, color.B, image.Color.A);
                _signalImages.Clear();
            }
            vx_RelayNetwork.LocalPlayer?.SetProperties(new PropertyTable { [GameUIController.PingProperty] = _ping });
            int limit = vx_RoomSettings.GetRoomInfo()?.maxPing ?? DefaultMaxPing;
            bool high = _ping >= limit;
            view.Visible(HighPingWarning, high);
            if (!high)
                _highPingSince = -1f;
            else if (_highPingSince < 0f)
                _highPingSince = now;
        }
        if (_highPingSince >= 0f && now - _highPingSince >= HighPingGrace)
        {
            vx_RelayNetwork.Instance?.OnPingKick();
            _owner!.LeaveMatch(RoomLeaveCause.GameLogic);
        }
    }
}
