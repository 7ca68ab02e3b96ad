using Korvane.Relay;
using Korvane.Relay.Values;

/// <summary>
/// How the game makes a match room: its rules as room properties, and the keys it declares to the room server's write
/// policy. The master client sets every other room property and any player's; a player sets only its own. The team
/// scores are add-only: a player's client credits its own points, one at a time and only to the team the server holds
/// for him, and the master credits the bots' points to any team; none can set a score. The team
/// seats are written by every player with the expected-value write, so the server arbitrates players who choose a team
/// at once and a team's cap holds.
/// </summary>
public static class MatchRoomOptions
{
    /// <summary>Room keys of each team's seats: the actor numbers that claimed a place in it (int[]).</summary>
    public const string Team1SeatsKey = "rTm1";
    public const string Team2SeatsKey = "rTm2";

    /// <summary>Room options for a match with these rules (the eleven room keys) and this many players at most.</summary>
    public static RoomOptions Create(PropertyTable rules, int maxPlayers) => new()
    {
        MaxPlayers = maxPlayers,
        Properties = rules,
        AddOnlyKeys = [PropertiesKeys.RoomTeam1Score, PropertiesKeys.RoomTeam2Score],
        TeamKeys = [new(PropertiesKeys.RoomTeam1Score, (int)Team.Team1), new(PropertiesKeys.RoomTeam2Score, (int)Team.Team2)],
        CompareAndSetKeys = [Team1SeatsKey, Team2SeatsKey],
    };
}
