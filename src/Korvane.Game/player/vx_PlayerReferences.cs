using Korvane.Platform;

/// <summary>
/// The per-player hub on every player object, the owner's copy and remote copies alike: it holds the references to
/// the player's components (set on the object template) and answers the common questions about the player. Its
/// creation step runs before every other component of the object and scene.
/// </summary>
[ExecutionOrder(VEKT.Internal.ExecutionRanks.PlayerHub)]
public partial class vx_PlayerReferences : vx_PlayerReferencesCommon
{
    public const string OfflinePlayerName = "Offline Player";

    public vx_FirstPersonControllerBase? firstPersonController;
    public vx_PlayerHealthManagerBase? playerHealthManager;
    public vx_PlayerSettings? playerSettings;
    public vx_PlayerRagdollBase? playerRagdoll;
    public vx_CameraShakerBase? cameraShaker;
    public vx_CameraRayBase? cameraRay;
    public vx_CameraMotionBase? cameraMotion;
    public CharacterController? characterController;
    public Camera? playerCamera;
    public Camera? weaponCamera;

    /// <summary>The voices the first-person weapons' shots share, so rapid fire overlaps instead of cutting off.</summary>
    public vx_LayeredAudioSource? fireAudioSource;

    /// <summary>The point on the body that bots aim at; the body's root when unset.</summary>
    public Transform? BotAimTarget;

    private Transform? _transform;
    private Transform? _playerCameraTransform;
    private float _defaultCameraFOV = -1f;
    private Collider[]? _allColliders;

    /// <summary>The match manager's local player hub.</summary>
    public static vx_PlayerReferences? LocalPlayer => vx_GameManager.Instance?.LocalPlayerReferences;

    /// <summary>The nick name of the view's owner; "Offline Player" when the view has no owner.</summary>
    public override string PlayerName => NetworkView?.Owner?.NickName ?? OfflinePlayerName;

    public override Team PlayerTeam => playerSettings?.PlayerTeam ?? Team.None;

    public Transform CachedHubTransform => _transform.IsAlive() ? _transform! : _transform = Transform;

    public Transform? PlayerCameraTransform
    {
        get
        {
            if (!_playerCameraTransform.IsAlive() && playerCamera.IsAlive())
                _playerCameraTransform = playerCamera!.Transform;
            return _playerCameraTransform;
        }
    }

    /// <summary>On first read the player camera's field of view, kept; setting stores the value and applies it to
    /// the camera at once.</summary>
    public float DefaultCameraFOV
    {
        get
        {
            if (_defaultCameraFOV < 0f && playerCamera.IsAlive())
                _defaultCameraFOV = playerCamera!.FieldOfView;
            return _defaultCameraFOV;
        }
        set
        {
            _defaultCameraFOV = value;
            if (playerCamera.IsAlive())
                playerCamera!.FieldOfView = value;
        }
    }

    /// <summary>Every collider of the object's children, gathered again while the cache is empty.</summary>
    public Collider[] AllColliders
    {
        get
        {
            if (_allColliders is not { Length: > 0 })
                _allColliders = GetComponentsInChildren<Collider>(true);
            return _allColliders;
        }
    }

    public int ViewID => NetworkView?.ViewId ?? 0;

    public int ActorNumber => NetworkView?.OwnerActorNumber ?? 0;

    /// <summary>Switches collisions between every collider of <paramref name="list"/> and every collider of the player.</summary>
    public void IgnoreColliders(List<Collider> list, bool ignore)
    {
        ArgumentNullException.ThrowIfNull(list);
        foreach (Collider other in list)
        {
            foreach (Collider own in AllColliders)
            {
                if (other.IsAlive() && own.IsAlive())
                    Physics.IgnoreCollision(other, own, ignore);
            }
        }
    }

    public override Transform GetThirdPersonModelParent() => CachedHubTransform;

    public Camera? GetPlayerCamera() => playerCamera;

    public vx_PlayerReferences GetReferenceRoot() => this;
}
