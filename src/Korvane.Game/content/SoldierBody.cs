using System.Numerics;
using Korvane.Characters;
using Korvane.Platform;

namespace Korvane.Content;

/// <summary>
/// The soldier every other player is seen as: a character assembled from the catalogue on a humanoid skeleton with
/// the team's bands over it, the body animation, IK, a ragdoll of eleven jointed bones whose capsules are also the
/// hit boxes, two skins (the bands; the bands and a vest) and the right-hand holder of the third-person weapons.
/// </summary>
public static class SoldierBody
{
    public static readonly Color Vest = Color.FromHex("#4B5A36");

    /// <summary>Damage factors of the soldier's hit boxes: a head shot deals double, limbs a little less.</summary>
    public static readonly IReadOnlyDictionary<HumanBone, float> Multipliers = new Dictionary<HumanBone, float>
    {
        [HumanBone.Head] = 2f,
        [HumanBone.Spine] = 1f,
        [HumanBone.Hips] = 1f,
        [HumanBone.LeftUpperArm] = 0.9f,
        [HumanBone.RightUpperArm] = 0.9f,
        [HumanBone.LeftLowerArm] = 0.8f,
        [HumanBone.RightLowerArm] = 0.8f,
        [HumanBone.LeftUpperLeg] = 0.9f,
        [HumanBone.RightUpperLeg] = 0.9f,
        [HumanBone.LeftLowerLeg] = 0.8f,
        [HumanBone.RightLowerLeg] = 0.8f,
    };

    /// <summary>The right hand's aim pose (the weapon shouldered) and idle pose (low ready), in the head's space.</summary>
    public static readonly Vector3 AimPose = new(0.03f, -0.2f, 0.16f);
    public static readonly Vector3 IdlePose = new(0.05f, -0.3f, 0.16f);

    /// <summary>How high the foot bone stands above the ground.</summary>
    public const float FootBoneHeight = 0.08f;

    /// <summary>The capsule of each ragdoll bone, which is also its hit box, fitted to the parts drawn on it: axis (0 x,
    /// 1 y), radius, length and centre in the bone's space.</summary>
    public static readonly IReadOnlyDictionary<HumanBone, (int Axis, float Radius, float Length, Vector3 Center)> Capsules =
        new Dictionary<HumanBone, (int, float, float, Vector3)>
        {
            [HumanBone.Hips] = (0, 0.11f, 0.36f, Vector3.Zero),
            [HumanBone.Spine] = (1, 0.17f, 0.56f, new Vector3(0f, 0.26f, 0f)),
            [HumanBone.Head] = (1, 0.13f, 0.32f, new Vector3(0f, 0.13f, 0.01f)),
            [HumanBone.LeftUpperArm] = (0, 0.07f, 0.34f, new Vector3(-0.14f, 0f, 0f)),
            [HumanBone.RightUpperArm] = (0, 0.07f, 0.34f, new Vector3(0.14f, 0f, 0f)),
            [HumanBone.LeftLowerArm] = (0, 0.06f, 0.36f, new Vector3(-0.15f, 0f, 0f)),
            [HumanBone.RightLowerArm] = (0, 0.06f, 0.36f, new Vector3(0.15f, 0f, 0f)),
            [HumanBone.LeftUpperLeg] = (1, 0.09f, 0.5f, new Vector3(0f, -0.215f, 0f)),
            [HumanBone.RightUpperLeg] = (1, 0.09f, 0.5f, new Vector3(0f, -0.215f, 0f)),
            [HumanBone.LeftLowerLeg] = (1, 0.075f, 0.5f, new Vector3(0f, -0.24f, 0f)),
            [HumanBone.RightLowerLeg] = (1, 0.075f, 0.5f, new Vector3(0f, -0.24f, 0f)),
        };

    /// <summary>Height of the point a body's head looks at when nothing was received yet.</summary>
    public const float EyeHeight = 1.65f;

    /// <summary>Builds the soldier under <paramref name="parent"/> in <paramref name="selection"/> (the catalogue's
    /// default character without one) and installs its parts in <paramref name="hub"/>; when the player object is
    /// created it changes into the character its spawn data carries (<see cref="SoldierCharacter"/>).</summary>
    public static SceneObject Build(Transform parent, Color team, vx_PlayerReferences hub, CharacterSelection? selection = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(hub);
        SoldierFigure figure = BuildFigure(parent, team, hub.playerHealthManager, selection, SoldierBodyPool.Players);
        SceneObject model = figure.Model;
        var look = new SceneObject("HeadLookTarget");
        look.Transform.SetParent(parent, keepWorldPose: false);
        look.Transform.LocalPosition = new Vector3(0f, EyeHeight, 10f);
        var leftArm = new SceneObject("LeftArmTarget");
        leftArm.Transform.SetParent(model.Transform, keepWorldPose: false);
        hub.headLookTarget = look.Transform;
        hub.leftArmTarget = leftArm.Transform;

        var player = model.AddComponent<vx_PlayerModel>();
        var ragdoll = model.AddComponent<vx_PlayerRagdoll>();
        ragdoll.playerReferences = hub;
        hub.PlayerAnimator = figure.Animator;
        ragdoll.SetUpHitBoxes();
        ragdoll.SetKinematic(true);

        var animations = model.AddComponent<vx_PlayerAnimations>();
        animations.settings = new vx_PlayerAnimationSettings();
        var ik = model.AddComponent<vx_PlayerIK>();
        ik.GlobalWeaponAimPosition = AimPose;
        ik.globalRightHandPosition = IdlePose;
        ik.TerrainOffset = FootBoneHeight;
        var skins = model.AddComponent<vx_PlayerModelSkins>();
        skins.playerReferences = hub;
        skins.skins.Add(figure.Team);
        skins.skins.Add(figure.Vest);
        parent.SceneObject.AddComponent<SoldierCharacter>().assembler = figure.Character;

        player.FetchInfo();
        player.SetupInPlayer(hub);
        ik.Init();
        return model;
    }

    /// <summary>
    /// The soldier's figure under <paramref name="parent"/>, shared by players and bots: the character
    /// <paramref name="selection"/> (the catalogue's default character without one) as a gameplay rig, the figure's
    /// model being the rig's body, with the team's bands over it, the kinematic ragdoll whose capsules are the hit
    /// boxes (dealing to <paramref name="health"/>) carried over from the soldier's framework body, the animator on
    /// the soldier controller and the right-hand weapon holder. Whoever wears it adds its own animation and death.
    /// With <paramref name="wearer"/> (<see cref="SoldierBodyPool.Players"/> or <see cref="SoldierBodyPool.Bots"/>)
    /// the figure is a fallen soldier's from the pool when it holds one, dressed in <paramref name="selection"/> (or
    /// left as it was dressed without one), and goes back there once it has fallen and lain.
    /// </summary>
    public static SoldierFigure BuildFigure(Transform parent, Color team, vx_PlayerHealthManagerBase? health, CharacterSelection? selection = null,
        string? wearer = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        string? key = wearer is null ? null : SoldierBodyPool.Key(wearer, team);
        if (key is not null && SoldierBodyPool.Take(key, selection) is { } pooled)
            return Wear(pooled, parent, health, selection);
        SceneObject framework = FrameworkBody(parent);
        CharacterGameplayRig rig;
        try
        {
            rig = CharacterGameplayRig.Create(Catalogue, selection ?? new CharacterSelection(), framework.GetComponent<Animator>()!, parent);
        }
        finally
        {
            EngineObject.DestroyImmediate(framework);
        }
        // The body's parts sit on the rig's body itself, beside its animator, which calls their IK.
        SceneObject model = rig.SceneObject;
        Animator animator = rig.Animator!;
        Skeleton skeleton = animator.Skeleton!;
        Mark(skeleton, team, out PlayerModelSkinSetup bands, out PlayerModelSkinSetup vest);
        vx_RemoteWeapons weapons = WeaponHolder(skeleton, model.Layer);

        animator.RuntimeAnimatorController = SoldierAnimator.Controller;
        animator.Enabled = true;
        var hitBoxes = model.AddComponent<vx_HitBoxManager>();
        hitBoxes.healthManager = health;
        hitBoxes.FetchAllChildHitBoxes(true, true);
        var figure = new SoldierFigure(model, animator, hitBoxes, weapons, rig.Assembler!, bands, vest);
        if (key is not null)
            model.AddComponent<PooledSoldier>().Seal(key, figure);
        return figure;
    }

    // A pooled body put on by a new soldier: under its parent, dressed, with a weapon holder, animation and hit boxes
    // of its own, as a new one would have them.
    private static SoldierFigure Wear(PooledSoldier pooled, Transform parent, vx_PlayerHealthManagerBase? health, CharacterSelection? selection)
    {
        SoldierFigure worn = pooled.Figure!;
        SceneObject root = pooled.Root!;
        root.Transform.SetParent(parent, keepWorldPose: false);
        root.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        root.SetActive(true);
        // A body already dressed in the look keeps its clothes: dressing it again would build the same parts anew.
        if (selection is not null && worn.Character.Selection?.Matches(selection) != true)
            worn.Character.Apply(Catalogue, selection);
        if (CharacterGameplayRig.Of(worn.Animator) is { } rig)
            rig.WeaponSource = parent.SceneObject.GetComponentInParent<vx_PlayerReferences>(true)?.gunManager?.weaponContainer;
        Animator animator = worn.Animator;
        animator.Speed = 1f;
        animator.RuntimeAnimatorController = SoldierAnimator.Controller;
        animator.Enabled = true;
        worn.HitBoxes.healthManager = health;
        worn.HitBoxes.FetchAllChildHitBoxes(true, true);
        SoldierFigure figure = worn with { Weapons = WeaponHolder(animator.Skeleton!, worn.Model.Layer) };
        pooled.Figure = figure;
        pooled.Reuses++;
        return figure;
    }

    private static vx_RemoteWeapons WeaponHolder(Skeleton skeleton, int layer)
    {
        var holder = new SceneObject("WeaponHolder") { Layer = layer };
        holder.Transform.SetParent(skeleton.GetBone(HumanBone.RightHand)!, keepWorldPose: false);
        var weapons = holder.AddComponent<vx_RemoteWeapons>();
        weapons.weaponContainer = holder.AddComponent<SoldierWeapons>();
        return weapons;
    }

    /// <summary>
    /// The soldier's framework body, inactive under <paramref name="parent"/>: a bare humanoid skeleton carrying the
    /// ragdoll of eleven jointed bones, each capsule fitted to the parts a soldier wears there and made a hit box with
    /// its bone's damage factor. The rig carries all of it over onto the assembled soldier's bones.
    /// </summary>
    public static SceneObject FrameworkBody(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var body = new SceneObject("Framework Body");
        body.SetActive(false);
        body.Transform.SetParent(parent, keepWorldPose: false);
        Skeleton skeleton = Skeleton.Build(body.Transform);
        Ragdoll bones = Ragdoll.Build(body.Transform, Ragdoll.HumanoidBones, new RagdollOptions { Kinematic = true });
        foreach (Collider collider in bones.Colliders)
        {
            if (collider is CapsuleCollider capsule && HumanBones.TryParse(capsule.Name, out HumanBone bone) && Capsules.TryGetValue(bone, out var fit))
            {
                capsule.Direction = fit.Axis;
                capsule.Radius = fit.Radius;
                capsule.Height = fit.Length;
                capsule.Center = fit.Center;
            }
        }
        var animator = body.AddComponent<Animator>();
        animator.Skeleton = skeleton;
        var hitBoxes = body.AddComponent<vx_HitBoxManager>();
        hitBoxes.SetupHitboxes(animator);
        foreach (vx_HitBoxBase box in hitBoxes.hitBoxes)
            box.hitBoxInfo.DamageMultiplier = Multipliers.TryGetValue(box.hitBoxInfo.Bone, out float m) ? m : 1f;
        return body;
    }

    /// <summary>The catalogue soldiers are dressed from: the character layer's, or the shipped one where the layer has
    /// none, so a body always has something to wear.</summary>
    public static CharacterMenuData Catalogue => CharacterGameplayData.Catalogue ?? Shipped.Value;

    private static readonly Lazy<CharacterMenuData> Shipped = new(GreyboxCharacterCatalogue.Catalogue);

    /// <summary>
    /// The team's marks over whatever the character wears, so friend and foe are told apart at a glance: a band around
    /// each upper arm and one across the chest; skin 1 adds a vest over the chest.
    /// </summary>
    private static void Mark(Skeleton s, Color team, out PlayerModelSkinSetup bands, out PlayerModelSkinSetup vest)
    {
        Quaternion along = Quat.Euler(0f, 0f, 90f);
        SceneObject chest = Part(s, HumanBone.Chest, "ChestBand", Meshes.Box(new Vector3(0.47f, 0.14f, 0.3f)), team, new Vector3(0f, 0.2f, 0f));
        SceneObject left = Part(s, HumanBone.LeftUpperArm, "LeftArmband", Meshes.Capsule(0.08f, 0.16f), team, new Vector3(-0.12f, 0f, 0f), along);
        SceneObject right = Part(s, HumanBone.RightUpperArm, "RightArmband", Meshes.Capsule(0.08f, 0.16f), team, new Vector3(0.12f, 0f, 0f), along);
        SceneObject plate = Part(s, HumanBone.Chest, "Vest", Meshes.Box(new Vector3(0.48f, 0.3f, 0.31f)), Vest, new Vector3(0f, 0.02f, 0f));
        var vestMaterial = new Material(Shader.Standard) { Color = Vest, Name = "Vest" };
        SkinData Drawn(SceneObject o) => new() { renderer = o.GetComponent<Renderer>()! };
        bands = new PlayerModelSkinSetup { skinName = "Team", skinObjects = { Drawn(chest), Drawn(left), Drawn(right) } };
        vest = new PlayerModelSkinSetup
        {
            skinName = "Vest",
            skinObjects =
            {
                Drawn(chest),
                Drawn(left),
                Drawn(right),
                new SkinData { renderer = plate.GetComponent<Renderer>()!, skinMaterials = [vestMaterial] },
            },
        };
        plate.SetActive(false);
    }

    private static SceneObject Part(Skeleton s, HumanBone bone, string name, Mesh mesh, Color color, Vector3 position, Quaternion? rotation = null)
    {
        SceneObject part = Greybox.Solid(name, mesh, color, s.GetBone(bone)!, position);
        part.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        return part;
    }

}
