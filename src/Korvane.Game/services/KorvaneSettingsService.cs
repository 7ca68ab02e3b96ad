using System.Globalization;
using Korvane.Platform;

namespace Korvane.Services;

/// <summary>
/// Owner of the player's device settings: loads them once from the engine's preferences, saves them on every change
/// and pushes them into the engine (frame rate, quality, listener) and the framework's runtime settings profile.
/// <see cref="Apply"/> is the one way to replace them. Main thread only.
/// </summary>
public sealed class KorvaneSettingsService
{
    public const string Key = "Korvane.Settings.v1";

    /// <summary>The framework's look sensitivity at a look setting of 1 on the desktop, where the mouse sweeps the
    /// same look pad a finger does.</summary>
    public const float DesktopLookScale = 3f;

    private readonly Engine _engine;

    /// <summary>Loads the stored settings of <paramref name="engine"/> (none: the current engine), correcting what
    /// cannot be used (see <see cref="KorvaneSettings.Parse"/>); nothing is written at load.</summary>
    public KorvaneSettingsService(Engine? engine = null)
    {
        _engine = engine ?? Engine.Current;
        Current = KorvaneSettings.Parse(_engine.Prefs.GetString(Key, string.Empty));
        Current.Validate();
    }

    /// <summary>Raised after every change, once it is saved and applied.</summary>
    public event Action? Changed;

    public KorvaneSettings Current { get; private set; }

    /// <summary>Whether the touch sensitivity formula applies; false on the desktop.</summary>
    public bool IsMobile { get; init; }

    /// <summary>Takes a validated copy of <paramref name="value"/> (the caller's record is neither kept nor changed),
    /// saves it, applies it, selects its language when it names one and raises <see cref="Changed"/>.</summary>
    public void Apply(KorvaneSettings value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var copy = value.Copy();
        copy.Validate();
        Save(copy);
        Current = copy;
        ApplyRuntime();
        if (copy.language.Length > 0)
            SetLocale(copy.language);
        Changed?.Invoke();
    }

    /// <summary>Pushes <see cref="Current"/> into the engine and the framework's runtime settings profile.</summary>
    public void ApplyRuntime()
    {
        var settings = Current;
        using (_engine.Enter())
        {
            Time.TargetFrameRate = settings.targetFps;
            var quality = QualitySettings.Current;
            quality.VSyncCount = 0;
            if (quality.Level != settings.quality)
                quality.SetQualityLevel(settings.quality, true);
            AudioListener.Pause = false;
            AudioListener.Volume = settings.master;

            if (vx_VEKT.Settings is { } profile)
            {
                if (!profile.HasSettingDefinedFor("Aim Assist"))
                    profile.settingValues.Add(new vx_RuntimeSettingsProfile.SettingValue("Aim Assist", vx_RuntimeSettingsProfile.ValueType.Bool, "0"));
                profile.RefreshRates = [.. KorvaneSettings.FrameRates];
                Push(profile, "Quality", settings.quality);
                Push(profile, "Frame Rate", IndexOf(settings.targetFps));
                Push(profile, "Audio", !settings.audioMuted);
                Push(profile, "Volume", Text(settings.master));
                Push(profile, "Sensitivity", Text(Sensitivity(settings.look)));
                Push(profile, "Aim Sensitivity", Text(settings.aim));
                Push(profile, "Aim Assist", settings.aimAssist);
            }

            ApplyDisplay(settings);
            vx_VEKT.MusicVolume = settings.music;
            vx_EventHandler.DispatchGameSettingsChange();
            AudioListener.Pause = settings.audioMuted;
        }
    }

    /// <summary>Asks the window for the stored size and mode when they differ from what it shows; a size of 0 by 0
    /// keeps the window's own size and changes only the mode.</summary>
    private static void ApplyDisplay(KorvaneSettings settings)
    {
        FullScreenMode mode = settings.fullScreen ? FullScreenMode.FullScreenWindow : FullScreenMode.Windowed;
        bool sized = settings.resolutionWidth > 0 && settings.resolutionHeight > 0;
        int width = sized ? settings.resolutionWidth : Screen.Width;
        int height = sized ? settings.resolutionHeight : Screen.Height;
        if (width != Screen.Width || height != Screen.Height || settings.fullScreen != Screen.FullScreen)
            Screen.SetResolution(width, height, mode);
    }

    /// <summary>The framework's look sensitivity for a look setting: 2√look for touch, as on a phone, and
    /// <see cref="DesktopLookScale"/> × look on the desktop, so a setting of 1 keeps the feel the desktop look pad is
    /// tuned for and the slider scales it evenly.</summary>
    public float Sensitivity(float look) => IsMobile ? 2f * MathF.Sqrt(look) : DesktopLookScale * look;

    /// <summary>Selects the locale of the settings' language, or of the system's language when none is chosen.</summary>
    public void InitializeLocale() =>
        SetLocale(Current.language.Length > 0 ? Current.language : DefaultLanguage(_engine.Localization));

    /// <summary>Selects the locale <paramref name="code"/>, else "en"; stores and saves the code chosen. False, with
    /// nothing changed, when neither exists.</summary>
    public bool SetLocale(string? code)
    {
        var locales = _engine.Localization.AvailableLocales;
        string? chosen = locales.FirstOrDefault(l => string.Equals(l, code, StringComparison.Ordinal))
            ?? locales.FirstOrDefault(l => l == Localization.FallbackLocale);
        if (chosen is null)
            return false;
        _engine.Localization.CurrentLocale = chosen;
        Current.language = chosen;
        Save(Current);
        Changed?.Invoke();
        return true;
    }

    /// <summary>Stores a region found by measuring, unless the player chose one.</summary>
    public void RememberAutoRegion(string? code)
    {
        if (Current.region.Length > 0 || string.IsNullOrEmpty(code))
            return;
        Current.region = code;
        Save(Current);
        Changed?.Invoke();
    }

    /// <summary>The available locale of the system's language, else "en".</summary>
    public static string DefaultLanguage(Localization localization)
    {
        ArgumentNullException.ThrowIfNull(localization);
        string system = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
        return localization.AvailableLocales.FirstOrDefault(l => string.Equals(l, system, StringComparison.OrdinalIgnoreCase))
            ?? Localization.FallbackLocale;
    }

    private void Save(KorvaneSettings settings)
    {
        _engine.Prefs.SetString(Key, settings.ToJson());
        _engine.Prefs.Save();
    }

    private static void Push(vx_RuntimeSettingsProfile profile, string name, object value)
    {
        if (profile.HasSettingDefinedFor(name))
            profile.SetSettingOf(name, value, true);
    }

    private static int IndexOf(int rate)
    {
        for (int i = 0; i < KorvaneSettings.FrameRates.Count; i++)
        {
            if (KorvaneSettings.FrameRates[i] == rate)
                return i;
        }

        return 0;
    }

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}
