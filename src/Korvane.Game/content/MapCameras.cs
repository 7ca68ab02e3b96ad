using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Content;

/// <summary>
/// The cameras a map scene carries for the times the local player has no body: the room camera with its named poses
/// (a slow turn high over the centre before the match, a spectator start at the south end, a drifting shot at the
/// end), the kill cam that watches a body after a death, and the spectator mode with its label.
/// </summary>
public static class MapCameras
{
    /// <summary>The room camera's background: darker than the sky, so a picture tells it from the player's view.</summary>
    public static readonly Color RoomBackground = Color.FromHex("#3E4650");

    /// <summary>The kill cam draws over every other camera.</summary>
    public const float KillCamDepth = 10f;

    public const float RoomCameraDepth = -1f;

    /// <summary>The kill cam's orbit: metres from the watched body and degrees above it.</summary>
    public const float KillCamDistance = 6f;
    public const float KillCamPitch = 12f;

    /// <summary>Builds the objects into the scene being built; the map's centre is <paramref name="centre"/> and the
    /// spectator starts at <paramref name="spectatorStart"/>.</summary>
    public static void Build(Vector3 centre, Vector3 spectatorStart)
    {
        var positions = new SceneObject("RoomCameraPositions").AddComponent<vx_RoomCameraPositions>();
        vx_RoomCameraPositions.PositionData start = Pose("match-start", vx_RoomCameraPositions.MatchStart, centre + new Vector3(0f, 18f, 0f), centre + new Vector3(0f, 0f, 12f));
        positions.positions.Add(start);
        positions.positions.Add(Pose("spectator-start", vx_RoomCameraPositions.SpectatorStart, spectatorStart, centre));
        Vector3 finish = centre + new Vector3(12f, 8f, -12f);
        vx_RoomCameraPositions.PositionData drift = Pose("match-finish", vx_RoomCameraPositions.MatchFinish, finish, centre);
        drift.Moving = true;
        drift.MoveSpeed = 0.5f;
        drift.MoveDirection = finish + new Vector3(1f, 0f, -1f);
        positions.positions.Add(drift);

        // The camera is made at the preview's pose: that is the pose it returns to when spectating ends.
        var room = new SceneObject("RoomCamera");
        room.Transform.SetPositionAndRotation(start.Position!.Position, start.Position.Rotation);
        View(room, RoomCameraDepth, RoomBackground);
        room.AddComponent<vx_CameraIdentity>();
        room.AddComponent<vx_RoomCamera>().rotationDirection = vx_RoomCamera.RotationAxis.Y;

        var killCamRoot = new SceneObject("KillCam");
        var content = new SceneObject("Content");
        content.Transform.SetParent(killCamRoot.Transform, keepWorldPose: false);
        View(content, KillCamDepth, Greybox.Sky);
        content.AddComponent<vx_CameraIdentity>();
        var killCam = killCamRoot.AddComponent<vx_KillCam>();
        killCam.content = content;
        // Close enough to see the soldier in these small maps, a little from above; only the map's own geometry
        // pushes the camera in, never a body.
        killCam.distance = KillCamDistance;
        killCam.y = KillCamPitch;
        killCam.layers = vx_GameData.Instance?.tagsAndLayersSettings.EnvironmentOnly is int environment and not 0 ? environment : Physics.DefaultRaycastLayers;
        content.SetActive(false);

        Canvas canvas = UiBuilder.Canvas("SpectatorUI", new Vector2(1280f, 720f), sortingOrder: 5);
        var spectator = canvas.SceneObject.AddComponent<vx_SpectatorMode>();
        // Under the match's team strip, above the followed soldier's name.
        RectTransform label = UiBuilder.Child(canvas.Transform, "Content").Place(new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(420f, 44f));
        var text = label.SceneObject.AddComponent<Text>();
        text.Value = "SPECTATING";
        text.FontSize = 28;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        spectator.content = label.SceneObject;
        label.SceneObject.SetActive(false);
    }

    private static Camera View(SceneObject holder, float depth, Color background)
    {
        var camera = holder.AddComponent<Camera>();
        camera.FieldOfView = PlayerBody.FieldOfView;
        camera.NearClipPlane = 0.05f;
        camera.Depth = depth;
        camera.BackgroundColor = background;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        return camera;
    }

    private static vx_RoomCameraPositions.PositionData Pose(string name, string key, Vector3 at, Vector3 lookAt)
    {
        var pose = new SceneObject("CameraPose " + name);
        pose.Transform.SetPositionAndRotation(at, Quat.LookRotation(lookAt - at));
        return new vx_RoomCameraPositions.PositionData { Key = key, Position = pose.Transform };
    }
}
