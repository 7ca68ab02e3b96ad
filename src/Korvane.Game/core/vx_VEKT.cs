using Korvane.Platform;

/// <summary>
/// The framework's static entry point to shared state: the local player's hub and record, the room's game mode and
/// its logic, the weapon table, currencies and maps, the local player's all-time statistics, and whether the loaded
/// scenes form a match. It owns a few values of its own (per engine) and two start-up steps: one before the first
/// scene and one after every scene load.
/// </summary>
public static partial class vx_VEKT
{
    public const string LOCAL_PLAYER_TAG = "Player";
    public const string REMOTE_PLAYER_TAG = "Remote";
    public const string AI_TAG = "AI";
    public const string HITBOX_TAG = "BodyPart";

    private sealed class Statics
    {
        public bool IsMultiplayerScene = true;
        public int ViewID = -1;
        public int ActorNumber = -1;
        public string ID = string.Empty;
        public VEKTPlayer? OfflineActor;
        public Team Team = Team.None;
    }

    private static readonly EngineLocal<Statics> State = new(() => new Statics());

    /// <summary>Whether the loaded scenes form a match scene; recomputed after every scene load.</summary>
    public static bool IsMultiplayerScene
    {
        get => State.Value.IsMultiplayerScene;
        set => State.Value.IsMultiplayerScene = value;
    }

    /// <summary>The game data's runtime settings profile.</summary>
    public static vx_RuntimeSettingsProfile? Settings => vx_GameData.Instance?.RuntimeSettings;

    /// <summary>The match manager's local hub, or without a match manager the first player hub of the loaded scenes.</summary>
    public static vx_PlayerReferences? LocalPlayerReferences =>
        vx_GameManager.Instance is { } manager ? manager.LocalPlayerReferences : EngineObject.FindFirst<vx_PlayerReferences>();

    public static List<vx_GunInfo> AllWeapons => vx_GameData.Instance?.AllWeapons ?? new List<vx_GunInfo>();

    /// <summary>The match manager's active game-mode logic; none without a match manager.</summary>
    public static vx_GameModeBase? CurrentGameModeLogic => vx_GameManager.Instance?.GameModeLogic;

    /// <summary>Start-up step before the first scene: the local player's team and view id are reset, and the
    /// scene-loaded step is subscribed exactly once.</summary>
    public static void OnRuntimeInit()
    {
        Statics s = State.Value;
        s.Team = Team.None;
        s.ViewID = -1;
        SceneManager scenes = Engine.Current.Scenes;
        scenes.SceneLoaded -= OnSceneLoaded;
        scenes.SceneLoaded += OnSceneLoaded;
    }

    private static void OnSceneLoaded(Scene scene, LoadMode mode)
    {
        bool hasMatchManager = vx_GameManager.Instance != null;
        vx_EventHandler.onSceneLoaded?.Invoke(new vx_EventHandler.NewSceneInfo
        {
            IsLobby = vx_Lobby.Instance != null,
            IsRoom = hasMatchManager,
        });
        IsMultiplayerScene = hasMatchManager && vx_RoomSettings.Instance != null;
    }

    public static class LocalPlayer
    {
        /// <summary>Network view id of the local player's object; -1 until its health component sets it.</summary>
        public static int ViewID
        {
            get => State.Value.ViewID;
            set => State.Value.ViewID = value;
        }

        /// <summary>The local player's actor number in the room; set by the match manager when it starts.</summary>
        public static int ActorNumber
        {
            get => State.Value.ActorNumber;
            set => State.Value.ActorNumber = value;
        }

        /// <summary>An extra identifier for <see cref="GetNickWithID"/>.</summary>
        public static string ID
        {
            get => State.Value.ID;
            set => State.Value.ID = value;
        }

        /// <summary>The actor record used when there is no match manager.</summary>
        public static VEKTPlayer? OfflineActor
        {
            get => State.Value.OfflineActor;
            set => State.Value.OfflineActor = value;
        }

        /// <summary>The local player's team as the framework last set it.</summary>
        public static Team Team
        {
            get => State.Value.Team;
            set => State.Value.Team = value;
        }

        /// <summary>The match manager's local actor, else <see cref="OfflineActor"/>; the setter writes the latter.</summary>
        public static VEKTPlayer? VEKTActor
        {
            get => vx_GameManager.Instance is { } manager ? manager.LocalActor : OfflineActor;
            set => OfflineActor = value;
        }

        /// <summary>The local actor's alive flag; true, and not settable, without a match manager.</summary>
        public static bool IsAlive
        {
            get => vx_GameManager.Instance is not { } manager || manager.LocalActor.isAlive;
            set
            {
                if (vx_GameManager.Instance is { } manager)
                    manager.LocalActor.isAlive = value;
            }
        }

        /// <summary>The game data's role prefix, a space, then the nick name.</summary>
        public static string FullNickName => (vx_GameData.Instance?.RolePrefix ?? string.Empty) + " " + vx_RelayNetwork.NickName;

        public static string GetNickWithID => vx_RelayNetwork.NickName + ":" + ID;

        /// <summary>The game is played in first person only.</summary>
        public static bool IsThirdPersonView => false;

        /// <summary>
        /// Kills the local player in a room when its health component allows it. With <paramref name="increaseWarnings"/>
        /// the suicide counts; once the count passes the core settings' limit the player is marked dead and leaves
        /// the room. False when not in a room, without a local player or when the health component refuses.
        /// </summary>
        public static bool Suicide(bool increaseWarnings)
        {
            if (!vx_RelayNetwork.InRoom || LocalPlayerReferences?.playerHealthManager is not { } health || !health.Suicide())
                return false;
            vx_UtilityHelper.LockCursor(true);
            if (increaseWarnings)
                vx_GameManager.SuicideCount++;
            if (vx_GameManager.SuicideCount > vx_GameData.CoreSettings.maxSuicideAttempts)
            {
                IsAlive = false;
                vx_UtilityHelper.LockCursor(false);
                vx_RoomMenu.LeaveRoom(RoomLeaveCause.GameLogic, true);
            }
            return true;
        }

        /// <summary>Asks the local player's ragdoll to ignore (or stop ignoring) collisions with the colliders; nothing
        /// without a local player.</summary>
        public static void IgnoreColliders(List<Collider> colliders, bool ignore) =>
            LocalPlayerReferences?.playerRagdoll?.IgnoreColliders(colliders, ignore);

        /// <summary>Registers the trigger with the local player's camera ray; false when the ray refuses it (it answers
        /// 0) or there is no local player.</summary>
        public static bool AddCameraRayDetection(vx_CameraRayBase.DetecableInfo info) =>
            LocalPlayerReferences?.cameraRay is { } ray && ray.AddTrigger(info) != 0;

        public static void RemoveCameraDetection(vx_CameraRayBase.DetecableInfo info) =>
            LocalPlayerReferences?.cameraRay?.RemoveTrigger(info);

        public static class Stats
        {
            public static int GetAllTimeKills() => GetAllTime("kills");

            public static int GetAllTimeDeaths() => GetAllTime("deaths");

            public static int GetAllTimeScore() => GetAllTime("score");

            private static int GetAllTime(string key) =>
                vx_VEKTDatabase.GetInt(PropertiesKeys.GetUniqueKeyForPlayer(key, vx_RelayNetwork.NickName), 0);
        }
    }
}
