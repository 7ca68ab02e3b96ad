using Korvane.Platform;
using Korvane.Relay;
using Korvane.Services;

namespace Korvane.Testing;

/// <summary>
/// One game as the program starts it, without a window: the game's start-up steps and runtime data, the networking settings of the
/// regions given, and the runtime host made with a configuration the test may shape (its account in the engine's own
/// folder). Steps a frame of <see cref="FrameTime"/> at a time; the connection service's clock is the wall clock.
/// </summary>
public sealed class RuntimeClient : IDisposable
{
    public const float FrameTime = 0.02f;

    private readonly HeadlessEngine _host;

    /// <summary>Starts the game; <paramref name="settings"/> are its networking settings (none: no online service),
    /// <paramref name="configure"/> edits the shipped menu configuration before the host takes it.</summary>
    public RuntimeClient(string nick, RelaySettings? settings, Action<MainMenuConfiguration>? configure = null,
        bool connectOnStart = true)
    {
        Nick = nick;
        _host = new HeadlessEngine(registerAssets: false);
        KorvaneStartup.BeforeFirstScene(Engine);
        VEKTMenuAdapter.InstallRuntimeData(Engine);
        if (settings is not null)
            RelayServiceSettings.Use(Engine, settings);
        Config = MainMenuConfiguration.Shipped();
        configure?.Invoke(Config);
        Runtime = _host.In(() => KorvaneRuntime.Ensure(Config, Path.Combine(_host.DataDirectory, PlayerAccountService.FileName), connectOnStart));
        _host.Do(() =>
        {
            Runtime.Account.Rename(nick);
            Runtime.Network.Changed += s =>
            {
                States.Add(s);
                StateTimes.Add(Time.TimeSinceStart);
            };
            Runtime.Network.Failed += k => Failures.Add(k);
            Runtime.Network.MatchFound += m => Found.Add(m);
        });
    }

    public string Nick { get; }

    public Engine Engine => _host.Engine;

    public MainMenuConfiguration Config { get; }

    public KorvaneRuntime Runtime { get; }

    public RelayConnectionService Network => Runtime.Network;

    public RelayClient Client => In(() => Engine.GetSystem<RelayNetworkSystem>()!.Client);

    /// <summary>Every state the service raised, in order.</summary>
    public List<MenuNetworkState> States { get; } = [];

    /// <summary>The game time of each of <see cref="States"/>.</summary>
    public List<float> StateTimes { get; } = [];

    /// <summary>Every failure key the service raised, in order.</summary>
    public List<string> Failures { get; } = [];

    /// <summary>Every map a found match was for, in order.</summary>
    public List<MapData> Found { get; } = [];

    public bool IsDisposed => _host.IsDisposed;

    public T In<T>(Func<T> read) => _host.In(read);

    public void Do(Action action) => _host.Do(action);

    public void Step() => _host.Step(FrameTime);

    /// <summary>Steps the clients a frame each until the condition holds; fails after the wall-time limit.</summary>
    public static void Until(IEnumerable<RuntimeClient> clients, Func<bool> condition, string what, int timeoutMs = 20000)
    {
        RuntimeClient[] all = [.. clients];
        Wait.Until(condition, what, () =>
        {
            foreach (RuntimeClient c in all)
                c.Step();
        }, timeoutMs);
    }

    public void Until(Func<bool> condition, string what, int timeoutMs = 20000) => Until([this], condition, what, timeoutMs);

    public void Dispose() => _host.Dispose();
}
