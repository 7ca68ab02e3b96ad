using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;

namespace Korvane.Game.Tests.Bots;

/// <summary>What the bot tests on real clients share: rooms with bots, the roster as a client holds it, and its slots as
/// one comparable line.</summary>
internal static class RosterProbe
{
    public static PropertyTable Rules(GameMode mode)
    {
        PropertyTable rules = MatchRoom.Rules(mode);
        rules[PropertiesKeys.RoomWithBots] = true;
        return rules;
    }

    /// <summary>Team deathmatch rooms let bots arrive over time; tests that take the roster's own first spawn remove that.</summary>
    public static void WithoutArrivals(MatchClient client) =>
        EngineObject.DestroyImmediate(EngineObject.FindFirst<GameUIBotArrivals>()!.SceneObject);

    public static vx_AIMananger Roster(MatchClient c) => c.In(() => vx_AIMananger.Instance)!;

    public static string Slots(MatchClient c) => c.In(() =>
        string.Join(" ", Roster(c).Team1PlayersSlots.Select(s => $"[{s.Player}|{s.Bot}]")) + " & "
        + string.Join(" ", Roster(c).Team2PlayersSlots.Select(s => $"[{s.Player}|{s.Bot}]")));
}
