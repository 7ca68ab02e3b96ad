using Korvane.Platform;
using Korvane.Platform.UI;

namespace VEKT.InputManager;

/// <summary>Creates the gamepad pointer's input module and the pointer itself when the scene has none.</summary>
internal static class GamePadPointerSetup
{
    /// <summary>The in-match interface hub; the pointer goes under its second child when it exists.</summary>
    private const string InterfaceHubTypeName = "vx_UIReferences";

    public static void Ensure(vx_InputData data)
    {
        var templates = Engine.Current.Templates;
        if (vx_GamePadPointerModule.Instance is null && templates.Has(data.GamePadInputModule))
            templates.Instantiate(data.GamePadInputModule).GetComponent<vx_GamePadPointerModule>()?.CheckCanvas();

        if (vx_GamePadPointer.Instance is not null || !templates.Has(data.GamePadPointerPrefab))
            return;
        var pointer = templates.Instantiate(data.GamePadPointerPrefab).Transform;
        var hub = FindInterfaceHub();
        if (hub is not null && hub.Transform.ChildCount > 1)
        {
            pointer.SetParent(hub.Transform.GetChild(1), false);
            pointer.SetAsLastSibling();
            return;
        }

        foreach (var canvas in EngineObject.FindAll<Canvas>())
        {
            if (canvas.GetComponent<GraphicRaycaster>() is null)
                continue;
            pointer.SetParent(canvas.Transform);
            pointer.SetAsLastSibling();
            pointer.LocalPosition = System.Numerics.Vector3.Zero;
            return;
        }
    }

    /// <summary>
    /// The interface hub belongs to the in-match interface, which this layer does not depend on: it is found by its
    /// type name, and there is none while that type does not exist.
    /// </summary>
    private static Component? FindInterfaceHub()
    {
        var type = typeof(GamePadPointerSetup).Assembly.GetType(InterfaceHubTypeName);
        if (type is null)
            return null;
        foreach (var component in EngineObject.FindAll<Component>())
        {
            if (type.IsInstanceOfType(component))
                return component;
        }

        return null;
    }
}
