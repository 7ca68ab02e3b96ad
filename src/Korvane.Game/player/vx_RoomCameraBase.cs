using VEKT.Internal;

/// <summary>
/// The camera that renders the map while the local player has no body. This part holds what the match flow calls;
/// the player layer adds the camera.
/// </summary>
public abstract partial class vx_RoomCameraBase : vx_Behaviour
{
    public enum CameraMode
    {
        MapPreview = 0,
        Spectator = 1,
        MatchFinish = 2,
    }

    /// <summary>The scene's room camera, found on first use (also while its object is switched off).</summary>
    public static vx_RoomCameraBase? Instance => SceneInstance<vx_RoomCameraBase>.Get(includeInactive: true);

    public abstract CameraMode GetCameraMode();

    /// <summary>Switches the camera's object on or off.</summary>
    public abstract void SetActive(bool active);
}
