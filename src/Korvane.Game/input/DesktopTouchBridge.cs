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
    private vx_TouchHelper? hub;
    private bool inPlay;
    private bool firePressed;

    /// <summary>Whether the desktop mapping is driving the touch layer.</summary>
    public bool InPlay => inPlay;

    protected override void OnFrame()
    {
        if (!hub.IsAlive())
            hub = GetComponent<vx_TouchHelper>();
        bool play = hub is not null && hub.IsCanvasVisible && vx_GameInput.IsCursorLocked && !vx_GameData.isChatting;
        if (play != inPlay)
        {
            inPlay = play;
            RawInput.SetDesktopMatchMode(play);
            if (!play && hub is not null)
                ReleaseFire(hub);
        }

        if (!play)
            return;
        if (!firePressed && vx_GameInput.Fire(GameInputType.Down))
        {
            firePressed = true;
            hub!.FireDown = true;
            hub.OnFireClicked();
        }
        else if (firePressed && !vx_GameInput.Fire(GameInputType.Hold))
        {
            ReleaseFire(hub!);
        }

        if (vx_GameInput.Aim(GameInputType.Down))
            hub!.SetAim();
        if (vx_GameInput.Reload(GameInputType.Down))
            hub!.OnReloadClicked();
        if (vx_GameInput.Jump(GameInputType.Down))
            hub!.OnJumpClicked();
        if (vx_GameInput.Crouch(GameInputType.Down))
            hub!.OnCrouchClicked();
    }

    protected override void OnDisabled()
    {
        if (!inPlay)
            return;
        inPlay = false;
        RawInput.SetDesktopMatchMode(false);
        if (hub.IsAlive())
            ReleaseFire(hub!);
    }

    /// <summary>Lets go of the fire button this bridge holds; a release the hub already made (death, pause) is not repeated.</summary>
    private void ReleaseFire(vx_TouchHelper hub)
    {
        if (!firePressed)
            return;
        firePressed = false;
        if (!hub.FireDown)
            return;
        hub.FireDown = false;
        hub.OnFireClickUp();
    }
}
