using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.Mobile;

namespace Korvane.Content;

/// <summary>
/// The touch controls a map scene holds for its local player: the touch hub on an overlay canvas (hidden until the
/// player spawns), the movement stick where the match's touch layout puts it, the look pad,
/// and an event system when the scene has none. The stick is faint: on the desktop it only shows where the keys
/// hold it.
/// </summary>
public static class MatchTouchControls
{
    public static readonly Vector2 ReferenceResolution = new(1280f, 720f);
    public static readonly Vector2 KnobSize = new(64f, 64f);

    private static readonly Color StickShade = new(1f, 1f, 1f, 0.08f);
    private static readonly Color StickPressed = new(1f, 1f, 1f, 0.16f);
    private static readonly Color KnobShade = new(1f, 1f, 1f, 0.22f);

    /// <summary>Builds the controls into the scene being built; the hub they hang under.</summary>
    public static vx_TouchHelper Build()
    {
        if (EngineObject.FindFirst<EventSystem>() is null)
            UiBuilder.EventSystem();
        Canvas canvas = UiBuilder.Canvas("TouchCanvas", ReferenceResolution, sortingOrder: 10);
        Rect area = TouchLayout.Match.StickArea;
        RectTransform stickBase = UiBuilder.Child(canvas.Transform, "Stick");
        stickBase.AnchorMin = new Vector2(area.X, area.Y);
        stickBase.AnchorMax = new Vector2(area.X + area.Width, area.Y + area.Height);
        stickBase.OffsetMin = Vector2.Zero;
        stickBase.OffsetMax = Vector2.Zero;
        stickBase.SceneObject.AddComponent<Image>().Color = StickShade;
        RectTransform knob = UiBuilder.Child(stickBase.Transform, "Knob").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, KnobSize);
        var knobImage = knob.SceneObject.AddComponent<Image>();
        knobImage.Color = KnobShade;
        knobImage.RaycastTarget = false;
        var stick = stickBase.SceneObject.AddComponent<vx_Joystick>();
        stick.StickRect = knob;
        stick.NormalColor = StickShade;
        stick.PressColor = StickPressed;
        new SceneObject("LookPad").AddComponent<vx_TouchPad>();
        var hub = canvas.SceneObject.AddComponent<vx_TouchHelper>();
        hub.movementJoystick = stick;
        return hub;
    }
}
