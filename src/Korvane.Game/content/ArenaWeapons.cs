using System.Numerics;
using Korvane.Platform;

namespace Korvane.Content;

/// <summary>
/// The arena's weapon pickups: the pickup manager with a world container that holds one greybox pickup template per
/// row of the weapon table, and a few weapons lying on the map.
/// </summary>
public static class ArenaWeapons
{
    public const string ManagerName = "Pick Up Manager";

    /// <summary>Size of a pickup's trigger volume.</summary>
    public static readonly Vector3 TriggerSize = new(1.4f, 1.2f, 1.4f);

    /// <summary>The weapons lying on the map when it loads: weapon id and where.</summary>
    public static readonly (int GunID, Vector3 Position)[] MapPickUps =
    [
        (5, new Vector3(-6f, 0f, -9f)),
        (6, new Vector3(6f, 0f, -9f)),
        (4, new Vector3(-6f, 0f, 9f)),
        (8, new Vector3(6f, 0f, 9f)),
        (9, new Vector3(-14f, 0f, -6f)),
    ];

    /// <summary>The template and pool name of the bullet every gun fires.</summary>
    public const string BulletTemplate = "bullet";

    /// <summary>Bullets made when the pool is created; the pool grows when more fly at once.</summary>
    public const int BulletPoolSize = 32;

    /// <summary>What a bullet's ray tests: what a local player may hit (the world, the bodies' hit boxes, vehicles) and
    /// the local player's own body, which only bots' bullets hurt. Remote players' capsules are left out, so a shot
    /// reaches the hit boxes inside them.</summary>
    public static int BulletLayers() => vx_GameData.Instance?.tagsAndLayersSettings is { LocalPlayerHitableLayers: not 0 } layers
        ? layers.LocalPlayerHitableLayers | layers.LocalPlayerRootLayer
        : Physics.DefaultRaycastLayers;

    /// <summary>What a gun's aim and barrel rays test: what a local player may hit.</summary>
    public static int AimLayers() => vx_GameData.Instance?.tagsAndLayersSettings is { LocalPlayerHitableLayers: not 0 and var hitable }
        ? hitable
        : Physics.DefaultRaycastLayers;

    /// <summary>The scene's bullets and bullet holes: a pool of pooled hit-scan bullets and the ring of small dark
    /// soft-edged holes.</summary>
    public static void BuildShotServices()
    {
        TemplateRegistry templates = Engine.Current.Templates;
        if (!templates.Has(BulletTemplate))
            templates.Register(BulletTemplate, () =>
            {
                var bullet = new SceneObject(BulletTemplate).AddComponent<vx_Bullet>();
                bullet.HittableLayers = BulletLayers();
                bullet.Trail = Tracer(bullet.SceneObject);
                return bullet.SceneObject;
            });
        var holder = new SceneObject("Object Pooling");
        holder.SetActive(false);
        holder.AddComponent<vx_ObjectPooling>().prefabContainer = new vx_PrefabPoolContainer
        {
            Prefabs =
            [
                new vx_PrefabPoolContainer.PrefabData
                {
                    Key = BulletTemplate,
                    Prefab = BulletTemplate,
                    PoolCount = BulletPoolSize,
                    InstanceMethod = vx_PrefabPoolContainer.InstanceMethod.OnStart,
                },
            ],
        };
        holder.SetActive(true);
        var decals = new SceneObject("Bullet Decals").AddComponent<vx_BulletDecalManager>();
        decals.decalMaterial = EffectMaterials.BulletHole(HoleColor);
        decals.decalSize = new Vector2(HoleSize, HoleSize);
    }

    /// <summary>A bullet hole's width in metres, its soft rim included: the black core is about a third of it.</summary>
    public const float HoleSize = 0.075f;

    /// <summary>The shade of a hole's rim before it fades into the wall.</summary>
    public static readonly Color HoleColor = Color.FromHex("#2A2724");

    /// <summary>The colour of a bullet's tracer at its head.</summary>
    public static readonly Color TracerColor = Color.FromHex("#FFF3A6");

    /// <summary>Seconds a tracer's streak lasts behind its bullet.</summary>
    public const float TracerTime = 0.1f;

    // A thin bright streak behind the bullet, fading toward its tail.
    private static TrailRenderer Tracer(SceneObject bullet) => Trails.Attach(bullet, TracerTime, 0.3f, 0.03f, 0.008f, TracerColor, "tracer");

    public static vx_GunPickUpManager Build()
    {
        BuildShotServices();
        var root = new SceneObject(ManagerName);
        var manager = root.AddComponent<vx_GunPickUpManager>();
        var templates = new SceneObject("Pickup Templates");
        templates.Transform.SetParent(root.Transform, keepWorldPose: false);
        templates.SetActive(false);
        var container = templates.AddComponent<vx_WorldWeaponsContainer>();
        List<vx_GunInfo> rows = vx_GameData.Instance?.AllWeapons ?? new List<vx_GunInfo>();
        for (int id = 0; id < rows.Count; id++)
        {
            vx_GunPickUp template = PickUp(rows[id], id, templates.Transform);
            container.weapons.Add(new vx_WorldWeaponsContainer.WorldWeaponData { Name = rows[id].Name, PickUpWeaponPrefab = template });
        }
        manager.weaponsContainer = container;
        foreach ((int gunID, Vector3 position) in MapPickUps)
        {
            if (gunID >= rows.Count)
                continue;
            vx_GunPickUp placed = PickUp(rows[gunID], gunID, null);
            placed.SceneObject.Name = rows[gunID].Name + " Pickup " + position.X.ToString("0", System.Globalization.CultureInfo.InvariantCulture)
                + "," + position.Z.ToString("0", System.Globalization.CultureInfo.InvariantCulture);
            placed.AutoDestroy = false;
            placed.Transform.Position = position;
        }
        return manager;
    }

    /// <summary>A pickup of the weapon with a full magazine and its set-up reserve, drawn with the weapon's shape.</summary>
    public static vx_GunPickUp PickUp(vx_GunInfo row, int gunID, Transform? parent)
    {
        var pickUp = new SceneObject(row.Name + " Pickup");
        if (parent is not null)
            pickUp.Transform.SetParent(parent, keepWorldPose: false);
        var trigger = pickUp.AddComponent<BoxCollider>();
        trigger.Size = TriggerSize;
        trigger.Center = new Vector3(0f, TriggerSize.Y / 2f, 0f);
        trigger.IsTrigger = true;
        var component = pickUp.AddComponent<vx_GunPickUp>();
        component.GunID = gunID;
        (int magazine, int clips) = (row.Family.Magazine, row.Family.Clips);
        bool inBullets = vx_GameData.Instance?.coreSettings.AmmoType != vx_GameCoreSettings.AmmoReserveType.Clips;
        component.Ammunition = new vx_GunPickUpBase.AmmoInformation(magazine, inBullets ? clips * magazine : clips);
        int most = row.Family.MaxClips;
        component.Limit = new vx_GunPickUpBase.AmmoInformation(magazine, inBullets ? most * magazine : most);
        SceneObject model = WeaponModels.Build(row.Family.Model, pickUp.Transform);
        model.Transform.LocalPosition = new Vector3(0f, 0.12f, 0f);
        model.Transform.LocalRotation = Quat.Euler(0f, 0f, 90f);
        return component;
    }
}
