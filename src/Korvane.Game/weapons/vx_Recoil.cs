using System.Numerics;
using Korvane.Platform;
using VEKT.Mobile;
using VEKT.PlayerController;

/// <summary>
/// Turns successive shots into a kick of a "Recoil" pivot inserted above this object, driven by a spring: shots within
/// one kick accumulate up to the limit; when the kick runs out the pivot springs back (or, without
/// <see cref="AutomaticallyComeBack"/>, the kick is folded into the look). Pulling the view down during a kick counters
/// it, so the spring never drags the view below where the player held it. Without a spring, or given a record made
/// from missing settings, it warns once and does nothing.
/// </summary>
public class vx_Recoil : vx_RecoilBase
{
    public bool AutomaticallyComeBack = true;

    /// <summary>The spring template; a copy is bound to the pivot when the component starts.</summary>
    public vx_SpringTransform? spring;

    private Transform? _pivot;
    private vx_SpringTransform? _spring;
    private WeaponRecoilType _currentRecoilType;
    private Vector3 _recoilRot;
    private float _recoil;
    private float _recoilSpeed = 2f;
    private float _lerpRecoil;
    private bool _wasFiring;
    private float _currentRecoilTime;
    private Vector2 _targetRecoil;
    private Vector2 _currentRecoil;
    private float _compensatedVerticalRecoil;
    private bool _started;
    private bool _warned;
    private vx_PlayerReferences? _hub;

    /// <summary>The accumulated recoil of the running kick.</summary>
    public float Recoil => _recoil;

    /// <summary>Seconds left of the running kick.</summary>
    public float CurrentRecoilTime => _currentRecoilTime;

    /// <summary>The pivot the kick turns; made when the component starts.</summary>
    public Transform? Pivot => _pivot;

    /// <summary>The bound spring; none before the start or without a template.</summary>
    public vx_SpringTransform? Spring => _spring;

    private MouseLookBase? Look
    {
        get
        {
            if (!_hub.IsAlive())
                _hub = GetComponentInParent<vx_PlayerReferences>(true);
            return _hub?.firstPersonController?.GetMouseLook();
        }
    }

    protected override void OnStarted()
    {
        base.OnStarted();
        if (_started)
            return;
        _started = true;
        var pivot = new SceneObject("Recoil");
        pivot.Transform.SetParent(Transform.Parent, keepWorldPose: false);
        pivot.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        Transform.SetParent(pivot.Transform, keepWorldPose: false);
        Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        _pivot = pivot.Transform;
        _recoilRot = _pivot.LocalEulerAngles;
        _spring = spring?.InitAndGetInstance(_pivot);
    }

    public override void SetRecoil(RecoilData data)
    {
        if (RecoilDisabledOnThisDevice())
            return;
        if (_spring is null || data.SettingsMissing)
        {
            if (!_warned)
                Log.Warning(data.SettingsMissing ? "The recoil settings was not provided." : "The recoil has no spring; shots do not kick the view.");
            _warned = true;
            return;
        }
        if (!_wasFiring)
            _compensatedVerticalRecoil = 0f;
        vx_WeaponRecoilSettings? settings = data.RecoilSettings;
        if (settings is null)
        {
            _currentRecoilType = WeaponRecoilType.SimpleVertical;
            _currentRecoilTime = 0.2f;
        }
        else
        {
            _currentRecoilTime = settings.recoilDuration;
            _currentRecoilType = settings.recoilType;
        }
        switch (_currentRecoilType)
        {
            case WeaponRecoilType.Random2D:
                _recoil = Math.Clamp(_recoil + settings!.recoilPerShot, 0f, data.MaxValue);
                _recoilSpeed = settings.recoilSmoothness;
                float h = settings.recoilHorizontalIntensity;
                _targetRecoil = new Vector2(-(_recoil * settings.recoilVerticalIntensity), Engine.Current.Random.Range(-h, h));
                break;
            case WeaponRecoilType.Pattern:
                _recoil = Math.Clamp(_recoil + settings!.recoilPerShot, 0f, data.MaxValue);
                _recoilSpeed = settings.recoilSmoothness;
                float sideways = settings.recoilPattern?.Evaluate(_recoil) ?? 0f;
                _targetRecoil = new Vector2(-(_recoil * settings.recoilVerticalIntensity), sideways * settings.recoilHorizontalIntensity);
                break;
            default:
                _recoil = Math.Clamp(_recoil + data.Amount, 0f, data.MaxValue);
                _recoilSpeed = data.Speed;
                break;
        }
        _wasFiring = true;
    }

    // The bridge that plays the touch controls from a desktop's keys and mouse makes this a desktop.
    private static bool RecoilDisabledOnThisDevice() =>
        vx_UtilityHelper.isMobile && vx_TouchHelper.Instance?.GetComponent<DesktopTouchBridge>() is not { Enabled: true }
        && vx_MobileControlSettings.Instance?.disableRecoil == true;

    protected internal override void OnUpdate()
    {
        if (_spring is null)
            return;
        float dt = Time.DeltaTime;
        TrackCompensation();
        if (_currentRecoilType == WeaponRecoilType.SimpleVertical)
            SimpleControl(dt);
        else
            PatternControl(dt);
        _spring.Update();
    }

    private void TrackCompensation()
    {
        float delta = Look?.ConsumeVerticalLookDelta() ?? 0f;
        if (delta > 0f && _currentRecoilTime > 0f)
            _compensatedVerticalRecoil += delta;
    }

    private void PatternControl(float dt)
    {
        if (_currentRecoilTime > 0f)
        {
            _currentRecoilTime -= dt;
            _currentRecoil = Vector2.Lerp(_currentRecoil, _targetRecoil, Math.Clamp(dt * _recoilSpeed, 0f, 1f));
            _spring!.SetRotationTarget(new Vector3(_currentRecoil.X, _currentRecoil.Y, 0f));
            return;
        }
        _recoil = 0f;
        if (AutomaticallyComeBack)
        {
            ApplyCompensation();
            _currentRecoil = Vector2.Zero;
            _spring!.SetRotationTarget(Vector3.Zero);
        }
        else if (_wasFiring)
        {
            CommitKick();
        }
        _wasFiring = false;
    }

    private void SimpleControl(float dt)
    {
        if (_currentRecoilTime > 0f)
        {
            _currentRecoilTime -= dt;
            if (!AutomaticallyComeBack)
            {
                _lerpRecoil += (_recoil - _lerpRecoil) * Math.Clamp(dt * _recoilSpeed, 0f, 1f);
                Look?.SetVerticalOffset(-_lerpRecoil);
            }
            else
            {
                _spring!.SetRotationTarget(new Vector3(-_recoil, 0f, 0f));
            }
            _wasFiring = true;
            return;
        }
        if (AutomaticallyComeBack)
        {
            ApplyCompensation();
            _spring!.SetRotationTarget(_recoilRot);
            _recoil = 0f;
            _lerpRecoil = 0f;
        }
        else if (_wasFiring)
        {
            _recoil = 0f;
            _lerpRecoil = 0f;
            Look?.CombineVerticalOffset();
        }
        _wasFiring = false;
    }

    // The part of the kick the player already pulled down moves from the spring into the look.
    private void ApplyCompensation()
    {
        if (!_wasFiring || _compensatedVerticalRecoil <= 0f || _spring is null)
            return;
        float c = _compensatedVerticalRecoil;
        _compensatedVerticalRecoil = 0f;
        Vector3 current = _spring.RotationCurrent;
        float a = WrapHalf(current.X);
        float still = a <= 0f ? -a : 0f;
        float r = Math.Min(c, still);
        if (r <= 0f)
            return;
        Look?.AddLookRotation(new Vector2(-r, 0f));
        _spring.RotationCurrent = current with { X = a + r };
    }

    private void CommitKick()
    {
        Vector3 current = _spring!.RotationCurrent;
        Look?.AddLookRotation(new Vector2(WrapHalf(current.X), WrapHalf(current.Y)));
        _spring.RotationCurrent = Vector3.Zero;
        _spring.SetRotationTarget(Vector3.Zero);
        _currentRecoil = Vector2.Zero;
        _targetRecoil = Vector2.Zero;
        _compensatedVerticalRecoil = 0f;
    }

    /// <summary>The angle brought into (-180, 180].</summary>
    public static float WrapHalf(float degrees)
    {
        float a = degrees % 360f;
        if (a < 0f)
            a += 360f;
        return a > 180f ? a - 360f : a;
    }
}
