using System.Numerics;
using Korvane.Characters;
using Korvane.Platform;
using Korvane.Relay;

/// <summary>
/// Builds a bot's body on every client when the bot object is created and wires it into the bot's hub (animator, hit
/// boxes, third-person weapons), then raises <see cref="onModelInit"/>. A bot whose spawn data carries a character is
/// built in it by <see cref="playerPrefabBinding"/>, fresh for every bot, so no two look alike. Without one it wears the
/// binding's framework body, taken from the roster's model cache when one is kept there: a copy, with bodies and joints
/// of its own, or with <see cref="reuseModel"/> the very body its bot last wore, left where it fell.
/// </summary>
public class vx_BotModel : Component
{
    public const string MissingBindingError = "Please assign the player prefab biding in the inspector to get the bot character model from.";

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

    private object?[]? _spawnData;

    protected override void OnCreated()
    {
        references ??= GetComponent<vx_AIShooterReferences>();
        if (GetComponentInParent<RelayView>() is { } view)
        {
            _spawnData = view.InstantiationData;
            BotProfiles.Read(_spawnData);
        }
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
        bool modular = CharacterGameplay.TryRead(_spawnData, out _);
        // The synced name; a bot made without spawn data goes by its brain's name, else its object's.
        string? botName = _spawnData is { Length: > 0 } ? _spawnData[0] as string
            : references?.PlayerName is { Length: > 0 } named ? named : SceneObject.Name;
        SceneObject body;
        vx_AIAnimation animation;
        Animator? animator;
        bool extracted = false;
        if (!modular && CachedBody(binding, botName) is { } cached)
        {
            body = reuseModel ? cached : SceneObject.Instantiate(cached, parent);
            body.Name = cached.Name;
            body.SetActive(true);
            animation = body.GetComponent<vx_AIAnimation>() ?? body.AddComponent<vx_AIAnimation>();
            animator = animation.BotAnimator ?? body.GetComponentInChildren<Animator>(true);
            animation.BotAnimator = animator;
            animation.DetachModelOnDeath = reuseModel;
            // Bodies that were a ragdoll follow the bones again; a copy starts as its original stopped.
            animation.Recover();
        }
        else
        {
            body = binding.Extract(parent, playerSkinId);
            extracted = !modular;
            animator = body.GetComponentInChildren<Animator>(true);
            animation = body.AddComponent<vx_AIAnimation>();
            animation.GetRigidBodys();
            // Only a body the cache keeps is left lying at death: it is worn again, where any other would be lost.
            animation.DetachModelOnDeath = reuseModel && extracted;
            animation.BotAnimator = animator;
            if (body.GetComponent<vx_PlayerIK>() is { } playerIK)
            {
                animation.Weight = playerIK.Weight;
                animation.Body = playerIK.Body;
                animation.Head = playerIK.Head;
                animation.HandRotationAdjust = playerIK.HandRotationAdjust;
                EngineObject.Destroy(playerIK);
            }
        }
        animation.Setup();

        body.Transform.SetParent(parent, keepWorldPose: false);
        body.Transform.LocalPosition = modelOffset;
        body.Transform.LocalRotation = Quaternion.Identity;
        if (reuseModel)
            animation.SetKinecmatic();
        if (animator is not null && botAnimatorController is not null)
            animator.RuntimeAnimatorController = botAnimatorController;
        if (animator is not null && modular)
            animator.Enabled = true;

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

        if (extracted)
            Cache(binding, botName, body);
    }

    // With reuse a bot takes back its own body, kept under its name; otherwise any bot of the binding takes a copy.
    private SceneObject? CachedBody(BotBodyBinding binding, string? botName)
    {
        string key = reuseModel && !string.IsNullOrEmpty(botName) ? botName : binding.Name;
        return vx_AIMananger.TryGetModel(key, out SceneObject? model) && model.IsAlive() ? model : null;
    }

    private void Cache(BotBodyBinding binding, string? botName, SceneObject body)
    {
        if (reuseModel)
        {
            if (!string.IsNullOrEmpty(botName))
                vx_AIMananger.CacheModel(botName, body, asChild: false);
            return;
        }
        if (vx_AIMananger.Instance is null || vx_AIMananger.TryGetModel(binding.Name, out SceneObject? kept) && kept.IsAlive())
            return;
        SceneObject copy = SceneObject.Instantiate(body);
        copy.SetActive(false);
        copy.Name = body.Name;
        vx_AIMananger.CacheModel(binding.Name, copy, asChild: true);
    }
}
