/*
 * Pins down how vx_RuntimeSettingsProfile turns typed settings into preference text and back, and
 * how it applies them to audio, graphics and events. Most tests start an engine without content,
 * take a fresh profile from Profile, plant texts in Prefs and read values back through the
 * profile. Reads happen on demand: a stored text wins over the setting's in-memory Value, which
 * serves as the default when nothing usable is stored. The engine must therefore exist before a
 * profile is read, while texts may be planted after the profile is built.
 */
using System.Globalization;
using Korvane.Platform;
using Type = vx_RuntimeSettingsProfile.ValueType;

namespace Korvane.Game.Tests.Core.Settings;

public class SettingsProfileTests
{
    /// <summary>
    /// Each call clones the standard settings, so a test can overwrite a Value without changing the
    /// shared StandardSettings or another test's profile.
    /// </summary>
    internal static vx_RuntimeSettingsProfile Profile() => new()
    {
        settingValues = vx_RuntimeSettingsProfile.StandardSettings.Select(s => s.Clone()).ToList(),
    };

    private static string Stored(Engine engine, string name) =>
        engine.Prefs.GetString("Korvane.msetting." + name, "<none>");

    /// <summary>
    /// Switches the current culture for the length of a test and puts the saved one back on
    /// Dispose, so later tests do not inherit it.
    /// </summary>
    private sealed class CultureScope : IDisposable
    {
        /// <summary>
        /// The initializer runs before the constructor body, so it captures the culture in force
        /// before the switch.
        /// </summary>
        private readonly CultureInfo _saved = CultureInfo.CurrentCulture;

        public CultureScope(string name) => CultureInfo.CurrentCulture = new CultureInfo(name);

        public void Dispose() => CultureInfo.CurrentCulture = _saved;
    }

    // Values round-trip exactly whatever the player's culture, including cultures whose own number text
    // ("0٫75", "−0,5") the comma rule alone cannot read.
    [Theory]
    [InlineData("")]
    [InlineData("de-DE")]
    [InlineData("sv-SE")]
    [InlineData("fa-IR")]
    public void Values_are_stored_and_read_back_exactly(string culture)
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        using var scope = new CultureScope(culture);
        var profile = Profile();
        var cases = new (string Name, object Value, string Text)[]
        {
            ("Volume", 0.75f, "0.75"),
            ("Sensitivity", 1f / 3f, "0.33333334"),
            ("FOV", -0.5f, "-0.5"),
            ("Resolution", -1, "-1"),
            ("Quality", 12345, "12345"),
            ("Aim Assist", true, "1"),
            ("Toggle Crouch", false, "0"),
        };
        foreach (var (name, value, text) in cases)
        {
            profile.SetSettingOf(name, value, autoSave: true);
            Assert.Equal(text, Stored(test.Engine, name));
            // A new profile is used for the read, so the value can only have come from the stored
            // text and not from the memory of the profile that wrote it.
            Assert.Equal(value, Profile().GetSettingOf(name));
        }
    }

    // Texts as earlier builds wrote them, in the player's culture, read under that culture.
    [Theory]
    [InlineData("", "Volume", "0,75", 0.75f)]
    [InlineData("de-DE", "Volume", "0,75", 0.75f)]
    [InlineData("fa-IR", "Volume", "0٫75", 0.75f)]
    [InlineData("sv-SE", "FOV", "−0,5", -0.5f)]
    [InlineData("", "FOV", "1e2", 100f)]
    public void Texts_written_in_the_players_culture_read_back(string culture, string name, string text, float expected)
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        using var scope = new CultureScope(culture);
        test.Engine.Prefs.SetString("Korvane.msetting." + name, text);
        // Under the invariant culture a comma is the group separator, and plain parsing could read
        // "0,75" as 75; the expected 0.75 shows that it is taken as a decimal mark.
        Assert.Equal(expected, Profile().GetSettingOf(name));
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("true", false)]
    [InlineData("", false)]
    [InlineData(" 1", false)]
    public void Only_the_text_1_reads_as_true(string text, bool expected)
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        test.Engine.Prefs.SetString("Korvane.msetting.Aim Assist", text);
        // The comparison is exact: even " 1" with a leading space and the word "true" read as
        // false.
        Assert.Equal(expected, Profile().GetSettingOf("Aim Assist"));
    }

    [Theory]
    [InlineData("Volume", "loud", "1", 1f)]
    [InlineData("Volume", "loud", "also loud", 0f)]
    [InlineData("Quality", "2.5", "1", 1)]
    [InlineData("Quality", "high", "x", 0)]
    public void Unreadable_numbers_warn_and_fall_back_to_the_default(string name, string stored, string defaultText,
        object expected)
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        var profile = Profile();
        // Value holds the default text here. A stored "loud" falls back to "1" and gives 1, but if
        // the default is "also loud" too, the result is the type's zero.
        profile.GetSetting(name)!.Value = defaultText;
        test.Engine.Prefs.SetString("Korvane.msetting." + name, stored);
        using var log = Log.Capture();
        // "2.5" is no valid integer, so Quality takes the default 1 rather than a rounded 2.
        Assert.Equal(expected, profile.GetSettingOf(name));
        Assert.True(log.Contains(LogLevel.Warning, "Can't parse the settings '" + name + "' with the value: " + stored));
    }

    [Fact]
    public void Names_ignore_case_and_undefined_ones_warn_and_give_the_standard_default()
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        // Only Volume is defined here, so every other name takes the undefined path.
        var profile = new vx_RuntimeSettingsProfile
        {
            settingValues = [new("Volume", Type.Float, "0.5")],
        };
        Assert.Equal(0.5f, profile.GetSettingOf("VOLUME"));
        Assert.True(profile.HasSettingDefinedFor("volume"));
        Assert.False(profile.HasSettingDefinedFor("FOV"));

        using var log = Log.Capture();
        // FOV is missing from this profile, so its 65 comes from the standard settings; a name
        // that is unknown there as well gives null.
        Assert.Equal(65f, profile.GetSettingOf("FOV"));
        Assert.Equal(true, profile.GetSettingOf("Toggle Sprint"));
        Assert.Null(profile.GetSettingOf("Nothing"));
        // Writing an undefined setting is refused even with autoSave, so no key appears in Prefs.
        profile.SetSettingOf("FOV", 90f, autoSave: true);
        Assert.Equal("<none>", Stored(test.Engine, "FOV"));
        Assert.True(log.Contains(LogLevel.Warning,
            "The setting FOV has not been defined in the current setting profile in GameData."));
        // Four lines for four calls on undefined names: three reads and one write. The lookups of
        // Volume and the HasSettingDefinedFor checks ran before the capture began.
        Assert.Equal(4, log.Lines.Count);
    }

    [Fact]
    public void Unsaved_changes_hide_behind_a_stored_value_until_saved()
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        var profile = Profile();
        var volume = profile.GetSetting("Volume")!;

        // Nothing is stored yet, so the unsaved 0.2 is what a reader gets.
        volume.SetSettingValue(0.2f, autoSave: false);
        Assert.Equal(0.2f, profile.GetSettingOf("Volume"));
        Assert.Equal("<none>", Stored(test.Engine, "Volume"));
        profile.SaveSettings();
        Assert.Equal("0.2", Stored(test.Engine, "Volume"));
        Assert.False(volume.hasBeenModified);

        // Now "0.2" is stored and hides the unsaved 0.9 until SaveValue writes it.
        volume.SetSettingValue(0.9f, autoSave: false);
        Assert.Equal(0.2f, profile.GetSettingOf("Volume"));
        volume.SaveValue();
        Assert.Equal(0.9f, profile.GetSettingOf("Volume"));

        // Saving an unmodified setting writes nothing, so a foreign value survives it.
        test.Engine.Prefs.SetString(volume.SettingKey, "0.4");
        profile.SaveSettings();
        Assert.Equal("0.4", Stored(test.Engine, "Volume"));

        // Deleting removes the stored key but keeps the in-memory Value, so reading yields the
        // last set 0.9 and not the shipped default.
        profile.DeleteSavedSettings();
        Assert.False(test.Engine.Prefs.HasKey(volume.SettingKey));
        Assert.Equal(0.9f, profile.GetSettingOf("Volume"));
    }

    [Fact]
    public void The_shipped_profile_defines_every_standard_setting_with_its_type_and_default()
    {
        using var game = new HeadlessEngine();
        var shipped = vx_GameData.Instance!.defaultSettings.settingValues;
        // The sequences are compared element by element, so a setting that is added, dropped or
        // merely moved in only one of the two lists fails here.
        Assert.Equal(
            vx_RuntimeSettingsProfile.StandardSettings.Select(s => (s.Name, s.valueType, s.Value)),
            shipped.Select(s => (s.Name, s.valueType, s.Value)));
    }

    [Theory]
    [InlineData("1", "0,5", false, 0.5f)]
    [InlineData("0", "0.25", true, 0.25f)]
    public void Applying_hands_the_audio_settings_to_the_listener(string audio, string volume, bool paused, float level)
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        test.Engine.Prefs.SetString("Korvane.msetting.Audio", audio);
        test.Engine.Prefs.SetString("Korvane.msetting.Volume", volume);
        // Audio is an on/off setting and the listener takes the opposite, a pause flag: "0" pauses
        // it. The volume is handed over even while paused.
        Profile().ApplySettings(ResolutionApplication.NoApply, fireCallback: false);
        Assert.Equal(paused, AudioListener.Pause);
        Assert.Equal(level, AudioListener.Volume);
    }

    // Stored quality, anisotropic mode and sample count → what the engine gets; numbers it cannot take fall back
    // to the setting's default (2, 1 and 0 here) instead of failing the whole apply.
    [Theory]
    [InlineData("3", "2", "4", 3, AnisotropicFiltering.ForceEnable, 4)]
    [InlineData("0", "0", "8", 0, AnisotropicFiltering.Disable, 8)]
    [InlineData("7", "5", "3", 2, AnisotropicFiltering.Enable, 0)]
    [InlineData("-1", "-1", "16", 2, AnisotropicFiltering.Enable, 0)]
    public void Applying_sets_the_graphics_quality(string level, string anisotropic, string samples, int appliedLevel,
        AnisotropicFiltering appliedAnisotropic, int appliedSamples)
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        test.Engine.Prefs.SetString("Korvane.msetting.Quality", level);
        test.Engine.Prefs.SetString("Korvane.msetting.Anisotropic", anisotropic);
        test.Engine.Prefs.SetString("Korvane.msetting.Antialiasing", samples);
        var antiAliasingFlags = new List<bool>();
        // The handler must be attached before ApplySettings, which raises the effect event once.
        vx_EventHandler.onEffectChange += (_, anti, _, _, _) => antiAliasingFlags.Add(anti);

        Profile().ApplySettings(ResolutionApplication.NoApply, fireCallback: false);
        var quality = QualitySettings.Current;
        Assert.Equal(appliedLevel, quality.Level);
        Assert.Equal(appliedAnisotropic, quality.AnisotropicFiltering);
        Assert.Equal(appliedSamples, quality.AntiAliasing);
        // The flag follows the applied sample count, not the stored one: "3" is no usable count,
        // becomes 0 and so reports false.
        Assert.Equal([appliedSamples != 0], antiAliasingFlags);
    }

    [Fact]
    public void Copies_do_not_share_settings()
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        var template = Profile();
        // The copy must own both its setting objects and its RefreshRates array; if either were
        // shared, the edits below would show up in the template.
        var copy = template.Clone();
        copy.GetSetting("FOV")!.SetSettingValue(80f, autoSave: false);
        copy.RefreshRates[0] = 15;
        Assert.Equal(65f, template.GetSettingOf("FOV"));
        Assert.Equal(30, template.RefreshRates[0]);
    }

    // Candidate index, stored "Frame Rate", the setting's default text → the index used.
    [Theory]
    [InlineData(2, null, "1", 2)]
    [InlineData(7, null, "1", 1)]
    [InlineData(-3, "4", "1", 4)]
    [InlineData(99, "99", "5", 5)]
    [InlineData(99, "99", "42", 0)]
    [InlineData(6, null, "1", 6)]
    public void Frame_rate_indexes_out_of_range_fall_back_to_the_default(int candidate, string? stored,
        string defaultText, int expected)
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        var profile = Profile();
        profile.GetSetting("Frame Rate")!.Value = defaultText;
        if (stored != null)
            test.Engine.Prefs.SetString("Korvane.msetting.Frame Rate", stored);
        // Candidates are tried in order: the argument, the stored setting, the default text, then
        // 0. With 99, "99" and "5" the first two fail and 5 is used; with "42" as default all
        // three fail and 0 remains.
        Assert.Equal(expected, profile.ValidFrameRateIndex(candidate));

        profile.RefreshRates = [];
        // With no rates at all even 0 is out of range, so -1 signals that there is nothing to
        // pick.
        Assert.Equal(-1, profile.ValidFrameRateIndex(0));
    }

    [Theory]
    [InlineData("-1", "-1", -1)]
    [InlineData("3", "-1", 3)]
    [InlineData("4", "1", 1)]
    [InlineData("-2", "9", -1)]
    public void Display_modes_out_of_range_fall_back_to_the_default(string stored, string defaultText, int expected)
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        var profile = Profile();
        profile.GetSetting("Display Mode")!.Value = defaultText;
        test.Engine.Prefs.SetString("Korvane.msetting.Display Mode", stored);
        // -1 is itself an accepted value, so valid modes run from -1 to 3. "4" falls to the
        // default 1, and "-2" with the unusable default "9" ends at -1.
        Assert.Equal(expected, profile.DisplayMode());
    }
}
