using System.Numerics;
using Korvane.Platform;

namespace Korvane.Content;

/// <summary>
/// The greybox soldier every other player is seen as: a humanoid skeleton built in code, boxes and capsules on its
/// bones in the team's colour (darker trousers, skin-coloured head, black hands and boots), the body animation, IK,
/// a ragdoll of eleven jointed bones whose capsules are also the hit boxes, two skins (a helmet; a helmet and a
/// vest) and the right-hand holder of the third-person weapons.
/// </summary>
public static class SoldierBody
{
    public static readonly Color Skin = Color.FromHex("#D2A27C");
    public static readonly Color Boots = Color.FromHex("#1E1F22");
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

    /// <summary>Builds the soldier under <paramref name="parent"/> and installs its parts in <paramref name="hub"/>.</summary>
    public static SceneObject Build(Transform parent, Color team, vx_PlayerReferences hub)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(hub);
        SoldierFigure figure = BuildFigure(parent, team, hub.playerHealthManager);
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
        skins.skins.Add(figure.Helmet);
        skins.skins.Add(figure.Vest);

        player.FetchInfo();
        player.SetupInPlayer(hub);
        ik.Init();
        return model;
    }

    /// <summary>
    /// The soldier's figure under <paramref name="parent"/>, shared by players and bots: the dressed skeleton, the
    /// kinematic ragdoll whose capsules are the hit boxes (dealing to <paramref name="health"/>), the animator on the
    /// soldier controller and the right-hand weapon holder. Whoever wears it adds its own animation and death.
    /// </summary>
    public static SoldierFigure BuildFigure(Transform parent, Color team, vx_PlayerHealthManagerBase? health)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var model = new SceneObject("Body");
        model.Transform.SetParent(parent, keepWorldPose: false);
        Skeleton skeleton = Skeleton.Build(model.Transform);
        Dress(skeleton, team, out PlayerModelSkinSetup helmet, out PlayerModelSkinSetup vest);

        var holder = new SceneObject("WeaponHolder");
        holder.Transform.SetParent(skeleton.GetBone(HumanBone.RightHand)!, keepWorldPose: false);
        var weapons = holder.AddComponent<vx_RemoteWeapons>();
        weapons.weaponContainer = holder.AddComponent<SoldierWeapons>();

        Ragdoll bones = Ragdoll.Build(model.Transform, Ragdoll.HumanoidBones, new RagdollOptions { Kinematic = true });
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

        var animator = model.AddComponent<Animator>();
        animator.Skeleton = skeleton;
        animator.RuntimeAnimatorController = SoldierAnimator.Controller;
        var hitBoxes = model.AddComponent<vx_HitBoxManager>();
        hitBoxes.healthManager = health;
        hitBoxes.SetupHitboxes(animator);
        foreach (vx_HitBoxBase box in hitBoxes.hitBoxes)
            box.hitBoxInfo.DamageMultiplier = Multipliers.TryGetValue(box.hitBoxInfo.Bone, out float m) ? m : 1f;
        return new SoldierFigure(model, animator, hitBoxes, weapons, helmet, vest);
    }

    private static void Dress(Skeleton s, Color team, out PlayerModelSkinSetup helmet, out PlayerModelSkinSetup vest)
    {
        Color trousers = Darker(team, 0.6f);
        Quaternion along = Quat.Euler(0f, 0f, 90f);
        Part(s, HumanBone.Hips, "Pelvis", Meshes.Box(new Vector3(0.34f, 0.2f, 0.22f)), trousers, Vector3.Zero);
        Part(s, HumanBone.Chest, "Torso", Meshes.Box(new Vector3(0.42f, 0.42f, 0.25f)), team, new Vector3(0f, 0.12f, 0f));
        Part(s, HumanBone.Neck, "Neck", Meshes.Capsule(0.05f, 0.14f), Skin, new Vector3(0f, 0.05f, 0f));
        Part(s, HumanBone.Head, "Face", Meshes.Box(new Vector3(0.22f, 0.26f, 0.24f)), Skin, new Vector3(0f, 0.11f, 0.01f));
        foreach (float side in new[] { -1f, 1f })
        {
            string l = side < 0 ? "Left" : "Right";
            HumanBone Bone(string name) => Enum.Parse<HumanBone>(l + name);
            Part(s, Bone("UpperArm"), l + "Sleeve", Meshes.Capsule(0.065f, 0.32f), team, new Vector3(0.14f * side, 0f, 0f), along);
            Part(s, Bone("LowerArm"), l + "Forearm", Meshes.Capsule(0.055f, 0.28f), team, new Vector3(0.125f * side, 0f, 0f), along);
            Part(s, Bone("Hand"), l + "Glove", Meshes.Box(new Vector3(0.09f, 0.05f, 0.08f)), Boots, new Vector3(0.04f * side, 0f, 0f));
            Part(s, Bone("UpperLeg"), l + "Thigh", Meshes.Capsule(0.085f, 0.46f), trousers, new Vector3(0f, -0.215f, 0f));
            Part(s, Bone("LowerLeg"), l + "Shin", Meshes.Capsule(0.07f, 0.44f), trousers, new Vector3(0f, -0.21f, 0f));
            Part(s, Bone("Foot"), l + "Boot", Meshes.Box(new Vector3(0.11f, 0.09f, 0.26f)), Boots, new Vector3(0f, -0.03f, 0.06f));
        }
        SceneObject cap = Part(s, HumanBone.Head, "Helmet", Meshes.Box(new Vector3(0.27f, 0.1f, 0.29f)), trousers, new Vector3(0f, 0.25f, 0f));
        SceneObject plate = Part(s, HumanBone.Chest, "Vest", Meshes.Box(new Vector3(0.45f, 0.3f, 0.28f)), Vest, new Vector3(0f, 0.14f, 0f));
        var vestMaterial = new Material(Shader.Standard) { Color = Vest, Name = "Vest" };
        Renderer Drawn(SceneObject o) => o.GetComponent<Renderer>()!;
        helmet = new PlayerModelSkinSetup { skinName = "Helmet", skinObjects = { new SkinData { renderer = Drawn(cap) } } };
        vest = new PlayerModelSkinSetup
        {
            skinName = "Vest",
            skinObjects =
            {
                new SkinData { renderer = Drawn(cap) },
                new SkinData { renderer = Drawn(plate), skinMaterials = [vestMaterial] },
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

    private static Color Darker(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);
}
