using System.Collections;
using Korvane.Platform;
using VEKT.Internal.Scriptables;

/// <summary>
/// The framework's configuration asset (resource "GameData"): weapons, modes, maps, templates, teams, currencies,
/// classes and the settings hung from it. Code gives the defaults; the shipped content file fills in the game.
/// </summary>
public partial class vx_GameData
{
    public const string ResourceName = "GameData";

    public class PlayerClassData
    {
        public string DisplayName = string.Empty;
        public PlayerClass Identifier;

        /// <summary>Name of the class's icon picture.</summary>
        public string ClassIcon = string.Empty;
    }

    private sealed class Statics
    {
        public bool isChatting;
        public bool FirstAppLoad;
        public vx_RelayHelper? RelayGameInstance;
        public bool isDataCached;
        public bool isCaching;
        public vx_GameData? m_instance;
        public int validateId;
        public Dictionary<GameMode, GameModeSettings>? gameModesDict;
        public Dictionary<GameMode, bool>? teamModeGameMode;
        public TagsAndLayersSettings? m_tagsAndLayerSettings;
        public bool unloadStepSubscribed;
    }

    private static readonly EngineLocal<Statics> State = new(() => new Statics());

    public vx_GameCoreSettings coreSettings = new();
    public VEKTSceneAsset UIScene = new();
    public List<MapInfo> AllScenes = new();
    public List<vx_GunInfo> AllWeapons = new();
    public vx_GameScoreSettings scoreSettings = new();
    public vx_RuntimeSettingsProfile defaultSettings = new();
    public List<GameModeSettings> gameModes = new();
    public VEKTTeam team1 = new();
    public VEKTTeam team2 = new();

    /// <summary>Names of the player object templates of each team.</summary>
    public string Player1 = string.Empty;
    public string Player2 = string.Empty;

    public int Player1SkinID;
    public int Player2SkinID;

    /// <summary>Names of the bot object templates of each team.</summary>
    public string BotTeam1 = string.Empty;
    public string BotTeam2 = string.Empty;

    public List<VEKTCoin> gameCoins = new();
    public List<PlayerClassData> playerClassesNames = new();
    public RelayRegion[] relayRegions = [];
    public List<GunType> allowedWeaponOnlyOptions = new();
    public MouseLookSettings mouseLookSettings = new();
    public vx_WeaponSlotRuler weaponSlotRuler = new();
    public TagsAndLayersSettings tagsAndLayersSettings = new();

    /// <summary>Name of the object template of the network statistics overlay.</summary>
    public string networkStatsPrefab = string.Empty;

    private int _lastWeaponValidate = -1;
    private string[]? _weaponNamesCached;
    private string[]? _weaponNamesCatCached;
    private string _role = string.Empty;
    private vx_RuntimeSettingsProfile? m_settingProfile;
    private bool _emptyWeaponTableReported;

    /// <summary>The local player is typing in a chat; game actions are not read meanwhile.</summary>
    public static bool isChatting
    {
        get => State.Value.isChatting;
        set => State.Value.isChatting = value;
    }

    public static bool FirstAppLoad
    {
        get => State.Value.FirstAppLoad;
        set => State.Value.FirstAppLoad = value;
    }

    /// <summary>The network facade found or created at start-up.</summary>
    public static vx_RelayHelper? RelayGameInstance
    {
        get => State.Value.RelayGameInstance;
        set => State.Value.RelayGameInstance = value;
    }

    /// <summary>The game data is loaded; waiting screens poll it.</summary>
    public static bool isDataCached
    {
        get => State.Value.isDataCached;
        set => State.Value.isDataCached = value;
    }

    public static bool isCaching => State.Value.isCaching;

    /// <summary>The held instance. The game installs its runtime copy here before anything reads the game data.</summary>
    public static vx_GameData? m_instance
    {
        get => State.Value.m_instance;
        set => State.Value.m_instance = value;
    }

    /// <summary>Bumped to invalidate the cached weapon name lists.</summary>
    public static int validateId
    {
        get => State.Value.validateId;
        set => State.Value.validateId = value;
    }

    /// <summary>The held instance, loaded on first use (none while an asynchronous load runs, or when the resource
    /// is missing).</summary>
    public static vx_GameData? Instance
    {
        get
        {
            Statics s = State.Value;
            if (s.m_instance != null || s.isCaching)
                return s.m_instance;
            s.m_instance = Engine.Current.Resources.Load<vx_GameData>(ResourceName);
            if (s.m_instance != null && !s.isDataCached)
            {
                s.isDataCached = true;
                s.m_instance.OnDataCached();
            }
            return s.m_instance;
        }
    }

    public static vx_GameCoreSettings CoreSettings => Required.coreSettings;

    public static vx_GameScoreSettings ScoreSettings => Required.scoreSettings;

    public static TagsAndLayersSettings TagsAndLayerSettings =>
        State.Value.m_tagsAndLayerSettings ??= Required.tagsAndLayersSettings;

    /// <summary>The working copy of <see cref="defaultSettings"/>, made on first access.</summary>
    public vx_RuntimeSettingsProfile RuntimeSettings => m_settingProfile ??= defaultSettings.Clone();

    public string RolePrefix
    {
        get
        {
            if (!vx_VEKTDatabase.IsUserLogged)
                return string.Empty;
            if (_role.Length > 0)
                return _role;
            _role = vx_VEKTDatabase.User.GetRolePrefix();
            if (vx_VEKTDatabase.Clan.IsLocalInClan())
            {
                if (_role.Length > 1)
                    _role += " ";
                _role += vx_VEKTDatabase.Clan.GetClanTag();
            }
            return _role;
        }
        set => _role = value;
    }

    private static vx_GameData Required =>
        Instance ?? throw new InvalidOperationException("The resource \"GameData\" is missing.");

    /// <summary>Loads the asset without blocking; a routine for the lobby's loading screen.</summary>
    public static IEnumerator AsyncLoadData()
    {
        Statics s = State.Value;
        if (s.m_instance != null)
        {
            s.isDataCached = true;
            yield break;
        }
        s.isCaching = true;
        try
        {
            ResourceRequest<vx_GameData> request = Engine.Current.Resources.LoadAsync<vx_GameData>(ResourceName);
            while (!request.IsDone)
                yield return null;
            s.m_instance = request.Asset;
        }
        finally
        {
            // A routine stopped while it waits (its component went) must not leave every later read waiting too.
            s.isCaching = false;
        }
        s.m_instance?.OnDataCached();
        s.isDataCached = true;
    }

    /// <summary>
    /// Start-up step, before the first scene: the network facade, the data-cached flag, the input focus and the
    /// team-mode table.
    /// </summary>
    public static void OnRuntimeInit()
    {
        Statics s = State.Value;
        if (!RelayGameInstance.IsAlive())
            EnsureNetworkFacade();
        if (s.m_instance != null && !s.isCaching)
            s.isDataCached = true;
        if (!s.unloadStepSubscribed)
        {
            Engine.Current.Resources.AssetUnloaded += static (_, asset) => (asset as vx_GameData)?.OnAssetUnloaded();
            s.unloadStepSubscribed = true;
        }
        FocusInputOnPlayer();
        s.teamModeGameMode = BuildTeamModes(s.m_instance ?? Instance);
    }

    /// <summary>Finds the network facade in the loaded scenes or creates its persistent object, and stores it in
    /// <see cref="RelayGameInstance"/>; supplied with the network facade.</summary>
    static partial void EnsureNetworkFacade();

    /// <summary>Gives the input focus to the player; supplied with the input layer.</summary>
    static partial void FocusInputOnPlayer();

    /// <summary>The step when the asset is unloaded: the cached role prefix is dropped and the game data no longer
    /// reads as loaded.</summary>
    public void OnAssetUnloaded()
    {
        _role = string.Empty;
        isDataCached = false;
    }

    /// <summary>Drops the runtime settings copy and clears the data-cached flag.</summary>
    public void ResetInstance()
    {
        m_settingProfile = null;
        isDataCached = false;
    }

    /// <summary>The row at <paramref name="ID"/>; an id outside the table gives the first row. An empty table gives
    /// none, with one error for the game data.</summary>
    public vx_GunInfo? GetWeapon(int ID)
    {
        if (AllWeapons.Count == 0)
        {
            if (!_emptyWeaponTableReported)
                Log.Error("The weapon table of the game data is empty: no weapon can be found.");
            _emptyWeaponTableReported = true;
            return null;
        }
        return ID < 0 || ID >= AllWeapons.Count ? AllWeapons[0] : AllWeapons[ID];
    }

    /// <summary>Index of the first row named exactly <paramref name="gunName"/>; -1 when none.</summary>
    public int GetWeaponID(string gunName) => AllWeapons.FindIndex(w => w.Name == gunName);

    public void GetWeaponDataByName(string weaponName, out int gunId, out vx_GunInfo? info)
    {
        gunId = GetWeaponID(weaponName);
        info = gunId < 0 ? null : AllWeapons[gunId];
    }

    /// <summary>Every row's name in table order ("Type/Name" when categorized); cached until
    /// <see cref="validateId"/> changes.</summary>
    public string[] AllWeaponStringList(bool cached, bool categorized)
    {
        if (_lastWeaponValidate != validateId)
        {
            _weaponNamesCached = null;
            _weaponNamesCatCached = null;
            _lastWeaponValidate = validateId;
        }
        string[]? kept = categorized ? _weaponNamesCatCached : _weaponNamesCached;
        if (cached && kept != null)
            return kept;
        string[] names = AllWeapons.Select(w => categorized ? $"{w.Type}/{w.Name}" : w.Name).ToArray();
        if (categorized)
            _weaponNamesCatCached = names;
        else
            _weaponNamesCached = names;
        return names;
    }

    public PlayerClassData? GetPlayerClassData(PlayerClass playerClass) =>
        playerClassesNames.Find(c => c.Identifier == playerClass);

    public GameModeSettings? GetGameModeInfo(GameMode mode)
    {
        Statics s = State.Value;
        s.gameModesDict ??= BuildModeTable(gameModes);
        return s.gameModesDict.GetValueOrDefault(mode);
    }

    /// <summary>Whether the mode plays in two teams; a mode without a record plays without teams.</summary>
    public bool IsTeamMode(GameMode mode)
    {
        Statics s = State.Value;
        s.teamModeGameMode ??= BuildTeamModes(this);
        return s.teamModeGameMode.GetValueOrDefault(mode);
    }

    /// <summary>A copy whose core settings are its own; the game's runtime copy starts from it.</summary>
    public vx_GameData CreateRuntimeCopy()
    {
        var copy = (vx_GameData)MemberwiseClone();
        copy.coreSettings = coreSettings.Clone();
        copy.AllScenes = new List<MapInfo>(AllScenes);
        copy.m_settingProfile = null;
        return copy;
    }

    /// <summary>First-load step. The pointer image of the mouse-look settings is for desktops only, and the touch
    /// branch is always taken, so it is never set here.</summary>
    private void OnDataCached()
    {
        if (!FirstAppLoad)
        {
            FirstAppLoad = true;
            RuntimeSettings.ApplySettings(ResolutionApplication.ApplyCurrent, false);
        }
        State.Value.gameModesDict = BuildModeTable(gameModes);
    }

    private static Dictionary<GameMode, GameModeSettings> BuildModeTable(List<GameModeSettings> modes)
    {
        var table = new Dictionary<GameMode, GameModeSettings>();
        foreach (GameModeSettings mode in modes)
        {
            if (!table.TryAdd(mode.gameMode, mode))
                Log.Error($"The game data lists the game mode {mode.gameMode} twice; the first record is used.");
        }
        return table;
    }

    private static Dictionary<GameMode, bool> BuildTeamModes(vx_GameData? data)
    {
        var table = new Dictionary<GameMode, bool>();
        if (data == null)
            return table;
        foreach (GameModeSettings mode in data.gameModes)
            table.TryAdd(mode.gameMode, mode.isTeamMode);
        return table;
    }
}
