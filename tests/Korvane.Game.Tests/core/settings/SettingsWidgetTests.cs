/*
 * Tests the settings screen, vx_RuntimeSettings, with the option rows, sliders and tabs that edit
 * the shared profile of the loaded game data. Screen creates the screen, whose flags decide
 * whether a change is saved or announced at once, and Binding builds an option row on an inactive
 * object and then activates it. Tests usually step the engine once so that widgets load their
 * setting, then drive them as a player would and compare widget, profile and Prefs. Widgets that
 * RevertAll should reload are placed beneath the screen.
 */
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Game.Tests.Core.Settings;

public sealed class SettingsWidgetTests : IDisposable
{
    private readonly HeadlessEngine _game = new();
    private readonly vx_RuntimeSettingsProfile _profile;

    /// <summary>
    /// This is the profile the widgets work on, so tests can change or read a setting behind a
    /// widget's back. The engine in _game is created first and supplies the game data.
    /// </summary>
    public SettingsWidgetTests() => _profile = vx_GameData.Instance!.RuntimeSettings;

    public void Dispose() => _game.Dispose();

    private string Stored(string name) => _game.Engine.Prefs.GetString("Korvane.msetting." + name, "<none>");

    private static vx_RuntimeSettings Screen(bool autoSave = false, bool applyOnChange = false)
    {
        var screen = new SceneObject("Settings").AddComponent<vx_RuntimeSettings>();
        // The object is already active when these flags are set, which works because the screen's
        // flags are consulted at each change.
        screen.autoSaveSettings = autoSave;
        screen.applySettingsOnChange = applyOnChange;
        return screen;
    }

    private static vx_SingleSettingsBinding Binding(string key, string[]? names = null, Transform? parent = null,
        bool upper = false)
    {
        var o = new SceneObject("Option " + key);
        // Key, names and label must be in place before activation, so the row is built inactive.
        o.SetActive(false);
        if (parent != null)
            o.Transform.SetParent(parent);
        var binding = o.AddComponent<vx_SingleSettingsBinding>();
        binding.SettingKeyName = key;
        binding.autoUpperCase = upper;
        // Without names the component keeps its own, which for an on/off setting are "Disable" and
        // "Enable".
        if (names != null)
            binding.optionsNames = names;
        binding.optionText = UiBuilder.Child<Text>(o.Transform, "Label");
        o.SetActive(true);
        return binding;
    }

    [Theory]
    [InlineData("Aim Assist", "0", 0, "Disable")]
    [InlineData("Aim Assist", "1", 1, "Enable")]
    [InlineData("Quality", "2", 2, "High")]
    [InlineData("Quality", "7", 2, "High")]
    [InlineData("Quality", "-4", 2, "High")]
    public void Options_load_their_setting_and_fall_back_to_its_default(string key, string stored, int option,
        string label)
    {
        Screen();
        _game.Engine.Prefs.SetString("Korvane.msetting." + key, stored);
        // Quality has three names, so the valid options are 0 to 2; "7" and "-4" both fall back to
        // its default 2, "High".
        var binding = Binding(key, key == "Quality" ? ["Low", "Medium", "High"] : null);
        _game.Engine.Step(0.02f);
        Assert.Equal(option, binding.currentOption);
        Assert.Equal(label, binding.optionText!.Value);
    }

    [Fact]
    public void Options_of_the_wrong_type_warn_and_show_nothing()
    {
        Screen();
        using var log = Log.Capture();
        // FOV is a float, which an option row cannot represent, so it warns and leaves its label
        // empty.
        var binding = Binding("FOV");
        _game.Engine.Step(0.02f);
        Assert.True(log.Contains(LogLevel.Warning, "Setting FOV is a invalid type"));
        Assert.Equal("", binding.optionText!.Value);
    }

    [Fact]
    public void Changing_options_wraps_round_and_stores_the_option_number()
    {
        Screen(autoSave: true);
        var binding = Binding("Quality", ["Low", "Medium", "High"], upper: true);
        var changes = new List<int>();
        binding.onChange += changes.Add;
        _game.Engine.Step(0.02f);

        // Starting from 0, a step back wraps to the last option, 2, and the step forward after it
        // wraps to 0 again.
        binding.currentOption = 0;
        binding.ChangeOption(false);
        Assert.Equal(2, binding.currentOption);
        Assert.Equal("HIGH", binding.optionText!.Value);
        binding.ChangeOption(true);
        Assert.Equal(0, binding.currentOption);
        Assert.Equal("0", Stored("Quality"));
        // Only the last two notifications are compared, so any raised before the two changes do
        // not matter.
        Assert.Equal([2, 0], changes.TakeLast(2));

        // Choosing by name moves the index only; the label still reads "LOW" from the previous
        // change.
        binding.SetCurrentFromOptionName("Medium");
        Assert.Equal(1, binding.currentOption);
        Assert.Equal("LOW", binding.optionText.Value);
        binding.SetCurrentFromOptionName("medium");
        Assert.Equal(1, binding.currentOption);
    }

    [Fact]
    public void A_bool_option_stores_1_or_0_and_saves_only_when_the_screen_says_so()
    {
        var screen = Screen(autoSave: false, applyOnChange: true);
        var binding = Binding("Toggle Crouch");
        var settingsChanges = 0;
        vx_EventHandler.onGameSettingsChange += () => settingsChanges++;
        _game.Engine.Step(0.02f);
        // The count is taken after the first step, so events raised during loading are left out of
        // the comparison.
        var before = settingsChanges;

        // With two options a step forward from 1 wraps to 0. Nothing is stored for this setting,
        // so the profile already reads the unsaved false.
        binding.ChangeOption(true);
        Assert.False(binding.CurrentSelectionAsBool);
        Assert.Equal("<none>", Stored("Toggle Crouch"));
        Assert.Equal(false, _profile.GetSettingOf("Toggle Crouch"));
        Assert.Equal(before + 1, settingsChanges);

        // The flag is looked up at the moment of the change, so switching it on affects a row that
        // is already loaded.
        screen.autoSaveSettings = true;
        binding.ChangeOption(true);
        Assert.Equal("1", Stored("Toggle Crouch"));
    }

    [Fact]
    public void Sliders_load_show_and_write_their_float()
    {
        Screen(autoSave: true);
        _game.Engine.Prefs.SetString("Korvane.msetting.Music Volume", "0,25");
        var o = new SceneObject("Music");
        o.SetActive(false);
        var widget = o.AddComponent<vx_SingleSettingsSlider>();
        widget.SettingKeyName = "Music Volume";
        widget.valueFormat = "{0:0}%";
        // The multiplier affects the label alone: 0.25 x 100 is shown as "25%", while the slider
        // and the stored text keep 0.25.
        widget.displayMultiplier = 100f;
        widget.slider = UiBuilder.Child<Slider>(o.Transform, "Slider");
        widget.valueText = UiBuilder.Child<Text>(o.Transform, "Value");
        o.SetActive(true);
        _game.Engine.Step(0.02f);

        Assert.Equal(0.25f, widget.slider.Value);
        Assert.Equal("25%", widget.valueText.Value);

        widget.UpdateValue(0.5f);
        Assert.Equal("0.5", Stored("Music Volume"));
        // The label follows the slider's own value.
        Assert.Equal("25%", widget.valueText.Value);
        // UpdateValue does not move the slider, so the test sets both to get a label of 75%.
        widget.slider.Value = 0.75f;
        widget.UpdateValue(0.75f);
        Assert.Equal("75%", widget.valueText.Value);
    }

    [Fact]
    public void Revert_all_undoes_changes_that_were_never_saved()
    {
        var screen = Screen();
        var option = Binding("Aim Assist", parent: screen.Transform);
        var o = new SceneObject("Field of view");
        o.SetActive(false);
        o.Transform.SetParent(screen.Transform);
        var slider = o.AddComponent<vx_SingleSettingsSlider>();
        slider.SettingKeyName = "FOV";
        slider.slider = UiBuilder.Child<Slider>(o.Transform, "Slider");
        o.SetActive(true);
        // Show Ping gets a stored value, unlike Aim Assist and FOV, so the revert is tried both
        // with and without something in Prefs.
        _game.Engine.Prefs.SetString("Korvane.msetting.Show Ping", "0");
        _game.Engine.Step(0.02f);
        Assert.Equal(1, option.currentOption);
        var fov = slider.currentValue;

        // Nothing is stored for these two, so before the revert the changed value is all a reader can see.
        option.ChangeOption(true);
        slider.UpdateValue(fov + 20f);
        _profile.SetSettingOf("Show Ping", true, autoSave: false);
        // The setting goes to true and back to false, ending equal to the stored "0" but marked as
        // changed; the revert must leave that stored text alone.
        _profile.SetSettingOf("Show Ping", false, autoSave: false);
        // 0.1 is saved and 0.9 is not, so the revert has to return to the saved 0.1 and not to the
        // shipped default.
        _profile.SetSettingOf("Music Volume", 0.1f, autoSave: true);
        _profile.SetSettingOf("Music Volume", 0.9f, autoSave: false);
        Assert.Equal(false, _profile.GetSettingOf("Aim Assist"));

        screen.RevertAll();

        Assert.Equal(1, option.currentOption);
        Assert.Equal(fov, slider.currentValue);
        Assert.Equal(true, _profile.GetSettingOf("Aim Assist"));
        Assert.Equal(fov, _profile.GetSettingOf("FOV"));
        Assert.Equal("0", Stored("Show Ping"));
        Assert.Equal(0.1f, _profile.GetSetting("Music Volume")!.GetValue());
        Assert.Equal("0.1", _profile.GetSetting("Music Volume")!.Value);
        // Reverting restores the in-memory values without writing them: settings that had no key
        // before still have none.
        Assert.Equal("<none>", Stored("Aim Assist"));
        Assert.Equal("<none>", Stored("FOV"));
    }

    [Fact]
    public void Tabs_show_one_window_and_disable_its_button()
    {
        var root = new SceneObject("Settings");
        root.SetActive(false);
        var screen = root.AddComponent<vx_RuntimeSettings>();
        screen.titleText = UiBuilder.Child<Text>(root.Transform, "Title");
        screen.windows = new[] { "Graphics", "Audio", "Controls" }.Select(name => new vx_RuntimeSettings.WindowUI
        {
            Window = UiBuilder.Child(root.Transform, name).SceneObject,
            button = UiBuilder.Child<Button>(root.Transform, name + " Tab"),
        }).ToArray();
        // Set before activation, because the default window is opened when the screen becomes
        // active.
        screen.defaultWindow = 1;
        root.SetActive(true);

        Assert.Equal([false, true, false], screen.windows.Select(w => w.Window!.ActiveSelf));
        Assert.Equal([true, false, true], screen.windows.Select(w => w.button!.Interactable));
        // A WindowUI is given no title of its own here, so the heading is the window object's name
        // in capitals.
        Assert.Equal("AUDIO", screen.titleText.Value);

        // Opening a tab closes the others and makes its own button unclickable.
        screen.ChangeWindow(2);
        Assert.Equal([false, false, true], screen.windows.Select(w => w.Window!.ActiveSelf));
        Assert.Equal("CONTROLS", screen.titleText.Value);
    }

    [Fact]
    public void Apply_saves_and_announces_and_revert_reloads_every_widget()
    {
        var screen = Screen();
        var shown = Binding("Show Ping", parent: screen.Transform);
        var hidden = Binding("Aim Assist", parent: screen.Transform);
        _game.Engine.Step(0.02f);
        // The list is created after the widgets have loaded, so it records only what applying and
        // reverting raise.
        var events = new List<string>();
        screen.onSettingsApplied += () => events.Add("applied");
        vx_EventHandler.Gameplay.onGameSettingsSaved += () => events.Add("saved");
        vx_EventHandler.Gameplay.onGameSettingsReverted += () => events.Add("reverted");
        vx_EventHandler.onGameSettingsChange += () => events.Add("changed");

        shown.ChangeOption(true);
        // Applying first saves the pending "0", and the order of events is part of the check: the
        // general change, then the screen's own event, then the saved notice.
        screen.ApplySettings();
        Assert.Equal("0", Stored("Show Ping"));
        Assert.Equal(["changed", "applied", "saved"], events);

        var bindingsPage = UiBuilder.Child(screen.Transform, "Bindings").SceneObject;
        bindingsPage.SetActive(false);
        var keys = bindingsPage.AddComponent<vx_InputUI>();
        keys.autoHideOnMobile = false;
        keys.ApplyButton = UiBuilder.Child(bindingsPage.Transform, "Apply").SceneObject;
        bindingsPage.SetActive(true);
        // Shown by hand after the page is active, as if key bindings were waiting to be applied;
        // the revert is expected to hide it again.
        keys.ApplyButton.SetActive(true);

        // RevertAll has to reach inactive widgets too, otherwise this row would keep its old
        // option 1.
        hidden.SceneObject.SetActive(false);
        // Prefs are changed directly, so the widgets can only learn of the new values by
        // reloading.
        _game.Engine.Prefs.SetString("Korvane.msetting.Aim Assist", "0");
        _game.Engine.Prefs.SetString("Korvane.msetting.Show Ping", "1");
        screen.RevertAll();
        Assert.Equal(0, hidden.currentOption);
        Assert.Equal(1, shown.currentOption);
        Assert.False(keys.ApplyButton.ActiveSelf);
        Assert.Equal("reverted", events[^1]);
    }

    [Fact]
    public void The_device_row_shows_an_option_without_applying_it()
    {
        Screen(autoSave: true);
        var binding = Binding("", ["Keyboard", "Gamepad"]);
        var changes = 0;
        binding.onChange += _ => changes++;
        VEKT.InputManager.ISettingsOptionRow row = binding;
        // ShowOption moves the index and label but raises no onChange, even on a screen that saves
        // at once.
        row.ShowOption(1);
        Assert.Equal(1, row.CurrentOption);
        Assert.Equal("Gamepad", binding.optionText!.Value);
        Assert.Equal(0, changes);
    }

    [Fact]
    public void Options_hidden_on_touch_devices_never_show()
    {
        var o = new SceneObject("Desktop only");
        o.SetActive(false);
        // Activation runs the component, which switches its object off again, so ActiveSelf is
        // false right after SetActive(true).
        o.AddComponent<vx_SingleSettingsBinding>().hideOnMobile = true;
        o.SetActive(true);
        Assert.False(o.ActiveSelf);
    }
}
