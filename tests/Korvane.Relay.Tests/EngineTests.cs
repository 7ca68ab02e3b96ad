/*
 * Tests the relay system from inside running engines. Each test starts a relay, lets Room build
 * one Peer (engine, client and relay system) per nickname and bring them into one room, then steps
 * the engines by hand through Until while the condition it waits for is still false. The small
 * components at the top are probes: they store what they were given in plain fields and lists,
 * which the tests read directly. Several engines live in one process, so the static RelayNetwork
 * and EngineObject calls are made inside a scope from Engine.Enter.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Relay.Tests;

/// <summary>A networked soldier: observed stream, remote calls, and what it saw when it was created.</summary>
public sealed class Soldier : Component, IRelayObservable
{
    public bool MineAtCreation;
    public object?[]? DataAtCreation;
    public int ViewIdAtCreation;
    public readonly List<(string Call, object? Arg, int Sender)> Calls = new();
    public readonly List<int> Counters = new();
    public Vector3 Position;
    public int Counter;
    public TestTeam Team;

    /// <summary>
    /// Copies the view's state once, at creation, so a test can tell values that were already in
    /// place then from values filled in later. It needs a RelayView on the same object, which the
    /// template adds before the soldier.
    /// </summary>
    protected override void OnCreated()
    {
        var view = GetComponent<RelayView>()!;
        MineAtCreation = view.IsMine;
        DataAtCreation = view.InstantiationData;
        ViewIdAtCreation = view.ViewId;
    }

    /// <summary>
    /// The caller passes only the amount; the info argument is filled in on the receiving side, so
    /// the recorded sender does not come from the call's own arguments. A call whose argument is
    /// not an int must leave no entry here.
    /// </summary>
    [RemoteCall]
    private void TakeDamage(int amount, RelayMessageInfo info) => Calls.Add(("TakeDamage", amount, info.SenderActorNumber));

    /// <summary>
    /// Takes no message info, so the entry holds a fixed 0 as sender. Expected values in the tests
    /// rely on that 0.
    /// </summary>
    [RemoteCall]
    public void SetTeam(TestTeam team) => Calls.Add(("SetTeam", team, 0));

    /// <summary>
    /// Must stay without the RemoteCall attribute: a test calls it by name and expects no peer to
    /// record it, although the method is public.
    /// </summary>
    public void Secret(int amount) => Calls.Add(("Secret", amount, 0));

    /// <summary>
    /// The reads must match the writes in order and type: position, counter, team. The counter goes
    /// up before each write, so the first update carries 1 and no two carry the same number. The
    /// reader appends counters instead of overwriting, which lets a test see a repeated or
    /// reordered update.
    /// </summary>
    public void Synchronize(RelayStream stream, RelayMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.Write(Position);
            stream.Write(++Counter);
            stream.Write(Team);
        }
        else
        {
            Position = stream.Read<Vector3>();
            Counters.Add(stream.Read<int>());
            Team = stream.Read<TestTeam>();
        }
    }
}

/// <summary>Two components answering one call name; the first makes the same call again from inside it.</summary>
public sealed class Relayer : Component
{
    /// <summary>
    /// Listener writes here too, so one list shows how the calls of both components interleave.
    /// </summary>
    public readonly List<string> Log = new();

    /// <summary>
    /// Depth falls by one with each nested call and stops at 0, so a call with 2 enters this method
    /// three times. The "done" entry is written only after the nested call has returned.
    /// </summary>
    [RemoteCall]
    private void Pass(int depth, RelayMessageInfo info)
    {
        Log.Add($"relayer {depth} from {info.SenderActorNumber}");
        if (depth > 0) GetComponent<RelayView>()!.Call(nameof(Pass), CallTarget.All, depth - 1);
        Log.Add($"relayer {depth} done");
    }
}

public sealed class Listener : Component
{
    /// <summary>
    /// Answers the same call as Relayer.Pass with one parameter fewer, as it does not ask for the
    /// message info. It needs a Relayer on the same object.
    /// </summary>
    [RemoteCall]
    private void Pass(int depth) => GetComponent<Relayer>()!.Log.Add($"listener {depth}");
}

/// <summary>Room callbacks inside the engine frame, only while enabled.</summary>
public sealed class RoomWatcher : RelayCallbackComponent
{
    public readonly List<string> Seen = new();
    public bool SeenInsideStep;

    /// <summary>
    /// Samples InStep while the callback runs; read by the test afterwards, it would say nothing
    /// about when the callback came.
    /// </summary>
    public override void OnPlayerJoined(RelayPlayer player)
    {
        Seen.Add("entered " + player.ActorNumber);
        SeenInsideStep = Engine.InStep;
    }
}

/// <summary>One game client: an engine with the relay system.</summary>
internal sealed class Peer : IDisposable
{
    public Peer(Relay relay, string nick)
    {
        Engine = new Engine(new EngineOptions { Seed = 1 });
        Test = relay.Client(nick);
        System = Engine.AddSystem(new RelayNetworkSystem(Test.Client));
        // Every peer registers the template under the same name, because a networked instantiate
        // carries the name and each engine builds its own copy. The root and the gun each have a
        // view, so one soldier takes two view ids.
        Engine.Templates.Register("Soldier", () =>
        {
            var root = new SceneObject("Soldier");
            var view = root.AddComponent<RelayView>();
            view.ObservedComponents.Add(root.AddComponent<Soldier>());
            var gun = new SceneObject("Gun");
            gun.Transform.SetParent(root.Transform);
            gun.AddComponent<RelayView>();
            return root;
        });
    }

    public Engine Engine { get; }
    public TestClient Test { get; }
    public RelayClient Client => Test.Client;
    public RelayNetworkSystem System { get; }

    /// <summary>
    /// Enters this peer's engine so the static search looks at its scene and not another peer's.
    /// The result is copied to an array before the scope ends.
    /// </summary>
    public T[] All<T>() where T : class
    {
        using var scope = Engine.Enter();
        return EngineObject.FindAll<T>().ToArray();
    }

    public void Dispose() => Engine.Dispose();
}

public class EngineTests
{
    /// <summary>
    /// Engine seconds per step. The serialization rate test counts on 50 steps making one second.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>
    /// Steps first and checks after, so at least one step runs even when the condition already
    /// holds. Only the peers passed in are stepped, so a late client must be added to the array
    /// before waiting on it. The limit is five seconds of real time, whatever engine time has
    /// passed; the short sleep leaves room for work on other threads.
    /// </summary>
    private static void Until(Peer[] peers, Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (true)
        {
            foreach (var p in peers) p.Engine.Step(Dt);
            if (condition()) return;
            if (DateTime.UtcNow > deadline) Assert.Fail("timed out waiting until " + what);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Clients enter one at a time, each waited for, so actor numbers follow the order of the
    /// nicknames: the first is actor 1 and master, the second is 2. The tests depend on this in
    /// their expected senders and view ids.
    /// </summary>
    private static Peer[] Room(Relay relay, params string[] nicks)
    {
        var peers = nicks.Select(n => new Peer(relay, n)).ToArray();
        foreach (var p in peers) Assert.True(p.Client.Connect());
        Until(peers, () => peers.All(p => p.Client.IsConnectedAndReady), "connected");
        peers[0].Client.CreateRoom("match", new RoomOptions { PlayerLifetimeMs = 0 });
        Until(peers, () => peers[0].Client.InRoom, "room made");
        foreach (var p in peers.Skip(1))
        {
            p.Client.JoinRoom("match");
            Until(peers, () => p.Client.InRoom, p.Client.NickName + " joins");
        }
        return peers;
    }

    [Fact]
    public void Instantiated_templates_appear_everywhere_with_ids_owner_and_data_known_at_creation()
    {
        using var relay = new Relay();
        var peers = Room(relay, "a", "b");
        try
        {
            SceneObject obj;
            using (peers[1].Engine.Enter())
                obj = RelayNetwork.Instantiate("Soldier", new Vector3(1, 2, 3), Quaternion.Identity, 0, ["korvane.character.v1", TestTeam.Team2])!;
            var mine = obj.GetComponent<Soldier>()!;
            var views = obj.GetComponentsInChildren<RelayView>();
            // The creator is actor 2, and its first two ids are 2001 for the root and 2002 for the
            // gun.
            Assert.Equal([2001, 2002], views.Select(v => v.ViewId));
            Assert.True(mine.MineAtCreation);
            Assert.Equal(2001, mine.ViewIdAtCreation);

            Until(peers, () => peers[0].All<Soldier>().Length == 1, "a sees b's soldier");
            var copy = peers[0].All<Soldier>()[0];
            var copyView = copy.GetComponent<RelayView>()!;
            Assert.Equal("Soldier(Clone)", copy.Name);
            Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
            Assert.False(copy.MineAtCreation);
            Assert.Equal(2001, copy.ViewIdAtCreation);
            Assert.Equal(new object?[] { "korvane.character.v1", TestTeam.Team2 }, copy.DataAtCreation);
            Assert.Equal((2, 2, false), (copyView.OwnerActorNumber, copyView.Owner!.ActorNumber, copyView.IsMine));
            Assert.Same(copyView, peers[0].System.FindView(2001));
            Assert.NotNull(peers[0].System.FindView(2002));

            // A late joiner receives what exists; a missing template is refused on the creator's side.
            var late = new Peer(relay, "late");
            // The array is replaced so that Until steps the newcomer as well and the finally block
            // disposes it.
            peers = [.. peers, late];
            late.Client.Connect();
            Until(peers, () => late.Client.IsConnectedAndReady, "late connects");
            late.Client.JoinRoom("match");
            Until(peers, () => late.All<Soldier>().Length == 1, "the late joiner gets the soldier");
            using (peers[0].Engine.Enter()) Assert.Null(RelayNetwork.Instantiate("NoSuchTemplate", Vector3.Zero, Quaternion.Identity));
        }
        finally
        {
            foreach (var p in peers) p.Dispose();
        }
    }

    [Fact]
    public void Remote_calls_run_only_marked_methods_with_the_true_sender_and_buffered_calls_reach_late_joiners()
    {
        using var relay = new Relay();
        var peers = Room(relay, "a", "b", "c");
        try
        {
            SceneObject obj;
            using (peers[0].Engine.Enter()) obj = RelayNetwork.Instantiate("Soldier", Vector3.Zero, Quaternion.Identity)!;
            Until(peers, () => peers.All(p => p.All<Soldier>().Length == 1), "everyone has the soldier");
            var view = obj.GetComponent<RelayView>()!;
            var local = obj.GetComponent<Soldier>()!;

            view.Call("TakeDamage", CallTarget.All, 5);
            Assert.Equal(("TakeDamage", (object?)5, 1), local.Calls.Single()); // the sender runs it at once
            // Actor 3 is c, the last to join, so only c gets this call.
            view.Call("SetTeam", peers[0].Client.CurrentRoom!.GetPlayer(3)!, TestTeam.Team1);
            view.Call("Secret", CallTarget.Others, 7);
            view.Call("TakeDamage", CallTarget.Others, "not an int");
            view.Call("TakeDamage", CallTarget.AllBuffered, 9);
            var b = peers[1].All<Soldier>()[0];
            var c = peers[2].All<Soldier>()[0];
            // b expects the damage calls 5 and 9; c also gets SetTeam between them, which makes
            // three. The 9 is sent last, so the two calls that must be ignored went out before it.
            Until(peers, () => b.Calls.Count == 2 && c.Calls.Count == 3, "the calls arrive");
            Assert.Equal([("TakeDamage", (object?)5, 1), ("TakeDamage", 9, 1)], b.Calls);
            Assert.Equal(("SetTeam", (object?)TestTeam.Team1, 0), c.Calls[1]);
            Assert.DoesNotContain(peers.SelectMany(p => p.All<Soldier>()).SelectMany(s => s.Calls), x => x.Call == "Secret");

            // A call from another client carries that client as sender.
            var bView = b.GetComponent<RelayView>()!;
            bView.Call("TakeDamage", CallTarget.Master, 11);
            // The sender has already run 5 and 9 itself, so the call from b is its third entry, at
            // index 2.
            Until(peers, () => local.Calls.Count == 3, "the master gets b's call");
            Assert.Equal(("TakeDamage", (object?)11, 2), local.Calls[2]);

            var late = new Peer(relay, "late");
            peers = [.. peers, late];
            late.Client.Connect();
            Until(peers, () => late.Client.IsConnectedAndReady, "late connects");
            late.Client.JoinRoom("match");
            // Exactly one entry is expected: the 9 was sent buffered, while the earlier 5 was not
            // and must not be replayed.
            Until(peers, () => late.All<Soldier>() is [{ Calls.Count: 1 }], "the buffered call is replayed");
            Assert.Equal(("TakeDamage", (object?)9, 1), late.All<Soldier>()[0].Calls[0]);
        }
        finally
        {
            foreach (var p in peers) p.Dispose();
        }
    }

    [Fact]
    public void Observed_streams_carry_values_in_order_at_the_serialization_rate()
    {
        using var relay = new Relay();
        var peers = Room(relay, "a", "b");
        try
        {
            peers[0].Client.Settings.SerializationRate = 10;
            SceneObject obj;
            using (peers[0].Engine.Enter()) obj = RelayNetwork.Instantiate("Soldier", Vector3.Zero, Quaternion.Identity)!;
            var soldier = obj.GetComponent<Soldier>()!;
            soldier.Team = TestTeam.Team2;
            Until(peers, () => peers[1].All<Soldier>().Length == 1, "b has the soldier");
            var copy = peers[1].All<Soldier>()[0];
            // Updates may have arrived while waiting for the copy, so both sides start counting
            // afresh here.
            copy.Counters.Clear();
            int before = soldier.Counter;
            for (int i = 0; i < 50; i++)
            {
                soldier.Position = new Vector3(i, 0, 0);
                foreach (var p in peers) p.Engine.Step(Dt);
                // This pause is real time and does not set the number of updates, which follows
                // the engine time given to Step.
                Thread.Sleep(2);
            }
            int written = soldier.Counter - before;
            Assert.InRange(written, 9, 11); // one second of engine time at 10 per second
            // With nothing left to observe, the soldier's counter stands still, so the copy can
            // catch up with a fixed last value.
            obj.GetComponent<RelayView>()!.ObservedComponents.Clear();
            Until(peers, () => copy.Counters.Count > 0 && copy.Counters[^1] == soldier.Counter, "the last update arrives");
            // Sorted and without repeats together mean strictly rising; gaps are allowed.
            Assert.Equal(copy.Counters.Order(), copy.Counters);
            Assert.Equal(copy.Counters.Distinct().Count(), copy.Counters.Count);
            Assert.Equal(TestTeam.Team2, copy.Team);
            // Updates leave about every five steps, so the last one carries an X between 45 and
            // 49; 44 leaves one step to spare.
            Assert.True(copy.Position.X >= 44, $"position {copy.Position}");
        }
        finally
        {
            foreach (var p in peers) p.Dispose();
        }
    }

    [Fact]
    public void Networked_destroy_and_a_leaver_remove_objects_while_room_objects_pass_to_the_new_master()
    {
        using var relay = new Relay();
        var peers = Room(relay, "a", "b");
        try
        {
            SceneObject mine, bot, bs;
            using (peers[0].Engine.Enter())
            {
                mine = RelayNetwork.Instantiate("Soldier", Vector3.Zero, Quaternion.Identity)!;
                bot = RelayNetwork.InstantiateForRoom("Soldier", Vector3.One, Quaternion.Identity, 0, ["bot", TestTeam.Team1])!;
            }
            using (peers[1].Engine.Enter())
            {
                Assert.Null(RelayNetwork.InstantiateForRoom("Soldier", Vector3.One, Quaternion.Identity)); // not the master
                bs = RelayNetwork.Instantiate("Soldier", Vector3.Zero, Quaternion.Identity)!;
            }
            Until(peers, () => peers.All(p => p.All<Soldier>().Length == 3), "three soldiers everywhere");
            Assert.True(bot.GetComponent<RelayView>()!.IsRoomObject);

            // Only the controller (or the master) may destroy.
            var bsOnA = peers[0].System.FindView(bs.GetComponent<RelayView>()!.ViewId)!.SceneObject;
            using (peers[1].Engine.Enter()) Assert.False(RelayNetwork.Destroy(peers[1].System.FindView(mine.GetComponent<RelayView>()!.ViewId)!.SceneObject));
            using (peers[0].Engine.Enter()) Assert.True(RelayNetwork.Destroy(mine));
            Until(peers, () => peers.All(p => p.All<Soldier>().Length == 2), "a's soldier is gone everywhere");
            Assert.False(mine.IsAlive());

            var botOnB = peers[1].System.FindView(bot.GetComponent<RelayView>()!.ViewId)!;
            Assert.False(botOnB.IsMine);
            peers[0].Client.LeaveRoom();
            Until(peers, () => peers[1].Client.IsMasterClient && peers[0].All<Soldier>().Length == 0, "a leaves");
            // This is the view found before a left, so the room object itself changed hands and
            // was not made anew.
            Assert.True(botOnB.IsMine);
            Assert.True(botOnB.IsAlive());
            Assert.False(bsOnA.IsAlive());
        }
        finally
        {
            foreach (var p in peers) p.Dispose();
        }
    }

    [Fact]
    public void Callbacks_arrive_inside_the_network_stage_and_only_while_enabled()
    {
        using var relay = new Relay();
        var peers = Room(relay, "a");
        try
        {
            RoomWatcher on, off;
            using (peers[0].Engine.Enter())
            {
                on = new SceneObject("on").AddComponent<RoomWatcher>();
                off = new SceneObject("off").AddComponent<RoomWatcher>();
                off.Enabled = false;
            }
            var b = new Peer(relay, "b");
            peers = [.. peers, b];
            b.Client.Connect();
            Until(peers, () => b.Client.IsConnectedAndReady, "b connects");
            b.Client.JoinRoom("match");
            Until(peers, () => on.Seen.Count == 1, "the watcher hears b");
            Assert.True(on.SeenInsideStep);
            Assert.Empty(off.Seen);
        }
        finally
        {
            foreach (var p in peers) p.Dispose();
        }
    }

    [Fact]
    public void A_call_made_from_inside_a_called_method_runs_whole_before_the_outer_call_goes_on()
    {
        using var relay = new Relay();
        var peers = Room(relay, "a");
        try
        {
            using (peers[0].Engine.Enter())
            {
                var obj = new SceneObject("relay");
                var view = obj.AddComponent<RelayView>();
                // This object is built directly in the scene and not through
                // RelayNetwork.Instantiate, so the test gives its view an id itself.
                view.ViewId = peers[0].Client.ReserveViewIds();
                // Relayer is added before Listener, and the expected log has them answer each call
                // in that order.
                var relayer = obj.AddComponent<Relayer>();
                obj.AddComponent<Listener>();
                // Twice: the second call runs on what the first left for reuse.
                for (int round = 0; round < 2; round++)
                {
                    relayer.Log.Clear();
                    view.Call("Pass", CallTarget.All, 2);
                    // No step runs between the call and this check, so everything happens inside
                    // Call. Depth 2 opens depth 1, which opens depth 0; each inner call finishes
                    // with its listener entry before the outer relayer writes "done".
                    Assert.Equal(
                    [
                        "relayer 2 from 1", "relayer 1 from 1", "relayer 0 from 1", "relayer 0 done", "listener 0",
                        "relayer 1 done", "listener 1", "relayer 2 done", "listener 2",
                    ], relayer.Log);
                }
            }
        }
        finally
        {
            foreach (var p in peers) p.Dispose();
        }
    }
}
