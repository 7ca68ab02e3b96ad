/*
 * Compares a player driven by simulated keys and mouse with one driven by stick and swipe, and
 * checks that aiming follows the held mouse button. Desktop and Touches each run an arena of their
 * own through the same steps: stand on open ground for 0.3 s, move for 1 s, then turn for 12
 * steps. Both return the distance moved, the yaw gained and the state while moving, so their
 * results can be compared directly.
 */
using System.Numerics;
using Korvane.Content;
using Korvane.Platform;

namespace Korvane.Game.Tests.Player;

/// <summary>The desktop adapter and a touch screen reach the controller the same way: through the stick and look pad.</summary>
public class InputPathTests
{
    /// <summary>
    /// Keys paired with the direction they stand for. The test normalises it for the stick, so W
    /// with D, (1, 1), becomes about (0.71, 0.71) and a diagonal is no longer than a straight push.
    /// </summary>
    public static TheoryData<KeyCode[], float, float> Directions => new()
    {
        { [KeyCode.W], 0f, 1f },
        { [KeyCode.W, KeyCode.D], 1f, 1f },
        { [KeyCode.A], -1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void Keys_and_mouse_move_and_turn_the_player_as_the_same_touches_do(KeyCode[] keys, float x, float y)
    {
        const float mouse = 40f;
        (Vector3 desktopMove, float desktopYaw, PlayerState desktopState) = Desktop(keys, mouse);
        (Vector3 touchMove, float touchYaw, PlayerState touchState) = Touches(Vector2.Normalize(new Vector2(x, y)), mouse);

        // Two players that both stood still would also agree, so a least distance is required here
        // and a least turn below.
        Assert.True(touchMove.Length() > 2f, $"the touches moved the player only {touchMove.Length():0.00} m");
        Assert.True(Vector3.Distance(desktopMove, touchMove) < 0.25f, $"keys moved {desktopMove}, touches {touchMove}");
        Assert.Equal(touchState, desktopState);
        Assert.True(touchYaw > 1f, $"the swipe turned the player {touchYaw:0.00} degrees");
        Assert.Equal(touchYaw, desktopYaw, 2);
    }

    [Fact]
    public void Aiming_follows_the_held_aim_button_across_a_weapon_switch_a_jump_and_a_slide()
    {
        using var arena = new ArenaPlayer(desktop: true);
        arena.Place(ArenaCourse.OpenGround);
        arena.Run(0.5f);
        var seen = new List<string>();
        // Also false when the current gun is not a vx_Gun.
        bool Aiming() => arena.Hub.gunManager!.CurrentGun is vx_Gun { isAiming: true };
        // Holds the key for 0.1 s and waits as long after the release, so that press and release
        // fall on different frames.
        void Tap(KeyCode key)
        {
            arena.Device.PressKey(key);
            arena.Run(0.1f);
            arena.Device.ReleaseKey(key);
            arena.Run(0.1f);
        }
        // Notes a mismatch instead of asserting, so that a single run reports each step that went
        // wrong. The state has up to 2 s to settle.
        void Check(string when, bool held)
        {
            // A gun still being drawn may not aim yet; the button's state is what it comes to.
            arena.RunUntil(() => Aiming() == held, 2f);
            if (Aiming() != held)
                seen.Add($"{when}: aiming {Aiming()} with the button {(held ? "held" : "up")}");
        }

        arena.Device.PressMouseButton(1);
        Check("pressed", true);
        // The button stays down during the switch, so the new gun has no fresh press to react to
        // and must take up the held state.
        Tap(KeyCode.Alpha2);
        Check("held through a switch", true);
        arena.Device.ReleaseMouseButton(1);
        Check("released after the switch", false);
        arena.Device.PressKey(KeyCode.W);
        // The player is already running when the jump and slide come, and W is released only after
        // both.
        arena.Run(0.6f);
        Tap(KeyCode.Space);
        Tap(KeyCode.C);
        arena.Device.ReleaseKey(KeyCode.W);
        arena.Run(1.5f);
        // Repeated cycles expose an aim state that the jump or slide left stuck or inverted.
        for (int press = 1; press <= 5; press++)
        {
            arena.Device.PressMouseButton(1);
            Check($"press {press} after the jump and slide", true);
            arena.Device.ReleaseMouseButton(1);
            Check($"release {press} after the jump and slide", false);
        }

        Assert.True(seen.Count == 0, string.Join("; ", seen));
    }

    private static (Vector3 Move, float Yaw, PlayerState State) Desktop(KeyCode[] keys, float mouse)
    {
        using var arena = new ArenaPlayer(desktop: true);
        arena.Place(ArenaCourse.OpenGround);
        arena.Run(0.3f);
        Vector3 start = arena.Position;
        foreach (KeyCode key in keys)
            arena.Device.PressKey(key);
        arena.Run(1f);
        Vector3 moved = arena.Position - start;
        // Read while the keys are still down, since releasing them may change the state.
        PlayerState state = arena.Controller.State;
        foreach (KeyCode key in keys)
            arena.Device.ReleaseKey(key);
        // Taken after the movement, so the returned yaw holds only the turn made by the mouse.
        float yaw = arena.Controller.mouseLook.m_Yaw;
        arena.Device.MoveMouse(new Vector2(mouse, 0f));
        arena.Step(12);
        return (moved, arena.Controller.mouseLook.m_Yaw - yaw, state);
    }

    private static (Vector3 Move, float Yaw, PlayerState State) Touches(Vector2 direction, float swipe)
    {
        using var arena = new ArenaPlayer();
        arena.Place(ArenaCourse.OpenGround);
        arena.Run(0.3f);
        Vector3 start = arena.Position;
        arena.Stick(direction * 1.25f);
        arena.Run(1f);
        Vector3 moved = arena.Position - start;
        PlayerState state = arena.Controller.State;
        // The stick is let go before the swipe, as the keys are in Desktop, so that both turns
        // start without movement input.
        arena.ReleaseStick();
        float yaw = arena.Controller.mouseLook.m_Yaw;
        arena.Swipe(new Vector2(swipe, 0f));
        arena.Step(12);
        return (moved, arena.Controller.mouseLook.m_Yaw - yaw, state);
    }
}
