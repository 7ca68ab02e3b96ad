using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.Mobile;
using VEKT.Internal;

namespace Korvane.Game.Tests.Input;

/// <summary>
/// A touch canvas as a match scene holds it: the hub on an overlay canvas, the movement stick where the match's
/// layout puts it, the look pad, an event system and the dispatcher.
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

    public DesktopTouchBridge Bridge => Hub.GetComponent<DesktopTouchBridge>()!;

    /// <summary>The stick's rectangle in screen pixels.</summary>
    public static Rect StickPixels => TouchLayout.Match.StickPixels(Width, Height);

    /// <summary>The stick's centre in screen pixels.</summary>
    public static Vector2 StickCentre => StickPixels.Center;

    /// <summary>Where a look finger starts on the match's layout, in screen pixels.</summary>
    public static Vector2 LookSpot => TouchLayout.Match.LookSpot * new Vector2(Width, Height);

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
        var area = StickPixels;
        var stickBase = UiBuilder.Child(canvas, "Stick").Place(Vector2.Zero, area.Position, area.Size);
        stickBase.SceneObject.AddComponent<Image>();
        var knob = UiBuilder.Child(stickBase.Transform, "Knob").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60));
        knob.SceneObject.AddComponent<Image>().RaycastTarget = false;
        var stick = stickBase.SceneObject.AddComponent<vx_Joystick>();
        stick.StickRect = knob;
        return stick;
    }
}
