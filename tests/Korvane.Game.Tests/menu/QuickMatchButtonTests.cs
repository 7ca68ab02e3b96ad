using Korvane.Content;
using Korvane.Menu;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Server;
using Korvane.Services;

namespace Korvane.Game.Tests.Menu;

/// <summary>The play page's quick match on a room server on loopback, played with the mouse and keys: a search
/// locks the rest of the menu and is cancelled by the button or by Escape; a search that finds its match hands over to
/// the map.</summary>
public sealed class QuickMatchButtonTests
{
    private const string Play = MainMenuController.PlayButton;

    private static void Quick(Engine engine) =>
        engine.Resources.Register(MainMenuConfiguration.ResourceName, () =>
        {
            MainMenuConfiguration config = MainMenuConfiguration.Shipped();
            config.searchTimeoutSeconds = 1f;
            config.matchFoundSeconds = 0.2f;
            return config;
        });

    private static RelaySettings Online(RelayServerHost host)
    {
        var settings = new RelaySettings { SendRate = 200, DisconnectTimeoutMs = 1500, RegionPingTimeoutMs = 1000 };
        settings.Regions.Add(new RelayRegionConfig { Code = "eu", Endpoint = host.Endpoint });
        return settings;
    }

    /// <summary>Waits until a cancelled search has left whatever room it was joining.</summary>
    private static void Settled(MenuRig rig) =>
        Wait.Until(() => rig.In(() => rig.Menu.Services!.Network! is { State: MenuNetworkState.Ready, Busy: false }),
            "the connection ready again", () => rig.Step(), timeoutMs: 30000);

    [Fact]
    public void A_search_locks_the_menu_shows_its_clock_and_ends_by_the_button_or_escape_and_a_found_match_loads_its_map()
    {
        using RelayServerHost host = RelayServerHost.StartEmbedded(0, new RelayServerOptions());
        using var rig = new MenuRig(beforeMenu: Quick, online: Online(host));
        Assert.True(rig.In(() => rig.Menu.StartupComplete));
        Assert.Equal(MenuNetworkState.Ready, rig.In(() => rig.Menu.Services!.Network!.State));

        rig.Click(Play);
        Assert.True(rig.In(() => rig.Menu.Services!.Network!.IsSearching));
        Assert.True(rig.Shown(Play + "/SearchingState"));
        Assert.False(rig.Shown(Play + "/PlayState"));
        Assert.Equal("00:00", rig.In(() => Korvane.Platform.UI.UiPath.Find<Korvane.Platform.UI.Text>(rig.Menu.View!.Root, Play + "/SearchingState/ElapsedTimeText").Value));
        // Locked: the settings item, offline play, the profile and the balances do nothing while searching.
        rig.Click("MainMenu/SideNav/SettingsNavItem");
        rig.Click(MainMenuController.OfflineButton);
        rig.Click("MainMenu/Content/PlayPanel/ProfileButton");
        rig.Click("MainMenu/Content/PlayPanel/CreditsCurrencyButton");
        rig.Click("MainMenu/Content/PlayPanel/GoldCurrencyButton");
        Assert.False(rig.Shown("MainMenu/Content/SettingsPanel"));
        Assert.Equal(MainMenuController.Screen.Main, rig.In(() => rig.Menu.CurrentScreen));
        Assert.Equal(MainMenuScene.SceneName, rig.In(() => rig.Engine.Scenes.ActiveScene.Name));

        rig.Key(KeyCode.Escape);
        Assert.False(rig.In(() => rig.Menu.Services!.Network!.IsSearching));
        Assert.False(rig.In(() => rig.Menu.MatchmakingLocked));
        Assert.True(rig.Shown(Play + "/PlayState"));

        Settled(rig);
        rig.Click(Play);
        rig.Click(Play);
        Assert.False(rig.In(() => rig.Menu.Services!.Network!.IsSearching));

        Settled(rig);
        rig.Click(Play);
        Wait.Until(() => rig.In(() => rig.Engine.Scenes.ActiveScene.Name == MapScenes.GreyboxArena
            && rig.Engine.Scenes.GetSceneByName(InterfaceScenes.GameUI).IsLoaded && !MainMenuLoadingController.IsVisible),
            "the found match's map loaded behind the overlay", () => rig.Step(), timeoutMs: 60000);
        Assert.Equal(MenuNetworkState.Loading, rig.In(() => KorvaneRuntime.Instance!.Network.State));
    }
}
