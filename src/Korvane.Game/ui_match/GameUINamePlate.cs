using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.GameUI;

/// <summary>
/// The name over another player's or bot's body, drawn each repaint and scaled with the window's height: within
/// <see cref="nameDistance"/> the name (white, markup shown as written) with, for a team-mate and where the core
/// settings ask for it, a health bar in his team's colour under it; further, up to <see cref="indicatorDistance"/>
/// (any distance at 0 or less), a team-mate's marker. An enemy's name shows only while nothing stands between him and
/// the camera, so a plate never gives away a player behind a wall; a team-mate's shows through walls. Nothing draws for
/// the local player (a bot run here is still another's), a dead one, while plates are blocked, while a menu or panel covers the view, or without a camera.
/// </summary>
public class GameUINamePlate : vx_NamePlateBase
{
    /// <summary>What a plate draws.</summary>
    public enum Plate
    {
        None,
        Name,
        Indicator,
    }

    public vx_NamePlateStyle? style;

    /// <summary>The point the plate hangs from when the body has no head hit box.</summary>
    public Transform? positionReference;

    public float nameDistance = 25f;

    /// <summary>Metres up to which a team-mate's marker shows; 0 or less for any distance.</summary>
    public float indicatorDistance = 75f;

    public bool visible = true;

    private vx_PlayerReferencesCommon? _player;
    private vx_PlayerHealthManagerBase? _health;
    private GuiStyle? _textStyle;
    private string? _measuredName;
    private int _measuredFontSize = -1;
    private float _measuredNameWidth;
    private Transform? _head;
    private bool _inSight;

    /// <summary>What the last repaint drew and where (window pixels from the top-left).</summary>
    public (Plate Plate, Rect Where) LastDrawn { get; private set; }

    /// <summary>The plate's scale for a window <paramref name="height"/> pixels high: 1 at 1080, kept within
    /// [0.65, 2].</summary>
    public static float Scale(float height) => Math.Clamp(height / 1080f, 0.65f, 2f);

    /// <summary>What a plate draws for a body <paramref name="distance"/> metres away.</summary>
    public static Plate Decide(bool teamMate, bool inSight, float distance, float nameDistance, float indicatorDistance)
    {
        if (distance <= nameDistance)
            return teamMate || inSight ? Plate.Name : Plate.None;
        return teamMate && (indicatorDistance <= 0f || distance <= indicatorDistance) ? Plate.Indicator : Plate.None;
    }

    public override void SetName(string playerName) => PlayerName = playerName ?? string.Empty;

    public override void SetActive(bool active) => visible = active;

    /// <summary>The plate takes its colours from the teams; a colour given from outside is not used.</summary>
    public override void SetColor(Color color)
    {
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        _player = GetComponent<vx_PlayerReferencesCommon>() ?? GetComponentInChildren<vx_PlayerReferencesCommon>(includeInactive: true);
        _health = GetComponentInChildren<vx_PlayerHealthManagerBase>(includeInactive: true);
    }

    /// <summary>Whether the camera sees the plate's point past every body but the two players'; refreshed every slow
    /// step, so the ray is not cast on every repaint.</summary>
    protected internal override void OnSlowUpdate()
    {
        if (vx_CameraIdentity.CurrentCamera is not { } camera)
            return;
        Vector3 eye = camera.Transform.Position;
        Vector3 toPoint = Anchor() - eye;
        float distance = toPoint.Length();
        _inSight = distance > 1e-4f && !SightBlocked(Transform, eye, toPoint / distance, distance);
    }

    protected override void OnImmediateDraw()
    {
        LastDrawn = (Plate.None, default);
        if (!visible || style is not { } look || _player is not { } player || (player.IsRealPlayer && player.IsLocal) || IsDead()
            || BlockDraw || vx_PauseMenuBase.IsMenuOpen || vx_PauseMenuBase.IsCoveringView
            || vx_ScopeUIBase.Instance is vx_ScopeUI { IsShowing: true } || vx_CameraIdentity.CurrentCamera is not { } camera)
            return;
        Vector3 anchor = Anchor();
        Vector3 screen = camera.WorldToScreenPoint(anchor);
        if (screen.Z <= 0f)
            return;
        float s = Scale(Screen.Height);
        float d = Vector3.Distance(camera.Transform.Position, Transform.Position);
        bool teamMate = player.IsTeamMateOfLocalPlayer;
        Vector2 at = Screen.ToSurface(new Vector2(screen.X, screen.Y));
        Color before = ImmediateGui.Color;
        switch (Decide(teamMate, _inSight, d, nameDistance, indicatorDistance))
        {
            case Plate.Name:
                DrawName(look, at, s, teamMate);
                break;
            case Plate.Indicator when look.IndicatorIcon is not null:
                float size = s * look.IndicatorIconSize;
                var icon = new Rect(at.X - size / 2f, at.Y - size / 2f, size, size);
                ImmediateGui.Color = GameUIKillFeed.TeamColour(player.PlayerTeam);
                ImmediateGui.DrawTexture(icon, look.IndicatorIcon);
                LastDrawn = (Plate.Indicator, icon);
                break;
        }
        ImmediateGui.Color = before;
    }

    private void DrawName(vx_NamePlateStyle look, Vector2 at, float s, bool teamMate)
    {
        if (_textStyle is null)
        {
            // Names are peer text: shown as written, never read as markup.
            _textStyle = look.style.Clone();
            _textStyle.RichText = false;
            _textStyle.Alignment = TextAnchor.MiddleCenter;
        }
        int fontSize = (int)MathF.Round(s * look.style.FontSize);
        _textStyle.FontSize = fontSize;
        if (!string.Equals(_measuredName, PlayerName, StringComparison.Ordinal) || _measuredFontSize != fontSize)
        {
            _measuredName = PlayerName;
            _measuredFontSize = fontSize;
            _measuredNameWidth = ImmediateGui.CalcSize(PlayerName, _textStyle).X;
        }
        float h = Math.Max(28f * s, 4f * s + _textStyle.LineHeight);
        float w = Math.Max(s * look.HealthBarWidth, 12f * s + _measuredNameWidth);
        var label = new Rect(at.X - w / 2f, at.Y - 2f * s - h, w, h);
        ImmediateGui.Color = Color.White;
        ImmediateGui.Label(label, PlayerName, _textStyle);
        LastDrawn = (Plate.Name, label);
        if (!teamMate || !vx_GameData.CoreSettings.ShowTeamMateHealthBar || _player is not { } player)
            return;
        float barWidth = s * look.HealthBarWidth;
        var back = new Rect(at.X - barWidth / 2f, at.Y, barWidth, s * look.HealthBarThickness);
        Texture texture = look.HealthBarTexture ?? Texture2D.WhiteTexture;
        ImmediateGui.Color = look.HealthBackColor;
        ImmediateGui.DrawTexture(back, texture);
        float fill = _health.IsAlive() ? GameMath.Clamp01(_health!.GetHealth() / (float)Math.Max(_health.GetMaxHealth(), 1)) : 0f;
        ImmediateGui.Color = GameUIKillFeed.TeamColour(player.PlayerTeam);
        ImmediateGui.DrawTexture(new Rect(back.X, back.Y, back.Width * fill, back.Height), texture);
    }

    private bool IsDead() => _health.IsAlive() && _health!.IsDeath();

    /// <summary>The head hit box's position and the style's lift; else the reference point; else 2 m over the body.</summary>
    private Vector3 Anchor()
    {
        if (!_head.IsAlive())
            _head = GetComponentInChildren<vx_HitboxManagerBase>(includeInactive: true)?.GetHitbox(HumanBone.Head)?.Transform;
        if (_head.IsAlive())
            return _head!.Position + Vector3.UnitY * (style?.verticalOffset ?? 0f);
        if (positionReference.IsAlive())
            return positionReference!.Position;
        return Transform.Position + Vector3.UnitY * 2f;
    }
}
