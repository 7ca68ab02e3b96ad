using Korvane.Platform;
using Korvane.Services;

namespace Korvane.GameUI;

/// <summary>The doubling advertisement through the runtime host's advertisement service, offered only for the match
/// the results recorded once the reward server registered it.</summary>
public sealed class MatchRewardedAdProvider : Component, IMatchRewardAd
{
    public static RewardedAdsService? Ads => KorvaneRuntime.Instance?.Commerce.Ads;

    public bool Available => Ads is { MatchAvailable: true } ads && KorvaneRuntime.Instance is { Commerce.Busy: false }
        && GetComponent<GameUIResults>() is { MatchId: { } id } && ads.MatchRegistered(id);

    public void Show(string matchId, Action<string, bool> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        if (Ads is { } ads && GetComponent<GameUIResults>() is { } results && string.Equals(results.MatchId, matchId, StringComparison.Ordinal))
            ads.ShowMatch(matchId, results.Credits, saved => completed(matchId, saved));
        else
            completed(matchId, false);
    }
}
