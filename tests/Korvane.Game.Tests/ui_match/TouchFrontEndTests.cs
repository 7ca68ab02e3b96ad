using System.Numerics;
using Korvane.GameUI;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.Mobile;

namespace Korvane.Game.Tests.UiMatch;

/// <summary>
/// The match's touch front end as the desktop plays it: the keys and the mouse press its buttons through the desktop
/// bridge's stand-in fingers, and the player fires, reloads, jumps, crouches, moves and changes weapon in response.
/// The arena's loadout: 0 rifle, 1 pistol, 2 grenade, 3 knife.
/// </summary>
public class TouchFrontEndTests
{
    /// <summary>One player in the arena with the in-match interface, playing.</summary>
    private sealed class Player : IDisposable
    {
        public Player()
        {
            Room = new MatchRoom(data => data.coreSettings.useCountDownOnStart = false) { WithMatchInterface = true };
            C = Room.Open(MatchRoom.Rules(), 4, "ana")[0];
            // The interface's pointers: the buttons are pressed by fingers, as in the window.
            UiSystem.Of(C.Engine);
            Room.ChooseTeam(C, "Alpha");
            Room.Until(() => C.In(() => Touch.Shown && Guns.IsGameStarted && Guns.GetCurrentWeapon() is { CanFire: true } && EngineObject.FindFirst<DesktopTouchBridge>()!.InPlay),
                "the match plays and the touch controls show with a weapon ready");
            Device = InputSystem.Of(C.Engine).Simulated!;
            Frames(3);
        }

        public MatchRoom Room { get; }
        public MatchClient C { get; }
        public SimulatedInputDevice Device { get; }

        public static GameUITouch Touch => EngineObject.FindFirst<GameUITouch>()!;
        public static vx_GunManager Guns => vx_VEKT.LocalPlayerReferences!.gunManager!;
        public static vx_TouchHelper Hub => vx_TouchHelper.Instance!;
        public static WeaponWheelPointer Wheel => EngineObject.FindFirst<WeaponWheelPointer>(includeInactive: true)!;

        public T In<T>(Func<T> read) => C.In(read);

        public void Frames(int count) => Room.Run(count * MatchRoom.FrameTime);

        public void Until(Func<bool> condition, string what) => Room.Until(() => C.In(condition), what);

        public static bool Reserved(int finger) => vx_MobileUtility.ActiveIgnoreTouches.Contains(finger);

        /// <summary>Holds the reload binding until the wheel opens.</summary>
        public void OpenWheel()
        {
            Device.PressKey(KeyCode.R);
            Until(() => Touch.WheelOpen && Wheel.SceneObject.ActiveSelf, "the wheel opens while the weapon button is held");
        }

        public void Dispose() => Room.Dispose();
    }

    [Fact]
    public void Fire_held_holds_the_fire_area_and_the_gun_shoots_until_it_is_let_go()
    {
        using var p = new Player();
        int full = p.In(() => Player.Guns.GetCurrentWeapon()!.bulletsLeft);

        p.Device.PressMouseButton(0);
        p.Frames(15);
        Assert.True(p.In(() => Player.Hub.FireDown), "the hub holds fire");
        Assert.Equal(1, p.In(() => Player.Touch.FiringAreas));
        Assert.True(p.In(() => Player.Reserved(DesktopTouchBridge.FireFingerId)), "the fire finger is kept from the look pad");
        int firing = p.In(() => Player.Guns.GetCurrentWeapon()!.bulletsLeft);
        Assert.True(firing < full, $"the rifle shoots while fire is held ({full} -> {firing})");

        p.Device.ReleaseMouseButton(0);
        p.Frames(3);
        int after = p.In(() => Player.Guns.GetCurrentWeapon()!.bulletsLeft);
        p.Frames(15);
        Assert.False(p.In(() => Player.Hub.FireDown));
        Assert.Equal(0, p.In(() => Player.Touch.FiringAreas));
        Assert.False(p.In(() => Player.Reserved(DesktopTouchBridge.FireFingerId)), "the lifted finger is free again");
        Assert.Equal(after, p.In(() => Player.Guns.GetCurrentWeapon()!.bulletsLeft));
    }

    [Fact]
    public void A_tap_on_the_weapon_button_reloads_without_opening_the_wheel()
    {
        using var p = new Player();
        p.Device.PressMouseButton(0);
        p.Frames(10);
        p.Device.ReleaseMouseButton(0);
        p.Frames(3);
        Assert.True(p.In(() => Player.Guns.GetCurrentWeapon()!.bulletsLeft < Player.Guns.GetCurrentWeapon()!.BulletsPerMagazine));

        p.Device.PressKey(KeyCode.R);
        p.Frames(3);
        Assert.False(p.In(() => Player.Guns.GetCurrentWeapon()!.isReloading), "a press alone does not reload: it may become a hold");
        p.Device.ReleaseKey(KeyCode.R);
        p.Until(() => Player.Guns.GetCurrentWeapon()!.isReloading, "the tap reloads");
        Assert.False(p.In(() => Player.Touch.WheelOpen || Player.Wheel.SceneObject.ActiveSelf), "no wheel for a tap");
        Assert.False(p.In(() => Player.Reserved(DesktopTouchBridge.WeaponFingerId)));
    }

    public static TheoryData<int, float, float, int> Slots => new()
    {
        { 1, 0f, -90f, 0 },
        { 0, 90f, 0f, 1 },
        { 0, 0f, 90f, 2 },
        { 0, -90f, 0f, 3 },
        { 0, 70f, 70f, 2 },
        { 1, 0f, 0f, 1 },
        { 0, 6f, 0f, 0 },
    };

    [Theory]
    [MemberData(nameof(Slots))]
    public void Holding_reload_opens_the_wheel_on_the_weapon_in_hand_and_the_mouse_chooses_the_slot_it_moves_towards(
        int start, float dx, float dy, int chosen)
    {
        using var p = new Player();
        if (start != 0)
        {
            p.C.Do(() => Player.Guns.ChangeCurrentWeaponTo(start));
            p.Until(() => Player.Guns.currentWeaponIndex == start && Player.Guns.CanSwich, "the start weapon is in hand");
        }

        p.OpenWheel();
        Assert.Equal(start, p.In(() => Player.Wheel.selectedSlot));
        Assert.True(p.In(() => Player.Wheel.selectionHighlights[start]!.Color.A > 0.4f), "the weapon in hand is highlighted");
        Assert.True(p.In(() => Player.Reserved(DesktopTouchBridge.WeaponFingerId)));
        Vector2 centre = p.In(() => RectTransformUtility.ScreenBounds(Player.Wheel.RectTransform).Center);
        Assert.True(Vector2.Distance(centre, new Vector2(640, 360)) < 1f, $"the wheel opens at the screen centre, not {centre}");
        Quaternion look = p.In(() => vx_VEKT.LocalPlayerReferences!.Transform.Rotation);

        p.Device.MoveMouse(new Vector2(dx, dy));
        p.Frames(3);
        Assert.Equal(chosen, p.In(() => Player.Wheel.selectedSlot));
        Assert.Equal(look, p.In(() => vx_VEKT.LocalPlayerReferences!.Transform.Rotation));

        p.Device.ReleaseKey(KeyCode.R);
        p.Until(() => Player.Guns.currentWeaponIndex == chosen && !Player.Wheel.SceneObject.ActiveSelf, "the chosen weapon is taken");
        p.Frames(5);
        Assert.Equal(chosen, p.In(() => Player.Guns.currentWeaponIndex));
        Assert.False(p.In(() => Player.Touch.WheelOpen));
        Assert.False(p.In(() => Player.Guns.GetCurrentWeapon()!.isReloading), "choosing from the wheel does not reload");
        Assert.False(p.In(() => Player.Reserved(DesktopTouchBridge.WeaponFingerId)));
    }

    [Fact]
    public void An_empty_slot_shows_grey_and_empty_and_choosing_it_or_a_slot_past_the_list_keeps_the_weapon_in_hand()
    {
        using var p = new Player();
        p.C.Do(() => Player.Guns.PlayerEquip[3] = null);
        p.OpenWheel();
        Assert.Equal(Color.Gray, p.In(() => UiPath.Find<Image>(Player.Wheel.sectors[3]!.Transform, "Icon").Color));
        Assert.Equal(string.Empty, p.In(() => UiPath.Find<Text>(Player.Wheel.sectors[3]!.Transform, "Name").Value));
        Assert.Equal("Wasp 9", p.In(() => UiPath.Find<Text>(Player.Wheel.sectors[1]!.Transform, "Name").Value));

        p.Device.MoveMouse(new Vector2(-90f, 0f));
        p.Frames(3);
        Assert.Equal(3, p.In(() => Player.Wheel.selectedSlot));
        p.Device.ReleaseKey(KeyCode.R);
        p.Until(() => !Player.Wheel.SceneObject.ActiveSelf, "the wheel closes");
        p.Frames(10);
        Assert.Equal(0, p.In(() => Player.Guns.currentWeaponIndex));

        foreach (int slot in new[] { -1, 4, 3 })
        {
            p.C.Do(() => Player.Touch.Equip(slot));
            p.Frames(2);
            Assert.Equal(0, p.In(() => Player.Guns.currentWeaponIndex));
        }
    }

    [Fact]
    public void Opening_a_panel_while_fire_and_the_wheel_are_held_lets_go_of_everything_and_letting_go_later_does_nothing()
    {
        using var p = new Player();
        int shots = 0;
        p.C.Do(() => vx_TouchHelper.OnFireClick += () => shots++);
        p.Device.PressMouseButton(0);
        p.OpenWheel();
        Assert.True(p.In(() => Player.Hub.FireDown));
        p.Device.MoveMouse(new Vector2(90f, 0f));
        p.Frames(2);

        p.C.Do(() => p.C.UI().OpenPanel(GameUIController.PausePanel));
        p.Frames(2);
        Assert.False(p.In(() => Player.Hub.FireDown || Player.Hub.isAim), "fire and aim are let go");
        Assert.False(p.In(() => Player.Touch.WheelOpen || Player.Wheel.SceneObject.ActiveSelf), "the wheel closes");
        Assert.False(p.In(() => Player.Touch.Shown), "the controls hide behind the panel");
        Assert.Empty(p.In(() => vx_MobileUtility.ActiveIgnoreTouches.ToArray()));
        int pressed = shots;

        p.Device.ReleaseMouseButton(0);
        p.Device.ReleaseKey(KeyCode.R);
        p.Frames(3);
        p.C.Do(() => p.C.UI().Resume());
        p.Frames(10);
        Assert.Equal(0, p.In(() => Player.Guns.currentWeaponIndex));
        Assert.False(p.In(() => Player.Guns.GetCurrentWeapon()!.isReloading), "the held weapon button does not reload when let go");
        Assert.Equal(pressed, shots);
        Assert.True(p.In(() => Player.Touch.Shown));
    }

    [Fact]
    public void Jump_and_crouch_are_taps_on_their_buttons_and_the_player_jumps_and_crouches()
    {
        using var p = new Player();
        var body = p.In(() => (vx_FirstPersonController)vx_VEKT.LocalPlayerReferences!.firstPersonController!);
        float ground = p.In(() => body.Transform.Position.Y);

        p.Until(() => body.CanJump(), "the player may jump");
        p.Device.TapKey(KeyCode.Space);
        float top = ground;
        for (int i = 0; i < 20; i++)
        {
            p.Frames(1);
            top = MathF.Max(top, p.In(() => body.Transform.Position.Y));
        }
        Assert.True(top > ground + 0.2f, $"the player leaves the ground ({ground} -> {top})");
        p.Until(() => body.State is not PlayerState.Jumping && body.m_PreviouslyGrounded, "the player lands");

        Assert.False(p.In(() => body.Crounching));
        p.Device.TapKey(KeyCode.C);
        p.Frames(3);
        Assert.True(p.In(() => body.Crounching), "the crouch button crouches");
        Assert.False(p.In(() => Player.Reserved(DesktopTouchBridge.CrouchFingerId) || Player.Reserved(DesktopTouchBridge.JumpFingerId)));
    }

    [Fact]
    public void The_stick_shows_under_the_movement_finger_only_while_it_moves_and_stays_put_over_repeated_presses()
    {
        using var p = new Player();
        vx_Joystick stick = p.In(() => Player.Hub.movementJoystick!);
        Vector2 home = p.In(() => RectTransformUtility.ScreenBounds(stick.RectTransform).Center);
        Assert.Equal(0f, p.In(() => stick.SceneObject.GetComponent<CanvasGroup>()!.Alpha));
        Vector3 from = p.In(() => vx_VEKT.LocalPlayerReferences!.Transform.Position);

        for (int press = 0; press < 3; press++)
        {
            p.Device.PressKey(KeyCode.W);
            p.Frames(10);
            Assert.Equal(1f, p.In(() => stick.SceneObject.GetComponent<CanvasGroup>()!.Alpha));
            Assert.True(p.In(() => stick.Vertical) > 0.9f, "the keys push the stick all the way");
            p.Device.ReleaseKey(KeyCode.W);
            p.Frames(3);
            Assert.Equal(0f, p.In(() => stick.SceneObject.GetComponent<CanvasGroup>()!.Alpha));
            Assert.Equal(0f, p.In(() => stick.Vertical));
        }

        Vector2 now = p.In(() => RectTransformUtility.ScreenBounds(stick.RectTransform).Center);
        Assert.True(Vector2.Distance(home, now) < 1f, $"the stick wandered from {home} to {now}");
        Vector3 to = p.In(() => vx_VEKT.LocalPlayerReferences!.Transform.Position);
        Assert.True(Vector3.Distance(from, to) > 0.5f, "the player walked");
    }
}
