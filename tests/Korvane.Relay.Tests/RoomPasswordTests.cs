/*
 * Puts password-protected rooms through a live relay server with several clients: listing,
 * joining, returning to a kept slot, and the limits on wrong guesses per connection and per
 * address. A client call only sends a request, so the code then waits with relay.Until for the
 * answer to show in the client's state or its Recorder. Attempt folds one such request and wait
 * into a single result for the guess-limit cases. The message format case needs no server: it
 * compares the bytes that Encode and Decode write and read.
 */
using Korvane.Relay.Protocol;
using Korvane.Relay.Protocol.Messages;
using Korvane.Relay.Server;
using Korvane.Relay.Values;

namespace Korvane.Relay.Tests;

/// <summary>Password rooms: the server alone holds the password, checks it at the join and never lists or logs it;
/// the wire stays readable by peers that know no passwords.</summary>
public class RoomPasswordTests
{
    /// <summary>
    /// The guess "hunter-8" differs from this by its last character and "HUNTER-7" by case alone,
    /// so a partial or case-blind comparison would be caught.
    /// </summary>
    private const string Secret = "hunter-7";
    private static readonly RelayCodec Codec = new();

    /// <summary>
    /// PlayerLifetimeMs holds the slot of a player who leaves as inactive, so the return case needs
    /// it to outlast the time away. With maxPlayers left at 0 the room still takes the three
    /// players of the guess-limit cases.
    /// </summary>
    private static RoomOptions Vault(int maxPlayers = 0) => new()
    {
        MaxPlayers = maxPlayers, Password = Secret, EmptyRoomLifetimeMs = 5_000, PlayerLifetimeMs = 10_000,
        Properties = new PropertyTable { ["map"] = "arena", ["rPsw"] = "" }, PropertiesListedInLobby = ["map", "rPsw"],
    };

    /// <summary>
    /// Searches keys as well as values, by their ToString text and with exact case; a null value
    /// counts as empty text.
    /// </summary>
    private static bool Mentions(PropertyTable table, string text) =>
        table.Any(kv => kv.Key.ToString()!.Contains(text, StringComparison.Ordinal) || (kv.Value?.ToString() ?? "").Contains(text, StringComparison.Ordinal));

    [Fact]
    public void Three_clients_a_password_room_is_listed_as_private_entered_only_with_its_password_and_passed_by_random_joins()
    {
        using var relay = new Relay();
        var owner = relay.Connected("ann");
        var bob = relay.Connected("bob");
        var cid = relay.Connected("cid");
        Assert.True(bob.Client.JoinLobby());
        Assert.True(cid.Client.JoinLobby());
        relay.Until(() => bob.Client.InLobby && cid.Client.InLobby, "both watchers are in the lobby");
        Assert.True(owner.Client.CreateRoom("vault", Vault()));
        relay.Until(() => owner.Client.InRoom, "the password room exists");
        relay.Until(() => bob.Client.RoomList.Any(r => r.Name == "vault") && cid.Client.RoomList.Any(r => r.Name == "vault"),
            "both lobbies list the room");
        foreach (var watcher in new[] { bob, cid })
        {
            LobbyRoom listed = watcher.Client.RoomList.Single(r => r.Name == "vault");
            Assert.True(listed.HasPassword);
            Assert.False(Mentions(listed.CustomProperties, Secret));
        }

        // A random join does not land in it, whatever it expects.
        Assert.True(cid.Client.JoinRandomRoom(new PropertyTable { ["map"] = "arena" }));
        relay.Until(() => cid.Recorder.JoinFailures.Count == 1, "the random join is answered");
        Assert.Equal(RelayError.NoMatchFound, cid.Recorder.JoinFailures[0].Error);

        // A missing, empty, nearly right and wrongly cased password get the same answer. The
        // default limits on wrong guesses must allow for these tries, as the right password has to
        // be accepted on the same connection afterwards.
        foreach (string? wrong in new[] { null, "", "hunter-8", "HUNTER-7" })
        {
            int before = bob.Recorder.JoinFailures.Count;
            Assert.True(bob.Client.JoinRoom("vault", wrong));
            relay.Until(() => bob.Recorder.JoinFailures.Count == before + 1, $"the join with '{wrong}' is answered");
            Assert.Equal(RelayError.WrongPassword, bob.Recorder.JoinFailures[^1].Error);
            Assert.False(bob.Client.InRoom);
        }
        Assert.True(bob.Client.JoinRoom("vault", Secret));
        relay.Until(() => bob.Client.InRoom && owner.Client.CurrentRoom!.PlayerCount == 2, "the right password lets bob in");
        Assert.False(Mentions(bob.Client.CurrentRoom!.CustomProperties, Secret));

        // Still private in the listing after it changed, and the password is in no line of the server's log.
        relay.Until(() => cid.Client.RoomList.Any(r => r.Name == "vault" && r.PlayerCount == 2), "the listing shows two players");
        Assert.True(cid.Client.RoomList.Single(r => r.Name == "vault").HasPassword);
        Assert.DoesNotContain(relay.ServerLog, l => l.Contains(Secret, StringComparison.Ordinal));
    }

    [Fact]
    public void A_full_password_room_answers_room_full_only_to_the_right_password_and_a_returning_player_needs_only_its_slot()
    {
        using var relay = new Relay();
        var owner = relay.Connected("ann");
        var bob = relay.Connected("bob");
        var cid = relay.Connected("cid");
        // Ann and bob fill both places, so cid can only be refused; the error he gets shows which
        // check runs first.
        Assert.True(owner.Client.CreateRoom("vault", Vault(maxPlayers: 2)));
        relay.Until(() => owner.Client.InRoom, "the room exists");
        Assert.True(bob.Client.JoinRoom("vault", Secret));
        relay.Until(() => bob.Client.InRoom, "bob joins");

        Assert.True(cid.Client.JoinRoom("vault", "nope"));
        relay.Until(() => cid.Recorder.JoinFailures.Count == 1, "the wrong password is answered");
        Assert.True(cid.Client.JoinRoom("vault", Secret));
        relay.Until(() => cid.Recorder.JoinFailures.Count == 2, "the right password is answered");
        // The password is judged before the space: "nope" gives WrongPassword although the room is
        // full too, and only the right one gets as far as RoomFull.
        Assert.Equal([RelayError.WrongPassword, RelayError.RoomFull], cid.Recorder.JoinFailures.Select(f => f.Error));

        Assert.True(bob.Client.LeaveRoom(becomeInactive: true));
        relay.Until(() => !bob.Client.InRoom && bob.Client.IsConnectedAndReady, "bob steps out keeping his slot");
        Assert.True(bob.Client.ReturnToRoom("vault"));
        relay.Until(() => bob.Client.InRoom, "bob returns with his slot's secret alone");
    }

    [Fact]
    public void Join_or_create_makes_a_password_room_that_asks_the_next_joiner_for_it()
    {
        using var relay = new Relay(udp: false);
        var owner = relay.Connected("ann");
        var bob = relay.Connected("bob");
        Assert.True(owner.Client.JoinRoomOrCreate("vault", Vault()));
        relay.Until(() => owner.Client.InRoom, "the room is made");
        // The room exists by now, so these options create nothing; their Password, unset here, is
        // what the server holds against the room's.
        Assert.True(bob.Client.JoinRoomOrCreate("vault", new RoomOptions()));
        relay.Until(() => bob.Recorder.JoinFailures.Count == 1, "bob's join without the password is answered");
        Assert.Equal(RelayError.WrongPassword, bob.Recorder.JoinFailures[0].Error);
        Assert.True(bob.Client.JoinRoomOrCreate("vault", new RoomOptions { Password = Secret }));
        relay.Until(() => bob.Client.InRoom, "bob's join with it enters");
    }

    [Fact]
    public void Wrong_passwords_past_the_limit_lock_that_connection_out_of_password_rooms_until_the_window_ends()
    {
        // The server's clock runs on with the wall but can be moved on at once past the window.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        // Read by the Clock lambda and raised by the test, possibly on different threads, hence
        // Interlocked. Elapsed.Ticks are 100 ns each, so dividing by 10 gives microseconds, and
        // adding 31_000_000 moves the clock 31 s, just past the 30 s window, without waiting.
        long skippedMicros = 0;
        var options = new RelayServerOptions
        {
            MaxWrongPasswords = 3, WrongPasswordWindowMs = 30_000,
            Clock = () => wall.Elapsed.Ticks / 10 + Interlocked.Read(ref skippedMicros),
        };
        using var relay = new Relay(options: options);
        var owner = relay.Connected("ann");
        var bob = relay.Connected("bob");
        var cid = relay.Connected("cid");
        Assert.True(owner.Client.CreateRoom("vault", Vault()));
        relay.Until(() => owner.Client.InRoom, "the password room exists");

        // Select is lazy, so the joins run one after another as Assert.Equal walks the sequence,
        // each waiting for its answer. With MaxWrongPasswords at 3, all three are still judged and
        // the lock starts with the next try.
        Assert.Equal([RelayError.WrongPassword, RelayError.WrongPassword, RelayError.WrongPassword],
            new[] { "a", "b", "c" }.Select(p => Attempt(relay, bob, p)));
        // Past the limit even the right password is not looked at for this connection...
        Assert.Equal(RelayError.TooManyAttempts, Attempt(relay, bob, Secret));
        Assert.False(bob.Client.InRoom);
        // ...while another connection's first wrong guess and its right password are judged as always.
        Assert.Equal(RelayError.WrongPassword, Attempt(relay, cid, "d"));
        Assert.Equal(RelayError.Ok, Attempt(relay, cid, Secret));

        Interlocked.Add(ref skippedMicros, 31_000_000);
        Assert.Equal(RelayError.Ok, Attempt(relay, bob, Secret));
        relay.Until(() => owner.Client.CurrentRoom!.PlayerCount == 3, "ann sees both joiners");
        Assert.DoesNotContain(relay.ServerLog, l => l.Contains(Secret, StringComparison.Ordinal));
    }

    [Fact]
    public void A_guesser_who_reconnects_carries_his_addresss_wrong_passwords_which_its_other_players_share_until_the_window_ends()
    {
        // The two limits are set apart so that each can be hit alone: 3 guesses exhaust a
        // connection while the address still has 2 of its 5 left.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        long skippedMicros = 0;
        var options = new RelayServerOptions
        {
            MaxWrongPasswords = 3, MaxWrongPasswordsPerAddress = 5, WrongPasswordWindowMs = 30_000,
            Clock = () => wall.Elapsed.Ticks / 10 + Interlocked.Read(ref skippedMicros),
        };
        using var relay = new Relay(options: options);
        var owner = relay.Connected("ann");
        Assert.True(owner.Client.CreateRoom("vault", Vault()));
        relay.Until(() => owner.Client.InRoom, "the password room exists");

        var first = relay.Connected("mallory");
        // The fourth try is refused without being counted: the address stands at 3 afterwards, not
        // 4, which is why two more wrong guesses are still judged below.
        Assert.Equal([RelayError.WrongPassword, RelayError.WrongPassword, RelayError.WrongPassword, RelayError.TooManyAttempts],
            new[] { "a", "b", "c", "d" }.Select(p => Attempt(relay, first, p)));
        first.Client.Disconnect();
        // Only ann's session is left, so the next connection cannot be mixed up with the old one.
        relay.Until(() => relay.Host.SessionCount == 1, "the first connection is gone");

        // A new connection from the same address: a fresh connection's allowance, but the address's is nearly spent.
        var second = relay.Connected("mallory");
        // Guesses e and f bring the address to 5 of 5 while this connection is only at 2 of 3, so
        // it is the address limit that turns the right password away.
        Assert.Equal([RelayError.WrongPassword, RelayError.WrongPassword, RelayError.TooManyAttempts],
            new[] { "e", "f", Secret }.Select(p => Attempt(relay, second, p)));
        // Every player behind the address shares the address's allowance, the right password included.
        var housemate = relay.Connected("bob");
        Assert.Equal(RelayError.TooManyAttempts, Attempt(relay, housemate, Secret));

        Interlocked.Add(ref skippedMicros, 31_000_000);
        Assert.Equal(RelayError.Ok, Attempt(relay, housemate, Secret));
        Assert.Equal(RelayError.Ok, Attempt(relay, second, Secret));
        relay.Until(() => owner.Client.CurrentRoom!.PlayerCount == 3, "ann sees both joiners");
    }

    private static byte[] Encode<T>(T message) where T : struct, IRelayMessage => WireMessage.Write(new RelayWriter(), message, Codec).ToArray();

    /// <summary>
    /// Reads back what Encode wrote: the first byte is the message kind and must be consumed before
    /// WireMessage.Read, which goes on from there.
    /// </summary>
    private static T Decode<T>(byte[] bytes) where T : struct, IRelayMessage
    {
        var r = new RelayReader(bytes);
        Assert.Equal((byte)T.Kind, r.ReadByte());
        return WireMessage.Read<T>(r, Codec);
    }

    [Fact]
    public void The_password_ends_a_create_or_join_message_so_messages_without_one_keep_the_older_format()
    {
        // The bytes of the password alone, as WriteString lays them out. Appending them to the
        // message without a password must give exactly the message with one, so the field comes
        // last and adds nothing when unset.
        byte[] Tail()
        {
            var w = new RelayWriter();
            w.WriteString(Secret);
            return w.ToArray();
        }

        var open = new CreateRoomMessage { Name = "vault", Options = new RoomOptions { MaxPlayers = 4 } };
        var locked = new CreateRoomMessage { Name = "vault", Options = new RoomOptions { MaxPlayers = 4, Password = Secret } };
        Assert.Equal([.. Encode(open), .. Tail()], Encode(locked));
        Assert.Equal(Secret, Decode<CreateRoomMessage>(Encode(locked)).Options.Password);
        Assert.Null(Decode<CreateRoomMessage>(Encode(open)).Options.Password);

        var join = new JoinRoomMessage { Name = "vault", Mode = JoinMode.Join, Secret = "" };
        var withPassword = join with { Password = Secret };
        Assert.Equal([.. Encode(join), .. Tail()], Encode(withPassword));
        Assert.Equal(Secret, Decode<JoinRoomMessage>(Encode(withPassword)).Password);
        // An absent password reads as an empty string in a join but as null in the options of a
        // create.
        Assert.Equal("", Decode<JoinRoomMessage>(Encode(join)).Password);
        // The password set on the message itself is also found in the decoded Options, so a room
        // made by this join can take it from there.
        var create = new JoinRoomMessage { Name = "vault", Mode = JoinMode.JoinOrCreate, Options = new RoomOptions(), Secret = "", Password = Secret };
        Assert.Equal(Secret, Decode<JoinRoomMessage>(Encode(create)).Options!.Password);

        // A present but empty password is a stray byte; a password longer than the limit is refused.
        var empty = new RelayWriter();
        empty.WriteString("");
        Assert.Throws<RelayFormatException>(() => Decode<JoinRoomMessage>([.. Encode(join), .. empty.ToArray()]));
        // Encoding runs inside the lambda too, so the refusal may come from writing or from
        // reading. Each 'p' is one byte in UTF-8, which puts the string exactly one over the
        // limit.
        Assert.Throws<RelayFormatException>(() => Decode<JoinRoomMessage>(Encode(join with { Password = new string('p', Wire.MaxPasswordBytes + 1) })));
    }

    // One join of the vault with a password: in, or the server's refusal.
    private static RelayError Attempt(Relay relay, TestClient who, string password)
    {
        // The player must be outside a room when this is called: InRoom is looked at first, and a
        // player already in one would be reported as Ok without waiting for the server.
        int before = who.Recorder.JoinFailures.Count;
        Assert.True(who.Client.JoinRoom("vault", password));
        relay.Until(() => who.Client.InRoom || who.Recorder.JoinFailures.Count == before + 1, $"{who.Client.NickName}'s join is answered");
        return who.Client.InRoom ? RelayError.Ok : who.Recorder.JoinFailures[^1].Error;
    }
}
