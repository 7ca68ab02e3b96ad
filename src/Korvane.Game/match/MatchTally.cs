using System.Globalization;
using System.Text;
using Korvane.Relay;
using VEKT.Runtime.AI;

/// <summary>
/// What this client holds of the room's score: both team scores, then every bot's and every player's kills and deaths
/// ordered by name ("12-9; Ava 3/2, Bo 1/4"). Two clients of one match that lost no kill hold the same tally, so it is
/// logged with the results for whoever compares them. Names are written with their control characters replaced:
/// a nickname comes from another client and must not break the log's lines.
/// </summary>
public static class MatchTally
{
    public static string Describe()
    {
        RelayRoom? room = vx_RelayNetwork.CurrentRoom;
        var entries = new List<string>();
        foreach (VEKTBotProperties bot in vx_AIMananger.Instance?.BotsStatistics ?? [])
            entries.Add(Entry(bot.Name, bot.Kills, bot.Deaths));
        foreach (RelayPlayer player in vx_RelayNetwork.PlayerList)
            entries.Add(Entry(player.NickName, player.GetKills(), player.GetDeaths()));
        entries.Sort(StringComparer.Ordinal);
        return string.Create(CultureInfo.InvariantCulture,
            $"{room.GetRoomScore(Team.Team1)}-{room.GetRoomScore(Team.Team2)}; {string.Join(", ", entries)}");
    }

    /// <summary>The name with each control character replaced by '?'.</summary>
    public static string Printable(string? name)
    {
        var text = new StringBuilder(name ?? string.Empty);
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsControl(text[i]))
                text[i] = '?';
        }
        return text.ToString();
    }

    private static string Entry(string? name, int kills, int deaths) =>
        string.Create(CultureInfo.InvariantCulture, $"{Printable(name)} {kills}/{deaths}");
}
