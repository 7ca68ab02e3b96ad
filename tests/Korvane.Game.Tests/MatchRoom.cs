using Korvane.Content;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Server;
using Korvane.Relay.Values;

namespace Korvane.Game.Tests;

/// <summary>
/// One game client of a match test: a headless engine with the game's content and start-up steps, the map scenes,
/// and its own relay client. The installed game data joins maps directly (as the game's runtime host sets it).
/// </summary>
internal sealed class MatchClient : IDisposable
{
    private readonly string _dataDirectory = Path.Combine(Path.GetTempPath(), "korvane-match-tests", Guid.NewGuid().ToString("N"));

    public MatchClient(string nick, RelaySettings settings, Action<vx_GameData>? configure)
    {
        Nick = nick;
        Engine = new Engine(new EngineOptions
        {
            DataDirectory = _dataDirectory,
            ContentDirectory = Path.Combine(AppContext.BaseDirectory, "content"),
            Seed = nick.GetHashCode(StringComparison.Ordinal),
        });
        Client = new RelayClient(settings) { NickName = nick };
        Engine.AddSystem(new RelayNetworkSystem(Client));
        KorvaneStartup.BeforeFirstScene(Engine);
        MapScenes.Register(Engine);
        Do(() =>
        {
            vx_GameData copy = vx_GameData.Instance!.CreateRuntimeCopy();
            copy.coreSettings.lobbyJoinMethod = vx_GameCoreSettings.LobbyJoinMethod.DirectToMap;
            configure?.Invoke(copy);
            vx_GameData.m_instance = copy;
        });
    }

    public string Nick { get; }

    public Engine Engine { get; }

    public RelayClient Client { get; }

    public bool IsDisposed { get; private set; }

    public int Actor => Client.LocalPlayer.ActorNumber;

    public vx_GameManager Manager => In(() => vx_GameManager.Instance) ?? throw new InvalidOperationException(Nick + " has no match manager");

    /// <summary>Runs code with this client's engine current, as its components would.</summary>
    public T In<T>(Func<T> read)
    {
        using (Engine.Enter())
            return read();
    }

    public void Do(Action action)
    {
        using (Engine.Enter())
            action();
    }

    public void Step(float dt)
    {
        if (!IsDisposed)
            Engine.Step(dt);
    }

    public void Dispose()
    {
        if (IsDisposed)
            return;
        IsDisposed = true;
        Engine.Dispose();
        try
        {
            Directory.Delete(_dataDirectory, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}

/// <summary>
/// N game clients in one room on a relay server embedded on loopback UDP (a port the system chose), stepped a frame
/// at a time in turn. The first client creates the room; each client loads the map when it is in the room, with its
/// message queue held from the join until the map is built (as the game's connection service does), so a late joiner
/// receives the room's messages once its match objects exist. Every wait is bounded by frames and by wall time.
/// </summary>
internal sealed class MatchRoom : IDisposable
{
    public const float FrameTime = 0.02f;
    public const int MaxFrames = 1500;
    public const int TimeoutMs = 15000;
    public const string RoomName = "match";

    private readonly List<MatchClient> _clients = new();
    private readonly Action<vx_GameData>? _configure;

    public MatchRoom(Action<vx_GameData>? configure = null)
    {
        this._configure = configure;
        Host = RelayServerHost.StartEmbedded(0, new RelayServerOptions { Log = (_, _) => { } });
    }

    public RelayServerHost Host { get; }

    public IReadOnlyList<MatchClient> Clients => _clients;

    public string Map { get; set; } = MapScenes.GreyboxArena;

    /// <summary>Each client gets the in-match interface hub with the map (as the in-match interface scene brings it),
    /// so calls queued on the hub run.</summary>
    public bool WithInterfaceHub { get; set; } = true;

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

    public RelaySettings Settings() => new()
    {
        SendRate = 200,
        Regions = { new RelayRegionConfig { Code = "eu", Endpoint = Host.Endpoint } },
        FixedRegion = "eu",
    };

    /// <summary>A connected client that is not in a room yet.</summary>
    public MatchClient Connect(string nick)
    {
        var client = new MatchClient(nick, Settings(), _configure);
        _clients.Add(client);
        Assert.True(client.Client.Connect());
        Until(() => client.Client.IsConnectedAndReady, nick + " connects");
        return client;
    }

    /// <summary>The room with these rules, created by the first nick (the master) and joined by the others in order,
    /// each with the map loaded.</summary>
    public MatchClient[] Open(PropertyTable? rules, int maxPlayers, params string[] nicks)
    {
        MatchClient master = Connect(nicks[0]);
        Assert.True(master.Client.CreateRoom(RoomName, new RoomOptions { MaxPlayers = maxPlayers, Properties = rules ?? Rules() }));
        EnterMap(master);
        return [master, .. nicks.Skip(1).Select(n => Join(n))];
    }

    /// <summary>A new client that joins the room and loads the map; <paramref name="beforeJoin"/> runs once it is
    /// connected, before it joins (to listen from the start).</summary>
    public MatchClient Join(string nick, Action<MatchClient>? beforeJoin = null)
    {
        MatchClient client = Connect(nick);
        beforeJoin?.Invoke(client);
        Assert.True(client.Client.JoinRoom(RoomName));
        EnterMap(client);
        Until(() => _clients.Where(c => !c.IsDisposed && c.Client.InRoom).All(c => c.Client.CurrentRoom!.GetPlayer(client.Actor) != null),
            "everyone sees " + nick);
        return client;
    }

    /// <summary>Steps every client a frame at a time until the condition holds; fails after the frame limit or the
    /// wall-time limit, whichever comes first.</summary>
    public void Until(Func<bool> condition, string what, int maxFrames = MaxFrames)
    {
        DateTime deadline = DateTime.UtcNow.AddMilliseconds(TimeoutMs);
        for (int frame = 0; frame < maxFrames; frame++)
        {
            StepAll();
            if (condition())
                return;
            if (DateTime.UtcNow > deadline)
                Assert.Fail($"timed out after {frame + 1} frames waiting until {what}");
            Thread.Sleep(1);
        }
        Assert.Fail($"still waiting after {maxFrames} frames until {what}");
    }

    /// <summary>Steps every client until a condition that only the network's delivery decides holds, bounded by the
    /// wall-time limit alone: under load a delivery takes any number of frames. Each frame sleeps at least a
    /// millisecond, so the frame cap is never reached first.</summary>
    public void UntilDelivered(Func<bool> condition, string what) => Until(condition, what, TimeoutMs);

    /// <summary>Steps every client for the given game time, for checks that something does not happen or for timed
    /// waits of the game.</summary>
    public void Run(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameTime);
        DateTime deadline = DateTime.UtcNow.AddMilliseconds(TimeoutMs);
        for (int frame = 0; frame < frames && DateTime.UtcNow < deadline; frame++)
        {
            StepAll();
            Thread.Sleep(1);
        }
    }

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
        Until(() => hold.Joined, client.Nick + " enters the room");
        client.Client.RemoveCallbackTarget(hold);
        client.Do(() =>
        {
            client.Engine.Scenes.LoadScene(Map);
            if (WithInterfaceHub)
                new SceneObject("GameUI").AddComponent<vx_UIReferences>();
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

        public void OnRoomJoined()
        {
            Joined = true;
            client.IsMessageQueueRunning = false;
        }
    }
}
