/// <summary>What a kill-feed line is; the number travels in the line's "mt" field.</summary>
public enum KillFeedMessageType
{
    WeaponKillEvent = 0,
    TeamHighlightMessage = 1,
    Message = 2,
}
