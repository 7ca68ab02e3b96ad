using System.Diagnostics;
using System.Globalization;
using Korvane.Platform;
using Korvane.Relay.Values;
using Korvane.Testing;

namespace Korvane.Bench;

/// <summary>
/// A team match of twelve bots on the arena played headless as fast as the machine goes: first with the master alone
/// in the room (one engine), then with three human clients on a loopback server, each stepping its own engine every
/// frame. Simulated seconds per wall second and bytes allocated per frame on this thread, over a span after the bots
/// have all arrived and met.
/// </summary>
public sealed class MatchBenchmark : IBenchmark
{
    public string Name => "match";
    public string Description => "12 bots in a team match, alone and with 3 clients over loopback: simulated s per wall s, bytes per frame ([map] [alone|clients])";

    private const int Bots = 12;
    // Long enough for the runtime to have recompiled the hot code for speed: a shorter warm-up measures the compiler.
    private const float WarmUpSeconds = 60f;
    private const float MeasureSeconds = 60f;

    public void Run(string[] args)
    {
        string map = args.Length > 0 ? args[0] : Content.MapScenes.GreyboxArena;
        string only = args.Length > 1 ? args[1] : "";
        if (only is "" or "alone") Measure(map, "alone", 0);
        if (only is "" or "clients") Measure(map, "3 clients", 3);
    }

    private static void Measure(string map, string label, int humans)
    {
        using var room = new MatchRoom { Map = map, MapLoaded = WithoutArrivals };
        PropertyTable rules = MatchRoom.Rules(GameMode.TDM, time: 3600, goal: 100000);
        rules[PropertiesKeys.RoomWithBots] = true;
        string[] nicks = humans == 0 ? ["host"] : Enumerable.Range(0, humans).Select(i => "player" + i).ToArray();
        MatchClient[] clients = room.Open(rules, Bots + humans, nicks);
        for (int i = 0; i < humans; i++)
        {
            MatchClient c = clients[i];
            c.Do(() => c.Manager.JoinTeam(i % 2 == 0 ? Team.Team1 : Team.Team2));
        }
        room.Until(() => clients.All(c => c.In(() => EngineObject.FindAll<vx_AIShooterAgent>().Count) == Bots), "every bot everywhere", 10000);
        // The start countdown runs on the server's wall clock; bots decide nothing before it ends.
        Wait.Until(() => clients.All(c => c.In(() => vx_MatchTimeManagerBase.Instance?.TimeState == RoomTimeState.Started)), "the round starts",
            () => Step(clients, MatchRoom.FrameTime), 60000, int.MaxValue);
        Step(clients, WarmUpSeconds);

        int frames = (int)(MeasureSeconds / MatchRoom.FrameTime);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        int collections = GC.CollectionCount(0);
        TimeSpan cpu = Process.GetCurrentProcess().TotalProcessorTime;
        double gameCpu = Measurement.ThreadCpuSeconds();
        var watch = Stopwatch.StartNew();
        Step(clients, MeasureSeconds);
        watch.Stop();
        // On a loaded machine the wall figure says more about the load than the game: the processor time is the cost,
        // the whole process's (with the room server and the runtime's compiler) and the game thread's alone.
        cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu;
        gameCpu = Measurement.ThreadCpuSeconds() - gameCpu;
        string perGameCpu = gameCpu > 0 ? string.Create(CultureInfo.InvariantCulture, $" ({MeasureSeconds / gameCpu:F1} on the game thread)") : "";
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        int kills = clients[0].In(() => vx_AIMananger.Instance!.BotsStatistics.Sum(b => b.Kills));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"match {label,-10} {Bots} bots, {MeasureSeconds:F0} s simulated in {watch.Elapsed.TotalSeconds:F2} s: {MeasureSeconds / watch.Elapsed.TotalSeconds:F1}x realtime (goal {(humans == 0 ? 30 : 10)}x), {MeasureSeconds / cpu.TotalSeconds:F1} simulated s per processor s{perGameCpu}, {(double)bytes / frames:F0} bytes per frame{(humans == 0 ? " (goal under 500)" : "")}, {GC.CollectionCount(0) - collections} gen0 collections, {kills} bot kills so far"));
    }

    private static void Step(MatchClient[] clients, float seconds)
    {
        int frames = Math.Max(1, (int)(seconds / MatchRoom.FrameTime));
        for (int f = 0; f < frames; f++)
        {
            foreach (MatchClient c in clients)
                c.Step(MatchRoom.FrameTime);
        }
    }

    // Arrivals bring the bots in one every few seconds; the benchmark takes the roster's own first spawn of all twelve.
    private static void WithoutArrivals(MatchClient client) =>
        EngineObject.DestroyImmediate(EngineObject.FindFirst<GameUIBotArrivals>()!.SceneObject);
}
