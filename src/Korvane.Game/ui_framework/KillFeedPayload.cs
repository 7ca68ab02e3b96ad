using Korvane.Relay.Values;
using VEKT.Internal.Structures;

/// <summary>
/// The kill-feed event's table: "mt" tells the line's type (0 kill, 1 team highlight, 2 text; any other number is a
/// kill); a kill carries "killer", "killed" (strings), "gunid" (int), "team" (the killer's) and "headshot" (bool); a
/// team highlight "killer", "message" and "team"; a text "message". "mt" and "team" travel as enumerations, and a
/// plain integer of the same number is accepted too. Reading checks every field the type needs by its type, so a
/// table from a peer cannot make a line of missing or mistyped parts.
/// </summary>
public static class KillFeedPayload
{
    public const string Killer = "killer";
    public const string Killed = "killed";
    public const string GunId = "gunid";
    public const string TeamKey = "team";
    public const string HeadShot = "headshot";
    public const string Message = "message";
    public const string Type = "mt";

    /// <summary>The table of a kill line.</summary>
    public static PropertyTable Kill(string killer, string killed, int gunId, Team team, bool headShot) => new()
    {
        [Killer] = killer,
        [Killed] = killed,
        [GunId] = gunId,
        [TeamKey] = team,
        [HeadShot] = headShot,
        [Type] = KillFeedMessageType.WeaponKillEvent,
    };

    /// <summary>The table of a team highlight.</summary>
    public static PropertyTable TeamHighlight(string highlighted, string message, Team team) => new()
    {
        [Killer] = highlighted,
        [Message] = message,
        [TeamKey] = team,
        [Type] = KillFeedMessageType.TeamHighlightMessage,
    };

    /// <summary>The table of a text line.</summary>
    public static PropertyTable Text(string message) => new()
    {
        [Message] = message,
        [Type] = KillFeedMessageType.Message,
    };

    /// <summary>The line the table describes, or null with the reason when a field is missing or of another type.</summary>
    public static KillFeed? Read(PropertyTable data, out string problem)
    {
        problem = string.Empty;
        if (!TryNumber(data, Type, out long type))
        {
            problem = "\"mt\" is missing or not a number";
            return null;
        }
        var feed = new KillFeed();
        switch (type)
        {
            case (long)KillFeedMessageType.Message:
                feed.messageType = KillFeedMessageType.Message;
                if (!data.TryGet(Message, out feed.Message))
                    problem = "a text line without a string \"message\"";
                break;
            case (long)KillFeedMessageType.TeamHighlightMessage:
                feed.messageType = KillFeedMessageType.TeamHighlightMessage;
                if (!data.TryGet(Killer, out feed.Killer) || !data.TryGet(Message, out feed.Message))
                    problem = "a team highlight without string \"killer\" and \"message\"";
                else if (!TryTeam(data, out feed.KillerTeam))
                    problem = "a team highlight without a valid \"team\"";
                break;
            default:
                feed.messageType = KillFeedMessageType.WeaponKillEvent;
                if (!data.TryGet(Killer, out feed.Killer) || !data.TryGet(Killed, out feed.Killed))
                    problem = "a kill without string \"killer\" and \"killed\"";
                else if (!data.TryGet(GunId, out feed.GunID))
                    problem = "a kill without an int \"gunid\"";
                else if (!data.TryGet(HeadShot, out feed.HeadShot))
                    problem = "a kill without a bool \"headshot\"";
                else if (!TryTeam(data, out feed.KillerTeam))
                    problem = "a kill without a valid \"team\"";
                break;
        }
        return problem.Length == 0 ? feed : null;
    }

    private static bool TryTeam(PropertyTable data, out Team team)
    {
        team = Team.None;
        if (!TryNumber(data, TeamKey, out long value) || value != (int)value || !Enum.IsDefined(typeof(Team), (int)value))
            return false;
        team = (Team)(int)value;
        return true;
    }

    private static bool TryNumber(PropertyTable data, string key, out long value)
    {
        value = 0;
        if (!data.TryGetValue(key, out object? raw))
            return false;
        switch (raw)
        {
            case Enum e when Enum.GetUnderlyingType(e.GetType()) != typeof(ulong):
                value = Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture);
                return true;
            case byte b: value = b; return true;
            case sbyte sb: value = sb; return true;
            case short s: value = s; return true;
            case ushort us: value = us; return true;
            case int i: value = i; return true;
            case long l: value = l; return true;
            default: return false;
        }
    }
}
