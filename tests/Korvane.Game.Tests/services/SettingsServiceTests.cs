/*
 * Checks how player settings are stored, validated, applied and announced. Tests either write raw
 * text under the service's key before making a service, or call Apply and then make a second
 * service to see what was saved. Applying also reaches static state of the engine and the
 * framework profile, which the tests read back through Profile and Stored.
 */
using System.Globalization;
using Korvane.Platform;
using Korvane.Services;

namespace Korvane.Game.Tests.Services;

public sealed class SettingsServiceTests : IDisposable
{
    private readonly HeadlessEngine _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Writes the text as it is, bypassing validation, so it has to be called before the service
    /// under test is created.
    /// </summary>
    private void Store(string text) => _game.Engine.Prefs.SetString(KorvaneSettingsService.Key, text);

    private static vx_RuntimeSettingsProfile Profile => vx_VEKT.Settings!;

    /// <summary>
    /// The invariant culture keeps 6.75 from becoming "6,75" on machines with another locale.
    /// </summary>
    private static string Stored(string name) => Convert.ToString(Profile.GetSettingOf(name), CultureInfo.InvariantCulture)!;

    [Fact]
    public void Applied_settings_are_saved_and_a_new_service_reads_them_back()
    {
        var chosen = new KorvaneSettings
        {
            showFps = true, audioMuted = true, targetFps = 90, quality = 0, master = 0.25f, music = 0.5f, soundFx = 0.75f,
            look = 2.5f, aim = 0.2f, aimAssist = true, region = "eu",
        };
        new KorvaneSettingsService().Apply(chosen);
        var read = new KorvaneSettingsService().Current;
        // Comparing the JSON covers the serialized fields at once; the two records are separate
        // objects.
        Assert.Equal(chosen.ToJson(), read.ToJson());
        Assert.NotSame(chosen, read);
    }

    /// <summary>
    /// Expected values are written as field=value pairs separated by spaces, so no value may
    /// contain a space or an equals sign. A bad field does not spoil its valid neighbours, except
    /// that a refused width also clears the height. Text that is no JSON object leaves the
    /// defaults.
    /// </summary>
    public static TheoryData<string, string, string> StoredValues => new()
    {
        { "frame rate not offered", "{\"targetFps\":45,\"music\":0.5}", "targetFps=30 music=0.5" },
        { "quality out of range", "{\"quality\":7,\"region\":\"us\"}", "quality=1 region=us" },
        { "look below the range", "{\"look\":0,\"aim\":2}", "look=1 aim=2" },
        { "a volume that is not a number", "{\"master\":\"NaN\",\"soundFx\":0.3}", "master=1 soundFx=0.3" },
        { "a number past the float range", "{\"look\":1e39,\"aim\":2.5}", "look=1 aim=2.5" },
        { "wrong types", "{\"showFps\":1,\"language\":5,\"targetFps\":\"60\",\"aimAssist\":true}", "showFps=False language= targetFps=30 aimAssist=True" },
        { "a window narrower than the game allows, which leaves no size at all", "{\"resolutionWidth\":320,\"resolutionHeight\":768,\"fullScreen\":true}", "resolutionWidth=0 resolutionHeight=0 fullScreen=True" },
        { "not JSON", "{\"music\":0.5", "music=1" },
        { "not an object", "[0.5]", "music=1" },
    };

    [Theory]
    [MemberData(nameof(StoredValues))]
    public void A_stored_value_that_cannot_be_used_keeps_that_fields_default_with_a_warning(string why, string stored, string expected)
    {
        Store(stored);
        // Capturing must begin before the service is made, because reading the stored text is what
        // raises the warning.
        using var log = Log.Capture();
        var current = new KorvaneSettingsService().Current;
        foreach (var pair in expected.Split(' '))
        {
            string[] parts = pair.Split('=');
            object? value = typeof(KorvaneSettings).GetField(parts[0])!.GetValue(current);
            Assert.Equal(parts[1], Convert.ToString(value, CultureInfo.InvariantCulture));
        }
        Assert.True(log.Lines.Any(l => l.Level == LogLevel.Warning), why);
        // Reading repairs only the values in memory; the stored text stays until something is
        // applied.
        Assert.Equal(stored, _game.Engine.Prefs.GetString(KorvaneSettingsService.Key));
    }

    [Fact]
    public void Apply_validates_a_copy_and_keeps_nothing_of_the_callers_record()
    {
        var service = new KorvaneSettingsService();
        var value = new KorvaneSettings { look = 9, master = float.NaN, quality = -3, targetFps = 61 };
        service.Apply(value);
        // Look 9 is cut to the upper limit 3 and quality -3 to 0, while a NaN volume becomes 1 and
        // the frame rate 61, not being on offer, becomes 30.
        Assert.Equal((3f, 1f, 0, 30), (service.Current.look, service.Current.master, service.Current.quality, service.Current.targetFps));
        Assert.Equal(9, value.look);
        value.music = 0.1f;
        Assert.Equal(1, service.Current.music);
    }

    [Fact]
    public void Applying_pushes_the_settings_into_the_engine_and_the_framework_profile()
    {
        // Removing the entry first proves that Apply adds the setting when the profile lacks it;
        // the last value checked below is that entry.
        Profile.settingValues.RemoveAll(s => s.Name == "Aim Assist");
        int changes = 0;
        // The delegate is held in a variable so that the same instance can be removed again; the
        // event is static and would otherwise keep it.
        Action count = () => changes++;
        vx_EventHandler.onGameSettingsChange += count;
        var service = new KorvaneSettingsService();
        service.Apply(new KorvaneSettings { targetFps = 120, quality = 2, master = 0.5f, music = 0.25f, look = 2.25f, aim = 0.5f, aimAssist = true, audioMuted = true });
        vx_EventHandler.onGameSettingsChange -= count;

        Assert.Equal((120, 0, 2), (Time.TargetFrameRate, QualitySettings.Current.VSyncCount, QualitySettings.Current.Level));
        Assert.Equal((0.5f, true), (AudioListener.Volume, AudioListener.Pause));
        Assert.Equal(0.25f, vx_VEKT.MusicVolume);
        Assert.Equal([30, 60, 90, 120], Profile.RefreshRates);
        // Frame Rate holds an index, 3 for 120 in the list above. Audio is the opposite of muted,
        // and Sensitivity is 3 * 2.25 = 6.75, the desktop scale.
        Assert.Equal(("2", "3", "False", "0.5", "6.75", "0.5", "True"),
            (Stored("Quality"), Stored("Frame Rate"), Stored("Audio"), Stored("Volume"), Stored("Sensitivity"), Stored("Aim Sensitivity"), Stored("Aim Assist")));
        Assert.Equal(1, changes);
        Assert.True(_game.Engine.Prefs.HasKey(Profile.GetSetting("Sensitivity")!.SettingKey));
    }

    /// <summary>
    /// The desktop multiplies the look value by 3. Touch rises more slowly: 2.25 gives 3 there,
    /// against 6.75 on the desktop.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 3f)]
    [InlineData(false, 0.1f, 0.3f)]
    [InlineData(true, 2.25f, 3f)]
    [InlineData(true, 1f, 2f)]
    public void The_look_sensitivity_is_the_phone_formula_for_touch_and_scales_evenly_on_the_desktop(bool mobile, float look, float pushed)
    {
        var service = new KorvaneSettingsService { IsMobile = mobile };
        Assert.Equal(pushed, service.Sensitivity(look), 5);
    }

    [Fact]
    public void A_language_is_selected_saved_and_announced_falling_back_to_english()
    {
        _game.Engine.Localization.AddTable("en", new Dictionary<string, string> { ["k"] = "v" });
        _game.Engine.Localization.AddTable("de", new Dictionary<string, string> { ["k"] = "w" });
        var service = new KorvaneSettingsService();
        int changed = 0;
        service.Changed += () => changed++;

        service.Apply(new KorvaneSettings { language = "de" });
        // One Apply that switches the language raises Changed twice, and a service made afterwards
        // reads "de" back from storage.
        Assert.Equal((2, "de", "de"), (changed, _game.Engine.Localization.CurrentLocale, new KorvaneSettingsService().Current.language));
        // An unknown locale still returns true, because English has a table and takes its place.
        Assert.True(service.SetLocale("xx"));
        Assert.Equal(("en", "en"), (_game.Engine.Localization.CurrentLocale, service.Current.language));
    }

    [Fact]
    public void Without_the_language_or_english_SetLocale_changes_nothing()
    {
        _game.Engine.Localization.AddTable("de", new Dictionary<string, string> { ["k"] = "w" });
        var service = new KorvaneSettingsService();
        int changed = 0;
        service.Changed += () => changed++;
        Assert.False(service.SetLocale("fr"));
        Assert.Equal((0, ""), (changed, service.Current.language));
        // No stored key shows that neither making the service nor the refused call saved anything.
        Assert.False(_game.Engine.Prefs.HasKey(KorvaneSettingsService.Key));
    }

    [Theory]
    [InlineData("", "eu", "eu", 1)]
    [InlineData("us", "eu", "us", 0)]
    [InlineData("", "", "", 0)]
    [InlineData("", null, "", 0)]
    public void A_measured_region_is_kept_only_when_the_player_chose_none(string chosen, string? found, string region, int changes)
    {
        // Doubled braces stand for single ones in an interpolated string, so this stores
        // {"region":"us"} for the second row.
        Store($"{{\"region\":\"{chosen}\"}}");
        var service = new KorvaneSettingsService();
        int changed = 0;
        service.Changed += () => changed++;
        service.RememberAutoRegion(found);
        // The region is read through a new service, which proves that it was saved and not just
        // held in memory. An empty or null measurement changes nothing and raises no event.
        Assert.Equal((region, changes), (new KorvaneSettingsService().Current.region, changed));
    }

    /// <summary>
    /// Steps stop at either end instead of wrapping round. A current rate missing from the list,
    /// such as 75, leads to its first entry in both directions, and an empty list returns the
    /// current rate.
    /// </summary>
    [Theory]
    [InlineData(new[] { 30, 60, 90, 120, 144 }, 120, 1, 144)]
    [InlineData(new[] { 30, 60, 90, 120, 144 }, 144, 1, 144)]
    [InlineData(new[] { 30, 60, 90, 120, 144 }, 144, -1, 120)]
    [InlineData(new[] { 30, 60 }, 60, 1, 60)]
    [InlineData(new[] { 30, 60 }, 30, -1, 30)]
    [InlineData(new[] { 30, 60, 90 }, 75, 1, 30)]
    [InlineData(new[] { 30, 60, 90 }, 75, -1, 30)]
    [InlineData(new int[0], 75, 1, 75)]
    public void The_frame_rate_stepper_stops_at_the_ends_of_the_list_whatever_its_length(int[] rates, int current, int delta, int expected) =>
        Assert.Equal(expected, KorvaneSettings.StepFrameRate(rates, current, delta));
}
