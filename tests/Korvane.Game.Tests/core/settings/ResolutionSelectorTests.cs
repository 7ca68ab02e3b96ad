/*
 * Checks how vx_ResolutionSettings fills a vx_SingleSettingsBinding with resolutions or display
 * modes and records the player's choice. The constructor gives the display a fixed list of modes,
 * and Selector wires both components on an inactive object so that activation loads the options. A
 * choice then travels from list position to engine index, and on to Prefs only when a
 * vx_RuntimeSettings screen saves at once.
 */
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Game.Tests.Core.Settings;

public sealed class ResolutionSelectorTests : IDisposable
{
    private readonly HeadlessEngine _game = new();

    public ResolutionSelectorTests()
    {
        _ = vx_GameData.Instance;
        // 1920 x 1080 fills engine indexes 1 and 2 with two refresh rates, so list positions and
        // engine indexes part ways after the second size.
        DisplayState.Current.Update(1920, 1080, FullScreenMode.MaximizedWindow, new Resolution(2560, 1440, 60),
            [new(1280, 720, 60), new(1920, 1080, 60), new(1920, 1080, 144), new(2560, 1440, 60)]);
    }

    public void Dispose() => _game.Dispose();

    private static vx_ResolutionSettings Selector(vx_ResolutionSettings.SettingType type, bool upper = false)
    {
        var o = new SceneObject(type.ToString());
        o.SetActive(false);
        var binding = o.AddComponent<vx_SingleSettingsBinding>();
        binding.autoUpperCase = upper;
        binding.optionText = UiBuilder.Child<Text>(o.Transform, "Label");
        var selector = o.AddComponent<vx_ResolutionSettings>();
        selector.settingType = type;
        selector.settingsBinding = binding;
        o.SetActive(true);
        return selector;
    }

    [Fact]
    public void The_resolution_selector_offers_each_size_and_records_the_engine_index()
    {
        new SceneObject("Settings").AddComponent<vx_RuntimeSettings>().autoSaveSettings = true;
        var selector = Selector(vx_ResolutionSettings.SettingType.Resolution);
        var binding = selector.settingsBinding!;
        Assert.Equal(["1280 X 720", "1920 X 1080", "2560 X 1440"], binding.optionsNames);
        Assert.Equal(1, binding.currentOption);
        Assert.Equal("1920 X 1080", binding.optionText!.Value);

        // List position 2 is 2560 x 1440, which is engine index 3, and it is the index that gets
        // stored.
        selector.OnChangeResolution(2);
        Assert.Equal(3, vx_ResolutionSettings.ResolutionHandler!.CurrentResolutionAbsoluteID);
        Assert.Equal("3", _game.Engine.Prefs.GetString("Korvane.msetting.Resolution"));
        // Only three sizes are offered, so position 5 is ignored and the earlier choice stands.
        selector.OnChangeResolution(5);
        Assert.Equal(2, vx_ResolutionSettings.ResolutionHandler.CurrentResolutionRelativeID);
    }

    [Theory]
    [InlineData("-1", false, 2, "Maximized Window")]
    [InlineData("0", true, 0, "EXCLUSIVE FULL SCREEN")]
    [InlineData("9", false, 2, "Maximized Window")]
    public void The_display_mode_selector_names_the_modes_in_words(string stored, bool upper, int option, string label)
    {
        // Both "-1" and the out-of-range "9" end at option 2, the mode the display was set up
        // with.
        _game.Engine.Prefs.SetString("Korvane.msetting.Display Mode", stored);
        var selector = Selector(vx_ResolutionSettings.SettingType.DisplayMode, upper);
        var binding = selector.settingsBinding!;
        Assert.Equal(4, binding.optionsNames.Length);
        Assert.Equal(option, binding.currentOption);
        Assert.Equal(label, binding.optionText!.Value);

        // Without a screen that saves at once the choice waits, unsaved, in the setting.
        selector.OnChangeDisplayMode(3);
        var setting = vx_RuntimeSettingsProfile.InUse!.GetSetting("Display Mode")!;
        Assert.Equal("3", setting.Value);
        Assert.True(setting.hasBeenModified);
    }
}
