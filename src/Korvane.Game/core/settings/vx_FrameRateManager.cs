using System.Globalization;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>The frame-rate drop-down: lists the profile's rates and caps the engine's frame rate at the chosen one.</summary>
public class vx_FrameRateManager : Component
{
    public const string PreferenceName = "framerateid";

    public Dropdown? optionDropdown;
    public string Unlimited = "Unlimited";

    public static string PreferenceKey => PropertiesKeys.GetUniqueKey(PreferenceName);

    /// <summary>
    /// Fills the drop-down and applies the stored choice; a stored index with no rate falls back to the "Frame Rate"
    /// setting, then to its default.
    /// </summary>
    protected override void OnStarted()
    {
        var profile = vx_RuntimeSettingsProfile.InUse;
        if (!optionDropdown.IsAlive() || profile == null)
            return;

        optionDropdown!.ClearOptions();
        var names = new string[profile.RefreshRates.Length];
        for (var i = 0; i < names.Length; i++)
        {
            var rate = profile.RefreshRates[i];
            names[i] = rate == 0 ? Unlimited.ToUpperInvariant() : rate.ToString(CultureInfo.InvariantCulture);
        }

        optionDropdown.AddOptions(names);
        var stored = Engine.Current.Prefs.GetInt(PreferenceKey, profile.GetInt("Frame Rate"));
        var index = profile.ValidFrameRateIndex(stored);
        if (index < 0)
            return;
        optionDropdown.SetValueWithoutNotify(index);
        Time.TargetFrameRate = profile.RefreshRates[index];
    }

    /// <summary>The player's choice: caps the frame rate and remembers the index.</summary>
    public void OnChange(int option)
    {
        if (!TryRate(option, out var rate))
            return;
        Time.TargetFrameRate = rate;
        Engine.Current.Prefs.SetInt(PreferenceKey, option);
    }

    /// <summary>Caps the frame rate without remembering the choice.</summary>
    public void OnChangeCustom(int option)
    {
        if (TryRate(option, out var rate))
            Time.TargetFrameRate = rate;
    }

    private static bool TryRate(int option, out int rate)
    {
        var rates = vx_RuntimeSettingsProfile.InUse?.RefreshRates;
        rate = rates != null && option >= 0 && option < rates.Length ? rates[option] : 0;
        return rates != null && option >= 0 && option < rates.Length;
    }
}
