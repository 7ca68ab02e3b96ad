using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;
using VEKT.Internal;

/// <summary>
/// Placed in a map scene: when the scene is entered without a connection and the framework (or this component) is
/// set for offline play, it starts the service's offline mode and creates the room "Offline Room" from its fields,
/// so that a map plays alone. The room is ready before the rest of the scene wakes, as the match flow expects of a
/// map entered in a room.
/// </summary>
[ExecutionOrder(ExecutionRanks.OfflineRoom)]
public class vx_OfflineRoom : vx_RelayHelper, IRelayConnectionCallbacks
{
    public const string RoomName = "Offline Room";
    public const string OfflineNickName = "Offline Player";

    /// <summary>Service rounds the creation waits at most for the local room.</summary>
    public const int MaxServiceRounds = 64;

    public GameMode gameMode = GameMode.FFA;
    public bool forceOffline;
    public bool withBots;
    public bool autoTeamSelection = true;
    public bool friendlyFire;
    public int maxPlayers = 1;

    /// <summary>Seconds.</summary>
    public int MatchTime = 9989;

    public int gameModeGoal = 100;
    public int onlyWeaponOption;
    public RoundStyle roundStyle = RoundStyle.OneMatch;

    private bool _registered;
    private bool _roomAsked;

    /// <summary>The scene's offline room, found on first use.</summary>
    public static vx_OfflineRoom? Instance => SceneInstance<vx_OfflineRoom>.Get();

    /// <summary>The room's properties as this component asks for them, before the hook filter.</summary>
    public PropertyTable BuildRoomProperties() => new()
    {
        [PropertiesKeys.RoomTime] = MatchTime,
        [PropertiesKeys.RoomGameMode] = gameMode,
        [PropertiesKeys.RoomSceneID] = 0,
        [PropertiesKeys.RoomRoundStyle] = roundStyle,
        [PropertiesKeys.RoomAutoTeamSelection] = autoTeamSelection,
        [PropertiesKeys.RoomGoal] = gameModeGoal,
        [PropertiesKeys.RoomFriendlyFire] = friendlyFire,
        [PropertiesKeys.RoomMaxPing] = 1000,
        [PropertiesKeys.RoomPassword] = string.Empty,
        [PropertiesKeys.RoomWithBots] = withBots,
        [PropertiesKeys.RoomWeaponOption] = (byte)onlyWeaponOption,
    };

    void IRelayConnectionCallbacks.OnReady() => CreateRoom();

    /// <summary>Once the offline service reports connected to master: the room from the fields, through the hook
    /// filter "Filter_OfflineRoomProps".</summary>
    private void CreateRoom()
    {
        if (_roomAsked || !vx_RelayNetwork.OfflineMode || vx_RelayNetwork.InRoom || Client is not { IsConnectedAndReady: true } client)
            return;
        _roomAsked = true;
        Log.Info("Offline Connected to Master");
        PropertyTable props = BuildRoomProperties();
        PropertyTable filtered = vx_Hook.ApplyFilters(vx_Hook.Filter_OfflineRoomProps, props) ?? props;
        client.CreateRoom(RoomName, new RoomOptions
        {
            MaxPlayers = maxPlayers,
            IsVisible = true,
            IsOpen = true,
            EmptyRoomLifetimeMs = 0,
            CleanUpAfterLeavers = true,
            ShareUserIds = true,
            Properties = filtered,
        });
    }

    protected override void OnCreated()
    {
        vx_RelayNetwork.AddCallbackTarget(this);
        _registered = true;
        if (vx_RelayNetwork.IsConnectedInRoom)
            return;
        bool offline = vx_GameData.Instance?.coreSettings.offlineMode == true || forceOffline;
        if (!offline)
        {
            vx_RelayNetwork.OfflineMode = false;
            return;
        }
        if (vx_RelayNetwork.IsConnected && !vx_RelayNetwork.OfflineMode)
        {
            Log.Warning("The offline room needs the client disconnected; it stays connected.");
            return;
        }
        vx_Input.Initialize();
        vx_RelayNetwork.OfflineMode = true;
        vx_RelayNetwork.NickName = OfflineNickName;
        ServiceUntilInRoom();
    }

    protected override void OnDestroyed()
    {
        if (!_registered)
            return;
        _registered = false;
        vx_RelayNetwork.RemoveCallbackTarget(this);
    }

    /// <summary>The offline server lives in this client, so a few service rounds, each sending at once, connect and
    /// create the room (asked here: callbacks reach a component only once it is awake).</summary>
    private void ServiceUntilInRoom()
    {
        if (Client is not { } client)
            return;
        for (int i = 0; i < MaxServiceRounds && !client.InRoom; i++)
        {
            client.Flush();
            client.Service();
            CreateRoom();
        }
        if (!client.InRoom)
            Log.Warning("The offline room was not ready in time; the map waits for it.");
    }

    private RelayClient? Client => Engine.GetSystem<RelayNetworkSystem>()?.Client;
}
