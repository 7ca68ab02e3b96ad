/*
 * Checks CharacterFpsArms, which dresses a first-person weapon in the arms and sleeves of the
 * character holding it. Stage builds a soldier wearing a selection and, apart from it, a gun with
 * its plain arms. Apply or TryApply then hangs copies on the gun's arm bones, lists them in Built
 * and hides the plain arms, and Refresh brings them up to date after the character's clothes
 * change. The rig and the arms are given the same CharacterGameplayData, because first-person
 * meshes are tied to the catalogue's part models by reference. Failures have to leave the plain
 * arms showing and a warning in the log.
 */
using System.Numerics;
using Korvane.Characters;
using Korvane.Content;
using Korvane.Platform;

namespace Korvane.Game.Tests.Characters;

public class CharacterFpsArmsTests
{
    /// <summary>A soldier wearing <paramref name="selection"/> and a first-person rifle with its plain arms.</summary>
    private static (HeadlessEngine Game, CharacterGameplayRig Rig, vx_Gun Gun) Stage(CharacterGameplayData data, CharacterSelection selection, string gun = "Rifle")
    {
        var game = new HeadlessEngine();
        var (rig, weapon) = game.In(() =>
        {
            var holder = new SceneObject("Holder");
            SoldierFigure figure = SoldierBody.BuildFigure(holder.Transform, Color.FromHex("#3A7BF2"), null);
            // The figure comes first because the rig is created around its animator.
            CharacterGameplayRig r = CharacterGameplayRig.Create(data.catalogue!, selection, figure.Animator, holder.Transform);
            var view = new SceneObject("View");
            // The view is moved and turned away from the soldier, so arms placed in the soldier's
            // space instead of the weapon's would land metres off and fail the distance checks.
            view.Transform.SetPositionAndRotation(new Vector3(5f, 1.7f, 0f), Quat.Euler(0f, 30f, 0f));
            var g = new SceneObject(gun).AddComponent<vx_Gun>();
            // The gun takes its place relative to the view: without keeping its world pose, the
            // hip pose set next is a plain local offset.
            g.Transform.SetParent(view.Transform, keepWorldPose: false);
            g.Transform.LocalPosition = PlayerWeapons.HipPose;
            SceneObject model = WeaponModels.Build(gun, g.Transform);
            // Adds the plain arms and the WeaponArmRig whose bones the character's arms will use.
            // They hang below the weapon model, so the model has to be built first.
            PlayerWeapons.HoldingArms(model.Transform, gun);
            return (r, g);
        });
        return (game, rig, weapon);
    }

    /// <summary>
    /// Inactive objects are searched too. A gun is taken to have a rig, so the test that destroys
    /// it does not call this afterwards.
    /// </summary>
    private static WeaponArmRig ArmsOf(vx_Gun gun) => gun.GetComponentInChildren<WeaponArmRig>(true)!;

    /// <summary>How far <paramref name="p"/> lies from the segment between the two bones' origins.</summary>
    private static float OffSegment(Vector3 p, Transform a, Transform b)
    {
        Vector3 ab = b.Position - a.Position;
        // This is how far along the segment the nearest point lies, clamped so that a point past
        // an end is measured to that end. With bones at 0 and 0.3 and p at 0.4 on the same line, t
        // is 1.33, becomes 1, and the distance is 0.1. The two bones must not coincide, as the
        // length is divided by.
        float t = Math.Clamp(Vector3.Dot(p - a.Position, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(p, a.Position + ab * t);
    }

    /// <summary>
    /// These three lists name the bare arm shapes by region, and Tops joins the regions a sleeve
    /// leaves uncovered. They are compared sorted, so right before left has no meaning.
    /// </summary>
    private static readonly string[] Hands = ["RightHand", "LeftHand"];
    private static readonly string[] Forearms = ["RightForearm", "LeftForearm"];
    private static readonly string[] UpperArms = ["RightUpperArm", "LeftUpperArm"];

    /// <summary>Per top, the shapes the arms are made of: the bare parts its sleeves leave showing, then its sleeves.</summary>
    public static TheoryData<string, CharacterSelection, string[]> Tops => new()
    {
        { "bare arms under the none top", new CharacterSelection(), [.. Hands, .. Forearms, .. UpperArms] },
        { "a jacket's long sleeves over all but the hands", new() { Body = "BodyJacket" }, [.. Hands, "JacketRightSleeve", "JacketRightCuff", "JacketLeftSleeve", "JacketLeftCuff"] },
        { "a tee's short sleeves over the upper arms", new() { Gender = CharacterGender.Female, Body = "BodyTee" }, [.. Hands, .. Forearms, "TeeRightSleeve", "TeeLeftSleeve"] },
        { "a vest has no sleeves to give", new() { MaleBody = "MaleBody02", Body = "BodyVest" }, [.. Hands, .. Forearms, .. UpperArms] },
    };

    [Theory]
    [MemberData(nameof(Tops))]
    public void A_weapon_wears_the_bare_arms_and_the_tops_sleeves_on_its_arm_bones_and_hides_its_plain_arms(string why, CharacterSelection selection, string[] shapes)
    {
        CharacterGameplayData data = GreyboxCharacterCatalogue.Data();
        var (game, rig, gun) = Stage(data, selection);
        using (game)
        {
            game.Do(() =>
            {
                var arms = gun.SceneObject.AddComponent<CharacterFpsArms>();
                arms.Apply(gun, rig, data);
                // Both lists are sorted the same way before comparing, so the order in which
                // shapes are built is free, but a missing, extra or doubled one fails.
                Assert.True(shapes.Order(StringComparer.Ordinal).SequenceEqual(arms.Built.Select(o => o.Name).Order(StringComparer.Ordinal)),
                    $"{why}: {string.Join(",", arms.Built.Select(o => o.Name))}");
                Assert.False(ArmsOf(gun).PlainShown);

                WeaponArmRig weapon = ArmsOf(gun);
                foreach (SceneObject shape in arms.Built)
                {
                    // Arm shapes carry their side in their name, so one without Right is taken as
                    // Left.
                    string side = shape.Name.Contains("Right", StringComparison.Ordinal) ? "Right" : "Left";
                    var renderer = shape.GetComponent<MeshRenderer>()!;
                    Assert.EndsWith(CharacterFpsArms.MaterialSuffix, renderer.SharedMaterial!.Name, StringComparison.Ordinal);
                    Transform bone = shape.Transform.Parent!;
                    // Each shape hangs on the weapon bone its soldier bone maps to and lies along that bone's segment.
                    string segment = shape.Name.EndsWith("Hand", StringComparison.Ordinal) ? "Hand"
                        : shape.Name.EndsWith("Forearm", StringComparison.Ordinal) || shape.Name.EndsWith("Cuff", StringComparison.Ordinal) ? "ForeArm_" : "Arm";
                    // Sleeves fall through to the upper arm bone and cuffs go with the forearm:
                    // JacketRightSleeve is expected on RightArm and JacketRightCuff on
                    // RightForeArm_.
                    Assert.Equal(side + segment, bone.Name);
                    (string from, string to) = segment == "Arm" ? ("Arm", "ForeArm_") : ("ForeArm_", "Hand");
                    // For a hand the pair runs from forearm to hand, so b is the hand bone itself,
                    // which the distance check for hands relies on.
                    Transform a = weapon.Bone(side + from)!, b = weapon.Bone(side + to)!;
                    if (!shape.Name.EndsWith("Hand", StringComparison.Ordinal))
                    {
                        Assert.True(OffSegment(shape.Transform.Position, a, b) < 0.01f, $"{why}: {shape.Name} is {OffSegment(shape.Transform.Position, a, b):0.000} m off its segment");
                        Vector3 along = Vector3.Normalize(b.Position - a.Position);
                        // The shape's long axis may point either way along the bone, hence the
                        // absolute value. A dot product above 0.99 allows a tilt of about 8
                        // degrees.
                        Assert.True(MathF.Abs(Vector3.Dot(shape.Transform.Up, along)) > 0.99f, $"{why}: {shape.Name} lies across its segment");
                    }
                    else
                    {
                        // A hand shape extends beyond its joint and has no further bone to lie
                        // along, so it is held to 8 cm from the hand bone instead of to a segment.
                        Assert.True(Vector3.Distance(shape.Transform.Position, b.Position) < 0.08f, $"{why}: {shape.Name} is off the hand");
                    }
                }
            });
        }
    }

    [Fact]
    public void Every_shape_of_one_colour_shares_one_first_person_copy_of_its_material()
    {
        CharacterGameplayData data = GreyboxCharacterCatalogue.Data();
        var (game, rig, gun) = Stage(data, new CharacterSelection { Body = "BodyHoodie" });
        using (game)
        {
            game.Do(() =>
            {
                var arms = gun.SceneObject.AddComponent<CharacterFpsArms>();
                arms.Apply(gun, rig, data);
                var materials = arms.Built.Select(o => o.GetComponent<MeshRenderer>()!.SharedMaterial!).ToList();
                // The hoodie's arms show two colours, its own and the skin of the hands, so two
                // materials have to serve all the shapes on both sides.
                Assert.Equal(2, materials.Distinct().Count());
                // The soldier's right hand is compared with the weapon's left one, which works
                // because one skin material covers both hands. The copy keeps the colour and adds
                // the suffix to the name.
                Material skin = rig.Skin!.Shapes.Single(s => s.Name == "RightHand").GetComponent<MeshRenderer>()!.SharedMaterial!;
                Assert.Equal(skin.Name + CharacterFpsArms.MaterialSuffix, arms.Built.Single(o => o.Name == "LeftHand").GetComponent<MeshRenderer>()!.SharedMaterial!.Name);
                Assert.Equal(skin.Color, arms.Built.Single(o => o.Name == "LeftHand").GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
                // A separate instance means that what is done to the first-person copy does not
                // alter the material on the soldier's body.
                Assert.NotSame(skin, arms.Built.Single(o => o.Name == "LeftHand").GetComponent<MeshRenderer>()!.SharedMaterial);
            });
        }
    }

    [Fact]
    public void The_arms_follow_a_change_of_top_and_stay_as_they_are_while_the_character_does()
    {
        CharacterGameplayData data = GreyboxCharacterCatalogue.Data();
        var (game, rig, gun) = Stage(data, new CharacterSelection { Body = "BodyJacket" });
        using (game)
        {
            var arms = game.In(() =>
            {
                var a = gun.SceneObject.AddComponent<CharacterFpsArms>();
                a.Apply(gun, rig, data);
                return a;
            });
            // Takes a copy of the list, so these objects can still be examined once Refresh has
            // put others in Built.
            List<SceneObject> jacket = game.In(() => arms.Built.ToList());

            game.Do(() =>
            {
                // An equal look in a new selection object leaves the worn parts in place, so
                // Refresh has to keep the same shape objects and not rebuild equal ones.
                rig.Assembler!.Apply(data.catalogue!, new CharacterSelection { Body = "BodyJacket" });
                arms.Refresh();
                Assert.Equal(jacket, arms.Built);
                rig.Assembler.Apply(data.catalogue!, new CharacterSelection { Body = "BodyTee" });
                // Refresh reads what the soldier wears now, so it has to come after the
                // assembler's Apply.
                arms.Refresh();
                Assert.Contains(arms.Built, o => o.Name == "TeeRightSleeve");
                Assert.DoesNotContain(arms.Built, o => o.Name.StartsWith("Jacket", StringComparison.Ordinal));
            });
            // The jacket's shapes left Built at once, but they are expected to be destroyed only
            // after a frame has run.
            game.Step(0.02f);
            Assert.All(jacket, o => Assert.False(game.In(() => o.IsAlive())));
            // The tee's two sleeves over the upper arms, the bare forearms and hands.
            Assert.Equal(6, game.In(() => gun.GetComponentsInChildren<MeshRenderer>(true).Count(r => r.SharedMaterial!.Name.EndsWith(CharacterFpsArms.MaterialSuffix, StringComparison.Ordinal))));
        }
    }

    [Fact]
    public void A_top_without_first_person_arms_leaves_the_bare_arms_with_a_warning()
    {
        CharacterGameplayData data = GreyboxCharacterCatalogue.Data();
        CharacterPartModel jacket = data.catalogue!.items.Single(i => i!.id == "BodyJacket")!.prefab!;
        // Drops just the jacket's first-person entry, found by the identity of its model. The
        // catalogue still holds the jacket, so the soldier goes on wearing it.
        data.fpsMeshes = [.. data.fpsMeshes.Where(e => !ReferenceEquals(e.source, jacket))];
        var (game, rig, gun) = Stage(data, new CharacterSelection { Body = "BodyJacket" });
        using (game)
        {
            using LogCapture log = Log.Capture();
            game.Do(() =>
            {
                var arms = gun.SceneObject.AddComponent<CharacterFpsArms>();
                // A top without first-person arms is not a failure as long as the body can supply
                // its own, so TryApply still returns true.
                Assert.True(arms.TryApply(gun, rig, data));
                // The jacket's sleeves hide the bare arms on the body; without its sleeves they show whole.
                Assert.Equal(6, arms.Built.Count);
                Assert.DoesNotContain(arms.Built, o => o.Name.StartsWith("Jacket", StringComparison.Ordinal));
            });
            Assert.True(log.Contains(LogLevel.Warning, "The top BodyJacket has no first-person arms"));
        }
    }

    /// <summary>
    /// A row gives the way to break the data, the gun's name and the exception message expected in
    /// the log. The first empties the mesh list, so body and top both come up short and the error
    /// names the body. The second leaves the data whole and relies on the name Bare, which makes
    /// the test remove the arm rig.
    /// </summary>
    public static TheoryData<string, Action<CharacterGameplayData>, string, string> Failures => new()
    {
        { "neither body nor top has first-person arms", d => d.fpsMeshes = [], "Rifle", "No FPS arm triangles: MaleBody01" },
        { "the weapon has no arm rig", _ => { }, "Bare", "Missing FPS arm renderer: Bare" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Arms_that_cannot_be_made_leave_the_plain_arms_and_a_warning_instead_of_failing_the_weapon(string why, Action<CharacterGameplayData> breakData, string gunName, string error)
    {
        CharacterGameplayData data = GreyboxCharacterCatalogue.Data();
        // The data is spoiled before Stage runs, so the rig and the arms see the same broken set.
        breakData(data);
        var (game, rig, gun) = Stage(data, new CharacterSelection { Body = "BodyJacket" });
        using (game)
        {
            using LogCapture log = Log.Capture();
            game.Do(() =>
            {
                // The gun was built as the default Rifle and is renamed afterwards, because the
                // arm rig error quotes the object's name.
                gun.SceneObject.Name = gunName;
                // DestroyImmediate takes the rig away at once. A delayed destroy would leave it
                // there for the TryApply call in this same block.
                if (gunName == "Bare")
                    EngineObject.DestroyImmediate(ArmsOf(gun).SceneObject);
                var arms = gun.SceneObject.AddComponent<CharacterFpsArms>();
                // TryApply turns the failure into false and a logged warning, so the weapon itself
                // goes on working with nothing in Built.
                Assert.False(arms.TryApply(gun, rig, data), why);
                Assert.Empty(arms.Built);
                if (gunName != "Bare")
                    Assert.True(ArmsOf(gun).PlainShown, why);
            });
            // Asking for an exception separates the failure's warning from plain text ones, and
            // Single requires that it was logged exactly once.
            LogEntry line = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Exception is not null);
            Assert.Equal(error, line.Exception!.Message);
            Assert.Equal(LogCategory.Game, line.Category);
            game.Step(0.02f);
            // After a frame no jacket shape may be left under the gun, hidden ones included, so a
            // failed attempt cleans up what it had begun.
            Assert.Empty(game.In(() => gun.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.Name.StartsWith("Jacket", StringComparison.Ordinal)).ToList()));
        }
    }

    /// <summary>
    /// The weapon's skeleton names its bones differently: UpperArm becomes Arm and LowerArm becomes
    /// ForeArm_, while shoulders and hands keep their names. Null marks a soldier bone with no
    /// counterpart on the weapon, such as the head or a leg.
    /// </summary>
    [Theory]
    [InlineData("RightShoulder", "RightShoulder")]
    [InlineData("LeftUpperArm", "LeftArm")]
    [InlineData("RightLowerArm", "RightForeArm_")]
    [InlineData("LeftHand", "LeftHand")]
    [InlineData("Head", null)]
    [InlineData("RightUpperLeg", null)]
    public void Only_the_arms_bones_have_a_weapon_bone(string bone, string? alias) =>
        Assert.Equal(alias, CharacterFpsArms.Alias(bone));
}
