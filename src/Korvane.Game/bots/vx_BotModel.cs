using System.Numerics;
using Korvane.Characters;
using Korvane.Platform;
using Korvane.Relay;

/// <summary>
/// Builds a bot's body on every client when the bot object is created: the framework body of
/// <see cref="playerPrefabBinding"/>, taken from the roster's model cache when one was extracted before. The body
/// gets the bot animation, hangs under <see cref="modelParent"/>, is wired into the bot's hub (animator, hit boxes,
/// third-person weapons) and <see cref="onModelInit"/> is raised.
/// </summary>
public class vx_BotModel : Component
{
    public const string MissingBindingError = "Please assign the player prefab biding in the inspector to get the bot character model from.";

    /// <summary>The cached body itself is worn (and the worn body cached) rather than copies of it.</summary>
    public bool reuseModel;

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
        SceneObject body;
        vx_AIAnimation animation;
        Animator? animator;
        bool extracted = false;
        if (vx_AIMananger.TryGetModel(binding.Name, out SceneObject? cached) && cached.IsAlive())
        {
            body = reuseModel ? cached! : SceneObject.Instantiate(cached!, parent);
            body.SetActive(true);
            animator = body.GetComponentInChildren<Animator>(true);
            // A copy's animator would still drive the cached body's bones.
            if (animator is not null)
                animator.Skeleton = Skeleton.Find(animator.Transform);
            animation = body.GetComponent<vx_AIAnimation>() ?? body.AddComponent<vx_AIAnimation>();
            animation.BotAnimator = animator;
            animation.rigidbodies.Clear();
            animation.Setup();
            if (reuseModel)
            {
                animation.Enabled = true;
                if (animator is not null)
                    animator.Enabled = true;
            }
        }
        else
        {
            body = binding.Extract(parent, playerSkinId);
            animator = body.GetComponentInChildren<Animator>(true);
            animation = body.AddComponent<vx_AIAnimation>();
            animation.BotAnimator = animator;
            animation.DetachModelOnDeath = reuseModel;
            if (body.GetComponent<vx_PlayerIK>() is { } playerIK)
            {
                animation.Weight = playerIK.Weight;
                animation.Body = playerIK.Body;
                animation.Head = playerIK.Head;
                animation.HandRotationAdjust = playerIK.HandRotationAdjust;
                EngineObject.Destroy(playerIK);
            }
            animation.Setup();
            extracted = true;
        }

        body.Transform.SetParent(parent, keepWorldPose: false);
        body.Transform.LocalPosition = modelOffset;
        body.Transform.LocalRotation = Quaternion.Identity;
        if (reuseModel)
            animation.SetKinecmatic();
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

        if (!extracted)
            return;
        string key = reuseModel ? references?.GetSyncedName() ?? binding.Name : binding.Name;
        if (reuseModel)
        {
            vx_AIMananger.CacheModel(key, body, asChild: false);
            return;
        }
        if (vx_AIMananger.Instance is null)
            return;
        SceneObject copy = SceneObject.Instantiate(body);
        copy.Name = body.Name;
        copy.SetActive(false);
        vx_AIMananger.CacheModel(key, copy, asChild: true);
    }
}
