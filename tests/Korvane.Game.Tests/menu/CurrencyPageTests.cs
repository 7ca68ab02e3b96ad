/*
 * Plays the menu's balance labels and its two currency pages through a MenuRig that each test
 * creates for itself. Tests that depend on an amount first set both balances with the Balances
 * helper, because the outcome of the exchange is decided by the gold the account holds when the
 * offer is clicked. Clicks go in by UI path, and the results are read back from labels, page
 * visibility and the account. No test waits after a click, so an exchange without a server has to
 * be finished when the click returns.
 */
using Korvane.Menu;
using Korvane.Platform.UI;
using Korvane.Services;

namespace Korvane.Game.Tests.Menu;

/// <summary>The balances and the credit pages without a wallet server, played with the mouse: every balance label
/// follows the account, and the exchange takes gold on the account or sends a player short of gold to the Gold
/// page.</summary>
public sealed class CurrencyPageTests
{
    /// <summary>
    /// These two are UI paths, not amounts: used alone to ask whether a page is shown, and as the
    /// prefix of the buttons inside it.
    /// </summary>
    private const string Credits = MainMenuController.CreditsPage;
    private const string Gold = MainMenuController.GoldPage;

    [Fact]
    public void Every_balance_label_of_the_menu_shows_the_accounts_balances_after_a_change()
    {
        using var rig = new MenuRig();
        // Two different amounts, so a label tied to the wrong currency would fail.
        Balances(rig, 37, 12);
        MainMenuCurrencyController currency = rig.In(() => rig.Menu.Currency!);
        // The play page's buttons and both credit pages hold labels, hidden ones included.
        Assert.Equal(3, rig.In(() => currency.GoldLabels.Count));
        Assert.Equal(3, rig.In(() => currency.CreditLabels.Count));
        // Assert.All passes on an empty list, so the counts above are needed for these two checks
        // to prove anything.
        Assert.All(rig.In(() => currency.GoldLabels.ToList()), path => Assert.Equal("37", rig.Label(path)));
        Assert.All(rig.In(() => currency.CreditLabels.ToList()), path => Assert.Equal("12", rig.Label(path)));
        // The exchange gives 100 credits for 10 gold; the balances in the tests below are worked
        // out from these amounts.
        Assert.Equal(("5", "100", "10"), (rig.Label(MainMenuCurrencyController.VideoOffer + "/AmountGroup/AmountText"),
            rig.Label(MainMenuCurrencyController.ExchangeOffer + "/AmountGroup/AmountText"),
            rig.Label(MainMenuCurrencyController.ExchangeOffer + "/PaymentGroup/PaymentText")));
    }

    /// <summary>
    /// The first row has exactly the price: 10 - 10 = 0 gold and 5 + 100 = 105 credits. The second
    /// leaves change: 25 - 10 = 15.
    /// </summary>
    [Theory]
    [InlineData(10, 5, 0, 105)]
    [InlineData(25, 0, 15, 100)]
    public void The_exchange_pays_gold_for_credits_on_the_account_when_there_is_enough(int gold, int credits, int goldAfter, int creditsAfter)
    {
        using var rig = new MenuRig();
        Balances(rig, gold, credits);
        rig.Click("MainMenu/Content/PlayPanel/CreditsCurrencyButton");
        Assert.True(rig.Shown(Credits));
        // The menu stays under the page.
        Assert.True(rig.Shown("MainMenu/Content/PlayPanel"));

        rig.Click(MainMenuCurrencyController.ExchangeOffer);
        Assert.Equal((goldAfter, creditsAfter), rig.In(() => (rig.Menu.Services!.Account!.Current.Gold, rig.Menu.Services.Account.Current.Credits)));
        Assert.True(rig.Shown(Credits));
        Assert.False(rig.Shown(Gold));
        // This label sits on the play panel under the open page, so it has to be updated although
        // the exchange was made elsewhere.
        Assert.Equal(creditsAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Label("MainMenu/Content/PlayPanel/CreditsCurrencyButton/CreditsCurrencyAmount"));
    }

    [Fact]
    public void One_gold_short_the_exchange_opens_the_Gold_page_with_its_note_and_back_leads_to_the_Credits_page()
    {
        using var rig = new MenuRig();
        Balances(rig, 9, 3);
        rig.Click("MainMenu/Content/PlayPanel/CreditsCurrencyButton");
        rig.Click(MainMenuCurrencyController.ExchangeOffer);

        Assert.True(rig.Shown(Gold));
        Assert.True(rig.Shown(MainMenuController.InsufficientGold));
        Assert.False(rig.Shown(Credits));
        // Being short of gold is answered by the page and its note, not by a dialog, and the
        // account keeps its 9 and 3.
        Assert.False(rig.In(() => rig.Menu.AnyModal()));
        Assert.Equal((9, 3), rig.In(() => (rig.Menu.Services!.Account!.Current.Gold, rig.Menu.Services.Account.Current.Credits)));

        rig.Click(Gold + "/BackButton");
        Assert.True(rig.Shown(Credits));
        // Opened by the currency button instead of a failed exchange, the same page must come up
        // without the note.
        rig.Click(Credits + "/GoldCurrencyButton");
        Assert.True(rig.Shown(Gold));
        Assert.False(rig.Shown(MainMenuController.InsufficientGold));
        rig.Click(Gold + "/BackButton");
        rig.Click(Credits + "/BackButton");
        Assert.False(rig.Shown(Credits));
        Assert.True(rig.Shown("MainMenu/Content/PlayPanel"));
        Assert.Equal(MainMenuController.Screen.Main, rig.In(() => rig.Menu.CurrentScreen));
    }

    [Fact]
    public void An_exchange_the_account_refuses_shows_the_exchange_error_and_changes_nothing()
    {
        using var rig = new MenuRig();
        // Credits at the largest balance: the account cannot add more.
        Balances(rig, 50, int.MaxValue);
        rig.Click("MainMenu/Content/PlayPanel/CreditsCurrencyButton");
        rig.Click(MainMenuCurrencyController.ExchangeOffer);

        // 50 gold covers the price, so the shortage path is not taken; adding 100 to int.MaxValue
        // is what gets refused, and the gold must then stay at 50 too.
        Assert.True(rig.Shown(MainMenuController.ErrorModal));
        Assert.Equal(MobileCommerceService.ExchangeFailed, rig.In(() => rig.Menu.ErrorKey));
        Assert.Equal((50, int.MaxValue), rig.In(() => (rig.Menu.Services!.Account!.Current.Gold, rig.Menu.Services.Account.Current.Credits)));
    }

    [Fact]
    public void The_video_offer_is_off_while_no_advertisement_is_ready_and_keeps_its_look()
    {
        using var rig = new MenuRig();
        rig.Click("MainMenu/Content/PlayPanel/CreditsCurrencyButton");
        Button video = rig.In(() => UiPath.Find<Button>(rig.Menu.View!.Root, MainMenuCurrencyController.VideoOffer));
        Assert.False(rig.In(() => rig.Menu.Services!.Runtime!.Commerce.AdReady));
        Assert.False(rig.In(() => video.Interactable));
        // Equal normal and disabled colours are what keep the button's look while it cannot be
        // clicked.
        Assert.Equal(rig.In(() => video.Colors.NormalColor), rig.In(() => video.Colors.DisabledColor));
        Assert.True(rig.In(() => UiPath.Find<Button>(rig.Menu.View!.Root, MainMenuCurrencyController.ExchangeOffer).Interactable));
    }

    /// <summary>Sets both balances as a wallet server's answer would.</summary>
    private static void Balances(MenuRig rig, int gold, int credits) => rig.Do(() =>
    {
        PlayerAccountService account = rig.Menu.Services!.Account!;
        // Asserted here so that a refused wallet fails in the setup and not later as a puzzling
        // balance.
        Assert.True(account.AcceptServerWallet(account.Current.AccountId, gold, credits));
    });
}
