using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.GameUI;

/// <summary>An arrow around the screen's centre pointing to where the last damage on the local player came from: full
/// for two seconds, fading out over the third; cleared when the player spawns or dies.</summary>
public class GameUIDamageIndicator : vx_DamageIndicatorBase
{
    /// <summary>Seconds an indicator lasts, the last one fading.</summary>
    public const float Seconds = 3f;

    public CanvasGroup? visual;

    /// <summary>Turned about the screen's axis towards the damage.</summary>
    public RectTransform? pivot;

    private Vector3 _origin;
    private float _until;
    private Action? _clear;

    /// <summary>The world point the last damage came from.</summary>
    public Vector3 Origin => _origin;

    /// <summary>The arrow's opacity now.</summary>
    public float Alpha => visual?.Alpha ?? 0f;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        _clear ??= Clear;
        vx_EventHandler.onLocalPlayerSpawn += _clear;
        vx_EventHandler.onLocalPlayerDeath += _clear;
    }

    protected override void OnDisabled()
    {
        vx_EventHandler.onLocalPlayerSpawn -= _clear;
        vx_EventHandler.onLocalPlayerDeath -= _clear;
        Clear();
        base.OnDisabled();
    }

    public void Clear()
    {
        _until = 0f;
        if (visual != null)
            visual.Alpha = 0f;
    }

    /// <summary>Points at the hit's world position; a hit without one is ignored.</summary>
    public override void SetHit(HitInfo info)
    {
        if (info.Direction == Vector3.Zero)
            return;
        _origin = info.Direction;
        _until = Time.UnscaledTime + Seconds;
    }

    /// <summary>The arrow's turn about the screen axis, in degrees, for a camera and a damage source: minus the signed
    /// angle about world up from the camera's flat forward to the flat offset.</summary>
    public static float ArrowAngle(Vector3 cameraPosition, Vector3 cameraForward, Vector3 origin)
    {
        var forward = new Vector3(cameraForward.X, 0f, cameraForward.Z);
        Vector3 offset = origin - cameraPosition;
        offset.Y = 0f;
        return -Vec3.SignedAngle(forward, offset, Vector3.UnitY);
    }

    protected internal override void OnLateUpdate()
    {
        float alpha = Math.Clamp(_until - Time.UnscaledTime, 0f, 1f);
        if (visual != null)
            visual.Alpha = alpha;
        if (alpha <= 0f || pivot == null || vx_VEKT.LocalPlayerReferences is not { } hub || !hub.IsAlive()
            || hub.PlayerCameraTransform is not { } camera)
            return;
        pivot.Transform.LocalRotation = Quat.Euler(0f, 0f, ArrowAngle(camera.Position, camera.Forward, _origin));
    }
}
