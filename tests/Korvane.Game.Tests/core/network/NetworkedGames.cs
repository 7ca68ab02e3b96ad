using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Server;

namespace Korvane.Game.Tests.Core.Network;

/// <summary>One game client: a headless engine with the game's content, its own relay client and the network
/// facade made by the start-up steps.</summary>
internal sealed class GameClient : IDisposable
{
    public GameClient(string nick, RelaySettings settings)
    {
        Game = new HeadlessEngine(registerAssets: false);
        Client = new RelayClient(settings) { NickName = nick };
        Engine.AddSystem(new RelayNetworkSystem(Client));
        KorvaneStartup.BeforeFirstScene(Engine);
        Facade = In(() => vx_RelayNetwork.Instance) ?? throw new InvalidOperationException("no network facade");
    }

    public HeadlessEngine Game { get; }

    public Engine Engine => Game.Engine;

    public RelayClient Client { get; }

    public vx_RelayNetwork Facade { get; }

    public int Actor => Client.LocalPlayer.ActorNumber;

    /// <summary>Runs code with this client's engine current, as its components would.</summary>
    public T In<T>(Func<T> read) => Game.In(read);

    public void Do(Action action) => Game.Do(action);

    public void Dispose() => Game.Dispose();
}

/// <summary>Game clients against a relay server embedded on loopback UDP with a port the system chose; every wait is
/// bounded.</summary>
internal sealed class NetworkedGames : IDisposable
{
    public const int TimeoutMs = 5000;
    public const float FrameTime = 0.02f;

    private const string BodyTemplate = "Body";

    private readonly List<GameClient> _clients = new();

    public NetworkedGames() => Host = RelayServerHost.StartEmbedded(0, new RelayServerOptions());

    public RelayServerHost Host { get; }

    public RelaySettings Settings() => new()
    {
        SendRate = 200,
        Regions = { new RelayRegionConfig { Code = "eu", Endpoint = Host.Endpoint } },
        FixedRegion = "eu",
    };

    public GameClient Connected(string nick)
    {
        var client = new GameClient(nick, Settings());
        _clients.Add(client);
        Assert.True(client.Client.Connect());
        Until(() => client.Client.IsConnectedAndReady, nick + " connects");
        return client;
    }

    /// <summary>A room made by the first client (the master) and joined by the others in order.</summary>
    public GameClient[] Room(params string[] nicks) => RoomWith(new RoomOptions(), nicks);

    public GameClient[] RoomWith(RoomOptions options, params string[] nicks)
    {
        GameClient[] room = nicks.Select(Connected).ToArray();
        Assert.True(room[0].Client.CreateRoom("match", options));
        Until(() => room[0].Client.InRoom, "the room exists");
        foreach (GameClient c in room.Skip(1))
        {
            Assert.True(c.Client.JoinRoom("match"));
            Until(() => c.Client.InRoom, c.Client.NickName + " joins");
        }
        Until(() => room.All(c => c.Client.CurrentRoom!.PlayerCount == room.Length), "everyone sees everyone");
        return room;
    }

    /// <summary>Steps every engine a frame at a time until the condition holds; fails after the time-out.</summary>
    public void Until(Func<bool> condition, string what, int timeoutMs = TimeoutMs) =>
        Wait.Until(condition, what, StepAll, timeoutMs);

    /// <summary>Steps every engine for a while, for checks that something does not happen.</summary>
    public void For(int milliseconds) => Wait.For(milliseconds, StepAll);

    /// <summary>A networked body owned by <paramref name="owner"/>, present on every client; its view id.</summary>
    public int Body(GameClient owner)
    {
        foreach (GameClient client in _clients)
        {
            if (!client.Engine.Templates.Has(BodyTemplate))
                client.Engine.Templates.Register(BodyTemplate, () => new SceneObject(BodyTemplate, typeof(RelayView)));
        }
        int view = owner.In(() => RelayNetwork.Instantiate(BodyTemplate, System.Numerics.Vector3.Zero,
            System.Numerics.Quaternion.Identity, 0, [])!.GetComponent<RelayView>()!.ViewId);
        Until(() => _clients.All(x => x.In(() => RelayNetwork.FindView(view)) != null), "the body exists everywhere");
        return view;
    }

    public void Dispose()
    {
        foreach (GameClient c in _clients)
            c.Dispose();
        Host.Dispose();
    }

    private void StepAll()
    {
        foreach (GameClient c in _clients)
            c.Engine.Step(FrameTime);
    }
}
