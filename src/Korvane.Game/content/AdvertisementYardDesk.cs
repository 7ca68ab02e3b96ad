/*
 * Runs one wallet session and paints its state. OnStarted opens the account and wires the wallet
 * component; the wallet's events then refresh cached strings, which DrawOverlay only draws.
 * OnFrame takes at most one action a frame, in the order first balance read, exchange,
 * advertisement, and none while the wallet is busy. If the account cannot be opened, _wallet stays
 * null, OnFrame does nothing and the overlay shows the error line.
 */
using System.Globalization;
using System.Numerics;
using Korvane.Platform;
using Korvane.Services;

namespace Korvane.Content;

/// <summary>The advertisement yard's wallet and its lines of text: both balances, and what Enter and G do. The balances
/// are read from the reward server's wallet once the install is bound to it.</summary>
public sealed class AdvertisementYardDesk : Component, IScreenOverlay
{
    /// <summary>The gold of the menus' selected buttons, so the gold balance reads as gold.</summary>
    public static readonly Color GoldColour = new(0.9411765f, 0.7450980f, 0.0980392f);

    private MobileCommerceService? _wallet;
    private PlayerAccountService? _account;
    private MainMenuConfiguration? _configuration;
    private bool _askedOnce;
    /// <summary>
    /// Set once the first balance read has been asked for; until then G is ignored.
    /// </summary>
    private bool _walletRead;
    private bool _added;
    private string _line = string.Empty;
    private string _gold = string.Empty;
    private string _keys = string.Empty;
    /// <summary>
    /// While not null, this takes the place of the key help on the second line of the panel.
    /// </summary>
    private string? _failure;
    private float _goldX = 500;
    private float _width = 620;

    public int SortOrder => 100;

    public bool OverlayVisible => true;

    public void DrawOverlay(IDrawSurface surface)
    {
        ArgumentNullException.ThrowIfNull(surface);
        surface.FillRect(new Rect(16, 16, _width, 64), new Color(0f, 0f, 0f, 0.6f));
        surface.DrawText(Font.Default, _line, new Vector2(28, 26), 20f, Color.White);
        surface.DrawText(Font.Default, _gold, new Vector2(_goldX, 26), 20f, GoldColour);
        surface.DrawText(Font.Default, _failure ?? _keys, new Vector2(28, 52), 18f, new Color(0.85f, 0.85f, 0.9f));
    }

    protected override void OnStarted()
    {
        _account = PlayerAccountService.TryOpen(null, null, out _);
        if (_account is null)
        {
            _line = "The player account could not be opened.";
            return;
        }

        _configuration = MainMenuConfiguration.Shipped();
        _keys = string.Create(CultureInfo.InvariantCulture,
            $"Enter: watch an advertisement   G: {_configuration.exchangeGold} gold for {_configuration.exchangeCredits} credits");
        _wallet = new SceneObject("Korvane Runtime").AddComponent<MobileCommerceService>();
        _wallet.Initialize(_configuration, _account);
        // Subscribed before Refresh, so a change raised during it is not missed; the Describe call
        // below fills the lines even if none is raised.
        _wallet.Changed += Describe;
        _wallet.Failed += key => _failure = key;
        _wallet.Refresh();
        Describe();
    }

    protected override void OnEnabled()
    {
        if (_added)
            return;
        _added = true;
        RenderSystem.Of(Engine).AddOverlay(this);
    }

    protected override void OnDisabled()
    {
        if (!_added)
            return;
        _added = false;
        RenderSystem.Of(Engine).RemoveOverlay(this);
    }

    protected override void OnFrame()
    {
        if (_wallet is null || _wallet.Busy)
            return;
        // The install is bound by the advertisement service's first pass; from then on the server holds the balances.
        if (!_walletRead && _wallet.HasBackend)
        {
            _walletRead = true;
            _wallet.RefreshWallet();
            return;
        }

        if (_walletRead && Input.GetKeyDown(KeyCode.G))
        {
            // Gold equal to the price is enough. The method returns in either case, so Enter
            // pressed in the same frame is not looked at.
            _failure = _account!.Current.Gold < _configuration!.exchangeGold ? "Not enough gold" : null;
            if (_failure is null)
                _wallet.Exchange();
            return;
        }

        if (_wallet.AdReady && (!_askedOnce || Input.GetKeyDown(KeyCode.Return)))
        {
            _askedOnce = true;
            _failure = null;
            _wallet.ShowRewarded();
        }
    }

    private void Describe()
    {
        // The first match wins, so an advertisement on screen hides the busy state.
        string state = _wallet is null ? string.Empty
            : _wallet.Ads!.Showing ? "advertisement on screen"
            : _wallet.Busy ? "waiting for the reward server"
            : _wallet.AdReady ? "an advertisement is ready" : "no advertisement loaded";
        _line = string.Create(CultureInfo.InvariantCulture, $"Credits {_account!.Current.Credits}: {state}");
        _gold = string.Create(CultureInfo.InvariantCulture, $"Gold {_account.Current.Gold}");
        _goldX = 28 + Font.Default.MeasureText(_line, 20f).X + 28;
        // The panel starts at x 16, hence the subtraction, and keeps 12 of padding on the right.
        // With a 500 wide line and 100 wide gold, _goldX is 556 and the width 652; shorter texts
        // keep 620.
        _width = Math.Max(620, _goldX + Font.Default.MeasureText(_gold, 20f).X + 12 - 16);
    }
}
