/*
 * Steps a headless engine through one map load and checks the order of what the loading screen
 * shows and of the scenes it leaves behind. The two tests cover both answers of LoadMapScene: true
 * once a loader has been built and stepped, false in an engine where none was.
 */
using Korvane.Platform;

namespace Korvane.Game.Tests.Lobby;

/// <summary>The loading screen that takes over loading the interface scene and a map.</summary>
public class MapSceneLoaderTests
{
    private const string Map = "Loader Test Map";

    [Fact]
    public void With_a_loader_in_the_scene_the_map_loads_behind_its_screen_over_the_interface_and_the_screen_then_goes()
    {
        using var test = new HeadlessEngine();
        string ui = vx_GameData.Instance!.UIScene.Name;
        SceneManager scenes = test.Engine.Scenes;
        if (!scenes.IsInBuildList(ui))
            scenes.Register(ui, _ => new SceneObject("Interface"));
        scenes.Register(Map, _ => new SceneObject("Map Ground"));
        // The entry ties the scene name to the title expected below, and it sets no preview
        // picture, which the background check relies on.
        vx_GameData.Instance.AllScenes.Add(new MapInfo { ShowName = "Test Yard", RealSceneName = Map });
        new SceneObject("UpdateManager").AddComponent<VEKT.Internal.vx_UpdateManager>();
        vx_MapSceneLoader loader = vx_MapSceneLoader.Build();
        test.Step(0.02f);

        Assert.True(vx_MapSceneLoaderBase.LoadMapScene(Map), "the loader takes the load");
        test.Step(0.02f);
        Assert.True(loader.content!.ActiveSelf);
        Assert.Equal("Loading UI...", loader.loadingText!.Value);
        Assert.StartsWith("Test Yard | ", loader.gameInfoText!.Value, StringComparison.Ordinal);
        Assert.False(loader.background!.IsActiveAndEnabled, "a map without a preview picture shows the backdrop, not a white sheet under the texts");

        var texts = new List<string>();
        float lastBar = 0f;
        bool barFell = false;
        // The cap of 600 steps, 12 seconds of engine time, makes a stuck load fail the IsAlive
        // check instead of hanging.
        for (int i = 0; i < 600 && loader.IsAlive(); i++)
        {
            test.Step(0.02f);
            // The step just taken may have removed the loader, so lastBar keeps the value from its
            // last living step.
            if (!loader.IsAlive())
                break;
            // Only changes are recorded: a text held over many steps counts once, but one that
            // comes back is listed again.
            if (texts.Count == 0 || texts[^1] != loader.loadingText.Value)
                texts.Add(loader.loadingText.Value);
            barFell |= loader.currentProgress < lastBar;
            lastBar = loader.currentProgress;
        }

        Assert.False(loader.IsAlive(), "the screen goes once the map is in");
        // Only leading interface texts are dropped, so a later return to that stage would still
        // fail.
        Assert.Equal(["Loading Map...", "Loading Complete, Joining Map...", "Done..."], texts.SkipWhile(t => t == "Loading UI..."));
        Assert.False(barFell, "the bar never runs back");
        Assert.Equal(1f, lastBar);
        // The interface alone first, then the map added to it, which is then the active scene.
        Assert.Equal([ui, Map], Enumerable.Range(0, scenes.SceneCount).Select(i => scenes.GetSceneAt(i).Name));
        Assert.Equal(Map, scenes.ActiveScene.Name);
    }

    [Fact]
    public void Without_a_loader_the_map_scene_is_left_to_the_plain_two_scene_load()
    {
        using var test = new HeadlessEngine();

        Assert.False(vx_MapSceneLoaderBase.LoadMapScene(Map));
    }
}
