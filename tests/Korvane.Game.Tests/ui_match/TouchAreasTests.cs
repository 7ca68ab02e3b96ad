/*
 * Puts simulated fingers on the in-match touch controls and checks what the touch hub, the weapon
 * wheel, the list of reserved fingers and the scoreboard make of them. A test that needs a match
 * builds its own TouchMatch, usually registers a Fingers source through On, then puts, slides and
 * lifts fingers by id. Frames or a wait must run after each change, because the source only
 * reports where fingers are when it is polled. The running match is read through m.In and changed
 * through m.C.Do, while the fingers and the simulated device are driven directly.
 */
using System.Numerics;
using Korvane.GameUI;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.Mobile;

namespace Korvane.Game.Tests.UiMatch;

/// <summary>
/// The touch areas under fingers put on the screen as a touch screen puts them: several fingers told apart by id,
/// the wheel's geometry and fit, the scope buttons, and everything let go at once when play stops.
/// </summary>
public class TouchAreasTests
{
    /// <summary>
    /// The two ids must differ, since reservation and the wheel's pointer are checked per id.
    /// </summary>
    private const int First = 41;
    private const int Second = 42;

    /// <summary>
    /// Registers the source inside the client's engine and returns the same object, so later Put
    /// and Lift calls take effect without registering again.
    /// </summary>
    private static Fingers On(TouchMatch m)
    {
        var fingers = new Fingers();
        m.C.Do(() => Korvane.Platform.Input.AddTouchSource(fingers));
        return fingers;
    }

    [Fact]
    public void Two_fingers_on_two_fire_areas_start_fire_once_and_stop_it_only_when_both_are_lifted()
    {
        using var m = new TouchMatch();
        // A second fire area left of the weapon button, as a layout with a fire button on each side would have.
        m.C.Do(() =>
        {
            // The press at (740, 340) below is the middle of this 80 by 80 area: 700 + 40 and 300
            // + 40. Moving or resizing the area means moving that press too.
            RectTransform extra = UiBuilder.Child(m.C.UI().View.Find(GameUITouch.Root), "SecondFire").Place(Vector2.Zero, new Vector2(700f, 300f), new Vector2(80f, 80f));
            extra.SceneObject.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.1f);
            extra.SceneObject.AddComponent<GameUIPointer>().action = GameUIPointer.Action.Fire;
        });
        m.Frames(2);
        int clicks = 0;
        // Subscribed before any finger goes down, so the count covers both presses.
        m.C.Do(() => vx_TouchHelper.OnFireClick += () => clicks++);
        Fingers fingers = On(m);

        fingers.Put(First, m.CentreOf(GameUITouch.FireArea));
        m.Frames(2);
        fingers.Put(Second, new Vector2(740f, 340f));
        m.Frames(2);
        // Both presses are counted as held areas, yet the click count stays at 1: the second press
        // joins a fire that is already running.
        Assert.Equal(2, m.In(() => TouchMatch.Touch.FiringAreas));
        Assert.Equal(1, clicks);
        Assert.True(m.In(() => TouchMatch.Reserved(First) && TouchMatch.Reserved(Second)), "both fingers are kept from the look pad");

        fingers.Lift(First);
        m.Frames(2);
        Assert.True(m.In(() => TouchMatch.Hub.FireDown), "one finger still holds fire");
        Assert.False(m.In(() => TouchMatch.Reserved(First)));
        fingers.Lift(Second);
        m.Frames(2);
        Assert.False(m.In(() => TouchMatch.Hub.FireDown));
        // The list is copied inside m.In, so the check outside works on a snapshot. It must be
        // empty, which also rules out an id left behind by the second area.
        Assert.Empty(m.In(() => vx_MobileUtility.ActiveIgnoreTouches.ToArray()));
    }

    [Fact]
    public void A_second_finger_on_a_held_area_is_ignored_until_the_first_lifts()
    {
        using var m = new TouchMatch();
        Fingers fingers = On(m);
        Vector2 weapon = m.CentreOf(GameUITouch.WeaponButton);
        fingers.Put(First, weapon);
        m.Frames(2);
        // Four pixels to the side still lands on the same button, so the two fingers compete for
        // one area.
        fingers.Put(Second, weapon + new Vector2(4f, 0f));
        m.Until(() => TouchMatch.Touch.WheelOpen, "the held weapon button opens the wheel");
        int pointer = m.In(() => TouchMatch.Wheel.PointerId);
        Assert.Equal(First, pointer);

        // The second finger slides right and lifts: the wheel neither follows it nor chooses.
        fingers.Put(Second, weapon + new Vector2(120f, 0f));
        m.Frames(2);
        fingers.Lift(Second);
        m.Frames(2);
        Assert.True(m.In(() => TouchMatch.Touch.WheelOpen), "the other finger closed the wheel");
        // Slot 0 is the weapon in hand. Had the wheel followed the second finger's 120 pixels to
        // the right, slot 1 would be selected here.
        Assert.Equal(0, m.In(() => TouchMatch.Wheel.selectedSlot));

        // Straight up from the button is slot 2, and the lift is what turns the selection into a
        // weapon change.
        fingers.Put(First, weapon + new Vector2(0f, 120f));
        m.Frames(2);
        fingers.Lift(First);
        m.Until(() => TouchMatch.Guns.currentWeaponIndex == 2, "the held finger chooses the slot above");
    }

    [Fact]
    public void A_finger_is_known_by_its_own_id_before_its_distance_and_the_mouse_keeps_its_own()
    {
        using var m = new TouchMatch();
        Fingers fingers = On(m);
        // The fingers lie 4 pixels apart so that id and distance can disagree. Pointer 8 placed
        // exactly on finger 7 still gives 8. The unknown id 99 at x = 303 is 3 from finger 7 and 1
        // from finger 8, so it gives 8. The mouse pointer keeps -1 although finger 7 is right
        // under it.
        fingers.Put(7, new Vector2(300f, 600f));
        fingers.Put(8, new Vector2(304f, 600f));
        m.Frames(2);
        (int Id, Vector2 At, bool Touch, int Finger)[] cases =
        [
            (8, new Vector2(300f, 600f), true, 8),
            (7, new Vector2(304f, 600f), true, 7),
            (99, new Vector2(303f, 600f), true, 8),
            (-1, new Vector2(300f, 600f), false, -1),
        ];
        foreach (var c in cases)
        {
            // Runs inside the match because the lookup depends on the fingers currently held
            // there.
            int finger = m.In(() => GameUITouch.LegacyFinger(new PointerEventData(null) { PointerId = c.Id, Position = c.At, IsTouch = c.Touch }));
            Assert.True(c.Finger == finger, $"pointer {c.Id} at {c.At}: finger {finger}, expected {c.Finger}");
        }
    }

    [Fact]
    public void A_drag_selects_by_its_larger_axis_and_a_sector_is_hit_only_on_its_fan()
    {
        (Vector2 Drag, int Slot)[] drags =
        [
            (new Vector2(0f, -1f), 0), (new Vector2(1f, 0f), 1), (new Vector2(0f, 1f), 2), (new Vector2(-1f, 0f), 3),
            (new Vector2(5f, 5f), 2), (new Vector2(-5f, -5f), 0), (new Vector2(5f, -4.9f), 1),
        ];
        // Slots run 0 down, 1 right, 2 up, 3 left. A tie goes to the vertical axis, so (5, 5)
        // gives 2 and (-5, -5) gives 0, while (5, -4.9) gives 1 because 5 is larger than 4.9.
        foreach ((Vector2 drag, int slot) in drags)
            Assert.True(WeaponWheelPointer.SlotForDirection(drag) == slot, $"{drag} selects {WeaponWheelPointer.SlotForDirection(drag)}, not {slot}");

        // The square is centred on the origin and reaches 100 each way. The fan opens 45 degrees
        // to either side of its facing: at 0 degrees (50, 49) is inside and (50, 51) is not.
        // Facing 270 points down. The point (80, 80) is within the square but about 113 from the
        // centre, so being in the rectangle is not enough.
        var rect = new Rect(-100f, -100f, 200f, 200f);
        (float Facing, Vector2 Point, bool Hit)[] hits =
        [
            (0f, new Vector2(90f, 0f), true),
            (0f, new Vector2(101f, 0f), false),
            (0f, new Vector2(50f, 49f), true),
            (0f, new Vector2(50f, 51f), false),
            (180f, new Vector2(-60f, 5f), true),
            (270f, new Vector2(0f, -60f), true),
            (270f, new Vector2(0f, 60f), false),
            (90f, new Vector2(80f, 80f), false),
        ];
        foreach ((float facing, Vector2 point, bool hit) in hits)
            Assert.True(WeaponWheelSector.Contains(rect, facing, point) == hit, $"sector at {facing} degrees and {point}: expected hit {hit}");
    }

    [Fact]
    public void The_wheel_keeps_its_size_on_a_large_screen_and_shrinks_into_a_narrow_one_at_its_centre()
    {
        using var m = new TouchMatch();
        m.OpenWheel();
        Rect large = m.In(() => RectTransformUtility.ScreenBounds(TouchMatch.Wheel.RectTransform));
        Assert.Equal(380f, large.Width, 1);
        // The wheel has to close before the screen changes, so that the next OpenWheel is a new
        // press and a new opening at the new size.
        m.Device.ReleaseKey(KeyCode.R);
        m.Until(() => !TouchMatch.Wheel.SceneObject.ActiveSelf, "the wheel closes");

        // The simulated device and the display state are given the same size, so that input and
        // layout agree on the screen.
        m.Device.ScreenWidth = 200;
        m.Device.ScreenHeight = 1080;
        m.C.Do(() => DisplayState.For(m.C.Engine).SetHeadlessSize(200, 1080));
        m.Frames(3);
        m.OpenWheel();
        Rect narrow = m.In(() => RectTransformUtility.ScreenBounds(TouchMatch.Wheel.RectTransform));
        // The upper limit is the screen width less a margin on both sides, with half a pixel for
        // rounding. The next check sets a lower limit, so a wheel that shrinks far too much also
        // fails.
        Assert.True(narrow.Width <= 200f - 2 * GameUITouch.WheelMargin + 0.5f, $"the wheel is {narrow.Width} wide on a 200-pixel screen");
        Assert.True(narrow.Width > 150f, $"the wheel shrank more than it had to: {narrow.Width}");
        Assert.True(Vector2.Distance(narrow.Center, new Vector2(100f, 540f)) < 1f, $"the wheel opens at {narrow.Center}");
    }

    /// <summary>
    /// Both cases share the same held inputs and the same checks; they differ in how play stops and
    /// in whether the controls are still shown at the end.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Dying_or_losing_the_focus_lets_go_of_fire_the_stick_the_wheel_and_every_reserved_finger_at_once(bool die)
    {
        using var m = new TouchMatch();
        // Mouse button, W and R are pressed here and never released in this test, so whatever is
        // let go below was let go by the death or the lost focus.
        m.Device.PressMouseButton(0);
        m.Device.PressKey(KeyCode.W);
        m.OpenWheel();
        // Moves the highlight off the weapon in hand. Without this, the final check for weapon 0
        // could not tell a cancelled wheel from one that chose its highlighted slot.
        m.Device.MoveMouse(new Vector2(90f, 0f));
        m.Frames(2);
        Assert.Equal(1, m.In(() => TouchMatch.Wheel.selectedSlot));
        Assert.True(m.In(() => TouchMatch.Hub.FireDown && TouchMatch.Hub.movementJoystick!.TrackedPointer != vx_Joystick.NoPointer));

        if (die)
        {
            // The suicide is refused while the spawn protection lasts.
            m.Until(() => ((vx_PlayerHealthManager)vx_VEKT.LocalPlayerReferences!.playerHealthManager!).Suicide(), "the player takes his own life");
            // This wait takes a condition that is not run inside the client, unlike m.Until, so it
            // enters the client through m.In itself.
            m.Room.UntilDelivered(() => !m.In(() => m.C.UI().IsAlive), "the player dies");
        }
        else
        {
            m.Device.Focused = false;
            m.Frames(2);
        }
        Assert.False(m.In(() => TouchMatch.Hub.FireDown || TouchMatch.Hub.isAim));
        Assert.Equal(vx_Joystick.NoPointer, m.In(() => TouchMatch.Hub.movementJoystick!.TrackedPointer));
        Assert.False(m.In(() => TouchMatch.Touch.WheelOpen || TouchMatch.Wheel.SceneObject.ActiveSelf));
        Assert.Empty(m.In(() => vx_MobileUtility.ActiveIgnoreTouches.ToArray()));
        // A weapon change could follow some frames after the wheel closes, so the index is read
        // only after a few more.
        m.Frames(3);
        Assert.True(m.In(() => TouchMatch.Guns.currentWeaponIndex) == 0, "the highlighted slot is taken as if chosen");
        // Death hides the controls, while losing the focus leaves them shown.
        Assert.Equal(!die, m.In(() => TouchMatch.Touch.Shown));
    }

    [Fact]
    public void Holding_the_score_area_shows_the_scoreboard_while_playing_and_while_dead_and_lifting_it_hides_the_board()
    {
        using var m = new TouchMatch();
        Fingers fingers = On(m);
        // Read once while alive and used again after death, so the test also relies on the area
        // staying where it is.
        Vector2 score = m.CentreOf(GameUITouch.ScoreArea);
        fingers.Put(First, score);
        m.Frames(2);
        Assert.True(m.In(() => m.C.UI().ScoreboardShown));
        Assert.True(m.In(() => TouchMatch.Reserved(First)));
        fingers.Lift(First);
        m.Frames(2);
        Assert.False(m.In(() => m.C.UI().ScoreboardShown));

        // The call is the wait's own condition, so it is repeated until it reports success.
        m.Until(() => ((vx_PlayerHealthManager)vx_VEKT.LocalPlayerReferences!.playerHealthManager!).Suicide(), "the player takes his own life");
        m.Room.UntilDelivered(() => !m.In(() => m.C.UI().IsAlive), "the player dies");
        m.Frames(2);
        Assert.False(m.C.Shows(GameUITouch.FireArea) || m.C.Shows(GameUITouch.WeaponButton), "play controls while dead");
        Assert.True(m.C.Shows(GameUITouch.ScoreArea));
        fingers.Put(Second, score);
        m.Frames(2);
        Assert.True(m.In(() => m.C.UI().ScoreboardShown), "the score area works while dead");
        fingers.Lift(Second);
        m.Frames(2);
        Assert.False(m.In(() => m.C.UI().ScoreboardShown));
    }

    [Fact]
    public void With_a_sniper_the_scope_button_shows_and_aims_and_while_scoped_the_exit_buttons_show_and_end_it()
    {
        using var m = new TouchMatch();
        const string aim = GameUITouch.Root + "/SniperAim/AimButton";
        const string exit = GameUITouch.Root + "/SniperAim/ExitButtons";
        m.Frames(2);
        Assert.False(m.C.Shows(aim) || m.C.Shows(exit), "scope buttons without a sniper");
        // Weapon 6 is the sniper; Draw returns once it is in hand and allowed to fire.
        m.Draw(6);
        m.Frames(2);
        Assert.True(m.C.Shows(aim));
        Assert.False(m.C.Shows(exit));

        Fingers fingers = On(m);
        fingers.Put(First, m.CentreOf(aim));
        // The frame between Put and Lift is needed: a finger put down and lifted with no frame
        // between is never polled, and the button would see no press.
        m.Frames(1);
        fingers.Lift(First);
        m.Until(() => TouchMatch.Hub.isAim, "the scope button aims");
        m.Until(() => m.C.Shows(exit) && !m.C.Shows(aim), "the scope shows and with it the exit buttons");

        fingers.Put(Second, m.CentreOf(exit + "/RightExit"));
        m.Frames(1);
        fingers.Lift(Second);
        m.Until(() => !TouchMatch.Hub.isAim, "an exit button ends the aim");
        m.Until(() => m.C.Shows(aim) && !m.C.Shows(exit), "the scope button is back");
    }

    [Fact]
    public void A_sniper_aimed_by_holding_fire_shoots_when_the_finger_lifts_but_not_when_a_panel_opens_under_it()
    {
        using var m = new TouchMatch();
        // The touch settings that aim a sniper while fire is held and shoot when it is let go; the player's own
        // inventory tells the touch hub a sniper is in hand.
        m.C.Do(() => vx_MobileControlSettings.Instance = new vx_MobileControlSettings { autoAimForSniper = true });
        // Drawn after the settings are replaced, so that the sniper is handled under automatic aim
        // from its first press.
        vx_Gun sniper = m.Draw(6);
        Assert.Equal((GunType.Sniper, 6), m.In(() => (MobileWeapons.CurrentWeaponType, MobileWeapons.LocalInventory!.CurrentWeaponId)));
        int loaded = m.In(() => sniper.bulletsLeft);
        Fingers fingers = On(m);
        Vector2 fire = m.CentreOf(GameUITouch.FireArea);

        fingers.Put(First, fire);
        m.Until(() => TouchMatch.Hub.isAim, "holding fire aims the sniper");
        // The panel opens while the finger is still down and the finger lifts behind it, which is
        // the moment a shot could slip out. The 20 frames give such a shot time to show on the
        // magazine.
        m.C.Do(() => m.C.UI().OpenPanel(GameUIController.PausePanel));
        m.Frames(3);
        fingers.Lift(First);
        m.Frames(20);
        Assert.False(m.In(() => TouchMatch.Hub.isAim || TouchMatch.Hub.FireDown));
        Assert.Equal(loaded, m.In(() => sniper.bulletsLeft));

        m.C.Do(() => m.C.UI().Resume());
        // Pressing before the controls are back and the gun may fire would test nothing.
        m.Until(() => TouchMatch.Touch.Shown && sniper.FiringAllowed, "back in play");
        fingers.Put(Second, fire);
        m.Until(() => TouchMatch.Hub.isAim, "holding fire aims again");
        fingers.Lift(Second);
        // The same gesture without a panel does shoot, which shows that the unchanged magazine
        // above came from the panel and not from a gun unable to fire.
        m.Until(() => sniper.bulletsLeft < loaded, "lifting the finger shoots");
    }
}
