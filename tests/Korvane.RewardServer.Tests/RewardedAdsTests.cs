/*
 * Follows an advertisement from the wallet's request, through plug-in events and the server's
 * confirmation, to the credits in the account. The table-driven test takes each plug-in behaviour
 * through the same steps: refresh, ready, show, then wait until the wallet is free. The second
 * test feeds stray and malformed events to a showing advertisement, and the third doubles a match
 * reward through the desktop provider in place of the scripted plug-in. Time comes from the rig's
 * driven clock, and the rig records pauses, failures and changes for the assertions.
 */
using Korvane.Platform;
using Korvane.Services;

namespace Korvane.RewardServer.Tests;

/// <summary>The advertisement flow, plug-in event to ledger row, against the reward server over HTTPS on loopback,
/// on a driven clock.</summary>
public sealed class RewardedAdsTests : IDisposable
{
    private const int Score = 2400;
    private const int Seconds = 300;
    /// <summary>
    /// Neither 0 nor 1, so the restored level can be told from silence and from full volume.
    /// </summary>
    private const float Volume = 0.8f;

    private readonly TempFolder _serverFolder = new();
    private readonly RewardServerHost _host;

    public RewardedAdsTests() =>
        _host = RewardServerHost.StartEmbedded(_serverFolder.Path);

    public void Dispose()
    {
        _host.Dispose();
        _serverFolder.Dispose();
    }

    /// <summary>A plug-in's behaviour and what the player should end with: credits gained, what they are told, the
    /// earliest real second after the show that the wallet may be free again, and the waits of the settling.</summary>
    public sealed record Case(AdBehaviour Behaviour, int Gained, string? Failure, float FreeNoEarlierThan, float[] Settling)
    {
        /// <summary>
        /// Lets the test runner name a case by its behaviour instead of the record's generated list
        /// of fields.
        /// </summary>
        public override string ToString() => Behaviour.ToString();
    }

    /// <summary>
    /// For EarnsUnconfirmed the wallet waits for a confirmation that never comes: 2 + 4 + 8 + 16 +
    /// 16 + 16 = 62 seconds, which is also its earliest free time. NeverAnswers has no such waits,
    /// as nothing was reported earned, and is released by the show timeout. A change to the
    /// settling waits must change both numbers of the EarnsUnconfirmed row.
    /// </summary>
    public static TheoryData<Case> Cases() =>
    [
        new(AdBehaviour.Rewards, 5, null, 0f, []),
        new(AdBehaviour.ClosesEarly, 0, null, 0f, []),
        new(AdBehaviour.FailsToShow, 0, RewardedAdsService.Unavailable, 0f, []),
        new(AdBehaviour.EarnsUnconfirmed, 0, RewardedAdsService.Unavailable, 62f, [2f, 4f, 8f, 16f, 16f, 16f]),
        new(AdBehaviour.NeverAnswers, 0, RewardedAdsService.Unavailable, RewardedAdsService.ShowTimeoutSeconds, []),
        new(AdBehaviour.FailsToLoad, 0, null, 0f, []),
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_credits_advertisement_ends_with_the_game_heard_again_and_the_wallet_free(Case c)
    {
        ScriptedAdsBridge? plugin = null;
        using var rig = new AdsRig(_host.Endpoint.ToString(), _host.Certificate,
            service => plugin = new ScriptedAdsBridge(service, c.Behaviour, _host.ConfirmView));
        rig.Engine.Drive(() => plugin?.Deliver());
        rig.Do(() =>
        {
            AudioListener.Volume = Volume;
            rig.Wallet.Refresh();
        });
        rig.Step();
        // The recovery loop's pause marks the end of its first pass. Waiting for it keeps that
        // pass out of the way of the starting balance and the show that follows.
        rig.Until(() => rig.Pauses.Contains(RewardedAdsService.RecoverySeconds), "the recovery loop's first pass ended");
        int before = rig.Account.Current.Credits;

        // With nothing loaded the request is dropped at once, without making the wallet busy. The
        // checks below need a show and an intent, so this case ends here.
        if (c.Behaviour == AdBehaviour.FailsToLoad)
        {
            Assert.False(rig.Wallet.AdReady);
            rig.Do(rig.Wallet.ShowRewarded);
            Assert.False(rig.Wallet.Busy);
            Assert.Equal(0, plugin!.Shows);
            return;
        }

        Assert.True(rig.Wallet.AdReady);
        rig.Do(rig.Wallet.ShowRewarded);
        Assert.True(rig.Wallet.Busy);
        // A second ask while the intent is prepared shows nothing more.
        rig.Do(rig.Wallet.ShowRewarded);
        rig.Until(() => rig.Ads.Showing, "the advertisement is on screen");
        float shown = rig.Now;
        // While the advertisement is on screen the game is paused and muted; the same pair is read
        // again after the wallet is free to show that both were put back.
        rig.Do(() => Assert.Equal((true, 0f), (AudioListener.Pause, AudioListener.Volume)));
        Assert.False(rig.Wallet.AdReady);
        rig.Do(rig.Wallet.ShowRewarded);
        // Three requests have been made by now, one of them during preparation and one during the
        // showing, and together they gave a single show.
        Assert.Equal(1, plugin!.Shows);

        rig.Until(() => !rig.Wallet.Busy, "the wallet is free again");

        Assert.True(rig.Now - shown >= c.FreeNoEarlierThan, $"free after {rig.Now - shown} s");
        rig.Do(() => Assert.Equal((false, Volume), (AudioListener.Pause, AudioListener.Volume)));
        Assert.Equal(before + c.Gained, rig.Account.Current.Credits);
        Assert.Equal(c.Failure is null ? [] : [c.Failure], rig.Failures);
        // Recovery pauses land in the same list as the settling waits, so they are filtered out by
        // their length. This works as long as no settling wait equals RecoverySeconds.
        Assert.Equal(c.Settling, rig.Pauses.Where(p => p != RewardedAdsService.RecoverySeconds));
        var intent = rig.Account.RewardIntent("credits", null)!;
        // The intent closes when the reward is paid. A view reported as earned but not confirmed
        // is marked shown and stays open, while a close without earning, a failed show or a
        // timeout leaves it neither shown nor closed.
        Assert.Equal(c.Behaviour == AdBehaviour.Rewards, intent.Closed);
        Assert.Equal(c.Behaviour is AdBehaviour.Rewards or AdBehaviour.EarnsUnconfirmed, intent.Shown);
    }

    [Fact]
    public void A_late_or_foreign_close_is_ignored_and_an_open_intent_is_shown_again()
    {
        ScriptedAdsBridge? plugin = null;
        using var rig = new AdsRig(_host.Endpoint.ToString(), _host.Certificate,
            service => plugin = new ScriptedAdsBridge(service, AdBehaviour.NeverAnswers, _host.ConfirmView));
        rig.Engine.Drive(() => plugin?.Deliver());
        rig.Do(rig.Wallet.Refresh);
        rig.Until(() => rig.Wallet.AdReady, "an advertisement is ready");
        rig.Do(rig.Wallet.ShowRewarded);
        rig.Until(() => rig.Ads.Showing, "the advertisement is on screen");
        string nonce = rig.Ads.Pending!.Nonce;
        int changes = rig.Changes;

        // Four events that must not end the showing: a nonce that is not the pending one, the
        // right nonce for the other placement, JSON cut short, and JSON that is not an object. The
        // unchanged counter shows that listeners were not notified either.
        rig.Do(() => rig.Ads.OnRewardedPlatformEvent(Close("credits", new string('0', 64))));
        rig.Do(() => rig.Ads.OnRewardedPlatformEvent(Close("match", nonce)));
        rig.Do(() => rig.Ads.OnRewardedPlatformEvent("{\"type\":\"closed\","));
        rig.Do(() => rig.Ads.OnRewardedPlatformEvent("[]"));
        Assert.True(rig.Ads.Showing);
        Assert.Equal(changes, rig.Changes);

        rig.Do(() => rig.Ads.OnRewardedPlatformEvent(Close("credits", nonce)));
        Assert.False(rig.Wallet.Busy);
        // The same close again, now claiming a reward, arrives after the showing has ended. It
        // must not start settling, so the recorded pauses may hold nothing but recovery waits.
        rig.Do(() => rig.Ads.OnRewardedPlatformEvent(Close("credits", nonce, earned: true)));
        Assert.False(rig.Wallet.Busy);
        Assert.All(rig.Pauses, p => Assert.Equal(RewardedAdsService.RecoverySeconds, p));

        rig.Do(() => rig.Ads.OnRewardedPlatformEvent("""{"type":"ready","placement":"credits"}"""));
        rig.Do(rig.Wallet.ShowRewarded);
        rig.Until(() => rig.Ads.Showing, "the second advertisement is on screen");
        // The first view earned nothing, so its intent is still open and the second show carries
        // the same nonce instead of a newly prepared one.
        Assert.Equal(nonce, rig.Ads.Pending!.Nonce);
    }

    [Fact]
    public void The_doubled_match_reward_is_credited_once_through_the_desktop_provider()
    {
        // No plug-in factory is given; the desktop provider is attached to the engine instead and
        // confirms views through the same server call.
        using var rig = new AdsRig(_host.Endpoint.ToString(), _host.Certificate, null);
        LocalRewardedAds.Use(rig.Engine.Engine, _host.ConfirmView);
        rig.Do(rig.Wallet.Refresh);
        string match = AccountIds.NewId();
        rig.Do(() => rig.Ads.BeginMatch(match));
        // The start has to be registered with the server before the result is recorded and the
        // match ended.
        rig.Until(() => rig.Account.Current.ServerMatchReports.Exists(r => r.MatchId == match && r.Started), "the start is registered");
        int credits = MatchCredits.Of(Score, Seconds, winner: true);
        Assert.True(rig.Account.RecordMatch(match, credits, 1, 10, 3, 2, Seconds, new PlayerExperienceMatch(10, 2, 2, Seconds, true),
            new ServerMatchReport { MatchId = match, Score = Score, Seconds = Seconds, Credits = credits, Winner = true, Finished = true }));
        rig.Do(() => rig.Ads.EndMatch(match));
        rig.Until(() => rig.Ads.MatchRegistered(match) && rig.Ads.MatchAvailable, "the match is registered and an advertisement ready");
        // Taken after the match's own credits are in, so the doubling should add exactly the same
        // amount once more.
        int afterMatch = rig.Account.Current.Credits;
        var outcomes = new List<bool>();

        // The first call is still under way when the second arrives, so the second callback gets
        // false immediately and the first gets true later. That gives the order false, true.
        rig.Do(() => rig.Ads.ShowMatch(match, credits, outcomes.Add));
        rig.Do(() => rig.Ads.ShowMatch(match, credits, outcomes.Add));
        Assert.Equal([false], outcomes);
        var screen = rig.Ads.GetComponent<LocalRewardedAds>()!;
        rig.Until(() => screen.ShowingPlacement == "match", "the advertisement screen is up");
        rig.Until(() => outcomes.Count == 2, "the doubling settled");

        Assert.Equal([false, true], outcomes);
        Assert.Null(screen.ShowingPlacement);
        Assert.Equal(afterMatch + credits, rig.Account.Current.Credits);
        Assert.Contains(match + ":ad", rig.Account.Current.DeliveredMatches);

        // Once doubled, the match is refused at once and the service does not become busy.
        rig.Do(() => rig.Ads.ShowMatch(match, credits, outcomes.Add));
        Assert.Equal([false, true, false], outcomes);
        Assert.False(rig.Ads.Busy);
        // Another view is confirmed for the match's intent and the account synchronised again. The
        // balance must not move, so payment does not depend on how often the server hears of a
        // view.
        var pending = rig.Account.RewardIntent("match", match)!;
        Assert.True(_host.ConfirmView(rig.Account.Current.RewardServerAccountId, pending.IntentId));
        rig.Player.Run(rig.Player.Client.Synchronize());
        Assert.Equal(afterMatch + credits, rig.Account.Current.Credits);
    }

    /// <summary>
    /// Builds the "closed" event as JSON, in the form the service receives from a plug-in.
    /// </summary>
    private static string Close(string placement, string nonce, bool earned = false) =>
        new RewardedAdEvent("closed", placement, nonce, string.Empty, earned, false).ToJson();
}
