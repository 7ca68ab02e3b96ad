/*
 * Runs the advertisement service against a scripted plug-in and an embedded reward server,
 * checking which calls the plug-in receives and what the wallet does in response. Rig joins the
 * three: the service makes the plug-in through a factory, and a frame hook hands the plug-in's
 * queued events back to the service. An event queued by Send or by initialisation therefore has no
 * effect until a frame passes, which is why Step or Until follows it. The tests then compare the
 * recorded calls and shows with the wallet, failures and account held by the rig.
 */
using Korvane.Platform;
using Korvane.Services;

namespace Korvane.RewardServer.Tests;

/// <summary>What the advertisement service asks of its plug-in, and when: initialisation and its retry, test and demo
/// modes, privacy options, and a view the plug-in never reported.</summary>
public sealed class RewardedAdsPluginTests : IDisposable
{
    private readonly TempFolder _serverFolder = new();
    private readonly RewardServerHost _host;

    public RewardedAdsPluginTests() => _host = RewardServerHost.StartEmbedded(_serverFolder.Path);

    public void Dispose()
    {
        _host.Dispose();
        _serverFolder.Dispose();
    }

    /// <summary>A rig over a scripted plug-in; <paramref name="plugin"/> gives the plug-in once the service made it.</summary>
    private AdsRig Rig(AdBehaviour behaviour, out Func<ScriptedAdsBridge> plugin, MainMenuConfiguration? configuration = null)
    {
        // Stays null until the service calls the factory, so the frame hook below tolerates null
        // and the returned accessor is of use only after a wallet refresh has made the plug-in.
        ScriptedAdsBridge? made = null;
        var rig = new AdsRig(_host.Endpoint.ToString(), _host.Certificate,
            service => made = new ScriptedAdsBridge(service, behaviour, _host.ConfirmView), configuration);
        rig.Engine.Drive(() => made?.Deliver());
        plugin = () => made!;
        return rig;
    }

    [Fact]
    public void A_failed_consent_or_a_missing_plugin_is_initialised_again_only_after_thirty_seconds()
    {
        using var rig = Rig(AdBehaviour.Rewards, out var plugin, new MainMenuConfiguration
        {
            forceTestAds = true,
            rewardedTestDeviceIds = ["device-a", "device-b"],
            androidRewardedAdUnitId = "unit-credits",
            androidMatchRewardedAdUnitId = "unit-match",
        });
        rig.Do(rig.Wallet.Refresh);
        rig.Step();
        Assert.Equal(["testDevices device-a,device-b", "initialize unit-credits unit-match True"], plugin().Calls);
        Assert.True(rig.Wallet.AdReady);

        // The refresh right after the failure reaches the plug-in as a plain "refresh"; the one
        // after the wait becomes a second "initialize". Skip(2) drops the two start-up calls, so
        // the comparison also shows that the test devices are not sent again.
        plugin().Send("consentfailed");
        rig.Step();
        rig.Do(rig.Wallet.Refresh);
        float failed = rig.Now;
        rig.Until(() => rig.Now - failed >= RewardedAdsService.RetrySeconds, "thirty seconds passed");
        rig.Do(rig.Wallet.Refresh);
        Assert.Equal(["refresh", "initialize unit-credits unit-match True"], plugin().Calls.Skip(2));

        var missing = new AdsRig(_host.Endpoint.ToString(), _host.Certificate,
            _ => throw new InvalidOperationException("no plug-in here"));
        using (missing)
        {
            missing.Do(missing.Wallet.Refresh);
            // With no plug-in to queue it, the event is fed straight to the service. It sets
            // AdReady, so the next refresh can be seen to clear it.
            missing.Do(() => missing.Ads.OnRewardedPlatformEvent("""{"type":"ready","placement":"credits"}"""));
            Assert.True(missing.Wallet.AdReady);
            missing.Do(missing.Wallet.Refresh);
            Assert.False(missing.Wallet.AdReady);
            missing.Do(missing.Wallet.ShowRewarded);
            Assert.False(missing.Wallet.Busy);
        }
    }

    [Fact]
    public void In_demo_mode_the_test_unit_is_loaded_and_every_show_fails_without_asking_the_server()
    {
        using var rig = Rig(AdBehaviour.Rewards, out var plugin, new MainMenuConfiguration());
        rig.Do(rig.Wallet.Refresh);
        rig.Step();
        Assert.True(rig.Ads.DemoAds);
        Assert.Equal([$"initialize {RewardedAdsService.TestUnit} {RewardedAdsService.TestUnit} True"], plugin().Calls);

        rig.Do(rig.Wallet.ShowRewarded);
        rig.Step();

        // The failure is raised with no show reaching the plug-in, and the empty intent list shows
        // that no reward was prepared with the server.
        Assert.Equal([RewardedAdsService.Unavailable], rig.Failures);
        Assert.Equal(0, plugin().Shows);
        Assert.False(rig.Wallet.Busy);
        Assert.Empty(rig.Account.Current.ServerRewardIntents);
    }

    [Fact]
    public void Privacy_options_open_only_when_the_plugin_asks_for_them_and_no_advertisement_is_under_way()
    {
        using var rig = Rig(AdBehaviour.NeverAnswers, out var plugin);
        rig.Do(rig.Wallet.Refresh);
        rig.Step();
        rig.Do(rig.Ads.ShowPrivacyOptions);
        Assert.DoesNotContain("privacyOptions", plugin().Calls);

        plugin().Send("privacy", required: true);
        rig.Step();
        Assert.True(rig.Ads.PrivacyOptionsRequired);
        rig.Do(rig.Wallet.ShowRewarded);
        rig.Until(() => rig.Ads.Showing, "the advertisement is on screen");
        rig.Do(rig.Ads.ShowPrivacyOptions);
        Assert.DoesNotContain("privacyOptions", plugin().Calls);

        // A plug-in that never answers leaves the wallet busy until the service's own timeout. The
        // earlier "privacy" event still counts afterwards, so the same request now goes through.
        rig.Until(() => !rig.Wallet.Busy, "the silent advertisement timed out");
        rig.Do(rig.Ads.ShowPrivacyOptions);
        Assert.Contains("privacyOptions", plugin().Calls);
    }

    [Fact]
    public void A_view_the_server_confirmed_but_the_plugin_never_reported_is_paid_by_the_next_request_without_a_second_showing()
    {
        using var rig = Rig(AdBehaviour.NeverAnswers, out var plugin);
        int before = rig.Account.Current.Credits;
        rig.Do(rig.Wallet.Refresh);
        rig.Until(() => rig.Wallet.AdReady, "an advertisement is ready");
        rig.Do(rig.Wallet.ShowRewarded);
        rig.Until(() => rig.Ads.Showing, "the advertisement is on screen");
        // Readable once the show has reached the plug-in. The custom data identifies the reward
        // that the account is later checked for.
        var (userId, customData) = plugin().LastShow;
        Assert.True(_host.ConfirmView(userId, customData));
        rig.Until(() => !rig.Wallet.Busy, "the silent advertisement timed out");

        // Showing used up the advertisement, so another "ready" is announced before the wallet is
        // asked again.
        plugin().Send("ready", "credits");
        rig.Step();
        rig.Do(rig.Wallet.ShowRewarded);
        rig.Until(() => !rig.Wallet.Busy && rig.Account.HasServerReward(customData), "the confirmed view is paid");

        // One show in total, five credits gained and a single failure, the one from the timeout:
        // the second request was settled from the view the server already held.
        Assert.Equal(1, plugin().Shows);
        Assert.Equal(before + 5, rig.Account.Current.Credits);
        Assert.Equal([RewardedAdsService.Unavailable], rig.Failures);
    }
}
