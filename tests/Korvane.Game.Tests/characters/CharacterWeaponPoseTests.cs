/*
 * Checks that a third-person weapon sits in the soldier's right hand where the first-person
 * version is gripped, and that the hand turn worked out for it makes the muzzle follow the aim.
 * Each test builds a Wearer, which assembles player, templates, figure, rig and IK in one headless
 * engine, and then works on that scene inside Game.Do. The tests set the hand bone's rotation
 * themselves, to the aim's look rotation times HandRotation, and measure the gun that hangs from
 * it. Guns built by hand cover the cases the game's weapon list does not pick out by name.
 */
using System.Numerics;
using Korvane.Characters;
using Korvane.Content;
using Korvane.Platform;

namespace Korvane.Game.Tests.Characters;

public class CharacterWeaponPoseTests
{
    /// <summary>
    /// A player hub wearing an assembled soldier, with the first-person weapon templates of the inventory as its
    /// weapon source and the third-person weapon holder in the soldier's right hand.
    /// </summary>
    private sealed class Wearer : IDisposable
    {
        public Wearer()
        {
            Game = new HeadlessEngine();
            Game.Do(() =>
            {
                var root = new SceneObject("Player");
                // With the root off the origin and turned by -40 degrees, local and world values
                // differ, so mixing up the two spaces shows in the measurements.
                root.Transform.SetPositionAndRotation(new Vector3(2f, 0f, 1f), Quat.Euler(0f, -40f, 0f));
                Hub = root.AddComponent<vx_PlayerReferences>();
                var view = new SceneObject("View Holder");
                view.Transform.SetParent(root.Transform, keepWorldPose: false);
                Templates = PlayerWeapons.BuildViewContainer(view.Transform);
                SoldierFigure figure = SoldierBody.BuildFigure(root.Transform, Color.FromHex("#3A7BF2"), null, new CharacterSelection { Body = "BodyJacket" });
                Rig = CharacterGameplayRig.Of(figure.Animator)!;
                // Set here so that it is in place before a test asks Holder for a weapon or passes
                // the rig to TryGrip.
                Rig.WeaponSource = Templates;
                Holder = figure.Weapons;
                IK = Rig.SceneObject.AddComponent<vx_PlayerIK>();
                // Linked by hand, so that the hub and the tests, which read HandRotationAdjust,
                // share one IK instance.
                Hub.playerIK = IK;
            });
        }

        public HeadlessEngine Game { get; }

        public vx_PlayerReferences Hub { get; private set; } = null!;

        public vx_ViewWeaponsContainer Templates { get; private set; } = null!;

        public CharacterGameplayRig Rig { get; private set; } = null!;

        public vx_RemoteWeapons Holder { get; private set; } = null!;

        public vx_PlayerIK IK { get; private set; } = null!;

        public Transform Hand => Rig.Animator!.GetBoneTransform(HumanBone.RightHand)!;

        public void Dispose() => Game.Dispose();
    }

    public static TheoryData<string> Models => new() { WeaponModels.Rifle, WeaponModels.Pistol, WeaponModels.Shotgun, WeaponModels.Sniper, WeaponModels.Launcher, WeaponModels.Grenade, WeaponModels.Knife };

    [Theory]
    [MemberData(nameof(Models))]
    public void Every_weapon_type_is_held_at_its_first_person_grip_and_the_arm_IK_points_its_muzzle_along_the_aim(string model)
    {
        using var wearer = new Wearer();
        wearer.Game.Do(() =>
        {
            // The row index doubles as the gun id for GetWeapon. FindIndex gives -1 when no row
            // has the model, which the next assert reports before the id is used.
            int id = vx_GameData.Instance!.AllWeapons.FindIndex(w => w.Family.Model == model);
            Assert.True(id >= 0, model);
            vx_NetworkGun gun = wearer.Holder.GetWeapon(id, vx_PlayerNetwork.BodyAvatar)!;
            var pose = gun.SceneObject.GetComponent<CharacterWeaponPose>();
            Assert.NotNull(pose);
            Assert.Same(wearer.Rig, pose.Rig);

            Assert.True(CharacterWeaponPose.TryGrip(wearer.Rig, gun, out Vector3 grip), model);
            // The grip is compared with the hand bone in world space and may miss it by less than
            // a millimetre.
            Assert.True(Vector3.Distance(grip, wearer.Hand.Position) < 1e-3f, $"{model}: the grip is {Vector3.Distance(grip, wearer.Hand.Position):0.0000} m from the hand");

            // The arm IK turns the hand to LookRotation(aim, up) * Euler(adjustment); the muzzle then follows the aim.
            foreach (Vector3 aim in new[] { new Vector3(0f, 0f, 1f), new Vector3(1f, 0.3f, 0.5f), new Vector3(-0.4f, -0.5f, 1f) })
            {
                wearer.Hand.Rotation = Quat.LookRotation(aim, Vector3.UnitY) * Quat.Euler(pose.HandRotation);
                Vector3 muzzle = gun.tpFirePoint!.Position - gun.Transform.Position;
                // A squared length under 0.0001 means the muzzle is less than 1 cm from the
                // weapon's origin. So short an offset gives no dependable direction, so the fire
                // point's forward is measured instead.
                Vector3 line = muzzle.LengthSquared() < 0.0001f ? gun.tpFirePoint.Forward : muzzle;
                float off = Vec3.Angle(line, aim);
                Assert.True(off < 0.5f, $"{model} points {off:0.00} degrees off the aim {aim}");
                // The limit leaves room for aims that tilt the weapon: for (-0.4, -0.5, 1) an up
                // axis square to the aim still scores about 0.91, while a weapon lying on its side
                // scores near 0.
                Assert.True(Vector3.Dot(gun.Transform.Up, Vector3.UnitY) > 0.8f, $"{model} is held on its side for {aim}");
            }
        });
    }

    [Fact]
    public void The_shown_weapon_writes_its_own_hand_rotation_into_the_body_IK_and_an_unconfigured_one_writes_none()
    {
        using var wearer = new Wearer();
        wearer.Game.Do(() =>
        {
            List<vx_GunInfo> rows = vx_GameData.Instance!.AllWeapons;
            vx_NetworkGun rifle = wearer.Holder.GetWeapon(rows.FindIndex(w => w.Family.Model == WeaponModels.Rifle), null)!;
            vx_NetworkGun pistol = wearer.Holder.GetWeapon(rows.FindIndex(w => w.Family.Model == WeaponModels.Pistol), null)!;
            Vector3 rifleTurn = rifle.SceneObject.GetComponent<CharacterWeaponPose>()!.HandRotation;
            Vector3 pistolTurn = pistol.SceneObject.GetComponent<CharacterWeaponPose>()!.HandRotation;
            // Were the two turns equal, the checks below could not tell whether showing the pistol
            // had replaced the rifle's value.
            Assert.NotEqual(rifleTurn, pistolTurn);

            wearer.Holder.ActiveOnlyThisInChild(rifle);
            Assert.Equal(rifleTurn, wearer.IK.HandRotationAdjust);
            wearer.Holder.ActiveOnlyThisInChild(pistol);
            Assert.Equal(pistolTurn, wearer.IK.HandRotationAdjust);

            // This gun gets no fire point, so there is no muzzle from which a hand turn could be
            // worked out.
            var bare = new SceneObject("Bare").AddComponent<vx_NetworkGun>();
            bare.Transform.SetParent(wearer.Holder.Transform, keepWorldPose: false);
            // Read after the parenting, so that only a move made by Configure can change it.
            Vector3 before = bare.Transform.Position;
            var pose = bare.SceneObject.AddComponent<CharacterWeaponPose>();
            pose.Configure(wearer.Rig, bare);
            Assert.Null(pose.Rig);
            Assert.Equal(before, bare.Transform.Position);
            // Still the value from the last switch: configuring the bare gun must not reset the IK
            // to zero.
            Assert.Equal(pistolTurn, wearer.IK.HandRotationAdjust);
        });
    }

    [Fact]
    public void A_muzzle_at_the_grip_takes_its_own_forward_and_one_along_the_weapons_up_takes_its_right_as_up()
    {
        using var wearer = new Wearer();
        wearer.Game.Do(() =>
        {
            // Builds a gun under the weapon holder; muzzle and turn are the fire point's pose in
            // the gun's local space.
            vx_NetworkGun Gun(string name, Vector3 muzzle, Quaternion turn)
            {
                var gun = new SceneObject(name).AddComponent<vx_NetworkGun>();
                // No first-person weapon has this id, which the TryGrip check at the end of the
                // test relies on.
                gun.GunID = 999;
                gun.Transform.SetParent(wearer.Holder.Transform, keepWorldPose: false);
                var point = new SceneObject("FirePoint");
                point.Transform.SetParent(gun.Transform, keepWorldPose: false);
                point.Transform.SetLocalPositionAndRotation(muzzle, turn);
                gun.tpFirePoint = point.Transform;
                return gun;
            }

            // The muzzle is only 5 mm out along the gun's Z, while the fire point is turned 90
            // degrees about Y. If the offset were taken as the barrel line, the fire point's
            // forward would end up 90 degrees off the aim and the check below would fail.
            vx_NetworkGun flat = Gun("Flat", new Vector3(0f, 0f, 0.005f), Quat.Euler(0f, 90f, 0f));
            var pose = flat.SceneObject.AddComponent<CharacterWeaponPose>();
            pose.Configure(wearer.Rig, flat);
            wearer.Hand.Rotation = Quat.LookRotation(Vector3.UnitZ, Vector3.UnitY) * Quat.Euler(pose.HandRotation);
            Assert.True(Vec3.Angle(flat.tpFirePoint!.Forward, Vector3.UnitZ) < 0.5f, "the fire point's own forward follows the aim");

            // This muzzle line is only about 4 degrees from the gun's own up axis (0.02 forward on
            // 0.3 up). Up is then nearly parallel to the aim and cannot fix the roll, so the right
            // axis has to do it.
            vx_NetworkGun upright = Gun("Upright", new Vector3(0f, 0.3f, 0.02f), Quaternion.Identity);
            var standing = upright.SceneObject.AddComponent<CharacterWeaponPose>();
            standing.Configure(wearer.Rig, upright);
            wearer.Hand.Rotation = Quat.LookRotation(Vector3.UnitZ, Vector3.UnitY) * Quat.Euler(standing.HandRotation);
            Vector3 line = upright.tpFirePoint!.Position - upright.Transform.Position;
            Assert.True(Vec3.Angle(line, Vector3.UnitZ) < 0.5f, "the muzzle still follows the aim");
            Assert.True(Vector3.Dot(upright.Transform.Right, Vector3.UnitY) > 0.95f, "its right side is kept up");
            Assert.True(CharacterWeaponPose.TryGrip(wearer.Rig, upright, out _) is false, "no first-person weapon has its id");
        });
    }
}
