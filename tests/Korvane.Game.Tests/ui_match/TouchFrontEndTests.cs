/*
 * Plays a match with a simulated mouse and keyboard and checks that the touch controls, the
 * weapons and the player's body respond as they would to fingers. Each test builds its own
 * TouchMatch, presses, moves or releases something on p.Device, runs frames so that the input
 * reaches the touch buttons, and then reads the match through p.In. Shots are judged by the rounds
 * left in the magazine, reloads by the counter TouchMatch keeps, and released buttons by their
 * finger ids leaving the reserved list. Preconditions such as a ready weapon are waited for first,
 * since input sent too early would have no effect.
 */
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
    [Fact]
    public void Fire_held_holds_the_fire_area_and_the_gun_shoots_until_it_is_let_go()
    {
        using var p = new TouchMatch();
        // The full magazine is the yardstick for the shots fired below.
        int full = p.In(() => TouchMatch.Guns.GetCurrentWeapon()!.bulletsLeft);

        p.Device.PressMouseButton(0);
        p.Frames(15);
        Assert.True(p.In(() => TouchMatch.Hub.FireDown), "the hub holds fire");
        Assert.Equal(1, p.In(() => TouchMatch.Touch.FiringAreas));
        Assert.True(p.In(() => TouchMatch.Reserved(DesktopTouchBridge.FireFingerId)), "the fire finger is kept from the look pad");
        int firing = p.In(() => TouchMatch.Guns.GetCurrentWeapon()!.bulletsLeft);
        Assert.True(firing < full, $"the rifle shoots while fire is held ({full} -> {firing})");

        p.Device.ReleaseMouseButton(0);
        p.Frames(3);
        // Taken a few frames after the release, so a shot already under way is included. The same
        // number 15 frames later shows that firing has stopped.
        int after = p.In(() => TouchMatch.Guns.GetCurrentWeapon()!.bulletsLeft);
        p.Frames(15);
        Assert.False(p.In(() => TouchMatch.Hub.FireDown));
        Assert.Equal(0, p.In(() => TouchMatch.Touch.FiringAreas));
        Assert.False(p.In(() => TouchMatch.Reserved(DesktopTouchBridge.FireFingerId)), "the lifted finger is free again");
        Assert.Equal(after, p.In(() => TouchMatch.Guns.GetCurrentWeapon()!.bulletsLeft));
    }

    [Fact]
    public void A_tap_on_the_weapon_button_reloads_without_opening_the_wheel()
    {
        using var p = new TouchMatch();
        // Fires first so the magazine is no longer full and there is something to reload; the
        // check below confirms it before the tap.
        p.Device.PressMouseButton(0);
        p.Frames(10);
        p.Device.ReleaseMouseButton(0);
        p.Frames(3);
        Assert.True(p.In(() => TouchMatch.Guns.GetCurrentWeapon()!.bulletsLeft < TouchMatch.Guns.GetCurrentWeapon()!.BulletsPerMagazine));

        p.Device.PressKey(KeyCode.R);
        // Three frames is still short enough to count as a tap. Holding R much longer would open
        // the wheel, as OpenWheel relies on.
        p.Frames(3);
        Assert.False(p.In(() => TouchMatch.Guns.GetCurrentWeapon()!.isReloading), "a press alone does not reload: it may become a hold");
        p.Device.ReleaseKey(KeyCode.R);
        p.Until(() => TouchMatch.Guns.GetCurrentWeapon()!.isReloading, "the tap reloads");
        // Exactly one reload: the press and the release together must not raise it twice.
        Assert.Equal(1, p.Reloads);
        Assert.False(p.In(() => TouchMatch.Touch.WheelOpen || TouchMatch.Wheel.SceneObject.ActiveSelf), "no wheel for a tap");
        Assert.False(p.In(() => TouchMatch.Reserved(DesktopTouchBridge.WeaponFingerId)));
    }

    /// <summary>
    /// Each row is the start slot, the mouse movement in x and y, and the slot that should be
    /// chosen. Slot 0 lies below, 1 right, 2 above and 3 left. The row towards slot 0 starts from 1
    /// so that a change can be seen. Moving (70, 70) is a tie and goes to the vertical axis, slot
    /// 2. No movement keeps the start slot, and 6 pixels is too little to leave it.
    /// </summary>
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
        using var p = new TouchMatch();
        // A new match already has slot 0 in hand, so only another start needs a change. The wait
        // covers the index, the manager's readiness to switch and the gun's readiness to fire,
        // because Shoot follows directly.
        if (start != 0)
        {
            p.C.Do(() => TouchMatch.Guns.ChangeCurrentWeaponTo(start));
            p.Until(() => TouchMatch.Guns.currentWeaponIndex == start && TouchMatch.Guns.CanSwich && TouchMatch.Guns.GetCurrentWeapon() is { CanFire: true }, "the start weapon is drawn");
        }

        // Keeps the gun itself, since after the choice GetCurrentWeapon may return another one and
        // a reload of the old gun would go unseen.
        vx_Gun held = p.In(() => TouchMatch.Guns.GetCurrentWeapon()!);
        // Must come before the wheel opens: with the wheel open, a click dismisses it.
        int left = p.Shoot();
        p.OpenWheel();
        Assert.Equal(start, p.In(() => TouchMatch.Wheel.selectedSlot));
        Assert.True(p.In(() => TouchMatch.Wheel.selectionHighlights[start]!.Color.A > 0.4f), "the weapon in hand is highlighted");
        Assert.True(p.In(() => TouchMatch.Reserved(DesktopTouchBridge.WeaponFingerId)));
        Vector2 centre = p.In(() => RectTransformUtility.ScreenBounds(TouchMatch.Wheel.RectTransform).Center);
        // (640, 360) is the middle of a 1280 by 720 screen.
        Assert.True(Vector2.Distance(centre, new Vector2(640, 360)) < 1f, $"the wheel opens at the screen centre, not {centre}");
        // Compared again after the mouse has moved, to show that the movement goes to the wheel
        // and does not turn the player.
        Quaternion look = p.In(() => vx_VEKT.LocalPlayerReferences!.Transform.Rotation);

        p.Device.MoveMouse(new Vector2(dx, dy));
        p.Frames(3);
        Assert.Equal(chosen, p.In(() => TouchMatch.Wheel.selectedSlot));
        Assert.Equal(look, p.In(() => vx_VEKT.LocalPlayerReferences!.Transform.Rotation));

        // Releasing R is what makes the choice; until then only the highlight has moved.
        p.Device.ReleaseKey(KeyCode.R);
        p.Until(() => TouchMatch.Guns.currentWeaponIndex == chosen && !TouchMatch.Wheel.SceneObject.ActiveSelf, "the chosen weapon is taken");
        // Some more frames, so that a late switch back or a late reload would be caught by the
        // checks below.
        p.Frames(5);
        Assert.Equal(chosen, p.In(() => TouchMatch.Guns.currentWeaponIndex));
        Assert.False(p.In(() => TouchMatch.Touch.WheelOpen));
        Assert.Equal(0, p.Reloads);
        Assert.False(p.In(() => held.isReloading), "choosing from the wheel reloads");
        Assert.Equal(left, p.In(() => held.bulletsLeft));
        Assert.False(p.In(() => TouchMatch.Reserved(DesktopTouchBridge.WeaponFingerId)));
    }

    [Fact]
    public void A_click_while_the_wheel_is_open_dismisses_it_without_a_shot_a_reload_or_another_weapon()
    {
        using var p = new TouchMatch();
        int left = p.Shoot();
        // A baseline: the crosshair has to be visible before the wheel opens for its absence
        // afterwards to mean anything.
        Assert.True(p.In(() => EngineObject.FindFirst<GameUICrosshair>()!.Shown));
        p.OpenWheel();
        // Highlights slot 1 so that a click or key release that wrongly chose would leave weapon 1
        // in hand instead of 0.
        p.Device.MoveMouse(new Vector2(90f, 0f));
        p.Frames(3);
        Assert.Equal(1, p.In(() => TouchMatch.Wheel.selectedSlot));
        Assert.False(p.In(() => EngineObject.FindFirst<GameUICrosshair>()!.Shown), "no crosshair over the open wheel");

        p.Device.PressMouseButton(0);
        p.Frames(2);
        p.Device.ReleaseMouseButton(0);
        p.Until(() => !TouchMatch.Wheel.SceneObject.ActiveSelf && !TouchMatch.Touch.WheelOpen, "the click dismisses the wheel");
        // R goes up only after the wheel is gone. At that point its release must count neither as
        // a choice nor as the tap that reloads.
        p.Device.ReleaseKey(KeyCode.R);
        p.Frames(15);
        Assert.Equal(0, p.In(() => TouchMatch.Guns.currentWeaponIndex));
        Assert.Equal(0, p.Reloads);
        Assert.False(p.In(() => TouchMatch.Guns.GetCurrentWeapon()!.isReloading), "letting go of the dismissed wheel's key reloads");
        Assert.True(left == p.In(() => TouchMatch.Guns.GetCurrentWeapon()!.bulletsLeft), "the click shot or the key reloaded");
        Assert.Empty(p.In(() => vx_MobileUtility.ActiveIgnoreTouches.ToArray()));
    }

    [Fact]
    public void An_empty_slot_shows_grey_and_empty_and_choosing_it_or_a_slot_past_the_list_keeps_the_weapon_in_hand()
    {
        using var p = new TouchMatch();
        // Emptied before the wheel opens, so the sectors are drawn from the changed list. Sector 1
        // is checked alongside to show that filled slots keep their name.
        p.C.Do(() => TouchMatch.Guns.PlayerEquip[3] = null);
        p.OpenWheel();
        Assert.Equal(Color.Gray, p.In(() => UiPath.Find<Image>(TouchMatch.Wheel.sectors[3]!.Transform, "Icon").Color));
        Assert.Equal(string.Empty, p.In(() => UiPath.Find<Text>(TouchMatch.Wheel.sectors[3]!.Transform, "Name").Value));
        Assert.Equal("Wasp 9", p.In(() => UiPath.Find<Text>(TouchMatch.Wheel.sectors[1]!.Transform, "Name").Value));

        p.Device.MoveMouse(new Vector2(-90f, 0f));
        p.Frames(3);
        Assert.Equal(3, p.In(() => TouchMatch.Wheel.selectedSlot));
        // The empty slot can be highlighted, but releasing on it closes the wheel and leaves
        // weapon 0 in hand.
        p.Device.ReleaseKey(KeyCode.R);
        p.Until(() => !TouchMatch.Wheel.SceneObject.ActiveSelf, "the wheel closes");
        p.Frames(10);
        Assert.Equal(0, p.In(() => TouchMatch.Guns.currentWeaponIndex));

        // The loadout has slots 0 to 3, so -1 and 4 fall just outside it on either side, and 3 is
        // the slot emptied above. Equip is called directly because the mouse cannot point at a
        // slot outside the wheel.
        foreach (int slot in new[] { -1, 4, 3 })
        {
            p.C.Do(() => TouchMatch.Touch.Equip(slot));
            p.Frames(2);
            Assert.Equal(0, p.In(() => TouchMatch.Guns.currentWeaponIndex));
        }
    }

    [Fact]
    public void Opening_a_panel_while_fire_and_the_wheel_are_held_lets_go_of_everything_and_letting_go_later_does_nothing()
    {
        using var p = new TouchMatch();
        int shots = 0;
        p.C.Do(() => vx_TouchHelper.OnFireClick += () => shots++);
        // Fire goes down before the wheel opens. In the other order the click would dismiss the
        // wheel and the two could not be held together.
        p.Device.PressMouseButton(0);
        p.OpenWheel();
        Assert.True(p.In(() => TouchMatch.Hub.FireDown));
        p.Device.MoveMouse(new Vector2(90f, 0f));
        p.Frames(2);

        p.C.Do(() => p.C.UI().OpenPanel(GameUIController.PausePanel));
        // The mouse button and R are still down on the device here, so the controls are let go by
        // the panel and not by the player.
        p.Frames(2);
        Assert.False(p.In(() => TouchMatch.Hub.FireDown || TouchMatch.Hub.isAim), "fire and aim are let go");
        Assert.False(p.In(() => TouchMatch.Touch.WheelOpen || TouchMatch.Wheel.SceneObject.ActiveSelf), "the wheel closes");
        Assert.False(p.In(() => TouchMatch.Touch.Shown), "the controls hide behind the panel");
        Assert.Empty(p.In(() => vx_MobileUtility.ActiveIgnoreTouches.ToArray()));
        // The number of fire clicks so far; it must not grow when the buttons go up behind the
        // panel or when play resumes.
        int pressed = shots;

        p.Device.ReleaseMouseButton(0);
        p.Device.ReleaseKey(KeyCode.R);
        p.Frames(3);
        // Resumes after the device buttons are up, and then runs ten frames so that a leftover
        // reload, shot or weapon change would show.
        p.C.Do(() => p.C.UI().Resume());
        p.Frames(10);
        Assert.Equal(0, p.In(() => TouchMatch.Guns.currentWeaponIndex));
        Assert.Equal(0, p.Reloads);
        Assert.False(p.In(() => TouchMatch.Guns.GetCurrentWeapon()!.isReloading), "the held weapon button does not reload when let go");
        Assert.Equal(pressed, shots);
        Assert.True(p.In(() => TouchMatch.Touch.Shown));
    }

    [Fact]
    public void Jump_and_crouch_are_taps_on_their_buttons_and_the_player_jumps_and_crouches()
    {
        using var p = new TouchMatch();
        var body = p.In(() => (vx_FirstPersonController)vx_VEKT.LocalPlayerReferences!.firstPersonController!);
        float ground = p.In(() => body.Transform.Position.Y);

        // A jump asked for before the body allows it would be lost, so the tap waits.
        p.Until(() => body.CanJump(), "the player may jump");
        p.Device.TapKey(KeyCode.Space);
        float top = ground;
        // The frame of the highest point is not known beforehand, so the greatest height over 20
        // frames is kept and compared with the ground.
        for (int i = 0; i < 20; i++)
        {
            p.Frames(1);
            top = MathF.Max(top, p.In(() => body.Transform.Position.Y));
        }
        Assert.True(top > ground + 0.2f, $"the player leaves the ground ({ground} -> {top})");
        // Landing comes first, so that the crouch is tried from the ground and not in the middle
        // of the jump.
        p.Until(() => body.State is not PlayerState.Jumping && body.m_PreviouslyGrounded, "the player lands");

        Assert.False(p.In(() => body.Crounching));
        p.Device.TapKey(KeyCode.C);
        p.Frames(3);
        Assert.True(p.In(() => body.Crounching), "the crouch button crouches");
        Assert.False(p.In(() => TouchMatch.Reserved(DesktopTouchBridge.CrouchFingerId) || TouchMatch.Reserved(DesktopTouchBridge.JumpFingerId)));
    }

    [Fact]
    public void The_stick_shows_under_the_movement_finger_only_while_it_moves_and_stays_put_over_repeated_presses()
    {
        using var p = new TouchMatch();
        vx_Joystick stick = p.In(() => TouchMatch.Hub.movementJoystick!);
        // The resting place is read before any press and compared after the last one.
        Vector2 home = p.In(() => RectTransformUtility.ScreenBounds(stick.RectTransform).Center);
        Assert.Equal(0f, p.In(() => stick.SceneObject.GetComponent<CanvasGroup>()!.Alpha));
        Vector3 from = p.In(() => vx_VEKT.LocalPlayerReferences!.Transform.Position);

        // Three rounds, because a small shift on each press or release would add up and pass the
        // one-pixel limit at the end.
        for (int press = 0; press < 3; press++)
        {
            p.Device.PressKey(KeyCode.W);
            p.Frames(10);
            Assert.Equal(1f, p.In(() => stick.SceneObject.GetComponent<CanvasGroup>()!.Alpha));
            Assert.True(p.In(() => stick.Vertical) > 0.9f, "the keys push the stick all the way");
            p.Device.ReleaseKey(KeyCode.W);
            // A few frames after the release the stick must be both invisible and back at zero; a
            // value left over would keep the player walking.
            p.Frames(3);
            Assert.Equal(0f, p.In(() => stick.SceneObject.GetComponent<CanvasGroup>()!.Alpha));
            Assert.Equal(0f, p.In(() => stick.Vertical));
        }

        Vector2 now = p.In(() => RectTransformUtility.ScreenBounds(stick.RectTransform).Center);
        Assert.True(Vector2.Distance(home, now) < 1f, $"the stick wandered from {home} to {now}");
        Vector3 to = p.In(() => vx_VEKT.LocalPlayerReferences!.Transform.Position);
        // Shows that the stick's value reaches the player and is not just drawn.
        Assert.True(Vector3.Distance(from, to) > 0.5f, "the player walked");
    }
}
