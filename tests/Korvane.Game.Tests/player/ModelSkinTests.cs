/*
 * Checks how player models change their look: switching skins, team textures on first-person arms,
 * scrolling materials, recording a new skin from a model, and placing weapon containers on a
 * placeholder. The tests on a full soldier use SoldierStage, the others a HeadlessEngine with
 * small hand-built objects. Where a test uses Do or In, the lambda acts on the scene and In hands
 * its result back for the assertion. LogCapture is opened before the action under test, because
 * several rules show only in the message they log.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Game.Tests.Player;

public class ModelSkinTests
{
    /// <summary>
    /// The stage's model has two skins: 0 shows the chest band without the vest, 1 shows both. Ids
    /// 2 and -1 fall outside, so skin 1, set first, must stay.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true, true)]
    [InlineData(0, 0, true, false)]
    [InlineData(2, 1, true, true)]
    [InlineData(-1, 1, true, true)]
    public void A_skin_shows_its_renderers_alone_and_an_id_out_of_range_leaves_the_current_one(int id, int shown, bool bands, bool vest)
    {
        using var stage = new SoldierStage();
        using LogCapture log = Log.Capture();
        var skins = stage.In(() => stage.Model.GetComponent<vx_PlayerModelSkins>()!);
        stage.Do(() => skins.SetActiveSkin(1));

        stage.Do(() => skins.SetActiveSkin(id));

        // Part enters stage.In itself and is also called from inside another stage.In below, so
        // the two calls nest.
        SceneObject Part(string name) => stage.In(() => stage.Model.Transform.FindDescendant(name)!.SceneObject);
        Assert.Equal((shown, bands, vest), stage.In(() => (skins.ActiveSkin, Part("ChestBand").ActiveSelf, Part("Vest").ActiveSelf)));
        // Compares both ways: a bad id must log this message, and a valid one must not.
        Assert.Equal(id is < 0 or > 1, log.Lines.Any(l => l.Message == $"The skin id {id} is out of range or not set up in this player template."));
    }

    [Fact]
    public void A_skin_entry_with_materials_paints_its_renderer_and_one_without_keeps_the_renderers_own()
    {
        using var stage = new SoldierStage();
        var skins = stage.In(() => stage.Model.GetComponent<vx_PlayerModelSkins>()!);
        Renderer bands = stage.In(() => stage.Model.Transform.FindDescendant("ChestBand")!.SceneObject.GetComponent<Renderer>()!);
        Renderer vest = stage.In(() => stage.Model.Transform.FindDescendant("Vest")!.SceneObject.GetComponent<Renderer>()!);
        // Read before the skin is applied; afterwards there would be nothing to prove that the
        // band kept its own material.
        Material bandsOwn = stage.In(() => bands.SharedMaterial!);

        stage.Do(() => skins.SetActiveSkin(1));

        Assert.Same(bandsOwn, stage.In(() => bands.SharedMaterial));
        // Same compares references, so the renderer must hold the very material of the skin entry,
        // not an equal copy.
        Assert.Same(stage.In(() => skins.skins[1].skinObjects[3].skinMaterials[0]), stage.In(() => vest.SharedMaterial));
        // One entry with materials is enough for skin 1 to report them, although its chest band
        // entry paints nothing.
        Assert.True(stage.In(() => skins.skins[1].HasMaterials()) && !stage.In(() => skins.skins[0].HasMaterials()));
    }

    [Fact]
    public void A_body_whose_player_carries_no_skin_in_its_spawn_data_shows_the_default_skin_with_a_warning()
    {
        // A plain root with a hub and a built body has no spawn data to name a skin, which leads
        // FetchSyncSkin to the default one.
        using var game = new HeadlessEngine();
        using LogCapture log = Log.Capture();
        game.Do(() =>
        {
            var root = new SceneObject("Player");
            var hub = root.AddComponent<vx_PlayerReferences>();
            Korvane.Content.SoldierBody.Build(root.Transform, SoldierStage.Blue, hub);
            var skins = root.GetComponentInChildren<vx_PlayerModelSkins>(true)!;
            skins.FetchSyncSkin(false);
            Assert.Equal(skins.defaultSkin, skins.ActiveSkin);
        });
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("carries no skin data", StringComparison.Ordinal));
    }

    /// <summary>
    /// Only Team1 selects the first texture; None and All land on the second along with Team2.
    /// </summary>
    [Theory]
    [InlineData(Team.Team1, 1)]
    [InlineData(Team.Team2, 2)]
    [InlineData(Team.None, 2)]
    [InlineData(Team.All, 2)]
    public void First_person_arms_wear_the_first_teams_texture_for_the_first_team_and_the_seconds_for_any_other(Team team, int texture)
    {
        using var game = new HeadlessEngine();
        game.Do(() =>
        {
            Texture first = new Texture2D(2, 2), second = new Texture2D(2, 2);
            // The second entry has no material on purpose: selecting a team has to get past it
            // without throwing, while the assertion reads the first entry.
            var arms = new vx_FPArmsMaterial
            {
                ArmsMaterials =
                [
                    new TeamMaterial { Material = new Material(Shader.Standard), Team1Texture = first, Team2Texture = second },
                    new TeamMaterial { Team1Texture = first, Team2Texture = second },
                ],
            };
            arms.SelectTeamMaterial(team);
            Assert.Same(texture == 1 ? first : second, arms.ArmsMaterials[0].Material!.MainTexture);
        });
    }

    [Fact]
    public void A_scrolling_material_moves_its_textures_by_the_speeds_each_second()
    {
        using var game = new HeadlessEngine();
        vx_MaterialOffset scroll = game.In(() =>
        {
            MeshRenderer renderer = MeshRenderer.Create("Belt", Meshes.Box(1f), new Material(Shader.Standard));
            var offset = renderer.SceneObject.AddComponent<vx_MaterialOffset>();
            offset.XOffset = 0.5f;
            offset.YOffset = -1f;
            offset.useSecondLayer = true;
            offset.SecondXOffset = 2f;
            return offset;
        });
        // Fifty steps of 0.02 s make one second, so each offset should equal its speed: 0.5 and -1
        // on the main texture, 2 on the detail layer.
        for (int i = 0; i < 50; i++)
            game.Step(0.02f);

        Vector2 main = game.In(() => scroll.Mat!.GetTextureOffset(Material.MainTextureProperty));
        Vector2 detail = game.In(() => scroll.Mat!.GetTextureOffset(vx_MaterialOffset.DetailProperty));
        Assert.Equal(0.5f, main.X, 2);
        Assert.Equal(-1f, main.Y, 2);
        Assert.Equal(2f, detail.X, 2);
    }
}

/// <summary>Recording a body's current look as a skin, and the placeholder weapon containers are positioned on.</summary>
public class SkinAuthoringTests
{
    [Fact]
    public void Recording_a_skin_takes_every_renderer_with_its_material_hidden_ones_too_and_leaves_out_one_without()
    {
        using var test = new HeadlessEngine();
        using LogCapture log = Log.Capture();
        var model = new SceneObject("Model");
        var skins = model.AddComponent<vx_PlayerModelSkins>();
        skins.autoFetch = false;
        var red = new Material(Shader.Standard) { Name = "Red" };
        // Builds one child of the model; it is switched off only after its renderer and material
        // are in place, so a hidden part is otherwise complete.
        Renderer Part(string name, Material? material, bool active)
        {
            var part = new SceneObject(name);
            part.Transform.SetParent(model.Transform);
            var renderer = part.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = material;
            part.SetActive(active);
            return renderer;
        }
        Renderer body = Part("Body", red, true);
        Renderer helmet = Part("Helmet", new Material(Shader.Standard) { Name = "Grey" }, false);
        Part("Bare", null, true);

        PlayerModelSkinSetup? made = skins.FetchSyncSkinContextMenu();

        Assert.NotNull(made);
        Assert.Same(made, Assert.Single(skins.skins));
        // The entries follow the order in which the children were added. The inactive helmet is
        // included, and the part with a null material is missing.
        Assert.Equal([body, helmet], made.skinObjects.Select(s => s.renderer));
        Assert.Equal([red], made.skinObjects[0].skinMaterials);
        Assert.Contains(log.Lines, l => l.Message == "Skin setup fetched and added. Total skins: 1");
        // The recorded skin shows the hidden helmet again with its own material after another skin painted it.
        body.SharedMaterial = new Material(Shader.Standard) { Name = "Blue" };
        // Applying the recorded skin has two effects to check: the body gets red back over blue,
        // and the helmet, inactive when recorded, becomes active.
        skins.SetActiveSkin(0);
        Assert.Equal((red, true), (body.SharedMaterial, helmet.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// The two failures are told apart: no renderer at all, or a renderer that has no material.
    /// Both return null and leave the skin list empty.
    /// </summary>
    [Theory]
    [InlineData(false, "No renderers found in the player model.")]
    [InlineData(true, "No valid renderers were found to create a skin setup.")]
    public void A_body_with_nothing_to_record_adds_no_skin_and_says_why(bool bareRenderer, string message)
    {
        using var test = new HeadlessEngine();
        using LogCapture log = Log.Capture();
        var model = new SceneObject("Model");
        var skins = model.AddComponent<vx_PlayerModelSkins>();
        skins.autoFetch = false;
        if (bareRenderer)
        {
            var part = new SceneObject("Bare");
            part.Transform.SetParent(model.Transform);
            part.AddComponent<MeshRenderer>();
        }

        Assert.Null(skins.FetchSyncSkinContextMenu());

        Assert.Empty(skins.skins);
        Assert.Contains(log.Lines, l => l.Message == message);
    }

    [Fact]
    public void The_placeholder_puts_each_container_under_its_own_holder_at_the_holders_pose_and_is_the_scenes_until_gone()
    {
        using var test = new HeadlessEngine();
        var stand = new SceneObject("Placeholder");
        var placeholder = stand.AddComponent<vx_PlayerPlaceholder>();
        var fp = new SceneObject("FP Holder").Transform;
        fp.Position = new Vector3(0.2f, 1.5f, 0.4f);
        placeholder.fpWeaponHolder = fp;
        // The instance is found as soon as the component has been added, without a step of the
        // engine.
        Assert.Same(placeholder, vx_PlayerPlaceholder.GetInstance());

        var container = new SceneObject("FP Weapons").Transform;
        // Starts far from the holder so that a container that was parented but not moved would
        // fail the position check.
        container.Position = new Vector3(9f, 9f, 9f);
        var third = new SceneObject("TP Weapons").Transform;

        Assert.True(placeholder.PlaceFPWeaponContainer(container));
        // A holder left unset makes the call return false, and the container is not remembered as
        // the third-person instance.
        Assert.False(placeholder.PlaceTPWeaponContainer(third), "there is no third-person holder");
        Assert.Same(fp, container.Parent);
        Assert.Equal(fp.Position, container.Position);
        Assert.Same(container, placeholder.GetFPContainerInstance());
        Assert.Null(placeholder.GetTPContainerInstance());
        Assert.Null(placeholder.GetReferenceRoot());

        // Immediate destruction matters here, because the lookup on the next line runs with no
        // frame in between.
        EngineObject.DestroyImmediate(stand);
        Assert.Null(vx_PlayerPlaceholder.GetInstance());
    }
}
