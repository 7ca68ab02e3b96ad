using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>
/// An arrow around the centre of the screen that points, relative to where the local player looks, to the point an
/// incoming hit came from, and fades over three seconds. Works only when the core settings show damage indicators.
/// </summary>
public class vx_DamageIndicator : vx_DamageIndicatorBase
{
    public const float StartAlpha = 3f;

    public float FadeTime = StartAlpha;
    public RectTransform? indicatorPivot;
    public CanvasGroup? indicatorAlpha;

    private float _alpha;
    private Vector3 _attackDirection;
    private Action? _onSpawn;

    /// <summary>Opacity left; above 1 the arrow is fully shown.</summary>
    public float CurrentAlpha => _alpha;

    /// <summary>The point of the last hit.</summary>
    public Vector3 AttackDirection => _attackDirection;

    /// <summary>Builds the indicator at the centre of the canvas: an arrow on a ring of 100 px.</summary>
    public static vx_DamageIndicator Build(Transform canvas)
    {
        RectTransform holder = UiBuilder.Child(canvas, "DamageIndicator");
        RectTransform pivot = HudParts.Place(holder.Transform, "Pivot", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 200f));
        pivot.Pivot = new Vector2(0.5f, 0.5f);
        HudParts.Box(pivot.Transform, "Arrow", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(46f, 9f), new Color(0.95f, 0.15f, 0.1f, 0.9f));
        HudParts.Box(pivot.Transform, "Tip", new Vector2(0.5f, 1f), new Vector2(0f, 9f), new Vector2(18f, 7f), new Color(0.95f, 0.15f, 0.1f, 0.9f));
        var indicator = holder.SceneObject.AddComponent<vx_DamageIndicator>();
        indicator.indicatorPivot = pivot;
        indicator.indicatorAlpha = HudParts.Group(pivot.SceneObject);
        indicator.indicatorAlpha.Alpha = 0f;
        return indicator;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        Enabled = vx_GameData.CoreSettings.showDamageIndicator;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        _onSpawn ??= Clear;
        vx_EventHandler.onLocalPlayerSpawn += _onSpawn;
    }

    protected override void OnDisabled()
    {
        vx_EventHandler.onLocalPlayerSpawn -= _onSpawn;
        Clear();
        base.OnDisabled();
    }

    /// <summary>A hit from the point in <see cref="vx_DamageIndicatorBase.HitInfo.Direction"/>; a zero point changes
    /// nothing.</summary>
    public override void SetHit(HitInfo info)
    {
        if (info.Direction.LengthSquared() < 1e-10f)
            return;
        _attackDirection = info.Direction;
        _alpha = StartAlpha;
        ApplyAlpha();
    }

    /// <summary>The arrow's turn in degrees about the screen's normal, counter-clockwise, for a viewer at
    /// <paramref name="viewer"/> looking along <paramref name="forward"/> and a hit from <paramref name="from"/>.
    /// 0 points up (ahead); a hit from the right turns it to −90.</summary>
    public static float ArrowAngle(Vector3 viewer, Vector3 forward, Vector3 from)
    {
        var toHit = new Vector2(from.X - viewer.X, from.Z - viewer.Z);
        var ahead = new Vector2(forward.X, forward.Z);
        if (toHit.LengthSquared() < 1e-10f || ahead.LengthSquared() < 1e-10f)
            return 0f;
        float headingToHit = MathF.Atan2(toHit.X, toHit.Y);
        float heading = MathF.Atan2(ahead.X, ahead.Y);
        return -GameMath.DeltaAngle(heading * GameMath.Rad2Deg, headingToHit * GameMath.Rad2Deg);
    }

    protected internal override void OnUpdate()
    {
        if (_alpha <= 0f || vx_PlayerReferences.LocalPlayer is not { } player)
            return;
        _alpha = Math.Max(0f, _alpha - Time.DeltaTime);
        ApplyAlpha();
        Transform view = player.PlayerCameraTransform ?? player.Transform;
        if (indicatorPivot != null)
            indicatorPivot.Transform.LocalRotation = Quat.Euler(0f, 0f, ArrowAngle(view.Position, view.Forward, _attackDirection));
    }

    private void Clear()
    {
        _alpha = 0f;
        ApplyAlpha();
    }

    private void ApplyAlpha()
    {
        if (indicatorAlpha != null)
            indicatorAlpha.Alpha = _alpha;
    }
}
