/*
 * Builds gameplay rigs for a framework soldier in a headless engine and holds them against the
 * body they were built from. Each test starts from Framework, which hands back the engine and the
 * figure; scene work then runs inside Do or In, and Step advances the frames in between.
 * CharacterGameplayRig.Create takes a catalogue, a selection, the framework animator and a parent,
 * and the tests compare hit boxes, rigid bodies, joints and bones of both figures. The final test
 * puts a component on the rig that asks for a hand goal during the IK pass, and follows the offset
 * the rig keeps from one pass to the next.
 */
using System.Numerics;
using Korvane.Characters;
using Korvane.Content;
using Korvane.Platform;

namespace Korvane.Game.Tests.Characters;

public class CharacterGameplayRigTests
{
    /// <summary>The soldier's framework body: its ragdoll and hit boxes on a bare skeleton.</summary>
    private sealed record FrameworkFigure(SceneObject Model, Animator Animator, vx_HitBoxManager HitBoxes);

    /// <summary>A framework soldier under a holder on a floor, turned and moved off the origin so root frames matter.</summary>
    private static (HeadlessEngine Game, FrameworkFigure Figure) Framework()
    {
        // Ownership goes to the caller: the engine is not disposed here, so each test wraps it in
        // a using block.
        var game = new HeadlessEngine();
        FrameworkFigure figure = game.In(() =>
        {
            var floor = new SceneObject("Floor");
            // The box is 1 high and centred at y = -0.5, so its top lies at y = 0. The height
            // limits in the falling test count from there.
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
            var holder = new SceneObject("Holder");
            holder.Transform.SetPositionAndRotation(new Vector3(3f, 0f, -2f), Quat.Euler(0f, 70f, 0f));
            SceneObject body = SoldierBody.FrameworkBody(holder.Transform);
            body.Layer = vx_HitBoxManager.PlayerLayer;
            return new FrameworkFigure(body, body.GetComponent<Animator>()!, body.GetComponent<vx_HitBoxManager>()!);
        });
        return (game, figure);
    }

    /// <summary>
    /// Reduces a hit box to bone and damage multiplier, so boxes on two different figures can be
    /// compared by value. A Head box with multiplier 2 reads "Headx2".
    /// </summary>
    private static string Box(vx_HitBoxBase box) =>
        $"{box.hitBoxInfo.Bone}x{box.hitBoxInfo.DamageMultiplier}";

    /// <summary>
    /// The columns are the failure label, the selection, the expected body id and the expected name
    /// of the sleeves, with "-" for none. In the last row the gender is still valid, so the unknown
    /// "Ghost" falls back to a female body, and the unknown "Cape" leaves no top at all.
    /// </summary>
    public static TheoryData<string, CharacterSelection, string, string> Selections => new()
    {
        { "the placeholder default", new CharacterSelection(), "MaleBody01", "-" },
        { "a full female kit", new() { Gender = CharacterGender.Female, FemaleBody = "FemaleBody02", Head = "HeadBeret", Body = "BodyJacket", Legs = "LegsRunner" }, "FemaleBody02", "BodyJacket" },
        { "a male in a vest", new() { MaleBody = "MaleBody02", Head = "HeadBalaclava", Body = "BodyVest", Legs = "LegsCargo", Equipment = "EquipmentRadio" }, "MaleBody02", "BodyVest" },
        { "ids the catalogue lacks", new() { Gender = CharacterGender.Female, FemaleBody = "Ghost", Body = "Cape" }, "FemaleBody01", "-" },
    };

    [Theory]
    [MemberData(nameof(Selections))]
    public void A_rig_wears_the_normalised_selection_on_every_bone_and_carries_the_framework_hit_boxes_ragdoll_and_joints(
        string why, CharacterSelection selection, string body, string top)
    {
        var (game, figure) = Framework();
        using (game)
        {
            game.Do(() =>
            {
                var catalogue = GreyboxCharacterCatalogue.Catalogue();
                // The rig gets the same parent as the framework body. The position check and the
                // world-space collider check below hold only because both figures stand in one
                // place.
                CharacterGameplayRig rig = CharacterGameplayRig.Create(catalogue, selection, figure.Animator, figure.Model.Transform.Parent);
                Animator animator = rig.Animator!;

                Assert.True(body == rig.Assembler!.CurrentBody!.id, why);
                Assert.Equal(body, rig.Selection!.BodyId);
                // The rig must hold its own normalised selection, not the caller's instance.
                Assert.NotSame(selection, rig.Selection);
                Assert.Equal(top, rig.Sleeves?.Name ?? "-");
                // BodyParts has one entry when a top is worn and none when the sleeves are
                // missing.
                Assert.Equal(rig.Sleeves is null ? 0 : 1, rig.BodyParts.Count);
                Assert.Same(rig.Assembler.BodyTop, rig.Skin);
                Assert.Same(rig, CharacterGameplayRig.Of(animator));
                Assert.Equal(CharacterGameplayRig.InstanceName, rig.Assembler.SceneObject.Name);
                Assert.Same(figure.Model.Transform.Parent, rig.Assembler.Transform.Parent);
                Assert.Equal(figure.Model.Transform.Position, rig.Assembler.Transform.Position);
                Assert.Same(figure.Animator.RuntimeAnimatorController, animator.RuntimeAnimatorController);
                Assert.False(animator.Enabled, "the wearer enables the animator once it is wired");
                // The bones are listed from the framework skeleton, so one missing on the rig
                // fails by name; extra bones on the rig would go unnoticed.
                foreach (HumanBone bone in figure.Animator.Skeleton!.PresentBones)
                    Assert.True(animator.GetBoneTransform(bone) is not null, $"{why}: no {bone}");
                Assert.All(rig.Assembler.GetComponentsInChildren<Transform>(true), t => Assert.Equal(vx_HitBoxManager.PlayerLayer, t.SceneObject.Layer));

                // Both lists are sorted before the comparison, because the manager's list and a
                // hierarchy search need not share an order. Duplicates still count.
                var framework = figure.HitBoxes.hitBoxes.Select(Box).OrderBy(s => s, StringComparer.Ordinal);
                vx_HitBoxBase[] boxes = rig.Assembler.GetComponentsInChildren<vx_HitBoxBase>(true);
                Assert.Equal(framework, boxes.Select(Box).OrderBy(s => s, StringComparer.Ordinal));
                foreach (vx_HitBoxBase box in boxes)
                {
                    Transform bone = animator.GetBoneTransform(box.hitBoxInfo.Bone)!;
                    Assert.Equal(GameplayRagdoll.HitboxPrefix + bone.Name, box.SceneObject.Name);
                    Assert.Same(bone, box.Transform.Parent);
                    // The info must refer to the collider on the rig's own hit box. A reference
                    // into the framework body would die with it.
                    Assert.Same(box.SceneObject.GetComponent<Collider>(), box.hitBoxInfo.collider);
                    Assert.Equal(vx_HitBoxManager.BodyPartTag, box.SceneObject.Tag);
                    // The framework and the greybox bodies share their proportions: the capsule keeps its world pose.
                    Collider old = figure.Animator.GetBoneTransform(box.hitBoxInfo.Bone)!.SceneObject.GetComponent<Collider>()!;
                    // Each centre is local to its collider, so both are taken to world space
                    // first. The casts also demand a capsule on both sides: another shape throws
                    // here.
                    Assert.True(Vector3.Distance(old.Transform.TransformPoint(((CapsuleCollider)old).Center),
                        box.Transform.TransformPoint(((CapsuleCollider)box.hitBoxInfo.collider!).Center)) < 1e-3f, $"{why}: {box.Name} moved");
                }

                RigidBody[] bodies = rig.Assembler.GetComponentsInChildren<RigidBody>(true);
                // These sequences are not sorted, so the bodies must also come in the same
                // hierarchy order, not just with equal names and masses.
                Assert.Equal(figure.Model.GetComponentsInChildren<RigidBody>(true).Select(b => (b.Name, b.Mass)), bodies.Select(b => (b.Name, b.Mass)));
                // The rig arrives with its ragdoll held still; whoever wants it to fall must clear
                // the flag on every body, as the falling test does.
                Assert.All(bodies, b => Assert.True(b.IsKinematic));
                BallSocketJoint[] joints = rig.Assembler.GetComponentsInChildren<BallSocketJoint>(true);
                Assert.Equal(figure.Model.GetComponentsInChildren<BallSocketJoint>(true).Select(j => (j.Name, j.ConnectedBody!.Name)),
                    joints.Select(j => (j.Name, j.ConnectedBody!.Name)));
                // Names match across the two figures, so the comparison above would accept a joint
                // still tied to a framework body. This line demands a body of the rig itself.
                Assert.All(joints, j => Assert.Contains(j.ConnectedBody!, bodies));
                // The eleven framework boxes must survive, which shows the parts were copied and
                // not moved.
                Assert.Equal(11, figure.HitBoxes.hitBoxes.Count(b => b.IsAlive()));
            });
            // The staging object is looked for only after a frame has run, so it need not be gone
            // the moment Create returns.
            game.Step(0.02f);
            Assert.Null(game.In(() => SceneObject.Find(CharacterGameplayRig.StagingName)));
        }
    }

    /// <summary>
    /// The expected scale is the rig's bone length over the framework's, held between 0.7 and 1.4.
    /// With equal proportions at the start, a stretch of 2 gives 1 / 2 = 0.5, raised to 0.7; 1.25
    /// gives 1 / 1.25 = 0.8, kept as it is; 1 / 1.8 gives 1.8, cut to 1.4.
    /// </summary>
    [Theory]
    [InlineData("a framework thigh twice as long", 2f, 0.7f)]
    [InlineData("a framework thigh half as long again", 1.25f, 0.8f)]
    [InlineData("a framework thigh 1.8 times shorter", 1f / 1.8f, 1.4f)]
    public void A_transferred_collider_is_scaled_by_the_ratio_of_the_bone_lengths_within_bounds_and_an_end_bone_by_one(string why, float stretch, float scale)
    {
        var (game, figure) = Framework();
        using (game)
        {
            game.Do(() =>
            {
                Transform knee = figure.Animator.GetBoneTransform(HumanBone.LeftLowerLeg)!;
                // The knee's local offset is the length of the thigh, so this changes the left
                // thigh alone. It has to happen before Create, which reads the lengths.
                knee.LocalPosition *= stretch;
                CharacterGameplayRig rig = CharacterGameplayRig.Create(GreyboxCharacterCatalogue.Catalogue(), new CharacterSelection(), figure.Animator, figure.Model.Transform.Parent);
                // Looks for the hit box directly under its bone by prefix and bone name; if it is
                // absent, the caller fails on the null.
                Transform Hitbox(HumanBone bone) => rig.Animator!.GetBoneTransform(bone)!.Find(GameplayRagdoll.HitboxPrefix + HumanBones.NameOf(bone))!;

                Assert.True(MathF.Abs(scale - Hitbox(HumanBone.LeftUpperLeg).LocalScale.X) < 1e-3f, $"{why}: {Hitbox(HumanBone.LeftUpperLeg).LocalScale.X}");
                // The right thigh was not stretched, so its ratio is exactly one. The head has no
                // following bone to measure against and takes one as well.
                Assert.Equal(Vector3.One, Hitbox(HumanBone.RightUpperLeg).LocalScale);
                Assert.Equal(Vector3.One, Hitbox(HumanBone.Head).LocalScale);
            });
        }
    }

    [Fact]
    public void A_rig_that_cannot_be_dressed_fails_before_anything_is_left_and_the_framework_body_is_untouched()
    {
        var (game, figure) = Framework();
        using (game)
        {
            game.Do(() =>
            {
                var catalogue = GreyboxCharacterCatalogue.Catalogue();
                // The jacket keeps its id, so the selection still finds it in the catalogue. Only
                // its model changes, to a shape on the Jaw, a bone the skeleton lacks, and so the
                // failure comes while dressing.
                catalogue.items.First(i => i!.id == "BodyJacket")!.prefab = new CharacterPartModel("Broken", [new("Chin", HumanBone.Jaw, CharacterShapeKind.Box, Vector3.One, Vector3.Zero, Color.FromHex("#3A7BF2"))]);
                var error = Assert.Throws<InvalidOperationException>(() =>
                    CharacterGameplayRig.Create(catalogue, new CharacterSelection { Body = "BodyJacket" }, figure.Animator, figure.Model.Transform.Parent));
                Assert.Equal("BodyJacket: missing bone Jaw", error.Message);
            });
            // A frame passes before the search for leftovers, so objects whose removal waits for
            // the frame are not counted.
            game.Step(0.02f);
            game.Do(() =>
            {
                Assert.Null(SceneObject.Find(CharacterGameplayRig.StagingName));
                Assert.Null(SceneObject.Find(CharacterGameplayRig.InstanceName));
                Assert.Equal(11, figure.HitBoxes.hitBoxes.Count(b => b.IsAlive()));
                // The hips must still hang directly under the framework model, so the failed
                // attempt did not carry off its skeleton.
                Assert.Same(figure.Model.Transform, figure.Animator.GetBoneTransform(HumanBone.Hips)!.Parent);
            });
        }
    }

    [Fact]
    public void An_assembled_soldiers_ragdoll_falls_in_one_piece_and_rests_on_the_floor()
    {
        var (game, figure) = Framework();
        using (game)
        {
            CharacterGameplayRig rig = game.In(() =>
            {
                CharacterGameplayRig r = CharacterGameplayRig.Create(GreyboxCharacterCatalogue.Catalogue(),
                    new CharacterSelection { Gender = CharacterGender.Female, Body = "BodyHoodie", Legs = "LegsCamo" }, figure.Animator, figure.Model.Transform.Parent);
                // The framework body stands in the same spot and would get in the way of the fall.
                // Removing it also shows that the rig lives on without its source.
                EngineObject.DestroyImmediate(figure.Model);
                return r;
            });
            Transform Bone(HumanBone b) => rig.Animator!.GetBoneTransform(b)!;
            // Joint distances are taken while the bodies are still kinematic, as the baseline for
            // the check after the fall.
            float thigh = game.In(() => Vector3.Distance(Bone(HumanBone.LeftUpperLeg).Position, Bone(HumanBone.LeftLowerLeg).Position));
            float arm = game.In(() => Vector3.Distance(Bone(HumanBone.RightUpperArm).Position, Bone(HumanBone.RightLowerArm).Position));
            game.Do(() =>
            {
                // Leaves the holder but keeps the world pose, so the fall starts where the soldier
                // stood.
                rig.Assembler!.Transform.SetParent(null, keepWorldPose: true);
                foreach (RigidBody body in rig.Assembler.GetComponentsInChildren<RigidBody>(true))
                {
                    // A kinematic body ignores gravity and joints, so one left out would hold up
                    // the rest. All get the same velocity, so the joints start without strain.
                    body.IsKinematic = false;
                    body.Velocity = new Vector3(0f, 0f, 2f);
                }
            });
            // 250 steps of 0.02 are 5 seconds of simulated time for the ragdoll to fall and
            // settle.
            for (int i = 0; i < 250; i++)
                game.Step(0.02f);

            game.Do(() =>
            {
                // The upper limits show that the soldier fell, the lower limit of 0 that hips and
                // head did not go through the floor.
                Assert.InRange(Bone(HumanBone.Hips).Position.Y, 0f, 0.45f);
                Assert.InRange(Bone(HumanBone.Head).Position.Y, 0f, 0.5f);
                // A joint that came apart would let these distances grow; 0.05 either way is
                // allowed for solver drift.
                Assert.InRange(Vector3.Distance(Bone(HumanBone.LeftUpperLeg).Position, Bone(HumanBone.LeftLowerLeg).Position), thigh - 0.05f, thigh + 0.05f);
                Assert.InRange(Vector3.Distance(Bone(HumanBone.RightUpperArm).Position, Bone(HumanBone.RightLowerArm).Position), arm - 0.05f, arm + 0.05f);
                Assert.All(rig.Assembler!.GetComponentsInChildren<RigidBody>(true), b => Assert.True(b.Transform.Position.Y > -0.05f, $"{b.Name} sank to {b.Transform.Position.Y}"));
            });
        }
    }

    /// <summary>Asks the rig for the right-hand goal in the first IK pass of each frame, as the arm IK does, but
    /// leaves the hand as the animation put it: a solver that does not reach the goal.</summary>
    private sealed class HandAsker : Component, IAnimatorIK
    {
        public CharacterGameplayRig? Rig;
        public float Weight;
        public Quaternion Wanted = Quat.Euler(20f, 40f, 0f);
        /// <summary>
        /// The rig's answer in the latest pass, kept so the test can read it after the step.
        /// </summary>
        public Quaternion LastGoal;

        public void OnAnimatorIK(int layerIndex)
        {
            if (layerIndex == 0)
                LastGoal = Rig!.HandIKRotation(Wanted, Weight);
        }
    }

    [Fact]
    public void The_goal_to_hand_offset_is_measured_once_and_again_only_after_full_weight_passes()
    {
        var (game, figure) = Framework();
        using (game)
        {
            HandAsker asker = game.In(() =>
            {
                CharacterGameplayRig rig = CharacterGameplayRig.Create(GreyboxCharacterCatalogue.Catalogue(), new CharacterSelection(), figure.Animator, figure.Model.Transform.Parent);
                // Create leaves the animator disabled, so the test supplies a controller and
                // enables it; without that no IK pass would run.
                rig.Animator!.RuntimeAnimatorController = SoldierAnimator.Controller;
                rig.Animator.Enabled = true;
                var a = rig.SceneObject.AddComponent<HandAsker>();
                a.Rig = rig;
                // Just under full weight: the first measure is taken, but no later pass may
                // replace it.
                a.Weight = 0.9f;
                return a;
            });
            CharacterGameplayRig rig = asker.Rig!;
            Transform hand = game.In(() => rig.Animator!.GetBoneTransform(HumanBone.RightHand)!);
            for (int i = 0; i < 10; i++)
                game.Step(0.02f);
            Quaternion measured = game.In(() => rig.GoalToHand);
            Assert.True(game.In(() => rig.HandGoalReady));
            // Ten passes at 0.9 left the hand off the goal, and still the first measure stands.
            Assert.True(Quat.Angle(measured, Quaternion.Identity) < 0.01f, "the first measure finds the goal on the hand");
            // With an identity offset the correction changes nothing, so the goal equals the
            // wanted rotation.
            Assert.True(Quat.Angle(game.In(() => asker.LastGoal), asker.Wanted) < 0.01f, "an unmeasured offset leaves the wanted rotation");

            game.Do(() => asker.Weight = 1f);
            game.Step(0.02f);
            Quaternion again = game.In(() => rig.GoalToHand);
            // The offset is the rotation that leads from goal to hand: hand = goal * offset, hence
            // offset = inverse(goal) * hand.
            Quaternion expected = game.In(() => Quaternion.Inverse(asker.LastGoal) * hand.Rotation);
            Assert.True(Quat.Angle(again, expected) < 0.05f, "a full-weight pass measures what the hand really did");
            // Guards the test itself: if the new offset equalled the old one, a rig that never
            // measured again would pass too.
            Assert.True(Quat.Angle(again, measured) > 1f, "the animated hand is not where the goal asked, so the offset changed");
            // The measure follows the goal within a pass, so the new offset first shows one step
            // later. The goal is then wanted * inverse(offset), which makes goal * offset come out
            // as the wanted rotation.
            game.Step(0.02f);
            Assert.True(Quat.Angle(game.In(() => asker.LastGoal), asker.Wanted * Quaternion.Inverse(again)) < 0.05f, "the next goal takes the new offset");
        }
    }
}
