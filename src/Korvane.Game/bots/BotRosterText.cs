using System.Globalization;
using System.Text;
using Korvane.Platform;

namespace VEKT.Runtime.AI;

/// <summary>
/// The two roster texts the master sends (the statistics text and the slots text) and the field codec of the
/// slot-change commands. Records are separated by "|", fields by ",", and the two teams' slot lists by "&amp;". Names
/// come from players, so every name field is escaped: "%" becomes "%25", "|" "%7C", "," "%2C" and "&amp;" "%26"; a name
/// without those characters is written unchanged. A record with the wrong number of fields or an unreadable number is
/// refused with a warning and the rest of the text still applies.
/// </summary>
public static class BotRosterText
{
    /// <summary>Fields of one statistics record: name, kills, deaths, assists, score, team number, view id.</summary>
    public const int StatisticsFields = 7;

    /// <summary>Fields of one slot: the player's nick name and the bot's name.</summary>
    public const int SlotFields = 2;

    public const char RecordSeparator = '|';
    public const char FieldSeparator = ',';
    public const char TeamSeparator = '&';
    private const char EscapeMark = '%';

    /// <summary>The name with the separators and the escape mark escaped; the same text when it has none.</summary>
    public static string Escape(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return string.Empty;
        if (name.AsSpan().IndexOfAny("%|,&") < 0)
            return name;
        var text = new StringBuilder(name.Length + 8);
        foreach (char c in name)
        {
            string? escaped = c switch
            {
                EscapeMark => "%25",
                RecordSeparator => "%7C",
                FieldSeparator => "%2C",
                TeamSeparator => "%26",
                _ => null,
            };
            if (escaped is null)
                text.Append(c);
            else
                text.Append(escaped);
        }
        return text.ToString();
    }

    /// <summary>The name an escaped field stands for. A "%" that starts none of the four escapes stays as it is.</summary>
    public static string Unescape(string field)
    {
        ArgumentNullException.ThrowIfNull(field);
        if (field.IndexOf(EscapeMark) < 0)
            return field;
        var text = new StringBuilder(field.Length);
        for (int i = 0; i < field.Length; i++)
        {
            char c = field[i];
            char? decoded = c == EscapeMark && i + 2 < field.Length
                ? Decode(field[i + 1], field[i + 2])
                : null;
            if (decoded is { } d)
            {
                text.Append(d);
                i += 2;
            }
            else
            {
                text.Append(c);
            }
        }
        return text.ToString();
    }

    /// <summary>The statistics text: "{name},{kills},{deaths},{assists},{score},{team},{view id}|" per record, in order.</summary>
    public static string CompileStatistics(IEnumerable<VEKTBotProperties> bots)
    {
        ArgumentNullException.ThrowIfNull(bots);
        var text = new StringBuilder();
        foreach (VEKTBotProperties bot in bots)
        {
            text.Append(Escape(bot.Name)).Append(FieldSeparator)
                .Append(bot.Kills.ToString(CultureInfo.InvariantCulture)).Append(FieldSeparator)
                .Append(bot.Deaths.ToString(CultureInfo.InvariantCulture)).Append(FieldSeparator)
                .Append(bot.Assists.ToString(CultureInfo.InvariantCulture)).Append(FieldSeparator)
                .Append(bot.Score.ToString(CultureInfo.InvariantCulture)).Append(FieldSeparator)
                .Append(((int)bot.Team).ToString(CultureInfo.InvariantCulture)).Append(FieldSeparator)
                .Append(bot.ViewID.ToString(CultureInfo.InvariantCulture)).Append(RecordSeparator);
        }
        return text.ToString();
    }

    /// <summary>The records of a statistics text; refused records are left out with a warning each.</summary>
    public static List<VEKTBotProperties> ParseStatistics(string? data)
    {
        var bots = new List<VEKTBotProperties>();
        foreach (string record in (data ?? string.Empty).Split(RecordSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string[] fields = record.Split(FieldSeparator);
            if (fields.Length != StatisticsFields)
            {
                Log.Warning($"A bot statistics record with {fields.Length} fields instead of {StatisticsFields} was refused.");
                continue;
            }
            if (!TryNumber(fields[1], out int kills) || !TryNumber(fields[2], out int deaths) || !TryNumber(fields[3], out int assists)
                || !TryNumber(fields[4], out int score) || !TryNumber(fields[5], out int team) || !TryNumber(fields[6], out int view)
                || !Enum.IsDefined((Team)team) || fields[0].Length == 0)
            {
                Log.Warning("A bot statistics record with an unreadable field was refused.");
                continue;
            }
            bots.Add(new VEKTBotProperties
            {
                Name = Unescape(fields[0]),
                Kills = kills,
                Deaths = deaths,
                Assists = assists,
                Score = score,
                Team = (Team)team,
                ViewID = view,
            });
        }
        return bots;
    }

    /// <summary>One team's slots: "{player},{bot}|" per slot.</summary>
    public static void AppendSlots(StringBuilder text, IEnumerable<vx_AIMananger.PlayersSlots> slots)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(slots);
        foreach (vx_AIMananger.PlayersSlots slot in slots)
            text.Append(Escape(slot.Player)).Append(FieldSeparator).Append(Escape(slot.Bot)).Append(RecordSeparator);
    }

    /// <summary>The (index, player, bot) entries of one team's part of a slots text; an entry without exactly two
    /// fields is refused with a warning, empty entries are skipped.</summary>
    public static List<(int Index, string Player, string Bot)> ParseSlots(string part)
    {
        ArgumentNullException.ThrowIfNull(part);
        var slots = new List<(int, string, string)>();
        string[] entries = part.Split(RecordSeparator);
        for (int i = 0; i < entries.Length; i++)
        {
            if (entries[i].Length == 0)
                continue;
            string[] fields = entries[i].Split(FieldSeparator);
            if (fields.Length != SlotFields)
            {
                Log.Warning($"A bot slot entry with {fields.Length} fields instead of {SlotFields} was refused.");
                continue;
            }
            slots.Add((i, Unescape(fields[0]), Unescape(fields[1])));
        }
        return slots;
    }

    /// <summary>The data of a slot command: the team number and the escaped names, joined by "|".</summary>
    public static string Command(Team team, params string[] names)
    {
        var text = new StringBuilder(((int)team).ToString(CultureInfo.InvariantCulture));
        foreach (string name in names)
            text.Append(RecordSeparator).Append(Escape(name));
        return text.ToString();
    }

    /// <summary>Reads a slot command's data into its team and <paramref name="count"/> names; false (with a warning)
    /// when the field count is not 1 + <paramref name="count"/> or the team is not a number.</summary>
    public static bool TryReadCommand(string? data, int count, out Team team, out string[] names)
    {
        team = Team.None;
        names = [];
        string[] fields = (data ?? string.Empty).Split(RecordSeparator);
        if (fields.Length != count + 1 || !TryNumber(fields[0], out int number) || !Enum.IsDefined((Team)number))
        {
            Log.Warning($"A bot slot command with {fields.Length} fields instead of {count + 1} or an unreadable team was refused.");
            return false;
        }
        team = (Team)number;
        names = new string[count];
        for (int i = 0; i < count; i++)
            names[i] = Unescape(fields[i + 1]);
        return true;
    }

    private static bool TryNumber(string field, out int value) =>
        int.TryParse(field, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    private static char? Decode(char a, char b) => (char.ToUpperInvariant(a), char.ToUpperInvariant(b)) switch
    {
        ('2', '5') => EscapeMark,
        ('7', 'C') => RecordSeparator,
        ('2', 'C') => FieldSeparator,
        ('2', '6') => TeamSeparator,
        _ => null,
    };
}
