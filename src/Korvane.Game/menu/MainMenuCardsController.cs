using Korvane.Platform.UI;

namespace Korvane.Menu;

/// <summary>
/// Runs the customization page's tabs and its calling-card tab: the switch between the avatar and card tabs, the
/// grid of cards with their locks, the preview of the card chosen and the card in the profile header. Main thread
/// only; made and disposed by the profile controller.
/// </summary>
public sealed class MainMenuCardsController : IDisposable
{
    public const string Customization = "ProfileFlowLayer/PorfileCustomization/";
    public const string AvatarTab = Customization + "CustomizationTabsBar/AvatarTab";
    public const string CardTab = Customization + "CustomizationTabsBar/CardTab";
    public const string AvatarPanel = Customization + "CustomizationTabContent/AvatarPanel";
    public const string CardPanel = Customization + "CustomizationTabContent/CardPanel";

    private readonly MainMenuController _menu;
    private readonly MenuView _view;
    private readonly Toggle[] _tabs;

    public MainMenuCardsController(MainMenuController menu)
    {
        _menu = menu ?? throw new ArgumentNullException(nameof(menu));
        _view = menu.View ?? throw new InvalidOperationException("The menu has no canvas.");
        _tabs = [_view.Get<Toggle>(AvatarTab), _view.Get<Toggle>(CardTab)];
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
    }

    public void Dispose()
    {
    }
}
