using Korvane.Content;
using Korvane.Platform;
using Korvane.Relay.Values;

namespace Korvane.Testing;

/// <summary>
/// The program's headless run of the arena against its bots (the game's start-up, the map with its in-match interface,
/// 1/60 s frames, the offline room's own clock), with the room's time and goal raised so the match lasts as long as a
/// run wants, and the managed heap it holds.
/// </summary>
public sealed class HeadlessBotMatch : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly EngineScope _scope;
    private readonly int _minutes;

    /// <summary>Loads the arena; the match lasts <paramref name="minutes"/> and has no kill goal in reach.</summary>
    public HeadlessBotMatch(int minutes, int seed = 36)
    {
        _minutes = minutes;
        Engine = new Engine(new EngineOptions
        {
            DataDirectory = _data.Path,
            ContentDirectory = HeadlessEngine.ContentDirectory,
            Headless = true,
            Seed = seed,
        });
        Engine.InstallPlatformSystems();
        _scope = Engine.Enter();
        // The game's own start, with the room's rules lengthened between the start-up (which empties the hooks) and
        // the map, whose offline room opens as it wakes.
        KorvaneStartup.BeforeFirstScene(Engine);
        vx_Hook.AddFilter(vx_Hook.Filter_OfflineRoomProps, Long, int.MaxValue);
        Engine.Scenes.LoadScene(MapScenes.GreyboxArena);
        Engine.Scenes.LoadScene(InterfaceScenes.GameUI, LoadMode.Additive);
    }

    /// <summary>The engine, current until disposed.</summary>
    public Engine Engine { get; }

    /// <summary>Deaths of every bot so far (each one a respawn to come).</summary>
    public int BotDeaths => vx_AIMananger.Instance?.BotsStatistics.Sum(b => b.Deaths) ?? 0;

    /// <summary>Simulated seconds played.</summary>
    public float Seconds => Engine.Time.TimeSinceStart;

    /// <summary>Plays the given simulated seconds.</summary>
    public void Play(float seconds) => Engine.RunFrames((int)MathF.Round(seconds / HeadlessHost.DefaultFrameTime), HeadlessHost.DefaultFrameTime);

    /// <summary>The bytes of the managed heap still reachable after full, compacting collections.</summary>
    public static long LiveHeap()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private object? Long(object? props)
    {
        var table = (PropertyTable)props!;
        table[PropertiesKeys.RoomTime] = _minutes * 60;
        table[PropertiesKeys.RoomGoal] = 100_000;
        return table;
    }

    /// <summary>Ends the match and removes its data folder.</summary>
    public void Dispose()
    {
        _scope.Dispose();
        Engine.Dispose();
        _data.Dispose();
    }
}
