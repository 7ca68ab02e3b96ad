/*
 * Plays the lobby through several clients at once: rooms and passwords, the waiting room, friends,
 * chat, regions, traffic figures and the room creator. A test opens a MatchRoom, connects clients
 * and calls Lobby to build the screens in each one. Every client has an engine of its own, so code
 * that touches its screens goes through In, which returns a value, or Do. Effects cross the
 * network, so tests wait with UntilDelivered before they assert, and where nothing may happen they
 * run a fixed time or wait for a later message. Clients made outside the room are stepped and
 * disposed by the test itself.
 */
using Korvane.Content;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Chat;
using Korvane.Relay.Values;
using Korvane.Testing;
using VEKT.Internal;

namespace Korvane.Game.Tests.Lobby;

/// <summary>The framework's lobby and waiting room on real clients of one room server over loopback UDP: password
/// rooms, quick matches, ready states and the start, and what a forged or malformed message from a peer changes
/// (nothing).</summary>
public class FrameworkLobbyTests
{
    /// <summary>
    /// Listings are searched for this text, so it must not occur in a room name or in any other
    /// property the tests set.
    /// </summary>
    private const string Password = "open-sesame";

    /// <summary>
    /// Handed to MatchRoom to alter its game data. With it a joined room shows the waiting screen
    /// first, and the map loads once the room's state is Started.
    /// </summary>
    private static void UseWaitingRoom(vx_GameData data) =>
        data.coreSettings.lobbyJoinMethod = vx_GameCoreSettings.LobbyJoinMethod.WaitingRoom;

    /// <summary>The lobby's screens built into a connected client, as the lobby scene builds them.</summary>
    private static LobbyScreen.Parts Lobby(MatchRoom room, MatchClient c)
    {
        LobbyScreen.Parts parts = c.In(() =>
        {
            // The screens get an update manager if this client's engine has none yet, so building
            // the lobby does not leave two of them.
            if (EngineObject.FindFirst<vx_UpdateManager>() is null)
                new SceneObject("UpdateManager").AddComponent<vx_UpdateManager>();
            return LobbyScreen.Build(() => { });
        });
        // A client can create or join rooms once it is in the lobby, so returning earlier would
        // make the caller's first request a race.
        room.UntilDelivered(() => c.Client.InLobby, c.Nick + " is in the lobby");
        return parts;
    }

    /// <summary>
    /// A null password makes an open room, which JoinByName enters with null. The ping limit of
    /// 1000 is far above what loopback reaches, so it does not get in a test's way.
    /// </summary>
    private static VEKTRoomInfo Rules(string name, string? password = null, int maxPlayers = 8) => new()
    {
        roomName = name, password = password, sceneId = 0, gameMode = GameMode.TDM, maxPlayers = maxPlayers, goal = 50,
        time = 600, maxPing = 1000, withBots = false, roundStyle = RoundStyle.OneMatch,
    };

    /// <summary>
    /// Looks through all the values and not just the password's key, so the text is found under
    /// whatever property it might leak into. A null value counts as empty text.
    /// </summary>
    private static bool Mentions(PropertyTable table, string text) =>
        table.Any(kv => (kv.Value?.ToString() ?? string.Empty).Contains(text, StringComparison.Ordinal));

    [Fact]
    public void Three_clients_a_password_room_is_private_in_every_listing_refuses_the_wrong_password_and_takes_the_right_one()
    {
        using var room = new MatchRoom();
        MatchClient ana = room.Connect("ana");
        MatchClient ben = room.Connect("ben");
        MatchClient cid = room.Connect("c");
        LobbyScreen.Parts a = Lobby(room, ana), b = Lobby(room, ben), c = Lobby(room, cid);

        Assert.True(ana.In(() => a.Lobby.CreateRoom(Rules("vault", Password))));
        // CreateRoom's true means that the request went out. The room exists when the server has
        // answered, hence the wait.
        room.UntilDelivered(() => ana.Client.InRoom, "ana's password room exists");
        room.UntilDelivered(() => b.RoomList.Rows.Count == 1 && c.RoomList.Rows.Count == 1, "both lobbies list the room");
        foreach ((MatchClient who, LobbyScreen.Parts parts) in new[] { (ben, b), (cid, c) })
        {
            vx_RoomListItemUI row = parts.RoomList.Rows[0];
            Assert.True(who.In(() => row.PrivateUI!.ActiveSelf), who.Nick + " sees the private marker");
            Assert.False(Mentions(row.Room!.CustomProperties, Password), who.Nick + "'s listing holds the password");
            // The password's key is still listed, but with nothing in it, while the private marker
            // tells players that the room is locked.
            Assert.Equal(string.Empty, row.Room.CustomProperties[PropertiesKeys.RoomPassword]);
        }
        // Even the creator's copy of the room's properties must not hold the password, since those
        // properties are what other clients can read.
        Assert.False(Mentions(ana.Client.CurrentRoom!.CustomProperties, Password));

        // The row opens the password window; a wrong password is answered by the server and clears the entry.
        ben.Do(() => b.RoomList.Rows[0].Join());
        // Joining a private row sends no request yet. It only brings up the window in which the
        // password is typed.
        Assert.True(ben.In(() => b.Password.SceneObject.ActiveSelf));
        ben.Do(() => b.Password.passwordInput!.Text = "open-sesame!");
        ben.Do(b.Password.Submit);
        room.UntilDelivered(() => ben.In(() => b.Password.Log) == vx_GameTexts.WrongRoomPassword, "the wrong password is refused");
        // The entry is emptied after a refusal, so a second attempt does not start from the wrong
        // text.
        Assert.Equal(string.Empty, ben.In(() => b.Password.passwordInput!.Text));
        Assert.False(ben.Client.InRoom);
        // IsJoining is read straight after the call, with no wait: a request would have set it at
        // once.
        ben.Do(() => b.Password.Submit(string.Empty));
        Assert.False(ben.In(() => b.Password.IsJoining), "an empty entry sends nothing");
        ben.Do(() => b.Password.Submit(Password));
        // Both ends are awaited, because ben's own entry and ana's news of it arrive in separate
        // messages.
        room.UntilDelivered(() => ben.Client.InRoom && ana.Client.CurrentRoom!.PlayerCount == 2, "the right password lets ben in");
        Assert.True(ben.In(() => b.Lobby.JoinedWithPassword));
        Assert.False(ben.In(() => b.Password.SceneObject.ActiveSelf));

        // A quick match passes the password room by and makes a room named after a one-letter nick name.
        cid.Do(c.Lobby.AutoMatch);
        room.UntilDelivered(() => cid.Client.InRoom, "cid's quick match ends in a room");
        Assert.StartsWith("[PUBLIC] c", cid.Client.CurrentRoom!.Name, StringComparison.Ordinal);
        // A count of one shows that the room is cid's own new one: the only other room needs a
        // password and already holds two players.
        Assert.Equal(1, cid.Client.CurrentRoom.PlayerCount);
    }

    /// <summary>
    /// Letters are counted as whole characters on screen. An e with a combining accent is one
    /// letter of two code units, so the last row keeps three units for two letters. Null gives the
    /// same result as an empty name.
    /// </summary>
    public static TheoryData<string?, string> Nicks() => new()
    {
        { "ana", "an" },
        { "a", "a" },
        { "", "" },
        { null, "" },
        // A letter of two code units stays whole.
        { "\U0001F600b", "\U0001F600b" },
        { "e\u0301ve", "e\u0301v" },
    };

    [Theory]
    [MemberData(nameof(Nicks))]
    public void A_quick_match_room_takes_the_first_two_letters_of_any_nick_name(string? nick, string letters) =>
        Assert.Equal(letters, vx_Lobby.FirstLetters(nick, 2));

    /// <summary>
    /// Connects a new client and joins an open room that must already exist. It returns when the
    /// waiting screen is up, so the caller can press its buttons at once.
    /// </summary>
    private static (MatchClient Client, LobbyScreen.Parts Parts) Enter(MatchRoom room, string nick, string roomName)
    {
        MatchClient c = room.Connect(nick);
        LobbyScreen.Parts parts = Lobby(room, c);
        Assert.True(c.In(() => parts.Lobby.JoinByName(roomName, null)));
        room.UntilDelivered(() => c.In(() => parts.WaitingUI.IsShowing), nick + " sees the waiting room");
        return (c, parts);
    }

    /// <summary>
    /// The count must be exactly one, so a player listed twice fails the check just as one who is
    /// missing does.
    /// </summary>
    private static bool Ready(MatchClient viewer, LobbyScreen.Parts parts, MatchClient player) =>
        viewer.In(() => parts.WaitingRoom.readyPlayers.Count(a => a == player.Actor)) == 1;

    [Fact]
    public void In_the_waiting_room_ready_states_reach_everyone_a_late_joiner_gets_them_and_the_new_master_starts_after_a_switch()
    {
        using var room = new MatchRoom(UseWaitingRoom);
        MatchClient ana = room.Connect("ana");
        LobbyScreen.Parts a = Lobby(room, ana);
        Assert.True(ana.In(() => a.Lobby.CreateRoom(Rules("waiting"))));
        room.UntilDelivered(() => ana.In(() => a.WaitingUI.IsShowing), "ana sees the waiting room");
        // The state is read from the room itself and not from a screen, which is why later checks
        // can ask any client's copy of the room.
        Assert.Equal(vx_WaitingRoom.WaitingState.Waiting, vx_WaitingRoom.StateOf(ana.Client.CurrentRoom));
        // Button 0 starts the match and button 1 toggles the ready state. The master sees the
        // first and the others the second, never both.
        Assert.True(ana.In(() => a.WaitingUI.readyButtons[0]!.SceneObject.ActiveSelf && !a.WaitingUI.readyButtons[1]!.SceneObject.ActiveSelf));
        (MatchClient ben, LobbyScreen.Parts b) = Enter(room, "ben", "waiting");
        Assert.True(ben.In(() => b.WaitingUI.readyButtons[1]!.SceneObject.ActiveSelf && !b.WaitingUI.readyButtons[0]!.SceneObject.ActiveSelf));

        // Ready, not ready, ready again: every client follows, and the button's label with it.
        ben.Do(b.WaitingUI.OnReadyButton);
        // The sender's own list is checked as well, because ben's screen has to follow his ready
        // state just as ana's does.
        room.UntilDelivered(() => Ready(ana, a, ben) && Ready(ben, b, ben), "ben's ready state reaches both");
        Assert.Equal(vx_WaitingRoomUI.CancelLabel, ben.In(() => b.WaitingUI.readyButtonLabel!.Value));
        ben.Do(b.WaitingUI.OnReadyButton);
        room.UntilDelivered(() => !ana.In(() => a.WaitingRoom.readyPlayers.Contains(ben.Actor)), "ben's cancel reaches ana");
        ben.Do(b.WaitingUI.OnReadyButton);
        // Ben is left ready on purpose, so the master has something to tell the player who joins
        // next.
        room.UntilDelivered(() => Ready(ana, a, ben), "ben is ready again");

        // A late joiner hears the ready list from the master.
        (MatchClient cid, LobbyScreen.Parts c) = Enter(room, "cid", "waiting");
        // Cid was not in the room when ben's ready events were sent, so this entry can only have
        // reached him through the list sent to late joiners.
        room.UntilDelivered(() => Ready(cid, c, ben), "cid learns that ben is ready");
        Assert.Equal(3, cid.In(() => c.WaitingUI.playerList!.playerListCache.Count));

        // The master leaves: the switch gives the start button to the new master, and ana is back in the lobby.
        ana.Do(a.WaitingUI.Leave);
        // The wait covers both remaining clients, because each learns of the departure by its own
        // message and the master is read from them next.
        room.UntilDelivered(() => ben.Client.CurrentRoom!.PlayerCount == 2 && cid.Client.CurrentRoom!.PlayerCount == 2
            && ana.Client.InLobby, "ana is gone from the room and back in the lobby");
        // Which of the two becomes master is left open: the test asks the clients and gives the
        // roles accordingly.
        MatchClient master = ben.Client.IsMasterClient ? ben : cid;
        MatchClient other = master == ben ? cid : ben;
        LobbyScreen.Parts masterParts = master == ben ? b : c, otherParts = master == ben ? c : b;
        room.UntilDelivered(() => master.In(() => masterParts.WaitingUI.readyButtons[0]!.SceneObject.ActiveSelf), "the new master sees the start button");
        Assert.False(ana.In(() => a.WaitingUI.IsShowing));
        // Leaving has to put the lobby's main window back, not merely hide the waiting screen.
        Assert.Equal(vx_LobbyUI.MainWindow, ana.In(() => a.UI.CurrentWindow));

        // Only the master may start: the other's write is refused by the server and nobody moves.
        other.Do(() => vx_WaitingRoom.SetWaitingState(vx_WaitingRoom.WaitingState.Started));
        // The start is tried in two ways: by writing the room's state directly and by calling the
        // waiting room's own start method. Neither may move anyone.
        other.Do(() => otherParts.WaitingRoom.StartGame());
        // Nothing is expected to happen, so there is no condition to wait for. One second of
        // running gives a wrongly accepted start time to show itself.
        room.Run(1f);
        Assert.Equal(vx_WaitingRoom.WaitingState.Waiting, vx_WaitingRoom.StateOf(master.Client.CurrentRoom));
        Assert.False(master.In(() => masterParts.WaitingRoom.IsMovingToMap) || other.In(() => otherParts.WaitingRoom.IsMovingToMap));

        master.Do(() => masterParts.WaitingUI.OnStartButton());
        // Both clients react to the changed room state, so the one who did not press the button
        // must move as well.
        room.UntilDelivered(() => master.In(() => masterParts.WaitingRoom.IsMovingToMap) && other.In(() => otherParts.WaitingRoom.IsMovingToMap),
            "both move to the map");
        Assert.True(other.In(() => otherParts.WaitingUI.LoadingMapUI!.ActiveSelf));
        // A game manager exists in a client once the map is loaded. Read through In, Instance
        // belongs to that client's engine, so each one is asked separately.
        room.UntilDelivered(() => master.In(() => vx_GameManager.Instance is not null) && other.In(() => vx_GameManager.Instance is not null),
            "both load the room's map");

        // A player entering the started room goes straight to the map.
        MatchClient dan = room.Connect("dan");
        LobbyScreen.Parts d = Lobby(room, dan);
        // The room's state is already Started when dan joins, so he has no waiting screen to be
        // waited for and Enter would not serve here.
        Assert.True(dan.In(() => d.Lobby.JoinByName("waiting", null)));
        room.UntilDelivered(() => dan.In(() => vx_GameManager.Instance is not null), "dan goes straight to the map");
    }

    [Fact]
    public void The_creator_leaving_as_he_starts_the_match_hands_it_to_the_others_who_load_the_map_and_play_under_a_new_master()
    {
        using var room = new MatchRoom(UseWaitingRoom);
        MatchClient ana = room.Connect("ana");
        LobbyScreen.Parts a = Lobby(room, ana);
        Assert.True(ana.In(() => a.Lobby.CreateRoom(Rules("handover"))));
        room.UntilDelivered(() => ana.In(() => a.WaitingUI.IsShowing), "ana sees the waiting room");
        (MatchClient ben, LobbyScreen.Parts b) = Enter(room, "ben", "handover");
        (MatchClient cid, LobbyScreen.Parts c) = Enter(room, "cid", "handover");
        ben.Do(b.WaitingUI.OnReadyButton);
        cid.Do(c.WaitingUI.OnReadyButton);
        // Ana has to know that both are ready before she starts, so the handover does not overlap
        // with ready events still on their way.
        room.UntilDelivered(() => Ready(ana, a, ben) && Ready(ana, a, cid), "both are ready");

        // The creator starts and leaves in the same frame, before any client moves.
        ana.Do(() =>
        {
            a.WaitingUI.OnStartButton();
            a.WaitingUI.Leave();
        });
        // The leaver is kept out of this array, so the checks over it speak for the players who
        // must carry the match on.
        MatchClient[] stayed = [ben, cid];
        room.UntilDelivered(() => stayed.All(x => x.In(() => vx_GameManager.Instance is not null)), "ben and cid load the map");
        // The exclusive or demands exactly one master of the two. It fails if neither has taken
        // over and also if both believe they have.
        room.UntilDelivered(() => ana.Client.InLobby && stayed.All(x => x.Client.CurrentRoom!.PlayerCount == 2)
            && (ben.Client.IsMasterClient ^ cid.Client.IsMasterClient), "ana is back in the lobby and one of the others is the master");
        // The state ana wrote stays with the room and not with her, so it outlives her departure.
        Assert.Equal(vx_WaitingRoom.WaitingState.Started, vx_WaitingRoom.StateOf(ben.Client.CurrentRoom));
        // The new master runs the match: its clock starts on every client.
        room.UntilDelivered(() => stayed.All(x => x.In(() => vx_MatchTimeManagerBase.Instance is { } clock
            && x.Client.CurrentRoom!.CustomProperties.ContainsKey(vx_MatchTimeManager.StartTimeKey))), "the match clock starts");
        // Asked only after the others have loaded the map, by which time a client that still
        // followed its own start would have moved too.
        Assert.False(ana.In(() => vx_GameManager.Instance is not null), "the leaver did not follow to the map");
        // Pressing start may have raised ana's loading screen, and with no map on its way it would
        // cover the lobby for good if leaving did not take it down.
        room.UntilDelivered(() => ana.In(() => a.UI.CurrentWindow == vx_LobbyUI.MainWindow && !a.WaitingUI.LoadingMapUI!.ActiveSelf),
            "the leaver is in the lobby's main window, the loading screen gone");

        // A player entering the started room goes straight to the map.
        MatchClient dan = room.Connect("dan");
        LobbyScreen.Parts d = Lobby(room, dan);
        Assert.True(dan.In(() => d.Lobby.JoinByName("handover", null)));
        room.UntilDelivered(() => dan.In(() => vx_GameManager.Instance is not null), "dan goes straight to the map");
    }

    [Fact]
    public void Forged_and_malformed_ready_states_and_lists_are_refused_and_a_ready_player_is_listed_once()
    {
        using var room = new MatchRoom(UseWaitingRoom);
        MatchClient ana = room.Connect("ana");
        LobbyScreen.Parts a = Lobby(room, ana);
        Assert.True(ana.In(() => a.Lobby.CreateRoom(Rules("waiting"))));
        room.UntilDelivered(() => ana.In(() => a.WaitingUI.IsShowing), "ana sees the waiting room");
        (MatchClient ben, LobbyScreen.Parts b) = Enter(room, "ben", "waiting");
        (MatchClient cid, LobbyScreen.Parts c) = Enter(room, "cid", "waiting");
        // This array and the next list the players in the same order, because the checks below
        // pair a client with its screens by position.
        LobbyScreen.Parts[] all = [a, b, c];
        MatchClient[] clients = [ana, ben, cid];
        // The receivers include the sender himself, so cid's own client has to refuse his invalid
        // messages as well.
        var toAll = new EventOptions { Receivers = EventReceivers.All };

        // cid claims ben is ready, then sends payloads of the wrong shape, then a sync as if he were the master.
        PropertyTable[] forged =
        [
            new() { [WaitingReadyEvent.StateKey] = 1, [WaitingReadyEvent.PlayerKey] = ben.Actor },
            new() { [WaitingReadyEvent.StateKey] = "1", [WaitingReadyEvent.PlayerKey] = cid.Actor },
            new() { [WaitingReadyEvent.StateKey] = 2, [WaitingReadyEvent.PlayerKey] = cid.Actor },
            new() { [WaitingReadyEvent.StateKey] = 1, [WaitingReadyEvent.PlayerKey] = "me" },
            new() { [WaitingReadyEvent.StateKey] = 1 },
        ];
        // Each payload breaks one rule: another player's number, a state given as text, the
        // unknown state 2, a player given as text and no player at all. RaiseEvent still answers
        // true, because the refusal happens at the receivers.
        foreach (PropertyTable payload in forged)
            Assert.True(cid.Client.RaiseEvent(WaitingReadyEvent.Code, payload, toAll, RelayDelivery.Reliable));
        // Here the content is no table at all, so a receiver has to check the type before it looks
        // up any key.
        Assert.True(cid.Client.RaiseEvent(WaitingReadyEvent.Code, "not a table", toAll, RelayDelivery.Reliable));
        // The shape of this list is right and its sender is wrong: cid is not the master, so
        // naming ben and himself must not count.
        Assert.True(cid.Client.RaiseEvent(WaitingSyncEvent.Code, new PropertyTable { [WaitingSyncEvent.PlayerKey] = $"{ben.Actor},{cid.Actor}" },
            toAll, RelayDelivery.Reliable));
        // Then the one honest message: cid's own ready state, which comes after the others from the same sender.
        cid.Do(c.WaitingRoom.SetLocalPlayerReady);
        // Reliable events from one sender arrive in order, so once this one has landed all the
        // earlier ones have been handled and no extra wait is needed.
        room.UntilDelivered(() => clients.Zip(all).All(x => Ready(x.First, x.Second, cid)), "cid's own ready state reaches everyone");
        // The whole list is compared, so a single entry for ben on any of the three clients fails
        // the test.
        for (int i = 0; i < clients.Length; i++)
            Assert.Equal([cid.Actor], clients[i].In(() => all[i].WaitingRoom.readyPlayers.ToArray()));

        // The master's lists: malformed ones change nothing, one naming a player twice (and one who is not in the room)
        // lists him once.
        foreach (object? list in new object?[] { $"{ben.Actor},x", ben.Actor, $"{ben.Actor},-1", null })
            Assert.True(ana.Client.RaiseEvent(WaitingSyncEvent.Code, new PropertyTable { [WaitingSyncEvent.PlayerKey] = list },
                new EventOptions { TargetActors = [ben.Actor] }, RelayDelivery.Reliable));
        // Ben already lists cid, so the three mentions add nothing, and 99 is nobody's number in
        // this room and is dropped.
        Assert.True(ana.Client.RaiseEvent(WaitingSyncEvent.Code,
            new PropertyTable { [WaitingSyncEvent.PlayerKey] = $"{cid.Actor},{cid.Actor},{cid.Actor},99" },
            new EventOptions { TargetActors = [ben.Actor] }, RelayDelivery.Reliable));
        // Sent last and by the same sender, this valid list marks the point at which ben has dealt
        // with all the lists before it.
        Assert.True(ana.Client.RaiseEvent(WaitingSyncEvent.Code, new PropertyTable { [WaitingSyncEvent.PlayerKey] = $"{ana.Actor}" },
            new EventOptions { TargetActors = [ben.Actor] }, RelayDelivery.Reliable));
        room.UntilDelivered(() => Ready(ben, b, ana), "the master's honest list arrives");
        // The last list named only ana and cid is still there, so a sync adds to the ready players
        // and does not replace them. New names go to the end.
        Assert.Equal([cid.Actor, ana.Actor], ben.In(() => b.WaitingRoom.readyPlayers.ToArray()));

        // A repeated ready state lists the player once; his leaving takes him off.
        cid.Do(() => cid.Client.RaiseEvent(WaitingReadyEvent.Code, new PropertyTable { [WaitingReadyEvent.StateKey] = 1, [WaitingReadyEvent.PlayerKey] = cid.Actor },
            toAll, RelayDelivery.Reliable));
        // Cid has just sent his ready state a second time. Had that made a second entry, removing
        // one on his departure would leave the other behind.
        cid.Do(cid.Client.Disconnect);
        // The server may drop a departed player or keep his place as inactive, and either counts
        // as gone.
        room.UntilDelivered(() => ana.Client.CurrentRoom!.GetPlayer(cid.Actor) is null or { IsInactive: true }, "cid is gone");
        room.UntilDelivered(() => !ana.In(() => a.WaitingRoom.readyPlayers.Contains(cid.Actor)), "cid leaves the ready list");
    }

    /// <summary>A client whose account id is given, greeted without a nick name, with the lobby built in.</summary>
    private static (MatchClient, LobbyScreen.Parts) Unnamed(MatchRoom room, string account, List<MatchClient> own)
    {
        // This client is made directly and not by room.Connect, so the room does not run its
        // frames. Entering it in the list before it connects lets the caller step it and dispose
        // of it even if a later line throws.
        var c = new MatchClient(string.Empty, room.Settings(), null);
        own.Add(c);
        // The account id has to be set before Connect, because it goes out with the greeting.
        c.Client.AuthUserId = account;
        Assert.True(c.Client.Connect());
        Step(room, own, () => c.Client.IsConnectedAndReady, "the unnamed client connects");
        LobbyScreen.Parts parts = c.In(() =>
        {
            // The engine is new, so the manager is added without looking for an existing one.
            new SceneObject("UpdateManager").AddComponent<vx_UpdateManager>();
            return LobbyScreen.Build(() => { });
        });
        // With no nick name the lobby stops at the name window. It is left to the caller to give a
        // name, which is what starts the session check.
        Step(room, own, () => c.In(() => parts.UI.CurrentWindow) == vx_LobbyUI.PlayerNameWindow, "the lobby asks for a name");
        return (c, parts);
    }

    /// <summary>
    /// UntilDelivered would leave the clients in the list standing still. Here each poll runs one
    /// frame of the room and then one of each listed client, so all of them advance by the same
    /// time.
    /// </summary>
    private static void Step(MatchRoom room, List<MatchClient> own, Func<bool> condition, string what) =>
        Wait.Until(condition, what, () =>
        {
            room.Run(MatchRoom.FrameTime);
            foreach (MatchClient c in own)
                c.Step(MatchRoom.FrameTime);
        }, MatchRoom.TimeoutMs);

    [Fact]
    public void Another_player_under_your_nick_name_does_not_sign_you_out_while_a_second_session_of_your_account_does()
    {
        using var room = new MatchRoom();
        var own = new List<MatchClient>();
        // These clients are not the room's to dispose, so the finally block does it, whether the
        // test passes or fails.
        try
        {
            // Someone else plays in a room under the name "ana", greeted with that name as his user id too: a check by
            // name would find him.
            var impostor = new MatchClient("ana", room.Settings(), null);
            own.Add(impostor);
            impostor.Client.AuthUserId = "ana";
            Assert.True(impostor.Client.Connect());
            Step(room, own, () => impostor.Client.IsConnectedAndReady, "the impostor connects");
            // The room is made on the bare client, since this player needs no lobby screens: it is
            // enough that he is found playing.
            Assert.True(impostor.Client.CreateRoom("elsewhere", new RoomOptions()));
            Step(room, own, () => impostor.Client.InRoom, "the impostor is in a room");

            (MatchClient ana, LobbyScreen.Parts a) = Unnamed(room, "account-of-ana", own);
            ana.Do(() => a.Lobby.SetPlayerName("ana"));
            // The name is taken only when the session check has answered, so the nick name
            // changing is the sign that the check let her through.
            Step(room, own, () => ana.Client.NickName == "ana", "the session check lets ana take her name");
            Assert.True(ana.Client.IsConnected);
            // No question may appear: the player who shares her name has a different account id,
            // and the id is what counts.
            Assert.False(ana.In(() => a.UI.confirmationWindow!.IsShowing));
            Assert.Equal(vx_LobbyUI.MainWindow, ana.In(() => a.UI.CurrentWindow));

            // Her own account playing in a room from another session is found, and the question signs this one out.
            Assert.True(ana.Client.CreateRoom("ana's match", new RoomOptions()));
            // The first session has to be inside a room before the second one asks, because a
            // session playing in a room is the case the check looks for.
            Step(room, own, () => ana.Client.InRoom, "ana's first session plays");
            (MatchClient second, LobbyScreen.Parts s) = Unnamed(room, "account-of-ana", own);
            second.Do(() => s.Lobby.SetPlayerName("ana"));
            Step(room, own, () => second.In(() => s.UI.confirmationWindow!.IsShowing), "the second session is asked");
            Assert.Equal(vx_Lobby.SessionOpenQuestion, second.In(() => s.UI.confirmationWindow!.descriptionText!.Value));
            // Confirming the question disconnects the session that was asked, and the one already
            // playing keeps its connection.
            second.Do(() => s.UI.confirmationWindow!.Confirm());
            Step(room, own, () => !second.Client.IsConnected, "the second session signs out");
            // The window returns to the name entry, so the player can try again once the other
            // session has ended.
            Assert.Equal(vx_LobbyUI.PlayerNameWindow, second.In(() => s.UI.CurrentWindow));
            Assert.True(ana.Client.InRoom);
        }
        finally
        {
            foreach (MatchClient c in own)
                c.Dispose();
        }
    }

    [Fact]
    public void The_lobby_shows_kick_notices_once_hides_its_own_new_room_and_a_full_private_room_answers_room_full_to_the_right_password()
    {
        // The waiting room keeps the lobby's scene once a room is entered.
        using var room = new MatchRoom(UseWaitingRoom);
        MatchClient ana = room.Connect("ana");
        ana.Do(() =>
        {
            // Both notices are set before the lobby is built, because building it is what reads
            // them. One is a flag in memory and the other a stored preference, so both sources are
            // covered.
            vx_RelayNetwork.Instance!.hasPingKick = true;
            Engine.Current.Prefs.SetInt(vx_RelayNetwork.KickPreferenceKey, 1);
        });
        LobbyScreen.Parts a = Lobby(room, ana);
        Assert.True(ana.In(() => a.UI.IsPopUpShowing(vx_LobbyUI.PingKickPopUp) && a.UI.IsPopUpShowing(vx_LobbyUI.KickedPopUp)));
        // No idle kick was recorded, so its notice must stay down although the two others are up.
        Assert.False(ana.In(() => a.UI.IsPopUpShowing(vx_LobbyUI.AfkKickPopUp)));
        // Showing a notice also clears its source. If either stayed set, the next visit to the
        // lobby would announce the same kick again.
        Assert.False(ana.In(() => vx_RelayNetwork.Instance!.hasPingKick));
        Assert.Equal(0, ana.In(() => Engine.Current.Prefs.GetInt(vx_RelayNetwork.KickPreferenceKey, 0)));

        // The room ana has just made is listed to her with no row and without the empty-list text.
        MatchClient ben = room.Connect("ben");
        LobbyScreen.Parts b = Lobby(room, ben);
        // The text is up while there are no rooms at all, which gives the check after the listing
        // a change to detect.
        Assert.True(ana.In(() => a.RoomList.EmptyText!.SceneObject.ActiveSelf));
        Assert.True(ana.In(() => a.Lobby.CreateRoom(Rules("pair", Password, maxPlayers: 2))));
        room.UntilDelivered(() => ana.Client.InRoom && b.RoomList.Rows.Count == 1, "ben lists ana's room");
        // Ana is in her room by now, so the listing is fed to her by hand, using the entry ben's
        // lobby received.
        ana.Do(() => a.RoomList.Apply([b.RoomList.Rows[0].Room!]));
        Assert.Empty(a.RoomList.Rows);
        // No rows remain, and still the list does not call itself empty, because a room exists and
        // is merely hidden from its maker.
        Assert.False(ana.In(() => a.RoomList.EmptyText!.SceneObject.ActiveSelf));

        ben.Do(() => b.Password.Open(b.RoomList.Rows[0].Room!));
        ben.Do(() => b.Password.Submit(Password));
        // The room takes two players, so ben's entry fills it.
        room.UntilDelivered(() => ben.Client.InRoom, "ben fills the room");
        MatchClient cid = room.Connect("cid");
        LobbyScreen.Parts c = Lobby(room, cid);
        room.UntilDelivered(() => c.RoomList.Rows.Count == 1 && c.RoomList.Rows[0].Room!.PlayerCount == 2, "cid lists the full room");
        // A full row trades its join button for the full marker.
        Assert.True(cid.In(() => c.RoomList.Rows[0].FullUI!.ActiveSelf && !c.RoomList.Rows[0].JoinButton!.ActiveSelf));
        // The window is opened directly, since the full row offers no button. This stands for a
        // player who had it open before the room filled up.
        cid.Do(() => c.Password.Open(c.RoomList.Rows[0].Room!));
        cid.Do(() => c.Password.Submit("guess"));
        // The password is judged before the free places. A wrong guess gets the same answer as in
        // a room with space, and the full room is admitted only to someone who knows the password.
        room.UntilDelivered(() => cid.In(() => c.Password.Log) == vx_GameTexts.WrongRoomPassword, "a wrong guess learns nothing of the room");
        cid.Do(() => c.Password.Submit(Password));
        room.UntilDelivered(() => cid.In(() => c.Password.Log) == vx_Lobby.RoomFullText, "the right password hears the room is full");
        Assert.False(cid.Client.InRoom);
    }

    [Fact]
    public void A_mode_that_needs_four_players_holds_the_start_with_three_and_names_them_in_the_count()
    {
        using var room = new MatchRoom(data =>
        {
            // MatchRoom takes a single callback, so the waiting-room setting has to be applied
            // here next to the mode's own change.
            UseWaitingRoom(data);
            data.gameModes.Find(m => m.gameMode == GameMode.TDM)!.RequiredPlayersToStart = 4;
        });
        MatchClient ana = room.Connect("ana");
        LobbyScreen.Parts a = Lobby(room, ana);
        // The limit of ten differs from the four needed, so the count's text shows which number is
        // which.
        Assert.True(ana.In(() => a.Lobby.CreateRoom(Rules("four", maxPlayers: 10))));
        room.UntilDelivered(() => ana.In(() => a.WaitingUI.IsShowing), "ana sees the waiting room");
        // The returned clients are not needed: the room keeps them connected, and their presence
        // is what is counted.
        Enter(room, "ben", "four");
        Enter(room, "cid", "four");
        room.UntilDelivered(() => ana.In(() => a.WaitingUI.PlayerCountText!.Value) == "3 OF 4 PLAYERS (10 MAX)", "the count names the four needed");
        // The start button stays visible to the master but cannot be pressed with three of four
        // players present.
        Assert.False(ana.In(() => a.WaitingUI.readyButtons[0]!.Interactable));
        Assert.True(ana.In(() => a.WaitingUI.waitingRequiredPlayersUI!.ActiveSelf));
        Enter(room, "dan", "four");
        room.UntilDelivered(() => ana.In(() => a.WaitingUI.readyButtons[0]!.Interactable), "the fourth player frees the start");
        // The text counts towards the players needed, 4 of 4, and gives the room's limit of 10
        // apart from it.
        Assert.Equal("4 OF 4 PLAYERS (10 MAX)", ana.In(() => a.WaitingUI.PlayerCountText!.Value));
    }

    /// <summary>
    /// Turns each row into one text of name, state and room, with the word join added when the
    /// button shows. A friend without a visible room leaves a trailing space, as in "dora OFFLINE
    /// ".
    /// </summary>
    private static string[] FriendRows(MatchClient viewer, LobbyScreen.Parts parts) => viewer.In(() =>
        parts.FriendsUI.Rows.Cast<vx_FriendInfo>().Select(r => r.NameText!.Value + " " + r.StatusText!.Value + " " + r.RoomText!.Value
            + (r.JoinButton!.ActiveSelf ? " join" : string.Empty)).ToArray());

    [Fact]
    public void Three_clients_the_friend_list_shows_friends_online_first_in_their_rooms_but_not_an_invisible_one_and_joins_a_friend()
    {
        using var room = new MatchRoom();
        MatchClient ana = room.Connect("ana");
        LobbyScreen.Parts a = Lobby(room, ana);
        // A stored list with the placeholder of an empty one loses it on the next store.
        ana.Do(() => vx_VEKTDatabase.Friends.StoreFriends(["Null", "dora"]));
        ana.Do(a.Friends.StartFriendsUpdate);
        // The placeholder is already missing from the names held after the first update, before
        // anything has been stored again.
        Assert.Equal(["dora"], ana.In(() => a.Friends.Names.ToArray()));

        // The order matters: ben is accepted first so that the second attempt meets the refusal
        // for a known name. A null refusal means that the name is accepted and the log stays
        // empty.
        foreach ((string name, string? refusal) in new (string, string?)[]
        {
            ("ben", null), ("cid", null), ("ben", vx_FriendList.AlreadyAddedText), ("ana", vx_FriendList.AddYourselfText),
            ("a/b", vx_FriendList.InvalidNameText), ("Null", vx_FriendList.InvalidNameText),
        })
        {
            ana.Do(() => a.AddFriend.nameInput!.Text = name);
            ana.Do(a.AddFriend.Add);
            Assert.Equal(refusal ?? string.Empty, ana.In(() => a.FriendsUI.LogText!.Value));
        }
        // The store keeps friends in the order in which they were added. The refused names are not
        // in it, and the placeholder has gone.
        Assert.Equal(["dora", "ben", "cid"], ana.In(() => vx_VEKTDatabase.Friends.GetFriends().ToArray()));
        // The server has to answer for the three names first, so the rows are polled. None of the
        // friends is connected yet, and the stored order stands.
        room.UntilDelivered(() => FriendRows(ana, a).SequenceEqual(["dora OFFLINE ", "ben OFFLINE ", "cid OFFLINE "]), "all three are offline");
        Assert.Equal("0/3", ana.In(() => a.FriendsUI.CountText!.Value));

        MatchClient ben = room.Connect("ben");
        Assert.True(ben.Client.CreateRoom("ruins", new RoomOptions { MaxPlayers = 8 }));
        MatchClient cid = room.Connect("cid");
        // The room is hidden from listings. Cid must still count as online, but his row may
        // neither name the room nor offer to join it.
        Assert.True(cid.Client.CreateRoom("bunker", new RoomOptions { MaxPlayers = 8, IsVisible = false }));
        room.UntilDelivered(() => ben.Client.InRoom && cid.Client.InRoom, "ben and cid are in their rooms");
        // Going online moves ben and cid above dora, although she was added first.
        room.UntilDelivered(() => FriendRows(ana, a).SequenceEqual(["ben ONLINE [ruins] join", "cid ONLINE ", "dora OFFLINE "]),
            "online friends come first, only the visible room is named");
        Assert.Equal("2/3", ana.In(() => a.FriendsUI.CountText!.Value));

        // Removing a friend stores the list without him; the friend's row joins his room.
        ana.Do(() => a.FriendsUI.Rows.Cast<vx_FriendInfo>().Single(r => r.FriendName == "dora").Remove());
        Assert.Equal(["ben", "cid"], ana.In(() => vx_VEKTDatabase.Friends.GetFriends().ToArray()));
        // A second removal finds nobody and answers with a text, so the caller has something to
        // show.
        Assert.Equal(vx_FriendList.NotListedText, ana.In(() => a.Friends.RemoveFriend("dora")));
        // Ana's own listing must hold the room before the row is used, since a join sent earlier
        // could meet a room she does not know yet.
        room.UntilDelivered(() => ana.Client.RoomList.Any(r => r.Name == "ruins"), "ana lists ben's room");
        ana.Do(() => a.FriendsUI.Rows.Cast<vx_FriendInfo>().Single(r => r.FriendName == "ben").JoinRoom());
        room.UntilDelivered(() => ana.Client.InRoom && ana.Client.CurrentRoom!.Name == "ruins", "ana joins ben through his row");
    }

    /// <summary>
    /// Compares the whole line, so the channel, the sender's name and the text all have to match.
    /// </summary>
    private static bool Shows(MatchClient viewer, LobbyScreen.Parts parts, string line) => viewer.In(() => parts.Chat.Lines.Contains(line));

    [Fact]
    public void Lobby_chat_between_three_clients_reaches_a_late_joiner_outlives_a_sender_leaving_and_names_only_the_server_stamped_sender()
    {
        using var room = new MatchRoom();
        MatchClient ana = room.Connect("ana");
        MatchClient ben = room.Connect("ben");
        LobbyScreen.Parts a = Lobby(room, ana), b = Lobby(room, ben);
        // The chat has a connection of its own, so being in the lobby does not mean that lines can
        // be sent yet.
        room.UntilDelivered(() => ana.In(() => a.Chat.IsConnected) && ben.In(() => b.Chat.IsConnected), "both lobby chats connect");
        room.UntilDelivered(() => Shows(ana, a, "Joined #lobby") && Shows(ben, b, "Joined #lobby"), "both are in the channel");
        // Submit answers whether the line was taken. Polling it tries again until the chat accepts
        // the line, and the first true ends the wait, so the text is sent once.
        room.UntilDelivered(() => ana.In(() => a.Chat.Submit("hello")), "ana's line is taken");
        room.UntilDelivered(() => Shows(ben, b, "[lobby] ana: hello") && Shows(ana, a, "[lobby] ana: hello"), "ana's line reaches both");

        // A late joiner reads the channel's last lines.
        MatchClient cid = room.Connect("cid");
        LobbyScreen.Parts c = Lobby(room, cid);
        room.UntilDelivered(() => Shows(cid, c, "[lobby] ana: hello"), "cid reads what was said before he came");

        // A line carries text only: a payload that names another sender is not shown, and text that does is shown
        // under the name the server stamped.
        var forger = new RelayChatClient(new NoListener(), ana.Client.Settings);
        try
        {
            Assert.True(forger.Connect(ana.Client.Settings.Regions[0].ResolveEndpoint(), "mallory", ana.Client.CurrentRegion));
            // This chat client belongs to no MatchClient, so nobody else runs it. Each poll has to
            // call Service itself or its connection would stand still.
            room.UntilDelivered(() => { forger.Service(); return forger.CanChat; }, "the forger's chat connects");
            Assert.True(forger.JoinChannels(["lobby"]));
            room.UntilDelivered(() => { forger.Service(); return forger.Channels.ContainsKey("lobby"); }, "the forger joins");
            // Publish takes the array, so the refusal is left to the readers: a content that is
            // not text must not become a line.
            Assert.True(forger.Publish("lobby", new object?[] { "ana", "I quit" }));
            Assert.True(forger.Publish("lobby", "ana: I quit"));
            // Both messages come from one sender in one channel, so by the time the text shows,
            // the array before it has been dealt with.
            room.UntilDelivered(() => { forger.Service(); return Shows(ben, b, "[lobby] mallory: ana: I quit"); }, "the forger's text arrives under its own name");
            // Neither message may look as if ana had said it: the name in the brackets' wake has
            // to be the server's and not the payload's.
            Assert.DoesNotContain(ben.In(() => b.Chat.Lines.ToArray()), l => l.StartsWith("[lobby] ana: I", StringComparison.Ordinal));
        }
        finally
        {
            forger.Dispose();
        }

        // Commands: help and a wrong command answer only the one who typed them; a private line reaches its target only.
        ana.Do(() => a.Chat.Submit("\\help"));
        ana.Do(() => a.Chat.Submit("\\fly away"));
        Assert.Contains(vx_LobbyChat.HelpText, ana.In(() => a.Chat.Lines.ToArray()));
        Assert.Contains("The command '\\fly away' is invalid.", ana.In(() => a.Chat.Lines.ToArray()));
        // A private line needs a target and a text: here the target is ben and the text is the
        // single word after it.
        ana.Do(() => a.Chat.Submit("\\msg ben psst"));
        room.UntilDelivered(() => Shows(ben, b, "[from ana] psst") && Shows(ana, a, "[to ben] psst"), "the private line reaches ben");

        // The sender leaves: the others hear it and talk on.
        ana.Do(() => a.Lobby.SetLobbyChat(false));
        // Switching the lobby chat off takes ana out of the channel and leaves her in the lobby
        // itself.
        room.UntilDelivered(() => Shows(ben, b, "ana left #lobby"), "ben hears ana leave");
        room.UntilDelivered(() => ben.In(() => b.Chat.Submit("still here")), "ben's line is taken");
        room.UntilDelivered(() => Shows(cid, c, "[lobby] ben: still here"), "cid still hears ben");
        // Checked after a later line has reached cid, so a private line sent to him by mistake
        // would have arrived before this point.
        Assert.False(Shows(cid, c, "[from ana] psst"), "cid read a private line");
        Assert.DoesNotContain(vx_LobbyChat.HelpText, ben.In(() => b.Chat.Lines.ToArray()));
        // Ana left before this line was sent, so her copy of the chat must have stopped growing.
        Assert.DoesNotContain(ana.In(() => a.Chat.Lines.ToArray()), l => l == "[lobby] ben: still here");
    }

    /// <summary>
    /// The class has no body because it takes the interface's default methods. The chat client
    /// needs a listener, and this one lets all of its calls pass unused.
    /// </summary>
    private sealed class NoListener : IChatListener;

    [Fact]
    public void A_player_flooding_the_lobby_chat_is_told_once_his_lines_past_the_servers_budget_reach_nobody_and_others_chat_on()
    {
        using var room = new MatchRoom();
        MatchClient ana = room.Connect("ana");
        MatchClient ben = room.Connect("ben");
        LobbyScreen.Parts a = Lobby(room, ana), b = Lobby(room, ben);
        room.UntilDelivered(() => Shows(ana, a, "Joined #lobby") && Shows(ben, b, "Joined #lobby"), "both are in the channel");
        // The limit is read from the server's default options, so the test follows when that
        // number changes.
        int budget = new Korvane.Relay.Server.RelayServerOptions().MaxChatLines;

        // Private lines skip the chat box's own pace, so only the server holds them back.
        ana.Do(() =>
        {
            // Counting from 0 up to and including budget + 4 sends budget + 5 lines, five more
            // than the server lets through at once.
            for (int i = 0; i <= budget + 4; i++)
                a.Chat.Submit("\\msg ben spam " + i);
        });
        room.UntilDelivered(() => Shows(ana, a, vx_LobbyChat.TooManyLinesText), "ana is told she is sending too fast");
        // Ana's flood must not use up what ben may send. His line is also used to see that ana
        // still receives after being held back.
        room.UntilDelivered(() => ben.In(() => b.Chat.Submit("calm")), "ben's line is taken");
        room.UntilDelivered(() => Shows(ana, a, "[lobby] ben: calm"), "ben's line reaches ana");
        string[] heard = ben.In(() => b.Chat.Lines.Where(l => l.StartsWith("[from ana] spam ", StringComparison.Ordinal)).ToArray());
        // The budget refills slowly (a line every second and a half): a stalled machine may let one more through.
        Assert.InRange(heard.Length, budget, budget + 1);
        // The lines heard are numbered from 0 without a gap, so the server passes the first ones
        // in order and drops those at the end.
        Assert.Equal(Enumerable.Range(0, heard.Length).Select(i => "[from ana] spam " + i), heard);
        // Several lines were refused, but the notice appears once and does not itself flood the
        // chat.
        Assert.Single(ana.In(() => a.Chat.Lines.Where(l => l == vx_LobbyChat.TooManyLinesText).ToArray()));
    }

    [Fact]
    public void The_region_choice_asks_first_and_moves_the_connection_where_the_other_regions_rooms_are_not_listed()
    {
        using var room = new MatchRoom();
        MatchClient ana = room.Connect("ana");
        // The second region points to the same server, so rooms can be kept apart only by region
        // and not by address. It is added before the lobby is built, because the dropdown is
        // filled from these settings.
        ana.Client.Settings.Regions.Add(new RelayRegionConfig { Code = "us", Endpoint = room.Host.Endpoint });
        LobbyScreen.Parts a = Lobby(room, ana);
        MatchClient ben = room.Connect("ben");
        Assert.True(ben.Client.CreateRoom("euro", new RoomOptions { MaxPlayers = 8 }));
        room.UntilDelivered(() => ana.In(() => a.RoomList.Rows.Count) == 1, "ana lists ben's room in eu");
        // Only the regions the connection's settings reach are offered.
        string[] names = ana.In(() => a.Region.dropdown!.Options.Select(o => o.Text).ToArray());
        // The options carry the display names, and their order follows the regions: the one in use
        // comes first, at index 0.
        Assert.Equal(["EUROPE", "USA, EAST"], names);
        Assert.Equal(0, ana.In(() => a.Region.dropdown!.Value));

        // Cancelled, the choice goes back and nothing moves; a region without a server is not left for.
        ana.Do(() => a.Region.dropdown!.Value = 1);
        // Setting the value stands for the player's choice. It opens the question and leaves the
        // connection alone until he answers.
        Assert.True(ana.In(() => a.UI.confirmationWindow!.IsShowing));
        Assert.Equal(vx_GameTexts.ChangeRegionAsk, ana.In(() => a.UI.confirmationWindow!.descriptionText!.Value));
        ana.Do(a.UI.confirmationWindow!.Cancel);
        // After a refusal the dropdown has to go back to the region really in use, or it would
        // show one the player is not in.
        Assert.Equal(0, ana.In(() => a.Region.dropdown!.Value));
        // This index counts the regions in the game data, where asia is listed although the
        // connection's settings give no server for it. It is not an index into the dropdown.
        int asia = ana.In(() => Array.FindIndex(vx_GameData.Instance!.relayRegions, r => r.Identifier == SeverRegionCode.asia));
        ana.Do(() => a.Lobby.ConnectToServerRegion(asia, false));
        // Staying put has no event to wait for, so half a second is run to let a mistaken move
        // begin.
        room.Run(0.5f);
        Assert.True(ana.Client.InLobby);
        Assert.Equal("eu", ana.Client.CurrentRegion);

        ana.Do(() => a.Region.dropdown!.Value = 1);
        ana.Do(a.UI.confirmationWindow!.Confirm);
        // Both parts are needed: the lobby state alone was already true in the old region, before
        // the move.
        room.UntilDelivered(() => ana.Client.CurrentRegion == "us" && ana.Client.InLobby, "ana is in the lobby of us");
        // The choice is stored under the key that GetUniqueKey derives, so the check has to build
        // the key in the same way.
        Assert.Equal("us", ana.In(() => Engine.Current.Prefs.GetString(PropertiesKeys.GetUniqueKey(vx_RelayNetwork.PreferredRegionKey))));
        Assert.Equal(0, ana.In(() => a.RoomList.Rows.Count));
        // Ben's room is on this very server but was made in the other region, so the client's own
        // list has to be empty as well as the rows.
        Assert.Empty(ana.Client.RoomList);
        Assert.Equal(LobbyConnectionState.Connected, ana.In(() => a.Lobby.connectionState));
    }

    /// <summary>
    /// A unit is used from its full size on: 1023 stays in bytes, 1024 is 1 KB and 1536 / 1024
    /// gives 1.5 KB. The largest long is just under 2 to the 63rd, which rounds to 8 EB, and a
    /// negative count shows as 0.
    /// </summary>
    public static TheoryData<long, string> Sizes() => new()
    {
        { 0, "0 bytes" }, { 1023, "1023 bytes" }, { 1024, "1 KB" }, { 1536, "1.5 KB" }, { 5L * 1024 * 1024, "5 MB" },
        { (3L << 30) + (1L << 29), "3.5 GB" }, { long.MaxValue, "8 EB" }, { -5, "0 bytes" },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_traffic_overlay_scales_byte_counts_by_1024(long bytes, string shown) =>
        Assert.Equal(shown, vx_RelayNetworkStats.FormatSize(bytes));

    [Fact]
    public void The_traffic_overlay_shows_the_connections_counters_with_their_rates_and_starts_again_after_a_reset()
    {
        using var room = new MatchRoom();
        MatchClient ana = room.Connect("ana");
        LobbyScreen.Parts a = Lobby(room, ana);
        // The counters have to be above zero before the sample, or the check over all of them
        // would depend on how fast the connection came up.
        room.UntilDelivered(() => ana.Client.Traffic.PacketsIn > 0 && ana.Client.Traffic.OperationsOut > 0, "ana's connection has traffic");
        ana.Do(a.Traffic.Sample);
        RelayTrafficStats t = ana.Client.Traffic;
        // ToArray copies the values, because a later sample would otherwise change the numbers
        // that the lines below are compared with.
        long[] counters = ana.In(() => a.Traffic.CurrentValues.ToArray());
        Assert.All(counters, v => Assert.True(v > 0));
        string[] lines = ana.In(() => a.Traffic.Lines.ToArray());
        Assert.Equal($"Ping: {ana.Client.RoundTripTime}", lines[0]);
        // Entry 0 counts what came in and entry 4 is its size in bytes, and both stand in the same
        // line. The rate between them is not compared here, hence the separate checks of start and
        // end.
        Assert.StartsWith($"In: {counters[0]}(", lines[1], StringComparison.Ordinal);
        Assert.EndsWith(" Packages  " + vx_RelayNetworkStats.FormatSize(counters[4]), lines[1], StringComparison.Ordinal);
        Assert.StartsWith($"Out Calls: {counters[3]}(", lines[4], StringComparison.Ordinal);

        // The rate is what the counter grew by; a reset of the counters starts it from zero, never below.
        long before = counters[3];
        // The request is itself an outgoing operation, so entry 3 is sure to have grown before the
        // next sample.
        Assert.True(ana.Client.RequestStatistics());
        ana.Do(a.Traffic.Sample);
        // The new value is read from the overlay and not from the connection, which may have sent
        // more since the sample.
        Assert.Equal(ana.In(() => a.Traffic.CurrentValues[3]) - before, ana.In(() => a.Traffic.UpCommandsStimated));
        // After the reset the counters lie below the last sample. A plain difference would be
        // negative, for instance 0 - 12, and the overlay has to show 0 instead.
        t.Reset();
        ana.Do(a.Traffic.Sample);
        Assert.Equal([0, 0, 0, 0], ana.In(() => new[] { a.Traffic.DownPackagesStimated, a.Traffic.UpPackagesStimated, a.Traffic.DownCommandsStimated, a.Traffic.UpCommandsStimated }));
    }

    [Fact]
    public void The_room_makers_rounds_and_weapon_choices_reach_the_rooms_properties_and_its_window_shows_them()
    {
        using var room = new MatchRoom();
        MatchClient ana = room.Connect("ana");
        LobbyScreen.Parts a = Lobby(room, ana);
        vx_LobbyRoomCreatorUI view = a.Creator.UI!;
        // The creator's window is opened as a player would open it, and the short run lets its
        // texts and the preview be filled before they are read.
        ana.Do(() => a.UI.ChangeWindow(vx_LobbyUI.CreateRoomWindow));
        room.Run(0.1f);
        Assert.Equal(("ALL WEAPONS", "ONE MATCH"), ana.In(() => (view.weaponText!.Value, view.roundsText!.Value)));
        // The preview card names the chosen map in capitals, and follows the choice; a map without a picture shows the
        // card's backdrop alone.
        vx_VEKTRoomPreview preview = a.Creator.Preview!;
        string first = ana.In(() => preview.mapNameText!.Value);
        // Two things are compared at once: the card names the same map as the creator's own text,
        // and its picture is switched off for a map that has none.
        Assert.Equal((view.mapText!.Value, false), ana.In(() => (first, preview.preview!.Enabled)));
        Assert.Equal(first.ToUpperInvariant(), first);
        ana.Do(() => a.Creator.Next(vx_LobbyRoomCreator.Option.Map));
        Assert.Equal(view.mapText!.Value, ana.In(() => preview.mapNameText!.Value));
        // Without this check the comparison above would also pass if the choice had not moved at
        // all.
        Assert.NotEqual(first, ana.In(() => preview.mapNameText!.Value));
        ana.Do(() => a.Creator.Next(vx_LobbyRoomCreator.Option.Weapon));
        ana.Do(() => a.Creator.Next(vx_LobbyRoomCreator.Option.Weapon));
        ana.Do(() => a.Creator.Next(vx_LobbyRoomCreator.Option.Rounds));
        // The weapon choice runs from all weapons through pistol to shotgun, so two steps land on
        // shotgun. One step takes the rounds from one match to rounds.
        Assert.Equal(("ONLY SHOTGUN", "ROUNDS"), ana.In(() => (view.weaponText!.Value, view.roundsText!.Value)));
        // Past the last weapon type the choice comes back to every weapon.
        for (int i = 0; i < 3; i++)
            ana.Do(() => a.Creator.Next(vx_LobbyRoomCreator.Option.Weapon));
        // Two steps and then three more make five, which is the whole cycle: all weapons and four
        // single types.
        Assert.Equal("ALL WEAPONS", ana.In(() => view.weaponText!.Value));
        // One further step from all weapons selects the pistol, the choice that the room has to
        // carry in the end.
        ana.Do(() => a.Creator.Next(vx_LobbyRoomCreator.Option.Weapon));
        ana.Do(() => view.roomNameInput!.Text = "  pistols  ");

        ana.Do(a.Creator.Create);
        room.UntilDelivered(() => ana.Client.InRoom, "the room is made");
        RelayRoom made = ana.Client.CurrentRoom!;
        // The name was typed with spaces around it, and the room gets it without them.
        Assert.Equal("pistols", made.Name);
        // The option travels as a byte, and the cast is needed because a boxed int 1 does not
        // equal a boxed byte 1. The value is the position in the cycle, where all weapons is 0 and
        // the pistol is 1.
        Assert.Equal((byte)1, made.CustomProperties[PropertiesKeys.RoomWeaponOption]);
        Assert.Equal(RoundStyle.Rounds, made.CustomProperties[PropertiesKeys.RoomRoundStyle]);
        // Reads the choice back from the finished room as another client would, so writing the
        // number and turning it into a weapon type are tested together.
        Assert.Equal(GunType.Pistol, new VEKTRoomInfo(made).WeaponTypeAllowed());
    }
}
