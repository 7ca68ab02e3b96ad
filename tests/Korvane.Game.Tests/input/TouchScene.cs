using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.Internal;

namespace Korvane.Game.Tests.Input;

/// <summary>
/// A touch canvas as a match scene holds it: the hub on an overlay canvas, the movement stick over the area where the
/// desktop's stick finger touches down, the look pad, an event system and the dispatcher.
/// </summary>
public sealed class TouchScene : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;

    public TouchScene()
    {
        Rig = new InputRig();
        Rig.SetScreen(Width, Height);
        UiSystem.Of(Rig.Engine);
        new SceneObject("Dispatcher", typeof(vx_UpdateManager));
        UiBuilder.EventSystem();
        var canvasObject = new SceneObject("TouchCanvas", typeof(Canvas), typeof(GraphicRaycaster));
        Canvas = canvasObject.GetComponent<Canvas>()!;
        Stick = BuildStick(canvasObject.Transform);
        Pad = new SceneObject("LookPad", typeof(vx_TouchPad)).GetComponent<vx_TouchPad>()!;
        Hub = canvasObject.AddComponent<vx_TouchHelper>();
        Hub.movementJoystick = Stick;
    }

    public InputRig Rig { get; }

    public SimulatedInputDevice Device => Rig.Device;

    public Canvas Canvas { get; }

    public vx_TouchHelper Hub { get; }

    public vx_Joystick Stick { get; }

    public vx_TouchPad Pad { get; }

    /// <summary>Where the desktop's stick finger touches down, in screen pixels.</summary>
    public static Vector2 StickCentre
    {
        get
        {
            var area = new DesktopTouchMapping().StickArea;
            return new Vector2((area.X + area.Width / 2) * Width, (area.Y + area.Height / 2) * Height);
        }
    }

    public void Step(int frames = 1) => Rig.Step(frames);

    /// <summary>The local player spawns and the in-room controller gives gameplay its input.</summary>
    public void Spawn()
    {
        vx_GameInput.IsCursorLocked = true;
        vx_EventHandler.DispatchPlayerLocalSpawnEvent();
    }

    public void Dispose() => Rig.Dispose();

    private static vx_Joystick BuildStick(Transform canvas)
    {
        var area = new DesktopTouchMapping().StickArea;
        var stickBase = UiBuilder.Child(canvas, "Stick").Place(
            Vector2.Zero,
            new Vector2(area.X * Width, area.Y * Height),
            new Vector2(area.Width * Width, area.Height * Height));
        stickBase.SceneObject.AddComponent<Image>();
        var knob = UiBuilder.Child(stickBase.Transform, "Knob").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60));
        knob.SceneObject.AddComponent<Image>().RaycastTarget = false;
        var stick = stickBase.SceneObject.AddComponent<vx_Joystick>();
        stick.StickRect = knob;
        return stick;
    }
}
