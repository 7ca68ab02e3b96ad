/*
 * Checks how ScrollRect moves its content by normalized position, wheel and drag. Build makes a
 * vertical view with 400 of content in a 100-high viewport, so the content's Y offset runs from 0
 * at the top to 300 at the bottom. Input is fed one frame at a time through the fixture, and the
 * tests then read the content's anchored position. The movement type decides whether the content
 * stops at an edge or stretches past it.
 */
using System.Numerics;
using Korvane.Platform.UI;
using static Korvane.Platform.Tests.UI.UiFixture;

namespace Korvane.Platform.Tests.UI;

public class ScrollRectTests
{
    /// <summary>A 100 x 100 viewport at (100, 100) over a 100 x 400 content anchored at its top.</summary>
    private static ScrollRect Build(UiFixture f, ScrollRect.MovementType movement)
    {
        var scroll = f.Add<ScrollRect>("Scroll", f.Root, 100, 100, 100, 100);
        scroll.SceneObject.AddComponent<Image>();
        scroll.SceneObject.AddComponent<RectMask2D>();
        var content = f.Rect("Content", scroll.RectTransform, 0, 0, 100, 400);
        // Anchors and pivot are at the top-left, so a Y of 0 lines up the top edges and a larger Y
        // moves the content up, showing what is further down.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 1);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Movement = movement;
        // With inertia off the content does not coast after a release, so the tests can expect
        // exact offsets.
        scroll.Inertia = false;
        // One frame runs before the caller touches the view, so layout and component start-up come
        // first.
        f.Frame();
        return scroll;
    }

    /// <summary>
    /// The normalized value is 1 at the top, so the offset is (1 - n) * 300: 0.25 gives 225. Values
    /// outside 0 to 1 end at the nearer edge.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 300f)]
    [InlineData(0.25f, 225f)]
    [InlineData(-2f, 300f)]
    [InlineData(3f, 0f)]
    public void Normalized_position_maps_to_the_content_offset_and_is_clamped(float normalized, float expectedY)
    {
        using var f = new UiFixture();
        var scroll = Build(f, ScrollRect.MovementType.Clamped);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);
        scroll.VerticalNormalizedPosition = normalized;
        Assert.Equal(expectedY, scroll.Content!.AnchoredPosition.Y, 3);
        Assert.Equal(GameMath.Clamp01(normalized), scroll.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void The_wheel_moves_by_the_sensitivity_and_clamped_content_never_passes_its_edges()
    {
        using var f = new UiFixture();
        var scroll = Build(f, ScrollRect.MovementType.Clamped);
        scroll.ScrollSensitivity = 50;
        // The content is already at its top, so scrolling up must leave it at 0.
        f.Frame(Mouse(150, 150, PointerPhase.Hover, scrollY: 1));
        Assert.Equal(0, scroll.Content!.AnchoredPosition.Y, 3);
        f.Frame(Mouse(150, 150, PointerPhase.Hover, scrollY: -1));
        Assert.Equal(50, scroll.Content.AnchoredPosition.Y, 3);
        // Ten more steps of 50 would reach 550; clamping stops the content at 400 - 100 = 300.
        for (int i = 0; i < 10; i++) f.Frame(Mouse(150, 150, PointerPhase.Hover, scrollY: -1));
        Assert.Equal(300, scroll.Content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Elastic_content_stretches_less_than_the_drag_and_springs_back()
    {
        using var f = new UiFixture();
        var scroll = Build(f, ScrollRect.MovementType.Elastic);
        f.Frame(Touch(1, 150, 150, PointerPhase.Began));
        f.Frame(Touch(1, 150, 120, PointerPhase.Held));
        f.Frame(Touch(1, 150, 90, PointerPhase.Held));
        // Dragging down from the top pulls the content below its edge, which makes Y negative; the
        // sign is flipped to get the overshoot.
        float over = -scroll.Content!.AnchoredPosition.Y;
        // The pointer travelled 60 in total, so the overshoot must exist but stay below that.
        Assert.InRange(over, 1f, 59f);
        f.Frame(Touch(1, 150, 90, PointerPhase.Ended));
        // The spring works over several frames; the limit of 120 keeps a content that never
        // returns from hanging the test, and the check below then fails.
        for (int i = 0; i < 120 && scroll.Content.AnchoredPosition.Y < -0.01f; i++) f.Frame();
        Assert.Equal(0, scroll.Content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Dragging_up_scrolls_down_and_a_vertical_view_ignores_sideways_movement()
    {
        using var f = new UiFixture();
        var scroll = Build(f, ScrollRect.MovementType.Clamped);
        var changes = new List<Vector2>();
        scroll.OnValueChanged.AddListener(changes.Add);
        // The drag starts where the pointer passes the threshold; movement from there on scrolls.
        f.Frame(Touch(1, 150, 120, PointerPhase.Began));
        // This step of 15 starts the drag, so the offset is counted from 135 and not from the
        // press at 120.
        f.Frame(Touch(1, 150, 135, PointerPhase.Held));
        // Moves 60 up and 40 sideways; only the 60 may count, since Build turned horizontal
        // scrolling off.
        f.Frame(Touch(1, 190, 195, PointerPhase.Held));
        f.Frame(Touch(1, 190, 195, PointerPhase.Ended));
        f.Frame();
        Assert.Equal(60, scroll.Content!.AnchoredPosition.Y, 3);
        Assert.Equal(0, scroll.Content.AnchoredPosition.X, 3);
        // An offset of 60 out of 300 leaves 1 - 60 / 300 = 0.8.
        Assert.Equal(0.8f, scroll.VerticalNormalizedPosition, 3);
        Assert.NotEmpty(changes);
        Assert.Equal(0.8f, changes[^1].Y, 3);
    }
}
