/*
 * Covers the path from stored resolution and display mode to the screen change requested of the
 * engine. Window sets the static display state, FetchResolutions reads it together with a profile
 * into the static ResolutionHandler, and applying a profile leaves its request in
 * DisplayState.Current.PendingChange. Since this state is static, each test first creates its own
 * HeadlessEngine, then calls Window, and only then fetches or applies.
 */
using Korvane.Platform;

namespace Korvane.Game.Tests.Core.Settings;

public class ResolutionSettingsTests
{
    /// <summary>
    /// Positions in this array are the absolute IDs the tests expect; relative IDs count only the
    /// distinct sizes, so 2560 x 1440 is absolute 3 but relative 2.
    /// </summary>
    private static readonly Resolution[] Modes =
    [
        new(1280, 720, 60),
        new(1920, 1080, 60),
        new(1920, 1080, 144),
        new(2560, 1440, 60),
    ];

    // A window on a 2560 x 1440 monitor, itself 1920 x 1080 in a full-screen window.
    private static void Window(FullScreenMode mode = FullScreenMode.FullScreenWindow) =>
        DisplayState.Current.Update(1920, 1080, mode, new Resolution(2560, 1440, 60), Modes);

    [Fact]
    public void Each_size_is_offered_once_with_its_first_refresh_rate()
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        Window();
        vx_ResolutionSettings.FetchResolutions(SettingsProfileTests.Profile());
        var handler = vx_ResolutionSettings.ResolutionHandler!;

        Assert.Equal(["1280 X 720", "1920 X 1080", "2560 X 1440"], handler.GetResolutionNames());
        // Index 2 is missing because it repeats 1920 x 1080 at 144 Hz, and the 60 Hz entry came
        // first.
        Assert.Equal([0, 1, 3], handler.resolutions.Select(r => r.Index));
        Assert.Equal(60, handler.resolutions[1].resolution.RefreshRate);
        // "Resolution" is -1: the screen's current size is the chosen one.
        Assert.Equal(1, handler.CurrentResolutionAbsoluteID);
        Assert.Equal(1, handler.CurrentResolutionRelativeID);
        // GetResolution looks up by absolute index: 3 finds the third entry, while 2 belongs to no
        // offered entry and gives the first one instead.
        Assert.Same(handler.resolutions[2], handler.GetResolution(3));
        Assert.Same(handler.resolutions[0], handler.GetResolution(2));
        Assert.Same(handler.resolutions[1], handler.GetCurrentResolutionData());
        // Relative positions run from 0 to 2, and a position past the end gives null rather than a
        // substitute.
        Assert.Null(handler.GetRelativeResolution(3));
    }

    [Theory]
    [InlineData("3", 3, 2)]
    [InlineData("2", 1, 1)]
    [InlineData("-1", 1, 1)]
    [InlineData("4", 1, 1)]
    public void The_resolution_setting_chooses_when_it_is_a_valid_index(string stored, int absolute, int relative)
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        Window();
        test.Engine.Prefs.SetString("Korvane.msetting.Resolution", stored);
        // The setting has to be in Prefs before this call. "2" names the 144 Hz duplicate, which
        // is not offered, and "4" is past the list, so both end at the current size, index 1.
        vx_ResolutionSettings.FetchResolutions(SettingsProfileTests.Profile());
        Assert.Equal(absolute, vx_ResolutionSettings.ResolutionHandler!.CurrentResolutionAbsoluteID);
        Assert.Equal(relative, vx_ResolutionSettings.ResolutionHandler!.CurrentResolutionRelativeID);
    }

    [Theory]
    [InlineData(ResolutionApplication.ApplyCurrent, "3", "0", new string[0], "2560x1440 ExclusiveFullScreen")]
    [InlineData(ResolutionApplication.ApplyCurrent, "3", "0", new[] { "--x-force-cmd-res=1" }, "none")]
    [InlineData(ResolutionApplication.ApplyCurrent, "3", "-1", new string[0], "none")]
    [InlineData(ResolutionApplication.ApplyUserSelected, "3", "-1", new string[0], "none")]
    [InlineData(ResolutionApplication.ApplyUserSelected, "3", "3", new[] { "-force-cmd-res" }, "2560x1440 Windowed")]
    [InlineData(ResolutionApplication.NoApply, "3", "1", new string[0], "none")]
    public void Applying_the_screen_follows_mode_selection_and_command_line(ResolutionApplication how,
        string resolution, string displayMode, string[] args, string expected)
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false, args: args);
        Window();
        test.Engine.Prefs.SetString("Korvane.msetting.Resolution", resolution);
        test.Engine.Prefs.SetString("Korvane.msetting.Display Mode", displayMode);
        var profile = SettingsProfileTests.Profile();
        // The user-selected path is given a freshly filled handler, so its 2560x1440 comes from
        // the stored index 3.
        if (how == ResolutionApplication.ApplyUserSelected)
            vx_ResolutionSettings.FetchResolutions(profile);

        profile.ApplyResolutionSettings(how);
        // No pending change is reported as "none". A display mode of -1 gives that result on both
        // applying paths, whatever resolution is stored.
        var change = DisplayState.Current.PendingChange;
        Assert.Equal(expected, change is { } c ? $"{c.Width}x{c.Height} {c.Mode}" : "none");
    }

    [Fact]
    public void Applying_the_profile_on_a_touch_device_leaves_the_screen_and_raises_the_events()
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        Window();
        // A definite mode is stored so that the missing screen change at the end cannot be put
        // down to an unset display mode.
        test.Engine.Prefs.SetString("Korvane.msetting.Display Mode", "0");
        test.Engine.Prefs.SetString("Korvane.msetting.Antialiasing", "4");
        test.Engine.Prefs.SetString("Korvane.msetting.SSAO", "1");
        var effects = new List<string>();
        var changes = 0;
        vx_EventHandler.onEffectChange += (chrab, anti, bloom, ssao, motion) =>
            effects.Add($"{chrab} {anti} {bloom} {ssao} {motion}");
        vx_EventHandler.onGameSettingsChange += () => changes++;

        var profile = SettingsProfileTests.Profile();
        // Both calls raise the effect event, but only the one with fireCallback true raises the
        // settings change, hence two effect lines and one change.
        profile.ApplySettings(ResolutionApplication.ApplyCurrent, fireCallback: false);
        profile.ApplySettings(ResolutionApplication.NoApply, fireCallback: true);

        // The second flag is True because the sample count 4 is not zero, and the fourth because
        // SSAO is "1".
        Assert.Equal(["False True True True False", "False True True True False"], effects);
        Assert.Equal(1, changes);
        Assert.Null(DisplayState.Current.PendingChange);
    }
}
