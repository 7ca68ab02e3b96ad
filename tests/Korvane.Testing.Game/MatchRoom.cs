using Korvane.Content;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Server;
using Korvane.Relay.Transport;
using Korvane.Relay.Values;

namespace Korvane.Testing;

/// <summary>
/// N game clients in one room on a relay server embedded on loopback UDP (a port the system chose), stepped a frame
/// at a time in turn. The first client creates the room; each client loads the map when it is in the room, with its
/// message queue held from the join until the map is built (as the game's connection service does), so a late joiner
/// receives the room's messages once its match objects exist. Every wait is bounded by frames and by wall time.
/// </summary>
public sealed class MatchRoom : IDisposable
{
    /// <summary>The frame time every client steps with.</summary>
    public const float FrameTime = 0.02f;

    /// <summary>The frame limit of a wait that names none.</summary>
    public const int MaxFrames = 1500;

    /// <summary>The wall-time limit of every wait.</summary>
    public const int TimeoutMs = 15000;

    /// <summary>The room's name.</summary>
    public const string RoomName = "match";

    private readonly List<MatchClient> _clients = new();
    private readonly Action<vx_GameData>? _configure;

    /// <summary>Starts the server; <paramref name="configure"/> edits every client's game data.</summary>
    public MatchRoom(Action<vx_GameData>? configure = null)
    {
        _configure = configure;
        Host = RelayServerHost.StartEmbedded(0, new RelayServerOptions());
    }

    /// <summary>The embedded relay server.</summary>
    public RelayServerHost Host { get; }

    /// <summary>Every client made so far, in order, the disposed ones included.</summary>
    public IReadOnlyList<MatchClient> Clients => _clients;

    /// <summary>The map scene the clients load.</summary>
    public string Map { get; set; } = MapScenes.GreyboxArena;

    /// <summary>Each client gets the in-match interface hub with the map (as the in-match interface scene brings it),
    /// so calls queued on the hub run.</summary>
    public bool WithInterfaceHub { get; set; } = true;

    /// <summary>Runs on each client right after its map is built, before its first frame (to change scene objects
    /// before they start).</summary>
    public Action<MatchClient>? MapLoaded { get; set; }

    /// <summary>Each client adds the game's whole in-match interface scene after the map, as the program does,
    /// instead of a bare hub.</summary>
    public bool WithMatchInterface { get; set; }

    /// <summary>The eleven room keys as the game's matchmaking writes them.</summary>
    public static PropertyTable Rules(GameMode mode = GameMode.TDM, int time = 300, int goal = 100, bool autoTeam = false,
        RoundStyle style = RoundStyle.OneMatch) => new()
    {
        [PropertiesKeys.RoomSceneID] = 0,
        [PropertiesKeys.RoomPassword] = string.Empty,
        [PropertiesKeys.RoomGameMode] = mode,
        [PropertiesKeys.RoomTime] = time,
        [PropertiesKeys.RoomGoal] = goal,
        [PropertiesKeys.RoomMaxPing] = 400,
        [PropertiesKeys.RoomFriendlyFire] = false,
        [PropertiesKeys.RoomWithBots] = false,
        [PropertiesKeys.RoomAutoTeamSelection] = autoTeam,
        [PropertiesKeys.RoomRoundStyle] = style,
        [PropertiesKeys.RoomWeaponOption] = (byte)0,
    };

    /// <summary>Runs on each client once it is connected, before it creates or joins the room (to give it the services
    /// the menu would have started).</summary>
    public Action<MatchClient>? ClientConnected { get; set; }

    /// <summary>Where the next client made connects; the server itself when none is given (a <see cref="LossyLink"/>,
    /// for instance, to lose that client's datagrams).</summary>
    public RelayEndpoint? NextEndpoint { get; set; }

    /// <summary>Client settings that reach this server.</summary>
    public RelaySettings Settings() => new()
    {
        SendRate = 200,
        Regions = { new RelayRegionConfig { Code = "eu", Endpoint = NextEndpoint ?? Host.Endpoint } },
        FixedRegion = "eu",
    };

    /// <summary>A connected client that is not in a room yet.</summary>
    public MatchClient Connect(string nick)
    {
        var client = new MatchClient(nick, Settings(), _configure);
        NextEndpoint = null;
        _clients.Add(client);
        Assert.True(client.Client.Connect());
        Until(() => client.Client.IsConnectedAndReady, nick + " connects");
        ClientConnected?.Invoke(client);
        return client;
    }

    /// <summary>The room with these rules, created by the first nick (the master) and joined by the others in order,
    /// each with the map loaded.</summary>
    public MatchClient[] Open(PropertyTable? rules, int maxPlayers, params string[] nicks)
    {
        MatchClient master = Connect(nicks[0]);
        Assert.True(master.Client.CreateRoom(RoomName, MatchRoomOptions.Create(rules ?? Rules(), maxPlayers)));
        EnterMap(master);
        return [master, .. nicks.Skip(1).Select(n => Join(n))];
    }

    /// <summary>A new client that joins the room and loads the map; <paramref name="beforeJoin"/> runs once it is
    /// connected, before it joins (to listen from the start); <paramref name="asked"/> runs right after it asked to
    /// join, before any client is stepped again (to act while the room takes it in).</summary>
    public MatchClient Join(string nick, Action<MatchClient>? beforeJoin = null, Action<MatchClient>? asked = null)
    {
        MatchClient client = Connect(nick);
        beforeJoin?.Invoke(client);
        Assert.True(client.Client.JoinRoom(RoomName));
        asked?.Invoke(client);
        EnterMap(client);
        Until(() => _clients.Where(c => !c.IsDisposed && c.Client.InRoom).All(c => c.Client.CurrentRoom!.GetPlayer(client.Actor) != null),
            "everyone sees " + nick);
        return client;
    }

    /// <summary>A client that left the room joins it again and loads the map anew.</summary>
    public void Rejoin(MatchClient client)
    {
        Until(() => client.Client.IsConnectedAndReady && !client.Client.InRoom, client.Nick + " is back in the lobby");
        Assert.True(client.Client.JoinRoom(RoomName));
        EnterMap(client);
        Until(() => _clients.Where(c => !c.IsDisposed && c.Client.InRoom).All(c => c.Client.CurrentRoom!.GetPlayer(client.Actor) != null),
            "everyone sees " + client.Nick + " again");
    }

    /// <summary>Steps every client a frame at a time until the condition holds; fails after the frame limit or the
    /// wall-time limit, whichever comes first.</summary>
    public void Until(Func<bool> condition, string what, int maxFrames = MaxFrames) =>
        Wait.Until(condition, what, StepAll, TimeoutMs, maxFrames);

    /// <summary>Steps every client until a condition that only the network's delivery decides holds, bounded by the
    /// wall-time limit alone: under load a delivery takes any number of frames. Each frame sleeps at least a
    /// millisecond, so the frame cap is never reached first.</summary>
    public void UntilDelivered(Func<bool> condition, string what) => Until(condition, what, TimeoutMs);

    /// <summary>Steps every client for the given game time, for checks that something does not happen or for timed
    /// waits of the game. Every frame is stepped however slow the machine is: stopping at a wall-time limit would leave
    /// the game short of the time the test counts on.</summary>
    public void Run(float seconds) => Wait.Steps((int)MathF.Ceiling(seconds / FrameTime), StepAll, int.MaxValue);

    /// <summary>Disposes every client, then stops the server.</summary>
    public void Dispose()
    {
        foreach (MatchClient c in _clients)
            c.Dispose();
        Host.Dispose();
    }

    private void EnterMap(MatchClient client)
    {
        var hold = new QueueHold(client.Client);
        client.Client.AddCallbackTarget(hold);
        // Only the server's answers decide this: under load they take any number of frames.
        UntilDelivered(() => hold.Joined || hold.Refusal is not null, client.Nick + " enters the room");
        client.Client.RemoveCallbackTarget(hold);
        Assert.True(hold.Refusal is null, $"{client.Nick} was refused the room: {hold.Refusal}");
        client.Do(() =>
        {
            client.Engine.Scenes.LoadScene(Map);
            if (WithMatchInterface)
                client.Engine.Scenes.LoadScene(InterfaceScenes.GameUI, LoadMode.Additive);
            else if (WithInterfaceHub)
                new SceneObject("GameUI").AddComponent<vx_UIReferences>();
            MapLoaded?.Invoke(client);
        });
        client.Client.IsMessageQueueRunning = true;
    }

    private void StepAll()
    {
        foreach (MatchClient c in _clients)
            c.Step(FrameTime);
    }

    /// <summary>Holds the message queue at the join, so that what follows waits until the map exists.</summary>
    private sealed class QueueHold(RelayClient client) : IRelayMatchmakingCallbacks
    {
        public bool Joined { get; private set; }

        public string? Refusal { get; private set; }

        public void OnRoomJoinFailed(RelayError error, string message) => Refusal = $"{error}: {message}";

        public void OnRoomJoined()
        {
            Joined = true;
            client.IsMessageQueueRunning = false;
        }
    }
}
