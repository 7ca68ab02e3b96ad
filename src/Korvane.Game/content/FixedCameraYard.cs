using System.Numerics;
using Korvane.Platform;
using VEKT.Internal;

namespace Korvane.Content;

/// <summary>
/// The stage of the fixed-camera showcase scenes: a floor before a wall, the maps' light falling from the camera's
/// side, and a main camera looking at a point.
/// </summary>
internal static class FixedCameraYard
{
    /// <summary>Builds the stage into the scene being built and returns its camera.</summary>
    internal static Camera Build(Vector3 cameraPosition, Vector3 lookAt)
    {
        new SceneObject("UpdateManager").AddComponent<vx_UpdateManager>();
        Greybox.Block("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(30f, 1f, 30f), Greybox.Floor);
        Greybox.Block("Wall", new Vector3(0f, 2f, 6f), new Vector3(30f, 4f, 1f), Greybox.Wall);
        MapScenes.Lighting(-MapScenes.SunYaw);
        var cameraObject = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = Greybox.Sky;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        cameraObject.Transform.SetPositionAndRotation(cameraPosition, Quat.LookRotation(lookAt - cameraPosition));
        return camera;
    }
}
