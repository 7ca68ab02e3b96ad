/*
 * Builds a screen of UI widgets together with the list of what a screenshot of it must show. Build
 * creates the canvas and places each widget through Panel, Box and Label, which take canvas units
 * from the parent's bottom-left corner. Checks and TextAreas hold points and areas worked out by
 * hand from those positions, so moving or recolouring a widget means changing its entries too. The
 * immediate-mode box is the exception, as it is placed in window pixels from the top left and
 * ignores the canvas scale.
 */
using System.Numerics;
using Korvane.Platform.UI;

namespace Korvane.Platform.Raylib.Tests.UI;

/// <summary>
/// A screen that uses every widget, with flat colours at known places so a screenshot can be checked by pixels.
/// It is laid out on a 640 x 480 canvas drawn at <see cref="Scale"/> (so it fills the window's height); positions
/// are canvas units from the bottom-left and <see cref="Checks"/> lists what each probe must show.
/// </summary>
internal static class SampleScreen
{
    public const int Width = 640;
    public const int Height = 480;
    /// <summary>
    /// At this scale the canvas covers 480 x 360 window pixels. Canvas point (100, 400) lies 75
    /// pixels from the left and 300 from the bottom, which is 60 from the top.
    /// </summary>
    public const float Scale = 0.75f;

    /// <summary>Where the immediate-mode box is drawn: window pixels from the top-left.</summary>
    public static readonly Rect ImmediateBoxRect = new(440, 300, 30, 30);

    public static readonly Color Background = new(0.1f, 0.1f, 0.12f);
    public static readonly Color Red = new(0.9f, 0.1f, 0.1f);
    public static readonly Color Green = new(0.1f, 0.8f, 0.2f);
    public static readonly Color Blue = new(0.15f, 0.3f, 0.9f);
    public static readonly Color Yellow = new(0.95f, 0.85f, 0.1f);
    public static readonly Color Magenta = new(0.85f, 0.1f, 0.8f);
    public static readonly Color Cyan = new(0.1f, 0.8f, 0.85f);
    public static readonly Color Orange = new(1f, 0.5f, 0f);

    /// <summary>A probe: a point in canvas units (bottom-left origin), the colour expected there and what it shows.</summary>
    public readonly record struct Check(Vector2 Point, Color Expected, string What);

    /// <summary>
    /// Each point keeps some distance from edges, where smoothing could mix colours. The image, for
    /// instance, spans 20 to 80 by 420 to 470 and is probed at (50, 450).
    /// </summary>
    public static IReadOnlyList<Check> Checks { get; } = new Check[]
    {
        new(new(10, 10), Background, "background panel"),
        new(new(50, 450), Red, "image"),
        new(new(102, 402), Color.Black, "sliced image border"),
        new(new(130, 430), Color.White, "sliced image centre"),
        new(new(175, 405), Green, "radial fill, filled quarter"),
        new(new(205, 435), Background, "radial fill, empty part"),
        new(new(235, 435), Red, "raw image, top-left texel"),
        new(new(265, 435), Green, "raw image, top-right texel"),
        new(new(235, 405), Blue, "raw image, bottom-left texel"),
        new(new(265, 405), Color.White, "raw image, bottom-right texel"),
        new(new(265, 365), Blue, "button background"),
        new(new(415, 420), Color.Black, "toggle check mark"),
        new(new(426, 426), Color.White, "toggle background"),
        new(new(40, 340), Yellow, "slider fill (value 0.5)"),
        new(new(180, 340), Color.Gray, "slider track past the value"),
        new(new(30, 270), Red, "horizontal layout, first box"),
        new(new(80, 270), Green, "horizontal layout, second box"),
        new(new(130, 270), Blue, "horizontal layout, third box"),
        new(new(30, 225), Magenta, "grid, first cell"),
        new(new(65, 225), Cyan, "grid, second cell"),
        new(new(30, 190), Cyan, "grid, fourth cell"),
        new(new(350, 300), Magenta, "scroll list row inside the viewport"),
        new(new(350, 355), Background, "scroll list row masked above the viewport"),
        new(new(520, 300), new Color(0.55f, 0.55f, 0.56f), "canvas group at alpha 0.5 over the background"),
        new(new(520, 215), Orange, "mesh graphic fan"),
        new(new(520, 185), Background, "mesh graphic outside its fan"),
        new(new(555, 215), Background, "fan part outside its mask"),
    };

    /// <summary>Areas where text is drawn: each must hold pixels of its colour (anti-aliased glyphs).</summary>
    public static IReadOnlyList<(Rect Area, Color Ink, string What)> TextAreas { get; } = new (Rect, Color, string)[]
    {
        (new Rect(20, 110, 130, 30), Red, "rich text colour span"),
        (new Rect(262, 362, 96, 36), Color.White, "button label"),
        (new Rect(20, 60, 200, 30), Color.White, "drop-down caption"),
        (new Rect(240, 60, 200, 30), Yellow, "input field text"),
    };

    public static void Build(Engine engine)
    {
        // The engine is entered for the whole method, as the scene objects below are created
        // without being handed an engine.
        using var scope = engine.Enter();
        UiSystem.Of(engine);
        var canvasObject = new SceneObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>().ScaleFactor = Scale;
        canvasObject.AddComponent<GraphicRaycaster>();
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<PointerInputModule>();
        var root = canvas.RectTransform;

        var background = Box("Background", root, 0, 0, Width, Height, Background);
        // The panel covers the entire canvas, so it is kept out of pointer hits.
        background.RaycastTarget = false;

        Box("Image", root, 20, 420, 60, 50, Red);

        var sliced = Box("Sliced", root, 100, 400, 60, 60, Color.White);
        // Borders of 6 on each side of a 16 pixel sprite leave a 4 x 4 centre to stretch. The
        // border keeps its width, so the probe 2 units inside the corner is black and the one in
        // the middle white.
        sliced.Sprite = new Sprite(BorderTexture(), new Rect(0, 0, 16, 16), new Vector4(6, 6, 6, 6));
        sliced.Type = Image.ImageType.Sliced;

        var radial = Box("Radial", root, 170, 400, 40, 40, Green);
        radial.Type = Image.ImageType.Filled;
        radial.Method = Image.FillMethod.Radial360;
        // A quarter turn from the bottom fills the lower left part of the square from (170, 400)
        // to (210, 440): the probe at (175, 405) is green, and the one at (205, 435) shows the
        // background.
        radial.FillOrigin = (int)Image.Origin360.Bottom;
        radial.FillAmount = 0.25f;

        var raw = Panel("Raw", root, 220, 390, 60, 60).SceneObject.AddComponent<RawImage>();
        // The 2 x 2 texture is stretched over 60 units, so each texel covers 30 and the probes sit
        // in the middle of each.
        raw.Texture = QuadrantTexture();

        var button = Panel("Button", root, 260, 360, 100, 40).SceneObject.AddComponent<Button>();
        var buttonImage = button.SceneObject.AddComponent<Image>();
        buttonImage.Color = Blue;
        button.TargetGraphic = buttonImage;
        Label("Label", button.RectTransform, "Play", 24, Color.White, TextAnchor.MiddleCenter);

        var toggle = Panel("Toggle", root, 400, 400, 30, 30).SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = toggle.SceneObject.AddComponent<Image>();
        // Centred with a margin of 8, the mark spans 408 to 422 both ways. The probe at (415, 420)
        // hits it, while (426, 426) hits the white toggle around it.
        toggle.Graphic = Box("Checkmark", toggle.RectTransform, 8, 8, 14, 14, Color.Black);
        // Without a transition the mark is shown at once, so the screenshot doesn't depend on how
        // far a fade has come.
        toggle.TransitionEffect = Toggle.ToggleTransition.None;
        toggle.IsOn = true;

        var slider = Panel("Slider", root, 20, 330, 200, 20).SceneObject.AddComponent<Slider>();
        slider.TargetGraphic = Box("Track", slider.RectTransform, 0, 0, 200, 20, Color.Gray);
        var fillArea = Panel("Fill Area", slider.RectTransform, 0, 0, 200, 20);
        // The size of zero is only a start: the slider stretches the fill by its value. At 0.5 it
        // reaches from 20 to 120, so x 40 is yellow and x 180 still shows the track.
        var fill = Box("Fill", fillArea, 0, 0, 0, 0, Yellow);
        slider.FillRect = fill.RectTransform;
        slider.Value = 0.5f;

        var row = Panel("Row", root, 20, 250, 150, 40);
        var h = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        // Two gaps of 5 leave 140 of the 150 units, about 46.7 for each cell. The cells start near
        // 20, 71.7 and 123.3, and the probes at 30, 80 and 130 fall into one each.
        h.Spacing = 5;
        foreach (var c in new[] { Red, Green, Blue })
            Box("Cell", row, 0, 0, 10, 10, c).SceneObject.AddComponent<LayoutElement>().FlexibleWidth = 1;

        var gridPanel = Panel("Grid", root, 20, 170, 105, 70);
        var grid = gridPanel.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(30, 30);
        grid.Spacing = new Vector2(5, 5);
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        // Three columns of 30 with two gaps of 5 need 100 of the 105 units. Cell 3 therefore opens
        // the second row, at y 175 to 205, and is cyan because its index is odd.
        grid.ConstraintCount = 3;
        for (int i = 0; i < 6; i++) Box($"Cell {i}", gridPanel, 0, 0, 1, 1, i % 2 == 0 ? Magenta : Cyan);

        var view = Panel("Scroll View", root, 240, 200, 200, 140);
        view.SceneObject.AddComponent<Image>().Color = Background;
        view.SceneObject.AddComponent<RectMask2D>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Movement = ScrollRect.MovementType.Clamped;
        // The height starts at zero and is set by the size fitter from the rows: 20 rows of 20
        // make 400. Anchors and pivot at the top edge make the content grow downwards from the top
        // of the view.
        var content = Panel("Content", view, 0, 0, 200, 0);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        content.SceneObject.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Content = content;
        for (int i = 0; i < 20; i++)
            Box($"Row {i}", content, 0, 0, 1, 1, i % 2 == 0 ? Magenta : Cyan).SceneObject.AddComponent<LayoutElement>().PreferredHeight = 20;
        // The scroll position is a fraction of the overflow, which is unknown until the content
        // has its height. Setting it before this rebuild would work on an empty content.
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        // The overflow is 400 - 140 = 260, so half of it hides 130 units above the view. The probe
        // at y 300 is 40 below the view's top at 340, which is 170 into the content and thus in
        // row 8, a magenta one.
        scroll.VerticalNormalizedPosition = 0.5f;

        var faded = Panel("Faded", root, 480, 260, 80, 80);
        // Half white over the background gives (1 + 0.1) / 2 = 0.55 for red and green and (1 +
        // 0.12) / 2 = 0.56 for blue, the colour that Checks expects.
        faded.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        Box("White", faded, 0, 0, 80, 80, Color.White);

        var maskImage = Box("Mask", root, 470, 120, 80, 120, Background);
        // The mask only clips and isn't drawn itself. It ends at x 550 while the fan's panel
        // reaches 560, so the probe at (555, 215), inside the fan's radius of 40 around (520,
        // 200), must show the background.
        maskImage.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var fan = Panel("Fan", maskImage.RectTransform, 10, 40, 80, 80).SceneObject.AddComponent<Fan>();
        fan.Color = Orange;

        // E61A1A is Red in bytes: 0.9 x 255 is about 230 (E6) and 0.1 x 255 about 26 (1A). The
        // text check looks for that ink, so the two must change together.
        var rich = Label("Rich", root, "<color=#E61A1A><b>red</b></color> and <size=12>small</size>", 24, Color.White, TextAnchor.MiddleLeft);
        // Label stretches the text over its parent, here the entire canvas; this replaces that
        // with a fixed rectangle.
        SetRect(rich.RectTransform, 20, 110, 300, 30);

        var dropdown = Panel("Dropdown", root, 20, 60, 200, 30).SceneObject.AddComponent<Dropdown>();
        dropdown.SceneObject.AddComponent<Image>().Color = new Color(0.25f, 0.25f, 0.3f);
        dropdown.CaptionText = Label("Caption", dropdown.RectTransform, "", 20, Color.White, TextAnchor.MiddleLeft);
        dropdown.AddOptions(new[] { "Low", "Medium", "High" });
        // The value is an index into the options, so they are added first; 1 makes the caption
        // read Medium.
        dropdown.Value = 1;

        var field = Panel("Input", root, 240, 60, 200, 30).SceneObject.AddComponent<InputField>();
        field.SceneObject.AddComponent<Image>().Color = new Color(0.2f, 0.2f, 0.2f);
        field.TextComponent = Label("Text", field.RectTransform, "", 20, Yellow, TextAnchor.MiddleLeft);
        // The text set next has 10 characters and fits the limit.
        field.CharacterLimit = 16;
        field.Text = "Player One";

        new SceneObject("Overlay").AddComponent<ImmediateBox>();
    }

    private static Texture2D BorderTexture()
    {
        // Point filtering keeps the step from black to white sharp when the sprite is enlarged.
        // Only the pixels from 6 to 9 both ways stay white, which matches the sprite's borders of
        // 6.
        var t = new Texture2D(16, 16, new Color32(255, 255, 255, 255)) { Name = "Border", FilterMode = FilterMode.Point };
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
                if (x < 6 || y < 6 || x >= 10 || y >= 10) t.SetPixel(x, y, new Color32(0, 0, 0, 255));
        t.Apply();
        return t;
    }

    private static Texture2D QuadrantTexture()
    {
        var t = new Texture2D(2, 2) { Name = "Quadrants", FilterMode = FilterMode.Point };
        // Row 0 ends up at the top of the raw image, as the probes expect red and green above blue
        // and white.
        t.SetPixel(0, 0, Red);
        t.SetPixel(1, 0, Green);
        t.SetPixel(0, 1, Blue);
        t.SetPixel(1, 1, Color.White);
        t.Apply();
        return t;
    }

    private static RectTransform Panel(string name, RectTransform parent, float x, float y, float w, float h)
    {
        var o = new SceneObject(name);
        var rt = o.AddComponent<RectTransform>();
        // The parent is set without keeping the world pose, so the rectangle is then placed purely
        // in the parent's space, whatever the canvas scale.
        o.Transform.SetParent(parent.Transform, false);
        SetRect(rt, x, y, w, h);
        return rt;
    }

    private static void SetRect(RectTransform rt, float x, float y, float w, float h)
    {
        // With both anchors and the pivot in the bottom-left corner, the position is the plain
        // offset from the parent's corner and SizeDelta is the actual size. Under stretched
        // anchors it would be added to the parent's size.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
    }

    private static Image Box(string name, RectTransform parent, float x, float y, float w, float h, Color color)
    {
        var image = Panel(name, parent, x, y, w, h).SceneObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    private static Text Label(string name, RectTransform parent, string value, int size, Color color, TextAnchor alignment)
    {
        var o = new SceneObject(name);
        var rt = o.AddComponent<RectTransform>();
        o.Transform.SetParent(parent.Transform, false);
        // Anchors from zero to one with no extra size make the text fill its parent and follow its
        // size.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        var text = o.AddComponent<Text>();
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        // Text lies on top of buttons and fields; as a pointer target it would be hit in their
        // place.
        text.RaycastTarget = false;
        text.Value = value;
        return text;
    }

    /// <summary>A fan over the top half of its rectangle, hit only inside it.</summary>
    private sealed class Fan : MeshGraphic
    {
        /// <summary>
        /// The radius is half the shorter side, 40 for the 80 x 80 panel, and 0 to 180 degrees
        /// covers only the upper half. The probe at (520, 185), below the centre at y 200,
        /// therefore finds no fan.
        /// </summary>
        protected override void BuildMesh(UiMesh mesh, Rect rect) =>
            AddFan(mesh, rect.Center, MathF.Min(rect.Width, rect.Height) / 2, 0, 180, 24);

        protected override bool HitTest(Vector2 p) => p.Y >= RectTransform.Rect.Center.Y;
    }

    /// <summary>Immediate-mode drawing in window pixels (origin top-left): a white box.</summary>
    private sealed class ImmediateBox : Component
    {
        private readonly GuiStyle _style = new() { BackgroundColor = Color.White };

        /// <summary>
        /// In canvas units the box lies at about x 587 to 627 and y 40 to 80, to the right of the
        /// input field, so it covers none of the probes.
        /// </summary>
        protected override void OnImmediateDraw() => ImmediateGui.Box(ImmediateBoxRect, "", _style);
    }
}
