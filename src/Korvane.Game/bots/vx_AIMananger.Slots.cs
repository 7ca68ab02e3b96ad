using System.Text;
using Korvane.Relay;
using VEKT.Runtime.AI;

/// <summary>The roster's slots: how many places each team has and who holds them.</summary>
public partial class vx_AIMananger
{
    /// <summary>The slots of Team1, or of everyone in a one-team mode.</summary>
    public List<PlayersSlots> Team1PlayersSlots = new();

    /// <summary>The slots of Team2; empty in a one-team mode.</summary>
    public List<PlayersSlots> Team2PlayersSlots = new();

    /// <summary>
    /// How <paramref name="numberOfBots"/> places split between the two lists by the mode's bot team rule: all in the
    /// first list in a one-team mode; all in Team1 (AllInTeam1, Custom) or in Team2 (AllInTeam2); split in teams, the
    /// odd place going to Team1, so the total is always the number asked for.
    /// </summary>
    public static (int Team1, int Team2) SlotCounts(int numberOfBots, bool oneTeamMode, GameModeSettings.TeamSelectionRule rule)
    {
        int total = Math.Max(0, numberOfBots);
        if (oneTeamMode)
            return (total, 0);
        return rule switch
        {
            GameModeSettings.TeamSelectionRule.AllInTeam2 => (0, total),
            GameModeSettings.TeamSelectionRule.SplitInTeams => (total - total / 2, total / 2),
            _ => (total, 0),
        };
    }

    /// <summary>Builds both slot lists afresh; with <paramref name="addExistingPlayers"/> each slot takes the next room
    /// player of its team (in room order) while any are left.</summary>
    public void SetUpSlots(bool addExistingPlayers)
    {
        Team1PlayersSlots.Clear();
        Team2PlayersSlots.Clear();
        bool oneTeam = isOneTeamMode;
        var team1 = new Queue<string>();
        var team2 = new Queue<string>();
        foreach (RelayPlayer player in vx_RelayNetwork.PlayerList)
        {
            Team team = player.GetPlayerTeam();
            if (team == (oneTeam ? Team.All : Team.Team1))
                team1.Enqueue(player.NickName);
            else if (!oneTeam && team == Team.Team2)
                team2.Enqueue(player.NickName);
        }
        GameModeSettings.TeamSelectionRule rule =
            vx_VEKT.RoomGameMode.CurrentGameModeData?.botsTeamSelection ?? GameModeSettings.TeamSelectionRule.SplitInTeams;
        (int count1, int count2) = SlotCounts(NumberOfBots, oneTeam, rule);
        Fill(Team1PlayersSlots, count1, team1);
        Fill(Team2PlayersSlots, count2, team2);

        void Fill(List<PlayersSlots> slots, int count, Queue<string> players)
        {
            for (int i = 0; i < count; i++)
            {
                slots.Add(new PlayersSlots
                {
                    Player = addExistingPlayers && players.Count > 0 ? players.Dequeue() : string.Empty,
                });
            }
        }
    }

    /// <summary>The slot list of a team: Team2's for Team2, otherwise Team1's (which one-team modes use).</summary>
    public List<PlayersSlots> SlotsOf(Team team) => team == Team.Team2 ? Team2PlayersSlots : Team1PlayersSlots;

    /// <summary>A slot of the team has no player.</summary>
    public bool HasSpaceInTeam(Team team) => SlotsOf(team).Exists(s => s.Player.Length == 0);

    /// <summary>A slot of the team is free (no player and no bot).</summary>
    public bool HasSpaceInTeamForBot(Team team) => SlotsOf(team).Exists(s => s.IsFree);

    /// <summary>Slots of the team without a player.</summary>
    public int EmptySlotsCount(Team team) => SlotsOf(team).Count(s => s.Player.Length == 0);

    /// <summary>True when a slot of the team already names the bot; otherwise the first free slot takes the bot and
    /// the answer is true; false when the team has no free slot.</summary>
    public bool VerifyTeamAffiliation(string botName, Team team)
    {
        List<PlayersSlots> slots = SlotsOf(team);
        if (slots.Exists(s => s.Bot == botName))
            return true;
        if (slots.Find(s => s.IsFree) is not { } free)
            return false;
        free.Bot = botName;
        return true;
    }

    /// <summary>The statistics text of every record, in list order (see <see cref="BotRosterText"/>).</summary>
    public string GetCompiledBotsData() => BotRosterText.CompileStatistics(BotsStatistics);

    /// <summary>The slots text: the Team1 slots, "&amp;", then (team modes only) the Team2 slots.</summary>
    public string GetCompiledSlotsData()
    {
        var text = new StringBuilder();
        BotRosterText.AppendSlots(text, Team1PlayersSlots);
        text.Append(BotRosterText.TeamSeparator);
        if (!isOneTeamMode)
            BotRosterText.AppendSlots(text, Team2PlayersSlots);
        return text.ToString();
    }

    /// <summary>Rebuilds the slots from the master's slots text; entries past this client's slot lists are refused
    /// with a warning.</summary>
    private void ApplySlotsText(string data)
    {
        SetUpSlots(false);
        _vacatedSlots.Clear();
        string[] parts = data.Split(BotRosterText.TeamSeparator);
        Apply(Team1PlayersSlots, parts[0]);
        if (!isOneTeamMode && parts.Length > 1)
            Apply(Team2PlayersSlots, parts[1]);

        static void Apply(List<PlayersSlots> slots, string part)
        {
            foreach ((int index, string player, string bot) in BotRosterText.ParseSlots(part))
            {
                if (index >= slots.Count)
                {
                    Korvane.Platform.Log.Warning($"A bot slot entry at {index} is past the {slots.Count} slots of this team and was refused.");
                    continue;
                }
                slots[index].Player = player;
                slots[index].Bot = bot;
            }
        }
    }
}
