using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.GameUI;

/// <summary>
/// The in-match crosshair: four arms that open up by weapon family, wider while running and for a moment after each
/// shot, easing towards the target gap, and a hit marker for a short moment after the local player's damage lands.
/// It hides while aiming, with a sniper rifle or no weapon, while dead, while a panel hides the gameplay and during
/// the result announcement.
/// </summary>
public class GameUICrosshair : vx_CrosshairBase
{
    /// <summary>Seconds the hit marker stays after a hit.</summary>
    public const float HitSeconds = 0.15f;

    /// <summary>Seconds a shot widens the crosshair.</summary>
    public const float ShotSeconds = 0.08f;

    private static readonly Vector2[] Directions = [new(0f, 1f), new(0f, -1f), new(-1f, 0f), new(1f, 0f)];

    /// <summary>The crosshair's group: fully shown or fully hidden.</summary>
    public CanvasGroup? visual;

    /// <summary>The arms; the first four move up, down, left and right.</summary>
    public RectTransform[] arms = [];

    public SceneObject? hitMarker;

    private GameUIController? _owner;
    private GameUITouch? _touch;
    private Vector2[] _origins = [];
    private GunType _weaponType = GunType.None;
    private bool _visible;
    private bool _aiming;
    private bool _running;
    private float _gap;
    private float _hitUntil;
    private float _shotUntil;
    private Action<bool>? _onAim;
    private Action<PlayerState, PlayerState>? _onState;
    private Action<int>? _onFire;

    /// <summary>The crosshair shows this frame.</summary>
    public bool Shown { get; private set; }

    /// <summary>The current widening in interface units; the arms move by whole units of it, so they stay sharp.</summary>
    public float Gap => _gap;

    public GunType WeaponType => _weaponType;

    protected override void OnCreate()
    {
        _owner = GetComponent<GameUIController>();
        _touch = GetComponent<GameUITouch>();
        _origins = new Vector2[arms.Length];
        for (int i = 0; i < arms.Length; i++)
            _origins[i] = arms[i].IsAlive() ? arms[i].AnchoredPosition : Vector2.Zero;
        if (visual != null)
            visual.Alpha = 0f;
        base.OnCreate();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        _onAim ??= OnAim;
        _onState ??= (_, to) => _running = to == PlayerState.Running;
        _onFire ??= _ => OnFire();
        vx_EventHandler.onLocalAimChanged += _onAim;
        vx_EventHandler.onLocalPlayerStateChanged += _onState;
        vx_EventHandler.onLocalPlayerFire += _onFire;
    }

    protected override void OnDisabled()
    {
        vx_EventHandler.onLocalAimChanged -= _onAim;
        vx_EventHandler.onLocalPlayerStateChanged -= _onState;
        vx_EventHandler.onLocalPlayerFire -= _onFire;
        base.OnDisabled();
    }

    public override void Show(bool active) => _visible = active;

    public override void OnAim(bool aiming) => _aiming = aiming;

    public override void OnHit(bool letal) => _hitUntil = Time.UnscaledTime + HitSeconds;

    public override void OnFire() => _shotUntil = Time.UnscaledTime + ShotSeconds;

    public override void SetupCrosshairForWeapon(GunType gunType)
    {
        _weaponType = gunType;
        _visible = true;
    }

    /// <summary>Takes the gun's family; no gun hides the crosshair.</summary>
    public override void SetupCrosshairForWeapon(vx_Gun gun) => SetupCrosshairForWeapon(gun.IsAlive() ? gun.WeaponType : GunType.None);

    /// <summary>The gap the arms ease towards for a family, running or not, with a shot under way or not.</summary>
    public static float TargetGap(GunType type, bool running, bool shot)
    {
        float gap = type switch
        {
            GunType.Shotgun => running ? 47f : 22f,
            GunType.Pistol => running ? 12f : 0f,
            _ => running ? 34f : 6f,
        };
        return shot ? gap + 6f : gap;
    }

    protected internal override void OnLateUpdate()
    {
        if (_owner is { ShowingResultAnnouncement: true })
        {
            Shown = false;
            Apply(false);
            return;
        }
        float now = Time.UnscaledTime;
        // The open weapon wheel is aimed with the pointer, not the view: no crosshair over its middle.
        Shown = _visible && !Block && _owner is { IsAlive: true, HidingGameplayUI: false } && !_aiming
            && _weaponType is not (GunType.Sniper or GunType.None) && _touch is not { WheelOpen: true };
        float target = TargetGap(_weaponType, _running, now < _shotUntil);
        _gap += (target - _gap) * Math.Clamp(1f - MathF.Exp(-14f * Time.UnscaledDeltaTime), 0f, 1f);
        for (int i = 0; i < Math.Min(4, arms.Length); i++)
        {
            if (arms[i].IsAlive())
                arms[i].AnchoredPosition = _origins[i] + Directions[i] * MathF.Round(_gap);
        }
        Apply(now < _hitUntil);
    }

    private void Apply(bool hit)
    {
        if (visual != null)
            visual.Alpha = Shown ? 1f : 0f;
        if (hitMarker.IsAlive() && hitMarker!.ActiveSelf != (Shown && hit))
            hitMarker.SetActive(Shown && hit);
    }
}
