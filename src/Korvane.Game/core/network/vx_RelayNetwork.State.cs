using Korvane.Platform;
using Korvane.Relay;

/// <summary>The service's state and operations, read from the current engine's relay client; neutral values when
/// the engine has none.</summary>
public partial class vx_RelayNetwork
{
    public static new RelayPlayer? LocalPlayer => ServiceClient?.LocalPlayer;

    /// <summary>Setting it also tells the event bus's lobby group.</summary>
    public static string NickName
    {
        get => ServiceClient?.NickName ?? string.Empty;
        set
        {
            if (ServiceClient is { } c)
                c.NickName = value;
            vx_EventHandler.Lobby.onPlayerNameChanged?.Invoke();
        }
    }

    public static new bool IsConnected => ServiceClient?.IsConnected ?? false;

    public static bool IsConnectedAndReady => ServiceClient?.IsConnectedAndReady ?? false;

    public static bool IsConnectedInRoom => IsConnected && InRoom;

    public static bool InRoom => ServiceClient?.InRoom ?? false;

    public static bool InLobby => ServiceClient?.InLobby ?? false;

    public static RelayRoom? CurrentRoom => ServiceClient?.CurrentRoom;

    /// <summary>This client's additions to room or player properties (team points, kills) the server has not answered yet.</summary>
    public static int UnansweredAdds => ServiceClient?.UnansweredAdds ?? 0;

    /// <summary>The region the client is connected to, as "code" or "code/…"; empty before a connection.</summary>
    public static string CurrentRegion => ServiceClient?.CurrentRegion ?? string.Empty;

    public static bool IsMasterClient => ServiceClient?.IsMasterClient ?? false;

    public static RelayPlayer[] PlayerList => ServiceClient?.PlayerList ?? [];

    public static RelayPlayer[] PlayerListOthers => ServiceClient?.PlayerListOthers ?? [];

    /// <summary>The service's synchronized server time in seconds, the same on every client.</summary>
    public static double Time => ServiceClient?.ServerTime ?? 0d;

    public static bool OfflineMode
    {
        get => ServiceClient?.OfflineMode ?? false;
        set
        {
            if (ServiceClient is { } c)
                c.OfflineMode = value;
        }
    }

    public static bool IsMessageQueueRunning
    {
        get => ServiceClient?.IsMessageQueueRunning ?? false;
        set
        {
            if (ServiceClient is { } c)
                c.IsMessageQueueRunning = value;
        }
    }

    /// <summary>The client of the current engine's relay system; none without one.</summary>
    private static RelayClient? ServiceClient => Engine.CurrentOrNull?.GetSystem<RelayNetworkSystem>()?.Client;

    /// <summary>Round-trip time in milliseconds.</summary>
    public static int GetPing() => ServiceClient?.RoundTripTime ?? 0;

    public static void Disconnect() => ServiceClient?.Disconnect();

    public static bool LeaveRoom(bool becomeInactive) => ServiceClient?.LeaveRoom(becomeInactive) ?? false;

    /// <summary>Destroys a networked object on every client (its controller or the master client only).</summary>
    public static bool Destroy(SceneObject networkedObject) =>
        Engine.CurrentOrNull?.GetSystem<RelayNetworkSystem>()?.Destroy(networkedObject) ?? false;

    public static bool FindFriends(params string[] names) => ServiceClient?.FindFriends(names) ?? false;

    /// <summary>Registers an object for the service's connection, lobby and room callbacks.</summary>
    public static void AddCallbackTarget(object target) => ServiceClient?.AddCallbackTarget(target);

    public static void RemoveCallbackTarget(object target) => ServiceClient?.RemoveCallbackTarget(target);

    /// <summary>Removes this client's buffered remote calls and cached events from the room.</summary>
    public static void CleanBuffer() => ServiceClient?.ClearOwnRoomCache();

    /// <summary>Opens and lists the room, or closes and hides it; the master client in a room only.</summary>
    public static void SetRoomAvailable(bool available)
    {
        if (!IsMasterClient || CurrentRoom is not { } room)
            return;
        room.IsOpen = available;
        room.IsVisible = available;
    }

    /// <summary>The index of the stored preferred region in the game data's region list, also written to the
    /// lobby's region index; -1 when the stored region is not in the list.</summary>
    public static int GetPreferedRegion()
    {
        if (vx_GameData.Instance is not { } data)
            return -1;
        vx_Lobby? lobby = vx_Lobby.Instance;
        string stored = Engine.Current.Prefs.GetString(PropertiesKeys.GetUniqueKey(PreferredRegionKey),
            lobby?.DefaultServer.ToString() ?? string.Empty);
        int index = Array.FindIndex(data.relayRegions, r => r.Identifier.ToString() == stored);
        if (index >= 0 && lobby != null)
            lobby.ServerRegionID = index;
        return index;
    }
}
