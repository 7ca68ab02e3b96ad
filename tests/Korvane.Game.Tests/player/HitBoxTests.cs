/*
 * Checks how hit boxes turn a shot into damage, how a manager gathers and builds its boxes, and
 * that a weapon ray strikes them. A box scales the damage by its bone's multiplier, decides the
 * head-shot flag from the bone and passes a record to its manager, which hands it to the health
 * component. Recorder takes the place of that component, so the tests read the dealt damage from
 * its list. Tests on a whole soldier use SoldierStage; the others build bare scene objects in a
 * HeadlessEngine.
 */
using System.Numerics;
using Korvane.Content;
using Korvane.Platform;

namespace Korvane.Game.Tests.Player;

public class HitBoxTests
{
    /// <summary>
    /// The head doubles the damage, 33 to 66, while spine and hips pass it on unchanged. The limb
    /// rows fit shares of 0.9 for upper and 0.8 for lower limbs, rounded down: 33 x 0.9 = 29.7
    /// deals 29, and 28 x 0.8 = 22.4 deals 22.
    /// </summary>
    [Theory]
    [InlineData(HumanBone.Head, 33, 66, true)]
    [InlineData(HumanBone.Spine, 33, 33, false)]
    [InlineData(HumanBone.Hips, 28, 28, false)]
    [InlineData(HumanBone.LeftUpperArm, 33, 29, false)]
    [InlineData(HumanBone.RightLowerArm, 33, 26, false)]
    [InlineData(HumanBone.LeftUpperLeg, 28, 25, false)]
    [InlineData(HumanBone.RightLowerLeg, 28, 22, false)]
    public void A_shot_on_a_soldiers_bone_deals_the_floor_of_its_share_and_only_the_head_makes_a_head_shot(HumanBone bone, int damage, int dealt, bool head)
    {
        using var stage = new SoldierStage();
        vx_HitBoxBase box = stage.In(() => stage.Hub.GetBodyHitbox(bone))!;
        // The list is live: it is taken empty here and fills when the box receives the shot.
        List<DamageData> heard = stage.In(() => Recorder.On(stage.HitBoxes));

        DamageData shot = SoldierStage.Shot(damage, Vector3.Zero);
        // The flag goes in as the opposite of the expected one, so a box that merely passed it on
        // would fail.
        shot.IsHeadShot = !head;
        stage.Do(() => box.ReceiveDamage(shot));

        DamageData got = Assert.Single(heard);
        Assert.Equal((dealt, head), (got.Damage, got.IsHeadShot));
        // The shooter's record must keep its damage and flag, so the box may not write its result
        // into it.
        Assert.Equal((damage, !head), (shot.Damage, shot.IsHeadShot));
        Assert.Equal(vx_HitBoxManager.PlayerLayer, stage.In(() => box.SceneObject.Layer));
        Assert.Equal(vx_HitBoxManager.BodyPartTag, stage.In(() => box.SceneObject.Tag));
    }

    [Fact]
    public void One_record_through_several_hit_boxes_deals_each_its_own_share_and_never_compounds()
    {
        using var stage = new SoldierStage();
        List<DamageData> heard = stage.In(() => Recorder.On(stage.HitBoxes));
        DamageData shot = SoldierStage.Shot(40, Vector3.Zero);

        stage.Do(() =>
        {
            // The head comes twice in a row because compounding would show there first: 40 would
            // become 80 and then 160 instead of 80 again.
            foreach (HumanBone bone in new[] { HumanBone.Head, HumanBone.Head, HumanBone.LeftLowerLeg, HumanBone.Spine })
                stage.Hub.GetBodyHitbox(bone)!.ReceiveDamage(shot);
        });

        Assert.Equal(new[] { 80, 80, 32, 40 }, heard.Select(d => d.Damage));
        Assert.Equal(new[] { true, true, false, false }, heard.Select(d => d.IsHeadShot));
        // The two head hits carry the same damage and flag, so four distinct records mean that
        // each box passed on an object of its own.
        Assert.Equal(4, heard.Distinct().Count());
        Assert.Equal(40, shot.Damage);
    }

    [Fact]
    public void A_body_shot_of_33_on_a_box_of_one_and_a_half_deals_49_and_a_box_without_manager_deals_nothing()
    {
        using var game = new HeadlessEngine();
        var heard = new List<DamageData>();
        game.Do(() =>
        {
            var manager = new SceneObject("Body").AddComponent<vx_HitBoxManager>();
            heard = Recorder.On(manager);
            var box = new SceneObject("Chest").AddComponent<vx_HitBox>();
            // 33 x 1.5 = 49.5, which is dealt as 49. The shot comes in marked as a head shot and
            // must lose the mark, since the bone is the chest.
            box.hitBoxInfo = new HitBoxInfo { Bone = HumanBone.Chest, DamageMultiplier = 1.5f };
            box.hitBoxManager = manager;
            box.ReceiveDamage(new DamageData { Damage = 33, IsHeadShot = true });
            // Without a manager the shot has nowhere to go: it must not throw, and the single
            // record asserted below shows that it was not counted.
            box.hitBoxManager = null;
            box.ReceiveDamage(new DamageData { Damage = 33 });
        });

        DamageData got = Assert.Single(heard);
        Assert.Equal((49, false), (got.Damage, got.IsHeadShot));
    }

    [Fact]
    public void Lookups_by_bone_take_the_first_box_and_gathering_without_assigning_keeps_managers_and_skips_switched_off_boxes()
    {
        using var game = new HeadlessEngine();
        game.Do(() =>
        {
            var manager = new SceneObject("Body").AddComponent<vx_HitBoxManager>();
            var other = new SceneObject("Other").AddComponent<vx_HitBoxManager>();
            // Each box hangs under manager but points to other, so it is visible whether a fetch
            // reassigned it. The object is switched off only after the box is set up.
            vx_HitBox Box(string name, HumanBone bone, bool active)
            {
                var o = new SceneObject(name);
                o.Transform.SetParent(manager.Transform, false);
                var box = o.AddComponent<vx_HitBox>();
                box.hitBoxInfo.Bone = bone;
                box.hitBoxManager = other;
                o.SetActive(active);
                return box;
            }
            vx_HitBox first = Box("A", HumanBone.Head, true), second = Box("B", HumanBone.Head, true), off = Box("C", HumanBone.Spine, false);

            // With both flags false, the inactive box C is left out and the gathered boxes still
            // point to other. A and B share the head bone, and the lookup returns A, the first in
            // the list.
            manager.FetchAllChildHitBoxes(false, false);
            Assert.Equal(new[] { first, second }, manager.hitBoxes);
            Assert.All(manager.hitBoxes, b => Assert.Same(other, b.hitBoxManager));
            Assert.Same(first, manager.GetHitbox(HumanBone.Head));
            Assert.Null(manager.GetHitbox(HumanBone.Spine));

            // With both flags true, C is gathered as well and its manager is replaced, so the
            // spine lookup that gave null now finds it.
            manager.FetchAllChildHitBoxes(true, true);
            Assert.Equal(3, manager.hitBoxes.Count);
            Assert.Same(manager, off.hitBoxManager);
            Assert.Same(off, manager.GetHitbox(HumanBone.Spine));
        });
    }

    [Fact]
    public void Building_hit_boxes_gives_the_head_five_every_other_bone_one_and_names_what_it_could_not_build()
    {
        using var game = new HeadlessEngine();
        using LogCapture log = Log.Capture();
        game.Do(() =>
        {
            var body = new SceneObject("Body");
            var animator = body.AddComponent<Animator>();
            animator.Skeleton = Skeleton.Build(body.Transform);
            var manager = body.AddComponent<vx_HitBoxManager>();
            // The skeleton has bones but no ragdoll colliders yet, so the setup builds nothing and
            // logs why.
            manager.SetupHitboxes(animator);
            Assert.Empty(manager.hitBoxes);
            Assert.Contains(log.Lines, e => e.Message == "This player has not been ragdolled yet.");

            // One bone is left without a collider. The second setup must skip it, name it in the
            // log and still build the rest in the order of HitBoxBones.
            Korvane.Platform.Ragdoll.Build(body.Transform, Korvane.Platform.Ragdoll.HumanoidBones.Where(b => b.Name != "LeftLowerArm"));
            manager.SetupHitboxes(animator);
            Assert.Equal(10, manager.hitBoxes.Count);
            Assert.Equal(vx_HitBoxManager.HitBoxBones.Where(b => b != HumanBone.LeftLowerArm), manager.hitBoxes.Select(b => b.hitBoxInfo.Bone));
            // These are the multipliers that the setup itself assigns; the soldier in the tests
            // above doubles head damage instead.
            Assert.All(manager.hitBoxes, b => Assert.Equal(b.hitBoxInfo.Bone == HumanBone.Head ? 5f : 1f, b.hitBoxInfo.DamageMultiplier));
            Assert.Contains(log.Lines, e => e.Message == "The bone: LeftLowerArm doesn't have a collider.");
        });
    }

    [Fact]
    public void A_weapon_ray_at_a_remote_soldier_strikes_a_hit_box_not_its_capsule_layer()
    {
        using var stage = new SoldierStage(at: new Vector3(0f, 0f, 5f));
        stage.Step(2);
        int mask = stage.In(() => vx_GameData.Instance!.tagsAndLayersSettings.LocalPlayerHitableLayers);

        (bool hit, vx_HitBoxBase? box) = stage.In(() =>
        {
            // The ray starts 1.7 m up and runs along +Z to the soldier 5 m away, well within its
            // range of 20 m, at the height of the head.
            bool struck = Physics.Raycast(new Vector3(0f, 1.7f, 0f), Vector3.UnitZ, out RaycastHit h, 20f, mask);
            return (struck, h.SceneObject?.GetComponent<vx_HitBoxBase>());
        });

        Assert.True(hit);
        Assert.Equal(HumanBone.Head, box?.hitBoxInfo.Bone);
        // The hit boxes lie on PlayerLayer, so a mask without that bit would let shots pass
        // through them.
        Assert.True(stage.In(() => (mask & (1 << vx_HitBoxManager.PlayerLayer)) != 0));
    }

    /// <summary>Stands in for the health component and keeps every hit it is handed.</summary>
    private sealed class Recorder : HealthStandIn
    {
        public readonly List<DamageData> Hits = new();

        /// <summary>
        /// Only stores the hit and lowers no health, so any number of shots can be recorded without
        /// a death getting in between.
        /// </summary>
        public override void DoDamage(DamageData damageData) => Hits.Add(damageData);

        public override bool Suicide() => false;

        /// <summary>
        /// Puts a new recorder in as the manager's health component and returns its live list. It
        /// creates a scene object, so call it inside the engine's context, as the tests do through
        /// In or Do.
        /// </summary>
        public static List<DamageData> On(vx_HitBoxManager manager)
        {
            var recorder = new SceneObject("Health").AddComponent<Recorder>();
            manager.healthManager = recorder;
            return recorder.Hits;
        }
    }
}
