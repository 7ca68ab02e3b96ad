using System.Numerics;
using Korvane.Platform;

public partial class vx_Gun
{
    private const float AimSoundVolume = 0.33f;

    /// <summary>The local position the gun rests at when not aiming.</summary>
    public Vector3 GetDefaultPosition() => _defaultPosition;

    /// <summary>Puts the weapon at once at its aim pose.</summary>
    public void SetToAim() => Transform.SetLocalPositionAndRotation(AimPosition, Quat.Euler(aimRotation));

    // The weapon moves to its aim pose (or back), the camera's field of view and the spread bounds follow, and a
    // change of the aim state is announced once.
    private void AimStep()
    {
        bool aiming = _isAiming && !_isReloading;
        Vector3 targetPosition;
        Quaternion targetRotation;
        if (aiming)
        {
            targetPosition = AimPosition;
            targetRotation = Quat.Euler(aimRotation);
            _currentZoom = Zoom;
            spreadMinMax = _defaultSpreadRange * spreadAimMultiplier;
        }
        else
        {
            targetPosition = _defaultPosition;
            targetRotation = _defaultRotation;
            _currentZoom = PlayerReferences?.DefaultCameraFOV ?? _currentZoom;
            spreadMinMax = _defaultSpreadRange;
        }
        float s = Time.DeltaTime * AimSpeed;
        Vector3 position = Transform.LocalPosition;
        Transform.LocalPosition = useSmooth
            ? Vector3.Lerp(position, targetPosition, Math.Clamp(s, 0f, 1f))
            : MoveTowards(position, targetPosition, s);
        Transform.LocalRotation = Quaternion.Slerp(Transform.LocalRotation, targetRotation, Math.Clamp(s, 0f, 1f));
        if (!BlockAimFoV && _currentZoom > 0f)
            PlayerReferences?.cameraMotion?.AddCameraFOV(-1, _currentZoom, false);
        if (aiming == _lastAimState)
            return;
        _lastAimState = aiming;
        vx_EventHandler.DispatchLocalAimEvent(aiming);
        PlayClip(aimSound, aiming ? 1f : 0.97f, AimSoundVolume);
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        Vector3 delta = to - from;
        float length = delta.Length();
        return length <= maxStep || length == 0f ? to : from + delta / length * maxStep;
    }

    // Spread grows while firing (half as fast crouched) and recovers otherwise, within the current bounds; crouching
    // also halves the least spread.
    private void SpreadStep()
    {
        float d = Time.DeltaTime * 60f;
        bool crouching = IsCrouching;
        if (_isFiring)
            spread += d * spreadPerSecond * (crouching ? 0.5f : 1f);
        else
            spread -= d * decreaseSpreadPerSec;
        float lo = (crouching ? spreadMinMax.X * 0.5f : spreadMinMax.X) + extraSpread;
        float hi = spreadMinMax.Y + extraSpread;
        spread = spread < lo ? lo : Math.Min(spread, hi);
    }

    /// <summary>The largest spread the current bounds allow.</summary>
    public float MaxSpread => spreadMinMax.Y + extraSpread;

    private void UpperStateStep()
    {
        if (PlayerReferences?.PlayerNetwork is not { } network)
            return;
        if (_isReloading)
            FPState = PlayerFPState.Reloading;
        else if (_isFiring && _isAiming)
            FPState = PlayerFPState.FireAiming;
        else if (_isFiring)
            FPState = PlayerFPState.Firing;
        else if (_isAiming)
            FPState = PlayerFPState.Aiming;
        else
            FPState = IsSprinting ? PlayerFPState.Running : PlayerFPState.Idle;
        network.FPState = FPState;
    }
}
