using System.Globalization;

/// <summary>The formats the match texts share.</summary>
public static class MatchTexts
{
    /// <summary>"mm:ss" of whole minutes and the seconds left over; negative times read as zero.</summary>
    public static string Clock(int seconds)
    {
        seconds = Math.Max(0, seconds);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", seconds / 60, seconds % 60);
    }

    /// <summary>"1 VS n" for a mode without teams (everyone against the rest), else half the room on each side.</summary>
    public static string Sides(bool oneTeam, int maxPlayers) => oneTeam
        ? string.Format(CultureInfo.InvariantCulture, "1 VS {0}", Math.Max(0, maxPlayers - 1))
        : string.Format(CultureInfo.InvariantCulture, "{0} VS {1}", maxPlayers / 2, maxPlayers / 2);
}
