/*
 * Gives bot tests an engine and a relay client without a server. The constructor adds the client
 * to the engine, enters the engine's scope and, for a master, waits for the client to be ready
 * before creating the room. Tests then advance game time with Step and wait on the client with
 * Until.
 */
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;

namespace Korvane.Game.Tests.Bots;

/// <summary>A headless engine whose relay client plays alone in an offline room, so it is the master; or, with
/// <c>master: false</c>, a client that never connects. Frames are 1/50 s.</summary>
internal sealed class OfflineMaster : IDisposable
{
    public const float Dt = 0.02f;

    private readonly EngineScope _scope;

    public OfflineMaster(bool master = true, int seed = 7)
    {
        Game = new HeadlessEngine(withContent: false, registerAssets: false, seed: seed);
        Client = new RelayClient(new RelaySettings { SendRate = 1000 }) { NickName = "Offline Player" };
        Game.Engine.AddSystem(new RelayNetworkSystem(Client));
        _scope = Game.Engine.Enter();
        if (!master)
            return;
        Client.OfflineMode = true;
        Until(() => Client.IsConnectedAndReady, "the offline client is ready");
        Assert.True(Client.CreateRoom("Offline Room", new RoomOptions { MaxPlayers = 1 }));
        Until(() => Client.InRoom && Client.IsMasterClient, "the offline room is entered");
    }

    public HeadlessEngine Game { get; }

    public RelayClient Client { get; }

    /// <summary>
    /// Needs a room, so it is of no use with master: false.
    /// </summary>
    public PropertyTable RoomProperties => Client.CurrentRoom!.CustomProperties;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            Game.Step(Dt);
    }

    public void Until(Func<bool> condition, string what)
    {
        // The limit is 10 s of real time. The loop services the client but steps no frames, so a
        // condition that depends on game time will not come true here.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            Client.Service();
            Thread.Yield();
        }
        Assert.True(condition(), what);
    }

    public void Dispose()
    {
        _scope.Dispose();
        Client.Dispose();
        Game.Dispose();
    }
}
