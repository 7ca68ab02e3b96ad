using Korvane.Platform;

/// <summary>
/// A trigger volume that runs the local player's camera ray while the player stands in it, so that the ray casts only
/// near doors and other looked-at objects. It asks as one requester of the ray, so leaving it never stops the ray for
/// another requester (a weapon pickup) that still needs it.
/// </summary>
public class vx_CameraRayActiveTrigger : Component
{
    /// <summary>The requester id asked for first; the ray hands out another when it is taken.</summary>
    public const byte PreferredRequester = 200;

    private byte _requester = PreferredRequester;
    private vx_CameraRayBase? _ray;

    protected override void OnTriggerEnter(Collider other)
    {
        if (vx_Extensions.isLocalPlayerCollider(other))
            SetDetectionActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (vx_Extensions.isLocalPlayerCollider(other))
            SetDetectionActive(false);
    }

    protected override void OnDisabled() => SetDetectionActive(false);

    /// <summary>Starts or stops this trigger's request of the local player's camera ray; nothing without a local player.</summary>
    public void SetDetectionActive(bool active)
    {
        if (active)
        {
            if (_ray is not null || vx_PlayerReferences.LocalPlayer?.cameraRay is not { } ray)
                return;
            _ray = ray;
            _requester = ray.SetActiver(true, _requester);
            return;
        }
        if (_ray.IsAlive())
            _ray!.SetActiver(false, _requester);
        _ray = null;
    }
}
