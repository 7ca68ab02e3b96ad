using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>
/// The name over a player's or bot's body, drawn each repaint. A team-mate in sight within
/// <see cref="playerNameDrawDistance"/> shows the name (with a health bar when the core settings ask for one); a
/// team-mate further away, within <see cref="positionIndicationMaxDistance"/> (any distance at 0), shows only the
/// indicator icon. Enemies show nothing unless the plate's flags let them through
/// (<see cref="vx_NamePlateBase.Flags.BypassEnemyBlock"/>). Nothing draws while plates are blocked, the pause menu is
/// open, after the match or behind the camera. The distance and the line of sight are refreshed every slow step.
/// </summary>
public class vx_NamePlateDrawer : vx_NamePlateBase
{
    /// <summary>What a plate draws.</summary>
    public enum Plate
    {
        None,
        Name,
        Indicator,
    }

    public const string HeadBoneName = "Head";

    public float distanceModifier = 1f;
    public float playerNameDrawDistance = 25f;
    public float positionIndicationMaxDistance = 75f;
    public vx_NamePlateStyle? StylePresent = new();
    public Transform? positionReference;

    /// <summary>The actor record of the body, for its team; none reads the team from the body's player.</summary>
    public VEKTPlayer? Actor;
    public bool ShowHealthBar;
    public bool isFinish;
    public bool isDrawing = true;

    private Color? _customColor;
    private Transform? _head;
    private bool _headSearched;
    private float _distance = float.PositiveInfinity;
    private bool _inSight;
    private Action? _onFinish;

    /// <summary>The last distance to the camera, metres.</summary>
    public float Distance => _distance;

    /// <summary>What the last repaint drew and where (window pixels from the top-left).</summary>
    public (Plate Plate, Rect Where) LastDrawn { get; private set; }

    /// <summary>What a plate draws for a body at <paramref name="distance"/> metres.</summary>
    public static Plate Decide(bool teamMate, bool enemyShown, bool inSight, float distance, float nameDistance, float indicatorDistance)
    {
        if (!teamMate && !enemyShown)
            return Plate.None;
        if (distance <= nameDistance)
            return inSight ? Plate.Name : Plate.None;
        return teamMate && (indicatorDistance <= 0f || distance <= indicatorDistance) ? Plate.Indicator : Plate.None;
    }

    public override void SetName(string playerName) => PlayerName = playerName ?? string.Empty;

    public override void SetActive(bool active) => isDrawing = active;

    public override void SetColor(Color color) => _customColor = color;

    protected override void OnCreate()
    {
        base.OnCreate();
        ShowHealthBar = vx_GameData.CoreSettings.ShowTeamMateHealthBar;
        isFinish = vx_MatchTimeManagerBase.Instance?.IsTimeUp() ?? false;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        _onFinish ??= () => isFinish = true;
        vx_EventHandler.Match.onMatchOver += _onFinish;
    }

    protected override void OnDisabled()
    {
        vx_EventHandler.Match.onMatchOver -= _onFinish;
        base.OnDisabled();
    }

    protected internal override void OnSlowUpdate() => Measure();

    /// <summary>Measures the distance to the camera and whether anything but the two bodies lies between.</summary>
    public void Measure()
    {
        if (Camera.Main is not { } camera)
            return;
        Vector3 eye = camera.Transform.Position;
        Vector3 point = Anchor();
        Vector3 toPoint = point - eye;
        _distance = toPoint.Length();
        _inSight = _distance > 1e-4f && !SightBlocked(Transform, eye, toPoint / _distance, _distance);
    }

    protected override void OnImmediateDraw()
    {
        LastDrawn = (Plate.None, default);
        // Plates are drawn over every canvas, so they stay away while a panel, the scope's picture or the full-screen
        // map covers the view.
        if (!isDrawing || BlockDraw || isFinish || vx_PauseMenuBase.IsCoveringView || vx_ScopeUIBase.Instance is vx_ScopeUI { IsShowing: true }
            || vx_MiniMap.CoversView || StylePresent is not { } style || Camera.Main is not { } camera)
            return;
        Vector3 screen = camera.WorldToScreenPoint(Anchor());
        if (screen.Z <= 0f)
            return;
        Plate plate = Decide(IsTeamMate(), (DrawerFlags & Flags.BypassEnemyBlock) != 0, _inSight, _distance,
            playerNameDrawDistance, positionIndicationMaxDistance);
        Vector2 at = Screen.ToSurface(new Vector2(screen.X, screen.Y));
        if (plate == Plate.Name)
            DrawName(style, at);
        else if (plate == Plate.Indicator)
            DrawIndicator(style, at);
    }

    private void DrawName(vx_NamePlateStyle style, Vector2 at)
    {
        float lift = Math.Clamp(_distance - 0.1f, 1f, 12f) * distanceModifier;
        var rect = new Rect(at.X - 100f, at.Y - lift - 24f, 200f, 22f);
        Color before = ImmediateGui.Color;
        ImmediateGui.Color = _customColor ?? Color.White;
        ImmediateGui.Label(rect, PlayerName, style.style);
        ImmediateGui.Color = before;
        LastDrawn = (Plate.Name, rect);
        if (!ShowHealthBar || HealthFraction() is not { } health)
            return;
        var back = new Rect(at.X - style.HealthBarWidth / 2f + style.HealthBackOffset.X, at.Y - lift + style.HealthBackOffset.Y,
            style.HealthBarWidth, style.HealthBarThickness);
        ImmediateGui.Color = style.HealthBackColor;
        ImmediateGui.DrawTexture(back, style.HealthBarTexture);
        ImmediateGui.Color = style.HealthBarColor;
        ImmediateGui.DrawTexture(new Rect(back.X + 1f, back.Y + 1f, Math.Max(0f, (back.Width - 2f) * health), back.Height - 2f), style.HealthBarTexture);
        ImmediateGui.Color = before;
    }

    private void DrawIndicator(vx_NamePlateStyle style, Vector2 at)
    {
        float size = style.IndicatorIconSize;
        var rect = new Rect(at.X - size / 2f, at.Y - size, size, size);
        Color before = ImmediateGui.Color;
        ImmediateGui.Color = _customColor ?? VEKTTeam.Get(Team())?.TeamColor ?? Color.White;
        ImmediateGui.DrawTexture(rect, style.IndicatorIcon);
        ImmediateGui.Color = before;
        LastDrawn = (Plate.Indicator, rect);
    }

    private Team Team() => Actor?.Team ?? GetComponent<vx_PlayerReferences>()?.PlayerTeam ?? global::Team.None;

    /// <summary>Same team as the local player, in a mode of teams.</summary>
    private bool IsTeamMate()
    {
        if (vx_RelayNetwork.CurrentRoom is { } room && room.GetGameMode().IsOneTeamMode())
            return false;
        Team local = vx_PlayerReferences.LocalPlayer?.PlayerTeam ?? vx_RelayNetwork.LocalPlayer.GetPlayerTeam();
        Team team = Team();
        return team != global::Team.None && team == local;
    }

    private float? HealthFraction() =>
        GetComponent<vx_PlayerReferences>()?.playerHealthManager is { } health && health.GetMaxHealth() > 0
            ? GameMath.Clamp01(health.GetHealth() / (float)health.GetMaxHealth())
            : null;

    private Vector3 Anchor()
    {
        if (positionReference != null)
            return positionReference.Position;
        if (!_headSearched)
        {
            _headSearched = true;
            _head = FindChild(Transform, HeadBoneName);
        }
        Vector3 top = _head != null ? _head.Position : Transform.Position + Vector3.UnitY * 1.7f;
        return top + Vector3.UnitY * (StylePresent?.verticalOffset ?? 0f);
    }

    private static Transform? FindChild(Transform root, string name)
    {
        for (int i = 0; i < root.ChildCount; i++)
        {
            Transform child = root.GetChild(i);
            if (child.SceneObject.Name == name)
                return child;
            if (FindChild(child, name) is { } found)
                return found;
        }
        return null;
    }
}
