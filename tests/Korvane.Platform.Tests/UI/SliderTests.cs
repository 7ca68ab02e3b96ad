/*
 * Checks that a Slider keeps its value within its range, reports changes, moves its fill and
 * handle, and follows pointer and navigation input. Build lays a 200-wide track from x = 100 to
 * 300 with a range of 0 to 10, so 20 units of pointer travel equal one step of value. Tests set
 * the value directly or send input through fixture frames, then read the value, the listener's log
 * or the anchors.
 */
using System.Numerics;
using Korvane.Platform.UI;
using static Korvane.Platform.Tests.UI.UiFixture;

namespace Korvane.Platform.Tests.UI;

public class SliderTests
{
    private static Slider Build(UiFixture f, Slider.SliderDirection direction = Slider.SliderDirection.LeftToRight)
    {
        var slider = f.Add<Slider>("Slider", f.Root, 100, 100, 200, 20);
        // Fill and handle each sit in an area as wide as the track, because the slider places them
        // by anchors, which are fractions of their parent.
        var fillArea = f.Rect("Fill Area", slider.RectTransform, 0, 0, 200, 20);
        var fill = f.Rect("Fill", fillArea, 0, 0, 0, 0);
        fill.SceneObject.AddComponent<Image>();
        var handleArea = f.Rect("Handle Area", slider.RectTransform, 0, 0, 200, 20);
        var handle = f.Rect("Handle", handleArea, 0, 0, 10, 20);
        handle.SceneObject.AddComponent<Image>();
        slider.SceneObject.AddComponent<Image>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.Direction = direction;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        return slider;
    }

    /// <summary>
    /// Whole numbers round to the nearest: 4.4 becomes 4 and 4.6 becomes 5. NaN has no place in the
    /// range and ends up at the minimum.
    /// </summary>
    [Theory]
    [InlineData(false, 12f, 10f)]
    [InlineData(false, -3f, 0f)]
    [InlineData(false, 4.4f, 4.4f)]
    [InlineData(true, 4.4f, 4f)]
    [InlineData(true, 4.6f, 5f)]
    [InlineData(true, float.NaN, 0f)]
    public void Values_are_clamped_to_the_range_and_rounded_for_whole_numbers(bool whole, float input, float expected)
    {
        using var f = new UiFixture();
        var slider = Build(f);
        slider.WholeNumbers = whole;
        slider.Value = input;
        Assert.Equal(expected, slider.Value, 4);
    }

    [Fact]
    public void Changing_the_range_clamps_and_notifies_and_silent_sets_do_not()
    {
        using var f = new UiFixture();
        var slider = Build(f);
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);
        slider.SetValueWithoutNotify(8);
        Assert.Empty(changes);
        // The silent 8 no longer fits, so lowering the maximum pulls it to 5 and this change is
        // reported, once.
        slider.MaxValue = 5;
        Assert.Equal(new[] { 5f }, changes);
        Assert.Equal(1f, slider.NormalizedValue, 4);
        // At full value the fill's upper anchor reaches the far end of its area.
        Assert.Equal(Vector2.One, slider.FillRect!.AnchorMax);
        slider.Value = 2.5f;
        // 2.5 in a range of 0 to 5 is half way, so the handle's anchor moves to 0.5.
        Assert.Equal(new Vector2(0.5f, 0), slider.HandleRect!.AnchorMin);
    }

    /// <summary>
    /// x = 150 is a quarter along the track: 2.5 from the left, or 7.5 when the value grows from
    /// right to left.
    /// </summary>
    [Theory]
    [InlineData(Slider.SliderDirection.LeftToRight, 150f, 2.5f)]
    [InlineData(Slider.SliderDirection.RightToLeft, 150f, 7.5f)]
    public void Pressing_the_track_and_dragging_set_the_value_from_the_pointer(Slider.SliderDirection direction, float x, float expected)
    {
        using var f = new UiFixture();
        var slider = Build(f, direction);
        // Both directions start with the handle at the right end, so the press at 150 lands on the
        // track and not on the handle.
        slider.Value = direction == Slider.SliderDirection.LeftToRight ? 10 : 0;
        f.Frame();
        f.Frame(Touch(1, x, 110, PointerPhase.Began));
        Assert.Equal(expected, slider.Value, 3);
        // Far beyond the right end at 300, so the value must stop at that end: 10 or 0, depending
        // on direction.
        f.Frame(Touch(1, 900, 110, PointerPhase.Held));
        Assert.Equal(direction == Slider.SliderDirection.LeftToRight ? 10 : 0, slider.Value, 3);
        f.Frame(Touch(1, 900, 110, PointerPhase.Ended));
    }

    [Fact]
    public void Navigation_steps_the_value_along_the_axis()
    {
        using var f = new UiFixture();
        var slider = Build(f);
        slider.WholeNumbers = true;
        slider.Value = 3;
        f.Frame();
        // Navigation goes to the selected object, so the slider has to be selected before the axis
        // is read.
        f.Events.SetSelectedGameObject(slider.SceneObject);
        f.Input.NavigationAxis = new Vector2(1, 0);
        f.Frame();
        Assert.Equal(4, slider.Value);
        // Movement along the slider's own axis changes the value from 3 to 4 and must not pass the
        // selection on.
        Assert.Same(slider.SceneObject, f.Events.CurrentSelectedGameObject);
    }
}
