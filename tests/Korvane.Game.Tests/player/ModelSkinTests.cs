using System.Numerics;
using Korvane.Platform;

namespace Korvane.Game.Tests.Player;

public class ModelSkinTests
{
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

        SceneObject Part(string name) => stage.In(() => stage.Model.Transform.FindDescendant(name)!.SceneObject);
        Assert.Equal((shown, bands, vest), stage.In(() => (skins.ActiveSkin, Part("ChestBand").ActiveSelf, Part("Vest").ActiveSelf)));
        Assert.Equal(id is < 0 or > 1, log.Lines.Any(l => l.Message == $"The skin id {id} is out of range or not set up in this player template."));
    }

    [Fact]
    public void A_skin_entry_with_materials_paints_its_renderer_and_one_without_keeps_the_renderers_own()
    {
        using var stage = new SoldierStage();
        var skins = stage.In(() => stage.Model.GetComponent<vx_PlayerModelSkins>()!);
        Renderer bands = stage.In(() => stage.Model.Transform.FindDescendant("ChestBand")!.SceneObject.GetComponent<Renderer>()!);
        Renderer vest = stage.In(() => stage.Model.Transform.FindDescendant("Vest")!.SceneObject.GetComponent<Renderer>()!);
        Material bandsOwn = stage.In(() => bands.SharedMaterial!);

        stage.Do(() => skins.SetActiveSkin(1));

        Assert.Same(bandsOwn, stage.In(() => bands.SharedMaterial));
        Assert.Same(stage.In(() => skins.skins[1].skinObjects[3].skinMaterials[0]), stage.In(() => vest.SharedMaterial));
        Assert.True(stage.In(() => skins.skins[1].HasMaterials()) && !stage.In(() => skins.skins[0].HasMaterials()));
    }

    [Fact]
    public void A_body_whose_player_carries_no_skin_in_its_spawn_data_shows_the_default_skin_with_a_warning()
    {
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
        for (int i = 0; i < 50; i++)
            game.Step(0.02f);

        Vector2 main = game.In(() => scroll.Mat!.GetTextureOffset(Material.MainTextureProperty));
        Vector2 detail = game.In(() => scroll.Mat!.GetTextureOffset(vx_MaterialOffset.DetailProperty));
        Assert.Equal(0.5f, main.X, 2);
        Assert.Equal(-1f, main.Y, 2);
        Assert.Equal(2f, detail.X, 2);
    }
}
