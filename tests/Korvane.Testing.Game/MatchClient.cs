using Korvane.Content;
using Korvane.Platform;
using Korvane.Relay;

namespace Korvane.Testing;

/// <summary>
/// One game client of a match test: a headless engine with the game's content and start-up steps, the map scenes,
/// and its own relay client. The installed game data joins maps directly (as the game's runtime host sets it).
/// </summary>
public sealed class MatchClient : IDisposable
{
    private readonly HeadlessEngine _host;

    /// <summary>Makes the client's engine and relay client; <paramref name="configure"/> edits the game data copy the
    /// client plays with.</summary>
    public MatchClient(string nick, RelaySettings settings, Action<vx_GameData>? configure)
    {
        Nick = nick;
        _host = new HeadlessEngine(registerAssets: false, seed: SeedOf(nick));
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

    /// <summary>The nick name the client plays under.</summary>
    public string Nick { get; }

    /// <summary>The client's engine.</summary>
    public Engine Engine => _host.Engine;

    /// <summary>The client's relay client.</summary>
    public RelayClient Client { get; }

    /// <summary>True once disposed (the client left for good); stepping then does nothing.</summary>
    public bool IsDisposed => _host.IsDisposed;

    /// <summary>The client's actor number in the room.</summary>
    public int Actor => Client.LocalPlayer.ActorNumber;

    /// <summary>The client's match manager; throws when the map has none.</summary>
    public vx_GameManager Manager => In(() => vx_GameManager.Instance) ?? throw new InvalidOperationException(Nick + " has no match manager");

    /// <summary>Runs code with this client's engine current, as its components would.</summary>
    public T In<T>(Func<T> read) => _host.In(read);

    /// <summary>Runs code with this client's engine current, as its components would.</summary>
    public void Do(Action action) => _host.Do(action);

    /// <summary>One frame; nothing once disposed.</summary>
    public void Step(float dt) => _host.Step(dt);

    // A client's seed is its nick's FNV-1a hash, the same in every run: a string's own hash code changes from process
    // to process, and with it the whole match.
    private static int SeedOf(string nick)
    {
        ArgumentNullException.ThrowIfNull(nick);
        uint hash = 2166136261;
        foreach (char c in nick)
            hash = (hash ^ c) * 16777619;
        return unchecked((int)hash);
    }

    /// <summary>Disposes the engine (and with it the relay client) and removes the data folder.</summary>
    public void Dispose() => _host.Dispose();
}
