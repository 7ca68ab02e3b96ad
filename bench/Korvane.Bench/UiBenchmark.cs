/*
 * Measures the interface's processor cost per frame without a window. Run builds the screen
 * through BuildScreen, then in each frame moves the scroll position and the pointer, steps the
 * engine and renders the draw list to NullSurface, which counts calls and draws nothing. The
 * frames run in two passes, and the times and bytes printed come from the second. Hover supplies
 * the pointer, and its Position is rewritten before every step.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Bench;

/// <summary>
/// A menu-like screen of about 2,000 widgets (tiles, toggles, sliders and a scroll list of 500 rows) scrolled and
/// hovered every frame, headless: the interface's frame-start, layout and draw work, and what it allocates.
/// </summary>
public sealed class UiBenchmark : IBenchmark
{
    public string Name => "ui";
    public string Description => "2,000-widget screen with a 500-row scrolling list: events, layout and draw ms per frame, bytes per frame";

    private sealed class NullSurface : IDrawSurface
    {
        /// <summary>
        /// Never reset, so it adds up over both passes; the report divides by twice the frame count
        /// for that reason.
        /// </summary>
        public int Calls;
        public int Width => 1920;
        public int Height => 1080;
        public void FillRect(Rect rect, Color color) => Calls++;
        public void FillRect(Rect rect, Color topLeft, Color topRight, Color bottomRight, Color bottomLeft) => Calls++;
        public void DrawRectOutline(Rect rect, float thickness, Color color) => Calls++;
        public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Calls++;
        public void DrawTexture(Texture texture, Rect destination, Rect uv, Color tint) => Calls++;
        public void DrawTriangles(ReadOnlySpan<Vertex2D> vertices, Texture? texture = null) => Calls++;
        public void DrawText(Font font, ReadOnlySpan<char> text, Vector2 position, float size, Color color, float spacing = 0) => Calls++;
        public void PushClip(Rect rect) => Calls++;
        public void PopClip() => Calls++;
        public void PushTarget(RenderTexture target, Color? clear = null) => Calls++;
        public void PopTarget() => Calls++;
    }

    /// <summary>
    /// One mouse pointer that hovers and never presses, with no keys, typing or navigation, so
    /// hovering is the sole input the interface has to handle.
    /// </summary>
    private sealed class Hover : IUiInput
    {
        public Vector2 Position;
        public int PointerCount => 1;
        public PointerSample GetPointer(int index) => PointerSample.Mouse(PointerEventData.InputButton.Left, Position, PointerPhase.Hover);
        public Vector2 NavigationAxis => Vector2.Zero;
        public bool SubmitPressed => false;
        public bool CancelPressed => false;
        public int TypedCharacterCount => 0;
        public char GetTypedCharacter(int index) => '\0';
        public bool KeyPressed(UiKey key) => false;
    }

    public void Run(string[] args)
    {
        int rows = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 500;
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 600;
        const float dt = 1f / 60f;

        using var engine = new Engine(new EngineOptions { Seed = 1 });
        // Matches the surface's size and the canvas's reference resolution.
        DisplayState.Current.SetHeadlessSize(1920, 1080);
        var ui = engine.AddSystem(new UiSystem());
        var input = new Hover();
        ui.Input = input;
        var (scroll, widgets) = BuildScreen(rows);
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<PointerInputModule>();
        var surface = new NullSurface();
        var renderer = new UiSurfaceRenderer();

        double events = 0, layout = 0, draw = 0, step = 0;
        long bytes = 0;
        int commands = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            // The warm-up pass runs the same frames, so the draw list's buffers have reached their largest size.
            int n = frames;
            // Clears the warm-up's sums, leaving the second pass's in the report.
            events = layout = draw = step = 0;
            // Counts allocations made on this thread; work done on other threads would not show.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)n;
                // Swings between 0 and 1 three times per pass: at t = 1/12 the sine is 1 and the
                // position 1, at t = 1/4 it is -1 and the position 0.
                scroll.VerticalNormalizedPosition = 0.5f + 0.5f * MathF.Sin(t * MathF.Tau * 3);
                // A circle of radius 200, so x stays in 1200 to 1600 and y in 100 to 500, inside
                // the scroll view's rectangle. The pointer therefore keeps meeting rows that move
                // beneath it.
                input.Position = new Vector2(1400 + 200 * MathF.Cos(t * 20), 300 + 200 * MathF.Sin(t * 20));
                long s0 = Stopwatch.GetTimestamp();
                engine.Step(dt);
                step += Stopwatch.GetElapsedTime(s0).TotalMilliseconds;
                // Drawing is timed apart from the step, because the draw list is built and
                // rendered here and not by engine.Step.
                long d0 = Stopwatch.GetTimestamp();
                var list = ui.BuildDrawList();
                renderer.Render(list, surface);
                draw += Stopwatch.GetElapsedTime(d0).TotalMilliseconds;
                // Overwritten each frame, so the report shows the last frame's count, not an
                // average.
                commands = list.CommandCount;
                // Read after each step, since the interface keeps the figures of its latest frame;
                // the sums are divided by the frame count when printed.
                events += ui.LastEventsMs;
                layout += ui.LastLayoutMs;
            }
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Console.WriteLine($"widgets (graphics)  {widgets}");
        Console.WriteLine($"list rows           {rows}");
        Console.WriteLine($"frames              {frames}");
        Console.WriteLine($"events ms/frame     {events / frames:F3}   (tree walk, raycast, hover)");
        Console.WriteLine($"layout ms/frame     {layout / frames:F3}   (late stage: tree walk, layout, tints)");
        Console.WriteLine($"draw ms/frame       {draw / frames:F3}   (draw list and surface calls)");
        Console.WriteLine($"engine step ms      {step / frames:F3}");
        Console.WriteLine($"draw commands       {commands}");
        Console.WriteLine($"surface calls/frame {surface.Calls / (2.0 * frames):F0}");
        Console.WriteLine($"bytes per frame     {(double)bytes / frames:F1}");
    }

    /// <summary>
    /// Returns the scroll view for Run to move, and the number of images and texts. With 500 rows
    /// that is 350 for tiles, 120 for toggles, 30 for sliders, 1,500 for rows and 1 for the scroll
    /// view: 2,001.
    /// </summary>
    private static (ScrollRect Scroll, int Widgets) BuildScreen(int rows)
    {
        var canvasObject = new SceneObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        scaler.MatchWidthOrHeight = 0.5f;
        canvasObject.AddComponent<GraphicRaycaster>();
        var root = canvas.RectTransform;
        int widgets = 0;

        var tiles = Panel("Tiles", root, 20, 20, 1100, 1040);
        var grid = tiles.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 60);
        grid.Spacing = new Vector2(8, 8);
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        // Ten cells of 100 with nine gaps of 8 take 1,072 of the panel's 1,100 width; 175 tiles
        // make 17 full rows and one of five.
        grid.ConstraintCount = 10;
        for (int i = 0; i < 175; i++)
        {
            var tile = Panel($"Tile {i}", tiles, 0, 0, 100, 60);
            tile.SceneObject.AddComponent<Image>().Color = new Color(0.2f, 0.25f, 0.3f);
            tile.SceneObject.AddComponent<Button>();
            Label($"Tile {i}", tile, "Item " + i, 16);
            // The tile's image and its label; the button draws nothing of its own and is not
            // counted.
            widgets += 2;
        }
        var toggles = Panel("Toggles", root, 20, 20, 1100, 40);
        toggles.SceneObject.AddComponent<HorizontalLayoutGroup>().Spacing = 4;
        var group = toggles.SceneObject.AddComponent<ToggleGroup>();
        for (int i = 0; i < 40; i++)
        {
            var t = Panel($"Toggle {i}", toggles, 0, 0, 24, 40);
            t.SceneObject.AddComponent<Image>();
            var toggle = t.SceneObject.AddComponent<Toggle>();
            var check = Panel("Check", t, 4, 4, 16, 16);
            toggle.Graphic = check.SceneObject.AddComponent<Image>();
            toggle.Group = group;
            Label("Label", t, i.ToString(CultureInfo.InvariantCulture), 14);
            widgets += 3;
        }
        for (int i = 0; i < 10; i++)
        {
            var s = Panel($"Slider {i}", root, 20 + 110 * i, 1000, 100, 20);
            s.SceneObject.AddComponent<Image>();
            var slider = s.SceneObject.AddComponent<Slider>();
            var fill = Panel("Fill", s, 0, 0, 0, 0);
            fill.SceneObject.AddComponent<Image>().Color = Color.Yellow;
            slider.FillRect = fill;
            var handle = Panel("Handle", s, 0, 0, 12, 20);
            handle.SceneObject.AddComponent<Image>();
            slider.HandleRect = handle;
            // Values run from 0 to 0.9, so the ten sliders differ. The fill and handle are
            // assigned first.
            slider.Value = i / 10f;
            widgets += 3;
        }

        var view = Panel("Scroll View", root, 1160, 20, 740, 1040);
        view.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.5f);
        view.SceneObject.AddComponent<RectMask2D>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = Panel("Content", view, 0, 0, 740, 0);
        // Replaces the corner anchors set by Panel: the content spans the view's width and hangs
        // from its top edge, so it grows downwards as rows are added.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var column = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 2;
        column.ChildForceExpandHeight = false;
        // The content's height follows its rows. 500 rows of 40 with 499 gaps of 2 come to 20,998,
        // about twenty times the view's 1,040, so there is always something to scroll.
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Content = content;
        for (int i = 0; i < rows; i++)
        {
            var row = Panel($"Row {i}", content, 0, 0, 740, 40);
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 40;
            row.SceneObject.AddComponent<Image>().Color = i % 2 == 0 ? new Color(0.15f, 0.15f, 0.18f) : new Color(0.2f, 0.2f, 0.24f);
            row.SceneObject.AddComponent<Button>();
            Label("Name", row, $"<b>Player {i}</b>", 18);
            // Spreads the scores without a random source, so each run shows the same text: row 30
            // gives 1110 % 1000 = 110.
            var score = Label("Score", row, (i * 37 % 1000).ToString(CultureInfo.InvariantCulture), 18);
            score.Alignment = TextAnchor.MiddleRight;
            widgets += 3;
        }
        // The extra one is the scroll view's background image.
        return (scroll, widgets + 1);
    }

    /// <summary>
    /// Anchors and pivot all sit at the parent's zero corner, so x and y are plain offsets from it.
    /// Parents that carry a layout group arrange their children themselves.
    /// </summary>
    private static RectTransform Panel(string name, RectTransform parent, float x, float y, float w, float h)
    {
        var o = new SceneObject(name);
        var rt = o.AddComponent<RectTransform>();
        o.Transform.SetParent(parent.Transform, false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    /// <summary>
    /// Stretches the text over its parent, 16 units narrower: a tile 100 wide leaves 84. The text
    /// is returned so that a caller can change it, as the score column does with its alignment.
    /// </summary>
    private static Text Label(string name, RectTransform parent, string value, int size)
    {
        var o = new SceneObject(name + " Label");
        var rt = o.AddComponent<RectTransform>();
        o.Transform.SetParent(parent.Transform, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = new Vector2(-16, 0);
        var text = o.AddComponent<Text>();
        text.FontSize = size;
        text.Alignment = TextAnchor.MiddleLeft;
        // Keeps the label out of pointer hits, so the hover lands on the image behind it.
        text.RaycastTarget = false;
        text.Value = value;
        return text;
    }
}
