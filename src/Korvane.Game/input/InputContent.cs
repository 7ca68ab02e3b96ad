using Korvane.Platform;

namespace VEKT.InputManager;

/// <summary>
/// The input layer's start-up step, run before the first scene: registers the settings assets and the object
/// templates it creates by name, and empties the touch layer's finger table.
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
        vx_MobileUtility.Init();
    }
}
