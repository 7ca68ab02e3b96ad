using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.InputManager;
using VEKT.Internal;

namespace VEKT.Mobile;

/// <summary>
/// The desktop's one way into the touch layer, beside the touch hub. While the local player is in play (the touch
/// canvas is shown, gameplay has input, no chat is open and no full-screen map has the pointer) it holds the cursor
/// and plays the player's fingers: one on the movement stick, wherever the stick is, pushed by the movement bindings
/// or a pad's left stick; one swiping
/// the look area, moved by the mouse or a pad's right stick; and it presses the hub's buttons for the fire, aim,
/// reload, jump and crouch bindings (aiming while the aim binding is held). Where the match's touch controls are on
/// the screen it presses them instead, with a finger where each button really is: fire held on the fire area, the
/// reload binding held on the weapon button (a tap reloads, a hold opens the weapon wheel, and while the wheel is open
/// the mouse or a pad's look stick drags that finger to choose a slot instead of looking), a tap on jump and on crouch; the stick finger
/// then touches down on the stick's centre, since those controls move the stick under a landing finger.
/// Leaving play cancels: the fingers lift and held fire lets go without a shot.
/// </summary>
public sealed class DesktopTouchBridge : Component, IVirtualTouchSource
{
    /// <summary>The finger on the movement stick; far from the ids a touch screen hands out.</summary>
    public const int StickFingerId = 1001;

    /// <summary>The finger swiping the look area.</summary>
    public const int LookFingerId = 1002;

    /// <summary>The finger held on the touch controls' fire area.</summary>
    public const int FireFingerId = 1003;

    /// <summary>The finger held on the touch controls' weapon button.</summary>
    public const int WeaponFingerId = 1004;

    /// <summary>The finger tapping the touch controls' jump button.</summary>
    public const int JumpFingerId = 1005;

    /// <summary>The finger tapping the touch controls' crouch button.</summary>
    public const int CrouchFingerId = 1006;

    /// <summary>Pad sticks closer to rest than this are at rest: worn sticks never settle at exactly 0.</summary>
    public const float PadDeadZone = 0.12f;

    /// <summary>How far past the stick's rim a movement key puts the finger, so keys always give full deflection.</summary>
    private const float KeyReach = 1.25f;

    /// <summary>How far in (of the rim) the stick finger touches down, so it lands on the stick and not beside it.</summary>
    private const float TouchDownReach = 0.95f;

    /// <summary>A look finger that wandered this many screen heights from where it touched down starts there again.</summary>
    private const float LookWander = 50f;

    /// <summary>Where the match's touch controls are; the stick itself is found on the hub.</summary>
    public TouchLayout Layout = TouchLayout.Match;

    /// <summary>Look-finger motion, in screen pixels, per pixel of mouse motion.</summary>
    public float MouseLookScale = 1f;

    /// <summary>Look-finger speed at full tilt of a pad's look stick, in pixels of the look pad's reference height per second.</summary>
    public float PadLookSpeed = 1200f;

    private vx_TouchHelper? _hub;
    private bool _inPlay;
    private bool _firePressed;
    private bool _aimHeld;
    private bool _stickDown;
    private bool _lookDown;
    private Vector2 _lookStart;
    private Vector2 _lookPosition;
    private bool _weaponHeld;
    private Vector2 _weaponPosition;

    /// <summary>Whether the bridge is playing the touch controls.</summary>
    public bool InPlay => _inPlay;

    void IVirtualTouchSource.HoldFingers(VirtualTouches fingers)
    {
        if (!_hub.IsAlive())
            _hub = GetComponent<vx_TouchHelper>();
        var hub = _hub;
        bool play = hub is not null && hub.IsCanvasVisible && vx_GameInput.IsCursorLocked && !vx_GameData.isChatting
            && !vx_MiniMap.HoldsPointer;
        if (play != _inPlay)
        {
            _inPlay = play;
            if (!play)
                Leave();
        }

        if (!play)
            return;

        // Every frame, not on entering play only: gameplay shows and frees the cursor on its own (the room menu's
        // Escape, a suicide), and that must not take the look away while the player is still in play.
        RawInput.HoldCursor();
        var controls = SceneInstance<IMatchTouchControls>.Get();
        if (controls is not { Shown: true })
            controls = null;
        HoldStick(fingers, hub!, floating: controls is not null);
        bool wheel = controls is { WheelOpen: true } && _weaponHeld;
        HoldLook(fingers, still: wheel);
        if (controls is null)
        {
            _weaponHeld = false;
            PressButtons(hub!);
            return;
        }

        PressControls(fingers, hub!, controls, wheel);
    }

    protected override void OnEnabled() => RawInput.AddTouchSource(this);

    protected override void OnDisabled()
    {
        RawInput.RemoveTouchSource(this);
        if (!_inPlay)
            return;
        _inPlay = false;
        Leave();
    }

    /// <summary>
    /// The stick's push: the movement bindings with the keyboard mapping (the facade's movement axes with a pad's),
    /// or the first pad's left stick when it is pushed further. Keys push past the rim; a pad stick as far as it is tilted.
    /// </summary>
    private static Vector2 MovementPush()
    {
        Vector2 keys;
        if (vx_Input.IsGamePad)
        {
            keys = new Vector2(vx_Input.HorizontalAxis, vx_Input.VerticalAxis);
        }
        else
        {
            keys = new Vector2(
                (vx_Input.isButton("Right") ? 1f : 0f) - (vx_Input.isButton("Left") ? 1f : 0f),
                (vx_Input.isButton("Forward") ? 1f : 0f) - (vx_Input.isButton("Backward") ? 1f : 0f));
            if (keys != Vector2.Zero)
                keys = Vector2.Normalize(keys) * KeyReach;
        }

        var pad = RawInput.FirstPadStick(GamepadAxis.LeftX, GamepadAxis.LeftY);
        var push = pad.LengthSquared() > keys.LengthSquared() ? pad : keys;
        return push.Length() < PadDeadZone ? Vector2.Zero : push;
    }

    private void HoldStick(VirtualTouches fingers, vx_TouchHelper hub, bool floating)
    {
        var stick = hub.movementJoystick;
        var push = MovementPush();
        if (push == Vector2.Zero || !stick.IsAlive() || !stick!.IsActiveAndEnabled)
        {
            _stickDown = false;
            return;
        }

        float length = push.Length();
        if (!_stickDown && floating)
            push = Vector2.Zero;
        else if (!_stickDown && length > TouchDownReach)
            push *= TouchDownReach / length;
        _stickDown = true;
        fingers.Hold(StickFingerId, StickPoint(stick.RectTransform, push));
    }

    /// <summary>The screen point at <paramref name="push"/> from the stick's centre, its rim at 1 on each axis.</summary>
    private static Vector2 StickPoint(RectTransform rect, Vector2 push)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        float u = 0.5f + push.X * 0.5f;
        float v = 0.5f + push.Y * 0.5f;
        var world = corners[0] + (corners[3] - corners[0]) * u + (corners[1] - corners[0]) * v;
        return RectTransformUtility.WorldToScreenPoint(CanvasCamera(rect), world);
    }

    private static Camera? CanvasCamera(RectTransform rect)
    {
        var canvas = rect.GetComponentInParent<Canvas>()?.RootCanvas;
        return canvas is { RenderMode: RenderMode.ScreenSpaceCamera } ? canvas.WorldCamera : null;
    }

    /// <summary>The look finger: moved by the mouse and a pad's look stick, or held where it is when <paramref name="still"/>.</summary>
    private void HoldLook(VirtualTouches fingers, bool still)
    {
        int width = RawInput.ScreenWidth;
        int height = RawInput.ScreenHeight;
        if (!_lookDown)
        {
            _lookStart = LookStart(width, height);
            _lookPosition = _lookStart;
            _lookDown = true;
            fingers.Hold(LookFingerId, _lookPosition);
            return;
        }

        if (!still)
            _lookPosition += RawInput.MouseDelta * MouseLookScale + PadLook(height);
        // Lifting once in a long while keeps the finger where float positions are exact; it touches down again next frame.
        if (Vector2.Distance(_lookPosition, _lookStart) > LookWander * height)
        {
            _lookDown = false;
            return;
        }

        fingers.Hold(LookFingerId, _lookPosition);
    }

    /// <summary>The layout's look spot, or the look area's centre when the spot lies outside the area.</summary>
    private Vector2 LookStart(int width, int height)
    {
        var area = vx_MobileControlSettings.Instance?.TouchLookArea ?? new Rect(0.5f, 0f, 0.5f, 1f);
        var spot = Layout.LookSpot;
        bool inside = spot.X >= area.X && spot.X < area.X + area.Width && spot.Y >= area.Y && spot.Y < area.Y + area.Height;
        if (!inside)
            spot = new Vector2(area.X + area.Width * 0.5f, area.Y + area.Height * 0.5f);
        return new Vector2(spot.X * width, spot.Y * height);
    }

    /// <summary>This frame's look motion from a pad, in screen pixels: the mapping's look axes, or the first pad's right stick.</summary>
    private Vector2 PadLook(int height)
    {
        var tilt = vx_Input.IsGamePad
            ? new Vector2(vx_Input.MouseX, vx_Input.MouseY)
            : RawInput.FirstPadStick(GamepadAxis.RightX, GamepadAxis.RightY);
        if (tilt.Length() < PadDeadZone)
            return Vector2.Zero;
        float reference = vx_MobileControlSettings.Instance?.TouchReferenceHeight ?? 1080f;
        return tilt * (PadLookSpeed * RawInput.FrameTime * height / reference);
    }

    private void PressButtons(vx_TouchHelper hub)
    {
        // Down is asked every frame, also while fire is held: a binding's press filter only resets on a frame it is
        // asked and not pressed, and without that a press on the frame after a release would be lost.
        bool fireDown = vx_GameInput.Fire(GameInputType.Down);
        if (!_firePressed && fireDown)
        {
            _firePressed = true;
            hub.FireDown = true;
            hub.OnFireClicked();
        }
        else if (_firePressed && !vx_GameInput.Fire(GameInputType.Hold))
        {
            _firePressed = false;
            if (hub.FireDown)
            {
                hub.FireDown = false;
                hub.OnFireClickUp();
            }
        }

        // Aiming follows the held button: the hub's aim is a toggle, and pressed once per press it came out of step
        // whenever something else set it (a weapon switch, a death) and stayed inverted from then on.
        bool aimHeld = vx_GameInput.Aim(GameInputType.Hold);
        if (aimHeld && !hub.isAim)
            hub.SetAim();
        else if (!aimHeld && _aimHeld && hub.isAim)
            hub.SetAim();
        _aimHeld = aimHeld;
        if (vx_GameInput.Reload(GameInputType.Down))
            hub.OnReloadClicked();
        if (vx_GameInput.Jump(GameInputType.Down))
            hub.OnJumpClicked();
        if (vx_GameInput.Crouch(GameInputType.Down))
            hub.OnCrouchClicked();
    }

    /// <summary>
    /// The touch controls' buttons pressed with fingers where they are: fire held on the fire area, reload held on the
    /// weapon button (the mouse or a pad's look stick drags it while the wheel is open), a one-frame tap on jump and
    /// crouch. Aim stays a hold on the hub: the scope buttons toggle, the binding is held.
    /// </summary>
    private void PressControls(VirtualTouches fingers, vx_TouchHelper hub, IMatchTouchControls controls, bool wheel)
    {
        bool fireDown = vx_GameInput.Fire(GameInputType.Down);
        if (fireDown)
            _firePressed = true;
        else if (_firePressed && !vx_GameInput.Fire(GameInputType.Hold))
            _firePressed = false;
        if (_firePressed && controls.Button(MatchTouchButton.Fire) is { } fire)
            fingers.Hold(FireFingerId, StickPoint(fire, Vector2.Zero));

        bool reloadDown = vx_GameInput.Reload(GameInputType.Down);
        if (!_weaponHeld && reloadDown && controls.Button(MatchTouchButton.Weapon) is { } weapon)
        {
            _weaponHeld = true;
            _weaponPosition = StickPoint(weapon, Vector2.Zero);
        }
        else if (_weaponHeld && !reloadDown && !vx_GameInput.Reload(GameInputType.Hold))
        {
            _weaponHeld = false;
        }
        if (_weaponHeld)
        {
            if (wheel)
                _weaponPosition += RawInput.MouseDelta * MouseLookScale + PadLook(RawInput.ScreenHeight);
            fingers.Hold(WeaponFingerId, _weaponPosition);
        }

        if (vx_GameInput.Jump(GameInputType.Down) && controls.Button(MatchTouchButton.Jump) is { } jump)
            fingers.Hold(JumpFingerId, StickPoint(jump, Vector2.Zero));
        if (vx_GameInput.Crouch(GameInputType.Down) && controls.Button(MatchTouchButton.Crouch) is { } crouch)
            fingers.Hold(CrouchFingerId, StickPoint(crouch, Vector2.Zero));

        bool aimHeld = vx_GameInput.Aim(GameInputType.Hold);
        if (aimHeld && !hub.isAim)
            hub.SetAim();
        else if (!aimHeld && _aimHeld && hub.isAim)
            hub.SetAim();
        _aimHeld = aimHeld;
    }

    /// <summary>
    /// Out of play: the fingers lift (they are no longer held), the cursor is freed, and fire and aim are cancelled,
    /// not released, so a sniper that aims on press does not shoot because the chat opened.
    /// </summary>
    private void Leave()
    {
        _stickDown = false;
        _lookDown = false;
        _weaponHeld = false;
        RawInput.FreeCursor();
        // Before the lifted fingers reach the touch controls: a cancel there lets go without the release's shot or reload.
        SceneInstance<IMatchTouchControls>.Get()?.ResetInputs();
        if (!_hub.IsAlive())
            return;
        if (_firePressed)
        {
            _firePressed = false;
            _hub!.FireDown = false;
        }

        _hub!.isAim = false;
        _aimHeld = false;
    }
}
