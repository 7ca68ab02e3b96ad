namespace Korvane.Relay;

/// <summary>An add-only room key that belongs to one team (a team's score): <paramref name="Team"/> is the value the
/// team property of that team's players holds.</summary>
public readonly record struct RoomTeamKey(string Key, int Team);
