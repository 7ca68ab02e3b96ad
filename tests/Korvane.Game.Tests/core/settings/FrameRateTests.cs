/*
 * Exercises the frame-rate dropdown (vx_FrameRateManager) and the on-screen counter (vx_FrameRate)
 * against a headless engine. Selector and Counter build each widget on an inactive object and
 * activate it once it is wired, and the tests then step the engine so that frames pass at known
 * lengths. Results are read from the engine's Prefs, the static Time.TargetFrameRate and the label
 * text. Stored preferences have to be written before the widget is activated, because the tests
 * expect it to come up already showing them.
 */
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.Internal;

namespace Korvane.Game.Tests.Core.Settings;

public sealed class FrameRateTests : IDisposable
{
    private const string Key = "KorvaneStudio.Korvane.framerateid";
    private readonly HeadlessEngine _game = new();

    /// <summary>
    /// The _game initializer runs before this body, so the engine exists by the time the game data
    /// is first read.
    /// </summary>
    public FrameRateTests() => _ = vx_GameData.Instance;

    public void Dispose() => _game.Dispose();

    private static vx_FrameRateManager Selector()
    {
        var o = new SceneObject("Frame rate");
        // The object stays inactive until optionDropdown is assigned, so activation finds the
        // dropdown in place.
        o.SetActive(false);
        var manager = o.AddComponent<vx_FrameRateManager>();
        manager.optionDropdown = UiBuilder.Child<Dropdown>(o.Transform, "Dropdown");
        o.SetActive(true);
        return manager;
    }

    // Stored "framerateid", stored "Frame Rate" → index chosen and the cap it gives.
    [Theory]
    [InlineData(null, null, 1, 60)]
    [InlineData(4, null, 4, 200)]
    [InlineData(6, null, 6, 0)]
    [InlineData(9, null, 1, 60)]
    [InlineData(-1, "3", 3, 144)]
    [InlineData(12, "12", 1, 60)]
    public void The_stored_choice_is_applied_and_a_stale_one_falls_back(int? stored, string? setting, int index,
        int cap)
    {
        if (stored is { } id)
            _game.Engine.Prefs.SetInt(Key, id);
        if (setting != null)
            _game.Engine.Prefs.SetString("Korvane.msetting.Frame Rate", setting);
        // With -1 under Key and "3" in the setting, index 3 and a cap of 144 come out; 12 in both
        // places lies past the seven options and ends at index 1, cap 60.
        var manager = Selector();
        _game.Engine.Step(0.02f);

        Assert.Equal(["30", "60", "120", "144", "200", "260", "UNLIMITED"],
            manager.optionDropdown!.Options.Select(o => o.Text));
        Assert.Equal(index, manager.optionDropdown.Value);
        Assert.Equal(cap, Time.TargetFrameRate);
    }

    [Fact]
    public void Changes_cap_the_frame_rate_and_only_OnChange_remembers_them()
    {
        var manager = Selector();
        _game.Engine.Step(0.02f);

        manager.OnChange(2);
        Assert.Equal(120, Time.TargetFrameRate);
        Assert.Equal(2, _game.Engine.Prefs.GetInt(Key, -1));

        manager.OnChangeCustom(0);
        Assert.Equal(30, Time.TargetFrameRate);
        Assert.Equal(2, _game.Engine.Prefs.GetInt(Key, -1));

        // Index 40 is past the last option, so both the cap of 30 and the remembered 2 must stay.
        manager.OnChange(40);
        Assert.Equal(30, Time.TargetFrameRate);
        Assert.Equal(2, _game.Engine.Prefs.GetInt(Key, -1));
    }

    private vx_FrameRate Counter(bool show = true)
    {
        _game.Engine.Prefs.SetString("Korvane.msetting.Show Frame Rate", show ? "1" : "0");
        _ = new SceneObject("Dispatcher", typeof(vx_UpdateManager));
        var o = new SceneObject("FPS");
        o.SetActive(false);
        var counter = o.AddComponent<vx_FrameRate>();
        counter.TextUI = UiBuilder.Child<Text>(o.Transform, "Label");
        o.SetActive(true);
        return counter;
    }

    [Fact]
    public void The_counter_shows_the_prefix_alone_until_the_first_interval_ends()
    {
        var counter = Counter();
        // Three frames make 0.3 s and give no number yet; two more reach 0.5 s, and 5 frames / 0.5
        // s = 10.
        _game.Engine.RunFrames(3, 0.1f);
        Assert.Equal("<b>FPS:</b>", counter.TextUI!.Value);
        _game.Engine.RunFrames(2, 0.1f);
        Assert.Equal("<b>FPS:</b>10", counter.TextUI.Value);

        // A paused game gives frames without game time; they leave the average alone.
        _game.Engine.Time.TimeScale = 0f;
        _game.Engine.RunFrames(10, 0.1f);
        _game.Engine.Time.TimeScale = 1f;
        _game.Engine.RunFrames(3, 0.125f);
        Assert.Equal("<b>FPS:</b>10", counter.TextUI.Value);
        // Three frames of 0.125 s make 0.375 s; this fourth one completes 0.5 s, and 4 / 0.5 = 8.
        _game.Engine.Step(0.125f);
        Assert.Equal("<b>FPS:</b>8", counter.TextUI.Value);
    }

    [Fact]
    public void The_counter_follows_the_show_frame_rate_setting()
    {
        var counter = Counter(show: false);
        _game.Engine.Step(0.1f);
        Assert.False(counter.TextUI!.SceneObject.ActiveSelf);
        Assert.False(counter.countFPS);

        _game.Engine.Prefs.SetString("Korvane.msetting.Show Frame Rate", "1");
        vx_EventHandler.DispatchGameSettingsChange();
        Assert.True(counter.TextUI.SceneObject.ActiveSelf);

        // A disabled counter must ignore the event, so the label stays visible although the
        // setting is now "0".
        counter.Enabled = false;
        _game.Engine.Prefs.SetString("Korvane.msetting.Show Frame Rate", "0");
        vx_EventHandler.DispatchGameSettingsChange();
        Assert.True(counter.TextUI.SceneObject.ActiveSelf);
    }
}
