using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

namespace VEKT.InputManager;

/// <summary>
/// The input layer's start-up step, run before the first scene: registers the settings assets and the object
/// templates it creates by name, and empties the touch layer's finger and stick tables.
/// </summary>
public static class InputContent
{
    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        using var scope = engine.Enter();
        engine.Resources.Register(vx_InputData.ResourceName, vx_InputData.CreateDefault);
        engine.Resources.Register(vx_MobileControlSettings.ResourceName, () => new vx_MobileControlSettings());
        engine.Templates.Register(vx_InputData.GamepadDetectorTemplate,
            () => new SceneObject(vx_InputData.GamepadDetectorTemplate, typeof(vx_GamepadDetector)));
        engine.Templates.Register(vx_InputData.GamePadInputModuleTemplate, BuildPointerModule);
        engine.Templates.Register(vx_InputData.GamePadPointerTemplate, BuildPointer);
        vx_MobileUtility.Init();
        vx_Joystick.ResetTable();
    }

    /// <summary>An event system of its own with the gamepad pointer's module.</summary>
    private static SceneObject BuildPointerModule() =>
        new(vx_InputData.GamePadInputModuleTemplate, typeof(EventSystem), typeof(vx_GamePadPointerModule));

    /// <summary>A small square cursor; its picture is a child so that hiding it leaves the pointer running.</summary>
    private static SceneObject BuildPointer()
    {
        var pointer = new SceneObject(vx_InputData.GamePadPointerTemplate, typeof(RectTransform));
        var cursor = new SceneObject("Cursor", typeof(RectTransform), typeof(Image));
        cursor.Transform.SetParent(pointer.Transform, false);
        cursor.GetComponent<RectTransform>()!.SizeDelta = new Vector2(24f, 24f);
        var image = cursor.GetComponent<Image>()!;
        image.RaycastTarget = false;
        var component = pointer.AddComponent<vx_GamePadPointer>();
        component.UIObject = cursor;
        return pointer;
    }
}
