/*
 * Runs each yard until it sets the time scale to 0, leaves it, and expects a scale of 1 in the
 * scene that follows. The fixed-camera yards run in a bare engine and are left by loading a scene
 * directly; the flash yard runs with a player and is left through the pause menu.
 */
using Korvane.Content;
using Korvane.Game.Tests.Player;
using Korvane.Platform;

namespace Korvane.Game.Tests.Content;

/// <summary>The showcase yards stop time to hold their moment in view; whatever way the player leaves one, the next
/// scene runs at full speed.</summary>
public sealed class YardTimeTests
{
    public static TheoryData<string> FixedCameraYards => new() { MuzzleYard.SceneName, BlastYard.SceneName, SupplyDropYard.SceneName };

    [Theory]
    [MemberData(nameof(FixedCameraYards))]
    public void A_yard_left_after_it_stopped_time_leaves_the_next_scene_at_full_speed(string yard)
    {
        using var game = new HeadlessEngine(registerAssets: false);
        using var scope = game.Engine.Enter();
        KorvaneStartup.BeforeFirstScene(game.Engine);
        ShowcaseScenes.Register(game.Engine);
        // The probe scene never touches the time scale, so the 1 expected at the end cannot come
        // from the scene itself.
        game.Engine.Scenes.Register("Next", _ => new SceneObject("Probe"));

        game.Engine.Scenes.LoadScene(yard);
        // At most 1500 frames of 0.02 s, or 30 s; the assert after the loop tells a stopped clock
        // from a timeout.
        for (int i = 0; i < 1500 && game.Engine.Time.TimeScale > 0f; i++)
            game.Step(0.02f);
        Assert.Equal(0f, game.Engine.Time.TimeScale);

        game.Engine.Scenes.LoadScene("Next");
        game.Step(0.02f);
        Assert.Equal(1f, game.Engine.Time.TimeScale);
    }

    [Fact]
    public void The_flash_yards_pause_menu_leaves_it_for_the_main_menu_with_time_running_again()
    {
        using var range = new ArenaPlayer(beforeMap: () => ShowcaseScenes.Register(Engine.Current), map: FlashYard.SceneName);
        Assert.True(range.RunUntil(() => range.Engine.Time.TimeScale == 0f, 30f), "the yard stops time half-way through the fade");

        vx_PauseMenuBase.ShowPauseMenu(true);
        // Inactive objects are searched too, so a hidden menu fails the visibility check below
        // instead of giving null.
        vx_PauseMenuButtons buttons = EngineObject.FindFirst<vx_PauseMenuButtons>(includeInactive: true)!;
        Assert.True(buttons.leaveButton!.SceneObject.ActiveInHierarchy, "the pause menu shows its leave button");
        buttons.leaveButton.OnSubmit(new Korvane.Platform.UI.BaseEventData(null));

        string menu = vx_GameData.CoreSettings.MainMenuScene;
        // Time stands still when the button is pressed, so a wait on scaled time on the way out
        // would never end and would run into this limit.
        Assert.True(range.RunUntil(() => range.Engine.Scenes.ActiveScene.Name == menu, 10f), $"the leave button leads to the main menu, not {range.Engine.Scenes.ActiveScene.Name} (time scale {range.Engine.Time.TimeScale}, in room {vx_RelayNetwork.InRoom})");
        Assert.Equal(1f, range.Engine.Time.TimeScale);
    }
}
