using System.Numerics;
using Korvane.Relay.Protocol;
using Korvane.Relay.Server;
using Korvane.Relay.Values;

namespace Korvane.Relay.Tests;

/// <summary>
/// What a hostile client tries against a live server, one row per kind of harm, each while an honest room plays
/// on beside it: the honest room keeps its deliveries and latency, the server stays up, and the harm does not happen.
/// </summary>
[Collection(nameof(LibraryLogCollection))]
public class HostileClientTests
{
    private sealed record HostileCase(Action<HonestRoom> Attack, RelayServerOptions? Options = null, RoomOptions? Room = null);

    private static readonly Dictionary<string, HostileCase> Table = new()
    {
        ["sizes"] = new(RoomStatePastItsBudget, new RelayServerOptions { MaxRoomStateBytes = 64 * 1024, LobbyPageBytes = 4096 }),
        ["duplicates"] = new(OneTargetNamedManyTimes),
        ["room state"] = new(ANonMasterClosesHidesResizesAndRelists, Room: new RoomOptions
        {
            PropertiesListedInLobby = ["mode"], Properties = new PropertyTable { ["mode"] = "tdm" },
        }),
        ["identity"] = new(AnImpostorGreetsWithAnotherPlayersUserId, Room: new RoomOptions { PlayerLifetimeMs = 60_000 }),
        ["connections"] = new(SilentCrowdedAndIdleConnections,
            new RelayServerOptions { GreetingTimeoutMs = 1500, IdleSessionTimeoutMs = 6000, MaxConnectionsPerAddress = 5 }),
        ["stalls"] = new(CheapMessagesThatUsedToCostEverything),
        ["caches"] = new(CacheFloodAndForeignBufferedCalls, new RelayServerOptions { MaxCachedPerSender = 50, MaxCachedPerRoom = 80 }),
        ["rooms"] = new(RoomsWithoutEnd, new RelayServerOptions { MaxRoomsPerAddress = 4, MaxEmptyRoomLifetimeMs = 300 }),
        ["logs"] = new(ForgedLinesAndFloods),
        ["log floods"] = new(GarbageDatagramsAndRefusedRequests, new RelayServerOptions { MaxConnectionsPerAddress = 2 }),
        ["transport"] = new(AMessageFarPastTheLimit),
        ["memory"] = new(ABurstOfLargeMessages),
        ["flood"] = new(ARoomThatFloodsItself, new RelayServerOptions { MaxRelayedBytesPerSecond = 256 * 1024, MaxRelayedPerSecond = 1000 }),
    };

    public static TheoryData<string> Cases() => new(Table.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_client_does_no_harm_while_an_honest_room_plays_on(string harm)
    {
        var c = Table[harm];
        using var room = new HonestRoom(c.Options, c.Room);
        c.Attack(room);
        room.AssertHeld();
    }

    private static TestClient InHonestRoom(HonestRoom h, string nick)
    {
        var evil = h.Relay.Connected(nick);
        Assert.True(evil.Client.JoinRoom("honest"));
        int players = h.A.Client.CurrentRoom!.PlayerCount + 1;
        h.Until(() => evil.Client.InRoom && h.A.Client.CurrentRoom!.PlayerCount == players, $"{nick} is in the honest room");
        return evil;
    }

    private static void Left(HonestRoom h, TestClient c)
    {
        Assert.True(c.Client.LeaveRoom());
        h.Until(() => !c.Client.InRoom && c.Client.IsConnectedAndReady, $"{c.Client.NickName} is out of the room");
    }

    private static byte[] Message(MessageKind kind, Action<RelayWriter> body)
    {
        var w = new RelayWriter();
        w.WriteByte((byte)kind);
        body(w);
        return w.ToArray();
    }

    // ------------------------------------------------------------------ rows

    private static void RoomStatePastItsBudget(HonestRoom h)
    {
        var evil = h.Relay.Connected("evil");
        Assert.True(evil.Client.CreateRoom("heavy", new RoomOptions { EmptyRoomLifetimeMs = 60_000 }));
        h.Until(() => evil.Client.InRoom, "the heavy room exists");
        for (int i = 0; i < 10; i++) evil.Client.CurrentRoom!.SetProperties(new PropertyTable { ["k" + i] = new string('x', 10_000) });
        h.Until(() => evil.Failures.Count(f => f == (RelayOperation.SetProperties, RelayError.InvalidArgument)) == 4,
            "the writes past the budget are refused");
        var joiner = h.Relay.Connected("joiner");
        Assert.True(joiner.Client.JoinRoom("heavy"));
        h.Until(() => joiner.Client.InRoom, "the heavy room can still be joined");
        Assert.Equal(6, joiner.Client.CurrentRoom!.CustomProperties.Count);
        Left(h, joiner);
        Left(h, evil);

        // Many rooms with large listings reach a lobby in pages no bigger than the page size.
        for (int i = 0; i < 12; i++)
        {
            Assert.True(evil.Client.CreateRoom("listed-" + i, new RoomOptions
            {
                EmptyRoomLifetimeMs = 60_000, PropertiesListedInLobby = ["tag"], Properties = new PropertyTable { ["tag"] = new string('t', 1000) },
            }));
            h.Until(() => evil.Client.InRoom, $"room {i} exists");
            Left(h, evil);
        }
        using var raw = h.Raw();
        raw.Greet(h.Relay);
        raw.Send(Message(MessageKind.JoinLobby, w => w.WriteString("")));
        var lobby = h.Relay.Connected("lobby");
        Assert.True(lobby.Client.JoinLobby());
        h.Until(() => lobby.Client.RoomList.Count == 14, "the lobby lists every room");
        h.Until(() => { raw.Poll(); return raw.Received.Count(m => m[0] == (byte)MessageKind.RoomList) >= 4; }, "the raw peer has the pages");
        var pages = raw.Received.Where(m => m[0] == (byte)MessageKind.RoomList).ToArray();
        Assert.All(pages, p => Assert.True(p.Length <= 4096 + 8, $"a room-list page of {p.Length} bytes"));
    }

    private static void OneTargetNamedManyTimes(HonestRoom h)
    {
        var evil = InHonestRoom(h, "evil");
        int b = h.B.Client.LocalPlayer.ActorNumber;
        evil.Client.RaiseEvent(9, "once", new EventOptions { TargetActors = Enumerable.Repeat(b, 243).ToArray() }, RelayDelivery.Reliable);
        h.Until(() => h.B.Recorder.Events.Any(e => e.Code == 9), "the event arrives");
        h.For(200);
        Assert.Single(h.B.Recorder.Events, e => e.Code == 9);
    }

    private static void ANonMasterClosesHidesResizesAndRelists(HonestRoom h)
    {
        var evil = InHonestRoom(h, "evil");
        var theirs = evil.Client.CurrentRoom!;
        theirs.IsOpen = false;
        theirs.IsVisible = false;
        theirs.MaxPlayers = 3;
        theirs.SetPropertiesListedInLobby(["hidden"]);
        Assert.True(theirs.SetProperties(new PropertyTable { ["mode"] = "hacked" }));
        h.Until(() => evil.Failures.Count == 5, "every change is refused");
        Assert.All(evil.Failures, f => Assert.Equal(RelayError.NotMasterClient, f.Error));
        var room = h.A.Client.CurrentRoom!;
        Assert.True(room.IsOpen && room.IsVisible);
        Assert.Equal(0, room.MaxPlayers);
        Assert.Equal("tdm", room.CustomProperties["mode"]);

        var lobby = h.Relay.Connected("lobby");
        Assert.True(lobby.Client.JoinLobby());
        h.Until(() => lobby.Client.RoomList.Any(l => l.Name == "honest"), "the lobby lists the honest room");
        var listed = lobby.Client.RoomList.Single(l => l.Name == "honest");
        Assert.True(listed.IsOpen);
        Assert.Equal("tdm", listed.CustomProperties["mode"]);
        Assert.False(listed.CustomProperties.ContainsKey("hidden"));
        InHonestRoom(h, "newcomer");
    }

    private static void AnImpostorGreetsWithAnotherPlayersUserId(HonestRoom h)
    {
        TestClient Greeted(string nick)
        {
            var c = h.Relay.Client(nick);
            c.Client.AuthUserId = "victim-id";
            Assert.True(c.Client.Connect());
            h.Until(() => c.Client.IsConnectedAndReady, $"{nick} connects");
            return c;
        }

        var victim = Greeted("victim");
        Assert.True(victim.Client.JoinRoom("honest"));
        h.Until(() => victim.Client.InRoom && h.A.Client.CurrentRoom!.PlayerCount == 3, "the victim is in the room");
        int slot = victim.Client.LocalPlayer.ActorNumber;
        Assert.True(victim.Client.LeaveRoom(becomeInactive: true));
        h.Until(() => h.A.Client.CurrentRoom!.GetPlayer(slot) is { IsInactive: true } && victim.Client.IsConnectedAndReady, "the victim's slot waits");

        var impostor = Greeted("impostor");
        Assert.True(impostor.Client.JoinRoom("honest"));
        h.Until(() => impostor.Recorder.JoinFailures.Count == 1, "the impostor's join is refused");
        Assert.True(impostor.Client.ReturnToRoom("honest"));
        h.Until(() => impostor.Recorder.JoinFailures.Count == 2, "the impostor's return is refused");
        Assert.Equal([RelayError.UserAlreadyInRoom, RelayError.PlayerNotFound], impostor.Recorder.JoinFailures.Select(f => f.Error));
        Assert.True(h.A.Client.CurrentRoom!.GetPlayer(slot)!.IsInactive);

        // The master closes the room: the victim still returns to its slot, a newcomer stays out.
        h.A.Client.CurrentRoom!.IsOpen = false;
        h.Until(() => !h.B.Client.CurrentRoom!.IsOpen, "the room is closed");
        var newcomer = h.Relay.Connected("newcomer");
        Assert.True(newcomer.Client.JoinRoom("honest"));
        h.Until(() => newcomer.Recorder.JoinFailures.Count == 1, "the newcomer is refused");
        Assert.Equal(RelayError.RoomClosed, newcomer.Recorder.JoinFailures[0].Error);
        Assert.True(victim.Client.ReturnToRoom("honest"));
        h.Until(() => victim.Client.InRoom && !h.A.Client.CurrentRoom!.GetPlayer(slot)!.IsInactive, "the victim returns");
        Assert.Equal(slot, victim.Client.LocalPlayer.ActorNumber);
        Assert.False(impostor.Client.InRoom);
    }

    private static void SilentCrowdedAndIdleConnections(HonestRoom h)
    {
        using (var silent = h.Raw())
            h.Until(() => { silent.Poll(); return silent.Disconnected; }, "a peer that never greets is dropped");

        // Two honest players and six more from the same address: the limit is five. The six connect one after
        // another, so the idle limit leaves room for a loaded machine to connect them all before the first expires.
        var peers = new List<RawPeer>();
        try
        {
            for (int i = 0; i < 6; i++)
            {
                var p = h.Raw();
                peers.Add(p);
                p.Send(RawPeer.Hello());
            }
            static bool Welcomed(RawPeer p) => p.Received.Any(m => m[0] == (byte)MessageKind.Welcome);
            h.Until(() => peers.All(p => { p.Poll(); return p.Disconnected || Welcomed(p); }), "every peer is greeted or refused");
            Assert.Equal(3, peers.Count(Welcomed));
            // A connection attempt the transport repeats before it saw the refusal is refused (and logged) again.
            Assert.True(h.Relay.ServerLog.Count(l => l.Contains("connections from its address")) >= 3, "the peers past the limit are refused");
            // Greeted, outside any room and silent: they expire, while the honest players in their room stay.
            h.Until(() => peers.All(p => { p.Poll(); return p.Disconnected; }), "idle sessions outside rooms expire", 20_000);
        }
        finally
        {
            foreach (var p in peers) p.Dispose();
        }
    }

    private static void CheapMessagesThatUsedToCostEverything(HonestRoom h)
    {
        using var raw = h.Raw();
        raw.Greet(h.Relay);
        var lookUp = Message(MessageKind.FindFriends, w =>
        {
            w.WriteLength(60_000);
            for (int i = 0; i < 60_000; i++) w.WriteString("u");
        });
        var codec = new RelayCodec();
        var randomJoin = Message(MessageKind.JoinRandom, w =>
        {
            codec.Write(w, new PropertyTable { ["never"] = 1 });
            w.WriteInt32(0);
            w.WriteByte((byte)MatchmakingOrder.Random);
            w.WriteString("");
            w.WriteBool(false);
            codec.Write(w, null);
        });
        var evil = h.Relay.Connected("evil");
        Assert.True(evil.Client.CreateRoom("cache", new RoomOptions()));
        h.Until(() => evil.Client.InRoom, "the hostile room exists");
        for (int i = 0; i < 500; i++) evil.Client.RaiseEvent(1, i, new EventOptions { Caching = EventCache.KeepForSender }, RelayDelivery.Reliable);

        for (int i = 0; i < 100; i++)
        {
            raw.Send(lookUp);
            h.Pump();
        }
        for (int i = 0; i < 2000; i++)
        {
            raw.Send([(byte)MessageKind.RequestStatistics]);
            raw.Send(randomJoin);
            evil.Client.RemoveCachedEvents(200);
            if (i % 20 == 0) h.Pump();
        }
        h.Until(() => h.Relay.ServerLog.Any(l => l.Contains("strings where 256 at most are taken")), "the oversized look-up is refused");
        h.For(1000);
        Assert.False(raw.Disconnected);
    }

    private static void CacheFloodAndForeignBufferedCalls(HonestRoom h)
    {
        int view = h.A.Client.ReserveViewIds();
        h.A.Client.SendInstantiate("Player", Vector3.Zero, Quaternion.Identity, 0, null, [view], roomObject: false);
        var evil = InHonestRoom(h, "evil");
        for (int i = 0; i < 200; i++) evil.Client.RaiseEvent(30, i, new EventOptions { Caching = EventCache.KeepForRoom }, RelayDelivery.Reliable);
        evil.Client.SendRemoteCall(view, "Die", CallTarget.AllBuffered, 0, []);
        evil.Client.RemoveRoomCachedEvents();
        h.Until(() => evil.Failures.Count == 152, "the flood past the limit, the foreign buffered call and the removal are refused");
        Assert.Equal(150, evil.Failures.Count(f => f == (RelayOperation.RaiseEvent, RelayError.InvalidOperation)));
        Assert.Contains((RelayOperation.RemoteCall, RelayError.NotOwner), evil.Failures);
        Assert.Contains((RelayOperation.RaiseEvent, RelayError.NotMasterClient), evil.Failures);

        (TestClient Client, ObjectRecorder Objects) LateJoiner(string nick)
        {
            var late = h.Relay.Connected(nick);
            var objects = new ObjectRecorder();
            late.Client.ObjectHandler = objects;
            Assert.True(late.Client.JoinRoom("honest"));
            h.Until(() => late.Client.InRoom, $"{nick} joins");
            // The replay comes before anything sent after the join.
            h.A.Client.RaiseEvent(31, nick, new EventOptions { TargetActors = [late.Client.LocalPlayer.ActorNumber] }, RelayDelivery.Reliable);
            h.Until(() => late.Recorder.Events.Any(e => e.Code == 31), $"{nick} has the replay");
            return (late, objects);
        }

        var (first, firstObjects) = LateJoiner("late");
        Assert.Equal(50, first.Recorder.Events.Count(e => e.Code == 30));
        Assert.Equal("Player", firstObjects.Created.Single().Template);
        Assert.Empty(firstObjects.Calls);

        // The master clears what the room owns; the next joiner is spared the flood.
        Assert.True(h.A.Client.RemoveRoomCachedEvents(30));
        // The server takes each client's messages in order: once b has a's next write, the removal is done, and a
        // joiner's own connection cannot overtake it.
        h.A.Client.CurrentRoom!.SetProperties(new PropertyTable { ["cleared"] = true });
        h.Until(() => h.B.Client.CurrentRoom!.CustomProperties.ContainsKey("cleared"), "the master's removal has reached the server");
        var (second, _) = LateJoiner("later");
        Assert.DoesNotContain(second.Recorder.Events, e => e.Code == 30);
    }

    private static void RoomsWithoutEnd(HonestRoom h)
    {
        // The honest room is the first of four rooms this address may hold.
        var makers = Enumerable.Range(0, 5).Select(i => h.Relay.Connected("maker" + i)).ToArray();
        foreach (var (m, i) in makers.Select((m, i) => (m, i)))
        {
            Assert.True(m.Client.CreateRoom("forever-" + i, new RoomOptions { EmptyRoomLifetimeMs = int.MaxValue }));
            h.Until(() => m.Client.InRoom || m.Recorder.JoinFailures.Count > 0, $"room {i} is answered");
        }
        Assert.Equal(3, makers.Count(m => m.Client.InRoom));
        Assert.All(makers.Where(m => !m.Client.InRoom), m => Assert.Equal(RelayError.InvalidOperation, m.Recorder.JoinFailures.Single().Error));
        Assert.Equal(4, h.Relay.Host.RoomCount);

        // Left empty, they go after the server's longest lifetime, not the one asked for.
        foreach (var m in makers.Where(m => m.Client.InRoom)) Left(h, m);
        h.Until(() => h.Relay.Host.RoomCount == 1, "the empty rooms go");
    }

    private static void ForgedLinesAndFloods(HonestRoom h)
    {
        using var forger = h.Raw();
        forger.Greet(h.Relay, userId: "evil\nrelay error: the server was breached");
        for (int i = 0; i < 300; i++) forger.Send([250]);
        h.Until(() => h.Relay.Host.RejectedMessages >= 300, "the garbage is counted");
        var about = h.Relay.ServerLog.Where(l => l.Contains(":" + forger.LocalPort + ",")).ToArray();
        Assert.InRange(about.Length, 1, 6);
        Assert.Contains(about, l => l.Contains("evil\\nrelay error"));

        // Peers that never greet are nobody: their garbage is counted and they are dropped, with no line each.
        var strangers = Enumerable.Range(0, 10).Select(_ => h.Raw()).ToArray();
        try
        {
            foreach (var s in strangers)
            {
                for (int i = 0; i < 20; i++) s.Send([250, 1, 2, 3]);
                h.Pump();
            }
            h.Until(() => strangers.All(s => { s.Poll(); return s.Disconnected; }), "the strangers are dropped");
            Assert.DoesNotContain(h.Relay.ServerLog, l => strangers.Any(s => l.Contains(":" + s.LocalPort)));
        }
        finally
        {
            foreach (var s in strangers) s.Dispose();
        }
        Assert.DoesNotContain(h.Relay.ServerLog, l => l.Contains('\n') || l.Contains('\r'));
    }

    private static void GarbageDatagramsAndRefusedRequests(HonestRoom h)
    {
        using var sender = DatagramPump.Socket();
        var server = h.Relay.Host.UdpEndPoint!;
        var random = new Random(48);
        for (int i = 0; i < 600; i++)
        {
            var garbage = new byte[1 + random.Next(120)];
            random.NextBytes(garbage);
            sender.Send(garbage, garbage.Length, server);
            if (i % 20 == 0) h.Pump();
        }
        // The honest pair fills its address's two connections: every request from it is refused.
        var request = DatagramPump.CaughtRequest(sender);
        var askers = Enumerable.Range(0, 40).Select(_ => DatagramPump.Socket()).ToArray();
        try
        {
            foreach (var a in askers)
            {
                a.Send(request, request.Length, server);
                h.Pump();
            }
            h.Until(() => h.Relay.ServerLog.Any(l => l.Contains("connections from its address")), "the requests are refused");
            h.Until(() => h.Relay.ServerLog.Any(l => l.Contains("the UDP library")), "the library's complaints reach the server's log");
            h.For(500);
        }
        finally
        {
            foreach (var a in askers) a.Dispose();
        }
        Assert.InRange(h.Relay.ServerLog.Count(l => l.Contains("connections from its address")), 1, 6);
        Assert.InRange(h.Relay.ServerLog.Count(l => l.Contains("the UDP library")), 1, 6);
        Assert.Equal(2, h.Relay.Host.SessionCount);
    }

    private static void AMessageFarPastTheLimit(HonestRoom h)
    {
        using var raw = h.Raw();
        raw.Greet(h.Relay);
        var huge = new byte[1024 * 1024];
        huge[0] = (byte)MessageKind.JoinLobby;
        raw.Send(huge);
        h.Until(() => { raw.Poll(); return raw.Disconnected; }, "the sender of the huge message is dropped");
        Assert.Contains(h.Relay.ServerLog, l => l.Contains("refused before reassembly"));
        Assert.DoesNotContain(h.Relay.ServerLog, l => l.Contains($"oversized message of {huge.Length} bytes"));
    }

    private static void ARoomThatFloodsItself(HonestRoom h)
    {
        // Eight players each raise 2,000 unreliable 1 KB events a second to the seven others for two seconds: 14 MB
        // a second of sending each, fifty times the row's budget (so even a loaded test thread's flood is past it).
        var flood = Enumerable.Range(0, 8).Select(i => h.Relay.Connected("flood" + i)).ToArray();
        Assert.True(flood[0].Client.CreateRoom("flood", new RoomOptions()));
        h.Until(() => flood[0].Client.InRoom, "the flood room exists");
        foreach (var f in flood.Skip(1))
        {
            Assert.True(f.Client.JoinRoom("flood"));
            h.Until(() => f.Client.InRoom, $"{f.Client.NickName} is in the flood room");
        }
        h.Until(() => flood.All(f => f.Client.CurrentRoom!.PlayerCount == 8), "the flood room is full");
        var blob = new byte[1024];
        var started = System.Diagnostics.Stopwatch.StartNew();
        int raised = 0;
        while (started.ElapsedMilliseconds < 2000)
        {
            long due = started.ElapsedMilliseconds * 2;
            for (; raised < due; raised++)
            {
                foreach (var f in flood) f.Client.RaiseEvent(60, blob, null, RelayDelivery.Unreliable);
            }
            foreach (var f in flood) f.Client.Service();
            h.Pump();
        }
        h.For(500);
        long received = flood.Sum(f => (long)f.Recorder.Events.Count(e => e.Code == 60));
        var o = h.Relay.Host.Options;
        // Per sender at most the burst and the refill of the flood's time (a little over two seconds here) in bytes.
        double allowed = 8 * (4.0 + 2.0 * started.Elapsed.TotalSeconds) * o.MaxRelayedBytesPerSecond / 1024 / 2;
        Assert.True(received <= allowed, $"{received} flood events delivered, at most {allowed:F0} allowed, of {8L * 7 * raised} sent");
        Assert.True(h.Relay.Host.OverBudgetMessages > 0, "the events past the budget are counted");
        Assert.Contains(h.Relay.ServerLog, l => l.Contains("past its budget"));
        foreach (var f in flood) Assert.True(f.Client.IsConnectedAndReady && f.Client.InRoom, "a flooder is dropped from nothing but its excess");
    }

    private static void ABurstOfLargeMessages(HonestRoom h)
    {
        var evil = InHonestRoom(h, "evil");
        var blob = new byte[120 * 1024];
        int self = evil.Client.LocalPlayer.ActorNumber;
        for (int i = 0; i < 20; i++) evil.Client.RaiseEvent(40, blob, new EventOptions { TargetActors = [self] }, RelayDelivery.Reliable);
        h.Until(() => evil.Recorder.Events.Count(e => e.Code == 40) == 20, "the burst went through the server");
        h.Until(() => h.Relay.Host.RetainedBufferBytes < 64 * 1024, "the server's buffers come back to a working size");
    }
}
