/*
 * Tests input through running engines, using the static Input, Cursor and Screen, which act on the
 * current engine. Enter makes an engine current for the length of a using block. Simulated device
 * changes become visible to components, queries and events once the engine steps, so each test
 * alters the device first and then steps.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Platform.Tests.Input;

public class InputFacadeTests
{
    /// <summary>Holds a finger at the centre of the current engine's screen.</summary>
    private sealed class CentreFinger : IVirtualTouchSource
    {
        public void HoldFingers(VirtualTouches fingers)
        {
            // Reads the size at call time, so an 800 by 600 screen puts the finger at (400, 300).
            var state = InputSystem.Of(Engine.Current).State;
            fingers.Hold(4, new Vector2(state.ScreenWidth, state.ScreenHeight) / 2);
        }
    }

    private sealed class Jumper : Component
    {
        public int Jumps;
        public int HeldFrames;

        protected override void OnFrame()
        {
            // The full name is needed because this namespace ends in Input, which hides the class
            // of that name. Jumps counts press edges, while HeldFrames counts frames with the key
            // down.
            if (Korvane.Platform.Input.GetKeyDown(KeyCode.Space)) Jumps++;
            if (Korvane.Platform.Input.GetKey("space")) HeldFrames++;
        }
    }

    [Fact]
    public void Components_see_a_press_once_in_the_frame_after_it_happens()
    {
        using var engine = new Engine();
        var jumper = new SceneObject("P").AddComponent<Jumper>();
        engine.Step(0.02f);
        Korvane.Platform.Input.Simulated.PressKey(KeyCode.Space);
        // The key is down for these three frames, giving one jump and three held frames; the
        // release frame adds to neither.
        engine.RunFrames(3, 0.02f);
        Korvane.Platform.Input.Simulated.ReleaseKey(KeyCode.Space);
        engine.Step(0.02f);
        Assert.Equal(1, jumper.Jumps);
        Assert.Equal(3, jumper.HeldFrames);
        Assert.True(Korvane.Platform.Input.GetKeyUp(KeyCode.Space));
    }

    [Fact]
    public void Each_engine_has_its_own_input_cursor_and_screen_size_for_touch_areas()
    {
        using var a = new Engine();
        using var b = new Engine();
        using (a.Enter())
        {
            Cursor.LockState = CursorLockMode.Locked;
            Cursor.Visible = false;
            Korvane.Platform.Input.Simulated.PressKey(KeyCode.W);
            Korvane.Platform.Input.AddTouchSource(new CentreFinger());
            Screen.SetResolution(800, 600, FullScreenMode.Windowed);
        }
        // Runs outside Enter, yet CentreFinger must find a as the current engine to use its screen
        // size.
        a.Step(0.02f);
        b.Step(0.02f);
        using (a.Enter())
        {
            var sim = Korvane.Platform.Input.Simulated;
            Assert.Equal(CursorLockMode.Locked, sim.CursorLock);
            Assert.False(sim.CursorVisible);
            Assert.True(Korvane.Platform.Input.GetKey(KeyCode.W));
            var finger = Korvane.Platform.Input.Touches.Single(t => t.Source == TouchSource.Virtual);
            Assert.Equal(new Vector2(400, 300), finger.Position);
        }
        using (b.Enter())
        {
            Assert.False(Korvane.Platform.Input.GetKey(KeyCode.W));
            Assert.Equal(CursorLockMode.None, Cursor.LockState);
            Assert.Equal(0, Korvane.Platform.Input.TouchCount);
        }
    }

    [Fact]
    public void Pad_connections_raise_events_in_the_frame_they_are_seen()
    {
        using var engine = new Engine();
        var log = new List<string>();
        var input = InputSystem.Of(engine);
        input.GamepadConnected += (slot, name) => log.Add($"+{slot} {name}");
        input.GamepadDisconnected += slot => log.Add($"-{slot}");
        input.Simulated!.ConnectGamepad(0, "Pad");
        engine.Step(0.02f);
        input.Simulated.DisconnectGamepad(0);
        // Slot 0 is occupied before and after this swap, but both the loss and the new pad must be
        // reported, in that order.
        input.Simulated.ConnectGamepad(0, "Other pad");
        engine.Step(0.02f);
        Assert.Equal(new[] { "+0 Pad", "-0", "+0 Other pad" }, log);
    }
}
