using Korvane.Platform;

namespace VEKT.Internal.Structures;

/// <summary>One line handed to the kill-feed list. The transport fills the names, texts, weapon and type; colours and
/// <see cref="TimeToShow"/> are the list's to use.</summary>
public class KillFeed
{
    public string Killer = string.Empty;
    public string Killed = string.Empty;

    /// <summary>The plain-text line, the rest of a team highlight, or the weapon's name of a kill.</summary>
    public string Message = string.Empty;

    public bool HeadShot;

    /// <summary>A weapon-table id when 0 or more; −(n + 1) names custom icon n.</summary>
    public int GunID;

    public Team KillerTeam;
    public Color KillerColor;
    public Color KilledColor;
    public float TimeToShow;
    public KillFeedMessageType messageType;
}
