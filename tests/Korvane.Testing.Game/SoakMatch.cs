using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;

namespace Korvane.Testing;

/// <summary>
/// A long team match of twelve bots with three human clients on a loopback server, each client on a match clock its
/// own frames drive, so that minutes of match time take what the frames take. The humans stand where they spawn.
/// What each client believes of the score (both teams', every bot's and every player's kills and deaths) can be read
/// to compare the clients.
/// </summary>
public sealed class SoakMatch : IDisposable
{
    public const int Bots = 12;
    public const int Humans = 3;

    private readonly MatchRoom _room;

    /// <summary>Opens the room for a match of <paramref name="matchSeconds"/>, joins the humans to alternate teams and
    /// waits for every bot on every client and the round's start.</summary>
    public SoakMatch(int matchSeconds)
    {
        _room = new MatchRoom { MapLoaded = DrivenMatch };
        PropertyTable rules = MatchRoom.Rules(GameMode.TDM, time: matchSeconds, goal: 100000);
        rules[PropertiesKeys.RoomWithBots] = true;
        Clients = _room.Open(rules, Bots + Humans, [.. Enumerable.Range(0, Humans).Select(i => "player" + i)]);
        for (int i = 0; i < Humans; i++)
        {
            MatchClient c = Clients[i];
            c.Do(() => c.Manager.JoinTeam(i % 2 == 0 ? Team.Team1 : Team.Team2));
        }
        _room.Until(() => Clients.All(c => c.In(() => EngineObject.FindAll<vx_AIShooterAgent>().Count) == Bots), "every bot everywhere", 10000);
        Wait.Until(() => Clients.All(c => c.In(() => vx_MatchTimeManagerBase.Instance?.TimeState == RoomTimeState.Started)), "the round starts",
            () => Step(MatchRoom.FrameTime), 60000, int.MaxValue);
    }

    public MatchClient[] Clients { get; }

    /// <summary>True once every client's round has finished.</summary>
    public bool Finished => Clients.All(c => c.In(() => vx_GameManager.Instance!.GameFinish));

    /// <summary>Steps every client a frame at a time for <paramref name="seconds"/> of match time, or until the
    /// round ends on all of them.</summary>
    public void Step(float seconds)
    {
        int frames = Math.Max(1, (int)(seconds / MatchRoom.FrameTime));
        for (int f = 0; f < frames; f++)
        {
            foreach (MatchClient c in Clients)
                c.Step(MatchRoom.FrameTime);
        }
    }

    /// <summary>Steps on until what the clients deliver to each other has arrived (the last kills' scores), at most
    /// the room's delivery limit.</summary>
    public void Settle(Func<bool> agreed) => _room.UntilDelivered(agreed, "every client agrees on the score");

    /// <summary>The score as <paramref name="client"/> shows it: both teams, then each bot and each player with kills
    /// and deaths, by name.</summary>
    public static string Score(MatchClient client) => client.In(MatchTally.Describe);

    /// <summary>Every bot's kills on the first client, summed.</summary>
    public int BotKills => Clients[0].In(() => vx_AIMananger.Instance!.BotsStatistics.Sum(b => b.Kills));

    // Arrivals would bring the bots in one every few seconds; the match takes the roster's first spawn of all twelve.
    private static void DrivenMatch(MatchClient client)
    {
        EngineObject.DestroyImmediate(EngineObject.FindFirst<GameUIBotArrivals>()!.SceneObject);
        Engine engine = client.Engine;
        vx_MatchTimeManagerBase.ServerTimeSource = () => 5000d + engine.Time.UnscaledTimeAsDouble;
    }

    public void Dispose() => _room.Dispose();
}
