using System.Globalization;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Services;

namespace Korvane.Menu;

/// <summary>
/// Shows both balances wherever the menu has a balance label, opens the Credits and Gold pages from the currency
/// buttons, and runs the Credits page's two offers: a rewarded video, and gold exchanged for credits (on the wallet
/// server when there is one, else on the account). It keeps no balance of its own: every refresh reads the account.
/// Labels are found once, by object name, anywhere in the canvas. Main thread only; made and disposed by the menu
/// controller.
/// </summary>
public sealed class MainMenuCurrencyController : IDisposable
{
    public const string GoldLabelName = "GoldCurrencyAmount";
    public const string CreditsLabelName = "CreditsCurrencyAmount";
    public const string Offers = "CreditFlowLayer/CreditsPanel/CreditsOffersContainer/";
    public const string VideoOffer = Offers + "CreditOfferVideo";
    public const string ExchangeOffer = Offers + "CreditOfferGold";

    private readonly MainMenuController _menu;
    private readonly MenuView _view;
    private readonly PlayerAccountService? _account;
    private readonly MobileCommerceService? _wallet;
    private readonly MainMenuConfiguration _config;
    private readonly List<string> _goldLabels = new();
    private readonly List<string> _creditLabels = new();
    private readonly Action _onChanged;
    private readonly Action<string> _onFailed;

    public MainMenuCurrencyController(MainMenuController menu)
    {
        _menu = menu ?? throw new ArgumentNullException(nameof(menu));
        _view = menu.View ?? throw new InvalidOperationException("The menu has no canvas.");
        MainMenuServices? services = menu.Services;
        _account = services?.Account;
        _wallet = services?.Runtime?.Commerce;
        _config = services?.Configuration ?? new MainMenuConfiguration();

        foreach (Transform node in _view.Root.SceneObject.GetComponentsInChildren<Transform>(includeInactive: true))
        {
            switch (node.Name)
            {
                case CreditsLabelName:
                    _creditLabels.Add(Path(node, _view.Root));
                    break;
                case GoldLabelName:
                    _goldLabels.Add(Path(node, _view.Root));
                    break;
                case "CreditsCurrencyButton":
                    _view.Click(Path(node, _view.Root), () => _menu.Open(MainMenuController.Screen.Credits));
                    break;
                case "GoldCurrencyButton":
                    _view.Click(Path(node, _view.Root), () => _menu.OpenGold(false));
                    break;
            }
        }

        _view.Click(ExchangeOffer, Exchange);
        _view.Click(VideoOffer, () => _wallet?.ShowRewarded());
        PreserveOfferAppearance(_view.Get<Button>(ExchangeOffer));
        PreserveOfferAppearance(_view.Get<Button>(VideoOffer));

        _onChanged = Refresh;
        _onFailed = _menu.ShowError;
        if (_account is not null)
            _account.Changed += _onChanged;
        if (_wallet is not null)
        {
            _wallet.Changed += _onChanged;
            _wallet.Failed += _onFailed;
        }
        Refresh();
    }

    /// <summary>The paths of the balance labels found, gold then credits.</summary>
    public IReadOnlyList<string> GoldLabels => _goldLabels;

    public IReadOnlyList<string> CreditLabels => _creditLabels;

    /// <summary>Writes the balances and the offers' amounts and states; also once a second, on locale changes and on
    /// every account or wallet change.</summary>
    public void Refresh()
    {
        PlayerAccountData? account = _account?.Current;
        string gold = (account?.Gold ?? 0).ToString(CultureInfo.InvariantCulture);
        string credits = (account?.Credits ?? 0).ToString(CultureInfo.InvariantCulture);
        foreach (string path in _goldLabels)
            _view.Text(path, gold, dynamic: true);
        foreach (string path in _creditLabels)
            _view.Text(path, credits, dynamic: true);
        _view.Text(VideoOffer + "/AmountGroup/AmountText", _config.rewardedCredits.ToString(CultureInfo.InvariantCulture), dynamic: true);
        _view.Text(ExchangeOffer + "/AmountGroup/AmountText", _config.exchangeCredits.ToString(CultureInfo.InvariantCulture), dynamic: true);
        _view.Text(ExchangeOffer + "/PaymentGroup/PaymentText", _config.exchangeGold.ToString(CultureInfo.InvariantCulture), dynamic: true);

        bool busy = _wallet?.Busy ?? false;
        _view.Get<Button>(VideoOffer).Interactable = _wallet is { AdReady: true } && !busy;
        _view.Get<Button>(ExchangeOffer).Interactable = _account is not null && !busy;
        _menu.SetProcessing(busy || _menu.Services?.Network?.State == MenuNetworkState.Connecting);
    }

    /// <summary>Gold for credits: with too little gold the Gold page opens with its note; otherwise the wallet
    /// server exchanges when there is one, else the account.</summary>
    public void Exchange()
    {
        if (_account is null || (_wallet?.Busy ?? false))
            return;
        if (_account.Current.Gold < _config.exchangeGold)
        {
            _menu.OpenGold(true);
            return;
        }
        if (_wallet is { HasBackend: true })
            _wallet.Exchange();
        else if (!_account.Exchange(_config.exchangeGold, _config.exchangeCredits))
            _menu.ShowError(MobileCommerceService.ExchangeFailed);
    }

    /// <summary>The names of <paramref name="node"/> and its ancestors below <paramref name="root"/>, top down,
    /// joined by "/".</summary>
    public static string Path(Transform node, Transform root)
    {
        ArgumentNullException.ThrowIfNull(node);
        var names = new List<string>();
        for (Transform? at = node; at is not null && !ReferenceEquals(at, root); at = at.Parent)
            names.Add(at.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>An offer that cannot be taken now keeps its look: its disabled colour is its normal one.</summary>
    public static void PreserveOfferAppearance(Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        ColorBlock colors = button.Colors;
        colors.DisabledColor = colors.NormalColor;
        button.Colors = colors;
    }

    public void Dispose()
    {
        if (_account is not null)
            _account.Changed -= _onChanged;
        if (_wallet is not null && EngineObject.IsAlive(_wallet))
        {
            _wallet.Changed -= _onChanged;
            _wallet.Failed -= _onFailed;
        }
    }
}
