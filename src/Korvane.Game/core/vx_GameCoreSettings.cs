/*
 * Holds plain data that other code reads through vx_GameData.CoreSettings; it enforces no ranges
 * itself. Field initialisers give the defaults, and the enums declared here are converted to and
 * from JSON by member name. vx_GameData.CreateRuntimeCopy calls Clone so that changes made to the
 * runtime copy during play do not reach the settings it was copied from.
 */
using VEKT.Runtime.AI;
using System.Text.Json.Serialization;

/// <summary>The framework's switches and timings for a match.</summary>
public class vx_GameCoreSettings
{
    /// <summary>
    /// Stored content refers to the members by name, so renaming one makes files that use the old
    /// name fail to load.
    /// </summary>
    [JsonConverter(typeof(JsonStringEnumConverter<vx_GameCoreSettings.AmmoReserveType>))]
    public enum AmmoReserveType
    {
        Clips = 0,
        Bullets = 1,
    }

    [JsonConverter(typeof(JsonStringEnumConverter<vx_GameCoreSettings.KillFeedWeaponShowMode>))]
    public enum KillFeedWeaponShowMode
    {
        WeaponName = 0,
        WeaponIcon = 1,
    }

    /// <summary>
    /// Numbering starts at 1, so a default value of 0 matches neither member; the initialiser of
    /// lobbyJoinMethod is what gives a valid start.
    /// </summary>
    [JsonConverter(typeof(JsonStringEnumConverter<vx_GameCoreSettings.LobbyJoinMethod>))]
    public enum LobbyJoinMethod
    {
        DirectToMap = 1,
        WaitingRoom = 2,
    }

    [JsonConverter(typeof(JsonStringEnumConverter<vx_GameCoreSettings.ChangeWeaponStyle>))]
    public enum ChangeWeaponStyle
    {
        HideAndDraw = 0,

        /// <summary>The old weapon goes at once, without waiting for its holster motion.</summary>
        Instant = 1,

        HideCompletelyAndThenDraw = 2,
    }

    [JsonConverter(typeof(JsonStringEnumConverter<vx_GameCoreSettings.PickupEquipMode>))]
    public enum PickupEquipMode
    {
        Always = 0,
        OnlyOnEmptySlots = 1,
        OnlyOnReplacements = 2,
        Never = 3,
    }

    [JsonConverter(typeof(JsonStringEnumConverter<vx_GameCoreSettings.ThrowWeaponEquipLogic>))]
    public enum ThrowWeaponEquipLogic
    {
        SameSlotUnarmed = 0,
        ChangeToNextAvailableWeaponOrUnarmed = 1,
        EmptySlot = 2,
    }

    /// <summary>
    /// The values are single bits and may be combined: both together make 1 | 2 = 3, written in
    /// JSON as the two names separated by a comma. A further member would need the next free bit,
    /// 4.
    /// </summary>
    [Flags]
    [JsonConverter(typeof(JsonStringEnumConverter<vx_GameCoreSettings.FirePointPermission>))]
    public enum FirePointPermission
    {
        HitTargetEvenIfBarrelIsObstructed = 1,
        HitTargetIfBarrelIsCloseToObstacle = 2,
    }

    /// <summary>
    /// Switches without an initialiser, like this one, start as false and have to be turned on by
    /// the content.
    /// </summary>
    public bool offlineMode;
    public bool verifySingleSession = true;
    public bool UseLobbyChat = true;
    public bool UseVoiceChat = true;
    public bool DropWeaponOnDeath = true;
    public bool SelfGrenadeDamage = true;
    public bool CanFireWhileRunning = true;
    public bool CanReloadWhileRunning = true;
    public bool showMuzzleFlashWhileAiming;
    public bool HealthRegeneration = true;
    public bool ShowTeamMateHealthBar = true;
    public bool canSwitchTeams;
    public bool ShowBlood = true;
    public bool DetectAFK;
    public bool MasterCanKickPlayers = true;
    public bool cameraShakeOnDamage = true;
    public bool ShowNetworkStats;
    public bool RememberPlayerName = true;
    public bool ShowWeaponLoadout = true;
    public bool useCountDownOnStart = true;
    public bool showCrosshair = true;
    public bool showDamageIndicator = true;
    public bool doSpawnHandMeshEffect = true;
    public bool playerViewRolling = true;
    public bool allowFallDamage = true;
    public bool applyForceToRagdolls = true;
    public bool realisticBullets = true;
    public bool bulletDecals = true;
    public bool BulletTracer = true;
    public bool showProjectilesTrails = true;
    public bool filterProfanityWords = true;
    public bool showNameplatesOnSpectator = true;
    public bool allowFastMeeleWithoutEquip;
    public bool allowMenuWhenMatchOver;
    public bool automaticallyLoadRoomUI = true;
    public bool useTurnInPlace = true;
    /// <summary>
    /// Inside this class the name AmmoType means this field, whose type is AmmoReserveType; it is
    /// not the AmmoType enum used by the ammunition pick-up data.
    /// </summary>
    public AmmoReserveType AmmoType = AmmoReserveType.Bullets;
    public KillFeedWeaponShowMode killFeedWeaponShowMode = KillFeedWeaponShowMode.WeaponIcon;
    public LobbyJoinMethod lobbyJoinMethod = LobbyJoinMethod.WaitingRoom;
    public KillCameraType killCameraType = KillCameraType.ObserveDeath;
    public LocalKillDisplay localKillsShowMode = LocalKillDisplay.Queqe;
    public ChangeWeaponStyle changeWeaponStyle = ChangeWeaponStyle.HideAndDraw;
    public WeaponSwayMode weaponSwayMode = WeaponSwayMode.RollMode;
    public PickupEquipMode switchToPickupWeapon = PickupEquipMode.OnlyOnEmptySlots;
    public ThrowWeaponEquipLogic throwWeaponEquipLogic = ThrowWeaponEquipLogic.ChangeToNextAvailableWeaponOrUnarmed;
    public LeaveSpectatorModeAction onLeaveSpectatorMode = LeaveSpectatorModeAction.AllowSelectTeam;
    public BotKillConsideration howConsiderBotsEliminations = BotKillConsideration.SameAsRealPlayers;
    /// <summary>
    /// Starts at 0, which grants neither permission.
    /// </summary>
    public FirePointPermission thirdPersonFirePointPermission;
    /// <summary>
    /// Starts at 0, which GetWeapon resolves to the first row of the weapon table, so 0 does not
    /// stand for no weapon.
    /// </summary>
    public int quickMeeleWeaponID;
    public string GameVersion = "1.0";
    /// <summary>
    /// Uses composite format syntax, where 42 gives "Guest 42". Replacement text has to keep {0},
    /// or the names come out identical.
    /// </summary>
    public string guestNameFormat = "Guest {0}";
    public string botsNameFormat = "BOT {0}";
    public int SpawnProtectedTime = 5;
    public int CountDownTime = 7;
    public float PlayerRespawnTime = 5f;
    public int MaxFriendsAdded = 25;
    public int BulletHitDetectionStep = 2;
    public int afterMatchCountdown = 10;
    public float AFKTimeLimit = 60f;
    public int MaxChangeTeamTimes = 3;
    public int maxSuicideAttempts = 3;
    public string MainMenuScene = "MainMenu";
    /// <summary>
    /// Separate from MainMenuScene though the defaults match, so renaming that scene means changing
    /// both. Clone is shallow: strings are immutable and can be shared, but a list or other mutable
    /// object added to this class would be common to the copies unless Clone duplicates it.
    /// </summary>
    public string OnDisconnectScene = "MainMenu";

    /// <summary>An independent copy, for a runtime copy of the game data.</summary>
    public vx_GameCoreSettings Clone() => (vx_GameCoreSettings)MemberwiseClone();
}
