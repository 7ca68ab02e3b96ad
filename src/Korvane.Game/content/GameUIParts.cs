/*
 * Creates the interface widgets as child nodes, adds their components and returns the one the
 * caller goes on to configure. Node and At make bare rectangles, Box and Label put a graphic on
 * them, and the larger widgets combine these. No state is kept besides the shared colours, so the
 * order of calls matters only in that a parent must exist first. Node names such as "Label",
 * "Check" and "Row" are part of the contract, because callers find children by path.
 */
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Content;

/// <summary>The widgets the in-match interface scene is built from in code: panels, labels, buttons, toggles,
/// sliders, scroll lists and the roster's row templates, in one look.</summary>
internal static class GameUIParts
{
    public static readonly Color Panel = new(0.06f, 0.07f, 0.09f, 1f);
    /// <summary>
    /// Partly transparent, so the match stays visible behind a full-screen panel.
    /// </summary>
    public static readonly Color Dim = new(0.01f, 0.02f, 0.03f, 0.78f);
    public static readonly Color Control = new(0.17f, 0.19f, 0.23f, 1f);
    public static readonly Color Accent = new(0.95f, 0.62f, 0.12f, 1f);
    /// <summary>
    /// The colour of the team called Alpha, not an opacity; tints are made from its R, G and B with
    /// another fourth value.
    /// </summary>
    public static readonly Color Alpha = new(0f, 0.72f, 0.9f, 1f);
    public static readonly Color Bravo = new(1f, 0.4f, 0f, 1f);
    public static readonly Color Muted = new(0.7f, 0.72f, 0.76f, 1f);

    /// <summary>
    /// Sets no anchors or size itself. Callers that need a fixed size use At, and those that need
    /// fractions of the parent chain Span.
    /// </summary>
    public static RectTransform Node(Transform parent, string name) => UiBuilder.Child(parent, name);

    public static RectTransform At(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        UiBuilder.Child(parent, name).Place(anchor, position, size);

    /// <summary>A filled box; it takes the pointer only when <paramref name="blocks"/>.</summary>
    public static Image Box(RectTransform rect, Color color, bool blocks = false)
    {
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = color;
        // Off unless asked for, so decorative boxes do not swallow clicks meant for the control
        // beneath them.
        image.RaycastTarget = blocks;
        return image;
    }

    public static Text Label(Transform parent, string name, string value, int size, TextAnchor alignment = TextAnchor.MiddleCenter,
        bool bold = false)
    {
        var text = UiBuilder.Child(parent, name).SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = alignment;
        // Text lets the pointer through, so a press on a caption reaches the button or toggle
        // behind it.
        text.RaycastTarget = false;
        // Markup is shown as typed, which matters for labels that carry player names or chat.
        text.SupportRichText = false;
        if (bold)
            text.FontStyle = FontStyle.Bold;
        return text;
    }

    public static Text LabelAt(Transform parent, string name, string value, Vector2 anchor, Vector2 position, Vector2 size, int fontSize,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        Text text = Label(parent, name, value, fontSize, alignment, bold);
        // Label creates the text without a place of its own, so the rectangle is set afterwards;
        // size is that rectangle and fontSize the height of the letters.
        text.RectTransform.Place(anchor, position, size);
        return text;
    }

    public static Button Button(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        RectTransform rect = At(parent, name, anchor, position, size);
        // The face must take the pointer, since the button is pressed through this graphic; a null
        // colour falls back to Control.
        Image image = Box(rect, color ?? Control, blocks: true);
        var button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        // The caption's node name is relied on elsewhere: the team cards find "Label" to restyle
        // it.
        Label(rect.Transform, "Label", label, 16, bold: true);
        return button;
    }

    /// <summary>A toggle drawn as a button whose accent bar shows while it is on.</summary>
    public static Toggle TabToggle(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, ToggleGroup? group)
    {
        RectTransform rect = At(parent, name, anchor, position, size);
        Image image = Box(rect, Control, blocks: true);
        var toggle = rect.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = image;
        RectTransform bar = UiBuilder.Child(rect.Transform, "Check");
        // Both anchors lie on the bottom edge and the offsets run from 0 to 4, which gives a strip
        // 4 units high across the full width.
        bar.AnchorMin = Vector2.Zero;
        bar.AnchorMax = new Vector2(1f, 0f);
        bar.OffsetMin = Vector2.Zero;
        bar.OffsetMax = new Vector2(0f, 4f);
        // As the toggle's Graphic, the bar is shown and hidden by the toggle itself; no other code
        // has to switch it.
        toggle.Graphic = Box(bar, Accent);
        toggle.TransitionEffect = Korvane.Platform.UI.Toggle.ToggleTransition.None;
        Label(rect.Transform, "Label", label, 15, bold: true);
        // Without a group the toggle switches on its own; with one, turning it on turns the others
        // in the group off.
        if (group != null)
            toggle.Group = group;
        return toggle;
    }

    /// <summary>A square check box.</summary>
    public static Toggle Check(Transform parent, string name, Vector2 anchor, Vector2 position)
    {
        RectTransform rect = At(parent, name, anchor, position, new Vector2(30f, 30f));
        Image image = Box(rect, Control, blocks: true);
        var toggle = rect.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = image;
        // An inset of 6 on each side of the 30-unit box leaves a mark 18 units square.
        toggle.Graphic = Box(UiBuilder.Child(rect.Transform, "Check").Stretch(6f, 6f, 6f, 6f), Accent);
        toggle.TransitionEffect = Korvane.Platform.UI.Toggle.ToggleTransition.None;
        return toggle;
    }

    public static Slider Slider(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        RectTransform rect = At(parent, name, anchor, position, size);
        Box(rect, Control, blocks: true);
        // The fill area has no inset, so a full slider covers the whole track. There is no handle;
        // the fill alone shows the value.
        RectTransform area = UiBuilder.Child(rect.Transform, "Fill Area").Stretch(0f, 0f, 0f, 0f);
        RectTransform fill = UiBuilder.Child(area.Transform, "Fill");
        Box(fill, Accent);
        var slider = rect.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        return slider;
    }

    /// <summary>A vertical scroll list: the viewport masks, the content grows with its rows from the top.</summary>
    public static ScrollRect Scroll(RectTransform rect, out RectTransform content, float spacing = 2f)
    {
        var scroll = rect.SceneObject.AddComponent<ScrollRect>();
        RectTransform viewport = UiBuilder.Child(rect.Transform, "Viewport");
        viewport.SceneObject.AddComponent<RectMask2D>();
        // The backdrop takes the pointer, so a drag that starts in a gap between rows still
        // scrolls the list.
        Box(viewport, new Color(0f, 0f, 0f, 0.25f), blocks: true);
        content = UiBuilder.Child(viewport.Transform, "Content");
        // Anchors and pivot sit on the top edge, so the first row stays in place and added rows
        // extend the content downwards.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.OffsetMin = Vector2.Zero;
        content.OffsetMax = Vector2.Zero;
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = spacing;
        layout.Padding = new RectOffset(6f, 6f, 4f, 4f);
        layout.ChildControlHeight = true;
        layout.ChildControlWidth = true;
        layout.ChildForceExpandHeight = false;
        // Height follows the rows' preferred heights while width stays with the anchors. Without
        // the fitter the content would keep its zero height and there would be nothing to scroll.
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Movement = ScrollRect.MovementType.Clamped;
        return scroll;
    }

    /// <summary>A list whose rows stack from the top at a fixed height.</summary>
    public static void Stack(RectTransform list, float spacing = 2f)
    {
        // Unlike Scroll, this adds no mask or fitter, so the caller's rectangle has to be tall
        // enough: n rows of 24 with spacing 2 need 26n - 2 units.
        var layout = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = spacing;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        layout.ChildControlHeight = true;
        layout.ChildControlWidth = true;
        layout.ChildForceExpandHeight = false;
    }

    /// <summary>The first row object of a player list: rank, name, kills, deaths, score and ping, with the crown and the
    /// local player's highlight; the roster grows the list from it. <paramref name="compact"/> shows rank and name only.</summary>
    public static void RosterRow(Transform list, bool compact, bool clickable = false)
    {
        RectTransform row = UiBuilder.Child(list, "Row");
        // The lists control child height and do not expand it, so this preferred height is what
        // fixes the row at 24.
        row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 24f;
        if (clickable)
        {
            // A clear face catches the click anywhere on the row and opens its menu.
            Box(row, new Color(0f, 0f, 0f, 0f), blocks: true);
            row.SceneObject.AddComponent<Button>();
        }
        // Created before the cells, so it is drawn beneath their text.
        RectTransform highlight = UiBuilder.Child(row.Transform, "LocalPlayerHighlight");
        Box(highlight, new Color(1f, 1f, 1f, 0.1f));
        RectTransform crown = At(row.Transform, "Crown", new Vector2(0f, 0.5f), new Vector2(2f, 0f), new Vector2(4f, 18f));
        Box(crown, Accent);
        Text Cell(string name, float x, float width, TextAnchor align)
        {
            Text t = Label(row.Transform, name, string.Empty, 14, align);
            // Cells are placed by fractions of the row, so one layout serves lists of different
            // widths. PlayerName, for example, runs from 0.12 to 0.56, where Kills begins.
            t.RectTransform.AnchorMin = new Vector2(x, 0f);
            t.RectTransform.AnchorMax = new Vector2(x + width, 1f);
            t.RectTransform.OffsetMin = Vector2.Zero;
            t.RectTransform.OffsetMax = Vector2.Zero;
            // Keeps a long name within its own column instead of running across the next one.
            t.HorizontalOverflow = HorizontalWrapMode.Wrap;
            return t;
        }
        Cell("Rank", 0.02f, 0.08f, TextAnchor.MiddleCenter);
        if (compact)
        {
            // The name takes the space of the missing columns and ends at 0.98, the same right
            // edge as Ping in a full row.
            Cell("PlayerName", 0.12f, 0.86f, TextAnchor.MiddleLeft);
            return;
        }
        Cell("PlayerName", 0.12f, 0.44f, TextAnchor.MiddleLeft);
        Cell("Kills", 0.56f, 0.1f, TextAnchor.MiddleCenter);
        Cell("Deaths", 0.66f, 0.1f, TextAnchor.MiddleCenter);
        Cell("Score", 0.76f, 0.12f, TextAnchor.MiddleCenter);
        Cell("Ping", 0.88f, 0.1f, TextAnchor.MiddleCenter);
    }

    /// <summary>The column titles over a full player list.</summary>
    public static void RosterHeader(Transform parent, float top)
    {
        RectTransform head = UiBuilder.Child(parent, "Columns");
        head.AnchorMin = new Vector2(0f, 1f);
        head.AnchorMax = new Vector2(1f, 1f);
        head.Pivot = new Vector2(0.5f, 1f);
        // A strip 20 units high below the given inset: top = 28 gives offsets -48 and -28, just
        // above a list that starts at 50.
        head.OffsetMin = new Vector2(0f, -top - 20f);
        head.OffsetMax = new Vector2(0f, -top);
        (string Name, float X, float W, TextAnchor A)[] columns =
        [
            ("#", 0.02f, 0.08f, TextAnchor.MiddleCenter), ("PLAYER", 0.12f, 0.44f, TextAnchor.MiddleLeft),
            ("K", 0.56f, 0.1f, TextAnchor.MiddleCenter), ("D", 0.66f, 0.1f, TextAnchor.MiddleCenter),
            ("SCORE", 0.76f, 0.12f, TextAnchor.MiddleCenter), ("PING", 0.88f, 0.1f, TextAnchor.MiddleCenter),
        ];
        // The fractions repeat those of the full cells in RosterRow; change both together or the
        // titles drift off their columns.
        foreach (var c in columns)
        {
            Text t = Label(head.Transform, c.Name, c.Name, 12, c.A, bold: true);
            t.Color = Muted;
            t.RectTransform.AnchorMin = new Vector2(c.X, 0f);
            t.RectTransform.AnchorMax = new Vector2(c.X + c.W, 1f);
            t.RectTransform.OffsetMin = Vector2.Zero;
            t.RectTransform.OffsetMax = Vector2.Zero;
        }
    }

    /// <summary>Stretches the rectangle over the parent between two fractions across and two insets from the top
    /// and bottom.</summary>
    public static RectTransform Span(this RectTransform rect, float fromX, float toX, float top, float bottom)
    {
        rect.AnchorMin = new Vector2(fromX, 0f);
        rect.AnchorMax = new Vector2(toX, 1f);
        rect.OffsetMin = new Vector2(0f, bottom);
        // Offsets count upwards from the anchor, so an inset from the top is negative. In a parent
        // 540 high, top 0 and bottom 480 leave a strip of 60 at the top.
        rect.OffsetMax = new Vector2(0f, -top);
        return rect;
    }
}
