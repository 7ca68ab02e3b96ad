using Korvane.Content;
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Game.Tests.Lobby;

/// <summary>The map loading screen in the game: the depot loaded behind it, interface first, as the lobby asks.</summary>
public sealed class MapLoadingSceneTests
{
    [Fact]
    public void The_screen_stays_over_the_interface_while_it_loads_and_the_player_then_stands_in_the_map()
    {
        using var game = new HeadlessEngine(registerAssets: false);
        game.Do(() => new KorvaneGame(MapLoadingScene.SceneName, showcases: true).Load(game.Engine));
        SceneManager scenes = game.Engine.Scenes;
        vx_MapSceneLoader? loader = null;
        var covered = new List<string>();
        bool sawInterface = false;
        for (int i = 0; i < 1500 && (loader is null || loader.IsAlive()); i++)
        {
            game.Step(0.02f);
            game.Do(() =>
            {
                loader ??= EngineObject.FindFirst<vx_MapSceneLoader>(includeInactive: true);
                if (loader is not { content.ActiveInHierarchy: true } || scenes.GetSceneByName(InterfaceScenes.GameUI) is not { IsLoaded: true })
                    return;
                sawInterface = true;
                // The interface's black screen, a canvas sorted over the others, stays black without a room: drawn over
                // the loading screen it would hide the whole load.
                Canvas own = loader.GetComponent<Canvas>()!;
                foreach (Canvas canvas in EngineObject.FindAll<Canvas>())
                {
                    if (canvas != own && (canvas.IsRootCanvas || canvas.OverrideSorting) && canvas.SortingOrder >= own.SortingOrder && !covered.Contains(canvas.SceneObject.Name))
                        covered.Add(canvas.SceneObject.Name);
                }
            });
        }
        Assert.True(sawInterface, "the screen showed over the loaded interface");
        Assert.Empty(covered);
        Assert.False(loader!.IsAlive(), "the screen went once the map was in");
        Assert.Equal(MapLoadingScene.Map, scenes.ActiveScene.Name);

        vx_PlayerReferences? player = null;
        for (int i = 0; i < 1000 && player is null; i++)
        {
            game.Step(0.02f);
            player = vx_GameManager.Instance?.LocalPlayerReferences;
        }
        Assert.NotNull(player);
        for (int i = 0; i < 150; i++)
            game.Step(0.02f);
        // Made in the map's scene, the body meets the map's floor instead of falling through it.
        Assert.Equal(MapLoadingScene.Map, player.SceneObject.Scene.Name);
        Assert.InRange(player.Transform.Position.Y, -0.1f, 0.5f);
    }
}
