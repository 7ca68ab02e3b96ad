/*
 * Pins down the roster's text formats and its small rules without opening a room. Names are
 * escaped, written, parsed and compared, so the writers and parsers of BotRosterText are held to
 * the same format. Bad input is fed to the parsers under a log capture: a bad record or slot entry
 * is dropped with a warning while its neighbours apply, and a bad command is refused whole. The
 * slot counts and the arrival team are checked as plain functions, and only the most-kills lookup
 * needs an engine.
 */
using Korvane.Platform;
using VEKT.Runtime.AI;

namespace Korvane.Game.Tests.Bots;

/// <summary>The roster's two texts and slot commands, the slot counts, the arrival team rule and the most-kills
/// record.</summary>
public class BotRosterTextTests
{
    /// <summary>
    /// Besides the three separators it holds a literal %7C, which would come back as | if Escape
    /// left the percent sign alone.
    /// </summary>
    private const string Hostile = "a|b,c&d%7C%e";

    /// <summary>
    /// Sends each name through the escape and then through all three formats. %25 must not shrink
    /// to %, and the names ending in % or %2 look like cut-off escapes.
    /// </summary>
    [Theory]
    [InlineData("Hawk")]
    [InlineData(Hostile)]
    [InlineData("|||")]
    [InlineData(",&,")]
    [InlineData("%25")]
    [InlineData("%")]
    [InlineData("end%2")]
    public void A_name_with_any_separator_comes_back_whole_from_every_text(string nick)
    {
        string escaped = BotRosterText.Escape(nick);
        Assert.True(escaped.IndexOfAny(['|', ',', '&']) < 0, escaped);
        Assert.Equal(nick, BotRosterText.Unescape(escaped));

        // The awkward name comes first, so a separator that leaked out of it would also spoil the
        // Hawk record behind it.
        var record = new VEKTBotProperties { Name = nick, Kills = 3, Deaths = 1, Assists = 2, Score = 170, Team = Team.Team2, ViewID = 1004 };
        var other = new VEKTBotProperties { Name = "Hawk", Kills = 9, Team = Team.Team1, ViewID = 1005 };
        List<VEKTBotProperties> back = BotRosterText.ParseStatistics(BotRosterText.CompileStatistics([record, other]));
        Assert.Equal([(nick, 3, 1, 2, 170, Team.Team2, 1004), ("Hawk", 9, 0, 0, 0, Team.Team1, 1005)],
            back.Select(b => (b.Name, b.Kills, b.Deaths, b.Assists, b.Score, b.Team, b.ViewID)));

        var text = new System.Text.StringBuilder();
        // ParseSlots returns the position with each entry, so the player comes back at 0 and the
        // bot at 1.
        BotRosterText.AppendSlots(text, [new vx_AIMananger.PlayersSlots { Player = nick }, new vx_AIMananger.PlayersSlots { Bot = "Hawk" }]);
        Assert.Equal([(0, nick, ""), (1, "", "Hawk")], BotRosterText.ParseSlots(text.ToString()));

        Assert.True(BotRosterText.TryReadCommand(BotRosterText.Command(Team.Team2, nick, "1004"), 2, out Team team, out string[] names));
        Assert.Equal(Team.Team2, team);
        Assert.Equal([nick, "1004"], names);
    }

    [Fact]
    public void Names_without_separators_are_written_as_they_are()
    {
        // Kills, deaths, assists and score are 1, 2, 3 and 4, so swapped fields would show. The
        // team is written as its number and each record ends with |.
        Assert.Equal("Hawk,1,2,3,4,1,1001|", BotRosterText.CompileStatistics(
            [new VEKTBotProperties { Name = "Hawk", Kills = 1, Deaths = 2, Assists = 3, Score = 4, Team = Team.Team1, ViewID = 1001 }]));
        Assert.Equal("2|Hawk|1001", BotRosterText.Command(Team.Team2, "Hawk", "1001"));
    }

    /// <summary>
    /// A record needs seven fields: six, eight and one are refused by count. With the right count,
    /// a word for a number, team 7 or an empty name is unreadable.
    /// </summary>
    [Theory]
    [InlineData("Hawk,1,2,3,4,1|", "fields")]
    [InlineData("Hawk,1,2,3,4,1,1001,9|", "fields")]
    [InlineData("Hawk|", "fields")]
    [InlineData("Hawk,one,2,3,4,1,1001|", "unreadable")]
    [InlineData("Hawk,1,2,3,4,7,1001|", "unreadable")]
    [InlineData(",1,2,3,4,1,1001|", "unreadable")]
    public void A_malformed_statistics_record_is_refused_with_a_warning_and_the_rest_applies(string bad, string reason)
    {
        using LogCapture log = Log.Capture();
        // The bad record sits between two good ones, so both must survive for the parser to have
        // skipped just that one.
        List<VEKTBotProperties> read = BotRosterText.ParseStatistics("Kite,5,0,0,250,2,1002|" + bad + "Lark,0,1,0,0,1,1003|");
        Assert.Equal(["Kite", "Lark"], read.Select(b => b.Name));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(reason, StringComparison.Ordinal));
    }

    /// <summary>
    /// The cases are no name, one too many, a team that is not a number, a team that does not
    /// exist, and one name where two are asked for.
    /// </summary>
    [Theory]
    [InlineData("2", 1)]
    [InlineData("2|ana|extra", 1)]
    [InlineData("x|ana", 1)]
    [InlineData("9|ana", 1)]
    [InlineData("2|Hawk", 2)]
    public void A_malformed_slot_command_is_refused(string data, int names)
    {
        using LogCapture log = Log.Capture();
        Assert.False(BotRosterText.TryReadCommand(data, names, out _, out _));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void A_slot_entry_without_two_fields_is_refused_and_the_others_keep_their_places()
    {
        using LogCapture log = Log.Capture();
        // The refused entry still uses up index 1, so Hawk stays at 2; closing the gap would put
        // him in another slot.
        Assert.Equal([(0, "ana", ""), (2, "", "Hawk")], BotRosterText.ParseSlots("ana,|solo|,Hawk|"));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
    }

    public static TheoryData<int> Counts() => new(Enumerable.Range(0, 13));

    [Theory]
    [MemberData(nameof(Counts))]
    public void Slot_tables_give_exactly_the_places_asked_for(int bots)
    {
        // With the flag true all places go to Team1, even under SplitInTeams.
        Assert.Equal((bots, 0), vx_AIMananger.SlotCounts(bots, true, GameModeSettings.TeamSelectionRule.SplitInTeams));
        (int team1, int team2) = vx_AIMananger.SlotCounts(bots, false, GameModeSettings.TeamSelectionRule.SplitInTeams);
        Assert.Equal(bots, team1 + team2);
        // An odd place goes to Team1: 5 gives 3 and 2.
        Assert.InRange(team1 - team2, 0, 1);
        Assert.Equal((bots, 0), vx_AIMananger.SlotCounts(bots, false, GameModeSettings.TeamSelectionRule.AllInTeam1));
        Assert.Equal((bots, 0), vx_AIMananger.SlotCounts(bots, false, GameModeSettings.TeamSelectionRule.Custom));
        Assert.Equal((0, bots), vx_AIMananger.SlotCounts(bots, false, GameModeSettings.TeamSelectionRule.AllInTeam2));
    }

    /// <summary>
    /// The draw matters only on a tie, where below 0.5 means Team1 and 0.5 or more Team2. Otherwise
    /// the smaller team wins, as 3 against 5 with 0.9 gives Team1, and two full teams give None.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 5, 0.9f, Team.Team2)]
    [InlineData(2, 3, 5, 0.1f, Team.Team1)]
    [InlineData(5, 3, 5, 0.1f, Team.Team2)]
    [InlineData(3, 5, 5, 0.9f, Team.Team1)]
    [InlineData(5, 5, 5, 0.1f, Team.None)]
    [InlineData(2, 2, 5, 0.49f, Team.Team1)]
    [InlineData(2, 2, 5, 0.5f, Team.Team2)]
    [InlineData(0, 0, 1, 0.7f, Team.Team2)]
    public void An_arrival_joins_the_smaller_team_below_capacity(int alpha, int bravo, int capacity, float random, Team expected) =>
        Assert.Equal(expected, GameUIBotArrivals.NextTeam(alpha, bravo, capacity, random));

    [Fact]
    public void The_bot_with_most_kills_is_the_later_one_on_a_tie_and_a_placeholder_without_bots()
    {
        using var game = new HeadlessEngine(withContent: false, registerAssets: false);
        game.Do(() =>
        {
            var roster = new SceneObject("Bots").AddComponent<vx_AIMananger>();
            // An empty roster answers with a record named None and not with null, so callers can
            // read it without a check.
            VEKTBotProperties none = roster.GetBotWithMoreKills();
            Assert.Equal(("None", 0, 0, Team.None), (none.Name, none.Kills, none.Score, none.Team));
            roster.BotsStatistics.AddRange([
                new VEKTBotProperties { Name = "Kite", Kills = 4 },
                new VEKTBotProperties { Name = "Lark", Kills = 6 },
                new VEKTBotProperties { Name = "Hawk", Kills = 6 },
                new VEKTBotProperties { Name = "Wren", Kills = 1 }]);
            // Lark and Hawk both have 6 kills; Hawk stands later in the list and wins.
            Assert.Equal("Hawk", roster.GetBotWithMoreKills().Name);
        });
    }
}
