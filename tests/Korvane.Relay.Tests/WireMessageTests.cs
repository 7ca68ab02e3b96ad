/*
 * Holds one encoded sample per message kind and runs the set through several checks: reading and
 * rewriting, cutting short, adding a stray byte, and sending damaged copies to a running server.
 * Encode and Decode do the work for a known message type, and Of wraps both into a Sample so that
 * theories can treat all kinds alike. All is the common source, so a new kind needs an entry
 * there. The last tests cover greetings with another protocol version and the optional flag on
 * friend look-ups.
 */
using System.Numerics;
using Korvane.Relay.Chat;
using Korvane.Relay.Protocol;
using Korvane.Relay.Protocol.Messages;
using Korvane.Relay.Server;
using Korvane.Relay.Values;

namespace Korvane.Relay.Tests;

/// <summary>Every wire message kind: written and read back by its own type, and refused whole when cut short or
/// followed by stray bytes, in the reader and by a live server.</summary>
public class WireMessageTests
{
    private static readonly RelayCodec Codec = new();

    /// <summary>A kind's sample as written, and a function that reads such bytes with the kind's type and writes
    /// what it read again.</summary>
    public sealed class Sample
    {
        /// <summary>
        /// The function closes over the message type that Of was called with, which is how a list
        /// of unlike messages can be read back without knowing the type of each.
        /// </summary>
        internal Sample(MessageKind kind, byte[] bytes, Func<byte[], byte[]> readAndRewrite) =>
            (Kind, Bytes, ReadAndRewrite) = (kind, bytes, readAndRewrite);

        internal MessageKind Kind { get; }
        internal byte[] Bytes { get; }
        internal Func<byte[], byte[]> ReadAndRewrite { get; }

        /// <summary>
        /// Gives a theory case a readable name, the kind, in test output.
        /// </summary>
        public override string ToString() => Kind.ToString();
    }

    /// <summary>
    /// The result starts with the kind byte, followed by the body; Decode and the tests that look
    /// at the first byte rely on that.
    /// </summary>
    private static byte[] Encode<T>(T message) where T : struct, IRelayMessage =>
        WireMessage.Write(new RelayWriter(), message, Codec).ToArray();

    private static T Decode<T>(byte[] bytes) where T : struct, IRelayMessage
    {
        var r = new RelayReader(bytes);
        // The kind byte has to be consumed here because Read starts at the body. A mismatch throws
        // a different exception type from the one for bad data, so Assert.Throws, which wants the
        // exact type, cannot take a mix-up in the tests for a refusal.
        if (r.ReadByte() != (byte)T.Kind) throw new InvalidOperationException("written under another kind");
        return WireMessage.Read<T>(r, Codec);
    }

    private static Sample Of<T>(T message) where T : struct, IRelayMessage => new(T.Kind, Encode(message), b => Encode(Decode<T>(b)));

    private static PropertyTable Table(string key, object value) => new() { [key] = value };

    /// <summary>
    /// The_decoded_side_holds_what_was_sent compares several of these values literally, among them
    /// 8, 1500, 700 and the two team keys, so a change here has to be made there as well.
    /// </summary>
    private static RoomOptions Options() => new()
    {
        MaxPlayers = 8, IsOpen = false, IsVisible = true, CleanUpAfterLeavers = false, ShareUserIds = true, EchoPropertyChanges = false,
        PlayerLifetimeMs = 1500, EmptyRoomLifetimeMs = 700, Lobby = "ranked", PropertiesListedInLobby = ["map", "mode"],
        Properties = Table("map", "arena"), AddOnlyKeys = ["rTs1"], TeamKeys = [new("rTs1", 1), new("rTs2", 2)],
    };

    /// <summary>
    /// Names and flags follow from the number: actor 1 is ann1, u1 and active, actor 2 is ann2, u2
    /// and inactive, so a list of both covers either state of the flag.
    /// </summary>
    private static PlayerEntry Player(int actor) => new()
    {
        Actor = actor, NickName = "ann" + actor, UserId = "u" + actor, IsInactive = actor % 2 == 0, Properties = Table("team", actor),
    };

    private static readonly RelayedValue Args = RelayedValue.Of(new object?[] { 7, "shot", null });

    /// <summary>
    /// An iterator, so each call builds and encodes the samples afresh. Keep exactly one entry per
    /// kind: the tests pick entries with Single, which throws on a second one.
    /// </summary>
    public static IEnumerable<Sample> All()
    {
        // client to server
        yield return Of(HelloMessage.For(SessionKind.Chat, "app", "v2", "eu", "ann", "u1"));
        // The number is beyond 32 bits, so a field narrowed on the way would not write the same
        // bytes again.
        yield return Of(new PingMessage { ClientMicros = 123_456_789_012 });
        yield return Of(new JoinLobbyMessage { Lobby = "ranked" });
        yield return Of(new LeaveLobbyMessage());
        yield return Of(new CreateRoomMessage { Name = "r1", Options = Options(), PlayerProperties = Table("hat", 3) });
        yield return Of(new JoinRoomMessage { Name = "r1", Mode = JoinMode.JoinOrCreate, Options = Options(), PlayerProperties = Table("hat", 1) });
        yield return Of(new JoinRandomMessage
        {
            Expected = Table("map", "arena"), ExpectedMaxPlayers = 8, Order = MatchmakingOrder.RoundRobin, Lobby = "ranked",
            Create = true, Name = "fresh", Options = Options(), PlayerProperties = Table("hat", 2),
        });
        yield return Of(new LeaveRoomMessage { BecomeInactive = true });
        yield return Of(new SetPropertiesMessage { Target = 2, Properties = Table("score", 5), Expected = Table("score", 4) });
        yield return Of(new AddToPropertyMessage { Target = 3, Key = "kills", Amount = 2L });
        yield return Of(new SetRoomStateMessage { Mask = 13, IsOpen = true, IsVisible = false, MaxPlayers = 12, LobbyKeys = ["map"] });
        yield return Of(new RaiseEventMessage
        {
            Code = 121, Receivers = EventReceivers.Master, TargetActors = [2, 3], Caching = EventCache.KeepForRoom,
            Payload = RelayedValue.Of(Table("k", new[] { 1, 2 })),
        });
        yield return Of(new RemoveCachedEventsMessage { AnyCode = false, Code = 106 });
        yield return Of(new ClearOwnCacheMessage());
        yield return Of(new InstantiateMessage
        {
            ViewIds = [1001, 1002], RoomObject = true, Template = "Soldier", Position = new Vector3(1, 2, 3),
            Rotation = new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), Group = 4, Data = RelayedValue.Of(new object?[] { "kit", 2 }),
        });
        yield return Of(new DestroyMessage { ViewId = 1001 });
        yield return Of(new RemoteCallMessage { ViewId = 1001, Method = "TakeDamage", Target = CallTarget.Player, TargetActor = 2, Arguments = Args });
        yield return Of(new StreamsMessage
        {
            Updates = [new StreamUpdate { ViewId = 1001, Values = Args }, new StreamUpdate { ViewId = 1002, Values = RelayedValue.Of(new object?[] { Vector3.One }) }],
        });
        yield return Of(new SetMasterMessage { Actor = 4 });
        yield return Of(new DisconnectPlayerMessage { Actor = 5 });
        // ByName stays unset on purpose of the cutting test: with it the bytes end in a flag of 1,
        // and removing that byte would leave a valid look-up by id instead of a broken message.
        yield return Of(new FindFriendsMessage { UserIds = ["u1", "u2"] });
        yield return Of(new RequestStatisticsMessage());
        yield return Of(new SetNickMessage { NickName = "bob" });
        yield return Of(new ChatSubscribeMessage { Channels = ["lobby", "clan"], History = 5 });
        yield return Of(new ChatUnsubscribeMessage { Channels = ["clan"] });
        yield return Of(new ChatPublishMessage { Channel = "lobby", Message = RelayedValue.Of("hello") });
        yield return Of(new ChatPrivateMessage { Target = "u2", Message = RelayedValue.Of(Table("text", "psst")) });
        yield return Of(new ChatSetStatusMessage { Status = ChatStatus.Busy, HasMessage = true, Message = RelayedValue.Of("in a match") });
        yield return Of(new ChatAddFriendsMessage { UserIds = ["u3"] });
        yield return Of(new ChatRemoveFriendsMessage { UserIds = ["u3", "u4"] });

        // server to client
        yield return Of(new WelcomeMessage { UserId = "u1", ServerMicros = 9_876_543_210, Region = "eu" });
        yield return Of(new PongMessage { ClientMicros = 11, ServerMicros = 22 });
        yield return Of(new LobbyJoinedMessage { Lobby = "ranked" });
        yield return Of(new LobbyLeftMessage());
        // The two entries take opposite values for each flag, and one has a table where the other
        // has null, so both forms are written.
        yield return Of(new RoomListMessage
        {
            Full = true,
            Rooms =
            [
                new RoomListEntry { Name = "r1", IsOpen = true, IsVisible = false, Removed = false, PlayerCount = 3, MaxPlayers = 8, Properties = Table("map", "arena") },
                new RoomListEntry { Name = "r2", IsOpen = false, IsVisible = true, Removed = true, PlayerCount = 0, MaxPlayers = 0, Properties = null },
            ],
        });
        yield return Of(new StatisticsMessage { Statistics = new RelayServiceStatistics(1, 2, 3, 4) });
        yield return Of(new RoomJoinedMessage
        {
            Created = true, Name = "r1", Options = Options(), Properties = Table("round", 2), MasterActor = 1, LocalActor = 2,
            Players = [Player(1), Player(2)],
        });
        yield return Of(new JoinFailedMessage { Operation = RelayOperation.JoinRandomRoom, Error = RelayError.NoMatchFound, Message = "no room matches" });
        yield return Of(new RoomLeftMessage());
        yield return Of(new PlayerJoinedMessage { Player = Player(3), Rejoined = true });
        yield return Of(new PlayerLeftMessage { Actor = 3, BecameInactive = true });
        yield return Of(new PropertiesChangedMessage { Target = 0, Sender = 2, Changed = Table("round", 3) });
        yield return Of(new RoomStateChangedMessage { Sender = 1, IsOpen = false, IsVisible = true, MaxPlayers = 6, LobbyKeys = ["map", "mode"] });
        yield return Of(new MasterChangedMessage { Actor = 2 });
        yield return Of(new OperationFailedMessage { Operation = RelayOperation.Instantiate, Error = RelayError.NotOwner, Detail = 1001, Message = "not yours" });
        yield return Of(new EventMessage { Code = 106, Sender = 2, Payload = RelayedValue.Of(Table("killer", "ann")) });
        yield return Of(new InstantiatedMessage
        {
            Creator = 2, Owner = 0, ViewIds = [5, 6], Template = "Drop", Position = new Vector3(-1, 0, 4), Rotation = Quaternion.Identity,
            Group = 1, Timestamp = -5, Data = RelayedValue.Of(new object?[] { 1.5 }),
        });
        yield return Of(new DestroyedMessage { ViewId = 5, Sender = 2 });
        yield return Of(new RemoteCallRelayedMessage { Sender = 2, Timestamp = 77, ViewId = 1001, Method = "SetTeam", Arguments = Args });
        yield return Of(new StreamsRelayedMessage { Sender = 2, Timestamp = 78, Updates = [new StreamUpdate { ViewId = 2001, Values = Args }] });
        yield return Of(new FriendListMessage { Friends = [new FriendStatus("u1", true, "r1"), new FriendStatus("u9", false, "")] });
        yield return Of(new NickChangedMessage { Actor = 2, NickName = "bobby" });
        // The two arrays run in parallel, one answer per channel, and the empty name shows that a
        // zero-length string keeps its place.
        yield return Of(new ChatSubscribedMessage { Channels = ["lobby", ""], Joined = [true, false] });
        yield return Of(new ChatUnsubscribedMessage { Channels = ["lobby"] });
        yield return Of(new ChatMessagesMessage
        {
            Channel = "lobby",
            Lines = [new ChatLine { Sender = "u1", Message = RelayedValue.Of("hi") }, new ChatLine { Sender = "u2", Message = RelayedValue.Of(3) }],
        });
        yield return Of(new ChatPrivateMessageMessage { Sender = "u1", Target = "u2", Message = RelayedValue.Of("psst") });
        yield return Of(new ChatStatusMessage { User = "u2", Status = ChatStatus.Away, HasMessage = true, Message = RelayedValue.Of("brb") });
        yield return Of(new ChatUserSubscribedMessage { Channel = "lobby", User = "u3" });
        yield return Of(new ChatUserUnsubscribedMessage { Channel = "lobby", User = "u3" });
    }

    public static TheoryData<Sample> Samples() => new(All());

    [Fact]
    public void Every_kind_has_one_sample()
    {
        // The first assertion finds a kind listed twice; the second compares sorted lists, so a
        // member added to MessageKind without a sample fails here before it can slip past the
        // other theories.
        var kinds = All().Select(s => s.Kind).ToList();
        Assert.Equal(kinds.Count, kinds.Distinct().Count());
        Assert.Equal(Enum.GetValues<MessageKind>().Order(), kinds.Order());
    }

    [Theory]
    [MemberData(nameof(Samples))]
    public void A_message_read_back_writes_the_same_bytes(Sample sample)
    {
        Assert.Equal((byte)sample.Kind, sample.Bytes[0]);
        // Bytes are compared rather than messages, since arrays and tables inside a struct would
        // not reliably compare by content.
        Assert.Equal(sample.Bytes, sample.ReadAndRewrite(sample.Bytes));
    }

    [Theory]
    [MemberData(nameof(Samples))]
    public void A_message_cut_short_or_followed_by_stray_bytes_is_refused(Sample sample)
    {
        // Cutting starts at one so that the kind byte survives and the body reader is what fails.
        // A message of five bytes is tried at lengths 1 to 4, and one without a body skips the
        // loop.
        for (int length = 1; length < sample.Bytes.Length; length++)
            Assert.Throws<RelayFormatException>(() => sample.ReadAndRewrite(sample.Bytes[..length]));
        // The stray byte is 0, not 1, because a 1 after a friend look-up or its answer is the
        // by-name flag and would be accepted.
        var e = Assert.Throws<RelayFormatException>(() => sample.ReadAndRewrite([.. sample.Bytes, 0]));
        Assert.Contains("unexpected trailing bytes", e.Message);
    }

    [Fact]
    public void The_decoded_side_holds_what_was_sent()
    {
        // Rewriting equal bytes would not reveal two fields swapped alike by writer and reader, so
        // the values themselves are checked here.
        var joined = Decode<RoomJoinedMessage>(All().Single(s => s.Kind == MessageKind.RoomJoined).Bytes);
        Assert.Equal((true, "r1", 1, 2), (joined.Created, joined.Name, joined.MasterActor, joined.LocalActor));
        Assert.Equal((8, false, 1500, 700, "ranked"), (joined.Options.MaxPlayers, joined.Options.IsOpen, joined.Options.PlayerLifetimeMs,
            joined.Options.EmptyRoomLifetimeMs, joined.Options.Lobby));
        Assert.Equal(["map", "mode"], joined.Options.PropertiesListedInLobby!);
        Assert.Equal([new RoomTeamKey("rTs1", 1), new RoomTeamKey("rTs2", 2)], joined.Options.TeamKeys!);
        Assert.Equal([(1, "ann1", "u1", false, 1), (2, "ann2", "u2", true, 2)],
            joined.Players.Select(p => (p.Actor, p.NickName, p.UserId, p.IsInactive, (int)p.Properties!["team"]!)));

        // What the server relays stays encoded there and is decoded only by the receiving client.
        var raised = Decode<RaiseEventMessage>(All().Single(s => s.Kind == MessageKind.RaiseEvent).Bytes);
        Assert.True(raised.Payload.IsEncoded);
        Assert.Equal((121, EventReceivers.Master, EventCache.KeepForRoom), (raised.Code, raised.Receivers, raised.Caching));
        Assert.Equal([2, 3], raised.TargetActors);
        // The still encoded payload goes straight into another message, as a relay would pass it.
        // The same codec now decodes it, so it is the message type being read that decides whether
        // a payload stays encoded.
        var relayed = Decode<EventMessage>(Encode(new EventMessage { Code = 121, Sender = 3, Payload = raised.Payload }));
        Assert.False(relayed.Payload.IsEncoded);
        Assert.Equal(new[] { 1, 2 }, ((PropertyTable)relayed.Payload.Value!)["k"]);
    }

    /// <summary>Every message a client may send, cut short by a byte (or, with no body, followed by one): what a
    /// live server must refuse, per session kind.</summary>
    private static (byte[] Packet, SessionKind Session)[] Attacks()
    {
        var attacks = new List<(byte[], SessionKind)>();
        // Kinds numbered below 64 are taken as the client's. Hello is left out because it belongs
        // to a peer that has not been greeted, and the live test sends a broken one separately.
        foreach (var s in All().Where(s => (byte)s.Kind < 64 && s.Kind != MessageKind.Hello))
        {
            // A message that is nothing but its kind byte cannot be cut without becoming empty, so
            // it gets an extra 0 instead. Three bytes, for example, become the first two.
            byte[] packet = s.Bytes.Length > 1 ? s.Bytes[..^1] : [.. s.Bytes, 0];
            // The range depends on the chat requests lying together in MessageKind; one placed
            // outside it would go to the game session.
            bool chat = s.Kind is >= MessageKind.ChatSubscribe and <= MessageKind.ChatRemoveFriends;
            attacks.Add((packet, chat ? SessionKind.Chat : SessionKind.Game));
        }
        return attacks.ToArray();
    }

    [Fact]
    public void A_live_server_refuses_every_kind_malformed_and_goes_on_serving()
    {
        using var relay = new Relay();
        var c = relay.Room("alive", new RoomOptions { Properties = new PropertyTable { ["score"] = 1 } }, "a", "b");
        using var game = relay.Raw();
        game.Send(RawPeer.Hello());
        using var chat = relay.Raw();
        chat.Send(Encode(HelloMessage.For(SessionKind.Chat, "korvane", "v1", "eu", "raw", "chatter")));
        // This peer sends no greeting yet, so that its first message can be the broken one.
        using var fresh = relay.Raw();
        relay.Until(() =>
        {
            // The raw peers are polled inside the condition because their received messages are
            // read here. Both must be welcomed before the damaged messages go out, so that each is
            // judged within an established session.
            game.Poll();
            chat.Poll();
            return game.Received.Any(m => m[0] == (byte)MessageKind.Welcome) && chat.Received.Any(m => m[0] == (byte)MessageKind.Welcome);
        }, "both raw peers are greeted");

        var attacks = Attacks();
        foreach (var (packet, session) in attacks) (session == SessionKind.Chat ? chat : game).Send(packet);
        var hello = RawPeer.Hello();
        fresh.Send(hello[..^1]);
        // One more than the list, for the cut greeting from the fresh peer.
        int expected = attacks.Length + 1;
        relay.Until(() => relay.Host.RejectedMessages >= expected, $"{expected} malformed messages are refused");
        // The wait ends as soon as the count is reached or passed; this exact comparison then
        // catches a message counted twice.
        Assert.Equal(expected, relay.Host.RejectedMessages);
        // Every refusal is counted; the log takes a few lines per peer, and none for a peer that never greeted,
        // which is dropped instead.
        int chatAttacks = attacks.Count(a => a.Session == SessionKind.Chat);
        // The character after the port is part of the match, so port 5012 is not found in a line
        // about 50123.
        int LinesAbout(RawPeer p) => relay.ServerLog.Count(l => l.Contains("rejected a message from peer")
            && (l.Contains($":{p.LocalPort},") || l.Contains($":{p.LocalPort})")));
        // At most five lines are expected per peer: seven refusals would give five, three would
        // give three.
        Assert.Equal(Math.Min(5, attacks.Length - chatAttacks), LinesAbout(game));
        Assert.Equal(Math.Min(5, chatAttacks), LinesAbout(chat));
        relay.Until(() => { fresh.Poll(); return fresh.Disconnected; }, "the peer whose greeting was broken is dropped");
        Assert.Equal(0, LinesAbout(fresh));

        // Two ordinary clients in a room prove that the refusals did not disturb others, and the
        // room's score must still be the 1 it started with.
        c[0].Client.RaiseEvent(5, "still here", null, RelayDelivery.Reliable);
        relay.Until(() => c[1].Recorder.Events.Count == 1, "the room still relays");
        Assert.Equal(1, c[1].Client.CurrentRoom!.CustomProperties["score"]);
        // The peer that sent the damaged game messages now sends a correct one, and the answer
        // shows that its session is still usable.
        game.Send(Encode(new JoinLobbyMessage { Lobby = "" }));
        relay.Until(() => { game.Poll(); return game.Received.Any(m => m[0] == (byte)MessageKind.LobbyJoined); }, "the raw peer still gets answers");
        Assert.False(game.Disconnected || chat.Disconnected);
    }

    [Fact]
    public void A_greeting_in_the_protocol_before_team_keys_is_turned_away_with_the_servers_version()
    {
        using var relay = new Relay();
        using var older = relay.Raw();
        var hello = HelloMessage.For(SessionKind.Game, "korvane", "v1", "eu", "raw", "");
        // The message is a struct held in a local variable, so the version can be changed in place
        // before encoding; the rest of the greeting stays correct and the version is the only
        // reason to refuse it.
        hello.Version = 1;
        older.Send(Encode(hello));
        relay.Until(() => { older.Poll(); return older.Disconnected; }, "the older peer is closed");
        Assert.Contains(relay.ServerLog, l => l.Contains("protocol 1"));
        Assert.DoesNotContain(older.Received, m => m[0] == (byte)MessageKind.Welcome);
    }

    [Fact]
    public void A_look_up_by_name_and_its_answer_are_the_by_id_bytes_with_a_flag_after_so_older_peers_keep_their_format()
    {
        string[] names = ["ann", "bob"];
        // The flag byte exists only when ByName is set. Without it the bytes end after the names,
        // and reading such a message gives false, as the next assertion checks.
        Assert.Equal([.. Encode(new FindFriendsMessage { UserIds = names }), 1], Encode(new FindFriendsMessage { UserIds = names, ByName = true }));
        Assert.False(Decode<FindFriendsMessage>(Encode(new FindFriendsMessage { UserIds = names })).ByName);

        FriendStatus[] found = [new("ann", true, "ruins"), new("bob", false, "")];
        byte[] byId = Encode(new FriendListMessage { Friends = found });
        byte[] byName = Encode(new FriendListMessage { Friends = found, ByName = true });
        Assert.Equal([.. byId, 1], byName);
        // One flag at the end of the list speaks for all its entries: reading copies it to each
        // friend, although the statuses were built without it.
        Assert.All(Decode<FriendListMessage>(byName).Friends, f => Assert.True(f.ByName));
        Assert.All(Decode<FriendListMessage>(byId).Friends, f => Assert.False(f.ByName));
    }
}
