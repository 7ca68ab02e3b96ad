using System.Collections;
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>
/// The framework's crosshair: a shape per weapon family that widens on a shot, narrows while crouching or aiming and
/// fades out while aiming (the local player's shots and aim arrive on the event bus, the drawn gun is followed), and a hit marker that grows and fades when the local player's damage lands (red when it
/// killed).
/// </summary>
public class vx_Crosshair : vx_CrosshairBase
{
    /// <summary>A crosshair shape for one weapon family.</summary>
    public sealed class WeaponCrosshair
    {
        public GunType gunType;
        public vx_UCrosshairInfo? crosshair;
    }

    public const float DefaultSize = 44f;
    public const float HitMarkerSize = 22f;

    /// <summary>The arms' edge: dark enough to read on a bright wall, light enough never to pass for a bullet hole on
    /// the floor.</summary>
    public static readonly Color Outline = new(0.2f, 0.21f, 0.23f, 0.7f);

    public bool fadeOnAim = true;
    public float ScaleLerp = 5f;

    /// <summary>Seconds after a shot during which another shot does not widen the crosshair again.</summary>
    public float OnFireScaleRate = 0.1f;
    public float OnCrouchReduce = 8f;

    /// <summary>Seconds the hit marker plays.</summary>
    public float Duration = 1f;
    public float IncreaseAmount = 25f;
    public Color HitMarkerColor = Color.White;
    public Color LetalHitMarkerColor = new(1f, 0.2f, 0.15f);

    /// <summary>Hit-marker growth (0 to 1) and alpha over its progress.</summary>
    public Func<float, float> hitScaleCurve = t => 1f - (1f - t) * (1f - t);
    public Func<float, float> hitAlphaCurve = t => 1f - t * t;

    public vx_UCrosshairInfo? genericCrosshair;
    public List<WeaponCrosshair> weaponCrosshairs = new();
    public RectTransform? RootContent;
    public RectTransform? HitMarkerRoot;
    public bool isAim;
    public bool m_allowFade = true;
    public PlayerState playerState;
    public Vector2 extraScale;

    private vx_UCrosshairInfo? _current;
    private Vector2 _initialSize = new(DefaultSize, DefaultSize);
    private Vector2 _hitMarkerSize = new(HitMarkerSize, HitMarkerSize);
    private CanvasGroup? _rootAlpha;
    private CanvasGroup? _hitAlpha;
    private Graphic[] _hitGraphics = [];
    private float _lastFireTime = float.NegativeInfinity;
    private Routine? _hitRoutine;
    private Action? _onDeath;
    private Action<PlayerState, PlayerState>? _onState;
    private Action<int>? _onFire;
    private Action<bool>? _onAim;
    private vx_Gun? _setupGun;

    /// <summary>The shape in use.</summary>
    public vx_UCrosshairInfo? Current => _current ?? genericCrosshair;

    /// <summary>The crosshair is shown (its root is active).</summary>
    public bool IsShown => RootContent != null && RootContent.SceneObject.ActiveSelf;

    /// <summary>Opacity of the crosshair, 0 to 1.</summary>
    public float Alpha => _rootAlpha?.Alpha ?? 1f;

    /// <summary>Opacity of the hit marker, 0 when it does not play.</summary>
    public float HitMarkerAlpha => _hitAlpha?.Alpha ?? 0f;

    /// <summary>Builds a hidden crosshair at the centre of the canvas: a generic four-line shape and the hit marker.</summary>
    public static vx_Crosshair Build(Transform canvas)
    {
        // The component sits on an object that stays active, so its routines and steps run while the shape is hidden.
        RectTransform holder = UiBuilder.Child(canvas, "Crosshair");
        RectTransform root = HudParts.Place(holder.Transform, "Root", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(DefaultSize, DefaultSize));
        var shape = UiBuilder.Child(root.Transform, "Generic").SceneObject.AddComponent<vx_UCrosshairInfo>();
        foreach ((Vector2 anchor, Vector2 size) in new[]
        {
            (new Vector2(0.5f, 1f), new Vector2(2f, 11f)), (new Vector2(0.5f, 0f), new Vector2(2f, 11f)),
            (new Vector2(0f, 0.5f), new Vector2(11f, 2f)), (new Vector2(1f, 0.5f), new Vector2(11f, 2f)),
        })
        {
            Image outline = HudParts.Box(shape.Transform, "Line", anchor, Vector2.Zero, size + new Vector2(2f, 2f), Outline);
            Image line = HudParts.Box(outline.Transform, "Core", new Vector2(0.5f, 0.5f), Vector2.Zero, size, Color.White);
            shape.graphics.Add(line);
        }
        shape.CaptureStartColors();
        RectTransform marker = HudParts.Place(holder.Transform, "HitMarker", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(HitMarkerSize, HitMarkerSize));
        var ticks = new List<Graphic>();
        foreach ((Vector2 corner, float angle) in new[] { (new Vector2(0f, 0f), 45f), (new Vector2(1f, 1f), 45f), (new Vector2(0f, 1f), -45f), (new Vector2(1f, 0f), -45f) })
        {
            Image tick = HudParts.Box(marker.Transform, "Tick", corner, Vector2.Zero, new Vector2(2f, 9f), Color.White);
            tick.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
            tick.Transform.LocalRotation = Quat.Euler(0f, 0f, angle);
            ticks.Add(tick);
        }
        root.SceneObject.SetActive(false);
        var crosshair = holder.SceneObject.AddComponent<vx_Crosshair>();
        crosshair.genericCrosshair = shape;
        crosshair.RootContent = root;
        crosshair.HitMarkerRoot = marker;
        crosshair._hitGraphics = ticks.ToArray();
        crosshair.Setup();
        return crosshair;
    }

    /// <summary>Takes the sizes the root and the hit marker have now as their rest sizes.</summary>
    public void Setup()
    {
        if (RootContent != null)
        {
            _initialSize = RootContent.SizeDelta;
            _rootAlpha = HudParts.Group(RootContent.SceneObject);
        }
        if (HitMarkerRoot != null)
        {
            _hitMarkerSize = HitMarkerRoot.SizeDelta;
            _hitAlpha = HudParts.Group(HitMarkerRoot.SceneObject);
            _hitAlpha.Alpha = 0f;
        }
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        _onDeath ??= () => Show(false);
        _onState ??= (_, to) => playerState = to;
        _onFire ??= _ => OnFire();
        _onAim ??= OnAim;
        vx_EventHandler.onLocalPlayerDeath += _onDeath;
        vx_EventHandler.onLocalPlayerStateChanged += _onState;
        vx_EventHandler.onLocalPlayerFire += _onFire;
        vx_EventHandler.onLocalAimChanged += _onAim;
    }

    protected override void OnDisabled()
    {
        vx_EventHandler.onLocalPlayerDeath -= _onDeath;
        vx_EventHandler.onLocalPlayerStateChanged -= _onState;
        vx_EventHandler.onLocalPlayerFire -= _onFire;
        vx_EventHandler.onLocalAimChanged -= _onAim;
        base.OnDisabled();
    }

    public override void Show(bool active)
    {
        if (Block || !vx_GameData.CoreSettings.showCrosshair || RootContent == null)
            return;
        RootContent.SceneObject.SetActive(active);
    }

    public override void OnAim(bool aiming) => isAim = aiming;

    public override void AllowFade(bool allow) => m_allowFade = allow;

    public override void OnFire()
    {
        if (RootContent == null || Current is not { } shape || Time.UnscaledTime < _lastFireTime + OnFireScaleRate)
            return;
        float size = shape.OnFireScaleAmount - (IsCrouching ? OnCrouchReduce : 0f);
        RootContent.SizeDelta = new Vector2(size, size);
        _lastFireTime = Time.UnscaledTime;
    }

    public override void OnHit(bool letal)
    {
        if (HitMarkerRoot == null)
            return;
        StopRoutine(_hitRoutine);
        Color color = letal ? LetalHitMarkerColor : HitMarkerColor;
        foreach (Graphic graphic in _hitGraphics)
            graphic.Color = color;
        _hitRoutine = StartRoutine(PlayHitMarker());
    }

    public override void SetupCrosshairForWeapon(vx_Gun gun)
    {
        ArgumentNullException.ThrowIfNull(gun);
        extraScale = Vector2.One * gun.CrossHairScale;
        SetupCrosshairForWeapon(gun.WeaponType);
    }

    public override void SetupCrosshairForWeapon(GunType gunType)
    {
        foreach (WeaponCrosshair entry in weaponCrosshairs)
            entry.crosshair?.SetActive(false);
        _current = weaponCrosshairs.Find(e => e.gunType == gunType && e.crosshair != null)?.crosshair;
        genericCrosshair?.SetActive(_current == null);
        _current?.SetActive(true);
    }

    protected internal override void OnUpdate()
    {
        if (RootContent == null || Current is not { } shape || shape.isStatic)
            return;
        if (vx_PlayerReferences.LocalPlayer is { } player)
        {
            if (player.firstPersonController is { } controller)
                playerState = controller.State;
            // A newly drawn gun brings its spread and shape.
            if (player.gunManager?.CurrentGun is { } gun && gun != _setupGun)
            {
                _setupGun = gun;
                SetupCrosshairForWeapon(gun);
            }
        }
        Vector2 target = isAim ? new Vector2(shape.OnAimScaleAmount) : _initialSize + extraScale;
        if (IsCrouching)
            target -= new Vector2(OnCrouchReduce);
        RootContent.SizeDelta = Vector2.Lerp(RootContent.SizeDelta, target, GameMath.Clamp01(Time.UnscaledDeltaTime * ScaleLerp));
        if (_rootAlpha != null)
        {
            float alpha = isAim && m_allowFade && fadeOnAim ? 0f : 1f;
            _rootAlpha.Alpha = GameMath.Lerp(_rootAlpha.Alpha, alpha, GameMath.Clamp01(Time.DeltaTime * 10f));
        }
    }

    private bool IsCrouching => playerState == PlayerState.Crouching;

    private IEnumerator PlayHitMarker()
    {
        for (float d = 0f; d < 1f; d += Time.UnscaledDeltaTime / Math.Max(Duration, 0.01f))
        {
            HitMarkerRoot!.SizeDelta = _hitMarkerSize + new Vector2(IncreaseAmount * hitScaleCurve(d));
            _hitAlpha!.Alpha = hitAlphaCurve(d);
            yield return null;
        }
        HitMarkerRoot!.SizeDelta = _hitMarkerSize;
        _hitAlpha!.Alpha = 0f;
        _hitRoutine = null;
    }
}
