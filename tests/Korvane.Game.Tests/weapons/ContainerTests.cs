/*
 * Checks how weapon containers hand out weapons: first-person ones searched through child
 * containers, and third-person ones posed for a given skeleton and linked to the owner's gun.
 * Container makes an empty container, Entry and Template fill it with weapons, and GetWeapon or
 * EquipWeapon returns one placed under a holder. All templates hang under one switched-off object
 * shared by the test.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Game.Tests.Weapons;

public sealed class ContainerTests : IDisposable
{
    private readonly HeadlessEngine _game = new();
    private readonly SceneObject _templates = new("Templates");

    /// <summary>
    /// Must come before any template is made: under a switched-off parent, templates stay inactive
    /// in the hierarchy although their own switch is on.
    /// </summary>
    public ContainerTests() => _templates.SetActive(false);

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_weapon_only_a_child_holds_comes_from_the_child_named_as_its_template()
    {
        var parent = Container<vx_ViewWeaponsContainer>("parent");
        var child = Container<vx_ViewWeaponsContainer>("child");
        parent.childContainers.Add(child);
        parent.weapons.Add(Entry<vx_Gun>(0, "Kestrel AR", new Vector3(1f, 0f, 0f)));
        child.weapons.Add(Entry<vx_Gun>(5, "Brute 12", new Vector3(0f, 2f, 0f)));
        var holder = new SceneObject("Holder");

        // The parent's own list has only gun 0, so gun 5 must come from the child, with the
        // template's name and the entry's position as its local position.
        vx_WeaponBase made = parent.GetWeapon(5, holder.Transform, null)!;

        Assert.Equal(("Brute 12", 5), (made.SceneObject.Name, made.GunID));
        Assert.Same(holder.Transform, made.Transform.Parent);
        Assert.Equal(new Vector3(0f, 2f, 0f), made.Transform.LocalPosition);
        Assert.Equal([0, 5], parent.GetAllWeaponsPrefabs(true).Select(w => w.GunID));
        Assert.Equal([0], parent.GetAllWeaponsPrefabs(false).Select(w => w.GunID));

        using LogCapture log = Log.Capture();
        // No container holds gun 7, so the result is null, and the log names the weapon that was
        // asked for.
        Assert.Null(parent.GetWeapon(7, holder.Transform, null));
        Assert.Contains(log.Lines, l => l.Message == "The weapon (Raptor LMG) is not integrated yet.");
    }

    [Fact]
    public void A_third_person_weapon_for_an_unknown_skeleton_keeps_its_pose_with_a_warning_and_links_the_owners_gun()
    {
        var world = Container<vx_WorldWeaponsContainer>("world");
        // A plain object equals only itself, so the stored pose applies to this very skeleton and
        // to no other.
        var skeleton = new object();
        var entry = new vx_WorldWeaponsContainer.WorldWeaponData { Name = "Wasp 9", Weapon = Template<vx_NetworkGun>(1, "Wasp 9") };
        entry.playerSpecificDatas.Add(new vx_WorldWeaponsContainer.PlayerSpecificData { Avatar = skeleton, Position = new Vector3(0f, 0f, 3f) });
        world.weapons.Add(entry);
        var body = new SceneObject("Body");
        var hub = body.AddComponent<vx_PlayerReferences>();
        var hand = new SceneObject("Hand");
        hand.Transform.SetParent(body.Transform, keepWorldPose: false);
        var holder = hand.AddComponent<vx_RemoteWeapons>();
        holder.weaponContainer = world;

        Assert.Equal(new Vector3(0f, 0f, 3f), holder.GetWeapon(1, skeleton)!.Transform.LocalPosition);
        using (LogCapture log = Log.Capture())
        {
            // A new object matches no stored skeleton, so the weapon is still handed out, at the
            // zero local position, with a warning.
            Assert.Equal(Vector3.Zero, holder.GetWeapon(1, new object())!.Transform.LocalPosition);
            Assert.Contains(log.Lines, l => l.Message == "There's no setup for this player model yet.");
        }

        var inventoryObject = new SceneObject("Inventory");
        inventoryObject.SetActive(false);
        hub.gunManager = inventoryObject.AddComponent<vx_GunManager>();
        var pistol = (vx_Gun)Template<vx_Gun>(1, "Wasp 9 FP");
        // The owner's first-person gun has the same ID, 1, as the third-person weapon. The holder
        // sits on a hand below the body with the hub, whose gun manager lists this gun, and the
        // shown weapon must link to it.
        hub.gunManager.AllGuns.Add(pistol);
        vx_NetworkGun shown = holder.EquipWeapon(1, skeleton)!;
        Assert.Same(pistol, shown.LocalGun);
        Assert.True(shown.IsVisible());
        holder.ActiveOnlyThisInChild(shown);
        // Passing true counts hidden weapons as well, so this proves that just one under the hand
        // is visible, not that only one exists.
        Assert.Single(hand.GetComponentsInChildren<vx_NetworkGun>(true), w => w.IsVisible());
    }

    private T Container<T>(string name)
        where T : Component, new() => new SceneObject(name).AddComponent<T>();

    /// <summary>
    /// Makes a weapon under the switched-off templates object, so it serves as a pattern to hand
    /// out and is not live in the scene itself.
    /// </summary>
    private vx_WeaponBase Template<T>(int gunID, string name)
        where T : vx_WeaponBase, new()
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(_templates.Transform, keepWorldPose: false);
        var weapon = o.AddComponent<T>();
        weapon.GunID = gunID;
        return weapon;
    }

    private vx_WeaponContainer.WeaponData Entry<T>(int gunID, string name, Vector3 position)
        where T : vx_WeaponBase, new() => new() { Name = name, Weapon = Template<T>(gunID, name), Position = position };
}
