using Korvane.Platform;
using VEKT.InputManager;

namespace VEKT.Mobile;

/// <summary>
/// The desktop's way into the touch layer, beside the touch hub. While the local player is in play (the touch canvas
/// is shown, gameplay has input and no chat is open) it holds the cursor and turns on the platform's match mapping,
/// where the movement keys drive a finger on the stick and mouse motion a finger on the look pad; and it presses the
/// hub's buttons for the fire, aim, reload, jump and crouch bindings, as the on-screen buttons would.
/// </summary>
public sealed class DesktopTouchBridge : Component
{
    private vx_TouchHelper? _hub;
    private bool _inPlay;
    private bool _firePressed;

    /// <summary>Whether the desktop mapping is driving the touch layer.</summary>
    public bool InPlay => _inPlay;

    protected override void OnFrame()
    {
        if (!_hub.IsAlive())
            _hub = GetComponent<vx_TouchHelper>();
        bool play = _hub is not null && _hub.IsCanvasVisible && vx_GameInput.IsCursorLocked && !vx_GameData.isChatting;
        if (play != _inPlay)
        {
            _inPlay = play;
            RawInput.SetDesktopMatchMode(play);
            if (!play && _hub is not null)
                ReleaseFire(_hub);
        }

        if (!play)
            return;
        if (!_firePressed && vx_GameInput.Fire(GameInputType.Down))
        {
            _firePressed = true;
            _hub!.FireDown = true;
            _hub.OnFireClicked();
        }
        else if (_firePressed && !vx_GameInput.Fire(GameInputType.Hold))
        {
            ReleaseFire(_hub!);
        }

        if (vx_GameInput.Aim(GameInputType.Down))
            _hub!.SetAim();
        if (vx_GameInput.Reload(GameInputType.Down))
            _hub!.OnReloadClicked();
        if (vx_GameInput.Jump(GameInputType.Down))
            _hub!.OnJumpClicked();
        if (vx_GameInput.Crouch(GameInputType.Down))
            _hub!.OnCrouchClicked();
    }

    protected override void OnDisabled()
    {
        if (!_inPlay)
            return;
        _inPlay = false;
        RawInput.SetDesktopMatchMode(false);
        if (_hub.IsAlive())
            ReleaseFire(_hub!);
    }

    /// <summary>Lets go of the fire button this bridge holds; a release the hub already made (death, pause) is not repeated.</summary>
    private void ReleaseFire(vx_TouchHelper hub)
    {
        if (!_firePressed)
            return;
        _firePressed = false;
        if (!hub.FireDown)
            return;
        hub.FireDown = false;
        hub.OnFireClickUp();
    }
}
