using System.Numerics;
using Korvane.Characters;
using Korvane.Platform;

namespace Korvane.Game.Tests.Characters;

public class CharacterAssemblerTests
{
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
        var worn = Enum.GetValues<EquipmentCategory>().Select(c => stage.Equipped(c)?.Name ?? "-");
        bool legs = stage.BodyBottom!.SceneObject.ActiveSelf && stage.BodyBottom.Shapes.All(s => s.ActiveSelf);
        bool face = stage.BodyTop!.Shapes.Single(s => s.Name == "Face").ActiveSelf;
        return $"{stage.CurrentBody!.id} {string.Join(",", worn)} legs:{legs} face:{face}";
    }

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
                Assert.True(expected == Look(stage), $"{why}: {Look(stage)}");
                Assert.Equal("Character", stage.Character!.Name);
                Assert.Same(stage.Transform, stage.Character.Transform.Parent);
                foreach (EquipmentCategory category in Enum.GetValues<EquipmentCategory>())
                {
                    if (stage.Equipped(category) is not { } part)
                        continue;
                    var model = GreyboxCharacterCatalogue.Catalogue().items.Single(i => i!.id == part.Name)!.prefab!;
                    Assert.Equal(model.Shapes.Select(s => (s.Name, HumanBones.NameOf(s.Bone))),
                        part.Shapes.Select(s => (s.Name, s.Transform.Parent!.Name)));
                    Assert.Same(stage.Bones[HumanBones.NameOf(model.Shapes[0].Bone)], part.Shapes[0].Transform.Parent);
                }
            });
        }
    }

    [Fact]
    public void Applying_again_rebuilds_only_what_changed()
    {
        var (game, stage) = Stage();
        using (game)
        {
            game.Do(() =>
            {
                var catalogue = GreyboxCharacterCatalogue.Catalogue();
                var look = new CharacterSelection { MaleBody = "MaleBody02", Head = "HeadCap", Body = "BodyTee", Legs = "LegsJeans" };
                stage.Apply(catalogue, look);
                SceneObject body = stage.Character!;
                CharacterWornPart cap = stage.Equipped(EquipmentCategory.Head)!, tee = stage.Equipped(EquipmentCategory.Body)!;

                stage.Apply(catalogue, look);
                Assert.Equal(2, stage.PresentationRevision);
                Assert.Same(body, stage.Character);
                Assert.Same(cap, stage.Equipped(EquipmentCategory.Head));

                look.Head = "HeadHelmet";
                stage.Apply(catalogue, look);
                Assert.Same(body, stage.Character);
                Assert.Same(tee, stage.Equipped(EquipmentCategory.Body));
                Assert.Equal("HeadHelmet", stage.Equipped(EquipmentCategory.Head)!.Name);
                Assert.False(cap.SceneObject.ActiveSelf);
                Assert.All(cap.Shapes, s => Assert.False(s.ActiveSelf));

                look.Gender = CharacterGender.Female;
                stage.Apply(catalogue, look);
                Assert.NotSame(body, stage.Character);
                Assert.False(body.ActiveSelf);
                Assert.NotSame(tee, stage.Equipped(EquipmentCategory.Body));
                Assert.Equal("FemaleBody01 HeadHelmet,BodyTee,LegsJeans,- legs:False face:True", Look(stage));
            });
            game.Step(0.016f);
            Assert.True(game.In(() => stage.Character!.Transform.GetComponentsInChildren<CharacterWornPart>(includeInactive: true).Length) == 5);
        }
    }

    [Fact]
    public void A_catalogue_that_cannot_dress_the_soldier_fails_without_counting_an_assembly()
    {
        var (game, stage) = Stage();
        using (game)
        {
            game.Do(() =>
            {
                var catalogue = GreyboxCharacterCatalogue.Catalogue();
                catalogue.items.Single(i => i!.id == "HeadCap")!.prefab = null;
                var error = Assert.Throws<InvalidOperationException>(() => stage.Apply(catalogue, new CharacterSelection { Head = "HeadCap" }));
                Assert.Equal("Missing equipment prefab: HeadCap", error.Message);
                Assert.Equal(0, stage.PresentationRevision);

                catalogue.items.Single(i => i!.id == "HeadCap")!.prefab =
                    new CharacterPartModel("Chinstrap", [new CharacterPartShape("Strap", HumanBone.Jaw, CharacterShapeKind.Box, Vector3.One, Vector3.Zero, Color.FromHex("#FFFFFF"))]);
                error = Assert.Throws<InvalidOperationException>(() => stage.Apply(catalogue, new CharacterSelection { Head = "HeadCap" }));
                Assert.Equal("HeadCap: missing bone Jaw", error.Message);
                Assert.Equal(0, stage.PresentationRevision);
                Assert.Null(stage.Equipped(EquipmentCategory.Head));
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
                stage.Transform.Position = new Vector3(3f, 0f, -2f);
                stage.Apply(GreyboxCharacterCatalogue.Catalogue(), new CharacterSelection { Head = "HeadHelmet" });
                Bounds box = stage.FramingBounds();
                var least = new Bounds(new Vector3(3f, 0.98f, -2f), CharacterAssembler.MinimumFraming);
                Assert.True(box.Contains(least.Min) && box.Contains(least.Max), $"{box.Min} {box.Max}");
                foreach (string hand in new[] { "LeftHand", "RightHand" })
                    Assert.True(box.Contains(stage.Bones[hand].Position + new Vector3(0.12f)) && box.Contains(stage.Bones[hand].Position - new Vector3(0.12f)), hand);
                Assert.True(box.Size.X > CharacterAssembler.MinimumFraming.X, "the rest pose holds the arms out");
            });
        }
    }
}
