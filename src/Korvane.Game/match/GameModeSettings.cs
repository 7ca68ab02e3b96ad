/*
 * Holds one mode's rules as plain fields with defaults, plus a few lookups that turn them into
 * values and text. The goal methods all rest on GetGoalValue, which maps an option id to an entry
 * of GameGoalsOptions and tolerates ids out of range. The round methods reduce RoundModeAllowed to
 * a yes or no and to a RoundStyle. The waiting room screen reads the names and the required player
 * count from here.
 */
using System.Globalization;
using System.Text.Json.Serialization;

/// <summary>The game data's record of one game mode.</summary>
public class GameModeSettings
{
    /// <summary>
    /// Like the other enums here, converted to JSON by member name, so renaming a member breaks
    /// data that holds the old name.
    /// </summary>
    [JsonConverter(typeof(JsonStringEnumConverter<GameModeSettings.RoundStartedSpawn>))]
    public enum RoundStartedSpawn
    {
        SpawnAfterSelectTeam = 0,
        WaitUntilRoundFinish = 1,
    }

    [JsonConverter(typeof(JsonStringEnumConverter<GameModeSettings.PlayerDieRule>))]
    public enum PlayerDieRule
    {
        SpawnAfterDelay = 0,
        SpawnAfterRoundFinish = 1,
    }

    [JsonConverter(typeof(JsonStringEnumConverter<GameModeSettings.RoundModeAllowance>))]
    public enum RoundModeAllowance
    {
        AllowBoth = 0,
        RoundModeOnly = 1,
        SingleRoundOnly = 2,
        OneRoundOfMultipleRoundsOnly = 3,
    }

    [JsonConverter(typeof(JsonStringEnumConverter<GameModeSettings.AfterFinishAction>))]
    public enum AfterFinishAction
    {
        LeaveRoom = 0,
        ReturnToWaitingRoom = 1,
    }

    [JsonConverter(typeof(JsonStringEnumConverter<GameModeSettings.TeamSelectionRule>))]
    public enum TeamSelectionRule
    {
        SplitInTeams = 0,
        AllInTeam1 = 1,
        AllInTeam2 = 2,
        Custom = 3,
    }

    public string ModeName = string.Empty;
    public GameMode gameMode;
    public bool isEnabled = true;
    public bool isTeamMode = true;
    public bool supportBots;
    public bool AutoTeamSelection;
    /// <summary>
    /// Above 1, the waiting room keeps the start button disabled until this many players are
    /// present.
    /// </summary>
    public int RequiredPlayersToStart = 1;
    public RoundStartedSpawn onRoundStartedSpawn = RoundStartedSpawn.SpawnAfterSelectTeam;
    public SpawnPointSelectionMode overrideSpawnSelectionMode = SpawnPointSelectionMode.None;
    public PlayerDieRule onPlayerDie = PlayerDieRule.SpawnAfterDelay;
    public RoundModeAllowance RoundModeAllowed = RoundModeAllowance.AllowBoth;
    public AfterFinishAction AfterFinishMatch = AfterFinishAction.LeaveRoom;
    public KillCameraType OverrideKillCamMode;
    public TeamSelectionRule playersTeamSelection = TeamSelectionRule.SplitInTeams;
    public TeamSelectionRule botsTeamSelection = TeamSelectionRule.SplitInTeams;
    public string GoalName = "Kills";
    public bool UnlimitedTime;
    public bool allowedPickupWeapons = true;
    public bool AllowKillAssist = true;
    public bool AllowSpectateEnemies = true;
    public bool AllowSingleWeaponTypeOnly = true;
    public bool AllowSwitchTeam = true;
    public bool ShowKillFeed = true;
    public bool UnlistGameAfterStarted;
    public bool ShowPlayerScoreboard = true;
    public bool showDeathIconsOnTeammates = true;
    public int[] maxPlayers = [6, 2, 4, 8];
    /// <summary>
    /// Goal ids are indexes into this list, so reordering it changes what an existing id means.
    /// </summary>
    public int[] GameGoalsOptions = [50, 100, 150, 200];
    public int[] timeLimits = [900, 600, 1200, 300];

    /// <summary>The goal option at <paramref name="goalID"/>; an id past the end gives the last option.</summary>
    public int GetGoalValue(int goalID)
    {
        // Must precede the clamp: with an empty list the upper bound would be -1, below the lower
        // bound, and Math.Clamp throws.
        if (GameGoalsOptions.Length == 0)
            return 0;
        // With the default options, id 1 gives 100, id 9 gives 200 and a negative id gives 50.
        return GameGoalsOptions[Math.Clamp(goalID, 0, GameGoalsOptions.Length - 1)];
    }

    /// <summary>
    /// A mode without goal options shows its bare goal name, where GetGoalFullName would put a 0
    /// before it.
    /// </summary>
    public string GetGoalName(int goalID) =>
        GameGoalsOptions.Length == 0 ? GoalName : GetGoalFullName(goalID);

    public string GetGoalFullName(int goalID) =>
        string.Format(CultureInfo.InvariantCulture, "{0} {1}", GetGoalValue(goalID), GoalName);

    /// <summary>
    /// True for the single-round settings as well as for RoundModeOnly.
    /// </summary>
    public bool HasForcedRoundMode() => RoundModeAllowed != RoundModeAllowance.AllowBoth;

    /// <summary>
    /// AllowBoth also yields OneMatch, so the result is a restriction only when HasForcedRoundMode
    /// is true.
    /// </summary>
    public RoundStyle GetAllowedRoundMode() =>
        RoundModeAllowed == RoundModeAllowance.RoundModeOnly ? RoundStyle.Rounds : RoundStyle.OneMatch;
}
