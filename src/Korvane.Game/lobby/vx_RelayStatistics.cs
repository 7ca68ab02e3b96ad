/*
 * Polls the relay client on a timer and writes its service counts and the ping into the panel's
 * texts. Enabling registers for callbacks, refreshes at once and starts the timer; disabling
 * undoes the registration and the timer. A refresh sets the root's visibility, sends a request and
 * draws the statistics the client already holds; the answer arrives later through
 * OnStatisticsChanged, which draws again. Both paths end in Show, which copies the counts into the
 * public fields before formatting them.
 */
using System.Globalization;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Relay;

/// <summary>
/// The lobby's statistics panel: the service's rooms, players online, playing and in the lobby, and the local ping,
/// asked for every <see cref="UpdateEach"/> seconds while enabled and shown as the service answers. Without a
/// connection the panel's root hides.
/// </summary>
public class vx_RelayStatistics : Component, IRelayLobbyCallbacks, IRelayConnectionCallbacks
{
    public const string RoomsFormat = "<b>ROOMS CREATED:</b> {0}";
    public const string PlayersFormat = "<b>PLAYERS ONLINE:</b> {0}";
    public const string PlayingFormat = "<b>PLAYERS PLAYING:</b> {0}";
    public const string InLobbyFormat = "<b>PLAYERS IN LOBBY:</b> {0}";

    public float UpdateEach = 5f;
    public SceneObject? RootUI;
    public Text? AllRoomText;
    public Text? AllPlayerText;
    public Text? AllPlayerInRoomText;
    public Text? AllPlayerInLobbyText;
    public Text? PingText;
    public Image? PingImage;
    public int AllRooms;
    public int AllPlayers;
    public int AllPlayerInRoom;
    public int AllPlayerInLobby;

    private static RelayClient? Client => Engine.CurrentOrNull?.GetSystem<RelayNetworkSystem>()?.Client;

    protected override void OnEnabled()
    {
        vx_RelayNetwork.AddCallbackTarget(this);
        UpdateRepeting();
        // The direct call above is the first refresh, so the timer starts one UpdateEach later.
        // Repeats are at least 0.5 seconds apart: an UpdateEach of 0.1 ticks after 0.1 seconds,
        // then every 0.5.
        InvokeRepeating(nameof(UpdateRepeting), UpdateEach, Math.Max(0.5f, UpdateEach));
    }

    protected override void OnDisabled()
    {
        vx_RelayNetwork.RemoveCallbackTarget(this);
        CancelInvoke(nameof(UpdateRepeting));
    }

    /// <summary>Asks the service for its counts and shows the ping.</summary>
    public void UpdateRepeting()
    {
        RelayClient? client = Client;
        RootUI?.SetActive(client is { IsConnected: true });
        client?.RequestStatistics();
        // Draws the counts held so far with a fresh ping, without waiting for the answer to the
        // request; with no client the default value is drawn.
        Show(client?.Statistics ?? default);
    }

    void IRelayLobbyCallbacks.OnStatisticsChanged(RelayServiceStatistics statistics) => Show(statistics);

    /// <summary>
    /// Refreshes on connecting, so the root reappears without waiting for the next tick.
    /// </summary>
    void IRelayConnectionCallbacks.OnReady() => UpdateRepeting();

    void IRelayConnectionCallbacks.OnDisconnected(RelayDisconnectCause cause) => RootUI?.SetActive(false);

    private void Show(RelayServiceStatistics statistics)
    {
        AllRooms = statistics.Rooms;
        AllPlayers = statistics.PlayersOnline;
        AllPlayerInRoom = statistics.PlayersInRooms;
        AllPlayerInLobby = statistics.PlayersInLobby;
        int ping = vx_RelayNetwork.GetPing();
        string rooms = Format(RoomsFormat, AllRooms);
        string players = Format(PlayersFormat, AllPlayers);
        string playing = Format(PlayingFormat, AllPlayerInRoom);
        string inLobby = Format(InLobbyFormat, AllPlayerInLobby);
        string pingText = "PING: " + ping.ToString(CultureInfo.InvariantCulture) + " ms";
        // One text may carry every line when the layout gives the panel only one.
        if (AllRoomText != null && AllPlayerText == null)
        {
            // When PingText exists the ping is left out here, and TrimEnd removes the line break
            // that the empty last part leaves.
            AllRoomText.Value = string.Join('\n', rooms, players, playing, inLobby, PingText == null ? pingText : string.Empty).TrimEnd();
        }
        else
        {
            Set(AllRoomText, rooms);
            Set(AllPlayerText, players);
            Set(AllPlayerInRoomText, playing);
            Set(AllPlayerInLobbyText, inLobby);
        }
        Set(PingText, pingText);
        // The limits belong to the worse colour: 99 ms is green, 100 to 199 amber, 200 and up red.
        if (PingImage != null)
            PingImage.Color = ping < 100 ? new Color(0.48f, 0.88f, 0.48f) : ping < 200 ? new Color(0.88f, 0.64f, 0.23f) : new Color(0.9f, 0.3f, 0.25f);
    }

    private static string Format(string format, int value) => string.Format(CultureInfo.InvariantCulture, format, value);

    private static void Set(Text? text, string value)
    {
        if (text != null)
            text.Value = value;
    }
}
