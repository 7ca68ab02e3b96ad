using Korvane.Relay.Protocol;
using Korvane.Relay.Protocol.Messages;
using Korvane.Relay.Server;
using Korvane.Relay.Values;

namespace Korvane.Relay.Tests;

/// <summary>Rooms served by several workers of one UDP server: each worker owns its rooms and the sessions in them,
/// a session moves with its peer between workers, and the room directory is the only thing they share.</summary>
public sealed class RoomWorkerTests
{
    private static readonly int Workers = OperatingSystem.IsLinux() ? 3 : 1;

    private static byte[] Encode<T>(T message) where T : struct, IRelayMessage =>
        WireMessage.Write(new RelayWriter(), message, RelayCodec.Raw).ToArray();

    private static byte[] Event(int n) => Encode(new RaiseEventMessage
    {
        Code = 7, Receivers = EventReceivers.Others, TargetActors = [], Caching = EventCache.None, Payload = RelayedValue.Of(n),
    });

    private static int[] Heard(TestClient c) => c.Recorder.Events.Where(e => e.Code == 7).Select(e => (int)e.Payload!).ToArray();

    [Fact]
    public void A_player_moving_between_rooms_on_different_workers_keeps_every_message_in_order_while_the_rooms_relay_at_once()
    {
        using var relay = new Relay(options: new RelayServerOptions { Workers = 3 });
        Assert.Equal(Workers, relay.Host.Workers);
        var rooms = new[] { "a", "b", "c" }.Select(n => relay.Room(n, null, n + "0", n + "1", n + "2")).ToArray();
        // A worker per room: moving from one room to the next always changes worker.
        relay.Until(() => Enumerable.Range(0, Workers).All(w => relay.Host.RoomsOnWorker(w) == 3 / Workers), "each worker serves its share of the rooms");

        // The mover sends its joins and the events after them in one burst each, without waiting for an answer:
        // the events overtake the server's handing the session over, and must still come after the join, in order.
        using var mover = relay.Raw();
        mover.Greet(relay);
        for (int r = 0; r < rooms.Length; r++)
        {
            if (r > 0) mover.Send(Encode(new LeaveRoomMessage { BecomeInactive = false }));
            mover.Send(Encode(new JoinRoomMessage { Name = "abc"[r].ToString(), Mode = JoinMode.Join, Secret = "" }));
            for (int n = 0; n < 10; n++) mover.Send(Event(r * 10 + n));
        }
        for (int r = 0; r < rooms.Length; r++)
        {
            foreach (var c in rooms[r])
                relay.Until(() => { mover.Poll(); return Heard(c).Length >= 10; }, $"{c.Client.NickName} hears the mover's ten events");
        }
        relay.Until(() => rooms[2].All(c => c.Client.CurrentRoom!.PlayerCount == 4), "the mover is in c");
        relay.For(100);
        for (int r = 0; r < rooms.Length; r++)
        {
            foreach (var c in rooms[r]) Assert.Equal(Enumerable.Range(r * 10, 10).ToArray(), Heard(c));
        }
        Assert.All(rooms.Take(2), room => Assert.All(room, c => Assert.Equal(3, c.Client.CurrentRoom!.PlayerCount)));

        // Every player of every room raises an event in the same frame; each hears its room's others once each,
        // stamped with the sender's own actor number.
        var everyone = rooms.SelectMany(r => r).ToList();
        foreach (var c in everyone) c.Recorder.Events.Clear();
        foreach (var c in everyone) Assert.True(c.Client.RaiseEvent(8, c.Client.NickName, null, RelayDelivery.Reliable));
        foreach (var room in rooms)
        {
            foreach (var c in room)
            {
                var others = room.Where(o => o != c).ToArray();
                relay.Until(() => c.Recorder.Events.Count(e => e.Code == 8) >= others.Length, $"{c.Client.NickName} hears its room");
            }
        }
        relay.For(50);
        foreach (var room in rooms)
        {
            foreach (var c in room)
            {
                var expected = room.Where(o => o != c).Select(o => (o.Client.NickName, o.Client.LocalPlayer.ActorNumber)).Order();
                var heard = c.Recorder.Events.Where(e => e.Code == 8).Select(e => ((string)e.Payload!, e.SenderActorNumber)).Order();
                Assert.Equal(expected, heard);
            }
        }
    }

    [Fact]
    public void The_directory_agrees_with_the_rooms_while_players_join_and_move_at_once()
    {
        using var relay = new Relay(options: new RelayServerOptions { Workers = 3 });
        var observer = relay.Connected("observer");
        Assert.True(observer.Client.JoinLobby());
        relay.Until(() => observer.Client.InLobby, "the observer is in the lobby");
        var players = Enumerable.Range(0, 20).Select(i => relay.Connected("p" + i)).ToList();
        var options = new RoomOptions { MaxPlayers = 4 };

        // Everyone asks for a random room in the same frame: the first worker matches them against listings the
        // rooms' workers have not updated yet, so some are refused as full and make rooms of their own instead.
        foreach (var p in players) Assert.True(p.Client.JoinRandomRoomOrCreate(null, 4, options));
        relay.Until(() => players.All(p => p.Client.InRoom), "every player is in a room");
        Agrees("after the random joins");
        if (Workers > 1) Assert.True(Enumerable.Range(0, Workers).Count(w => relay.Host.RoomsOnWorker(w) > 0) > 1, "every room is on one worker");

        // Half of them leave and ask again at once, while the rest stay: the rooms they leave and the ones they
        // enter are on any worker.
        var movers = players.Where((_, i) => i % 2 == 0).ToList();
        foreach (var p in movers) Assert.True(p.Client.LeaveRoom());
        relay.Until(() => movers.All(p => p.Client.IsConnectedAndReady && !p.Client.InRoom), "the movers are out");
        foreach (var p in movers) Assert.True(p.Client.JoinRandomRoomOrCreate(null, 4, options));
        relay.Until(() => movers.All(p => p.Client.InRoom), "the movers are in rooms again");
        Agrees("after the moves");

        void Agrees(string when)
        {
            // What the players see of their rooms, once every room has caught up with its last joiner.
            Dictionary<string, int> Seen() => players.GroupBy(p => p.Client.CurrentRoom!.Name).ToDictionary(g => g.Key, g => g.Count());
            relay.Until(() => players.All(p => p.Client.CurrentRoom!.PlayerCount == Seen()[p.Client.CurrentRoom.Name]), $"{when}: every room knows its players");
            var seen = Seen();
            Assert.All(seen.Values, n => Assert.InRange(n, 1, 4));
            Assert.Equal(players.Count, seen.Values.Sum());

            bool ListMatches() => observer.Client.RoomList.Where(r => r.PlayerCount > 0).ToDictionary(r => r.Name, r => r.PlayerCount)
                .OrderBy(kv => kv.Key).SequenceEqual(seen.OrderBy(kv => kv.Key));
            relay.Until(ListMatches, $"{when}: the lobby lists every room with its players");
            relay.Until(() => relay.Host.RoomCount == observer.Client.RoomList.Count, $"{when}: the workers serve the listed rooms");

            observer.Recorder.Statistics.Clear();
            relay.Until(() =>
            {
                if (observer.Recorder.Statistics.Count == 0) observer.Client.RequestStatistics();
                var last = observer.Recorder.Statistics.LastOrDefault();
                if (last.PlayersInRooms == players.Count && last.Rooms == observer.Client.RoomList.Count) return true;
                observer.Recorder.Statistics.Clear();
                return false;
            }, $"{when}: the statistics count every room and player");
            var figures = observer.Recorder.Statistics.Last();
            Assert.Equal(players.Count + 1, figures.PlayersOnline);
            Assert.Equal(1, figures.PlayersInLobby);
        }
    }
}
