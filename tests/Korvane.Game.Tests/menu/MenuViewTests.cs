/*
 * Checks the menu's helpers without starting the menu. The binding and toggle tests build small
 * control trees by hand on a headless engine, inside game.Do, and the table test compares the
 * shipped language files before loading them into an engine. The remaining tests call static
 * functions with plain numbers or codes and need no engine, so their data rows are the full
 * statement of rounding, bounds and fallbacks.
 */
using System.Text.Json;
using Korvane.Characters;
using Korvane.Menu;
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Game.Tests.Menu;

/// <summary>The menu's binding by path, its string tables and the figures its screens compute.</summary>
public sealed class MenuViewTests
{
    [Fact]
    public void A_wrong_path_or_component_names_the_root_and_the_path_and_dispose_skips_destroyed_controls()
    {
        using var game = new HeadlessEngine(registerAssets: false);
        game.Do(() =>
        {
            var root = new SceneObject("Canvas");
            RectTransform panel = UiBuilder.Child(root.Transform, "Panel");
            Button kept = UiBuilder.Child<Button>(panel.Transform, "Kept");
            Button gone = UiBuilder.Child<Button>(panel.Transform, "Gone");
            var view = new MenuView(root.Transform);

            // The two messages are built differently: a missing path is given with the root's name
            // in front, a missing component as the path followed by the component type, here
            // Toggle on Panel.
            Assert.Equal("MainMenu binding missing: Canvas/Panel/Missing",
                Assert.Throws<InvalidOperationException>(() => view.Find("Panel/Missing")).Message);
            Assert.Equal("MainMenu component missing: Panel/Toggle",
                Assert.Throws<InvalidOperationException>(() => view.Get<Toggle>("Panel")).Message);

            int clicks = 0;
            view.Click("Panel/Kept", () => clicks++);
            view.Click("Panel/Gone", () => clicks++);
            // Destroyed before the view is disposed, so Dispose meets a button that no longer
            // exists and must still go on to release the other one. Invoking the kept button
            // afterwards leaves the count at 0 only if its listener was removed.
            EngineObject.DestroyImmediate(gone.SceneObject);
            view.Dispose();
            kept.OnClick.Invoke();
            Assert.Equal(0, clicks);
        });
    }

    /// <summary>
    /// Index 1 turns on the second option alone; -1 and 3 lie outside the three options and turn
    /// all of them off.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { false, true, false })]
    [InlineData(-1, new[] { false, false, false })]
    [InlineData(3, new[] { false, false, false })]
    public void Exclusive_sets_the_options_silently_even_where_the_group_forbids_all_off_and_restores_its_rule(int index, bool[] expected)
    {
        using var game = new HeadlessEngine(registerAssets: false);
        game.Do(() =>
        {
            var root = new SceneObject("Group");
            var group = root.AddComponent<ToggleGroup>();
            // With this rule a group normally keeps one option on, which the two all-off cases
            // have to get past. The last assertion checks that the rule is back in place
            // afterwards.
            group.AllowSwitchOff = false;
            var options = new List<Toggle>();
            int events = 0;
            for (int i = 0; i < 3; i++)
            {
                Toggle option = UiBuilder.Child<Toggle>(root.Transform, "Option" + i);
                option.Group = group;
                option.OnValueChanged.AddListener(_ => events++);
                options.Add(option);
            }
            // The first option starts on, so every row has something to turn off; it is set
            // without notice to keep the event count at 0.
            options[0].SetIsOnWithoutNotify(true);

            MenuView.Exclusive(options, index);

            Assert.Equal(expected, options.Select(o => o.IsOn).ToArray());
            Assert.Equal(0, events);
            Assert.False(group.AllowSwitchOff);
        });
    }

    /// <summary>
    /// Only the part before the slash counts, so "eu/xyz" is looked up as "eu". Null, empty and
    /// unknown codes give an empty key and do not throw.
    /// </summary>
    [Theory]
    [InlineData("eu", "region.europe")]
    [InlineData("eu/xyz", "region.europe")]
    [InlineData("usc", "region.us.central")]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("mars", "")]
    public void A_region_code_up_to_its_slash_gives_its_name_key(string? code, string key) =>
        Assert.Equal(key, MenuLocalization.RegionKey(code));

    [Fact]
    public void The_german_table_has_every_entry_of_the_english_one_and_a_missing_key_gives_the_fallback()
    {
        string folder = Path.Combine(HeadlessEngine.ContentDirectory, MenuLocalization.Folder);
        Dictionary<string, string> english = Table(Path.Combine(folder, "Korvane.en.json"));
        Dictionary<string, string> german = Table(Path.Combine(folder, "Korvane.de.json"));
        // Both directions are needed: the first finds keys without a German text, the second
        // German keys the English table lacks.
        Assert.Empty(english.Keys.Except(german.Keys));
        Assert.Empty(german.Keys.Except(english.Keys));
        // The key is passed as the failure message, so a blank text can be found at once.
        Assert.All(german, entry => Assert.False(string.IsNullOrWhiteSpace(entry.Value), entry.Key));

        using var game = new HeadlessEngine(registerAssets: false);
        game.Do(() =>
        {
            MenuLocalization.Load(game.Engine);
            game.Engine.Localization.CurrentLocale = "de";
            // The fallback is the English word, so getting the German one proves that the table
            // was used.
            Assert.Equal("Einstellungen", MenuLocalization.Text("menu.settings", "Settings"));
            Assert.Equal("fallback", MenuLocalization.Text("no.such.key", "fallback"));
        });
    }

    /// <summary>
    /// 0.125 is 12.5 percent, exactly halfway, and goes to the even 12.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.35f, "35%")]
    [InlineData(0.125f, "12%")]
    [InlineData(1f, "100%")]
    public void The_loading_percentage_rounds_halves_to_even(float progress, string text) =>
        Assert.Equal(text, MainMenuController.Percent(progress));

    /// <summary>
    /// A strip of 1000 by 100 reaches both bounds and becomes 1024 by 128, so its shape is only
    /// approached. A surface of no size still gives a texture within the bounds. Whole pixels make
    /// 620 by 600 come out as 511 by 495.
    /// </summary>
    [Theory]
    [InlineData(400f, 800f, 512, 512, 1024)]
    [InlineData(1000f, 100f, 512, 1024, 128)]
    [InlineData(620f, 600f, 512, 511, 495)]
    [InlineData(0f, 0f, 512, 128, 1024)]
    public void The_preview_texture_takes_the_surfaces_shape_within_128_to_1024(float width, float height, int resolution, int w, int h) =>
        Assert.Equal((w, h), CharacterPreviewStage.TextureSize(width, height, resolution));

    /// <summary>
    /// Between 80 and 200 the intensity grows 2.5 times but the radius only from 2 to 2.5, where
    /// the upper bound holds it.
    /// </summary>
    [Theory]
    [InlineData(10f, 0.5f)]
    [InlineData(80f, 2f)]
    [InlineData(200f, 2.5f)]
    public void The_blur_radius_follows_the_intensity_within_its_bounds(float intensity, float radius) =>
        Assert.Equal(radius, UIBackgroundBlur.Radius(intensity));

    [Fact]
    public void The_blur_pyramid_of_a_one_pixel_screen_keeps_every_level_at_least_one_pixel()
    {
        // Each level halves both sides: level 4 divides by 16, so 1280 by 720 becomes 80 by 45.
        // The sides are raised to 1 separately, which is why a width of 0 leaves the height at 45.
        Assert.Equal((640, 360), UIBackgroundBlur.LevelSize(1280, 720, 1));
        Assert.Equal((80, 45), UIBackgroundBlur.LevelSize(1280, 720, 4));
        Assert.Equal((1, 1), UIBackgroundBlur.LevelSize(1, 1, 4));
        Assert.Equal((1, 45), UIBackgroundBlur.LevelSize(0, 720, 4));
    }

    /// <summary>
    /// Expects one flat JSON object with string values; a nested object or a number makes the
    /// deserializer throw.
    /// </summary>
    private static Dictionary<string, string> Table(string path) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path))!;
}
