/*
 * Reads the map names out of the build list with one headless engine, then opens each map in an
 * engine of its own, so no state passes from map to map. Each map is stepped until its local
 * player can be controlled, and only then is its interface searched for the expected parts.
 * Platform systems are installed before the game loads, and the time source is replaced before the
 * first frame.
 */
using Korvane.Content;
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Game.Tests;

/// <summary>Every scene of the build list as the program opens it: each map played from the start carries the whole
/// interface once its local player has spawned.</summary>
public sealed class BuildListTests
{
    private const float Dt = 0.02f;

    [Fact]
    public void Every_map_of_the_build_list_opens_with_the_heads_up_display_the_menu_and_the_match_screens()
    {
        var maps = new List<string>();
        // This engine only supplies the names and is disposed before any map opens. The start-up
        // step comes first because the loop reads both the build list and the game data.
        using (var lister = new HeadlessEngine(registerAssets: false))
        {
            KorvaneStartup.BeforeFirstScene(lister.Engine);
            SceneManager scenes = lister.Engine.Scenes;
            for (int i = 0; i < scenes.BuildListCount; i++)
            {
                string name = scenes.GetBuildName(i);
                // Build scenes that match no entry of AllScenes are not playable maps and are left
                // out.
                if (vx_GameData.Instance!.AllScenes.Exists(m => m.RealSceneName == MapScenes.MapOf(name)))
                    maps.Add(name);
            }
        }
        // Without these two checks an empty list would let the loop below pass without opening
        // anything.
        Assert.Contains(MapScenes.GreyboxArena, maps);
        Assert.Contains(GreyboxDepot.Name, maps);

        foreach (string map in maps)
        {
            using var engine = new HeadlessEngine(registerAssets: false);
            engine.Engine.InstallPlatformSystems();
            engine.Do(() =>
            {
                DisplayState.For(engine.Engine).SetHeadlessSize(1280, 720);
                new KorvaneGame(map).Load(engine.Engine);
                vx_MatchTimeManagerBase.ServerTimeSource = () => 5000d + engine.Engine.Time.UnscaledTimeAsDouble;
            });
            bool spawned = false;
            // At most 1500 frames of 0.02 s, so 30 s of game time, stopping at the first frame
            // with a controllable player.
            for (int i = 0; i < 1500 && !spawned; i++)
            {
                engine.Step(Dt);
                spawned = engine.In(() => vx_GameManager.Instance?.LocalPlayerReferences is { firstPersonController.IsControlable: true });
            }
            Assert.True(spawned, $"the local player never spawned in {map}");
            engine.Step(Dt);
            engine.Do(() =>
            {
                Canvas? headsUp = vx_UIReferences.Instance?.noInteractableCanvas;
                Assert.True(headsUp is { Enabled: true, SceneObject.Name: FrameworkHud.CanvasName }, $"{map}: no heads-up canvas shown over the living player");
                (string Part, bool Found)[] parts =
                [
                    ("one crosshair", vx_CrosshairBase.Instance is Korvane.GameUI.GameUICrosshair
                        && EngineObject.FindAll<vx_CrosshairBase>(includeInactive: true).Count == 1),
                    ("one health panel", EngineObject.FindFirst<Korvane.GameUI.GameUIHud>() is not null
                        && EngineObject.FindFirst<vx_PlayerHealthUI>(includeInactive: true) is null),
                    ("ammunition", EngineObject.FindFirst<vx_AmmoIndicatorUI>() is not null),
                    ("one minimap", Korvane.GameUI.GameUIMinimap.Instance is { Visible: true } && EngineObject.FindFirst<vx_MiniMap>() is null),
                    ("pause menu", vx_PauseMenuBase.Instance is not null),
                    ("kill feed", vx_KillFeedUIBase.Instance is not null),
                    ("kill cam card", EngineObject.FindFirst<vx_KillCamUIBase>(includeInactive: true) is not null),
                    ("round-finish screen", EngineObject.FindFirst<vx_RoundFinishScreenBase>(includeInactive: true) is not null),
                    ("summary", EngineObject.FindFirst<vx_MatchFinishResumeBase>(includeInactive: true) is not null),
                ];
                // Gathers the absent parts first, so one failure names them together, such as "one
                // minimap, kill feed". Searches with includeInactive accept screens that are still
                // hidden, and where null is expected they rule out even a hidden duplicate.
                string[] missing = [.. parts.Where(p => !p.Found).Select(p => p.Part)];
                Assert.True(missing.Length == 0, $"{map} opens without its {string.Join(", ", missing)}");
            });
        }
    }
}
