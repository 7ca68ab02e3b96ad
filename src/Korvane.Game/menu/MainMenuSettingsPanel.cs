/*
 * Creates the objects of the settings page under a given parent: the tab bar, four tab panels
 * filled with rows, and the footer. The object names are the contract with
 * MainMenuSettingsController, which joins them into paths when it is constructed, so Build has to
 * run first and a name changed here must be changed there too. Tab makes the nested containers of
 * one panel and returns the innermost, to which Build adds the rows by index from 0.
 */
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Menu;

/// <summary>The layout of the menu's settings page: the tab bar, one scrolling panel of rows per tab and the footer
/// with apply and reset. <see cref="MainMenuSettingsController"/> binds it by path.</summary>
internal static class MainMenuSettingsPanel
{
    /// <summary>
    /// Both the names and the order matter: the names become parts of object paths, and the
    /// position is the index SelectTab takes. ShowGeneral relies on General being first.
    /// </summary>
    public static readonly string[] Tabs = ["General", "Audio", "Graphics", "Controls"];

    /// <summary>
    /// Matched to Tabs by position, so both arrays need the same length and order.
    /// </summary>
    private static readonly (string Key, string Fallback)[] TabTitles =
        [("settings.general", "General"), ("settings.audio", "Audio"), ("settings.graphics", "Graphics"), ("settings.controls", "Controls")];

    public static void Build(Transform content)
    {
        RectTransform panel = UiBuilder.Child(content, "SettingsPanel");
        RectTransform bar = MainMenuParts.At(panel.Transform, "SettingsTabsBar", 48f, 40f, 900f, 52f);
        bar.SceneObject.AddComponent<ToggleGroup>();
        // Tabs start 200 apart and are 190 wide, which leaves gaps of 10; the fourth runs from 600
        // to 790 within the bar's 900.
        for (int i = 0; i < Tabs.Length; i++)
            MainMenuParts.Option(bar.Transform, Tabs[i] + "Tab", i * 200f, 0f, 190f, 52f, TabTitles[i].Key, TabTitles[i].Fallback, 20);
        // Sits on the bar itself because the controller looks for it on the parent of the first
        // tab.
        bar.SceneObject.AddComponent<ExclusiveNavSelectionStyle>();

        // Vertical places are fixed numbers that depend on each other: the bar ends at 40 + 52 =
        // 92, this area runs from 116 to 596 and the footer starts at 620, with 24 between
        // neighbours.
        RectTransform tabs = MainMenuParts.At(panel.Transform, "SettingsTabContent", 48f, 116f, 900f, 480f);
        Transform general = Tab(tabs.Transform, "General");
        Transform audio = Tab(tabs.Transform, "Audio");
        Transform graphics = Tab(tabs.Transform, "Graphics");
        Transform controls = Tab(tabs.Transform, "Controls");

        ActionRow(general, "LanguageRow", 0, "language", "Language");
        // The controller binds PreviousButton, NextButton and Value below this row's Stepper.
        MainMenuParts.Stepper(MainMenuParts.Row(general, "ResolutionRow", 1, "settings.resolution", "Resolution").Transform, 460f, 320f);
        MainMenuParts.Check(MainMenuParts.Row(general, "FullScreenRow", 2, "settings.full.screen", "Full screen").Transform, "Toggle", 460f, 10f);

        MainMenuParts.Check(MainMenuParts.Row(audio, "AudioEnabledRow", 0, "settings.audio.enabled", "Sound").Transform, "Toggle", 460f, 10f);
        MainMenuParts.Slider(MainMenuParts.Row(audio, "MasterVolumeRow", 1, "settings.master", "Master volume").Transform, 460f, 300f, 0f, 1f);
        MainMenuParts.Slider(MainMenuParts.Row(audio, "MusicVolumeRow", 2, "settings.music", "Music volume").Transform, 460f, 300f, 0f, 1f);
        MainMenuParts.Slider(MainMenuParts.Row(audio, "SoundFXVolumeRow", 3, "settings.sound.fx", "Effects volume").Transform, 460f, 300f, 0f, 1f);

        RectTransform quality = MainMenuParts.Row(graphics, "QualityRow", 0, "settings.quality", "Quality");
        // Three options 126 wide start 134 apart, leaving gaps of 8; the last ends at 268 + 126 =
        // 394, inside the 400.
        RectTransform options = MainMenuParts.At(quality.Transform, "Options", 460f, 8f, 400f, 44f);
        MainMenuParts.Option(options.Transform, "LowOption", 0f, 0f, 126f, 44f, "settings.quality.low", "Low", 16);
        MainMenuParts.Option(options.Transform, "MediumOption", 134f, 0f, 126f, 44f, "settings.quality.medium", "Medium", 16);
        MainMenuParts.Option(options.Transform, "HighOption", 268f, 0f, 126f, 44f, "settings.quality.high", "High", 16);
        options.SceneObject.AddComponent<ExclusiveNavSelectionStyle>();
        MainMenuParts.Check(MainMenuParts.Row(graphics, "ShowFPSRow", 1, "settings.show.fps", "Show frame rate").Transform, "Toggle", 460f, 10f);
        MainMenuParts.Stepper(MainMenuParts.Row(graphics, "TargetFPSRow", 2, "settings.target.fps", "Frame rate").Transform, 460f, 240f);

        // The controller sets the range again from KorvaneSettings when it binds the sensitivity
        // sliders, so changing the limits only here has no lasting effect.
        MainMenuParts.Slider(MainMenuParts.Row(controls, "LookSensitivityRow", 0, "settings.look", "Look sensitivity").Transform, 460f, 300f, 0.1f, 3f);
        MainMenuParts.Slider(MainMenuParts.Row(controls, "AimSensitivityRow", 1, "settings.aim", "Aim sensitivity").Transform, 460f, 300f, 0.1f, 3f);
        MainMenuParts.Check(MainMenuParts.Row(controls, "AimAssistRow", 2, "settings.aim.assist", "Aim assist").Transform, "Toggle", 460f, 10f);

        RectTransform footer = MainMenuParts.At(panel.Transform, "SettingsFooter", 48f, 620f, 900f, 60f);
        // Ends at 680 + 220 = 900, the footer's right edge; the reset button ends at 660, 20
        // before it.
        Button apply = MainMenuParts.Button(footer.Transform, "ApplyButton", 680f, 4f, 220f, 52f, "settings.apply", "Apply");
        apply.SceneObject.GetComponent<Image>()!.Color = MainMenuParts.AccentColor;
        apply.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!.Color = Color.Black;
        MainMenuParts.Button(footer.Transform, "ResetToDefaultsButton", 440f, 4f, 220f, 52f, "settings.reset", "Reset");
        // The page starts hidden and has to be activated by other code.
        panel.SceneObject.SetActive(false);
    }

    private static Transform Tab(Transform tabs, string name)
    {
        RectTransform panel = UiBuilder.Child(tabs, name + "SettingsPanel");
        RectTransform viewport = UiBuilder.Child(panel.Transform, "Viewport");
        // Rows belong in this innermost object; the controller's Row helper spells out the same
        // three levels.
        return UiBuilder.Child(viewport.Transform, "Content").Transform;
    }

    private static void ActionRow(Transform content, string name, int index, string key, string fallback)
    {
        RectTransform row = MainMenuParts.Row(content, name, index, key, fallback);
        // The controller writes colour tags into this title, which would show as plain characters
        // without rich text.
        row.Transform.Find("Title")!.SceneObject.GetComponent<Text>()!.SupportRichText = true;
        MainMenuParts.Button(row.Transform, "ActionButton", 660f, 8f, 200f, 44f, "select", "Select", 18);
    }
}
