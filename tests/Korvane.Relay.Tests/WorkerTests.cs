/*
 * Runs a server with several workers and checks that rooms relay correctly when clients are spread
 * over them. Clients connect until enough workers are in use, then fill two rooms, exchange
 * events, move one player across and exchange again. The local functions share the relay and the
 * observer, a client that stays in the lobby to see the room list.
 */
using Korvane.Relay.Server;

namespace Korvane.Relay.Tests;

/// <summary>A UDP server whose port several worker sockets serve, each reading and sending for its share of the
/// clients while the rooms live on the server's one thread.</summary>
public sealed class WorkerTests
{
    [Fact]
    public void Rooms_with_players_on_different_workers_relay_at_once_and_a_player_moves_between_them()
    {
        using var relay = new Relay(options: new RelayServerOptions { Workers = 3 });
        // Three workers are expected on Linux and one elsewhere, and the later conditions follow
        // this number.
        int workers = OperatingSystem.IsLinux() ? 3 : 1;
        Assert.Equal(workers, relay.Host.Workers);
        int Busy() => Enumerable.Range(0, workers).Count(w => relay.Host.ConnectionsOnWorker(w) > 0);

        // The system gives each client a worker by its address: connect until at least two workers carry some.
        var players = new List<TestClient>();
        // Six players give each room at least three, so a room keeps others to hear after one
        // leaves. With a single worker the second condition asks for just one busy worker, or the
        // loop could not end.
        while (players.Count < 6 || Busy() < Math.Min(2, workers))
        {
            Assert.True(players.Count < 40, "forty clients all landed on one worker");
            players.Add(relay.Connected("p" + players.Count));
        }
        var observer = relay.Connected("observer");
        Assert.True(observer.Client.JoinLobby());

        // Players are split by the order they connected, not by worker: p0, p2 and p4 go to a, p1,
        // p3 and p5 to b.
        var a = players.Where((_, i) => i % 2 == 0).ToList();
        var b = players.Where((_, i) => i % 2 == 1).ToList();
        Fill("a", a);
        Fill("b", b);

        Exchange(a, b, "both rooms at once");
        var mover = a[^1];
        Assert.True(mover.Client.LeaveRoom(false));
        // The mover is still in the list at this point, hence the count less one; the lists are
        // changed only after the server has confirmed the leaving.
        relay.Until(() => !mover.Client.InRoom && a[0].Client.CurrentRoom!.PlayerCount == a.Count - 1, "the mover leaves a");
        Assert.True(mover.Client.JoinRoom("b"));
        a.Remove(mover);
        b.Add(mover);
        relay.Until(() => b.All(c => c.Client.CurrentRoom?.Name == "b" && c.Client.CurrentRoom.PlayerCount == b.Count), "the mover is in b");
        Exchange(a, b, "after the move");

        relay.Until(() => Listed("a") == a.Count && Listed("b") == b.Count, "the lobby lists both rooms with their players");
        Assert.Equal(2, relay.Host.RoomCount);
        // The per-worker counts must add up to the sessions, so no connection is missed or counted
        // twice. The extra one below is the observer.
        Assert.Equal(relay.Host.SessionCount, Enumerable.Range(0, workers).Sum(relay.Host.ConnectionsOnWorker));
        Assert.Equal(players.Count + 1, relay.Host.SessionCount);

        // An unlisted room gives -1, which can never equal a member count, so the wait goes on
        // until the list arrives.
        int Listed(string name) => observer.Client.RoomList.FirstOrDefault(r => r.Name == name)?.PlayerCount ?? -1;

        void Fill(string name, List<TestClient> members)
        {
            Assert.True(members[0].Client.CreateRoom(name, new RoomOptions()));
            // The others join by name, so the room has to exist first.
            relay.Until(() => members[0].Client.InRoom, $"room {name} exists");
            foreach (var c in members.Skip(1)) Assert.True(c.Client.JoinRoom(name));
            relay.Until(() => members.All(c => c.Client.CurrentRoom?.PlayerCount == members.Count), $"everyone is in {name}");
        }

        // Every player raises an event in the same pass; each hears exactly its room's others, once each.
        void Exchange(List<TestClient> first, List<TestClient> second, string when)
        {
            var everyone = first.Concat(second).ToList();
            // All recorders are emptied before the first event is raised, so nothing left from an
            // earlier exchange is counted.
            foreach (var c in everyone) c.Recorder.Events.Clear();
            foreach (var c in everyone) Assert.True(c.Client.RaiseEvent(1, c.Client.NickName, null, RelayDelivery.Reliable));
            foreach (var room in new[] { first, second })
            {
                foreach (var c in room)
                {
                    var others = room.Where(o => o != c).Select(o => o.Client.NickName).Order().ToArray();
                    relay.Until(() => c.Recorder.Events.Count(e => e.Code == 1) >= others.Length, $"{when}: {c.Client.NickName} hears its room");
                    // Running on after the expected number has arrived gives a duplicate or an
                    // event from the other room time to show up. Names are sorted because arrival
                    // order is not fixed.
                    relay.For(50);
                    Assert.Equal(others, c.Recorder.Events.Where(e => e.Code == 1).Select(e => (string)e.Payload!).Order().ToArray());
                }
            }
        }
    }
}
