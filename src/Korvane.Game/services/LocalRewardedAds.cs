using System.Globalization;
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Services;

/// <summary>
/// The desktop's advertisement plug-in: it "loads" an advertisement per placement in a moment, shows it as a
/// full-window screen for <see cref="AdSeconds"/> seconds of real time, and reports back with the same events a phone
/// plug-in sends. A view watched to the end is first confirmed to the reward server through the verifier (what the
/// network's server-side verification does for a phone), then reported "earned" and "closed"; Escape closes it early
/// without a reward. Events are delivered from the frame pass, never from inside a call of the service.
/// </summary>
public sealed class LocalRewardedAds : Component, IRewardedAdsBridge, IScreenOverlay
{
    public const float AdSeconds = 5f;
    public const float LoadSeconds = 0.5f;

    private static readonly string[] Placements = [RewardServerProtocol.CreditsPlacement, RewardServerProtocol.MatchPlacement];

    private readonly Queue<RewardedAdEvent> _events = new();
    private readonly bool[] _loaded = new bool[2];
    private readonly float[] _loadedAt = [float.NaN, float.NaN];
    private RewardedAdsService? _service;
    private Func<string, string, bool>? _verify;
    private bool _initialized;
    private int _showing = -1;
    private string _userId = string.Empty;
    private string _customData = string.Empty;
    private float _shownAt;
    private bool _overlayAdded;
    private readonly char[] _countdown = new char[32];

    /// <summary>Sets <paramref name="engine"/>'s plug-in to this provider, confirming finished views with
    /// <paramref name="verify"/> (user id, custom data → paid); without a verifier no view is ever paid.</summary>
    public static void Use(Engine engine, Func<string, string, bool>? verify) =>
        RewardedAdsPlatform.Use(engine, service =>
        {
            var ads = service.SceneObject.AddComponent<LocalRewardedAds>();
            ads._service = service;
            ads._verify = verify;
            return ads;
        });

    /// <summary>The placement on screen, or none.</summary>
    public string? ShowingPlacement => _showing < 0 ? null : Placements[_showing];

    public int SortOrder => 30000;

    public bool OverlayVisible => _showing >= 0;

    public void TestDevices(string deviceIds)
    {
    }

    public void Initialize(string creditsUnit, string matchUnit, bool testMode)
    {
        _initialized = true;
        _events.Enqueue(Event("initialized", string.Empty));
        Load();
    }

    public void Refresh()
    {
        if (!_initialized)
            return;
        for (int i = 0; i < Placements.Length; i++)
        {
            if (_loaded[i])
                _events.Enqueue(Event("ready", Placements[i]));
        }

        Load();
    }

    public void Show(string placement, string userId, string customData)
    {
        int index = Array.IndexOf(Placements, placement);
        if (index < 0 || !_loaded[index] || _showing >= 0)
        {
            _events.Enqueue(new RewardedAdEvent("showfailed", placement, customData, "not_loaded", false, false));
            return;
        }

        _loaded[index] = false;
        _showing = index;
        _userId = userId;
        _customData = customData;
        _shownAt = Time.UnscaledTime;
    }

    public void PrivacyOptions()
    {
    }

    void IRewardedAdsBridge.Dispose()
    {
        _service = null;
        _events.Clear();
        if (this.IsAlive())
            Destroy(this);
    }

    public void DrawOverlay(IDrawSurface surface)
    {
        ArgumentNullException.ThrowIfNull(surface);
        float w = surface.Width;
        float h = surface.Height;
        surface.FillRect(new Rect(0, 0, w, h), new Color(0.10f, 0.16f, 0.36f), new Color(0.28f, 0.10f, 0.40f),
            new Color(0.55f, 0.18f, 0.22f), new Color(0.08f, 0.30f, 0.34f));
        var font = Font.DefaultBold;
        float title = MathF.Max(24f, h * 0.09f);
        Centered(surface, font, "ADVERTISEMENT", h * 0.30f, title, new Color(1f, 0.92f, 0.45f));
        float remaining = MathF.Max(0f, AdSeconds - (Time.UnscaledTime - _shownAt));
        int seconds = (int)MathF.Ceiling(remaining);
        Span<char> line = _countdown;
        "Reward in ".AsSpan().CopyTo(line);
        seconds.TryFormat(line[10..], out int digits, provider: CultureInfo.InvariantCulture);
        " s".AsSpan().CopyTo(line[(10 + digits)..]);
        float body = MathF.Max(14f, h * 0.04f);
        Centered(surface, Font.Default, line[..(12 + digits)], h * 0.48f, body, Color.White);
        var bar = new Rect(w * 0.25f, h * 0.60f, w * 0.5f, MathF.Max(6f, h * 0.02f));
        surface.FillRect(bar, new Color(0f, 0f, 0f, 0.45f));
        surface.FillRect(new Rect(bar.X, bar.Y, bar.Width * (1f - remaining / AdSeconds), bar.Height), new Color(1f, 0.92f, 0.45f));
        Centered(surface, Font.Default, "Esc: close without the reward", h * 0.72f, body * 0.8f, new Color(0.85f, 0.85f, 0.9f));
    }

    protected override void OnEnabled()
    {
        if (_overlayAdded)
            return;
        _overlayAdded = true;
        RenderSystem.Of(Engine).AddOverlay(this);
    }

    protected override void OnDisabled()
    {
        if (!_overlayAdded)
            return;
        _overlayAdded = false;
        RenderSystem.Of(Engine).RemoveOverlay(this);
    }

    protected override void OnFrame()
    {
        float now = Time.UnscaledTime;
        for (int i = 0; i < Placements.Length; i++)
        {
            if (!_loaded[i] && now >= _loadedAt[i])
            {
                _loaded[i] = true;
                _loadedAt[i] = float.NaN;
                _events.Enqueue(Event("ready", Placements[i]));
            }
        }

        if (_showing >= 0)
        {
            if (now - _shownAt >= AdSeconds)
                Close(earned: true);
            else if (Input.GetKeyDown(KeyCode.Escape))
                Close(earned: false);
        }

        while (_events.Count > 0 && _service is not null)
            _service.OnRewardedPlatformEvent(_events.Dequeue().ToJson());
    }

    private void Close(bool earned)
    {
        string placement = Placements[_showing];
        if (earned)
        {
            if (_verify is null || !_verify(_userId, _customData))
                Log.Warning("The local advertisement's view was not confirmed by the reward server.");
            _events.Enqueue(new RewardedAdEvent("earned", placement, _customData, string.Empty, true, false));
        }

        _events.Enqueue(new RewardedAdEvent("closed", placement, _customData, string.Empty, earned, false));
        _showing = -1;
        Load();
    }

    /// <summary>Starts loading every placement that has no advertisement and is not loading one.</summary>
    private void Load()
    {
        for (int i = 0; i < Placements.Length; i++)
        {
            if (!_loaded[i] && float.IsNaN(_loadedAt[i]) && i != _showing)
                _loadedAt[i] = Time.UnscaledTime + LoadSeconds;
        }
    }

    private static RewardedAdEvent Event(string type, string placement) =>
        new(type, placement, string.Empty, string.Empty, false, false);

    private static void Centered(IDrawSurface surface, Font font, ReadOnlySpan<char> text, float y, float size, Color color)
    {
        float width = font.MeasureText(text, size).X;
        surface.DrawText(font, text, new Vector2((surface.Width - width) / 2f, y), size, color);
    }
}
