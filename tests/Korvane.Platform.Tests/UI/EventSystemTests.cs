/*
 * Drives the event system with scripted touches, mouse states and navigation input, and checks
 * which objects receive events and in what order. Each call to Frame passes the pointers present
 * in that frame, so a gesture is a series of calls from Began through Held to Ended. Recorder
 * components write lines such as "A down 1" to one shared list, where the number is the pointer id
 * and -1 is the mouse. Two tests skip frames and cast rays directly, and QuarterFan gives one of
 * them a hit area that is not a rectangle.
 */
using System.Numerics;
using Korvane.Platform.UI;
using static Korvane.Platform.Tests.UI.UiFixture;

namespace Korvane.Platform.Tests.UI;

public class EventSystemTests
{
    /// <summary>
    /// Puts an Image and a Recorder on the same object, so that the image is hit and the recorder
    /// gets the event. Passing the same log to several targets makes the order between objects
    /// testable.
    /// </summary>
    private static Recorder Target(UiFixture f, string name, RectTransform parent, float x, float y, float w, float h, List<string> log)
    {
        var image = f.Add<Image>(name, parent, x, y, w, h);
        var r = image.SceneObject.AddComponent<Recorder>();
        r.Log = log;
        return r;
    }

    [Fact]
    public void Two_fingers_press_and_release_independently()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        Target(f, "A", f.Root, 0, 0, 100, 100, log);
        Target(f, "B", f.Root, 200, 0, 100, 100, log);

        f.Frame(Touch(1, 50, 50, PointerPhase.Began));
        f.Frame(Touch(1, 50, 50, PointerPhase.Held), Touch(2, 250, 50, PointerPhase.Began));
        // Finger 1 ends 2 pixels from where it began and still clicks A, while finger 2 keeps its
        // press on B.
        f.Frame(Touch(1, 52, 50, PointerPhase.Ended), Touch(2, 251, 50, PointerPhase.Held));
        // Finger 2 leaves B, which ends at x 300, so B gets the exit first and then begin and
        // drag. The later release gives up and end but no click.
        f.Frame(Touch(2, 400, 50, PointerPhase.Held));
        f.Frame(Touch(2, 400, 50, PointerPhase.Ended));

        Assert.Equal(new[]
        {
            "A enter 1", "A down 1",
            "B enter 2", "B down 2",
            "A up 1", "A click 1", "A exit 1",
            "B exit 2", "B begin 2", "B drag 2",
            "B up 2", "B end 2",
        }, log);
    }

    [Fact]
    public void Events_go_up_the_hierarchy_to_the_first_handler()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var parent = Target(f, "Parent", f.Root, 0, 0, 200, 200, log);
        // Plain has no handler of its own, so the touch at (20, 20) hits it and passes to Parent.
        // The touch at (120, 120) stops at Handler, and Parent sees no click from it.
        var plain = f.Add<Image>("Plain", parent.SceneObject.GetComponent<RectTransform>()!, 10, 10, 50, 50);
        Target(f, "Handler", parent.SceneObject.GetComponent<RectTransform>()!, 100, 100, 50, 50, log);

        f.Frame(Touch(0, 20, 20, PointerPhase.Began));
        f.Frame(Touch(0, 20, 20, PointerPhase.Ended));
        f.Frame(Touch(1, 120, 120, PointerPhase.Began));
        f.Frame(Touch(1, 120, 120, PointerPhase.Ended));

        Assert.Contains("Parent down 0", log);
        Assert.Contains("Parent click 0", log);
        Assert.Contains("Handler click 1", log);
        Assert.DoesNotContain("Parent click 1", log);
        // Data for a finger is dropped once its touch has ended.
        Assert.Null(f.Module.GetPointerData(0));
        Assert.False(plain.IsDestroyed);
    }

    [Fact]
    public void A_drag_begins_only_past_the_threshold_and_takes_the_press_away_from_another_handler()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        f.Events.PixelDragThreshold = 10;
        var list = Target(f, "List", f.Root, 0, 0, 300, 300, log);
        // The row handles presses and the list around it handles drags, so one touch has two
        // candidate receivers.
        var row = f.Add<Button>("Row", list.SceneObject.GetComponent<RectTransform>()!, 0, 0, 300, 50);
        row.SceneObject.AddComponent<Image>();
        var clicks = 0;
        row.OnClick.AddListener(() => clicks++);

        f.Frame(Touch(3, 100, 20, PointerPhase.Began));
        // The touch has moved 6 pixels from y 20, below the threshold of 10. The next frame brings
        // it to 11, which starts the drag and cancels the row's click.
        f.Frame(Touch(3, 100, 26, PointerPhase.Held));
        Assert.DoesNotContain("List begin 3", log);
        f.Frame(Touch(3, 100, 31, PointerPhase.Held));
        Assert.Contains("List begin 3", log);
        Assert.Contains("List drag 3", log);
        f.Frame(Touch(3, 100, 31, PointerPhase.Ended));

        Assert.Equal(0, clicks);
        Assert.Equal(new[] { "List end 3", "List exit 3" }, log.TakeLast(2));
        // Begin and the first drag come straight after each other, in the same frame.
        Assert.Equal(log.IndexOf("List begin 3") + 1, log.IndexOf("List drag 3"));
    }

    /// <summary>
    /// The engine clock is stepped between two complete clicks at the same spot. A pause of 0.2
    /// still counts as a double click and 0.5 starts again at one, so the limit lies between them.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 2)]
    [InlineData(0.5f, 1)]
    public void A_second_click_soon_enough_counts_twice(float pause, int expected)
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var target = Target(f, "A", f.Root, 0, 0, 100, 100, log);
        f.Frame(Mouse(50, 50, PointerPhase.Began));
        f.Frame(Mouse(50, 50, PointerPhase.Ended));
        f.Engine.Step(pause);
        f.Frame(Mouse(50, 50, PointerPhase.Began));
        f.Frame(Mouse(50, 50, PointerPhase.Ended));
        Assert.Equal(expected, target.LastClickCount);
    }

    [Fact]
    public void Hover_moves_exit_and_enter_only_below_the_shared_parent()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var parent = Target(f, "Parent", f.Root, 0, 0, 400, 200, log);
        var pr = parent.SceneObject.GetComponent<RectTransform>()!;
        Target(f, "A", pr, 0, 0, 100, 100, log);
        Target(f, "B", pr, 200, 0, 100, 100, log);

        f.Frame(Mouse(50, 50));
        // Moving from A to B stays inside Parent, so only A exits and B enters. Leaving everything
        // then exits from the inside out, B before Parent.
        f.Frame(Mouse(250, 50));
        f.Frame(Mouse(900, 500));

        Assert.Equal(new[] { "A enter -1", "Parent enter -1", "A exit -1", "B enter -1", "B exit -1", "Parent exit -1" }, log);
    }

    [Fact]
    public void Rays_skip_non_targets_open_canvas_groups_and_masked_parts_and_respect_sort_order()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var bottom = Target(f, "Bottom", f.Root, 0, 0, 500, 500, log);
        var cover = f.Add<Image>("Cover", f.Root, 0, 0, 100, 100);
        cover.RaycastTarget = false;
        var grouped = Target(f, "Grouped", f.Root, 100, 0, 100, 100, log);
        grouped.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var mask = f.Add<RectMask2D>("Mask", f.Root, 200, 0, 100, 100);
        Target(f, "Masked", mask.RectTransform, 0, 0, 300, 100, log);

        var hits = new List<RaycastResult>();
        // Returns the name of the frontmost hit, which RaycastAll puts at index 0. No frame runs
        // in this test, so the canvases are updated by hand to make new objects and sort orders
        // count.
        string TopAt(float x, float y)
        {
            Canvas.ForceUpdateCanvases();
            f.Events.RaycastAll(new PointerEventData(f.Events) { Position = new Vector2(x, y) }, hits);
            return hits.Count == 0 ? "none" : hits[0].GameObject!.Name;
        }

        // Each probe meets one rule: Cover is not a ray target at x 50, Grouped lets rays through
        // at 150, Masked is visible at 250, and at 350 Masked lies outside the mask, which ends at
        // x 300.
        Assert.Equal("Bottom", TopAt(50, 50));
        Assert.Equal("Bottom", TopAt(150, 50));
        Assert.Equal("Masked", TopAt(250, 50));
        Assert.Equal("Bottom", TopAt(350, 50));

        var overlay = new SceneObject("Overlay");
        var canvas = overlay.AddComponent<Canvas>();
        overlay.AddComponent<GraphicRaycaster>();
        // Sort order decides between canvases: with 5 the overlay is hit before Bottom, and with
        // -5 behind it, at the same point.
        canvas.SortingOrder = 5;
        Target(f, "OnTop", canvas.RectTransform, 0, 0, 60, 60, log);
        Assert.Equal("OnTop", TopAt(30, 30));
        canvas.SortingOrder = -5;
        Assert.Equal("Bottom", TopAt(30, 30));
        Assert.False(bottom.IsDestroyed);
    }

    [Fact]
    public void A_mesh_graphic_hit_shape_limits_where_it_is_hit()
    {
        using var f = new UiFixture();
        var sector = f.Add<QuarterFan>("Sector", f.Root, 100, 100, 200, 200);
        var hits = new List<RaycastResult>();
        // The list is shared between calls, so a false result after a true one relies on
        // RaycastAll replacing its contents.
        bool Hit(float x, float y)
        {
            Canvas.ForceUpdateCanvases();
            f.Events.RaycastAll(new PointerEventData(f.Events) { Position = new Vector2(x, y) }, hits);
            return hits.Count > 0;
        }

        // The fan's centre is (200, 200) and its radius 100. The first point is about 11 degrees
        // off the axis and 51 away, so it hits. The second is near 79 degrees, and the third is on
        // the 45-degree edge but 134 away.
        Assert.True(Hit(250, 210));
        Assert.False(Hit(210, 250));
        Assert.False(Hit(295, 295));
        // The 32 segments need 33 rim points, and the centre adds one more.
        Assert.Equal(33 + 1, sector.GetMesh().CurrentVertCount);
    }

    [Fact]
    public void A_selectable_stays_highlighted_and_pressed_while_any_pointer_holds_it()
    {
        using var f = new UiFixture();
        var button = f.Add<Button>("Button", f.Root, 0, 0, 100, 100);
        button.SceneObject.AddComponent<Image>();
        f.Frame(Mouse(50, 50), Touch(0, 40, 40, PointerPhase.Began));
        f.Frame(Mouse(50, 50), Touch(0, 40, 40, PointerPhase.Held), Touch(1, 60, 60, PointerPhase.Began));
        // Touch 0 lets go while touch 1 still holds, so the button must stay pressed. After touch
        // 1 ends, the mouse alone keeps the pointer inside, until it moves away.
        f.Frame(Mouse(50, 50), Touch(0, 40, 40, PointerPhase.Ended), Touch(1, 60, 60, PointerPhase.Held));
        Assert.Equal(Selectable.SelectionState.Pressed, button.CurrentSelectionState);
        f.Frame(Mouse(50, 50), Touch(1, 60, 60, PointerPhase.Ended));
        Assert.True(button.IsPointerInside);
        Assert.False(button.IsPointerDown);
        f.Frame(Mouse(500, 500));
        Assert.False(button.IsPointerInside);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_other_handlers_still_run()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var target = Target(f, "Target", f.Root, 0, 0, 100, 100, log);
        // Sits on the same object as the Recorder and throws on the press, yet the recorder must
        // still get its click on release.
        target.SceneObject.AddComponent<Throwing>();
        using var capture = Log.Capture();
        f.Frame(Touch(1, 50, 50, PointerPhase.Began));
        f.Frame(Touch(1, 50, 50, PointerPhase.Ended));
        Assert.Contains("Target click 1", log);
        Assert.True(capture.Contains(LogLevel.Error, "Throwing"));
    }

    private sealed class Throwing : Component, IPointerDownHandler
    {
        /// <summary>
        /// The message does not contain the word "Throwing", so the logged error has to identify
        /// the handler in some other way, such as by type name or stack trace.
        /// </summary>
        public void OnPointerDown(PointerEventData eventData) => throw new InvalidOperationException("handler fault");
    }

    [Fact]
    public void Scroll_goes_to_the_nearest_scroll_handler_above_the_pointer()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var outer = Target(f, "Outer", f.Root, 0, 0, 300, 300, log);
        // Inner covers the pointer at (20, 20) but has no scroll handler, so the event climbs to
        // Outer.
        f.Add<Image>("Inner", outer.SceneObject.GetComponent<RectTransform>()!, 10, 10, 50, 50);
        f.Frame(Mouse(20, 20, PointerPhase.Hover, scrollY: 1));
        Assert.Contains("Outer scroll -1", log);
    }

    [Fact]
    public void Navigation_moves_between_selectables_and_submit_clicks_the_selected_button()
    {
        using var f = new UiFixture();
        var left = f.Add<Button>("Left", f.Root, 100, 100, 80, 40);
        var right = f.Add<Button>("Right", f.Root, 300, 100, 80, 40);
        var below = f.Add<Button>("Below", f.Root, 100, 0, 80, 40);
        int clicks = 0;
        right.OnClick.AddListener(() => clicks++);
        f.Frame();

        f.Events.SetSelectedGameObject(left.SceneObject);
        f.Input.NavigationAxis = new Vector2(1, 0);
        f.Frame();
        Assert.Same(right.SceneObject, f.Events.CurrentSelectedGameObject);
        // The axis is still held here, and the selection must stay on Right.
        f.Frame();
        Assert.Same(right.SceneObject, f.Events.CurrentSelectedGameObject);
        // The axis is released first so that this frame tests the submit alone.
        f.Input.NavigationAxis = Vector2.Zero;
        f.Input.SubmitPressed = true;
        f.Frame();
        Assert.Equal(1, clicks);

        f.Events.SetSelectedGameObject(left.SceneObject);
        f.Input.NavigationAxis = new Vector2(0, -1);
        f.Frame();
        Assert.Same(below.SceneObject, f.Events.CurrentSelectedGameObject);
        // Disabling the selected button clears the selection at once, without a frame.
        below.Interactable = false;
        Assert.Null(f.Events.CurrentSelectedGameObject);
    }
}

/// <summary>A 90-degree fan pointing right, hit only inside the fan.</summary>
internal sealed class QuarterFan : MeshGraphic
{
    protected override void BuildMesh(UiMesh mesh, Rect rect) =>
        AddFan(mesh, rect.Center, MathF.Min(rect.Width, rect.Height) / 2, -45, 45, 32);

    /// <summary>
    /// Uses the same centre, radius and angle limits as BuildMesh, so change both together or the
    /// hit area will no longer match the drawn shape. The rim and the 45-degree edges count as
    /// hits, and so does the exact centre, where Atan2(0, 0) gives 0.
    /// </summary>
    protected override bool HitTest(Vector2 p)
    {
        var r = RectTransform.Rect;
        var d = p - r.Center;
        float angle = MathF.Atan2(d.Y, d.X) * GameMath.Rad2Deg;
        return d.Length() <= MathF.Min(r.Width, r.Height) / 2 && MathF.Abs(angle) <= 45;
    }
}
