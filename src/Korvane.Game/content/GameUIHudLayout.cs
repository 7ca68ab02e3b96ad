using System.Numerics;
using Korvane.GameUI;
using Korvane.Platform;
using Korvane.Platform.UI;
using static Korvane.Content.GameUIParts;

namespace Korvane.Content;

/// <summary>
/// The heads-up display of the in-match interface, on "HUDCanvas": the status row (frame rate, battery, ping) and the
/// health panel in the top-left corner, the match clock under the team scores, the drawn gun's counts in the
/// lower-right corner, the crosshair with its hit marker and the hit-direction arrow at the centre, the kill
/// confirmation above the crosshair and the announcements in the upper third (the notices and warnings have their own
/// place, see <see cref="GameUINotices"/>); and the components that fill them, on the controller's object. The map's own framework widgets of the same kind
/// give way to these when the map loads, so each shows once.
/// </summary>
public static class GameUIHudLayout
{
    /// <summary>Each crosshair arm's centre at rest, before the family's gap is added; whole units with even sizes, so
    /// the arms' edges fall on pixels at the reference resolution.</summary>
    public const float ArmOrigin = 10f;

    public const float ArmLength = 10f;

    /// <summary>The arms' edge, dark enough to read on a bright wall.</summary>
    public static readonly Color Outline = new(0.2f, 0.21f, 0.23f, 0.7f);

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 BottomRight = new(1f, 0f);
    private static readonly Color Backing = new(0.04f, 0.05f, 0.06f, 0.55f);
    private static readonly Color Track = new(0f, 0f, 0f, 0.45f);

    /// <summary>Builds the display under <paramref name="hud"/> and adds its components to the controller's object.</summary>
    public static void Build(Transform hud, SceneObject holder)
    {
        ArgumentNullException.ThrowIfNull(hud);
        ArgumentNullException.ThrowIfNull(holder);
        StatusRow(Child(hud, "PerformanceInfo"));
        Transform info = Child(hud, "PlayerInfo");
        HealthGroup(info);
        AmmoGroup(info);
        // Shown from the local player's spawn: a watcher without a soldier has no health of his own.
        info.SceneObject.SetActive(false);
        Clock(UiPath.Find(hud, "MatchInfo/MatchStatus"));
        Transform kill = Child(hud, "KillConfirmation");
        LabelAt(kill, "NormalKill", "ELIMINATED", Centre, new Vector2(0f, 56f), new Vector2(300f, 24f), 18, bold: true);
        LabelAt(kill, "HeadshotKill", "HEADSHOT", Centre, new Vector2(0f, 56f), new Vector2(300f, 24f), 18, bold: true).Color =
            new Color(1f, 0.3f, 0.25f, 1f);
        kill.SceneObject.SetActive(false);
        Announcements(UiPath.TryFind(hud, "MatchAnnouncements", out Transform announcements)
            ? announcements
            : Inactive(At(hud, "MatchAnnouncements", Centre, new Vector2(0f, 120f), new Vector2(800f, 110f))).Transform);

        var hudComponent = holder.AddComponent<GameUIHud>();
        hudComponent.ammoColors = ColorRamp.RedToGreen();
        holder.AddComponent<GameUIAmmo>();
        Crosshair(hud, holder.AddComponent<GameUICrosshair>());
        DamageIndicator(hud, holder.AddComponent<GameUIDamageIndicator>());
    }

    /// <summary>The named child of <paramref name="parent"/>, made over the whole parent when the scene has none yet.</summary>
    private static Transform Child(Transform parent, string name) =>
        UiPath.TryFind(parent, name, out Transform found) ? found : Node(parent, name).Transform;

    private static void StatusRow(Transform performance)
    {
        RectTransform row = At(performance, "StatusRow", TopLeft, new Vector2(16f, -10f), new Vector2(184f, 26f));
        Box(row, Backing);
        RectTransform fps = At(row.Transform, "FPSGroup", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(56f, 24f));
        LabelAt(fps.Transform, "Title", "FPS", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(26f, 20f), 11, TextAnchor.MiddleLeft).Color = Muted;
        LabelAt(fps.Transform, "Value", "0", new Vector2(0f, 0.5f), new Vector2(26f, 0f), new Vector2(30f, 20f), 14, TextAnchor.MiddleLeft, true);
        fps.SceneObject.SetActive(false);

        RectTransform battery = At(row.Transform, "BatteryGroup", new Vector2(0f, 0.5f), new Vector2(60f, 0f), new Vector2(62f, 24f));
        RectTransform icon = At(battery.Transform, "BatteryIcon", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(24f, 14f));
        RectTransform outline = Node(icon.Transform, "Outline");
        Box(outline, Muted);
        Box(Node(outline.Transform, "Inside").Stretch(1f, 1f, 1f, 1f), new Color(0.05f, 0.06f, 0.07f, 1f));
        for (int bar = 1; bar <= 4; bar++)
        {
            RectTransform rect = At(outline.Transform, "Bar" + bar.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0f, 0.5f),
                new Vector2(2f + (bar - 1) * 5.25f, 0f), new Vector2(4.25f, 10f));
            Box(rect, new Color(0.3f, 0.85f, 0.4f, 1f));
            rect.SceneObject.SetActive(false);
        }
        LabelAt(battery.Transform, "Percentage", GameUIHud.Dash, new Vector2(0f, 0.5f), new Vector2(28f, 0f), new Vector2(34f, 20f), 12,
            TextAnchor.MiddleLeft).Color = Muted;

        RectTransform ping = At(row.Transform, "PingGroup", new Vector2(0f, 0.5f), new Vector2(124f, 0f), new Vector2(60f, 24f));
        RectTransform signal = Node(ping.Transform, "Signal");
        for (int bar = 0; bar < 3; bar++)
        {
            RectTransform rect = At(signal.Transform, "Bar" + (bar + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0f, 0f),
                new Vector2(bar * 5f, 6f), new Vector2(3f, 4f + bar * 4f));
            Box(rect, Color.Gray);
        }
        LabelAt(signal.Transform, "PingText", GameUIHud.Dash, new Vector2(0f, 0.5f), new Vector2(18f, 0f), new Vector2(42f, 20f), 12,
            TextAnchor.MiddleLeft).Color = Color.Gray;
    }

    private static void HealthGroup(Transform info)
    {
        RectTransform group = At(info, "HealthGroup", TopLeft, new Vector2(16f, -44f), new Vector2(196f, 40f));
        Box(group, Backing);
        LabelAt(group.Transform, "Value", "100", TopLeft, new Vector2(22f, -2f), new Vector2(60f, 22f), 18, TextAnchor.MiddleLeft, true)
            .Color = GameUIHud.Team1Color;
        RectTransform bar = At(group.Transform, "HealthBar", Vector2.Zero, new Vector2(22f, 6f), new Vector2(166f, 10f));
        Box(bar, Track);
        var fill = Node(bar.Transform, "Fill").SceneObject.AddComponent<Image>();
        fill.Type = Image.ImageType.Filled;
        fill.Method = Image.FillMethod.Horizontal;
        fill.FillOrigin = (int)Image.OriginHorizontal.Left;
        fill.FillAmount = 1f;
        fill.Color = GameUIHud.Team1Color;
        fill.RaycastTarget = false;
    }

    private static void AmmoGroup(Transform info)
    {
        RectTransform group = At(info, "AmmoGroup", BottomRight, new Vector2(-24f, 24f), new Vector2(210f, 62f));
        Box(group, Backing);
        LabelAt(group.Transform, "CurrentAmmo", GameUIHud.Dash, TopLeft, new Vector2(10f, -4f), new Vector2(100f, 40f), 34,
            TextAnchor.MiddleRight, true);
        LabelAt(group.Transform, "Divider", "/", TopLeft, new Vector2(112f, -10f), new Vector2(12f, 30f), 20).Color = Muted;
        LabelAt(group.Transform, "ReserveAmmo", GameUIHud.Dash, TopLeft, new Vector2(126f, -10f), new Vector2(74f, 30f), 20,
            TextAnchor.MiddleLeft).Color = Muted;
    }

    private static void Clock(Transform status)
    {
        RectTransform background = At(status, "TimerBackground", new Vector2(0.5f, 0f), new Vector2(0f, -26f), new Vector2(92f, 24f));
        Box(background, Backing);
        Label(background.Transform, "Timer", "00:00", 16, bold: true);
    }

    private static RectTransform Inactive(RectTransform node)
    {
        node.SceneObject.SetActive(false);
        return node;
    }

    /// <summary>The four announcements over the round's result title, above the spawn's countdown line.</summary>
    private static void Announcements(Transform holder)
    {
        (string Name, string Text, Color Color)[] all =
        [
            ("GetReady", "GET READY", Accent),
            ("MatchStarted", "MATCH STARTED", Color.White),
            ("Victory", "VICTORY", new Color(1f, 0.82f, 0.25f, 1f)),
            ("Defeat", "DEFEAT", new Color(0.9f, 0.2f, 0.2f, 1f)),
        ];
        foreach ((string name, string text, Color color) in all)
        {
            Text label = LabelAt(holder, name, text, Centre, new Vector2(0f, 70f), new Vector2(720f, 60f), 44, bold: true);
            label.Color = color;
            label.SceneObject.SetActive(false);
        }
    }

    /// <summary>Four outlined arms around the centre and the hit marker's four ticks.</summary>
    private static void Crosshair(Transform hud, GameUICrosshair crosshair)
    {
        RectTransform root = At(hud, "Crosshair", Centre, Vector2.Zero, new Vector2(64f, 64f));
        var arms = new RectTransform[4];
        (string Name, Vector2 At, Vector2 Size)[] shape =
        [
            ("Up", new Vector2(0f, ArmOrigin), new Vector2(2f, ArmLength)),
            ("Down", new Vector2(0f, -ArmOrigin), new Vector2(2f, ArmLength)),
            ("Left", new Vector2(-ArmOrigin, 0f), new Vector2(ArmLength, 2f)),
            ("Right", new Vector2(ArmOrigin, 0f), new Vector2(ArmLength, 2f)),
        ];
        for (int i = 0; i < shape.Length; i++)
        {
            RectTransform arm = At(root.Transform, shape[i].Name, Centre, shape[i].At, shape[i].Size + new Vector2(2f, 2f));
            Box(arm, Outline);
            Box(At(arm.Transform, "Core", Centre, Vector2.Zero, shape[i].Size), Color.White);
            arms[i] = arm;
        }
        RectTransform marker = At(root.Transform, "HitMarker", Centre, Vector2.Zero, new Vector2(22f, 22f));
        foreach ((Vector2 corner, float angle) in new[] { (Vector2.Zero, 45f), (Vector2.One, 45f), (new Vector2(0f, 1f), -45f), (new Vector2(1f, 0f), -45f) })
        {
            RectTransform tick = At(marker.Transform, "Tick", corner, Vector2.Zero, new Vector2(2f, 9f));
            tick.Pivot = Centre;
            tick.Transform.LocalRotation = Quat.Euler(0f, 0f, angle);
            Box(tick, Color.White);
        }
        marker.SceneObject.SetActive(false);
        crosshair.visual = root.SceneObject.AddComponent<CanvasGroup>();
        crosshair.visual.BlocksRaycasts = false;
        crosshair.visual.Interactable = false;
        crosshair.arms = arms;
        crosshair.hitMarker = marker.SceneObject;
    }

    private static void DamageIndicator(Transform hud, GameUIDamageIndicator indicator)
    {
        RectTransform holder = Node(hud, "DamageIndicator");
        RectTransform pivot = At(holder.Transform, "Pivot", Centre, Vector2.Zero, new Vector2(200f, 200f));
        var arrow = new Color(0.95f, 0.15f, 0.1f, 0.9f);
        Box(At(pivot.Transform, "Arrow", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(46f, 9f)), arrow);
        Box(At(pivot.Transform, "Tip", new Vector2(0.5f, 1f), new Vector2(0f, 9f), new Vector2(18f, 7f)), arrow);
        indicator.visual = holder.SceneObject.AddComponent<CanvasGroup>();
        indicator.visual.Alpha = 0f;
        indicator.visual.BlocksRaycasts = false;
        indicator.visual.Interactable = false;
        indicator.pivot = pivot;
    }
}
