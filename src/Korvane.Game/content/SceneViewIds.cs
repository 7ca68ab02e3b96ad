namespace Korvane.Content;

/// <summary>
/// Network view ids of the objects a map scene places itself. Every client builds the same scene, so these views
/// carry fixed ids below zero, a range no allocation ever hands out: every client knows them without a message, and
/// the ids of instantiated objects can never collide with them.
/// </summary>
public static class SceneViewIds
{
    public const int MatchManager = -1;
    public const int RoomSettings = -2;
    public const int MatchClock = -3;
    public const int GameMode = -4;
    public const int BotRoster = -5;
    public const int ItemManager = -6;

    /// <summary>The depot's crates take the ids from here down, one each, clear of the match objects' ids above.</summary>
    public const int FirstDepotCrate = -101;
}
