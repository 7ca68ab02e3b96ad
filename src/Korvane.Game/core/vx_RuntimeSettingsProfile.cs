/*
 * Holds a list of named options whose values live as text, both in memory and in the preference
 * store. GetSettingOf finds an option by name, ignoring case, and GetValue converts its text to
 * the declared type. SetSettingOf changes the text in memory and marks it modified; it reaches the
 * store at once with autoSave, or later through SaveSettings. ApplySettings reads the effect
 * options and passes them to vx_EventHandler.
 */
using System.Globalization;
using Korvane.Platform;
using System.Text.Json.Serialization;

/// <summary>
/// The player's named, typed options. Each value is kept as text in the preference store under
/// "product.msetting.Name" and read back on demand.
/// </summary>
public partial class vx_RuntimeSettingsProfile
{
    [JsonConverter(typeof(JsonStringEnumConverter<vx_RuntimeSettingsProfile.ValueType>))]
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

        /// <summary>
        /// Tracks whether Value has changes not yet written to the store; it is kept out of the
        /// JSON data.
        /// </summary>
        [System.Text.Json.Serialization.JsonIgnore]
        public bool hasBeenModified;

        /// <summary>
        /// The key uses Name exactly as written, although lookups ignore case, so changing the case
        /// of a name changes its key.
        /// </summary>
        public string SettingKey => PropertiesKeys.ProductName + ".msetting." + Name;

        /// <summary>The stored value, else <see cref="Value"/>, as the setting's type. A number text that does not
        /// parse gives the warning and falls back to <see cref="Value"/> (0 when that does not parse either).</summary>
        public object GetValue()
        {
            // A stored text wins over Value. After a change without autoSave, an older stored text
            // is still returned until SaveValue runs.
            string text = Engine.Current.Prefs.GetString(SettingKey, Value);
            switch (valueType)
            {
                case ValueType.Bool:
                    // Only "1" is true; any other text is false, without a warning.
                    return text == "1";
                case ValueType.String:
                    return text;
                case ValueType.Float:
                    if (TryParseFloat(text, out float f))
                        return f;
                    Log.Warning($"Can't parse the settings '{Name}' with the value: {text}");
                    return TryParseFloat(Value, out f) ? f : 0f;
                default:
                    if (TryParseInt(text, out int i))
                        return i;
                    Log.Warning($"Can't parse the settings '{Name}' with the value: {text}");
                    return TryParseInt(Value, out i) ? i : 0;
            }
        }

        public void SetSettingValue(object value, bool autoSave)
        {
            // A bool is not IFormattable and would become "True", which GetValue does not read as
            // true, so it is written as "1" or "0". Numbers use the current culture, so 0.5 can
            // become "0,5"; TryParseFloat accepts both forms.
            Value = value switch
            {
                bool b => b ? "1" : "0",
                IFormattable formattable => formattable.ToString(null, CultureInfo.CurrentCulture),
                _ => value.ToString() ?? string.Empty,
            };
            hasBeenModified = true;
            if (autoSave)
                SaveValue();
        }

        public void SaveValue()
        {
            // Unmodified settings are not written, so a default stays out of the store until it is
            // set.
            if (!hasBeenModified)
                return;
            Engine.Current.Prefs.SetString(SettingKey, Value);
            hasBeenModified = false;
        }

        /// <summary>
        /// Value stays as it is, so later reads return the text in memory, including any change
        /// made since loading.
        /// </summary>
        public void DeleteSavedValue() => Engine.Current.Prefs.DeleteKey(SettingKey);

        public SettingValue Clone() => (SettingValue)MemberwiseClone();

        /// <summary>
        /// Turns a decimal comma into a point before the invariant parse, so "0,5" and "0.5" both
        /// give 0.5. Grouped text such as "1,234.5" becomes "1.234.5" and fails.
        /// </summary>
        private static bool TryParseFloat(string text, out float value) => float.TryParse(text.Replace(',', '.'),
            NumberStyles.Float, CultureInfo.InvariantCulture, out value);

        private static bool TryParseInt(string text, out int value) =>
            int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    public List<SettingValue> settingValues = new();

    /// <summary>Frame-rate choices; 0 means no cap.</summary>
    public int[] RefreshRates = [30, 60, 120, 144, 200, 260, 0];

    /// <summary>
    /// An undefined setting gives null, after Find has logged a warning.
    /// </summary>
    public object? GetSettingOf(string settingName) => Find(settingName)?.GetValue();

    public void SetSettingOf(string settingName, object value, bool autoSave) =>
        Find(settingName)?.SetSettingValue(value, autoSave);

    /// <summary>
    /// Tests without the warning that Find would log.
    /// </summary>
    public bool HasSettingDefinedFor(string settingName) => settingValues.Exists(s => Matches(s, settingName));

    public void SaveSettings()
    {
        foreach (SettingValue setting in settingValues)
            setting.SaveValue();
    }

    public void DeleteSavedSettings()
    {
        foreach (SettingValue setting in settingValues)
            setting.DeleteSavedValue();
    }

    /// <summary>
    /// Announces the post-effect switches and, when asked, the settings change. The touch branch is always taken, so
    /// the screen resolution is never applied here.
    /// </summary>
    public void ApplySettings(ResolutionApplication resolutionApplication, bool fireCallback)
    {
        // A setting that is undefined or of another type counts as off. Antialiasing is an integer
        // level, and any value but 0 counts as on.
        vx_EventHandler.SetEffectChange(GetBool("CrAberration"), GetInt("Antialiasing") != 0, GetBool("Bloom"),
            GetBool("SSAO"), GetBool("MotionBlur"));
        if (fireCallback)
            vx_EventHandler.DispatchGameSettingsChange();
    }

    public vx_RuntimeSettingsProfile Clone()
    {
        // The memberwise copy shares the list and the array, so both are replaced with copies;
        // otherwise edits to the clone would also change this profile. A new field of a mutable
        // reference type needs the same step.
        var copy = (vx_RuntimeSettingsProfile)MemberwiseClone();
        copy.settingValues = settingValues.ConvertAll(s => s.Clone());
        copy.RefreshRates = (int[])RefreshRates.Clone();
        return copy;
    }

    /// <summary>
    /// Needs a setting of type Bool: an Integer setting holding 1 comes back as an int and gives
    /// false.
    /// </summary>
    private bool GetBool(string name) => GetSettingOf(name) is true;

    private int GetInt(string name) => GetSettingOf(name) is int value ? value : 0;

    private SettingValue? Find(string settingName)
    {
        // The first match in list order is used when names repeat.
        SettingValue? setting = settingValues.Find(s => Matches(s, settingName));
        if (setting == null)
            Log.Warning($"The setting {settingName} has not been defined in the current setting profile in GameData.");
        return setting;
    }

    private static bool Matches(SettingValue setting, string name) =>
        string.Equals(setting.Name, name, StringComparison.OrdinalIgnoreCase);
}
