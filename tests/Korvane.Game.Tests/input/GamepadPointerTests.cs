/*
 * Drives the on-screen pointer that a gamepad moves, together with its event module: movement,
 * double presses, scrolling and their automatic creation. Most tests start from PadScene, which
 * fixes an Xbox mapping and a 1920 × 1080 canvas, then set simulated sticks or buttons and step
 * whole frames of 1/60 second. Results are read from the pointer's anchored position, the module's
 * PointerEvent or a probe component.
 */
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.InputManager;

namespace Korvane.Game.Tests.Input;

public class GamepadPointerTests
{
    [Fact]
    public void The_pointer_waits_a_second_then_follows_the_look_stick_up_to_13_units_past_the_canvas_edge()
    {
        using var pad = new PadScene();
        var pointer = pad.Pointer;
        pad.Rig.Device.SetGamepadAxis(0, GamepadAxis.RightX, 1f);
        // 55 frames are about 0.92 seconds, still inside the wait. The 20 frames that follow bring
        // the total to 1.25 seconds, past it.
        pad.Rig.Step(55);
        Assert.Equal(Vector2.Zero, pointer.RectTransform.AnchoredPosition);

        pad.Rig.Step(20);
        Assert.True(pointer.RectTransform.AnchoredPosition.X > 0f);

        // With a centre anchor the canvas edge lies at 960, so the pointer starts beyond it. Ten
        // seconds of full stick must still end no further than 960 + 13 = 973.
        pointer.RectTransform.AnchoredPosition = new Vector2(965f, 0f);
        pad.Rig.Step(600);
        Assert.InRange(pointer.RectTransform.AnchoredPosition.X, 970f, 973f);
    }

    [Theory]
    [InlineData(0.4f, 2)]
    [InlineData(0.6f, 1)]
    public void Two_presses_of_the_submit_button_close_together_count_as_a_double_press(float gap, int clicks)
    {
        using var pad = new PadScene();
        pad.Rig.Step();
        PressSubmit(pad);
        // PressSubmit uses two frames and presses on its first, so two are taken off to keep the
        // time from press to press equal to the gap. For 0.4 seconds that is 24 frames: 2 inside
        // the first call and 22 here.
        pad.Rig.Step((int)MathF.Round(gap / InputRig.Dt) - 2);
        PressSubmit(pad);

        Assert.Equal(clicks, pad.Module.PointerEvent!.ClickCount);
    }

    [Fact]
    public void Holding_a_movement_key_scrolls_the_list_under_the_pointer()
    {
        using var pad = new PadScene();
        // The list is centred where the pointer rests, so the pointer is over it without being
        // moved.
        var list = UiBuilder.Child(pad.Canvas.Transform, "List").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
        list.SceneObject.AddComponent<Image>();
        var scroll = list.SceneObject.AddComponent<ScrollProbe>();
        pad.Rig.Device.SetGamepadAxis(0, GamepadAxis.LeftY, 1f);
        pad.Rig.Step(3);

        Assert.True(scroll.Scrolls > 0);
        // Stick up reads as +1 but arrives as a scroll delta of -1, so the sign is reversed on the
        // way.
        Assert.Equal(new Vector2(0f, -1f), scroll.Last);
    }

    [Fact]
    public void A_gamepad_mapping_with_navigation_creates_the_pointer_on_the_canvas_and_its_module_in_place_of_the_standard_one()
    {
        using var rig = new InputRig();
        UiSystem.Of(rig.Engine);
        var standard = UiBuilder.EventSystem();
        var canvas = new SceneObject("Menu", typeof(Canvas), typeof(GraphicRaycaster));
        // The flag is set before ChangeToDevice, since that call and the next frame are what bring
        // up the pointer and its module.
        vx_InputData.Instance!.useGamePadNavigation = true;

        vx_InputData.ChangeToDevice(VEKTInputSource.Xbox);
        rig.Step();

        var pointer = vx_GamePadPointer.Instance;
        Assert.NotNull(pointer);
        Assert.Same(canvas.Transform, pointer!.Transform.Parent);
        Assert.NotNull(vx_GamePadPointerModule.Instance);
        Assert.False(standard.SceneObject.ActiveSelf);
    }

    private static void PressSubmit(PadScene pad)
    {
        pad.Rig.Device.SetGamepadButton(0, GamepadButton.South, true);
        // The press and the release each need a frame of their own to be seen as separate states.
        pad.Rig.Step();
        pad.Rig.Device.SetGamepadButton(0, GamepadButton.South, false);
        pad.Rig.Step();
    }

    public sealed class ScrollProbe : Component, IScrollHandler
    {
        public int Scrolls;
        public Vector2 Last;

        public void OnScroll(PointerEventData eventData)
        {
            Scrolls++;
            Last = eventData.ScrollDelta;
        }
    }

    /// <summary>A 1920 × 1080 canvas with the gamepad pointer at its centre and the pointer's module, on an Xbox mapping.</summary>
    private sealed class PadScene : IDisposable
    {
        public PadScene()
        {
            Rig = new InputRig();
            Rig.SetScreen(1920, 1080);
            UiSystem.Of(Rig.Engine);
            vx_InputData.Instance!.useGamePadNavigation = true;
            // With detection off, the name of the connected pad plays no part and the mapping
            // chosen next stays.
            vx_InputData.Instance.detectConnectedGamepads = false;
            vx_InputData.ChangeToDevice(VEKTInputSource.Xbox);
            Rig.Device.ConnectGamepad(0, "pad");
            Rig.Step();
            Canvas = new SceneObject("Menu", typeof(Canvas), typeof(GraphicRaycaster)).GetComponent<Canvas>()!;
            var pointerRect = UiBuilder.Child(Canvas.Transform, "Pointer").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20, 20));
            Pointer = pointerRect.SceneObject.AddComponent<vx_GamePadPointer>();
            var moduleObject = new SceneObject("PadEvents", typeof(EventSystem));
            Module = moduleObject.AddComponent<vx_GamePadPointerModule>();
        }

        public InputRig Rig { get; }

        public Canvas Canvas { get; }

        public vx_GamePadPointer Pointer { get; }

        public vx_GamePadPointerModule Module { get; }

        public void Dispose() => Rig.Dispose();
    }
}
