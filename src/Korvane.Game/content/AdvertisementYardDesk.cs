using System.Globalization;
using System.Numerics;
using Korvane.Platform;
using Korvane.Services;

namespace Korvane.Content;

/// <summary>The advertisement yard's wallet and its line of text: the balance, and what Enter does.</summary>
public sealed class AdvertisementYardDesk : Component, IScreenOverlay
{
    private MobileCommerceService? _wallet;
    private PlayerAccountService? _account;
    private bool _askedOnce;
    private bool _added;
    private string _line = string.Empty;
    private string? _failure;

    public int SortOrder => 100;

    public bool OverlayVisible => true;

    public void DrawOverlay(IDrawSurface surface)
    {
        ArgumentNullException.ThrowIfNull(surface);
        surface.FillRect(new Rect(16, 16, 620, 64), new Color(0f, 0f, 0f, 0.6f));
        surface.DrawText(Font.Default, _line, new Vector2(28, 26), 20f, Color.White);
        surface.DrawText(Font.Default, _failure ?? "Enter: watch an advertisement", new Vector2(28, 52), 18f,
            new Color(0.85f, 0.85f, 0.9f));
    }

    protected override void OnStarted()
    {
        _account = PlayerAccountService.TryOpen(null, null, out _);
        if (_account is null)
        {
            _line = "The player account could not be opened.";
            return;
        }

        var configuration = MainMenuConfiguration.Shipped();
        _wallet = new SceneObject("Korvane Runtime").AddComponent<MobileCommerceService>();
        _wallet.Initialize(configuration, _account);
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
        if (_wallet is null || !_wallet.AdReady || _wallet.Busy)
            return;
        if (!_askedOnce || Input.GetKeyDown(KeyCode.Return))
        {
            _askedOnce = true;
            _failure = null;
            _wallet.ShowRewarded();
        }
    }

    private void Describe()
    {
        string state = _wallet is null ? string.Empty
            : _wallet.Ads!.Showing ? "advertisement on screen"
            : _wallet.Busy ? "waiting for the reward server"
            : _wallet.AdReady ? "an advertisement is ready" : "no advertisement loaded";
        _line = string.Create(CultureInfo.InvariantCulture, $"Credits {_account!.Current.Credits}: {state}");
    }
}
