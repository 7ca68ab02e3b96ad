/*
 * Plays bot matches by stepping frames and then checks that the books balance. The networked tests
 * step clients in a room, read each client's game state through In, and compare room score, kills,
 * deaths and winner. The offline test runs whole engines one after another through PlayOffline,
 * which gathers kill lines from KillFeedLines and bot positions, and compares the resulting Replay
 * records. Each test demands a minimum of kills or points, because equal but empty results would
 * prove nothing.
 */
using System.Diagnostics;
using System.Globalization;
using Korvane.Content;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;
using VEKT.Internal.Structures;
using Xunit.Abstractions;

namespace Korvane.Game.Tests.Bots;

/// <summary>Whole matches of bots, played headless on driven clocks.</summary>
public class BotMatchTests(ITestOutputHelper output)
{
    /// <summary>
    /// Given to the room as its goal and compared with the final score, so the rule and the check
    /// cannot drift apart.
    /// </summary>
    private const int Goal = 10;

    // Each client's match clock follows its own driven frames, so a minute of play takes what the frames take.
    private static void DrivenMatch(MatchClient client)
    {
        EngineObject.DestroyImmediate(EngineObject.FindFirst<GameUIBotArrivals>()!.SceneObject);
        Engine engine = client.Engine;
        // The engine is captured beforehand, so the source keeps reading this client's time
        // whichever engine is current when it is called.
        vx_MatchTimeManagerBase.ServerTimeSource = () => 5000d + engine.Time.UnscaledTimeAsDouble;
    }

    [Theory]
    [InlineData(MapScenes.GreyboxArena)]
    [InlineData(GreyboxDepot.Name)]
    public void Six_bots_against_six_play_a_team_match_to_its_end_with_a_winner_and_every_kill_credited(string map)
    {
        using var room = new MatchRoom { Map = map, MapLoaded = DrivenMatch };
        PropertyTable rules = MatchRoom.Rules(GameMode.TDM, time: 240, goal: Goal);
        rules[PropertiesKeys.RoomWithBots] = true;
        MatchClient host = room.Open(rules, 12, "host")[0];
        // The host joins no team, so bots take all twelve places, six on each side.
        room.Until(() => host.In(() => EngineObject.FindAll<vx_AIShooterAgent>().Count) == 12, "twelve bots", 5000);
        Assert.Equal(6, host.In(() => EngineObject.FindAll<vx_AIShooterAgent>().Count(b => b.AITeam == Team.Team1)));

        using LogCapture log = Log.Capture();
        // A bot its own grenade or the level kills dies with no bot to credit.
        int uncredited = 0;
        host.Do(() => vx_EventHandler.onRemotePlayerDeath += d =>
        {
            // Counts a bot's death when the killer is the bot itself or a name missing from the
            // bots' statistics. If one bot shoots another, neither test holds and the death must
            // be matched by a kill.
            if (!d.Player.isRealPlayer && (d.KillerName == d.Player.Name
                || !vx_AIMananger.Instance!.BotsStatistics.Exists(b => b.Name == d.KillerName)))
                uncredited++;
        });
        var wall = Stopwatch.StartNew();
        bool over = false;
        // Four minutes of match time and the start countdown, at most; a loaded machine gets ten wall minutes.
        for (int frame = 0; frame < 260 * 50 && wall.Elapsed < TimeSpan.FromMinutes(10) && !over; frame++)
        {
            host.Step(MatchRoom.FrameTime);
            over = host.In(() => vx_GameManager.Instance!.GameFinish);
        }
        Assert.True(over, $"the match did not end: {Summary(host)}");
        // The kills are counted where they happen; the room's score comes back through the server.
        room.UntilDelivered(() => host.In(() =>
        {
            // Inside the lambda this name hides the outer MatchRoom: it is the relay's room, as
            // the host sees it.
            var room = vx_RelayNetwork.CurrentRoom;
            return room.GetRoomScore(Team.Team1) + room.GetRoomScore(Team.Team2) == vx_AIMananger.Instance!.BotsStatistics.Sum(b => b.Kills);
        }), "the room's score counts every kill");

        (int team1, int team2, int kills, int deaths, Team winner) = host.In(() =>
        {
            var room = vx_RelayNetwork.CurrentRoom;
            var bots = vx_AIMananger.Instance!.BotsStatistics;
            // All five figures are read in one call, with no frame stepped between them, so they
            // describe the same moment.
            return (room.GetRoomScore(Team.Team1), room.GetRoomScore(Team.Team2), bots.Sum(b => b.Kills), bots.Sum(b => b.Deaths),
                vx_GameManager.Instance!.GameModeLogic!.GetWinningTeam());
        });
        Assert.True(team1 + team2 > 0, $"nobody scored: {Summary(host)}");
        Assert.Equal(team1 + team2, kills);
        // For example, a 10-7 score with two uncredited deaths needs 17 kills and 19 deaths.
        Assert.Equal(kills + uncredited, deaths);
        // A match may end below the goal only when its clock has run out.
        Assert.True(Math.Max(team1, team2) == Goal || host.In(() => vx_MatchTimeManagerBase.Instance!.IsTimeUp()), Summary(host));
        // Equal scores must give Team.None, so a draw on time is a valid result.
        Assert.Equal(team1 == team2 ? Team.None : team1 > team2 ? Team.Team1 : Team.Team2, winner);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error || l.Exception != null);
        output.WriteLine($"{map}: {Summary(host)}, {uncredited} deaths without a bot to credit, after {wall.Elapsed.TotalSeconds:F1} s");
    }

    [Fact]
    public void Three_clients_and_twelve_bots_play_minutes_of_a_match_and_every_client_ends_with_the_same_score()
    {
        using LogCapture log = Log.Capture();
        // Only 120 of the match's 600 seconds are stepped, so the clock does not end it before the
        // scores are compared. The log capture is opened earlier so that it also covers the setup.
        using var soak = new SoakMatch(matchSeconds: 600);
        soak.Step(120f);

        Assert.True(soak.BotKills >= 10, $"too few kills to compare: {SoakMatch.Score(soak.Clients[0])}");
        // The last kills' scores may still be on their way; every client settles on one score.
        soak.Settle(() => soak.Clients.All(c => SoakMatch.Score(c) == SoakMatch.Score(soak.Clients[0])));
        (int team1, int team2, int kills) = soak.Clients[0].In(() =>
        {
            // Players' kills are added to the bots', since both earn team points here.
            var room = vx_RelayNetwork.CurrentRoom;
            return (room.GetRoomScore(Team.Team1), room.GetRoomScore(Team.Team2),
                vx_AIMananger.Instance!.BotsStatistics.Sum(b => b.Kills) + vx_RelayNetwork.PlayerList.Sum(p => p.GetKills()));
        });
        Assert.Equal(kills, team1 + team2);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error || l.Exception != null);
        output.WriteLine(SoakMatch.Score(soak.Clients[0]));
    }

    /// <summary>
    /// Callers build this text even when their assertion passes, so it has to work at any point of
    /// the match; the null checks let it do without a time manager.
    /// </summary>
    private static string Summary(MatchClient host) => host.In(() =>
    {
        var room = vx_RelayNetwork.CurrentRoom;
        return $"score {room.GetRoomScore(Team.Team1)}-{room.GetRoomScore(Team.Team2)}, clock {vx_MatchTimeManagerBase.Instance?.TimeState} "
            + $"{vx_MatchTimeManagerBase.Instance?.CurrentTime:F0}, bots " + string.Join(" ", vx_AIMananger.Instance!.BotsStatistics
                .Select(b => $"{b.Name}:{b.Kills}/{b.Deaths}"));
    });

    [Fact]
    public void The_offline_match_replays_kill_for_kill_and_step_for_step_on_its_seed_and_plays_another_on_another_seed()
    {
        // At 1/60 s a frame this is one minute of play, giving 60 position samples per run.
        const int frames = 3600;
        Replay first = PlayOffline(seed: 36, frames);
        Replay again = PlayOffline(seed: 36, frames);
        Replay other = PlayOffline(seed: 37, frames);

        Assert.True(first.Kills.Count >= 5, $"too few kills to compare: {string.Join("; ", first.Kills)}");
        Assert.Contains(first.Kills, k => !k.EndsWith(" gun -1", StringComparison.Ordinal));
        // Each line carries its frame number, so the same kills in the same order still fail if
        // one lands a frame later.
        Assert.Equal(first.Kills, again.Kills);
        Assert.Equal(first.Positions, again.Positions);
        Assert.NotEqual(first.Kills, other.Kills);
        Assert.NotEqual(first.Positions, other.Positions);
        output.WriteLine($"{first.Kills.Count} kills in {frames} frames; first: {first.Kills[0]}; on another seed: {other.Kills[0]}");
    }

    /// <summary>
    /// The tests compare the two lists separately: record equality would compare list references,
    /// and two runs would never be equal.
    /// </summary>
    private sealed record Replay(List<string> Kills, List<string> Positions);

    // The program's headless run of the arena (the game's start, the map with its in-match interface, 1/60 s frames,
    // the offline room's own clock): the kill feed's lines as they arrive and every bot's exact place once a second.
    private static Replay PlayOffline(int seed, int frames)
    {
        // A fresh folder for each run keeps one run's data out of the next. Declared first, it is
        // disposed last, after the engine that uses it.
        using var data = new TempFolder();
        using var engine = new Engine(new EngineOptions
        {
            DataDirectory = data.Path,
            ContentDirectory = HeadlessEngine.ContentDirectory,
            Headless = true,
            Seed = seed,
        });
        engine.InstallPlatformSystems();
        using var scope = engine.Enter();
        new KorvaneGame(MapScenes.GreyboxArena).Load(engine);
        var feed = new KillFeedLines(engine);
        // Registered before the first step, so no kill line from the stepped frames is missed.
        vx_RelayNetwork.AddCallbackTarget(feed);
        var positions = new List<string>();
        for (int frame = 1; frame <= frames; frame++)
        {
            engine.Step(HeadlessHost.DefaultFrameTime);
            if (frame % 60 != 0)
                continue;
            // Sorting by name makes the line independent of the order in which FindAll returns
            // bots, and the R format keeps every digit, so even a tiny drift between runs shows.
            positions.Add($"{frame}: " + string.Join(" ", EngineObject.FindAll<vx_AIShooterAgent>()
                .OrderBy(b => b.AIName, StringComparer.Ordinal)
                .Select(b => string.Create(CultureInfo.InvariantCulture, $"{b.AIName}@{b.Transform.Position:R}"))));
        }
        return new Replay(feed.Lines, positions);
    }

    /// <summary>Kill lines of the kill feed, stamped with the frame they arrived in.</summary>
    private sealed class KillFeedLines(Engine engine) : IRelayEventCallbacks
    {
        public List<string> Lines { get; } = [];

        public void OnEvent(RelayEvent e)
        {
            // Other event codes, payloads that are not a table, unreadable lines and feed messages
            // other than weapon kills all fail the pattern and are skipped.
            if (e.Code == PropertiesKeys.KillFeedEvent && e.Payload is PropertyTable table
                && KillFeedPayload.Read(table, out _) is { messageType: KillFeedMessageType.WeaponKillEvent } line)
                Lines.Add($"frame {engine.Time.FrameCount}: {line.Killer} killed {line.Killed} gun {line.GunID}");
        }
    }
}
