/*
 * Checks that a ToggleGroup keeps its toggles exclusive and when it raises change events. Build
 * makes three tabs at x = 0, 100 and 200, each 80 wide, with listeners that write "index=value"
 * into one log, so the order of events can be checked. Click sends a press and a release through
 * the fixture.
 */
using Korvane.Platform.UI;
using static Korvane.Platform.Tests.UI.UiFixture;

namespace Korvane.Platform.Tests.UI;

public class ToggleGroupTests
{
    /// <summary>
    /// An onIndex of -1 matches no tab, so the group starts with none on.
    /// </summary>
    private static (ToggleGroup Group, Toggle[] Toggles, List<string> Log) Build(UiFixture f, bool allowSwitchOff, int onIndex)
    {
        var group = f.Add<ToggleGroup>("Tabs", f.Root, 0, 0, 400, 50);
        group.AllowSwitchOff = allowSwitchOff;
        var log = new List<string>();
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            var t = f.Add<Toggle>($"Tab{i}", group.RectTransform, 100 * i, 0, 80, 50);
            t.SceneObject.AddComponent<Image>();
            // Set before the toggle joins the group, so the starting state is in place before the
            // group's rule applies.
            t.SetIsOnWithoutNotify(i == onIndex);
            t.Group = group;
            // The lambda captures a variable, not its value; using i directly would make each
            // listener log 3 after the loop.
            int index = i;
            t.OnValueChanged.AddListener(v => log.Add($"{index}={v}"));
            toggles[i] = t;
        }
        // The listeners are already attached, so a switch made by the group when it starts appears
        // in the log.
        f.Frame();
        return (group, toggles, log);
    }

    private static void Click(UiFixture f, float x, float y)
    {
        // Press and release need separate frames with the same pointer id to be seen as one click.
        f.Frame(Touch(7, x, y, PointerPhase.Began));
        f.Frame(Touch(7, x, y, PointerPhase.Ended));
    }

    [Fact]
    public void Switching_one_on_switches_the_others_off_and_the_last_one_stays_on()
    {
        using var f = new UiFixture();
        var (group, toggles, log) = Build(f, allowSwitchOff: false, onIndex: 0);

        Click(f, 140, 25);
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.IsOn));
        // The old toggle is switched off before the new one reports, so listeners hear the off
        // event first.
        Assert.Equal(new[] { "0=False", "1=True" }, log);

        log.Clear();
        // Clicking the toggle that is already on would leave none, so it stays on and no event is
        // raised.
        Click(f, 140, 25);
        Assert.True(toggles[1].IsOn);
        Assert.Empty(log);
        Assert.Same(toggles[1], group.GetFirstActiveToggle());
    }

    [Fact]
    public void A_group_that_allows_it_can_have_none_on()
    {
        using var f = new UiFixture();
        var (group, toggles, log) = Build(f, allowSwitchOff: true, onIndex: 2);
        Click(f, 240, 25);
        Assert.False(group.AnyTogglesOn());
        Assert.Equal(new[] { "2=False" }, log);
    }

    [Fact]
    public void A_group_forbidding_an_empty_choice_switches_the_first_on_when_it_starts()
    {
        using var f = new UiFixture();
        var (_, toggles, log) = Build(f, allowSwitchOff: false, onIndex: -1);
        Assert.Equal(new[] { true, false, false }, toggles.Select(t => t.IsOn));
        // The group turns on the first toggle by itself and reports it like a normal change.
        Assert.Equal(new[] { "0=True" }, log);
    }

    [Fact]
    public void Silent_changes_raise_nothing_and_switching_all_off_overrides_the_rule_once()
    {
        using var f = new UiFixture();
        var (group, toggles, log) = Build(f, allowSwitchOff: false, onIndex: 0);
        // Without a notification the group still enforces its rule and switches the first toggle
        // off, just as silently.
        toggles[2].SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.IsOn));
        Assert.Empty(log);

        group.SetAllTogglesOff(sendCallback: false);
        Assert.False(group.AnyTogglesOn());
        // The call empties the group without changing its setting.
        Assert.False(group.AllowSwitchOff);
        // Already off, so assigning false changes nothing and raises no event.
        toggles[0].IsOn = false;
        Assert.Empty(log);
        // A toggle that is not interactable ignores the click, even while the group has none on.
        toggles[2].Interactable = false;
        Click(f, 240, 25);
        Assert.False(toggles[2].IsOn);
    }
}
