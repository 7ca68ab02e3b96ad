using System.Globalization;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Services;

namespace Korvane.Menu;

/// <summary>
/// Runs the customization page's tabs and its calling-card tab: the grid of the catalogue's cards with their locks
/// and why, the preview of the card tapped (locked ones too) and the card in the profile header; a new card is
/// stored only after its question is answered yes. Without a card catalogue the grid and pictures are left as they
/// are. Main thread only; made and disposed by the profile controller.
/// </summary>
public sealed class MainMenuCardsController : IDisposable
{
    public const string Customization = "ProfileFlowLayer/PorfileCustomization/";
    public const string Grid = Customization + "CustomizationTabContent/CardPanel/CardViewport/CardGrid";
    public const string ProfileCard = MainMenuProfileController.Header + "PlayerCard";
    public const string Preview = Customization + "CustomizationPreviewPanel/SelectedCardImage";
    public const string AvatarTab = Customization + "CustomizationTabsBar/AvatarTab";
    public const string CardTab = Customization + "CustomizationTabsBar/CardTab";
    public const string AvatarPanel = Customization + "CustomizationTabContent/AvatarPanel";
    public const string CardPanel = Customization + "CustomizationTabContent/CardPanel";

    private readonly MainMenuController _menu;
    private readonly MenuView _view;
    private readonly CardCatalog? _catalog;
    private readonly PlayerAccountService? _account;
    private readonly List<Toggle> _options;
    private readonly Toggle[] _tabs;
    private readonly Action _onChanged;
    private readonly Action<string> _onLocale;
    private readonly Localization _localization;

    public MainMenuCardsController(MainMenuController menu)
    {
        _menu = menu ?? throw new ArgumentNullException(nameof(menu));
        _view = menu.View ?? throw new InvalidOperationException("The menu has no canvas.");
        _catalog = menu.Services?.Configuration.cards;
        _account = menu.Services?.Account;
        _tabs = [_view.Get<Toggle>(AvatarTab), _view.Get<Toggle>(CardTab)];

        _view.Click(ProfileCard, () =>
        {
            _menu.Open(MainMenuController.Screen.Avatar);
            ShowTab(true);
        });
        _view.Toggle(AvatarTab, on =>
        {
            if (on)
                _menu.Profile?.ShowCustomization(false);
        });
        _view.Toggle(CardTab, on =>
        {
            if (on)
                ShowTab(true);
        });
        _options = _view.Options(Grid, Choose);

        _onChanged = Refresh;
        _onLocale = _ => Refresh();
        if (_account is not null)
            _account.Changed += _onChanged;
        _localization = menu.Engine.Localization;
        _localization.LocaleChanged += _onLocale;
        Refresh();
    }

    /// <summary>The card tab is shown.</summary>
    public bool ShowingCards { get; private set; }

    /// <summary>Shows the card tab or the avatar tab.</summary>
    public void ShowTab(bool cards)
    {
        ShowingCards = cards;
        MenuView.Exclusive(_tabs, cards ? 1 : 0);
        _view.TryFind(Customization + "CustomizationTabsBar")?.GetComponent<ExclusiveNavSelectionStyle>()?.ApplyVisuals();
        _view.Show(AvatarPanel, !cards);
        _view.Show(CardPanel, cards);
        Refresh();
    }

    /// <summary>Redraws the grid, the preview and the profile's card from the stored card; a stored card that is
    /// locked or unknown shows as the default card, and stays stored.</summary>
    public void Refresh()
    {
        if (_catalog is null)
            return;
        CardDefinition? chosen = _catalog.Local(_account?.Current);
        int level = Level;
        int at = -1;
        for (int i = 0; i < _options.Count; i++)
        {
            Toggle option = _options[i];
            CardDefinition? card = i < _catalog.cards.Length ? _catalog.cards[i] : null;
            option.SceneObject.SetActive(card is not null && card.IsVisible);
            if (card is null)
                continue;
            if (ReferenceEquals(card, chosen))
                at = i;
            // Locked cards stay tappable, so they can be previewed.
            option.Interactable = true;
            bool locked = !card.IsUnlocked(level);
            CardVisual.Bind(option.Transform.Find("CardImage")?.SceneObject.GetComponent<Graphic>(), card, _catalog);
            option.Transform.Find("LockedState")?.SceneObject.SetActive(locked);
            if (option.Transform.Find("LockReason") is { } reason)
            {
                reason.SceneObject.SetActive(locked);
                if (locked && reason.SceneObject.GetComponent<Text>() is { } text)
                    text.Value = LockText(card);
            }
        }
        MenuView.Exclusive(_options, at);
        CardVisual.Bind(_view.Get<Graphic>(Preview), chosen, _catalog);
        CardVisual.Bind(_view.Get<Graphic>(ProfileCard), chosen, _catalog);
    }

    /// <summary>Why a card is locked, in the current locale: "Locked · Level 5", "Locked · VIP", "Locked",
    /// "Locked · Price 500" or "Locked · Price 500 / Level 12".</summary>
    public static string LockText(CardDefinition card)
    {
        ArgumentNullException.ThrowIfNull(card);
        string locked = MenuLocalization.Text("locked", "Locked");
        VEKTItemUnlockability unlock = card.unlock ?? new VEKTItemUnlockability();
        string level = MenuLocalization.Text("level", "Level") + " " + unlock.UnlockAtLevel.ToString(CultureInfo.InvariantCulture);
        switch (unlock.UnlockMethod)
        {
            case UnlockabilityMethod.LevelUpOnly:
                return locked + " · " + level;
            case UnlockabilityMethod.VIPOnly:
                return locked + " · VIP";
            default:
                string text = locked;
                if (unlock.Price > 0)
                    text += " · " + MenuLocalization.Text("price", "Price") + " " + unlock.Price.ToString(CultureInfo.InvariantCulture);
                if (unlock.UnlockMethod == UnlockabilityMethod.PurchasedOrLevelUp && unlock.UnlockAtLevel > 0)
                    text += " / " + level;
                return text;
        }
    }

    public void Dispose()
    {
        if (_account is not null)
            _account.Changed -= _onChanged;
        _localization.LocaleChanged -= _onLocale;
    }

    private int Level => _account?.Experience.Level ?? 0;

    /// <summary>A card tapped on the card tab: previewed, and asked about unless locked or already the player's.</summary>
    private void Choose(int index)
    {
        if (_catalog is null || !ShowingCards || _menu.CurrentScreen != MainMenuController.Screen.Avatar
            || index >= _catalog.cards.Length || _catalog.cards[index] is not { } card)
            return;
        CardVisual.Bind(_view.Get<Graphic>(Preview), card, _catalog);
        if (!card.IsUnlocked(Level) || ReferenceEquals(card, _catalog.Local(_account?.Current)))
            return;
        _menu.Confirm("ChangeCardModal", () =>
        {
            if (_account?.Card(card) != true)
                _menu.ShowError(MainMenuProfileController.SaveFailed);
            Refresh();
        }, null, Refresh);
    }
}
