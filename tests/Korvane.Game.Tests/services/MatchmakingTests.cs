/*
 * Plays quick match end to end: relay servers run inside the test process, and game clients
 * search, join, lose and change them over loopback. A test starts hosts with Server, builds
 * settings naming them as regions, creates clients with Client, and waits with Until for a state
 * or a found match. Work on a client goes through Do and In. The lists Found, Failures and States
 * on each client record what the connection service announced, and the assertions read them.
 * RoomOf adds a bare relay client whose room a search may meet; hosts and clients join one list
 * that Dispose empties backwards.
 */
using System.Net;
using Korvane.Content;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Relay;
using Korvane.Relay.Server;
using Korvane.Relay.Transport;
using Korvane.Relay.Values;
using Korvane.Services;

namespace Korvane.Game.Tests.Services;

/// <summary>Game clients with their runtime hosts on room servers embedded on loopback UDP: matchmaking, regions,
/// lost servers and the hand-over to the map, as players meet them.</summary>
public sealed class MatchmakingTests : IDisposable
{
    /// <summary>
    /// Held in order of creation and disposed from the end, so a client goes before the server it
    /// was started against. A host that a test has already shut down to simulate a loss is disposed
    /// a second time here.
    /// </summary>
    private readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        for (int i = _owned.Count - 1; i >= 0; i--)
            _owned[i].Dispose();
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, so hosts can run side by side; callers must take
    /// the address from the host's Endpoint.
    /// </summary>
    private RelayServerHost Server()
    {
        var host = RelayServerHost.StartEmbedded(0, new RelayServerOptions());
        _owned.Add(host);
        return host;
    }

    /// <summary>
    /// Regions keep the order of the arguments, which the best-region test relies on. The
    /// disconnect timeout of 1500 ms lets a stopped server be noticed soon.
    /// </summary>
    private static RelaySettings SettingsFor(params (string Code, RelayEndpoint Endpoint)[] regions)
    {
        var settings = new RelaySettings { SendRate = 200, DisconnectTimeoutMs = 1500, RegionPingTimeoutMs = 1000 };
        foreach ((string code, RelayEndpoint endpoint) in regions)
            settings.Regions.Add(new RelayRegionConfig { Code = code, Endpoint = endpoint });
        return settings;
    }

    /// <summary>
    /// The one second search timeout lets a client that finds no room make its own quickly. The
    /// test's configure action runs after it and so wins: tests that must join another client's
    /// room pass 600 seconds, to keep the client from giving up and opening a room itself.
    /// </summary>
    private RuntimeClient Client(string nick, RelaySettings? settings, Action<MainMenuConfiguration>? configure = null,
        bool connectOnStart = true)
    {
        var client = new RuntimeClient(nick, settings, c =>
        {
            c.searchTimeoutSeconds = 1f;
            configure?.Invoke(c);
        }, connectOnStart);
        _owned.Add(client);
        return client;
    }

    // What the menu does on a found match, without its wait: Loading, then the overlay's hand-over.
    private static void HandOverOnFound(RuntimeClient client, List<float>? progress = null) => client.Do(() =>
    {
        // The panel is built before any match is found, because the handler below captures it. The
        // handler stays subscribed, so it must be installed before the search begins.
        SceneObject panel = MapLoadingPanel.Build(new SceneObject("Menu").AddComponent<RectTransform>().Transform);
        client.Network.MatchFound += map =>
        {
            client.Network.MarkLoading();
            Assert.True(MainMenuLoadingController.Begin(client.Runtime, panel, map));
            if (progress is not null)
            {
                // The overlay can be looked up only after Begin has succeeded. The watcher is kept
                // across loads because the menu scene it was made in is replaced by the map. Once
                // the overlay is destroyed it records 1, so the list ends on a finished value even
                // if the overlay was never sampled at exactly 1.
                var overlay = EngineObject.FindFirst<MainMenuLoadingController>()!;
                var watch = new SceneObject("Watch");
                EngineObject.KeepAcrossLoads(watch);
                watch.AddComponent<FrameDriver>().EachFrame = () => progress.Add(overlay.IsAlive() ? overlay.Progress : 1f);
            }
        };
    });

    /// <summary>
    /// A client counts as in the map when four things hold together: the map is the active scene,
    /// the interface scene is loaded beside it, the overlay is gone, and network messages flow
    /// again. The active scene alone would pass while the hand-over is still under way.
    /// </summary>
    private static bool InMap(RuntimeClient c, string map) => c.In(() =>
        c.Engine.Scenes.ActiveScene.Name == map && c.Engine.Scenes.GetSceneByName(InterfaceScenes.GameUI).IsLoaded
        && !MainMenuLoadingController.IsVisible && c.Client.IsMessageQueueRunning);

    [Fact]
    public void Quick_match_puts_two_clients_in_one_room_a_full_room_makes_a_new_one_and_each_hands_over_to_the_map()
    {
        RelayServerHost host = Server();
        RelaySettings settings = SettingsFor(("eu", host.Endpoint));
        RuntimeClient[] clients =
        [
            Client("ann", settings, c => c.maxPlayers = 2),
            Client("bob", settings, c => c.maxPlayers = 2),
            Client("cid", settings, c => c.maxPlayers = 2),
        ];
        var progress = new List<float>();
        HandOverOnFound(clients[0], progress);
        HandOverOnFound(clients[1]);
        HandOverOnFound(clients[2]);
        // Everyone is in the lobby before the first search, so what follows depends on the order
        // of the searches and not on who connected first.
        RuntimeClient.Until(clients, () => clients.All(c => c.Network.State == MenuNetworkState.Ready), "every client is ready");

        // The searches run one after another, each waiting for the last to find its match. Started
        // together, two clients could each see no room and both create one. With two places per
        // room, ann creates, bob fills the room, and cid has to create the second.
        clients[0].Do(clients[0].Network.BeginSearch);
        RuntimeClient.Until(clients, () => clients[0].Found.Count == 1, "ann makes a room once no room is found");
        clients[1].Do(clients[1].Network.BeginSearch);
        RuntimeClient.Until(clients, () => clients[1].Found.Count == 1, "bob joins ann's room");
        clients[2].Do(clients[2].Network.BeginSearch);
        RuntimeClient.Until(clients, () => clients[2].Found.Count == 1, "cid finds the room full and makes another");

        string MapOf(RuntimeClient c) => c.Found[0].sceneName;
        RuntimeClient.Until(clients, () => clients.All(c => InMap(c, MapOf(c))), "every client plays its map");
        // Room names are read through the client once all are in their maps. Ann and bob must
        // share one name and cid must have another, which proves where each landed; the found
        // counts alone would not.
        string[] rooms = clients.Select(c => c.In(() => c.Client.CurrentRoom!.Name)).ToArray();
        Assert.Equal(rooms[0], rooms[1]);
        Assert.NotEqual(rooms[0], rooms[2]);
        Assert.All(clients, c => Assert.Empty(c.Failures));
        Assert.All(clients, c => Assert.Equal(MenuNetworkState.Loading, c.Network.State));
        Assert.All(clients, c => Assert.True(c.In(() => vx_VEKT.IsMultiplayerScene)));
        Assert.All(clients, c => Assert.True(c.In(() => RelayRoomContract.Compatible(c.Client.CurrentRoom, c.Found[0]))));
        // The two in one room see each other, with the level the service published.
        RuntimeClient.Until(clients, () => clients[0].In(() => clients[0].Client.PlayerListOthers.Length) == 1
            && clients[1].In(() => clients[1].Client.PlayerListOthers.Length) == 1, "ann and bob see each other");
        Assert.Equal(1, clients[1].In(() => clients[1].Client.PlayerListOthers[0].CustomProperties[RelayRoomContract.LevelKey]));
        // Sorting the samples must change nothing, which means the progress never stepped back
        // between frames. The last sample is 1 because the watcher went on after the overlay was
        // gone.
        Assert.Equal([.. progress.Order()], progress);
        Assert.Equal(1f, progress[^1]);

        // The room's line names the server's long room name within its own place, cut, not over the map's name.
        RuntimeClient ann = clients[0];
        // The room line belongs to the pause menu, so the menu is opened and given a few frames
        // before the text is read and measured.
        ann.Do(() => vx_PauseMenuBase.ShowPauseMenu(true));
        for (int i = 0; i < 5; i++)
            ann.Step();
        ann.Do(() =>
        {
            var line = EngineObject.FindFirst<vx_RoomPropertiesUI>()!;
            line.Refresh();
            Text room = line.RoomNameText!;
            // Three checks together describe a cut name: it ends in dots, still begins with the
            // first four characters of the real name, and fits its rectangle. The lower bound of 1
            // rules out a text with no width.
            Assert.EndsWith("...", room.Value, StringComparison.Ordinal);
            Assert.StartsWith(rooms[0][..4], room.Value, StringComparison.Ordinal);
            Assert.InRange(room.GetPreferredWidth(), 1f, room.RectTransform.Rect.Width);
        });
    }

    // A room of the contract made by a plain client, its properties changed as given.
    private RelayClient RoomOf(RelayServerHost host, RuntimeClient like, Action<PropertyTable>? change = null)
    {
        // This client has no game loop: nothing drives it but Service, so every later wait that
        // needs it must call Service in its condition. It takes the network version of the given
        // game client and is fixed to region "eu", so the host has to be listed under that code in
        // the game client's settings as well.
        var other = new RelayClient(SettingsFor(("eu", host.Endpoint)));
        _owned.Add(other);
        other.Settings.GameVersion = like.Config.networkVersion;
        other.Settings.FixedRegion = "eu";
        Assert.True(other.Connect());
        Wait.Until(() => other.IsConnectedAndReady, "the other client connects", other.Service);
        // The room is described with the searching client's own configuration, map and index, so
        // it matches that client's search unless change alters it. The change is applied before
        // the room is created, so the room exists with the altered properties from the start.
        MapData map = like.Config.maps!.MatchmakingMap(out int index)!;
        RoomOptions options = RelayRoomContract.Options(like.Config, map, index);
        change?.Invoke(options.Properties!);
        Assert.True(other.CreateRoom(null, options));
        Wait.Until(() => other.InRoom, "the other client's room exists", other.Service);
        return other;
    }

    [Fact]
    public void A_search_started_offline_connects_first_and_a_room_joined_after_a_cancel_is_left_at_once()
    {
        RelayServerHost host = Server();
        // With connectOnStart off, the search itself has to open the connection. The long timeout
        // keeps ann asking for bob's room instead of making her own.
        RuntimeClient ann = Client("ann", SettingsFor(("eu", host.Endpoint)), c => c.searchTimeoutSeconds = 600f, connectOnStart: false);
        ann.Until(() => ann.Runtime.IsInitialized, "ann's host starts");
        RelayClient bob = RoomOf(host, ann);

        ann.Do(ann.Network.BeginSearch);
        Assert.Equal(MenuNetworkState.Connecting, ann.Network.State);
        RuntimeClient.Until([ann], () => { bob.Service(); return ann.Network.State == MenuNetworkState.Joining; }, "ann connects and asks to join");
        // A join already sent cannot be called back. Cancelling therefore leaves the state at
        // Joining, and the way back to Ready goes through leaving the room once the answer has
        // come.
        ann.Do(ann.Network.CancelSearch);
        Assert.Equal(MenuNetworkState.Joining, ann.Network.State);
        RuntimeClient.Until([ann], () => { bob.Service(); return ann.Network.State == MenuNetworkState.Ready; }, "the joined room is left");

        Assert.Empty(ann.Found);
        Assert.Empty(ann.Failures);
        Assert.DoesNotContain(MenuNetworkState.Found, ann.States);
        Assert.False(ann.In(() => ann.Client.InRoom));
        // States lists announcements, not changes: Joining stands twice in a row. A handler must
        // bear being told the same state again.
        Assert.Equal([MenuNetworkState.Connecting, MenuNetworkState.Searching, MenuNetworkState.Joining, MenuNetworkState.Joining],
            ann.States.Take(4));
    }

    [Fact]
    public void A_search_asked_while_connecting_or_while_a_cancelled_join_is_left_starts_once_back_in_the_lobby()
    {
        RelayServerHost host = Server();
        RuntimeClient ann = Client("ann", SettingsFor(("eu", host.Endpoint)), c => c.searchTimeoutSeconds = 600f);
        ann.Until(() => ann.Runtime.IsInitialized, "ann's host starts");
        RelayClient bob = RoomOf(host, ann);
        ann.Until(() => ann.Network.State == MenuNetworkState.Connecting, "ann connects");

        // The search is asked for before there is a lobby to search in. It must be remembered,
        // which is why IsSearching is already true while the state is still Connecting.
        ann.Do(ann.Network.BeginSearch);
        Assert.True(ann.Network.IsSearching);
        RuntimeClient.Until([ann], () => { bob.Service(); return ann.Network.State == MenuNetworkState.Joining; }, "ann connects and asks to join");
        ann.Do(ann.Network.CancelSearch);
        Assert.True(ann.Network.JoinCancelled);
        // The play button pressed again at once, while the cancelled join is still on its way.
        ann.Do(ann.Network.BeginSearch);
        Assert.True(ann.Network.IsSearching);
        RuntimeClient.Until([ann], () => { bob.Service(); return ann.Found.Count == 1; }, "the second search finds bob's room");

        Assert.Empty(ann.Failures);
        // Two players, bob and ann: the cancelled join left no extra place taken, and the second
        // search ended in bob's room and not in a new one.
        Assert.Equal(2, bob.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void A_joined_room_whose_rules_have_the_wrong_types_is_left_and_reported()
    {
        RelayServerHost host = Server();
        RuntimeClient ann = Client("ann", SettingsFor(("eu", host.Endpoint)), c => c.searchTimeoutSeconds = 600f);
        ann.Until(() => ann.Network.State == MenuNetworkState.Ready, "ann is ready");
        // The lobby's keys match the search; the weapon option is an int instead of a byte.
        RelayClient bob = RoomOf(host, ann, p => p[PropertiesKeys.RoomWeaponOption] = 0);

        ann.Do(ann.Network.BeginSearch);
        // The report and the return to the lobby are waited for separately, because the failure
        // may be announced before the room has been left.
        RuntimeClient.Until([ann], () => { bob.Service(); return ann.Failures.Count == 1; }, "ann reports the room");
        RuntimeClient.Until([ann], () => { bob.Service(); return ann.Network.State == MenuNetworkState.Ready; }, "ann is back in the lobby");

        Assert.Equal([RelayConnectionService.ConnectionError], ann.Failures);
        Assert.Empty(ann.Found);
        Assert.False(ann.Network.IsSearching);
        // Bob alone in his room shows that ann really left it. His count is up to date because the
        // wait above kept calling his Service.
        Assert.Equal(1, bob.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void A_new_region_reconnects_there_and_the_region_in_use_changes_nothing()
    {
        RelayServerHost a = Server();
        RelayServerHost b = Server();
        RuntimeClient ann = Client("ann", SettingsFor(("a", a.Endpoint), ("b", b.Endpoint)), connectOnStart: false);
        ann.Until(() => ann.Runtime.IsInitialized, "ann's host starts");
        // Settings are edited on a copy and applied before ChangeRegion is called, since
        // ChangeRegion takes no argument and has to find the choice in the settings.
        void Choose(string region) => ann.Do(() =>
        {
            KorvaneSettings settings = ann.Runtime.Settings.Current.Copy();
            settings.region = region;
            ann.Runtime.Settings.Apply(settings);
            ann.Network.ChangeRegion();
        });
        Choose("a");
        ann.Until(() => ann.Network.State == MenuNetworkState.Ready, "ann connects to a");
        Assert.Equal("a", ann.In(() => ann.Client.CurrentRegion));
        int states = ann.States.Count;

        // The same region in another case is the region in use: "A" against "a" announces no
        // state, so the connection is not dropped.
        Choose("A");
        Assert.Equal(states, ann.States.Count);
        Choose("b");
        ann.Until(() => ann.Network.State == MenuNetworkState.Ready, "ann reconnects to b");

        Assert.Equal("b", ann.In(() => ann.Client.CurrentRegion));
        // The exact sequence is checked from the count taken before the switch: a move to another
        // region passes through Connecting and Reconnecting to Ready and counts as no failure.
        Assert.Equal([MenuNetworkState.Connecting, MenuNetworkState.Reconnecting, MenuNetworkState.Ready], ann.States.Skip(states));
        Assert.Empty(ann.Failures);
    }

    [Fact]
    public void Offline_play_closes_the_connection_for_the_offline_room_and_the_main_menu_connects_again()
    {
        RelayServerHost host = Server();
        RuntimeClient ann = Client("ann", SettingsFor(("eu", host.Endpoint)));
        ann.Until(() => ann.Network.State == MenuNetworkState.Ready, "ann is ready");
        int states = ann.States.Count;
        // The menu added over another scene is not a return to it.
        ann.Do(() => ann.Engine.Scenes.LoadScene(VEKTMenuAdapter.MainMenuScene, LoadMode.Additive));
        for (int i = 0; i < 5; i++)
            ann.Step();
        Assert.Equal(states, ann.States.Count);

        // PlayOffline answers true when it takes the request. The same call further down, made
        // while the offline room is open, is refused with false.
        Assert.True(ann.In(() => ann.Network.PlayOffline(MapScenes.GreyboxArena)));
        ann.Until(() => ann.In(() => ann.Client.OfflineMode && ann.Client.InRoom), "the arena's offline room opens");
        Assert.Equal(vx_OfflineRoom.RoomName, ann.In(() => ann.Client.CurrentRoom!.Name));
        Assert.Equal(MenuNetworkState.Offline, ann.Network.State);
        Assert.False(ann.In(() => ann.Network.PlayOffline(MapScenes.GreyboxArena)));

        ann.Do(() => ann.Client.LeaveRoom());
        ann.Until(() => !ann.In(() => ann.Client.InRoom), "ann leaves the offline room");
        // Loaded without the additive mode, the menu replaces the map, and this is what brings the
        // connection back. The additive load above had to leave the states untouched.
        ann.Do(() => ann.Engine.Scenes.LoadScene(VEKTMenuAdapter.MainMenuScene));
        ann.Until(() => ann.Network.State == MenuNetworkState.Ready && !ann.In(() => ann.Client.OfflineMode), "back online in the menu");
        Assert.Equal("eu", ann.In(() => ann.Client.CurrentRegion));
        Assert.False(ann.In(() => vx_VEKT.IsMultiplayerScene));
        Assert.Empty(ann.Failures);
    }

    [Fact]
    public void A_menu_opened_after_a_match_played_offline_from_the_start_connects_to_the_real_service()
    {
        // A program started straight in a map (the demo, a scene from the command line) plays its offline room before
        // the menu's first connection: the client is still on its in-process server when the menu asks to connect.
        RelayServerHost host = Server();
        RuntimeClient ann = Client("ann", SettingsFor(("eu", host.Endpoint)), connectOnStart: false);
        // Offline mode is switched on directly at the client, not through the connection service,
        // so the service has had no part in it when Connect is called.
        ann.Do(() => ann.Client.OfflineMode = true);
        ann.Until(() => ann.In(() => ann.Client.IsConnectedAndReady), "ann is on the offline server");

        Assert.True(ann.In(() => ann.Network.Connect()));
        ann.Until(() => ann.Network.State == MenuNetworkState.Ready, "ann is ready in the menu");
        Assert.False(ann.In(() => ann.Client.OfflineMode));
        Assert.Equal("eu", ann.In(() => ann.Client.CurrentRegion));
        // One session on the host proves that ann reached the real server; being ready and
        // connected was already true of the in-process one.
        Assert.Equal(1, host.SessionCount);
        Assert.Empty(ann.Failures);
    }

    [Fact]
    public void Quick_match_skips_rooms_of_another_map_or_contract_and_makes_its_own()
    {
        RelayServerHost host = Server();
        RelaySettings settings = SettingsFor(("eu", host.Endpoint));
        RuntimeClient ann = Client("ann", settings);
        ann.Until(() => ann.Network.State == MenuNetworkState.Ready, "ann is ready");
        MapData map = ann.Config.maps!.MatchmakingMap(out int index)!;

        // Two rooms a search must not take: one for another map, one of an older contract.
        using var other = new RelayClient(SettingsFor(("eu", host.Endpoint)));
        other.Settings.GameVersion = ann.Config.networkVersion;
        other.Settings.FixedRegion = "eu";
        Assert.True(other.Connect());
        Wait.Until(() => other.IsConnectedAndReady, "the other client connects", other.Service);
        // Scene name and room index equal those of the real map and only the map id differs, so
        // the search has to tell the rooms apart by the id.
        RoomOptions otherMap = RelayRoomContract.Options(ann.Config, new MapData { mapId = "other-map", sceneName = map.sceneName }, index);
        Assert.True(other.CreateRoom("other map", otherMap));
        Wait.Until(() => other.InRoom, "the other map's room exists", other.Service);
        using var old = new RelayClient(SettingsFor(("eu", host.Endpoint)));
        old.Settings.GameVersion = ann.Config.networkVersion;
        old.Settings.FixedRegion = "eu";
        Assert.True(old.Connect());
        Wait.Until(() => old.IsConnectedAndReady, "the old client connects", old.Service);
        RoomOptions oldContract = RelayRoomContract.Options(ann.Config, map, index);
        // Everything but the protocol value is what ann's own room would carry, so this one
        // property must be enough to keep her out.
        oldContract.Properties![RelayRoomContract.ProtocolKey] = "2";
        Assert.True(old.CreateRoom("old contract", oldContract));
        Wait.Until(() => old.InRoom, "the old contract's room exists", old.Service);

        ann.Do(ann.Network.BeginSearch);
        // Both other clients are serviced during the wait. Left alone they could time out, and the
        // test would pass because their rooms were gone and not because they were skipped.
        RuntimeClient.Until([ann], () => { other.Service(); old.Service(); return ann.Found.Count == 1; }, "ann makes a room of her own");
        Assert.NotEqual("other map", ann.In(() => ann.Client.CurrentRoom!.Name));
        Assert.NotEqual("old contract", ann.In(() => ann.Client.CurrentRoom!.Name));
        Assert.Equal(1, ann.In(() => ann.Client.CurrentRoom!.PlayerCount));
        Assert.Empty(ann.Failures);
    }

    [Fact]
    public void The_best_region_probe_and_the_first_connection_pick_the_nearer_of_two_servers()
    {
        RelayServerHost far = Server();
        RelayServerHost near = Server();
        var proxy = new DelayedUdpProxy(far.UdpEndPoint!, TimeSpan.FromMilliseconds(120));
        _owned.Add(proxy);
        // The far region comes first, so the choice is by ping and not by order.
        RelaySettings settings = SettingsFor(("far", new UdpRelayEndpoint(new IPEndPoint(IPAddress.Loopback, proxy.Port))), ("near", near.Endpoint));
        RuntimeClient ann = Client("ann", settings);

        ann.Until(() => ann.Network.State == MenuNetworkState.Ready, "ann connects to the best region");
        Assert.Equal("near", ann.In(() => ann.Client.CurrentRegion));
        // The code of the region found by ping is also in the player's current settings
        // afterwards.
        Assert.Equal("near", ann.Runtime.Settings.Current.region);

        ann.Do(ann.Network.RefreshRegions);
        // Probing must be true as soon as the refresh returns; otherwise the wait below would end
        // at once and read old measurements.
        Assert.True(ann.Network.Probing);
        ann.Until(() => !ann.Network.Probing, "the probe measures both regions");
        var regions = ann.Network.Regions!.ToDictionary(r => r.Code, r => r.Ping);
        // With a proxy delay of 120 ms the far ping must reach at least 200 ms and stay below the
        // value for unreachable. The near one must be at least 100 ms shorter, so small timing
        // noise cannot turn the order round.
        Assert.InRange(regions["far"], 200, Korvane.Relay.RelayRegion.Unreachable - 1);
        Assert.InRange(regions["near"], 1, regions["far"] - 100);
    }

    [Fact]
    public void A_server_down_at_start_up_is_retried_three_times_and_then_reported()
    {
        // A port that was just free: nothing answers there.
        RelayServerHost gone = RelayServerHost.StartEmbedded(0, new RelayServerOptions());
        RelayEndpoint endpoint = gone.Endpoint;
        gone.Dispose();
        RuntimeClient ann = Client("ann", SettingsFor(("eu", endpoint)));

        ann.Until(() => ann.Network.State == MenuNetworkState.Failed, "the connection gives up", 60000);
        Assert.Equal([RelayConnectionService.ConnectionError], ann.Failures);
        // Each retry is announced when the connection drops and again when it starts, 2, 4 and 8 seconds later.
        Assert.Equal(2 * RelayConnectionService.MaxReconnects, ann.States.Count(s => s == MenuNetworkState.Reconnecting));
        // StateTimes runs parallel to States, so the index of each Reconnecting entry finds its
        // time. The six entries form pairs: at[0] is a drop and at[1] the attempt that follows, so
        // at[1] - at[0] is the first wait of 2 seconds, and the next pairs give 4 and 8.
        float[] at = [.. ann.States.Select((s, i) => (s, i)).Where(e => e.s == MenuNetworkState.Reconnecting).Select(e => ann.StateTimes[e.i])];
        Assert.Equal([2f, 4f, 8f], [at[1] - at[0], at[3] - at[2], at[5] - at[4]], new RoundedComparer());
        Assert.Equal(MenuNetworkState.Connecting, ann.States[0]);
        Assert.DoesNotContain(MenuNetworkState.Ready, ann.States);
    }

    [Fact]
    public void A_connection_made_again_gives_the_next_loss_its_three_retries_again()
    {
        RelayServerHost first = RelayServerHost.StartEmbedded(0, new RelayServerOptions());
        // The port is kept because ann's settings name this endpoint: only a host started again on
        // the same port can answer her retries.
        int port = first.UdpEndPoint!.Port;
        RuntimeClient ann = Client("ann", SettingsFor(("eu", first.Endpoint)));
        ann.Until(() => ann.Network.State == MenuNetworkState.Ready, "ann is ready");

        first.Dispose();
        ann.Until(() => ann.Network.State == MenuNetworkState.Reconnecting, "ann notices the server is gone");
        RelayServerHost again = RelayServerHost.StartEmbedded(port, new RelayServerOptions());
        _owned.Add(again);
        ann.Until(() => ann.Network.State == MenuNetworkState.Ready, "ann is back once the server is", 60000);
        // Announcements up to here belong to the first loss. Counting from this index shows that
        // the second loss gets its full set of retries, whatever the first one used up.
        int back = ann.States.Count;

        again.Dispose();
        ann.Until(() => ann.Network.State == MenuNetworkState.Failed, "the second loss is reported", 60000);
        Assert.Equal(2 * RelayConnectionService.MaxReconnects, ann.States.Skip(back).Count(s => s == MenuNetworkState.Reconnecting));
        Assert.Equal([RelayConnectionService.ConnectionError], ann.Failures);
    }

    [Fact]
    public void A_server_lost_mid_search_ends_the_search_and_is_reported()
    {
        RelayServerHost host = Server();
        RuntimeClient ann = Client("ann", SettingsFor(("eu", host.Endpoint)), c => c.searchTimeoutSeconds = 600f);
        ann.Until(() => ann.Network.State == MenuNetworkState.Ready, "ann is ready");
        ann.Do(ann.Network.BeginSearch);
        // At least two Joining announcements mean that the search has begun asking and is still
        // unanswered, so the server is taken away in the middle of it.
        ann.Until(() => ann.Network.IsSearching && ann.States.Count(s => s == MenuNetworkState.Joining) >= 2, "ann searches");

        host.Dispose();
        ann.Until(() => ann.Network.State == MenuNetworkState.Failed, "the lost server is reported", 60000);
        Assert.False(ann.Network.IsSearching);
        Assert.Empty(ann.Found);
        Assert.Equal([RelayConnectionService.ConnectionError], ann.Failures);
        // Reconnecting must come after the last Joining: the search stopped with the loss, and no
        // join was asked for during the retries.
        int lost = ann.States.LastIndexOf(MenuNetworkState.Joining);
        Assert.Contains(MenuNetworkState.Reconnecting, ann.States.Skip(lost));
    }

    [Fact]
    public void Rooms_joined_by_others_are_left_alone()
    {
        RelayServerHost host = Server();
        RuntimeClient ann = Client("ann", SettingsFor(("eu", host.Endpoint)));
        ann.Until(() => ann.Network.State == MenuNetworkState.Ready, "ann is ready");
        // The count is taken in the lobby; after twenty frames in a foreign room it must be the
        // same, so the service neither announced nor left anything.
        int states = ann.States.Count;

        // The framework's lobby makes a room of its own, of no contract.
        ann.Do(() => Assert.True(ann.Client.CreateRoom("lobby room", new RoomOptions { MaxPlayers = 4 })));
        ann.Until(() => ann.Client.InRoom, "ann is in the lobby's room");
        for (int i = 0; i < 20; i++)
            ann.Step();

        Assert.True(ann.In(() => ann.Client.InRoom));
        Assert.True(ann.In(() => ann.Client.IsMessageQueueRunning));
        Assert.Empty(ann.Failures);
        Assert.Empty(ann.Found);
        Assert.Equal(states, ann.States.Count);
    }

    [Fact]
    public void A_hand_over_that_cannot_load_leaves_the_room_and_reports_instead_of_hanging()
    {
        RelayServerHost host = Server();
        RuntimeClient ann = Client("ann", SettingsFor(("eu", host.Endpoint)));
        ann.Until(() => ann.Network.State == MenuNetworkState.Ready, "ann is ready");
        ann.Do(ann.Network.BeginSearch);
        ann.Until(() => ann.Found.Count == 1, "ann finds a match");
        int failures = ann.Failures.Count;

        // The map id is that of the match found and only the scene is unknown, so the load is what
        // fails and not the check of the room.
        var missing = new MapData { mapId = ann.Found[0].mapId, sceneName = "NoSuchMap", displayName = "Nowhere" };
        bool begun = ann.In(() =>
        {
            ann.Network.MarkLoading();
            return MainMenuLoadingController.Begin(ann.Runtime, MapLoadingPanel.Build(new SceneObject("Menu").AddComponent<RectTransform>().Transform), missing);
        });

        Assert.False(begun);
        Assert.False(ann.In(() => MainMenuLoadingController.IsVisible));
        // Failures from before the hand-over are skipped, so exactly one report comes from it. The
        // checks after it cover what a failed Begin must undo: the overlay, the room and the
        // paused message queue.
        Assert.Equal([RelayConnectionService.NotReady], ann.Failures.Skip(failures));
        ann.Until(() => ann.Network.State == MenuNetworkState.Ready, "ann is back in the lobby");
        Assert.False(ann.In(() => ann.Client.InRoom));
        Assert.True(ann.In(() => ann.Client.IsMessageQueueRunning));
    }

    [Theory]
    [InlineData("interface")]
    [InlineData("gate")]
    public void A_search_the_build_cannot_play_is_refused_before_it_starts(string what)
    {
        RelayServerHost host = Server();
        RuntimeClient ann = Client("ann", SettingsFor(("eu", host.Endpoint)), c =>
        {
            // Two separate reasons to refuse: an interface scene that is not in the build, or the
            // configuration's own switch. Neither stops the client from connecting, so Ready is
            // reached first and the refusal comes from BeginSearch, with the state unchanged.
            if (what == "interface")
                c.gameUiScene = "NoSuchInterface";
            else
                c.gameplayReady = false;
        });
        ann.Until(() => ann.Network.State == MenuNetworkState.Ready, "ann is ready");

        ann.Do(ann.Network.BeginSearch);

        Assert.Equal([RelayConnectionService.NotReady], ann.Failures);
        Assert.False(ann.Network.IsSearching);
        Assert.Equal(MenuNetworkState.Ready, ann.Network.State);
    }
}

/// <summary>Seconds equal to within a frame.</summary>
internal sealed class RoundedComparer : IEqualityComparer<float>
{
    /// <summary>
    /// State times fall on frames, so a wait may end a frame late; the extra half frame absorbs
    /// rounding of the floats.
    /// </summary>
    public bool Equals(float x, float y) => MathF.Abs(x - y) <= RuntimeClient.FrameTime * 1.5f;

    /// <summary>
    /// Values that count as equal must share a hash code, and with a tolerance no hash of the
    /// number itself can promise that.
    /// </summary>
    public int GetHashCode(float obj) => 0;
}
