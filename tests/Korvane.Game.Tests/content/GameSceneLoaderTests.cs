/*
 * Starts the game on a map, asks for another scene through vx_UtilityHelper.LoadLevel, steps one
 * frame and compares the names of the scenes then loaded. The tests that change scene begin with
 * Started and read the outcome from the engine's scene list or from the text and button on screen.
 * The last test skips Started, because there the start itself has to fail.
 */
using Korvane.Content;
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Game.Tests.Content;

/// <summary>Where the ways out of a match lead: the scene loader the framework calls for the main menu, a map and a
/// scene the build list lacks.</summary>
public sealed class GameSceneLoaderTests
{
    /// <summary>
    /// Steps a frame after Load, so that a test's request comes from a running game. The caller
    /// owns the engine and disposes it.
    /// </summary>
    private static HeadlessEngine Started()
    {
        var game = new HeadlessEngine(registerAssets: false);
        game.Do(() => new KorvaneGame(GreyboxDepot.Name).Load(game.Engine));
        game.Step(0.02f);
        return game;
    }

    /// <summary>
    /// Names come in scene index order, so comparing the arrays also catches a scene left over from
    /// before or a map listed after its interface.
    /// </summary>
    private static string[] Loaded(HeadlessEngine game)
    {
        SceneManager scenes = game.Engine.Scenes;
        return [.. Enumerable.Range(0, scenes.SceneCount).Select(i => scenes.GetSceneAt(i).Name)];
    }

    public static TheoryData<string, string[]> Requests => new()
    {
        // asked for, the scenes loaded after the frame
        { "MainMenu", ["MainMenu"] },
        { GreyboxDepot.Name, [GreyboxDepot.Name, InterfaceScenes.GameUI] },
        { "NoSuchScene", [SceneMissingScreen.SceneName] },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void A_scene_asked_for_on_the_way_out_opens_alone_or_a_map_with_its_interface(string asked, string[] loaded)
    {
        using HeadlessEngine game = Started();

        game.Do(() => vx_UtilityHelper.LoadLevel(asked));
        game.Step(0.02f);

        Assert.Equal(loaded, Loaded(game));
    }

    [Fact]
    public void A_missing_scene_is_told_by_name_and_the_back_button_opens_the_main_menu()
    {
        using HeadlessEngine game = Started();
        // The name holds a rich text tag, so the screen must escape it to show it as typed.
        game.Do(() => vx_UtilityHelper.LoadLevel("Lobby<b>"));
        game.Step(0.02f);

        game.Do(() =>
        {
            Text[] texts = [.. EngineObject.FindAll<Text>()];
            Assert.Contains(texts, t => t.Value == SceneMissingScreen.Title);
            Assert.Contains(texts, t => t.Value == RichText.Escape(SceneMissingScreen.Message("Lobby<b>")));
            // Single throws unless exactly one button exists, so a button left over from the match
            // would fail here.
            Button back = EngineObject.FindAll<Button>().Single();
            Assert.Equal(SceneMissingScreen.BackLabel, back.GetComponentInChildren<Text>()!.Value);
            back.OnClick.Invoke();
        });
        game.Step(0.02f);

        Assert.Equal([KorvaneStartup.StartScene], Loaded(game));
        // Pins the constant itself; the check above would hold for any start scene.
        Assert.Equal("MainMenu", KorvaneStartup.StartScene);
    }

    [Theory]
    [InlineData(InterfaceScenes.GameUI)]
    [InlineData(SceneMissingScreen.SceneName)]
    public void The_game_does_not_start_in_a_scene_that_only_opens_on_the_way_to_another(string scene)
    {
        using var game = new HeadlessEngine(registerAssets: false);
        var korvane = new KorvaneGame(scene);

        // The refusal has to name a scene that does work, and StartedScene must stay null after
        // it.
        string message = Assert.Throws<GameStartException>(() => korvane.Load(game.Engine)).Message;

        Assert.Contains(KorvaneStartup.StartScene, message);
        Assert.Null(korvane.StartedScene);
    }
}
