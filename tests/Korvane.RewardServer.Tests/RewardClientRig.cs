using System.Collections;
using System.Security.Cryptography.X509Certificates;
using Korvane.Platform;
using Korvane.Services;

namespace Korvane.RewardServer.Tests;

/// <summary>
/// One player's side: a headless engine, an account in a folder of its own and a reward client that pins
/// the given certificate. Waits between attempts are noted and last one frame, so a test sees the schedule the
/// client keeps without sitting through it.
/// </summary>
internal sealed class RewardClientRig : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly FrameDriver _driver;

    public RewardClientRig(string url, X509Certificate2? pinned, TimeSpan? timeout = null, Func<long>? clock = null)
    {
        Engine = new HeadlessEngine();
        Account = Engine.In(() => new PlayerAccountService(_folder.File("account.json"), null, _ => 0));
        Client = Connect(url, pinned, timeout, clock);
        _driver = Engine.In(() => new SceneObject("Rewards").AddComponent<FrameDriver>());
    }

    public HeadlessEngine Engine { get; }

    public PlayerAccountService Account { get; }

    public RewardServerClient Client { get; private set; }

    /// <summary>The real seconds the client asked to wait, in order.</summary>
    public List<float> Pauses { get; } = [];

    /// <summary>A new client on the same account, for a server that moved.</summary>
    public void Reconnect(string url, X509Certificate2? pinned)
    {
        Client.Dispose();
        Client = Connect(url, pinned, null, null);
    }

    /// <summary>Starts the routine; it runs up to its first wait now.</summary>
    public Routine Start(IEnumerator routine) => Engine.In(() => _driver.StartRoutine(routine));

    /// <summary>Steps the engine until the routine has ended.</summary>
    public void Run(IEnumerator routine) => Finish(Start(routine));

    public void Finish(Routine running) =>
        Wait.Until(() => running.IsDone, "the reward routine ended", () => Engine.Step(1 / 60f), 20_000);

    public void Dispose()
    {
        Client.Dispose();
        Engine.Dispose();
        _folder.Dispose();
    }

    private RewardServerClient Connect(string url, X509Certificate2? pinned, TimeSpan? timeout, Func<long>? clock) =>
        new(Account, url, new RewardServerConnection
        {
            PinnedCertificate = pinned,
            Timeout = timeout ?? TimeSpan.FromSeconds(12),
            Pause = seconds =>
            {
                Pauses.Add(seconds);
                return null;
            },
            UnixNow = clock ?? (() => DateTimeOffset.UtcNow.ToUnixTimeSeconds()),
        });
}
