using System.Numerics;
using Korvane.Characters;
using Korvane.Platform;

namespace Korvane.Content;

/// <summary>
/// The local player's weapons: a first-person container with one greybox gun per row of the weapon table, the
/// inventory with the four class loadouts, held under the player's camera at the hip.
/// </summary>
public static class PlayerWeapons
{
    /// <summary>Where a held weapon sits in front of the camera.</summary>
    public static readonly Vector3 HipPose = new(0.2f, -0.2f, 0.42f);

    /// <summary>Where an aimed weapon sits: centred under the eye, a little closer.</summary>
    public static readonly Vector3 AimPose = new(0f, -0.12f, 0.32f);

    /// <summary>How fast a weapon moves between its hip and aim poses.</summary>
    public const float AimSpeed = 12f;

    public const int NoUnarmedWeapon = -1;

    /// <summary>Builds the inventory under <paramref name="camera"/>; it sets itself up when its object first turns
    /// active with the body's local objects.</summary>
    public static vx_GunManager Attach(Transform camera)
    {
        // The weapons hang under the sway's and the bob's holders, so their motions add up.
        var swayHolder = new SceneObject("Weapon Sway");
        swayHolder.Transform.SetParent(camera, keepWorldPose: false);
        var bobHolder = new SceneObject("Weapon Bob");
        bobHolder.Transform.SetParent(swayHolder.Transform, keepWorldPose: false);
        var weapons = new SceneObject("Weapons");
        weapons.SetActive(false);
        weapons.Transform.SetParent(bobHolder.Transform, keepWorldPose: false);
        vx_ViewWeaponsContainer container = BuildViewContainer(weapons.Transform);
        var inventory = weapons.AddComponent<vx_GunManager>();
        inventory.weaponContainer = container;
        inventory.unarmedWeaponID = NoUnarmedWeapon;
        inventory.m_AssaultClass = new vx_PlayerClassLoadout { Primary = 0, Secondary = 1, Letal = 3, Perks = 2 };
        inventory.m_ReconClass = new vx_PlayerClassLoadout { Primary = 6, Secondary = 10, Letal = 11, Perks = 2 };
        inventory.m_SupportClass = new vx_PlayerClassLoadout { Primary = 7, Secondary = 1, Letal = 3, Perks = 2 };
        inventory.m_EngineerClass = new vx_PlayerClassLoadout { Primary = 5, Secondary = 1, Letal = 11, Perks = 2 };
        AttachRecoil(camera);
        var sway = swayHolder.AddComponent<vx_WeaponSway>();
        var bob = bobHolder.AddComponent<vx_WeaponBob>();
        if (camera.Root.SceneObject.GetComponent<vx_PlayerReferences>() is { } hub)
        {
            hub.weaponSway = sway;
            hub.weaponBob = bob;
        }
        weapons.SetActive(true);
        return inventory;
    }

    /// <summary>A container under <paramref name="parent"/> holding one switched-off gun template per table row.</summary>
    public static vx_ViewWeaponsContainer BuildViewContainer(Transform parent)
    {
        var holder = new SceneObject("View Weapons");
        holder.Transform.SetParent(parent, keepWorldPose: false);
        var container = holder.AddComponent<vx_ViewWeaponsContainer>();
        List<vx_GunInfo> rows = vx_GameData.Instance?.AllWeapons ?? new List<vx_GunInfo>();
        for (int id = 0; id < rows.Count; id++)
        {
            vx_GunInfo row = rows[id];
            var template = new SceneObject(row.Name);
            template.SetActive(false);
            template.Transform.SetParent(holder.Transform, keepWorldPose: false);
            var gun = template.AddComponent<vx_Gun>();
            gun.GunID = id;
            WeaponFamily family = row.Family;
            Arm(gun, family);
            GrenadeTemplates.Fit(gun, row);
            SceneObject model = WeaponModels.Build(family.Model, template.Transform);
            Muzzle(gun, model, family);
            HoldingArms(model.Transform, family.Model);
            if (family.Scope)
                Scope(gun, model);
            if (family.ViewMotions)
            {
                WeaponMotions.Attach(model, family);
                // A grenade on clips leaves the hand at its throw clip's release.
                gun.ThrowByAnimation = family.ClipMotions && family.Fire == FireKind.Throw;
                if (!family.HandsFree)
                    SprintPose(model);
            }
            container.weapons.Add(new vx_WeaponContainer.WeaponData
            {
                Name = row.Name,
                Weapon = gun,
                Position = HipPose,
                Rotation = Quaternion.Identity,
            });
        }
        return container;
    }

    /// <summary>Where each arm's collar bone starts, in the weapon's space: below the eye and to either side, so the
    /// arms reach the grips at about a soldier's own arm length.</summary>
    public static readonly Vector3 RightShoulder = new(-0.02f, -0.14f, -0.32f);
    public static readonly Vector3 LeftShoulder = new(-0.26f, -0.14f, -0.3f);

    /// <summary>Where the right hand's bone sits, in the weapon's space: the hand closes round the grip under the
    /// receiver.</summary>
    public static readonly Vector3 RightHand = new(0f, -0.065f, -0.045f);

    /// <summary>The left hand's bone from the fore grip, so the hand holds the fore-end from below.</summary>
    public static readonly Vector3 LeftHandUnderGrip = new(-0.02f, -0.06f, -0.03f);

    /// <summary>Where a free left hand rests, low and out of the way, in the weapon's space.</summary>
    public static readonly Vector3 LeftHandAtRest = new(-0.35f, -0.3f, -0.15f);

    public static readonly Color PlainSleeve = Color.FromHex("#5A5F66");
    public static readonly Color PlainSkin = Color.FromHex("#D2A27C");

    /// <summary>The plain arms holding a weapon of the model's shape: the right hand on the grip, the left on the
    /// model's fore grip, or at rest for a one-handed weapon. They move with the model.</summary>
    public static WeaponArmRig HoldingArms(Transform model, string shape) =>
        WeaponArmRig.Build(model, RightShoulder, LeftShoulder, RightHand,
            SoldierWeapons.LeftGripOf(shape) is { } grip ? grip + LeftHandUnderGrip : LeftHandAtRest, PlainSkin, PlainSleeve);

    /// <summary>The most magazines the reserve of the weapon family holds.</summary>
    public static int MaxClipsOf(GunType type) => WeaponFamilies.Of(type).MaxClips;

    /// <summary>Gives the gun the magazine, reserve, ammunition, fire modes, pellets, sounds, recoil and ballistics of
    /// its weapon's description, and the layers its aim rays test.</summary>
    public static void Arm(vx_Gun gun, WeaponFamily family)
    {
        ArgumentNullException.ThrowIfNull(gun);
        ArgumentNullException.ThrowIfNull(family);
        gun.HitLayers = ArenaWeapons.AimLayers();
        gun.bulletsPerClip = family.Magazine;
        gun.numberOfClips = family.Clips;
        gun.m_remainingClips = family.Clips;
        gun.maxNumberOfClips = family.MaxClips;
        gun.ammoType = family.Ammo;
        gun.useAmmo = family.UsesAmmo;
        gun.canBeThrown = family.CanBeThrown;
        gun.AimPosition = AimPose;
        gun.AimSmooth = AimSpeed;
        gun.reloadPer = family.ShellByShell ? vx_Gun.ReloadPer.Bullet : vx_Gun.ReloadPer.Magazine;
        (gun.supportedFireTypes, gun.defaultFireType) = (family.FireModes, family.DefaultFireMode);
        gun.spreadMinMax = family.Spread;
        if (family.Pellets > 1)
        {
            gun.shellShotOption = vx_Gun.ShellShotOptions.PelletShot;
            gun.pelletsPerShot = family.Pellets;
        }
        if (family.ShotSound is { } sound)
        {
            gun.FireSound = SoundLibrary.Shot(sound);
            gun.DryFireSound = SoundLibrary.Handling(HandlingSound.DryFire);
            gun.aimSound = SoundLibrary.Handling(HandlingSound.Aim);
            gun.boltSound = family.BoltAfterShot ? SoundLibrary.Handling(HandlingSound.Bolt) : null;
            if (family.UsesAmmo && family.Fire != FireKind.Throw)
            {
                gun.ReloadSound = SoundLibrary.Handling(HandlingSound.MagazineOut);
                gun.ReloadSound2 = SoundLibrary.Handling(HandlingSound.MagazineIn);
                gun.ReloadSound3 = SoundLibrary.Handling(family.BoltAfterShot ? HandlingSound.Bolt : HandlingSound.Charge);
            }
        }
        gun.RecoilAmount = family.Recoil;
        gun.RecoilSpeed = 8f;
        gun.penetrationBudget = family.Penetration;
        gun.bulletSpeed = family.MuzzleSpeed;
    }

    /// <summary>The muzzle at the front of the model, with a flash that shows for a moment after each shot.</summary>
    private static void Muzzle(vx_Gun gun, SceneObject model, WeaponFamily family)
    {
        if (!family.Muzzle)
            return;
        float front = 0f;
        foreach (MeshRenderer part in model.GetComponentsInChildren<MeshRenderer>(true))
            front = Math.Max(front, part.Transform.LocalPosition.Z + part.Bounds.Size.Z / 2f);
        var muzzle = new SceneObject("Muzzle");
        muzzle.Transform.SetParent(gun.Transform, keepWorldPose: false);
        muzzle.Transform.LocalPosition = new Vector3(0f, 0.03f, front);
        gun.muzzlePoint = muzzle.Transform;
        var flash = Greybox.Solid("Muzzle Flash", Meshes.Box(new Vector3(0.07f, 0.07f, 0.05f)), MuzzleFlashColor, muzzle.Transform, Vector3.Zero);
        flash.SetActive(false);
        gun.muzzleFlash = flash;
        MuzzleEffects.Attach(gun, muzzle.Transform);
        if (family.EjectsShells)
            MuzzleEffects.Shells(gun, ShellPort);
    }

    /// <summary>Where a firearm's model goes while the player sprints: lowered, turned in and tipped to the left.</summary>
    public static readonly Vector3 SprintPosition = new(-0.04f, -0.05f, -0.02f);

    /// <summary>The sprint pose's turn, degrees.</summary>
    public static readonly Vector3 SprintRotation = new(18f, -38f, 12f);

    private static void SprintPose(SceneObject model)
    {
        var movements = model.AddComponent<vx_WeaponMovements>();
        movements.moveTo = SprintPosition;
        movements.rotateTo = SprintRotation;
        movements.moveToReload = SprintPosition * 0.5f;
        movements.rotateToReload = SprintRotation * 0.4f;
    }

    /// <summary>Where casings leave a gun: the right side of the receiver, above the grip.</summary>
    public static readonly Vector3 ShellPort = new(0.035f, 0.045f, 0.08f);

    /// <summary>The field of view a sniper gun aims at through its scope.</summary>
    public const float ScopeZoom = 20f;

    /// <summary>A sniper aims through its scope: the scope picture over a narrow view, with the model hidden.</summary>
    private static void Scope(vx_Gun gun, SceneObject model)
    {
        gun.aimZoom = ScopeZoom;
        var scope = gun.SceneObject.AddComponent<vx_SniperScope>();
        scope.m_gun = gun;
        scope.scopeTexture = ScopePicture.Sprite;
        scope.OnScopeDisable.Add(model);
    }

    /// <summary>The colour of a muzzle flash.</summary>
    public static readonly Color MuzzleFlashColor = Color.FromHex("#FFD25A");

    /// <summary>The camera kicks up with each shot and springs back.</summary>
    private static void AttachRecoil(Transform camera)
    {
        var recoil = camera.SceneObject.AddComponent<vx_Recoil>();
        var spring = new vx_SpringTransform();
        spring.RotationSpring.Enable = true;
        spring.RotationSpring.Stiffness = 120f;
        spring.RotationSpring.Damping = 18f;
        recoil.spring = spring;
        if (camera.Root.SceneObject.GetComponent<vx_PlayerReferences>() is { } hub)
            hub.recoil = recoil;
    }
}
