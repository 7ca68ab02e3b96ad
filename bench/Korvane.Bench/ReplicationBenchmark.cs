/*
 * Measures two sides of player replication: traffic on the wire and the error of a smoothed remote
 * copy. Wire runs several complete headless game clients in this process, brings them into one
 * room, spawns their players one by one, then moves them in circles and compares traffic counters
 * over a timed span. Smoothing needs no network: it feeds a RemoteMotionBuffer with simulated late
 * records of a known circle and compares what it shows with the true path. Clients advance when
 * stepped from here, so waiting goes through Until, which keeps stepping them all.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Korvane.Content;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Server;

namespace Korvane.Bench;

/// <summary>
/// Player replication: eight game clients (or as many as the first argument says) in one room on a loopback server, each with its player running in a circle
/// on the arena, paced to the wall clock; the bytes each client sends and receives per second over the measured
/// span. Then the smoothing error of a remote copy: a body running a circle at 6 m/s sends records at the stream's
/// rate, each arriving 30 ms plus up to 100 ms of uniform jitter late, and the copy is drawn at 60 frames a second.
/// </summary>
public sealed class ReplicationBenchmark : IBenchmark
{
    public string Name => "replication";
    public string Description => "8 moving players in one room: bytes per second per player on the wire; smoothing error at 100 ms jitter";

    private const int DefaultPlayers = 8;
    private const float Dt = 0.02f;
    private const double MeasureSeconds = 10;
    private const float Radius = 4f;
    private const float Speed = 6f;

    public void Run(string[] args)
    {
        // NumberStyles.None accepts bare digits, so "-4" and " 8" fall back to the default, as
        // does any count below 2.
        int count = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 2 ? n : DefaultPlayers;
        Wire(count);
        Smoothing();
    }

    private static void Wire(int players)
    {
        using var host = RelayServerHost.StartEmbedded(0, new RelayServerOptions());
        var clients = new List<Client>();
        // Clients are built inside the try so that those already made are disposed if a later one
        // fails. The finally block also runs before the host is disposed, so the clients go first.
        try
        {
            for (int i = 0; i < players; i++)
                clients.Add(new Client("p" + i, host));
            Until(clients, c => c.Relay.IsConnectedAndReady, "connect");
            var rules = new Korvane.Relay.Values.PropertyTable
            {
                [PropertiesKeys.RoomSceneID] = 0,
                [PropertiesKeys.RoomPassword] = string.Empty,
                [PropertiesKeys.RoomGameMode] = GameMode.TDM,
                [PropertiesKeys.RoomTime] = 600,
                [PropertiesKeys.RoomGoal] = 100,
                [PropertiesKeys.RoomMaxPing] = 400,
                [PropertiesKeys.RoomFriendlyFire] = false,
                [PropertiesKeys.RoomWithBots] = false,
                [PropertiesKeys.RoomAutoTeamSelection] = false,
                [PropertiesKeys.RoomRoundStyle] = RoundStyle.OneMatch,
                [PropertiesKeys.RoomWeaponOption] = (byte)0,
            };
            if (!clients[0].Relay.CreateRoom("bench", MatchRoomOptions.Create(rules, players)))
                throw new InvalidOperationException("the room was not created");
            clients[0].Enter(clients);
            foreach (Client c in clients.Skip(1))
            {
                if (!c.Relay.JoinRoom("bench"))
                    throw new InvalidOperationException(c.Nick + " could not join");
                c.Enter(clients);
            }
            for (int i = 0; i < clients.Count; i++)
            {
                Client c = clients[i];
                c.Do(() => c.Manager.JoinTeam(i % 2 == 0 ? Team.Team1 : Team.Team2));
                // The next player joins a team once every client sees this one's body, so spawns
                // happen one at a time and a timeout names the client that got stuck.
                Until(clients, x => x.Bodies() == i + 1, c.Nick + " spawns");
            }
            Until(clients, c => c.Bodies() == players, "every body everywhere");

            double start = 0;
            long[] outAt = new long[players], inAt = new long[players];
            var clock = Stopwatch.StartNew();
            double warmUp = 2;
            bool measuring = false;
            int frame = 0;
            while (clock.Elapsed.TotalSeconds < warmUp + MeasureSeconds)
            {
                double t = clock.Elapsed.TotalSeconds;
                // Runs once, on the first frame past the two-second warm-up. The counters are
                // totals since the client was created, so this snapshot takes connecting, joining
                // and spawning out of the result.
                if (!measuring && t >= warmUp)
                {
                    measuring = true;
                    start = t;
                    for (int i = 0; i < players; i++)
                        (outAt[i], inAt[i]) = (clients[i].Relay.Traffic.BytesOut, clients[i].Relay.Traffic.BytesIn);
                }
                for (int i = 0; i < players; i++)
                    clients[i].Run((float)t, i);
                frame++;
                // Frame n is due at n times 0.02 seconds from the start, so frame 50 ends no
                // earlier than 1.0 s. Late frames are not skipped: the ones after them run without
                // waiting until the schedule is met again. Yielding instead of sleeping avoids the
                // coarse wake-up of a sleep, which can be close to a whole frame.
                double next = frame * Dt;
                while (clock.Elapsed.TotalSeconds < next)
                    Thread.Yield();
            }
            // Divides by the time that really passed, since the snapshot and the last frame don't
            // fall exactly on the 2 and 12 second marks.
            double span = clock.Elapsed.TotalSeconds - start;
            double[] up = new double[players], down = new double[players];
            for (int i = 0; i < players; i++)
            {
                up[i] = (clients[i].Relay.Traffic.BytesOut - outAt[i]) / span;
                down[i] = (clients[i].Relay.Traffic.BytesIn - inAt[i]) / span;
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"replication wire: {players} players, {span:F1} s: sent per player {up.Average() / 1024:F2} KB/s (max {up.Max() / 1024:F2}), received per player {down.Average() / 1024:F2} KB/s (max {down.Max() / 1024:F2}); goal under 4 KB/s"));
        }
        finally
        {
            foreach (Client c in clients)
                c.Dispose();
        }
    }

    private static void Smoothing()
    {
        // A fixed seed repeats the same arrival delays, so results stay comparable when the buffer
        // changes.
        var random = new Random(11);
        var buffer = new RemoteMotionBuffer();
        double interval = 0.1;
        var arrivals = new List<(double At, double Sent)>();
        double lastArrival = double.NegativeInfinity;
        for (double sent = 0; sent < 60; sent += interval)
        {
            // Delays run from 30 to just under 130 ms. With records 100 ms apart, one sent at 0.1
            // s arrives at 0.13 s or later, as the one sent at 0 is already in; the check below
            // starts to matter when the interval is shorter than the jitter.
            double at = sent + 0.03 + random.NextDouble() * 0.1;
            // The stream is sequenced: a record that arrives after a newer one is dropped.
            if (at <= lastArrival)
                continue;
            lastArrival = at;
            arrivals.Add((at, sent));
        }
        var errors = new List<double>();
        var lags = new List<double>();
        int next = 0;
        // Starts a second in, when about ten records have been sent, and stops a second before the
        // records end, so neither end of the stream affects the statistics.
        for (double now = 1; now < 59; now += 1.0 / 60)
        {
            // Hands over the records that have arrived by this frame before sampling, stamped with
            // their send time rather than their arrival. Send times and the sampling time share
            // one clock, so no clock offset between owner and viewer is simulated.
            while (next < arrivals.Count && arrivals[next].At <= now)
            {
                double s = arrivals[next++].Sent;
                buffer.Add(s, Circle(s), Quaternion.Identity, Velocity(s));
            }
            if (!buffer.Sample(now, out Vector3 shown, out _))
                continue;
            // The copy is drawn in the past on purpose, so its error is taken against the owner's
            // place buffer.Delay ago. The lag below compares it with the owner's place now and so
            // includes that delay.
            errors.Add(Vector3.Distance(shown, Circle(now - buffer.Delay)));
            lags.Add(Vector3.Distance(shown, Circle(now)));
        }
        // Sorting lets the percentile be read by index and the maximum from the end: with 3,480
        // samples the p95 is entry 3306.
        errors.Sort();
        lags.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"replication smoothing at 100 ms jitter, {Speed} m/s: error against the owner's path {buffer.Delay * 1000:F0} ms ago mean {errors.Average() * 100:F1} cm, p95 {errors[(int)(errors.Count * 0.95)] * 100:F1} cm, max {errors[^1] * 100:F1} cm; distance from the owner now mean {lags.Average() * 100:F0} cm"));
    }

    private static Vector3 Circle(double t)
    {
        // Speed over radius is the angular rate, 6 / 4 = 1.5 radians per second, so a lap takes
        // about 4.2 seconds. The path starts at (4, 0, 0).
        double a = t * Speed / Radius;
        return new Vector3((float)(Radius * Math.Cos(a)), 0f, (float)(Radius * Math.Sin(a)));
    }

    /// <summary>
    /// The exact derivative of Circle, with a constant length of Speed; at time 0 it is (0, 0, 6).
    /// Change the two together, or the records carry a velocity that doesn't match their positions.
    /// </summary>
    private static Vector3 Velocity(double t)
    {
        double a = t * Speed / Radius;
        return new Vector3((float)(-Speed * Math.Sin(a)), 0f, (float)(Speed * Math.Cos(a)));
    }

    /// <summary>
    /// Steps every client, not just the one awaited, because what it waits for may depend on
    /// another client sending. Steps are not paced to the wall clock here, so game time can run
    /// faster than real time, while the 60-second limit is real time.
    /// </summary>
    private static void Until(List<Client> clients, Func<Client, bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!clients.All(done))
        {
            if (clock.Elapsed.TotalSeconds > 60)
                throw new TimeoutException("timed out waiting to " + what + ": " + string.Join(", ", clients.Select(c => c.Nick + " " + c.Relay.State + " bodies " + c.Bodies())));
            foreach (Client c in clients)
                c.Step();
            Thread.Yield();
        }
    }

    /// <summary>Holds the message queue at the join, so that what follows waits until the map exists.</summary>
    private sealed class QueueHold(RelayClient client) : IRelayMatchmakingCallbacks
    {
        public bool Joined { get; private set; }

        public void OnRoomJoined()
        {
            Joined = true;
            // Stops the queue from within the join callback, before later messages can be handled;
            // Enter turns it on again once the arena load has been called.
            client.IsMessageQueueRunning = false;
        }
    }

    /// <summary>One game client: a headless engine with the game and its own relay client.</summary>
    private sealed class Client : IDisposable
    {
        private readonly string _data = Path.Combine(Path.GetTempPath(), "korvane-bench-replication-" + Guid.NewGuid().ToString("N"));
        private bool _entered;

        public Client(string nick, RelayServerHost host)
        {
            Nick = nick;
            Engine = new Engine(new EngineOptions
            {
                DataDirectory = _data,
                ContentDirectory = Path.Combine(AppContext.BaseDirectory, "content"),
                Headless = true,
                Seed = nick.GetHashCode(StringComparison.Ordinal),
            });
            Relay = new RelayClient(new RelaySettings
            {
                SendRate = 30,
                Regions = { new RelayRegionConfig { Code = "eu", Endpoint = host.Endpoint } },
                FixedRegion = "eu",
            }) { NickName = nick };
            Engine.AddSystem(new RelayNetworkSystem(Relay));
            KorvaneStartup.BeforeFirstScene(Engine);
            MapScenes.Register(Engine);
            Do(() =>
            {
                // The changed settings go on a runtime copy that then replaces the instance, all
                // within this client's engine scope.
                vx_GameData copy = vx_GameData.Instance!.CreateRuntimeCopy();
                copy.coreSettings.lobbyJoinMethod = vx_GameCoreSettings.LobbyJoinMethod.DirectToMap;
                copy.coreSettings.SpawnProtectedTime = 0;
                vx_GameData.m_instance = copy;
            });
            if (!Relay.Connect())
                throw new InvalidOperationException(nick + " could not connect");
        }

        public string Nick { get; }

        public Engine Engine { get; }

        public RelayClient Relay { get; }

        public vx_GameManager Manager => In(() => vx_GameManager.Instance)!;

        /// <summary>
        /// Several engines live in this process, so game statics such as vx_GameManager.Instance
        /// must be read and changed inside the scope of the engine they are meant for. In does the
        /// same for reads that return a value.
        /// </summary>
        public void Do(Action action)
        {
            using (Engine.Enter())
                action();
        }

        public T In<T>(Func<T> read)
        {
            using (Engine.Enter())
                return read();
        }

        public void Step() => Engine.Step(Dt);

        /// <summary>Waits in the room until joined, then loads the arena.</summary>
        public void Enter(List<Client> all)
        {
            // Wire calls Enter right after CreateRoom or JoinRoom, with no step in between, so the
            // hold is registered before stepping can deliver the join.
            var hold = new QueueHold(Relay);
            Relay.AddCallbackTarget(hold);
            Until(all, _ => hold.Joined, Nick + " enters");
            Relay.RemoveCallbackTarget(hold);
            if (!_entered)
                Do(() => Engine.Scenes.LoadScene(MapScenes.GreyboxArena));
            _entered = true;
            Relay.IsMessageQueueRunning = true;
        }

        public int Bodies() => In(() => EngineObject.FindAll<vx_PlayerNetwork>().Count);

        /// <summary>Moves this client's body along its circle, then steps a frame.</summary>
        public void Run(float t, int index)
        {
            Do(() =>
            {
                if (vx_GameManager.Instance?.LocalPlayerReferences is { } hub)
                {
                    // The index shifts the angle by a radian and the centre by 3 along x, from -12
                    // for player 0 to 9 for player 7, so the players don't move in unison. The yaw
                    // grows with the angle, so rotation changes every frame too.
                    double a = t * Speed / Radius + index;
                    hub.Transform.Position = new Vector3((float)(Radius * Math.Cos(a)) + (index - 4) * 3f, 0.05f, (float)(Radius * Math.Sin(a)));
                    hub.Transform.Rotation = Quaternion.CreateFromYawPitchRoll((float)a, 0f, 0f);
                }
            });
            // The step comes after the move so that this frame's replication can see the new
            // position.
            Step();
        }

        public void Dispose()
        {
            // The engine goes first, as it may hold files in the directory. A failed delete is
            // ignored, since throwing here would leave the remaining clients undisposed and hide
            // an earlier exception.
            Engine.Dispose();
            try
            {
                Directory.Delete(_data, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
