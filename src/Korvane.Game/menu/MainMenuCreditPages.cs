using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Menu;

/// <summary>The balances and the credit pages of the menu: the currency buttons of the play page, the Credits page
/// with its two offers and the Gold page, both over the menu.</summary>
internal static class MainMenuCreditPages
{
    public static readonly Color CreditsColor = new(0.35f, 0.8f, 0.95f, 1f);

    private static readonly Color WindowColor = new(0.1f, 0.11f, 0.14f, 1f);

    /// <summary>A button showing one balance: its coin and its amount; it opens that currency's page.</summary>
    public static void CurrencyButton(Transform parent, bool gold, float x, float y, float width, float height)
    {
        RectTransform rect = MainMenuParts.At(parent, gold ? "GoldCurrencyButton" : "CreditsCurrencyButton", x, y, width, height);
        rect.SceneObject.AddComponent<Button>().TargetGraphic = MainMenuParts.Fill(rect, MainMenuParts.ButtonColor, raycast: true);
        Balance(rect.Transform, gold, height);
    }

    /// <summary>The Credits page: a window over the dimmed menu with the video and the exchange offers.</summary>
    public static void CreditsPage(Transform layer)
    {
        RectTransform page = Window(layer, "CreditsPanel", "currency.credits", "Credits");
        CurrencyButton(page.Transform, gold: false, 720f, 146f, 130f, 48f);
        CurrencyButton(page.Transform, gold: true, 860f, 146f, 130f, 48f);
        RectTransform offers = MainMenuParts.At(page.Transform, "CreditsOffersContainer", 300f, 220f, 680f, 340f);

        RectTransform video = Offer(offers.Transform, "CreditOfferVideo", 0f, "currency.offer.video", "Watch a video");
        Text free = MainMenuParts.TextOn(MainMenuParts.At(video.Transform, "PaymentGroup", 0f, 264f, 330f, 56f), 20);
        MainMenuParts.Localized(free, "currency.offer.free", "Free", upperCase: true);

        RectTransform exchange = Offer(offers.Transform, "CreditOfferGold", 350f, "currency.offer.exchange", "Exchange gold");
        RectTransform payment = MainMenuParts.At(exchange.Transform, "PaymentGroup", 0f, 264f, 330f, 56f);
        Coin(payment.Transform, gold: true, 110f, 16f, 24f);
        MainMenuParts.TextOn(MainMenuParts.At(payment.Transform, "PaymentText", 144f, 0f, 150f, 56f), 24, TextAnchor.MiddleLeft).FontStyle = FontStyle.Bold;
    }

    /// <summary>The Gold page: the gold balance, what gold pays for, and the note shown when there was too little.</summary>
    public static void GoldPage(Transform layer)
    {
        RectTransform page = Window(layer, "GoldPanel", "currency.gold", "Gold");
        CurrencyButton(page.Transform, gold: false, 720f, 146f, 130f, 48f);
        RectTransform balance = MainMenuParts.At(page.Transform, "GoldBalance", 540f, 250f, 200f, 80f);
        Balance(balance.Transform, gold: true, 80f);
        Text note = MainMenuParts.TextOn(MainMenuParts.At(page.Transform, "GoldNote", 320f, 360f, 640f, 60f), 20);
        MainMenuParts.Localized(note, "currency.gold.note", "Gold pays for credits on the Credits page.");
        Text insufficient = MainMenuParts.TextOn(MainMenuParts.At(page.Transform, "InsufficientGoldText", 320f, 440f, 640f, 60f), 22);
        insufficient.Color = new Color(1f, 0.4f, 0.35f, 1f);
        insufficient.FontStyle = FontStyle.Bold;
        MainMenuParts.Localized(insufficient, "currency.gold.insufficient", "You do not have enough gold.");
        insufficient.SceneObject.SetActive(false);
    }

    /// <summary>A page that dims the menu and holds a window with its title, its back button at the page's own
    /// level.</summary>
    private static RectTransform Window(Transform layer, string name, string key, string fallback)
    {
        RectTransform page = UiBuilder.Child(layer, name);
        MainMenuParts.Fill(page, new Color(0f, 0f, 0f, 0.72f), raycast: true);
        page.SceneObject.SetActive(false);
        MainMenuParts.Fill(MainMenuParts.At(page.Transform, "Window", 280f, 130f, 720f, 460f), WindowColor, raycast: true);
        Text title = MainMenuParts.TextOn(MainMenuParts.At(page.Transform, "Title", 460f, 140f, 240f, 60f), 30);
        title.FontStyle = FontStyle.Bold;
        MainMenuParts.Localized(title, key, fallback, upperCase: true);
        MainMenuParts.Button(page.Transform, "BackButton", 300f, 146f, 150f, 48f, "menu.back", "Back");
        return page;
    }

    private static RectTransform Offer(Transform offers, string name, float x, string key, string fallback)
    {
        RectTransform offer = MainMenuParts.At(offers, name, x, 0f, 330f, 340f);
        offer.SceneObject.AddComponent<Button>().TargetGraphic = MainMenuParts.Fill(offer, MainMenuParts.ButtonColor, raycast: true);
        Text title = MainMenuParts.TextOn(MainMenuParts.At(offer.Transform, "Title", 0f, 20f, 330f, 40f), 22);
        MainMenuParts.Localized(title, key, fallback, upperCase: true);
        RectTransform amount = MainMenuParts.At(offer.Transform, "AmountGroup", 0f, 100f, 330f, 100f);
        Coin(amount.Transform, gold: false, 70f, 30f, 40f);
        Text value = MainMenuParts.TextOn(MainMenuParts.At(amount.Transform, "AmountText", 124f, 0f, 180f, 100f), 52, TextAnchor.MiddleLeft);
        value.FontStyle = FontStyle.Bold;
        value.Color = CreditsColor;
        return offer;
    }

    /// <summary>A coin and the balance beside it, named as the currency screen finds them.</summary>
    private static void Balance(Transform parent, bool gold, float height)
    {
        float coin = MathF.Min(24f, height - 16f);
        Coin(parent, gold, 12f, (height - coin) / 2f, coin);
        Text amount = MainMenuParts.Label(parent, gold ? "GoldCurrencyAmount" : "CreditsCurrencyAmount", 22, TextAnchor.MiddleLeft, 0f);
        amount.RectTransform.Stretch(coin + 22f, 0f, 8f, 0f);
        amount.FontStyle = FontStyle.Bold;
        amount.Value = "0";
    }

    private static void Coin(Transform parent, bool gold, float x, float y, float size) =>
        MainMenuParts.Fill(MainMenuParts.At(parent, "Coin", x, y, size, size), gold ? MainMenuParts.AccentColor : CreditsColor);
}
