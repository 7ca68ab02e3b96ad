/*
 * Drives a drop-down through touches, submit and cancel input, and direct calls, checking its
 * value, caption, list state and change events. Build creates the control with three options and
 * lays it out; the tests then send input through fixture frames, because opening, choosing and
 * closing happen while a frame is processed. Listeners are attached after Build, so the recorded
 * changes come from the test's own actions.
 */
using Korvane.Platform.UI;
using static Korvane.Platform.Tests.UI.UiFixture;

namespace Korvane.Platform.Tests.UI;

public class DropdownTests
{
    /// <summary>
    /// The tap positions in the tests depend on this layout: the control covers 100 to 300 by 400
    /// to 440, and items are 30 high.
    /// </summary>
    private static Dropdown Build(UiFixture f)
    {
        var dropdown = f.Add<Dropdown>("Quality", f.Root, 100, 400, 200, 40);
        dropdown.SceneObject.AddComponent<Image>();
        dropdown.CaptionText = f.Add<Text>("Label", dropdown.RectTransform, 0, 0, 200, 40);
        dropdown.ItemHeight = 30;
        dropdown.AddOptions(new[] { "Low", "Medium", "High" });
        f.Frame();
        return dropdown;
    }

    /// <summary>
    /// Press and release go in separate frames to make a click, and a further frame without a touch
    /// runs before the caller asserts.
    /// </summary>
    private static void Tap(UiFixture f, float x, float y)
    {
        f.Frame(Touch(4, x, y, PointerPhase.Began));
        f.Frame(Touch(4, x, y, PointerPhase.Ended));
        f.Frame();
    }

    [Fact]
    public void Clicking_opens_a_list_below_and_choosing_an_item_sets_the_value_and_closes_it()
    {
        using var f = new UiFixture();
        var dropdown = Build(f);
        var chosen = new List<int>();
        dropdown.OnValueChanged.AddListener(chosen.Add);
        Assert.Equal("Low", dropdown.CaptionText!.Value);

        Tap(f, 150, 420);
        Assert.True(dropdown.IsExpanded);
        Assert.Equal(3, dropdown.Items.Count);
        var bounds = RectTransformUtility.ScreenBounds(dropdown.ListRect!);
        // Three items of 30 make 90, hung from the control's bottom edge at 400.
        Assert.Equal(new Rect(100, 400 - 90, 200, 90), bounds);

        // 75 below the list's top falls in the third item, which covers 60 to 90, so index 2 is
        // chosen.
        Tap(f, 150, 400 - 75);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(new[] { 2 }, chosen);
        Assert.Equal("High", dropdown.CaptionText.Value);
    }

    [Fact]
    public void Clicking_outside_closes_the_list_without_a_change()
    {
        using var f = new UiFixture();
        var dropdown = Build(f);
        var chosen = new List<int>();
        dropdown.OnValueChanged.AddListener(chosen.Add);
        Tap(f, 150, 420);
        // Misses both the control and its open list.
        Tap(f, 800, 100);
        Assert.False(dropdown.IsExpanded);
        Assert.Empty(chosen);
    }

    [Fact]
    public void Submit_opens_the_selected_drop_down_and_cancel_on_an_item_closes_it()
    {
        using var f = new UiFixture();
        var dropdown = Build(f);
        // Submit acts on the selected object, so the control must be selected first.
        f.Events.SetSelectedGameObject(dropdown.SceneObject);
        f.Input.SubmitPressed = true;
        f.Frame();
        Assert.True(dropdown.IsExpanded);
        // Opening moves the selection to the item for the current value, here 0, so navigation
        // starts from there.
        Assert.Same(dropdown.Items[0].SceneObject, f.Events.CurrentSelectedGameObject);
        f.Input.NavigationAxis = new System.Numerics.Vector2(0, -1);
        f.Frame();
        // Put back to zero so that the submit frame does not carry a move as well.
        f.Input.NavigationAxis = default;
        Assert.Same(dropdown.Items[1].SceneObject, f.Events.CurrentSelectedGameObject);
        f.Input.SubmitPressed = true;
        f.Frame();
        Assert.Equal(1, dropdown.Value);
        Assert.False(dropdown.IsExpanded);
        // Closing returns the selection to the control, which is why the next submit can open it
        // again.
        Assert.Same(dropdown.SceneObject, f.Events.CurrentSelectedGameObject);

        f.Input.SubmitPressed = true;
        f.Frame();
        Assert.True(dropdown.IsExpanded);
        f.Input.CancelPressed = true;
        f.Frame();
        Assert.False(dropdown.IsExpanded);
        // Cancelling keeps the value chosen earlier.
        Assert.Equal(1, dropdown.Value);
    }

    [Fact]
    public void The_value_stays_within_the_options_and_silent_sets_raise_nothing()
    {
        using var f = new UiFixture();
        var dropdown = Build(f);
        var chosen = new List<int>();
        dropdown.OnValueChanged.AddListener(chosen.Add);
        dropdown.Value = 9;
        // 9 is clamped to the last index, 2.
        Assert.Equal(2, dropdown.Value);
        dropdown.SetValueWithoutNotify(-1);
        Assert.Equal(0, dropdown.Value);
        // The silent set clamps -1 to 0 and updates the caption, but adds no second entry here.
        Assert.Equal(new[] { 2 }, chosen);
        Assert.Equal("Low", dropdown.CaptionText!.Value);
        dropdown.ClearOptions();
        Assert.Equal("", dropdown.CaptionText.Value);
        dropdown.Show();
        // With no options left, Show leaves the list closed.
        Assert.False(dropdown.IsExpanded);
    }
}
