using System.Numerics;
using Korvane.GameUI;
using Korvane.Platform;
using Korvane.Platform.UI;
using static Korvane.Content.GameUIParts;

namespace Korvane.Content;

/// <summary>
/// The in-match combat feedback: the kill list in the top-right corner above the minimap (six rows of 22 units end
/// above the minimap's frame, 150 units from the top) with its row template, the death panel's card at the bottom
/// centre under its respawn countdown, and the name plates' look with the team-mate marker; and the kill-feed and
/// death-panel components on the controller's object.
/// </summary>
public static class GameUICombat
{
    public const string KillFeedPath = "KillFeed";
    public static readonly Vector2 RowSize = new(380f, 22f);
    public const float FeedTop = 12f;

    public static readonly Color RowBacking = new(0.03f, 0.04f, 0.05f, 0.6f);
    public static readonly Color HeadshotRed = new(1f, 0.3f, 0.25f, 1f);

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Left = new(0f, 0.5f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 BottomRight = new(1f, 0f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>Builds the list under <paramref name="hud"/> and the card under <paramref name="deathPanel"/>, and adds
    /// their components to the controller's object.</summary>
    public static void Build(Transform hud, Transform deathPanel, SceneObject holder)
    {
        ArgumentNullException.ThrowIfNull(hud);
        ArgumentNullException.ThrowIfNull(deathPanel);
        ArgumentNullException.ThrowIfNull(holder);
        var feed = holder.AddComponent<GameUIKillFeed>();
        feed.content = KillList(hud);
        feed.rowPrefab = Row(holder.Transform);
        DeathCard(deathPanel, holder.AddComponent<GameUIDeath>());
        holder.GetComponent<GameUIController>()!.namePlateStyle = NamePlateStyle();
    }

    private static RectTransform KillList(Transform hud)
    {
        RectTransform list = At(hud, KillFeedPath, TopRight, new Vector2(-16f, -FeedTop), new Vector2(RowSize.X, RowSize.Y * 6f));
        var layout = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 0f;
        layout.ChildAlignment = TextAnchor.UpperRight;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = true;
        layout.ChildForceExpandHeight = false;
        return list;
    }

    /// <summary>The row template: killer, weapon (its picture, or its name in the picture's place), head-shot mark and
    /// victim from left to right over a dark backing, the local player's highlight over the whole row.</summary>
    private static SceneObject Row(Transform holder)
    {
        RectTransform row = At(holder, "KillRowTemplate", TopRight, Vector2.Zero, RowSize);
        row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = RowSize.Y;
        Box(row, RowBacking);
        Box(Node(row.Transform, GameUIKillFeed.LocalPlayerHighlight).Stretch(), new Color(1f, 1f, 1f, 0.16f));
        float w = RowSize.X;
        LabelAt(row.Transform, GameUIKillFeed.AttackerName, string.Empty, Left, new Vector2(6f, 0f), new Vector2(w * 0.36f, RowSize.Y), 15,
            TextAnchor.MiddleRight, bold: true);
        RectTransform icon = At(row.Transform, GameUIKillFeed.WeaponIcon, Left, new Vector2(w * 0.36f + 12f, 0f), new Vector2(w * 0.2f, RowSize.Y - 6f));
        Box(icon, Color.White);
        Text label = Label(icon.Transform, "Label", string.Empty, 11, TextAnchor.MiddleCenter, bold: true);
        label.Color = new Color(0.08f, 0.09f, 0.1f, 1f);
        RectTransform mark = At(row.Transform, GameUIKillFeed.HeadshotIcon, Left, new Vector2(w * 0.56f + 18f, 0f), new Vector2(10f, 10f));
        Box(mark, HeadshotRed);
        LabelAt(row.Transform, GameUIKillFeed.VictimName, string.Empty, Left, new Vector2(w * 0.56f + 34f, 0f),
            new Vector2(w - (w * 0.56f + 34f) - 6f, RowSize.Y), 15, TextAnchor.MiddleLeft, bold: true);
        row.SceneObject.SetActive(false);
        return row.SceneObject;
    }

    /// <summary>The death panel's card: avatar, killer's name with the head-shot mark, his health and bar, calling card,
    /// weapon and skin, and the respawn countdown above the card.</summary>
    private static void DeathCard(Transform deathPanel, GameUIDeath death)
    {
        RectTransform content = Node(deathPanel, "DeathContent");
        death.countdown = LabelAt(content.Transform, "Countdown", string.Empty, Bottom, new Vector2(0f, 236f), new Vector2(600f, 36f), 26,
            bold: true);
        RectTransform card = At(content.Transform, "Card", Bottom, new Vector2(0f, 96f), new Vector2(640f, 132f));
        Box(card, new Color(0.04f, 0.05f, 0.07f, 0.92f));
        Transform c = card.Transform;
        RectTransform avatar = At(c, "Avatar", Left, new Vector2(16f, 0f), new Vector2(96f, 96f));
        death.avatar = Box(avatar, Control);
        LabelAt(c, "Title", "ELIMINATED BY", TopLeft, new Vector2(128f, -12f), new Vector2(260f, 18f), 12, TextAnchor.MiddleLeft, bold: true)
            .Color = Muted;
        death.killerName = LabelAt(c, "KillerName", string.Empty, TopLeft, new Vector2(128f, -30f), new Vector2(250f, 32f), 24,
            TextAnchor.MiddleLeft, bold: true);
        RectTransform headshot = At(c, "Headshot", TopLeft, new Vector2(384f, -36f), new Vector2(90f, 20f));
        Box(headshot, HeadshotRed);
        Label(headshot.Transform, "Label", "HEADSHOT", 12, bold: true);
        headshot.SceneObject.SetActive(false);
        death.headshot = headshot.SceneObject;
        death.health = LabelAt(c, "Health", GameUIHud.Dash, TopLeft, new Vector2(128f, -70f), new Vector2(220f, 20f), 15, TextAnchor.MiddleLeft);
        RectTransform bar = At(c, "HealthBar", TopLeft, new Vector2(128f, -94f), new Vector2(220f, 8f));
        Box(bar, new Color(0f, 0f, 0f, 0.6f));
        var fill = Node(bar.Transform, "Fill").SceneObject.AddComponent<Image>();
        fill.Type = Image.ImageType.Filled;
        fill.Method = Image.FillMethod.Horizontal;
        fill.FillOrigin = (int)Image.OriginHorizontal.Left;
        fill.RaycastTarget = false;
        death.healthBar = fill;
        RectTransform callingCard = At(c, "CallingCard", TopRight, new Vector2(-16f, -14f), new Vector2(220f, 60f));
        death.callingCard = Box(callingCard, Control);
        RectTransform weapon = At(c, "Weapon", BottomRight, new Vector2(-120f, 14f), new Vector2(116f, 34f));
        Box(weapon, new Color(1f, 1f, 1f, 0.08f));
        var icon = Node(weapon.Transform, "Icon").Stretch(4f, 4f, 4f, 4f).SceneObject.AddComponent<Image>();
        icon.RaycastTarget = false;
        death.weaponIcon = icon;
        death.weaponLabel = Label(weapon.Transform, "Name", string.Empty, 14, bold: true);
        death.weaponName = LabelAt(c, "Skin", string.Empty, BottomRight, new Vector2(-16f, 14f), new Vector2(100f, 34f), 14, TextAnchor.MiddleLeft);
        death.weaponName.Color = Muted;
        content.SceneObject.SetActive(false);
    }

    /// <summary>The plates' look: a bold name, a 100-unit health bar under it and a downward marker far away.</summary>
    private static vx_NamePlateStyle NamePlateStyle() => new()
    {
        style = new GuiStyle { FontSize = 22, FontStyle = FontStyle.Bold, Alignment = TextAnchor.MiddleCenter, RichText = false },
        IndicatorIcon = Marker(),
        IndicatorIconSize = 22f,
        verticalOffset = 0.45f,
        HealthBarWidth = 100f,
        HealthBarThickness = 7f,
        HealthBackColor = new Color(0f, 0f, 0f, 0.55f),
    };

    /// <summary>A white chevron pointing down, tinted in the team's colour where it is drawn.</summary>
    private static Texture2D Marker()
    {
        const int size = 32;
        var texture = new Texture2D(size, size, new Color32(0, 0, 0, 0)) { Name = "TeamMateMarker" };
        for (int y = 0; y < size; y++)
        {
            // Rows run top to bottom: the triangle is widest at the top and meets in a point at the bottom.
            float half = (size - y) / 2f;
            for (int x = 0; x < size; x++)
            {
                if (MathF.Abs(x + 0.5f - size / 2f) <= half)
                    texture.SetPixel(x, y, new Color32(255, 255, 255, 255));
            }
        }
        texture.Apply();
        return texture;
    }
}
