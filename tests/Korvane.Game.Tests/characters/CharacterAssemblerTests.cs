/*
 * Drives a CharacterAssembler inside a HeadlessEngine and checks what stands in the scene after
 * Apply: the body, the worn parts, the hidden shapes, the weapon with its pose, and the framing
 * box. Stage and Presenting hand a test its engine and assembler, and the test disposes the
 * engine. Scene work runs inside game.Do or game.In, and a Step between such blocks lets a frame
 * pass. The selection table is compared through the one-line summary from Look, while the tests
 * that apply repeatedly keep references to earlier objects, so that a reused object can be told
 * from a rebuilt one.
 */
using System.Numerics;
using Korvane.Characters;
using Korvane.Platform;

namespace Korvane.Game.Tests.Characters;

public class CharacterAssemblerTests
{
    /// <summary>
    /// Content and asset registration are both turned off, so what the soldier wears comes from the
    /// catalogue a test passes to Apply. The assembler lives in the returned engine's scene, so the
    /// caller has to keep Game alive while using Stage and dispose it afterwards.
    /// </summary>
    private static (HeadlessEngine Game, CharacterAssembler Stage) Stage()
    {
        var game = new HeadlessEngine(withContent: false, registerAssets: false);
        var stage = game.In(() => new SceneObject("Stage").AddComponent<CharacterAssembler>());
        return (game, stage);
    }

    /// <summary>What a player sees of an assembled soldier: its body, its worn parts in slot order, whether bare legs
    /// and the face show, and the colours worn.</summary>
    private static string Look(CharacterAssembler stage)
    {
        // The columns follow the value order of EquipmentCategory, and an empty slot prints as
        // "-". A male wearing nothing but pouches therefore reads "-,-,-,EquipmentPouches".
        var worn = Enum.GetValues<EquipmentCategory>().Select(c => stage.Equipped(c)?.Name ?? "-");
        // Bare legs may be hidden by switching off the whole lower body or single shapes of it, so
        // both are looked at: one inactive shape is enough to give legs:False.
        bool legs = stage.BodyBottom!.SceneObject.ActiveSelf && stage.BodyBottom.Shapes.All(s => s.ActiveSelf);
        // Single also checks the model, since it throws when the upper body has no shape named
        // Face or more than one.
        bool face = stage.BodyTop!.Shapes.Single(s => s.Name == "Face").ActiveSelf;
        return $"{stage.CurrentBody!.id} {string.Join(",", worn)} legs:{legs} face:{face}";
    }

    /// <summary>
    /// A row holds the reason shown on failure, the selection, and the expected Look. The last two
    /// rows cover refused ids. An item that does not fit the gender empties its slot but leaves the
    /// others alone, so the pouches stay when the beret is dropped. An unknown body becomes the
    /// gender's first one, and "LegsCargo" asked for as a head is dropped, not moved to the legs.
    /// </summary>
    public static TheoryData<string, CharacterSelection, string> Selections => new()
    {
        { "the placeholder default", new CharacterSelection(), "MaleBody01 -,-,-,- legs:True face:True" },
        { "a full female kit", new() { Gender = CharacterGender.Female, FemaleBody = "FemaleBody02", Head = "HeadBeret", Body = "BodyJacket", Legs = "LegsRunner", Equipment = "EquipmentRadio" },
            "FemaleBody02 HeadBeret,BodyJacket,LegsRunner,EquipmentRadio legs:False face:True" },
        { "a mask hides the face", new() { MaleBody = "MaleBody02", Head = "HeadBalaclava", Body = "BodyVest", Legs = "LegsCargo" },
            "MaleBody02 HeadBalaclava,BodyVest,LegsCargo,- legs:False face:False" },
        { "female-only items on a male", new() { Head = "HeadBeret", Legs = "LegsRunner", Equipment = "EquipmentPouches" },
            "MaleBody01 -,-,-,EquipmentPouches legs:True face:True" },
        { "unknown and other-slot ids", new() { Gender = CharacterGender.Female, FemaleBody = "Ghost", Head = "LegsCargo", Body = "Cape" },
            "FemaleBody01 -,-,-,- legs:True face:True" },
    };

    [Theory]
    [MemberData(nameof(Selections))]
    public void A_selection_is_worn_as_its_normalised_parts_on_the_bones_they_follow(string why, CharacterSelection selection, string expected)
    {
        var (game, stage) = Stage();
        using (game)
        {
            game.Do(() =>
            {
                stage.Apply(GreyboxCharacterCatalogue.Catalogue(), selection);
                // Assert.True with a message is used instead of Assert.Equal so that a failing row
                // prints its reason next to the look it got.
                Assert.True(expected == Look(stage), $"{why}: {Look(stage)}");
                Assert.Equal("Character", stage.Character!.Name);
                // The built character hangs directly below the assembler's own transform, so it
                // goes wherever the stage is placed.
                Assert.Same(stage.Transform, stage.Character.Transform.Parent);
                foreach (EquipmentCategory category in Enum.GetValues<EquipmentCategory>())
                {
                    if (stage.Equipped(category) is not { } part)
                        continue;
                    // A worn part carries its catalogue id as its name, which leads back to the
                    // model it was built from. The model comes from a newly made catalogue, so
                    // what follows compares names and not shape instances.
                    var model = GreyboxCharacterCatalogue.Catalogue().items.Single(i => i!.id == part.Name)!.prefab!;
                    // Both sides are ordered lists of shape name and bone name, so a missing
                    // shape, a changed order or a shape hung on the wrong bone fails here.
                    Assert.Equal(model.Shapes.Select(s => (s.Name, HumanBones.NameOf(s.Bone))),
                        part.Shapes.Select(s => (s.Name, s.Transform.Parent!.Name)));
                    // Equal names could still belong to a second skeleton. Comparing the instance
                    // proves the part follows the very bone that stage.Bones exposes.
                    Assert.Same(stage.Bones[HumanBones.NameOf(model.Shapes[0].Bone)], part.Shapes[0].Transform.Parent);
                }
            });
        }
    }

    /// <summary>
    /// One assembler goes through four Apply calls: a first look, the same look again, a new head,
    /// and a new gender. Object identity shows at each stage how much was kept.
    /// </summary>
    [Fact]
    public void Applying_again_rebuilds_only_what_changed()
    {
        var (game, stage) = Stage();
        using (game)
        {
            game.Do(() =>
            {
                var catalogue = GreyboxCharacterCatalogue.Catalogue();
                // This one object is changed and passed in again further down, so the assembler
                // has to notice a change by the values inside it. Comparing references alone would
                // miss the helmet.
                var look = new CharacterSelection { MaleBody = "MaleBody02", Head = "HeadCap", Body = "BodyTee", Legs = "LegsJeans" };
                stage.Apply(catalogue, look);
                SceneObject body = stage.Character!;
                CharacterWornPart cap = stage.Equipped(EquipmentCategory.Head)!, tee = stage.Equipped(EquipmentCategory.Body)!;

                stage.Apply(catalogue, look);
                // The revision counts successful Apply calls, not rebuilds: the second call
                // changed nothing, yet the count goes from 1 to 2.
                Assert.Equal(2, stage.PresentationRevision);
                Assert.Same(body, stage.Character);
                Assert.Same(cap, stage.Equipped(EquipmentCategory.Head));

                look.Head = "HeadHelmet";
                stage.Apply(catalogue, look);
                Assert.Same(body, stage.Character);
                Assert.Same(tee, stage.Equipped(EquipmentCategory.Body));
                Assert.Equal("HeadHelmet", stage.Equipped(EquipmentCategory.Head)!.Name);
                // The replaced cap has to vanish within the same call, before a frame has run, or
                // both hats would show at once. Its shapes are checked as well as its root object.
                Assert.False(cap.SceneObject.ActiveSelf);
                Assert.All(cap.Shapes, s => Assert.False(s.ActiveSelf));

                // A change of gender swaps the body and with it the bones that clothes hang on.
                // The tee is therefore built anew although its id stays BodyTee.
                look.Gender = CharacterGender.Female;
                stage.Apply(catalogue, look);
                Assert.NotSame(body, stage.Character);
                Assert.False(body.ActiveSelf);
                Assert.NotSame(tee, stage.Equipped(EquipmentCategory.Body));
                // FemaleBody was left unset in this look, so it normalises to FemaleBody01, while
                // the head, top and legs chosen for the male carry over.
                Assert.Equal("FemaleBody01 HeadHelmet,BodyTee,LegsJeans,- legs:False face:True", Look(stage));
            });
            // Lets a frame run, so that objects dropped during the block above are gone before the
            // count.
            game.Step(0.016f);
            // The filled head, body and legs slots account for three of the five. Inactive objects
            // are included so that a hidden leftover below the new character would raise the
            // number.
            Assert.True(game.In(() => stage.Character!.Transform.GetComponentsInChildren<CharacterWornPart>(includeInactive: true).Length) == 5);
        }
    }

    /// <summary>
    /// Breaks the same catalogue item in two ways, first with no model at all and then with a model
    /// whose bone the body lacks. Both have to throw and leave the revision at 0.
    /// </summary>
    [Fact]
    public void A_catalogue_that_cannot_dress_the_soldier_fails_without_counting_an_assembly()
    {
        var (game, stage) = Stage();
        using (game)
        {
            game.Do(() =>
            {
                var catalogue = GreyboxCharacterCatalogue.Catalogue();
                // The item stays listed while its model is taken away, so HeadCap still passes as
                // a valid id and the failure comes when the part is built, not as a quiet
                // fall-back to an empty slot.
                catalogue.items.Single(i => i!.id == "HeadCap")!.prefab = null;
                var error = Assert.Throws<InvalidOperationException>(() => stage.Apply(catalogue, new CharacterSelection { Head = "HeadCap" }));
                Assert.Equal("Missing equipment prefab: HeadCap", error.Message);
                Assert.Equal(0, stage.PresentationRevision);

                // Jaw is a real HumanBone value, but the greybox skeleton has no such bone, so
                // this model gets past the missing-prefab check and fails on the bone lookup.
                catalogue.items.Single(i => i!.id == "HeadCap")!.prefab =
                    new CharacterPartModel("Chinstrap", [new CharacterPartShape("Strap", HumanBone.Jaw, CharacterShapeKind.Box, Vector3.One, Vector3.Zero, Color.FromHex("#FFFFFF"))]);
                error = Assert.Throws<InvalidOperationException>(() => stage.Apply(catalogue, new CharacterSelection { Head = "HeadCap" }));
                Assert.Equal("HeadCap: missing bone Jaw", error.Message);
                Assert.Equal(0, stage.PresentationRevision);
                Assert.Null(stage.Equipped(EquipmentCategory.Head));
                // The body itself exists after the failed call, so the search has something to
                // walk. No frame has passed and inactive parts are included, so a half-built cap
                // must already be out of the hierarchy and not merely hidden.
                Assert.DoesNotContain(stage.Character!.Transform.GetComponentsInChildren<CharacterWornPart>(includeInactive: true), p => p.Name == "HeadCap");
            });
        }
    }

    [Fact]
    public void The_framing_holds_a_standing_soldier_and_both_outstretched_hands()
    {
        var (game, stage) = Stage();
        using (game)
        {
            game.Do(() =>
            {
                // The stage stands away from the origin so that a box worked out in local space
                // would miss the soldier and fail.
                stage.Transform.Position = new Vector3(3f, 0f, -2f);
                stage.Apply(GreyboxCharacterCatalogue.Catalogue(), new CharacterSelection { Head = "HeadHelmet" });
                Bounds box = stage.FramingBounds();
                // The smallest allowed box is centred 0.98 above the stage's position. Holding its
                // Min and Max corners means the whole of it lies inside the framing.
                var least = new Bounds(new Vector3(3f, 0.98f, -2f), CharacterAssembler.MinimumFraming);
                Assert.True(box.Contains(least.Min) && box.Contains(least.Max), $"{box.Min} {box.Max}");
                // Vector3(0.12f) fills all three components, so testing the hand position plus and
                // minus it puts a cube 0.24 wide around each hand inside the box.
                foreach (string hand in new[] { "LeftHand", "RightHand" })
                    Assert.True(box.Contains(stage.Bones[hand].Position + new Vector3(0.12f)) && box.Contains(stage.Bones[hand].Position - new Vector3(0.12f)), hand);
                // Keeps the hand check meaningful: if the box were no wider than the minimum, the
                // arms would not have stretched it.
                Assert.True(box.Size.X > CharacterAssembler.MinimumFraming.X, "the rest pose holds the arms out");
            });
        }
    }

    /// <summary>
    /// Presents is switched on before the first Apply, because that flag decides whether Apply also
    /// gives the soldier a weapon and a held pose.
    /// </summary>
    private static (HeadlessEngine Game, CharacterAssembler Stage) Presenting()
    {
        var (game, stage) = Stage();
        game.Do(() => stage.Presents = true);
        return (game, stage);
    }

    [Fact]
    public void A_presented_soldier_holds_his_classs_weapon_with_the_left_hand_on_its_grip_and_only_a_new_class_replaces_it()
    {
        var (game, stage) = Presenting();
        using (game)
        {
            game.Do(() =>
            {
                var catalogue = GreyboxCharacterCatalogue.Catalogue();
                var look = new CharacterSelection { MaleBody = "MaleBody02", Head = "HeadCap", Body = "BodyTee", Loadout = PlayerClass.Recon };
                stage.Apply(catalogue, look);
                SceneObject weapon = stage.Weapon!;
                Assert.Equal(CharacterAssembler.WeaponName, weapon.Name);
                Assert.Same(stage.Animator!.GetBoneTransform(HumanBone.RightHand), weapon.Transform.Parent);
                // The weapon object gets one child for each shape of its model. Entry 1 of the
                // greybox loadouts is the one Recon resolves to.
                Assert.Equal(catalogue.loadouts[1]!.weapon!.Shapes.Count, weapon.Transform.ChildCount);
                AnimatorStateInfo state = stage.Animator.GetCurrentAnimatorStateInfo(0);
                Assert.True(state.IsName("Base Layer.ArmedIdle"));
                Assert.True(stage.Animator.GetBool("Armed"));
                // The armed idle is placed at the catalogue's chosen point in the clip, so the
                // presented pose is the same on each assembly. The last argument compares to three
                // decimals.
                Assert.Equal(catalogue.poseNormalizedTime, state.NormalizedTime, 3);
                // leftGrip is given in the weapon's own space, so it goes through the weapon's
                // transform before it is compared with the hand's world position. The hand has to
                // reach it within 2 cm.
                Vector3 grip = weapon.Transform.TransformPoint(catalogue.loadouts[1]!.leftGrip);
                float gap = Vector3.Distance(grip, stage.Animator.GetBoneTransform(HumanBone.LeftHand)!.Position);
                Assert.True(gap < 0.02f, $"the left hand is {gap:0.000} m from the grip");
                Bounds framing = stage.FramingBounds();
                // The muzzle is a point 0.74 along the weapon's local z axis. Max(framing.Min,
                // muzzle) equals the muzzle just when no component lies below Min, and the Min
                // call does the same for the upper side. With Min.X at 1 and muzzle.X at 0.5, Max
                // gives 1 and the check fails.
                Vector3 muzzle = weapon.Transform.TransformPoint(new Vector3(0f, 0.015f, 0.74f));
                Assert.True(Vector3.Max(framing.Min, muzzle) == muzzle && Vector3.Min(framing.Max, muzzle) == muzzle, "the framing holds the muzzle");

                look.Head = "HeadHelmet";
                stage.Apply(catalogue, look);
                // A new hat reuses the body, so the weapon in its hand has to be the same object
                // too.
                Assert.Same(weapon, stage.Weapon);

                look.Loadout = PlayerClass.Engineer;
                CharacterWornPart tee = stage.Equipped(EquipmentCategory.Body)!;
                stage.Apply(catalogue, look);
                Assert.NotSame(weapon, stage.Weapon);
                // As with clothes, the old weapon is hidden inside the same call, so two weapons
                // are not seen together.
                Assert.False(weapon.ActiveSelf);
                Assert.Same(tee, stage.Equipped(EquipmentCategory.Body));
                // The object in the scene is named WeaponName, so the model's own name has to be
                // read from the catalogue. The entry is found by its class and not by its index.
                Assert.Equal("Shotgun", Array.Find(catalogue.loadouts, l => l!.playerClass == PlayerClass.Engineer)!.weapon!.Name);
            });
        }
    }

    [Fact]
    public void Without_a_weapon_the_soldier_stands_unarmed_and_an_idle_without_the_poses_fails_without_counting()
    {
        var (game, stage) = Presenting();
        using (game)
        {
            game.Do(() =>
            {
                var catalogue = GreyboxCharacterCatalogue.Catalogue();
                // A default selection resolves to this entry, so clearing its weapon gives a
                // presented soldier with nothing to hold.
                catalogue.loadouts[0]!.weapon = null;
                stage.Apply(catalogue, new CharacterSelection());
                Assert.Null(stage.Weapon);
                AnimatorStateInfo state = stage.Animator!.GetCurrentAnimatorStateInfo(0);
                Assert.True(state.IsName("Base Layer.Idle"));
                Assert.False(stage.Animator.GetBool("Armed"));
                // The unarmed idle sits at the start of its clip, not at poseNormalizedTime, which
                // belongs to the armed pose.
                Assert.Equal(0f, state.NormalizedTime, 3);

                // This controller gets a single Idle state, with neither the ArmedIdle state nor
                // the Armed parameter that a soldier with a weapon needs.
                var bare = new AnimatorController("Bare");
                bare.Layers[0].AddState("Idle", ProceduralClips.Idle);
                catalogue.idleController = bare;
                // The weapon comes from a newly made catalogue because this one's was set to null
                // above.
                catalogue.loadouts[0]!.weapon = GreyboxCharacterCatalogue.Catalogue().loadouts[0]!.weapon;
                var error = Assert.Throws<InvalidOperationException>(() => stage.Apply(catalogue, new CharacterSelection { Loadout = PlayerClass.Support }));
                Assert.Equal(CharacterAssembler.MissingPoseError, error.Message);
                // The unarmed assembly counted as 1, and the failed one leaves it there.
                Assert.Equal(1, stage.PresentationRevision);
            });
        }
    }

    [Fact]
    public void A_soldier_that_is_not_presented_carries_no_weapon_and_keeps_its_own_animation()
    {
        var (game, stage) = Stage();
        using (game)
        {
            game.Do(() =>
            {
                // Recon has a weapon in this catalogue, so its absence below comes from Presents
                // being left at its default and not from missing data.
                stage.Apply(GreyboxCharacterCatalogue.Catalogue(), new CharacterSelection { Loadout = PlayerClass.Recon });
                Assert.Null(stage.Weapon);
                Assert.Null(stage.MenuPose);
                // With no controller assigned, whoever drives this soldier in play is free to set
                // their own.
                Assert.Null(stage.Animator!.RuntimeAnimatorController);
            });
        }
    }

    [Fact]
    public void Sleeves_hide_the_bare_arm_parts_they_cover_and_a_sleeveless_top_shows_them_again()
    {
        var (game, stage) = Stage();
        using (game)
        {
            game.Do(() =>
            {
                var catalogue = GreyboxCharacterCatalogue.Catalogue();
                // Lists the arm shapes still showing, sorted ordinally so that the expected text
                // does not hang on shape order. Forearm needs its own test because the match is
                // case-sensitive: "LeftForearm" holds "arm" but not "Arm".
                string Arms() => string.Join(",", stage.BodyTop!.Shapes.Where(p => p.Name.Contains("Arm", StringComparison.Ordinal) || p.Name.Contains("Forearm", StringComparison.Ordinal)
                    || p.Name.EndsWith("Hand", StringComparison.Ordinal)).Where(p => p.ActiveSelf).Select(p => p.Name).Order(StringComparer.Ordinal));
                // Long sleeves leave the hands, short ones also leave the forearms, and an
                // uncovered top leaves all six parts. The tops run from covered to bare and back
                // on one assembler, so a part hidden by the jacket has to come back for the vest.
                var cases = new (string Top, CharacterClothing.Coverage Coverage, string Bare)[]
                {
                    ("BodyJacket", CharacterClothing.Coverage.LongSleeves, "LeftHand,RightHand"),
                    ("BodyTee", CharacterClothing.Coverage.ShortSleeves, "LeftForearm,LeftHand,RightForearm,RightHand"),
                    ("BodyVest", CharacterClothing.Coverage.Uncovered, "LeftForearm,LeftHand,LeftUpperArm,RightForearm,RightHand,RightUpperArm"),
                    ("BodyHoodie", CharacterClothing.Coverage.LongSleeves, "LeftHand,RightHand"),
                    ("BodyNone", CharacterClothing.Coverage.Uncovered, "LeftForearm,LeftHand,LeftUpperArm,RightForearm,RightHand,RightUpperArm"),
                };
                foreach ((string top, CharacterClothing.Coverage coverage, string bare) in cases)
                {
                    stage.Apply(catalogue, new CharacterSelection { Body = top });
                    Assert.Equal((coverage, bare), (stage.Sleeves, Arms()));
                }
                // A sleeve that is not shown covers nothing.
                stage.Apply(catalogue, new CharacterSelection { Body = "BodyJacket" });
                foreach (SceneObject cuff in stage.Equipped(EquipmentCategory.Body)!.Shapes.Where(p => p.Name.EndsWith("Cuff", StringComparison.Ordinal)))
                    cuff.SetActive(false);
                // With the cuffs off, the jacket drops from long to short sleeves, so coverage is
                // worked out from the shapes that are active and not from the item's id.
                // GetCoverage is asked directly, without another Apply.
                Assert.Equal(CharacterClothing.Coverage.ShortSleeves, CharacterClothing.GetCoverage(stage.Equipped(EquipmentCategory.Body)));
            });
        }
    }
}
