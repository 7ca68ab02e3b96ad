using System.Globalization;
using System.Text.Json.Serialization;
using Korvane.Platform;

/// <summary>
/// The player's named, typed options. Each value is kept as text in the preference store under
/// "product.msetting.Name" and read back on demand; <see cref="ApplySettings"/> hands them to the engine and the game.
/// </summary>
public partial class vx_RuntimeSettingsProfile
{
    public const string ForceCommandLineResolution = "-force-cmd-res";

    [JsonConverter(typeof(JsonStringEnumConverter<ValueType>))]
    public enum ValueType
    {
        Float = 0,
        String = 1,
        Bool = 2,
        Integer = 3,
    }

    public class SettingValue
    {
        public string Name = string.Empty;
        public ValueType valueType = ValueType.Integer;

        /// <summary>The value in memory, and the default while nothing is stored.</summary>
        public string Value = string.Empty;

        [JsonIgnore]
        public bool hasBeenModified;

        // The value before the first change since the last save, so that a change never saved can be undone.
        private string? _unsavedFrom;

        public SettingValue()
        {
        }

        public SettingValue(string name, ValueType type, string value)
        {
            Name = name;
            valueType = type;
            Value = value;
        }

        public string SettingKey => PropertiesKeys.ProductName + ".msetting." + Name;

        /// <summary>
        /// The stored text, else <see cref="Value"/>, as the setting's type. A number text that does not parse, and a
        /// float that is not finite (a stored volume or sensitivity of NaN), gives the warning and the value of
        /// <see cref="Value"/> instead (0 when that does not parse either).
        /// </summary>
        public object GetValue()
        {
            var text = Engine.Current.Prefs.GetString(SettingKey, Value);
            if (TryParse(valueType, text, out var value))
                return value;
            Log.Warning("Can't parse the settings '" + Name + "' with the value: " + Log.Shorten(text));
            return TryParse(valueType, Value, out value) ? value : Zero(valueType);
        }

        /// <summary>
        /// Bools become "1" or "0", numbers culture-independent text, anything else its text. A number that is not
        /// finite is refused with a warning and the setting keeps its value.
        /// </summary>
        public void SetSettingValue(object value, bool autoSave)
        {
            if (value is float f && !float.IsFinite(f) || value is double d && !double.IsFinite(d))
            {
                Log.Warning("The setting '" + Name + "' cannot be set to " + value + "; it keeps " + Value + ".");
                return;
            }
            if (!hasBeenModified)
                _unsavedFrom = Value;
            Value = FormatValue(value);
            hasBeenModified = true;
            if (autoSave)
                SaveValue();
        }

        public void SaveValue()
        {
            if (!hasBeenModified)
                return;
            Engine.Current.Prefs.SetString(SettingKey, Value);
            hasBeenModified = false;
        }

        public void DeleteSavedValue() => Engine.Current.Prefs.DeleteKey(SettingKey);

        /// <summary>Undoes the changes made since the last save: <see cref="Value"/> is what it was before them.</summary>
        public void RevertValue()
        {
            if (!hasBeenModified)
                return;
            Value = _unsavedFrom ?? Value;
            hasBeenModified = false;
        }

        public SettingValue Clone() => (SettingValue)MemberwiseClone();
    }

    public List<SettingValue> settingValues = new();

    /// <summary>Frame-rate choices; 0 means no cap.</summary>
    public int[] RefreshRates = [30, 60, 120, 144, 200, 260, 0];

    /// <summary>
    /// The settings the framework reads, with the types and defaults the shipped profile gives them. A profile that
    /// leaves one out still answers its reader with this default, so the reader's cast never meets a null.
    /// </summary>
    public static IReadOnlyList<SettingValue> StandardSettings { get; } =
    [
        new("Quality", ValueType.Integer, "2"),
        new("Anisotropic", ValueType.Integer, "1"),
        new("Antialiasing", ValueType.Integer, "0"),
        new("Audio", ValueType.Bool, "1"),
        new("Volume", ValueType.Float, "1"),
        new("CrAberration", ValueType.Bool, "0"),
        new("Bloom", ValueType.Bool, "1"),
        new("SSAO", ValueType.Bool, "0"),
        new("MotionBlur", ValueType.Bool, "0"),
        new("Display Mode", ValueType.Integer, "-1"),
        new("Resolution", ValueType.Integer, "-1"),
        new("Frame Rate", ValueType.Integer, "1"),
        new("Show Frame Rate", ValueType.Bool, "0"),
        new("Show Ping", ValueType.Bool, "1"),
        new("Music Volume", ValueType.Float, "0.6"),
        new("Sensitivity", ValueType.Float, "3"),
        new("Aim Sensitivity", ValueType.Float, "1.5"),
        new("MouseH Invert", ValueType.Bool, "0"),
        new("MouseV Invert", ValueType.Bool, "0"),
        new("FOV", ValueType.Float, "65"),
        new("Weapon FOV", ValueType.Float, "50"),
        new("Toggle Crouch", ValueType.Bool, "1"),
        new("Toggle Sprint", ValueType.Bool, "1"),
        new("Aim Assist", ValueType.Bool, "1"),
        new("Auto Fire", ValueType.Bool, "1"),
    ];

    /// <summary>The profile in use: the game data's private copy (none while the game data is not loaded).</summary>
    public static vx_RuntimeSettingsProfile? InUse => vx_GameData.Instance?.RuntimeSettings;

    /// <summary>
    /// The value of the first setting of that name (ignoring case). An undefined name warns and gives the standard
    /// default of that name, or null for a name the framework does not know.
    /// </summary>
    public object? GetSettingOf(string settingName)
    {
        var setting = Find(settingName);
        if (setting != null)
            return setting.GetValue();
        var standard = FindIn(StandardSettings, settingName);
        return standard != null && TryParse(standard.valueType, standard.Value, out var value) ? value : null;
    }

    public void SetSettingOf(string settingName, object value, bool autoSave) =>
        Find(settingName)?.SetSettingValue(value, autoSave);

    public bool HasSettingDefinedFor(string settingName) => FindIn(settingValues, settingName) != null;

    /// <summary>The setting record itself (no warning when there is none).</summary>
    public SettingValue? GetSetting(string settingName) => FindIn(settingValues, settingName);

    public void SaveSettings()
    {
        foreach (var setting in settingValues)
            setting.SaveValue();
    }

    /// <summary>Undoes every change that was not saved, stored or not.</summary>
    public void RevertUnsavedSettings()
    {
        foreach (var setting in settingValues)
            setting.RevertValue();
    }

    public void DeleteSavedSettings()
    {
        foreach (var setting in settingValues)
            setting.DeleteSavedValue();
    }

    /// <summary>
    /// Hands quality and audio settings to the engine, announces the post effects, applies the screen off touch devices and, when
    /// <paramref name="fireCallback"/>, tells every reader to read its setting again.
    /// </summary>
    public void ApplySettings(ResolutionApplication resolutionApplication, bool fireCallback)
    {
        var quality = QualitySettings.Current;
        quality.SetQualityLevel(ValidInt("Quality", IsQualityLevel, 0), true);
        quality.AnisotropicFiltering = (AnisotropicFiltering)ValidInt("Anisotropic", IsAnisotropicMode, 1);
        var antiAliasing = ValidInt("Antialiasing", IsSampleCount, 0);
        quality.AntiAliasing = antiAliasing;
        AudioListener.Pause = !GetBool("Audio");
        AudioListener.Volume = GetFloat("Volume");
        vx_EventHandler.SetEffectChange(GetBool("CrAberration"), antiAliasing != 0, GetBool("Bloom"),
            GetBool("SSAO"), GetBool("MotionBlur"));
        if (!vx_UtilityHelper.isMobile)
            ApplyResolutionSettings(resolutionApplication);
        if (fireCallback)
            vx_EventHandler.DispatchGameSettingsChange();
    }

    /// <summary>Sets the screen from "Display Mode" and the chosen resolution; a mode of -1 leaves it alone.</summary>
    public void ApplyResolutionSettings(ResolutionApplication resolutionApplication)
    {
        if (resolutionApplication == ResolutionApplication.NoApply)
            return;
        if (resolutionApplication == ResolutionApplication.ApplyCurrent)
            vx_ResolutionSettings.FetchResolutions(this);

        var mode = DisplayMode();
        if (mode == -1)
            return;

        var resolution = Screen.CurrentResolution;
        var handler = vx_ResolutionSettings.ResolutionHandler;
        if (resolutionApplication == ResolutionApplication.ApplyUserSelected)
        {
            if (handler?.GetRelativeResolution() is { } chosen)
                resolution = chosen.resolution;
        }
        else
        {
            foreach (var arg in Engine.Current.Options.Args)
            {
                if (arg.Contains(ForceCommandLineResolution, StringComparison.Ordinal))
                    return;
            }

            if (handler?.GetResolution() is { } current)
                resolution = current;
        }

        Screen.SetResolution(resolution.Width, resolution.Height, (FullScreenMode)mode);
    }

    /// <summary>"Display Mode": -1 (leave the display alone) or a full-screen mode.</summary>
    public int DisplayMode() => ValidInt("Display Mode", IsDisplayMode, -1);

    /// <summary>
    /// The Integer setting when <paramref name="isValid"/> accepts it, else the setting's default when that is valid,
    /// else <paramref name="neutral"/>: a stored number out of range never reaches the engine.
    /// </summary>
    public int ValidInt(string name, Func<int, bool> isValid, int neutral)
    {
        var value = GetInt(name);
        if (isValid(value))
            return value;
        var setting = GetSetting(name) ?? FindIn(StandardSettings, name);
        return setting != null && TryParse(ValueType.Integer, setting.Value, out var fallback) && isValid((int)fallback)
            ? (int)fallback
            : neutral;
    }

    /// <summary>
    /// A valid index into <see cref="RefreshRates"/>: <paramref name="index"/> when it is one, else the "Frame Rate"
    /// setting, else that setting's default, else 0. -1 only when there are no rates at all.
    /// </summary>
    public int ValidFrameRateIndex(int index)
    {
        if (RefreshRates.Length == 0)
            return -1;
        if (IsRateIndex(index))
            return index;
        var stored = GetInt("Frame Rate");
        if (IsRateIndex(stored))
            return stored;
        var setting = GetSetting("Frame Rate") ?? FindIn(StandardSettings, "Frame Rate");
        return setting != null && TryParse(ValueType.Integer, setting.Value, out var fallback)
            && IsRateIndex((int)fallback)
            ? (int)fallback
            : 0;
    }

    public vx_RuntimeSettingsProfile Clone()
    {
        var copy = (vx_RuntimeSettingsProfile)MemberwiseClone();
        copy.settingValues = settingValues.ConvertAll(s => s.Clone());
        copy.RefreshRates = (int[])RefreshRates.Clone();
        return copy;
    }

    internal bool GetBool(string name) => GetSettingOf(name) is true;

    internal int GetInt(string name) => GetSettingOf(name) is int value ? value : 0;

    internal float GetFloat(string name) => GetSettingOf(name) is float value ? value : 0f;

    private bool IsRateIndex(int index) => index >= 0 && index < RefreshRates.Length;

    private static bool IsDisplayMode(int mode) => mode >= -1 && mode <= (int)FullScreenMode.Windowed;

    private static bool IsQualityLevel(int level) => level >= 0 && level < QualitySettings.Names.Count;

    private static bool IsAnisotropicMode(int mode) => mode >= 0 && mode <= (int)AnisotropicFiltering.ForceEnable;

    private static bool IsSampleCount(int samples) => samples is 0 or 2 or 4 or 8;

    private SettingValue? Find(string settingName)
    {
        var setting = FindIn(settingValues, settingName);
        if (setting == null)
            Log.Warning("The setting " + settingName + " has not been defined in the current setting profile in GameData.");
        return setting;
    }

    private static SettingValue? FindIn(IReadOnlyList<SettingValue> settings, string name)
    {
        for (var i = 0; i < settings.Count; i++)
        {
            if (string.Equals(settings[i].Name, name, StringComparison.OrdinalIgnoreCase))
                return settings[i];
        }

        return null;
    }

    // Numbers are written culture-independent. Reading accepts that, text whose decimal comma is turned into a
    // point, and (for text written by a build that used the player's culture) the player's own number format.
    private static string FormatValue(object value) => value switch
    {
        bool b => b ? "1" : "0",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };

    private static bool TryParse(ValueType type, string text, out object value)
    {
        switch (type)
        {
            case ValueType.Bool:
                value = text == "1";
                return true;
            case ValueType.String:
                value = text;
                return true;
            case ValueType.Float:
                if ((float.TryParse(text.Replace(',', '.'), NumberStyles.Float, CultureInfo.InvariantCulture, out var f)
                        || float.TryParse(text, NumberStyles.Float, CultureInfo.CurrentCulture, out f))
                    && float.IsFinite(f))
                {
                    value = f;
                    return true;
                }

                break;
            default:
                if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)
                    || int.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out i))
                {
                    value = i;
                    return true;
                }

                break;
        }

        value = Zero(type);
        return false;
    }

    private static object Zero(ValueType type) => type == ValueType.Float ? (object)0f : (object)0;
}
