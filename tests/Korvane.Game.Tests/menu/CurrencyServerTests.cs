using Korvane.Menu;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.RewardServer;
using Korvane.Services;

namespace Korvane.Game.Tests.Menu;

/// <summary>The credits page's exchange on the reward server over HTTPS on loopback, once the install is bound to
/// it: the server pays out and holds the balances, too little gold sends the player to the Gold page, and a refusal
/// of the server reaches the menu's error dialog.</summary>
public sealed class CurrencyServerTests : IDisposable
{
    private const int OpeningGold = 25;

    private readonly TempFolder _serverFolder = new();
    private readonly RewardServerHost _host;

    public CurrencyServerTests() =>
        _host = RewardServerHost.StartEmbedded(_serverFolder.Path, new RewardServerOptions { DataDirectory = _serverFolder.Path, OpeningGold = OpeningGold });

    public void Dispose()
    {
        _host.Dispose();
        _serverFolder.Dispose();
    }

    [Fact]
    public void The_exchange_is_paid_on_the_server_until_the_gold_runs_out_and_a_refusal_shows_the_exchange_error()
    {
        using var rig = new MenuRig(beforeMenu: engine =>
            RewardServerEndpoint.Use(engine, new RewardServerEndpoint(_host.Endpoint.ToString(), _host.Certificate)));
        MobileCommerceService wallet = rig.In(() => rig.Menu.Services!.Runtime!.Commerce);
        RewardServerClient server = rig.In(() => wallet.Ads!.Server!);
        // The install binds on its first exchange with the server; another routine may be holding the client then.
        Routine? binding = null;
        Wait.Until(() => rig.In(() =>
        {
            if (binding is null || binding.IsDone)
                binding = rig.Menu.StartRoutine(server.Synchronize());
            return server.Ready;
        }), "the install bound to the reward server", () => rig.Step(), 20_000);
        Assert.True(rig.In(() => wallet.HasBackend), rig.In(() => $"ready {server.Ready} failure {server.LastFailure} account {wallet.AccountUrl}"));
        rig.Do(wallet.RefreshWallet);
        Settle(rig, wallet);
        Assert.Equal((OpeningGold, 0), Balances(rig));

        rig.Click("MainMenu/Content/PlayPanel/CreditsCurrencyButton");
        Assert.Equal(OpeningGold.ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Label(MainMenuController.CreditsPage + "/GoldCurrencyButton/GoldCurrencyAmount"));
        foreach ((int gold, int credits) in new[] { (15, 100), (5, 200) })
        {
            rig.Click(MainMenuCurrencyController.ExchangeOffer);
            Settle(rig, wallet);
            Assert.Equal((gold, credits), Balances(rig));
            Assert.False(rig.Shown(MainMenuController.ErrorModal));
        }
        Assert.Equal("200", rig.Label(MainMenuController.CreditsPage + "/CreditsCurrencyButton/CreditsCurrencyAmount"));

        // Five gold left: the Gold page, and no request.
        rig.Click(MainMenuCurrencyController.ExchangeOffer);
        Assert.False(rig.In(() => wallet.Busy));
        Assert.True(rig.Shown(MainMenuController.InsufficientGold));
        rig.Click(MainMenuController.GoldPage + "/BackButton");

        // An account that believes it holds more gold than the server: the server refuses, the menu says so, and the
        // next balance read puts the server's balances back.
        rig.Do(() => Assert.True(rig.Menu.Services!.Account!.AcceptServerWallet(rig.Menu.Services.Account.Current.AccountId, 50, 200)));
        rig.Click(MainMenuCurrencyController.ExchangeOffer);
        Settle(rig, wallet);
        Assert.True(rig.Shown(MainMenuController.ErrorModal));
        Assert.Equal(MobileCommerceService.ExchangeFailed, rig.In(() => rig.Menu.ErrorKey));
        Assert.Equal((50, 200), Balances(rig));
        rig.Do(wallet.RefreshWallet);
        Settle(rig, wallet);
        Assert.Equal((5, 200), Balances(rig));
    }

    /// <summary>Steps until the wallet's request has ended; while it runs the offers cannot be taken.</summary>
    private static void Settle(MenuRig rig, MobileCommerceService wallet) =>
        Wait.Until(() => rig.In(() =>
        {
            if (!wallet.Busy)
                return true;
            Assert.False(UiPath.Find<Button>(rig.Menu.View!.Root, MainMenuCurrencyController.ExchangeOffer).Interactable);
            return false;
        }), "the wallet request ended", () => rig.Step(), 20_000);

    private static (int Gold, int Credits) Balances(MenuRig rig) =>
        rig.In(() => (rig.Menu.Services!.Account!.Current.Gold, rig.Menu.Services.Account.Current.Credits));
}
