/*
 * Checks how the menu's configuration is turned into the game data the framework reads.
 * InstallRuntimeData takes the configuration from the engine's resources, and the tests then look
 * at the installed instances inside the engine's context. Two tests register a configuration of
 * their own first, because the install reads it at that moment.
 */
using Korvane.Content;
using Korvane.Services;

namespace Korvane.Game.Tests.Services;

public sealed class MenuAdapterTests : IDisposable
{
    private readonly HeadlessEngine _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_installed_game_data_is_a_copy_shaped_by_the_menu_configuration()
    {
        // The input content is registered before the touch settings are loaded below.
        VEKT.InputManager.InputContent.Register(_game.Engine);
        var shipped = _game.In(() => _game.Engine.Resources.Load<vx_GameData>(vx_GameData.ResourceName)!);
        var shippedTouch = _game.In(() => _game.Engine.Resources.Load<vx_MobileControlSettings>(vx_MobileControlSettings.ResourceName)!);
        // Remembered before the install, so the check further down can show that the shipped asset
        // kept its own value while the installed copy got another.
        var joinBefore = shipped.coreSettings.lobbyJoinMethod;
        VEKTMenuAdapter.InstallRuntimeData(_game.Engine);

        _game.Do(() =>
        {
            var data = vx_GameData.Instance!;
            Assert.NotSame(shipped, data);
            Assert.Equal(("MainMenu", "MainMenu", vx_GameCoreSettings.LobbyJoinMethod.DirectToMap, true),
                (data.coreSettings.MainMenuScene, data.coreSettings.OnDisconnectScene, data.coreSettings.lobbyJoinMethod, data.coreSettings.DetectAFK));
            Assert.Equal([MapScenes.GreyboxArena, GreyboxDepot.Name], data.AllScenes.Select(m => m.RealSceneName));
            // The list names forbidden modes, so a map that may not play CTF is open to the
            // others.
            Assert.All(data.AllScenes, m => Assert.Equal([GameMode.CTF], m.NoAllowedGameModes));
            Assert.Equal("GameUI", data.UIScene.Name);
            Assert.True(vx_GameData.FirstAppLoad);
            Assert.False(vx_VEKT.IsMultiplayerScene);
            Assert.Equal(joinBefore, shipped.coreSettings.lobbyJoinMethod);

            var touch = vx_MobileControlSettings.Instance!;
            Assert.NotNull(shippedTouch);
            Assert.NotSame(shippedTouch, touch);
            Assert.False(touch.autoAimWhenFire || touch.autoAimForSniper);
        });
    }

    [Fact]
    public void Each_missing_mode_is_one_the_map_may_not_play_and_a_hole_keeps_every_map_at_its_index()
    {
        var tdm = new MapData { sceneName = "A", supportedModes = MapGameModes.TDM };
        var all = new MapData { sceneName = "B", supportedModes = MapGameModes.TDM | MapGameModes.FFA | MapGameModes.CTF };
        // Registering under the shipped resource's name puts this configuration in its place for
        // the install.
        _game.Engine.Resources.Register(MainMenuConfiguration.ResourceName,
            () => new MainMenuConfiguration { maps = new MapCatalog { maps = [tdm, null, all] } });
        VEKTMenuAdapter.InstallRuntimeData(_game.Engine);

        _game.Do(() =>
        {
            var data = vx_GameData.Instance!;
            Assert.Equal(["A", "", "B"], data.AllScenes.Select(m => m.RealSceneName));
            // The supported flags are turned round: a map with TDM alone forbids FFA and CTF, and
            // one with all three forbids nothing. The hole becomes an entry with an empty scene
            // name that allows no mode, which keeps "B" at index 2.
            Assert.Equal([GameMode.FFA, GameMode.CTF], data.AllScenes[0].NoAllowedGameModes);
            Assert.Empty(data.AllScenes[2].NoAllowedGameModes);
            Assert.Empty(data.AllScenes[1].GetAllowedGameModes(data.gameModes.ToArray())!);
        });
    }

    [Fact]
    public void Without_a_configuration_the_shipped_game_data_stays()
    {
        // A configuration made in code has no map catalogue, and that is the case meant here. The
        // shipped data must then be the very same object, not an unchanged copy.
        _game.Engine.Resources.Register(MainMenuConfiguration.ResourceName, () => new MainMenuConfiguration());
        VEKTMenuAdapter.InstallRuntimeData(_game.Engine);
        _game.Do(() =>
        {
            Assert.Same(_game.Engine.Resources.Load<vx_GameData>(vx_GameData.ResourceName), vx_GameData.Instance);
            Assert.NotEqual(vx_GameCoreSettings.LobbyJoinMethod.DirectToMap, vx_GameData.Instance!.coreSettings.lobbyJoinMethod);
        });
    }
}
