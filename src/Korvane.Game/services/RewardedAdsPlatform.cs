using Korvane.Platform;

namespace Korvane.Services;

/// <summary>
/// How an engine makes the advertisement plug-in for a <see cref="RewardedAdsService"/>: the program sets the
/// desktop's local provider; tests set their own. Without one the plug-in is missing, which the service treats as a
/// bridge failure.
/// </summary>
public static class RewardedAdsPlatform
{
    private static readonly EngineLocal<Holder> Current = new(() => new Holder());

    public static Func<RewardedAdsService, IRewardedAdsBridge>? Of(Engine engine) => Current.For(engine).Factory;

    public static void Use(Engine engine, Func<RewardedAdsService, IRewardedAdsBridge>? factory) =>
        Current.For(engine).Factory = factory;

    private sealed class Holder
    {
        public Func<RewardedAdsService, IRewardedAdsBridge>? Factory { get; set; }
    }
}
