using Korvane.Platform;

/// <summary>Preference key builders and the byte codes of the framework's raised events.</summary>
public static class PropertiesKeys
{
    public const string CompanyName = "KorvaneStudio";
    public const string ProductName = "Korvane";

    /// <summary>Player properties of the scoreboard protocol.</summary>
    public const string PlayerScore = "Score";
    public const string PlayerKills = "Kills";
    public const string PlayerDeaths = "Deaths";
    public const string PlayerAssists = "Assist";
    public const string PlayerTeam = "Team";
    public const string PlayerRole = "UserRole";
    public const string PlayerTotalScore = "TotalScore";

    /// <summary>Player property: the weapon ids the player's inventory carries, a gun about to be thrown included;
    /// receivers take a thrown weapon only when it is listed there.</summary>
    public const string PlayerWeapons = "Weapons";

    /// <summary>Room properties: the two team scores and the game mode.</summary>
    public const string RoomTeam1Score = "rTs1";
    public const string RoomTeam2Score = "rTs2";
    public const string RoomGameMode = "rGm";

    /// <summary>Room properties of the match's rules, read into <c>VEKTRoomInfo</c>.</summary>
    public const string RoomSceneID = "rSi";
    public const string RoomPassword = "rPsw";
    public const string RoomTime = "rTr";
    public const string RoomGoal = "rG";
    public const string RoomMaxPing = "rMp";
    public const string RoomFriendlyFire = "rFf";
    public const string RoomWithBots = "rWb";
    public const string RoomAutoTeamSelection = "rAt";
    public const string RoomRoundStyle = "rGpr";
    public const string RoomWeaponOption = "rWo";

    public const byte KickPlayerEvent = 101;
    public const byte WaitingPlayerReadyEvent = 102;
    public const byte WaitingInitialSyncEvent = 103;
    public const byte WaitingStartGame = 104;
    public const byte ChatEvent = 105;
    public const byte KillFeedEvent = 106;
    public const byte DemolitionEvent = 107;
    public const byte DMBombEvent = 108;
    public const byte KillStreakEvent = 109;
    public const byte BattleRoyalEvent = 110;
    public const byte NetworkItemInstance = 111;
    public const byte NetworkItemChange = 112;
    public const byte WeaponPickUpEvent = 113;
    public const byte VoteEvent = 114;
    public const byte EliminationGameMode = 115;
    public const byte KillConfirmedGameMode = 116;
    public const byte CaptureOfFlagMode = 117;
    public const byte DropManager = 118;
    public const byte DoorSystem = 119;
    public const byte CountdownEvent = 120;
    public const byte EventItemSync = 121;

    /// <summary>"company.product.key".</summary>
    public static string GetUniqueKey(string key) => $"{CompanyName}.{ProductName}.{key}";

    /// <summary>"company.product.player.key": the player comes before the key.</summary>
    public static string GetUniqueKeyForPlayer(string key, string player) =>
        $"{CompanyName}.{ProductName}.{player}.{key}";

    /// <summary>True only when the stored integer is exactly 1.</summary>
    public static bool GetBoolPrefs(string key, bool defaultValue) =>
        Engine.Current.Prefs.GetInt(key, defaultValue ? 1 : 0) == 1;

    public static void SetBoolPrefs(string key, bool value) => Engine.Current.Prefs.SetInt(key, value ? 1 : 0);
}
