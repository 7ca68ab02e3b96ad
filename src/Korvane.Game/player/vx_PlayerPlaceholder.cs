using Korvane.Platform;

/// <summary>
/// A stand-in for a player, placed in a scene to position weapon containers by hand: it has the camera, the head and
/// the two weapon holders a player has, and puts a container under the holder it belongs to at the holder's own
/// pose. The last one created is the scene's placeholder. Nothing in play uses it.
/// </summary>
public class vx_PlayerPlaceholder : Component
{
    public Transform? playerCamera;
    public Transform? headTransform;
    public Transform? tpWeaponHolder;
    public Transform? fpWeaponHolder;

    private static readonly EngineLocal<Holder> Current = new(() => new Holder());

    private Transform? _fpContainer;
    private Transform? _tpContainer;

    private sealed class Holder
    {
        public vx_PlayerPlaceholder? Instance;
    }

    /// <summary>A weapon pose is being calibrated against the placeholder's aim.</summary>
    public bool CalibratingAim { get; set; }

    /// <summary>The scene's placeholder; none when there is none or it is gone.</summary>
    public static vx_PlayerPlaceholder? GetInstance() => Current.Value.Instance is { } p && p.IsAlive() ? p : null;

    public virtual Transform? GetPlayerCamera() => playerCamera;

    public virtual Transform? GetReferenceRoot() => null;

    /// <summary>Puts the first-person container under the first-person holder at zero local pose; false without a
    /// holder.</summary>
    public bool PlaceFPWeaponContainer(Transform container) => Place(container, fpWeaponHolder, ref _fpContainer);

    /// <summary>Puts the third-person container under the third-person holder at zero local pose; false without a
    /// holder.</summary>
    public bool PlaceTPWeaponContainer(Transform container) => Place(container, tpWeaponHolder, ref _tpContainer);

    /// <summary>The first-person container placed last, while it exists.</summary>
    public Transform? GetFPContainerInstance() => _fpContainer.IsAlive() ? _fpContainer : null;

    /// <summary>The third-person container placed last, while it exists.</summary>
    public Transform? GetTPContainerInstance() => _tpContainer.IsAlive() ? _tpContainer : null;

    protected override void OnCreated() => Current.Value.Instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Current.Value.Instance, this))
            Current.Value.Instance = null;
    }

    private static bool Place(Transform container, Transform? holder, ref Transform? placed)
    {
        ArgumentNullException.ThrowIfNull(container);
        if (holder is null || !holder.IsAlive())
            return false;
        container.SetParent(holder, keepWorldPose: false);
        container.SetLocalPositionAndRotation(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        placed = container;
        return true;
    }
}
