using System.Security.Cryptography.X509Certificates;
using Korvane.Platform;
using Korvane.Services;

namespace Korvane.RewardServer.Tests;

/// <summary>
/// The wallet and its advertisement service on the runtime's object, over one player's reward client, with a
/// plug-in the test chooses (none: the one the engine is given later). The clock is driven: each <see cref="Step"/> is a quarter of a second of real time for
/// the game. What the services raise and the waits they ask for are noted.
/// </summary>
internal sealed class AdsRig : IDisposable
{
    public const float Frame = 0.25f;

    public AdsRig(string url, X509Certificate2 pinned, Func<RewardedAdsService, IRewardedAdsBridge>? plugin,
        MainMenuConfiguration? configuration = null)
    {
        Player = new RewardClientRig(url, pinned);
        Configuration = configuration ?? new MainMenuConfiguration { forceTestAds = false };
        RewardServerEndpoint.Use(Engine.Engine, new RewardServerEndpoint(url, pinned));
        if (plugin is not null)
            RewardedAdsPlatform.Use(Engine.Engine, plugin);
        Wallet = Engine.In(() =>
        {
            var host = new SceneObject("Korvane Runtime");
            var wallet = host.AddComponent<MobileCommerceService>();
            wallet.Initialize(Configuration, Player.Account, Player.Client);
            return wallet;
        });
        Ads.Pause = seconds =>
        {
            Pauses.Add(seconds);
            return new WaitRealSeconds(seconds);
        };
        Wallet.Changed += () => Changes++;
        Wallet.Failed += Failures.Add;
    }

    public RewardClientRig Player { get; }

    public HeadlessEngine Engine => Player.Engine;

    public MainMenuConfiguration Configuration { get; }

    public MobileCommerceService Wallet { get; }

    public RewardedAdsService Ads => Wallet.Ads!;

    public PlayerAccountService Account => Player.Account;

    public List<string> Failures { get; } = [];

    /// <summary>Seconds the settling and recovery loops asked to wait, in order.</summary>
    public List<float> Pauses { get; } = [];

    public int Changes { get; private set; }

    /// <summary>Real seconds of the game's clock.</summary>
    public float Now => Engine.In(() => Time.UnscaledTime);

    public void Step() => Engine.Step(Frame);

    /// <summary>Steps until the condition holds; fails after a minute of wall time.</summary>
    public void Until(Func<bool> condition, string what) => Wait.Until(condition, what, Step, 60_000);

    public void Do(Action action) => Engine.Do(action);

    public void Dispose() => Player.Dispose();
}
