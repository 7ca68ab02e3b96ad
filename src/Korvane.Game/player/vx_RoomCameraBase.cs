using Korvane.Platform;
using VEKT.Internal;

/// <summary>
/// The camera that renders the map while the local player has no body: before the first spawn, while spectating and
/// after the match. The match flow switches it on and off and reads its mode.
/// </summary>
public abstract partial class vx_RoomCameraBase : vx_Behaviour
{
    public enum CameraMode
    {
        MapPreview = 0,
        Spectator = 1,
        MatchFinish = 2,
    }

    private Camera? _camera;

    /// <summary>While set the camera neither flies nor turns by itself: a drift of the named positions moves it.</summary>
    public bool BlockSelfMovement { get; set; }

    /// <summary>The scene's room camera, found on first use (also while its object is switched off).</summary>
    public static vx_RoomCameraBase? Instance => SceneInstance<vx_RoomCameraBase>.Get(includeInactive: true);

    public abstract CameraMode GetCameraMode();

    /// <summary>Switches to a mode and to that mode's start pose.</summary>
    public abstract void SetCameraMode(CameraMode mode);

    /// <summary>Switches the camera's object on or off.</summary>
    public abstract void SetActive(bool active);

    /// <summary>Back to the map preview and the pose the camera was made with.</summary>
    public abstract void ResetCamera();

    /// <summary>The camera component on this object or below it, cached after the first call.</summary>
    public virtual Camera? GetCamera()
    {
        if (!_camera.IsAlive())
            _camera = GetComponent<Camera>() ?? GetComponentInChildren<Camera>(true);
        return _camera;
    }
}
