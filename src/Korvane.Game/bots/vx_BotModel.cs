using System.Numerics;
using Korvane.Characters;
using Korvane.Platform;
using Korvane.Relay;

/// <summary>
/// Builds a bot's body on every client when the bot object is created: the framework body of
/// <see cref="playerPrefabBinding"/>, extracted for each bot: a body with a jointed ragdoll cannot be copied, so no
/// copy is kept in the roster's model cache. The body gets the bot animation, hangs under <see cref="modelParent"/>, is wired into the bot's hub (animator, hit boxes,
/// third-person weapons) and <see cref="onModelInit"/> is raised.
/// </summary>
public class vx_BotModel : Component
{
    public const string MissingBindingError = "Please assign the player prefab biding in the inspector to get the bot character model from.";

    public BotBodyBinding? playerPrefabBinding;
    public int playerSkinId;
    public Vector3 modelOffset;
    public RuntimeAnimatorController? botAnimatorController;
    public vx_AIShooterReferences? references;
    public Transform? modelParent;
    public vx_AIAnimation? modelInstance;

    /// <summary>Raised once the body is ready.</summary>
    public event Action? onModelInit;

    protected override void OnCreated()
    {
        references ??= GetComponent<vx_AIShooterReferences>();
        if (GetComponentInParent<RelayView>() is { } view)
            BotProfiles.Read(view.InstantiationData);
        SetupModel();
    }

    /// <summary>Builds and wires the body, once; later calls only raise <see cref="onModelInit"/>.</summary>
    public void SetupModel()
    {
        if (modelInstance.IsAlive())
        {
            onModelInit?.Invoke();
            return;
        }
        if (playerPrefabBinding is not { } binding)
        {
            Log.Error(MissingBindingError, this);
            return;
        }
        Transform parent = modelParent.IsAlive() ? modelParent! : Transform;
        SceneObject body = binding.Extract(parent, playerSkinId);
        Animator? animator = body.GetComponentInChildren<Animator>(true);
        vx_AIAnimation animation = body.AddComponent<vx_AIAnimation>();
        animation.BotAnimator = animator;
        if (body.GetComponent<vx_PlayerIK>() is { } playerIK)
        {
            animation.Weight = playerIK.Weight;
            animation.Body = playerIK.Body;
            animation.Head = playerIK.Head;
            animation.HandRotationAdjust = playerIK.HandRotationAdjust;
            EngineObject.Destroy(playerIK);
        }
        animation.Setup();

        body.Transform.SetParent(parent, keepWorldPose: false);
        body.Transform.LocalPosition = modelOffset;
        body.Transform.LocalRotation = Quaternion.Identity;
        if (animator is not null && botAnimatorController is not null)
            animator.RuntimeAnimatorController = botAnimatorController;

        modelInstance = animation;
        if (references is { } hub)
        {
            hub.aiAnimation = animation;
            hub.PlayerAnimator = animator;
            if (body.GetComponentInChildren<vx_HitboxManagerBase>(true) is { } hitBoxes)
            {
                hub.hitBoxManager = hitBoxes;
                if (hitBoxes is vx_HitBoxManager manager)
                    manager.healthManager = hub.shooterHealth;
                hitBoxes.FetchAllChildHitBoxes(true, true);
            }
            if (body.GetComponentInChildren<vx_RemoteWeapons>(true) is { } weapons)
            {
                hub.remoteWeapons = weapons;
                hub.weaponRoot = weapons.Transform;
            }
        }
        onModelInit?.Invoke();
    }
}
