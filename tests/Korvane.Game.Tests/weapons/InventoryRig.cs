using Korvane.Content;
using Korvane.Platform;

namespace Korvane.Game.Tests.Weapons;

/// <summary>
/// A local player's inventory as the arena builds it (the game's twelve weapons in the first-person container, the
/// four class loadouts) on a headless engine, with a pickup manager that records what is thrown instead of sending it.
/// </summary>
public sealed class InventoryRig : IDisposable
{
    public const float Dt = 0.02f;

    public InventoryRig(string? storedLoadouts = null, PlayerClass playerClass = PlayerClass.Assault)
    {
        Game = new HeadlessEngine();
        if (storedLoadouts is not null)
            Game.Engine.Prefs.SetString(PropertiesKeys.GetUniqueKeyForPlayer("loadouts", vx_PlayerPrefsDatabase.OfflinePlayerName), storedLoadouts);
        vx_Extensions.SavePlayerClass(playerClass);
        Throws = new SceneObject("Pick Up Manager").AddComponent<ThrowRecorder>();
        var body = new SceneObject("Player");
        var camera = new SceneObject("PlayerCamera");
        camera.Transform.SetParent(body.Transform, keepWorldPose: false);
        Inventory = PlayerWeapons.Attach(camera.Transform);
    }

    public HeadlessEngine Game { get; }

    public vx_GunManager Inventory { get; }

    public ThrowRecorder Throws { get; }

    public vx_GameCoreSettings Core => vx_GameData.Instance!.coreSettings;

    /// <summary>The weapon ids in the slots, -1 for an empty slot.</summary>
    public int[] SlotIds => Inventory.PlayerEquip.Select(g => g?.GunID ?? -1).ToArray();

    /// <summary>Guns of the inventory whose objects are switched on.</summary>
    public int[] ShownIds => Inventory.AllGuns.Where(g => g.IsVisible()).Select(g => g.GunID).ToArray();

    public void Step(float seconds)
    {
        for (float t = 0f; t < seconds; t += Dt)
            Game.Step(Dt);
    }

    /// <summary>Draws the gun alone, as the player holding it ready to fire.</summary>
    public vx_Gun Hold(int gunId)
    {
        vx_Gun gun = Inventory.GetWeapon(gunId)!;
        foreach (vx_Gun other in Inventory.AllGuns)
            other.SetActive(false);
        gun.Initialized();
        gun.SetActive(true);
        Step(1f);
        Assert.True(gun.FiringAllowed);
        return gun;
    }

    public static vx_WeaponAnimation Motions(vx_Gun gun) => Assert.IsType<vx_WeaponAnimation>(gun.WeaponAnimation);

    public void Dispose() => Game.Dispose();

    /// <summary>Keeps each throw the inventory asks for.</summary>
    public sealed class ThrowRecorder : vx_GunPickUpManagerBase
    {
        public List<ThrowData> Thrown { get; } = new();

        public override void ThrowGun(ThrowData data) => Thrown.Add(data);

        public List<PickUpData> Picks { get; } = new();

        public override void SendPickUp(PickUpData data) => Picks.Add(data);
    }
}
