/*
 * Checks what start-up leaves behind in a headless engine: loadable settings, the persistent
 * network object, the build list with its start scene, and the match length that reaches a room.
 * The first two tests call the start-up step directly, while the later ones go through
 * KorvaneGame, whose Load takes the engine. Each test that needs an engine makes its own, and
 * enters it before touching the static game data.
 */
using Korvane.Content;
using Korvane.Game.Tests.Core;
using Korvane.Platform;
using VEKT.InputManager;

namespace Korvane.Game.Tests;

public sealed class KorvaneStartupTests
{
    [Fact]
    public void StartUpLeavesEverySettingsAssetLoadableAndThePersistentNetworkObjectInPlace()
    {
        using var game = new HeadlessEngine(registerAssets: false);

        KorvaneStartup.BeforeFirstScene(game.Engine);

        using (game.Engine.Enter())
        {
            Assert.NotNull(Resources.Load<vx_GameData>(vx_GameData.ResourceName));
            Assert.NotNull(Resources.Load<vx_GlobalReferences>(vx_GlobalReferences.ResourceName));
            Assert.NotNull(Resources.Load<vx_InputData>(vx_InputData.ResourceName));
            Assert.NotNull(Resources.Load<vx_MobileControlSettings>(vx_MobileControlSettings.ResourceName));
            Assert.True(vx_GameData.RelayGameInstance.IsAlive());
            Assert.Equal(VEKTInputFocus.Player, vx_GameInput.InputFocus);
        }
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void TheStartUpStepMakesTheTrafficOverlayOnceWhenTheCoreSettingsAskForIt(bool asked, int overlays)
    {
        using var game = new HeadlessEngine(registerAssets: false);
        KorvaneStartup.BeforeFirstScene(game.Engine);
        using (game.Engine.Enter())
        {
            // The setting is written before the step runs again, because the step reads it while
            // making the facade.
            vx_GameData.CoreSettings.ShowNetworkStats = asked;
            // The step makes the facade, and the overlay with it, only when no facade is in place.
            for (int run = 0; run < 2; run++)
            {
                // Start-up has already made a facade, so it is destroyed at once to let the step
                // make a new one. The second pass shows that overlays do not pile up: with the
                // setting on, the count is 1 after both passes, not 2.
                EngineObject.DestroyImmediate(vx_GameData.RelayGameInstance!.SceneObject);
                vx_GameData.OnRuntimeInit();
                Assert.True(vx_GameData.RelayGameInstance.IsAlive());
                Assert.Equal(overlays, EngineObject.FindAll<vx_RelayNetworkStats>(includeInactive: true).Count(o => o.Shown));
            }
        }
    }

    /// <summary>
    /// Columns are the scene asked for, whether showcases are offered, and the scene expected to
    /// start, with null meaning refusal. BotYard appears twice because it starts only when
    /// showcases are offered.
    /// </summary>
    public static TheoryData<string?, bool, string?> Starts() => new()
    {
        { null, false, KorvaneStartup.StartScene },
        { null, true, KorvaneStartup.StartScene },
        { GreyboxDepot.Name, false, GreyboxDepot.Name },
        { BotYard.Name, true, BotYard.Name },
        { BotYard.Name, false, null },
        { "NoSuchScene", true, null },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_game_starts_in_its_start_scene_and_offers_the_showcases_only_when_asked(string? asked, bool showcases,
        string? started)
    {
        using var game = new HeadlessEngine(registerAssets: false);
        var korvane = new KorvaneGame(asked, showcases);

        if (started is null)
            Assert.Contains($"Unknown scene '{asked}'", Assert.Throws<GameStartException>(() => korvane.Load(game.Engine)).Message);
        else
            korvane.Load(game.Engine);

        // These checks also run after a refused start: StartedScene is then still null, yet the
        // build list is already filled.
        Assert.Equal(started, korvane.StartedScene);
        string[] expected = showcases ? [.. KorvaneStartup.GameScenes, .. ShowcaseScenes.Names] : [.. KorvaneStartup.GameScenes];
        SceneManager scenes = game.Engine.Scenes;
        Assert.Equal(expected, Enumerable.Range(0, scenes.BuildListCount).Select(scenes.GetBuildName));
    }

    [Theory]
    [InlineData(null, 300)]
    [InlineData(1, 60)]
    [InlineData(30, 1800)]
    public void A_match_length_given_to_the_game_is_the_length_of_the_rooms_its_matchmaking_makes(int? minutes, int roomSeconds)
    {
        using var game = new HeadlessEngine(registerAssets: false);

        // Minutes become seconds, so 30 gives 1800; with null the room keeps 300.
        new KorvaneGame(matchMinutes: minutes).Load(game.Engine);

        var config = game.Engine.Resources.Load<Korvane.Services.MainMenuConfiguration>(Korvane.Services.MainMenuConfiguration.ResourceName)!;
        var map = new Korvane.Services.MapData { mapId = "greybox-arena", sceneName = MapScenes.GreyboxArena };
        Assert.Equal(roomSeconds, (int)Korvane.Services.RelayRoomContract.Options(config, map, 0).Properties![PropertiesKeys.RoomTime]!);
    }

    /// <summary>
    /// 0 and 31 sit right beside the accepted 1 and 30 of the test above. The constructor itself
    /// throws, so no engine is needed.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(31)]
    [InlineData(-5)]
    public void A_match_length_outside_its_range_is_refused_before_the_game_starts(int minutes) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new KorvaneGame(matchMinutes: minutes));
}
