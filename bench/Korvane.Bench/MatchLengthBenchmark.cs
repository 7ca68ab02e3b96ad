using System.Globalization;
using Korvane.Content;
using Korvane.Platform;

namespace Korvane.Bench;

/// <summary>
/// The pace of a match: the offline bot match exactly as the program starts it on a map (a team match of twelve
/// places to the room's kill goal or ten minutes, bots arriving one every few seconds), played headless in sixtieths of a second
/// until the round finishes, once per seed. The local player spawns and stands where he spawned, as a new player
/// might. For each seed it prints how long the round ran from the start, why it ended (the score or the clock), the
/// final score and when the first death came.
/// </summary>
public sealed class MatchLengthBenchmark : IBenchmark
{
    public string Name => "match-length";
    public string Description => "the offline 12-place team match headless to its end, per seed: length, score, first death ([map] [seeds])";

    private const float FrameTime = 1f / 60f;
    private const int FrameLimit = 60 * 60 * 15;

    public void Run(string[] args)
    {
        string map = args.Length > 0 ? args[0] : MapScenes.GreyboxArena;
        int seeds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
        var lengths = new List<float>();
        for (int seed = 1; seed <= seeds; seed++)
            lengths.Add(Play(map, seed));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{map}: {seeds} rounds, {lengths.Average():F0} s on average ({lengths.Min():F0} to {lengths.Max():F0} s)"));
    }

    private static float Play(string map, int seed)
    {
        string data = Path.Combine(Path.GetTempPath(), "korvane-bench-pace-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var engine = new Engine(new EngineOptions
            {
                DataDirectory = data,
                ContentDirectory = Path.Combine(AppContext.BaseDirectory, "content"),
                Headless = true,
                Seed = seed,
            });
            engine.InstallPlatformSystems();
            using (engine.Enter())
                new KorvaneGame(map).Load(engine);
            float played = 0f, firstDeath = -1f;
            bool started = false;
            for (int f = 0; f < FrameLimit; f++)
            {
                engine.Step(FrameTime);
                using var scope = engine.Enter();
                if (vx_GameManager.Instance?.GameMatchState == MatchState.Finishing)
                    break;
                started |= vx_MatchTimeManagerBase.Instance?.TimeState == RoomTimeState.Started;
                if (!started)
                    continue;
                played += FrameTime;
                if (firstDeath < 0f && Deaths() > 0)
                    firstDeath = played;
            }
            using (engine.Enter())
            {
                var room = vx_RelayNetwork.CurrentRoom;
                int alpha = room.GetRoomScore(Team.Team1), bravo = room.GetRoomScore(Team.Team2);
                string end = Math.Max(alpha, bravo) >= vx_RoomSettings.GetRoomInfo()!.goal ? "the score" : "the clock";
                int own = vx_RelayNetwork.LocalPlayer.GetDeaths();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"seed {seed}: {played:F0} s, ended by {end}, {alpha} to {bravo}, first death {firstDeath:F1} s after the start, the standing player died {own} times"));
            }
            return played;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    // Every death so far: the bots' and the local player's.
    private static int Deaths() =>
        (vx_AIMananger.Instance?.BotsStatistics.Sum(b => b.Deaths) ?? 0) + (vx_RelayNetwork.LocalPlayer?.GetDeaths() ?? 0);
}
