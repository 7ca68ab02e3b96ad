/// <summary>The hook names that subsystems agree on. Names are exact and case-sensitive.</summary>
public static partial class vx_Hook
{
    /// <summary>
    /// A name with no registered callback makes DoAction return silently, so a misspelled literal
    /// shows no error; use the constant on both sides.
    /// </summary>
    public const string Action_RespawnLocalPlayer = "Action_RespawnLocalPlayer";
    public const string Action_AfterRagdollPhysics = "Action_AfterRagdollPhysics";
    public const string Action_LocalBlockAllWeapons = "Action_LocalBlockAllWeapons";
    public const string Action_LocalReleaseWeapons = "Action_LocalReleaseWeapons";
    public const string Action_OnPickUpWeapon = "Action_OnPickUpWeapon";
    public const string Action_OnWorldViewWeaponInstance = "Action_OnWorldViewWeaponInstance";
    /// <summary>
    /// Prefixes are convention only. AddAction and AddFilter write to separate tables, so the
    /// method called decides the kind, and a callback added to the other table is never found.
    /// </summary>
    public const string OnChatMessage = "OnChatMessage";
    public const string Filter_PlayerPrefabToInstance = "Filter_PlayerPrefabToInstance";
    public const string PlayerNetInstanceData = "PlayerNetInstanceData";
    public const string Filter_BotSpawnPrefab = "Filter_BotSpawnPrefab";
    public const string Filter_BotSpawnPosition = "Filter_BotSpawnPosition";
    public const string Filter_BotNetInstanceData = "Filter_BotNetInstanceData";
    public const string Filter_LocalPlayerLoadout = "Filter_LocalPlayerLoadout";
    public const string Filter_LocalRespawnTime = "Filter_LocalRespawnTime";
    public const string Filter_ActiveGameMode = "Filter_ActiveGameMode";
    public const string Filter_RoomPropertiesReset = "Filter_RoomPropertiesReset";
    public const string Filter_AutoSelectedTeam = "Filter_AutoSelectedTeam";
    public const string Filter_KillCamInfo = "Filter_KillCamInfo";
    /// <summary>
    /// ApplyFilters feeds each result to the next filter, so priority matters: from 50, doubling at
    /// priority 0 and adding 10 at priority 1 gives 110, while the opposite order gives 120.
    /// </summary>
    public const string Filter_KillScore = "Filter_KillScore";
    public const string Filter_HeadShotScore = "Filter_HeadShotScore";
    public const string Filter_LocalScoreAdd = "Filter_LocalScoreAdd";
    public const string Filter_HealthPickUpAmount = "Filter_HealthPickUpAmount";
    public const string Filter_MatchTotalScore = "Filter_MatchTotalScore";
    public const string Filter_MatchTotalCoins = "Filter_MatchTotalCoins";
    public const string Filter_GoToLobbyEndMatch = "Filter_GoToLobbyEndMatch";
    public const string Filter_OfflineRoomProps = "Filter_OfflineRoomProps";
    public const string Filter_AutoCreatedRoomProps = "Filter_AutoCreatedRoomProps";
    public const string Filter_RoomList = "Filter_RoomList";
    public const string Filter_PickUpWeaponSendData = "Filter_PickUpWeaponSendData";
    public const string Filter_ThrowWeaponSendData = "Filter_ThrowWeaponSendData";
    /// <summary>
    /// Through the typed ApplyFilters, the final result must unbox to exactly the type passed in.
    /// For a float value, a last filter returning the int 5 causes an InvalidCastException, so
    /// return 5f.
    /// </summary>
    public const string RoundTimeDuration = "RoundTimeDuration";
    public const string UseCountdown = "UseCountdown";
    public const string CountDownTime = "CountDownTime";
    public const string SpawnProtectedTime = "SpawnProtectedTime";
    public const string LocalMaxStamina = "LocalMaxStamina";
    public const string LocalJumpForce = "LocalJumpForce";
    public const string TimeToRegenerateHealth = "TimeToRegenerateHealth";
    /// <summary>
    /// Under ApplyFilters a null result is handed on to the next filter, whereas
    /// ApplyFiltersUntilNonNull treats null as "no answer" and offers the original value to the
    /// next one.
    /// </summary>
    public const string PreChatMessage = "PreChatMessage";
}
