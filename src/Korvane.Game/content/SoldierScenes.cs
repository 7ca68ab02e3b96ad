using System.Numerics;
using Korvane.Platform;
using VEKT.Internal;

namespace Korvane.Content;

/// <summary>
/// "SoldierYard": the greybox soldiers as other players are seen, in front of a fixed camera on a floor before a
/// wall: a soldier of the first team walking a lane with a rifle and one of the second team standing and aiming a
/// rifle at the camera.
/// </summary>
public static class SoldierScenes
{
    public const string SoldierYard = "SoldierYard";

    public static readonly Vector3 CameraPosition = new(0f, 1.5f, -3.2f);

    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (!engine.Scenes.IsInBuildList(SoldierYard))
            engine.Scenes.Register(SoldierYard, Build);
    }

    private static void Build(Scene scene)
    {
        new SceneObject("UpdateManager").AddComponent<vx_UpdateManager>();
        Greybox.Block("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(30f, 1f, 30f), Greybox.Floor);
        Greybox.Block("Wall", new Vector3(0f, 2f, 6f), new Vector3(30f, 4f, 1f), Greybox.Wall);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Quat.Euler(MapScenes.SunPitch, -MapScenes.SunYaw, 0f);
        sun.Intensity = 1.1f;
        RenderSettings.Current.AmbientSkyColor = new Color(0.5f, 0.56f, 0.64f);
        RenderSettings.Current.AmbientGroundColor = new Color(0.26f, 0.25f, 0.24f);
        var cameraObject = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = PlayerBody.FieldOfView;
        camera.BackgroundColor = Greybox.Sky;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        cameraObject.Transform.SetPositionAndRotation(CameraPosition, Quat.LookRotation(new Vector3(0f, 1.1f, 1.5f) - CameraPosition));
        Soldier("Walker", Greybox.Team1, new Vector3(-1.3f, 0f, 1.2f), 90f, lane: 0.8f);
        Soldier("Sentry", Greybox.Team2, new Vector3(1.3f, 0f, 0.6f), 200f, lane: 0f);
    }

    private static void Soldier(string name, Color team, Vector3 position, float yaw, float lane)
    {
        var root = new SceneObject(name);
        var hub = root.AddComponent<vx_PlayerReferences>();
        SoldierBody.Build(root.Transform, team, hub);
        root.Transform.SetPositionAndRotation(position, Quat.Euler(0f, yaw, 0f));
        var actor = root.AddComponent<SoldierYardActor>();
        actor.Lane = lane;
        actor.AimPoint = CameraPosition;
    }
}
