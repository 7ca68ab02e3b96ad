using System.Globalization;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;
using Korvane.Services;
using VEKT.Internal;

/// <summary>
/// The framework's own lobby: the player's name, the connection, the room list, rooms made with their rules and an
/// optional password, password rooms joined through the password window, quick matches, and the move to the match
/// (through the waiting room when the core settings use it). A room's password goes to the room server only, which
/// checks it at the join: the room's published properties and every lobby listing carry it as an empty text, and a
/// listed room shows as private by the server's own flag.
/// </summary>
[ExecutionOrder(ExecutionRanks.Lobby)]
public partial class vx_Lobby : vx_RelayHelper, IRelayConnectionCallbacks, IRelayLobbyCallbacks, IRelayMatchmakingCallbacks
{
    public const string PlayerNameKey = "playername";
    public const string RememberNickKey = "remembernick";
    public const string RoomNamePrefix = "[PUBLIC] ";
    public const string SessionOpenQuestion = "Your account has connected from another game session.";
    public const string ProfanityMessage = "The provided nickname contains words that are not permitted.";
    public const string EmptyRoomListText = "THERE ARE NOT ROOMS CREATED YET, CREATE ONE TO PLAY.";
    public const string RoomFullText = "Room is full";
    public const string PingTooHighText = "Your ping is too high to join this room";

    /// <summary>Seconds between quick-match attempts while the request cannot be sent.</summary>
    public const float SeekRetrySeconds = 3f;

    public SeverRegionCode DefaultServer = SeverRegionCode.eu;

    /// <summary>Index of the preferred region in the game data's region list.</summary>
    public int ServerRegionID;

    public bool ShowRelayStatistics;
    public int[] MaxPing = [100, 200, 500, 1000];
    public LobbyConnectionState connectionState = LobbyConnectionState.Disconnected;
    public int CurrentMaxPing;
    public bool rememberMe;
    public string justCreatedRoomName = string.Empty;
    public bool JoinedWithPassword;
    public string CachePlayerName = string.Empty;
    public bool isSeekingMatch;
    public bool autoRejoinLobby = true;
    public List<GameMode> _GameModes = [GameMode.FFA, GameMode.TDM, GameMode.CTF];

    public event Action? onShowMenu;
    public event Action<string>? onMenuWindowChange;
    public event Action<PropertyTable>? onBerforeRoomHashtable;

    /// <summary>Raised before this client creates or joins a room.</summary>
    public event Action? onBeforeJoiningRoom;

    /// <summary>The room list of the scene; none shows no rows.</summary>
    public vx_LobbyRoomList? RoomList { get; set; }

    /// <summary>The password window of the scene.</summary>
    public vx_LobbyRoomPasswordWindow? PasswordWindow { get; set; }

    /// <summary>The name the player entered, shown in the player-name window.</summary>
    public string EnteredName { get; private set; } = string.Empty;

    private bool _registered;
    private bool _checkingSession;

    /// <summary>The lobby of the loaded scenes, found on first use; none when no lobby exists.</summary>
    public static vx_Lobby? Instance => SceneInstance<vx_Lobby>.Get();

    /// <summary>The network nick name.</summary>
    public string NickName => vx_RelayNetwork.NickName;

    public bool IsConnectedToServer => vx_RelayNetwork.IsConnectedAndReady;

    private static RelayClient? Client => Engine.CurrentOrNull?.GetSystem<RelayNetworkSystem>()?.Client;

    protected override void OnEnabled()
    {
        vx_RelayNetwork.AddCallbackTarget(this);
        _registered = Client != null;
    }

    protected override void OnDisabled()
    {
        if (_registered)
            vx_RelayNetwork.RemoveCallbackTarget(this);
        _registered = false;
        CancelInvoke();
    }

    protected override void OnStarted()
    {
        rememberMe = Engine.Prefs.GetString(PropertiesKeys.GetUniqueKey(RememberNickKey)).Length > 0;
        if (vx_RelayNetwork.InRoom && vx_WaitingRoom.InUse)
        {
            vx_WaitingRoomBase.Instance?.ManuallyJoin();
            return;
        }
        GetPlayerName();
    }

    /// <summary>With a nick name the lobby connects and opens; otherwise the name is remembered or made up.</summary>
    public void GetPlayerName()
    {
        if (NickName.Length > 0)
        {
            ConnectToServer();
            GoToMainMenu();
            return;
        }
        GeneratePlayerName();
    }

    /// <summary>A remembered name signs the player in at once; otherwise the name field is filled with the stored or a
    /// guest name and the player-name window opens.</summary>
    public void GeneratePlayerName()
    {
        string remembered = Engine.Prefs.GetString(PropertiesKeys.GetUniqueKey(RememberNickKey));
        if (rememberMe && remembered.Length > 0)
        {
            SetNickName(remembered);
            ConnectToServer();
            GoToMainMenu();
            return;
        }
        rememberMe = false;
        string storedKey = PropertiesKeys.GetUniqueKey(PlayerNameKey);
        vx_GameCoreSettings core = vx_GameData.CoreSettings;
        EnteredName = core.RememberPlayerName && Engine.Prefs.HasKey(storedKey)
            ? Engine.Prefs.GetString(storedKey)
            : string.Format(CultureInfo.InvariantCulture, core.guestNameFormat, Engine.Random.Range(1, 9999));
        ChangeWindow(vx_LobbyUI.PlayerNameWindow);
    }

    /// <summary>Refuses a name with a listed word; otherwise stores it, makes it the nick name and connects.</summary>
    public bool SetPlayerName(string name)
    {
        string clean = CleanName(name);
        if (clean.Length == 0)
            return false;
        if (vx_GameData.CoreSettings.filterProfanityWords && vx_StringUtility.ContainsProfanity(clean, out _, false))
        {
            vx_LobbyUI.Instance?.ShowOverAllMessage(ProfanityMessage);
            return false;
        }
        Engine.Prefs.SetString(PropertiesKeys.GetUniqueKey(PlayerNameKey), clean);
        SetNickName(clean);
        ConnectToServer();
        GoToMainMenu();
        return true;
    }

    /// <summary>The name without line breaks, trimmed, becomes the nick name (kept back for the session check while
    /// that is on and no nick name is set yet), and is remembered when the player asked for that.</summary>
    public void SetNickName(string name)
    {
        string clean = CleanName(name);
        if (vx_GameData.CoreSettings.verifySingleSession && NickName.Length == 0)
            CachePlayerName = clean;
        else
            vx_RelayNetwork.NickName = clean;
        if (rememberMe)
            Engine.Prefs.SetString(PropertiesKeys.GetUniqueKey(RememberNickKey), clean);
    }

    private static string CleanName(string? name) => (name ?? string.Empty).Replace("\r", string.Empty, StringComparison.Ordinal)
        .Replace("\n", string.Empty, StringComparison.Ordinal).Trim();

    /// <summary>Forgets the remembered name, disconnects and asks for a name again.</summary>
    public void SignOut()
    {
        Engine.Prefs.SetString(PropertiesKeys.GetUniqueKey(RememberNickKey), string.Empty);
        rememberMe = false;
        Disconnect();
        vx_RelayNetwork.NickName = string.Empty;
        EnteredName = string.Empty;
        ChangeWindow(vx_LobbyUI.PlayerNameWindow);
    }

    public void GoToMainMenu()
    {
        ChangeWindow(vx_LobbyUI.MainWindow);
        onShowMenu?.Invoke();
    }

    private void ChangeWindow(string name)
    {
        vx_LobbyUI.Instance?.ChangeWindow(name);
        onMenuWindowChange?.Invoke(name);
    }

    /// <summary>Connects through the runtime host when the program has one, else with the client's own settings;
    /// nothing when already connected. Connected outside a lobby, it joins the lobby.</summary>
    public void ConnectToServer()
    {
        if (Client is not { } client)
            return;
        if (client.IsConnectedAndReady)
        {
            connectionState = LobbyConnectionState.Connected;
            if (!client.InLobby && !client.InRoom)
                client.JoinLobby();
            return;
        }
        if (client.State != RelayClientState.Disconnected)
            return;
        connectionState = LobbyConnectionState.Connecting;
        if (KorvaneRuntime.Instance is { IsInitialized: true } runtime)
            runtime.Network.Connect();
        else
            client.Connect();
    }

    public void Disconnect()
    {
        connectionState = LobbyConnectionState.Disconnected;
        RoomList?.Clear();
        if (KorvaneRuntime.Instance is { IsInitialized: true } runtime)
            runtime.Network.Disconnect();
        else
            vx_RelayNetwork.Disconnect();
    }

    void IRelayConnectionCallbacks.OnReady()
    {
        connectionState = LobbyConnectionState.Connected;
        vx_LobbyUI.Instance?.ShowOverAllMessage(string.Empty);
        Log.Info("Connected to Master.");
        if (Client is { InLobby: false, InRoom: false } client)
            client.JoinLobby();
    }

    /// <summary>Moves the lobby to the game data's region at <paramref name="regionIndex"/> (out of range: no fixed
    /// region, the best measured one) and stores it as the preferred region. Connected and not forced, the connection
    /// is closed first and the move follows once it is.</summary>
    public void ConnectToServerRegion(int regionIndex, bool force)
    {
        if (Client is not { } client)
            return;
        RelayRegion[] listed = vx_GameData.Instance?.relayRegions ?? [];
        if (regionIndex >= 0 && regionIndex < listed.Length && !CanReach(listed[regionIndex].Identifier.ToString()))
        {
            // Leaving for a region no server is configured for would end in no connection at all.
            Log.Warning("Region '" + listed[regionIndex].Identifier + "' has no server configured; the lobby stays where it is.");
            return;
        }
        if (client.IsConnected && !force && KorvaneRuntime.Instance is not { IsInitialized: true })
        {
            vx_LobbyUI.Instance?.ShowOverAllMessage(ChangingRegionText);
            ServerRegionID = regionIndex;
            connectionState = LobbyConnectionState.ChangingRegion;
            Invoke(nameof(DelayDisconnect), 0.1f);
            return;
        }
        RelayRegion[] regions = vx_GameData.Instance?.relayRegions ?? [];
        SeverRegionCode code = SeverRegionCode.none;
        if (regionIndex >= 0 && regionIndex < regions.Length)
            code = regions[regionIndex].Identifier;
        else
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Requested region index {0} is out of bounds. Returning 'none' region.", regionIndex));
        string fixedRegion = code == SeverRegionCode.none ? string.Empty : code.ToString();
        Engine.Prefs.SetString(PropertiesKeys.GetUniqueKey(vx_RelayNetwork.PreferredRegionKey), code.ToString());
        ServerRegionID = regionIndex;
        RoomList?.Clear();
        connectionState = LobbyConnectionState.Connecting;
        if (KorvaneRuntime.Instance is { IsInitialized: true } runtime)
        {
            // The runtime host owns the connection: the region goes into the player's settings and the host moves.
            KorvaneSettings settings = runtime.Settings.Current.Copy();
            settings.region = fixedRegion;
            runtime.Settings.Apply(settings);
            runtime.Network.ChangeRegion();
            return;
        }
        if (client.IsConnected)
            return;
        bool sent = fixedRegion.Length > 0 ? client.ConnectToRegion(fixedRegion) : client.Connect();
        if (!sent)
            Log.Warning("The lobby could not connect to region '" + fixedRegion + "'.");
    }

    public const string ChangingRegionText = "CHANGING REGION...";

    /// <summary>Whether the connection's settings name a server for the region.</summary>
    public static bool CanReach(string code) => Client?.Settings.Regions.Any(r => r.Code == code && r.Enabled) ?? false;

    public void DelayDisconnect() => vx_RelayNetwork.Disconnect();

    void IRelayConnectionCallbacks.OnDisconnected(RelayDisconnectCause cause)
    {
        if (connectionState == LobbyConnectionState.ChangingRegion)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Changing server! region to: {0}", ServerRegionID));
            SetLobbyChat(false);
            ConnectToServerRegion(ServerRegionID, true);
            return;
        }
        connectionState = LobbyConnectionState.Disconnected;
        isSeekingMatch = false;
        RoomList?.Clear();
        SetLobbyChat(false);
        Log.Info(cause == RelayDisconnectCause.ClientDisconnect ? "Disconnect from Server." : "Failed to connect to server, cause: " + cause);
    }

    void IRelayLobbyCallbacks.OnLobbyJoined()
    {
        if (vx_GameData.CoreSettings.verifySingleSession && NickName.Length == 0 && CachePlayerName.Length > 0)
        {
            CheckSession();
            return;
        }
        Log.Info("Player <b>" + NickName + "</b> joined to the lobby, UserId: " + (Client?.UserId ?? string.Empty));
        vx_LobbyUI.Instance?.ShowOverAllMessage(string.Empty);
        SetLobbyChat(true);
    }

    /// <summary>Starts the lobby chat when the core settings use it, or stops it (before a room, on a disconnect).</summary>
    public void SetLobbyChat(bool on)
    {
        if (vx_LobbyChat.Instance is not { } chat)
            return;
        if (on && vx_GameData.CoreSettings.UseLobbyChat)
            chat.Connect();
        else
            chat.Disconnect();
    }

    void IRelayLobbyCallbacks.OnLobbyLeft()
    {
        if (autoRejoinLobby && Client is { IsConnectedAndReady: true, InRoom: false, State: not RelayClientState.Joining } client)
            client.JoinLobby();
    }

    void IRelayLobbyCallbacks.OnRoomListChanged(IReadOnlyList<LobbyRoom> changes)
    {
        Log.Info("Room list updated, total rooms: " + (Client?.RoomList.Count ?? 0).ToString(CultureInfo.InvariantCulture));
        RoomList?.Apply(changes);
    }

    /// <summary>
    /// Whether this account has another session open. The account is named by the user id the client greeted the
    /// server with (the account's id), never by the nick name, which anyone may take; and only an answer that finds
    /// the account in a room counts, since this client, in the lobby, is in none.
    /// </summary>
    public void CheckSession()
    {
        if (Client is not { } client || client.UserId.Length == 0 || !client.FindFriends(client.UserId))
        {
            AcceptCachedName();
            return;
        }
        _checkingSession = true;
        vx_LobbyUI.Instance?.ShowOverAllMessage("VERIFYING PLAYER SESSION...");
    }

    void IRelayMatchmakingCallbacks.OnFriendsFound(IReadOnlyList<FriendStatus> friends)
    {
        // The friend list's answers by nick name are not the session check's.
        if (!_checkingSession || Client is not { } client || friends.Any(f => f.ByName))
            return;
        _checkingSession = false;
        vx_LobbyUI.Instance?.ShowOverAllMessage(string.Empty);
        if (friends.Any(f => f.UserId == client.UserId && f.IsOnline && f.IsInRoom))
        {
            Log.Info("This account has a session open.");
            vx_LobbyUI.ShowConfirmationWindow(SessionOpenQuestion, SignOut, SignOut);
            return;
        }
        AcceptCachedName();
    }

    private void AcceptCachedName()
    {
        if (CachePlayerName.Length == 0)
            return;
        vx_RelayNetwork.NickName = CachePlayerName;
        CachePlayerName = string.Empty;
        SetLobbyChat(true);
    }

    /// <summary>
    /// Creates a room from the rules: the eleven room properties, every one listed for the lobby, with "rPsw" an
    /// empty text whatever the password; the password itself goes to the room server alone.
    /// </summary>
    public bool CreateRoom(VEKTRoomInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (Client is not { } client)
            return false;
        SetLobbyChat(false);
        justCreatedRoomName = info.roomName;
        onBeforeJoiningRoom?.Invoke();
        PropertyTable properties = RoomProperties(info);
        onBerforeRoomHashtable?.Invoke(properties);
        RoomOptions options = MatchRoomOptions.Create(properties, info.maxPlayers);
        options.IsVisible = true;
        options.IsOpen = true;
        options.EmptyRoomLifetimeMs = 0;
        options.PropertiesListedInLobby = [.. properties.Keys.Select(k => k.ToString()!)];
        options.Password = string.IsNullOrEmpty(info.password) ? null : info.password;
        JoinedWithPassword = options.Password != null;
        bool sent = client.CreateRoom(info.roomName, options);
        if (sent)
            vx_LobbyUI.Instance?.FadeBlackScreen(fadeIn: true, 0.3f);
        return sent;
    }

    /// <summary>The room properties of the rules, the password left out.</summary>
    public static PropertyTable RoomProperties(VEKTRoomInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        return new PropertyTable
        {
            [PropertiesKeys.RoomTime] = info.time,
            [PropertiesKeys.RoomGameMode] = info.gameMode,
            [PropertiesKeys.RoomSceneID] = info.sceneId,
            [PropertiesKeys.RoomRoundStyle] = info.roundStyle,
            [PropertiesKeys.RoomAutoTeamSelection] = info.autoTeamSelection,
            [PropertiesKeys.RoomGoal] = info.goal,
            [PropertiesKeys.RoomFriendlyFire] = info.friendlyFire,
            [PropertiesKeys.RoomMaxPing] = info.maxPing,
            [PropertiesKeys.RoomPassword] = string.Empty,
            [PropertiesKeys.RoomWithBots] = info.withBots,
            [PropertiesKeys.RoomWeaponOption] = info.WeaponOption,
        };
    }

    /// <summary>A row's join: refused with the "max room ping" pop-up when the ping is not below the room's limit; a
    /// private room opens the password window; a full room only logs.</summary>
    public void JoinRoomRow(LobbyRoom room)
    {
        ArgumentNullException.ThrowIfNull(room);
        if (vx_RelayNetwork.GetPing() >= MaxPingOf(room))
        {
            vx_LobbyUI.Instance?.ShowPopUpWindow(vx_LobbyUI.MaxRoomPingPopUp);
            return;
        }
        if (room.HasPassword)
        {
            PasswordWindow?.Open(room);
            return;
        }
        if (room.MaxPlayers > 0 && room.PlayerCount >= room.MaxPlayers)
        {
            Log.Info(RoomFullText);
            return;
        }
        JoinByName(room.Name, null);
    }

    /// <summary>Joins a room by name with the password it asks for (none for an open room).</summary>
    public bool JoinByName(string name, string? password)
    {
        if (Client is not { } client)
            return false;
        SetLobbyChat(false);
        vx_LobbyUI.Instance?.FadeBlackScreen(fadeIn: true, 1f);
        onBeforeJoiningRoom?.Invoke();
        JoinedWithPassword = !string.IsNullOrEmpty(password);
        return client.JoinRoom(name, password);
    }

    public static int MaxPingOf(LobbyRoom room) =>
        room?.CustomProperties.GetValueOrDefault(PropertiesKeys.RoomMaxPing) is int ping ? ping : VEKTRoomInfo.FallbackMaxPing;

    void IRelayMatchmakingCallbacks.OnRoomJoinFailed(RelayError error, string message)
    {
        JoinedWithPassword = false;
        vx_LobbyUI.Instance?.FadeBlackScreen(fadeIn: false, 0.3f);
        PasswordWindow?.OnJoinFailed(error);
        SetLobbyChat(true);
    }

    void IRelayMatchmakingCallbacks.OnRoomCreateFailed(RelayError error, string message)
    {
        justCreatedRoomName = string.Empty;
        vx_LobbyUI.Instance?.FadeBlackScreen(fadeIn: false, 0.3f);
        vx_LobbyUI.Instance?.ShowOverAllMessage(message);
        SetLobbyChat(true);
    }

    /// <summary>Joins a random open room without a password, or, when none is found, creates one with random rules
    /// named after the nick name. Ignored while already seeking.</summary>
    public void AutoMatch()
    {
        if (isSeekingMatch)
            return;
        isSeekingMatch = true;
        SeekMatch();
    }

    public void CancelAutoMatch()
    {
        isSeekingMatch = false;
        CancelInvoke(nameof(SeekMatch));
    }

    /// <summary>One attempt; retried every few seconds while the request cannot be sent.</summary>
    public void SeekMatch()
    {
        if (!isSeekingMatch)
            return;
        if (Client is not { } client || !client.JoinRandomRoom())
            Invoke(nameof(SeekMatch), SeekRetrySeconds);
    }

    void IRelayMatchmakingCallbacks.OnRandomJoinFailed(RelayError error, string message)
    {
        if (!isSeekingMatch)
            return;
        if (error != RelayError.NoMatchFound)
        {
            Invoke(nameof(SeekMatch), SeekRetrySeconds);
            return;
        }
        Log.Info("No games to join found on matchmaking, creating one.");
        VEKTRoomInfo info = RandomRoom(NickName);
        isSeekingMatch = false;
        CreateRoom(info);
    }

    /// <summary>Random rules on a random map of the game data, in a mode of the lobby's allowed there, named
    /// "[PUBLIC] " with the nick name's first two letters (fewer for a shorter name) and a number below 9999.</summary>
    public VEKTRoomInfo RandomRoom(string nickName)
    {
        GameRandom random = Engine.Random;
        List<MapInfo> maps = vx_GameData.Instance?.AllScenes ?? [];
        int sceneId = maps.Count > 0 ? random.Range(0, maps.Count) : 0;
        GameModeSettings[] allowed = (maps.Count > 0 ? maps[sceneId].GetAllowedGameModes(vx_GameData.Instance?.gameModes.ToArray()) : null) ?? [];
        GameModeSettings[] offered = Array.FindAll(allowed, m => _GameModes.Contains(m.gameMode));
        GameModeSettings? mode = offered.Length > 0 ? offered[random.Range(0, offered.Length)] : null;
        var info = new VEKTRoomInfo
        {
            roomName = RoomNamePrefix + FirstLetters(nickName, 2) + random.Range(0, 9999).ToString(CultureInfo.InvariantCulture),
            sceneId = sceneId,
            gameMode = mode?.gameMode ?? GameMode.FFA,
            maxPlayers = Pick(random, mode?.maxPlayers, 8),
            goal = Pick(random, mode?.GameGoalsOptions, VEKTRoomInfo.FallbackGoal),
            time = Pick(random, mode?.timeLimits, VEKTRoomInfo.FallbackTime),
            maxPing = Pick(random, MaxPing, 1000),
            withBots = mode?.supportBots ?? false,
            autoTeamSelection = mode?.AutoTeamSelection ?? true,
            roundStyle = RoundStyle.OneMatch,
        };
        return vx_Hook.ApplyFilters(vx_Hook.Filter_AutoCreatedRoomProps, info) ?? info;
    }

    /// <summary>The first <paramref name="count"/> letters of the text as the reader sees them (a letter made of two
    /// code units stays whole); the whole text when it is shorter.</summary>
    public static string FirstLetters(string? text, int count)
    {
        if (string.IsNullOrEmpty(text))
            return string.Empty;
        var letters = StringInfo.GetTextElementEnumerator(text);
        int end = 0;
        for (int n = 0; n < count && letters.MoveNext(); n++)
            end = letters.ElementIndex + ((string)letters.Current).Length;
        return text[..end];
    }

    private static int Pick(GameRandom random, int[]? options, int fallback) =>
        options is { Length: > 0 } ? options[random.Range(0, options.Length)] : fallback;

    void IRelayMatchmakingCallbacks.OnRoomJoined()
    {
        isSeekingMatch = false;
        CancelInvoke(nameof(SeekMatch));
        PasswordWindow?.Close();
        SetLobbyChat(false);
        if (vx_WaitingRoom.InUse)
            return;
        RelayRoom? room = vx_RelayNetwork.CurrentRoom;
        Log.Info("Local client joined to the room '" + room?.Name + "'");
        vx_RelayNetwork.IsMessageQueueRunning = false;
        vx_WaitingRoom.LoadMap();
    }

    void IRelayMatchmakingCallbacks.OnRoomLeft()
    {
        justCreatedRoomName = string.Empty;
        JoinedWithPassword = false;
        if (vx_RelayNetwork.IsConnected && !vx_RelayNetwork.InRoom)
            GoToMainMenu();
    }

    /// <summary>Loads a scene of the build list behind the black screen; a warning for one not in it.</summary>
    public void LoadLocalLevel(string scene)
    {
        if (!Engine.Scenes.IsInBuildList(scene))
        {
            Log.Warning("Scene: '" + scene + "' not exists or is disable in Build Settings.");
            return;
        }
        vx_LobbyUI.Instance?.FadeBlackScreen(fadeIn: true, 0.3f);
        Engine.Scenes.LoadScene(scene);
    }
}
