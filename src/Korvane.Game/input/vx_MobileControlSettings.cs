using Korvane.Platform;

/// <summary>
/// Settings of the touch controls (resource "MobileControlSettings"): where a look finger may begin, how swipes become
/// look deltas, and the mobile aim and fire options. The runtime host may install its own copy as <see cref="Instance"/>.
/// </summary>
public sealed class vx_MobileControlSettings
{
    public const string ResourceName = "MobileControlSettings";

    private static readonly EngineLocal<Holder> State = new(() => new Holder());

    /// <summary>Normalized screen area (origin bottom left) where a look finger may touch down: the right half.</summary>
    public Rect touchLookArea = new(0.5f, 0f, 0.5f, 1f);

    public bool normalizeTouchInput = true;

    /// <summary>Screen height, in pixels, at which one pixel of swipe counts as one.</summary>
    public float touchReferenceHeight = 1080f;

    /// <summary>Swipe length, in reference pixels per frame, that reaches the end of the response curve.</summary>
    public float maximumCurveSwipeDelta = 100f;

    /// <summary>Gain applied to a swipe by its length: slow swipes are damped, fast ones amplified.</summary>
    public Curve touchResponseCurve = DefaultResponseCurve();

    public bool autoAimWhenFire;
    public bool autoAimForSniper = true;
    public bool disableRecoil = true;
    public bool AutoWeaponFire;
    public List<GunType> autoAimWeaponTypes = new();
    public float autoFireDelay = 0.5f;
    public float detectRange = 50f;
    public float SniperRangeMultiplier = 3f;

    /// <summary>The settings in use: an installed copy, else the resource loaded on first use; none without either.</summary>
    public static vx_MobileControlSettings? Instance
    {
        get
        {
            var holder = State.Value;
            holder.Settings ??= Engine.Current.Resources.Load<vx_MobileControlSettings>(ResourceName);
            return holder.Settings;
        }
        set => State.Value.Settings = value;
    }

    public Rect TouchLookArea => touchLookArea;

    public bool NormalizeTouchInput => normalizeTouchInput;

    public float TouchReferenceHeight => touchReferenceHeight;

    public float MaximumCurveSwipeDelta => maximumCurveSwipeDelta;

    public Curve TouchResponseCurve => touchResponseCurve;

    /// <summary>Whether auto-aim while firing applies to <paramref name="type"/>; false without settings.</summary>
    public static bool CanAutoAimWeaponType(GunType type) => Instance?.autoAimWeaponTypes.Contains(type) ?? false;

    /// <summary>A copy that shares no list or curve with this one.</summary>
    public vx_MobileControlSettings Clone()
    {
        var copy = (vx_MobileControlSettings)MemberwiseClone();
        copy.autoAimWeaponTypes = new List<GunType>(autoAimWeaponTypes);
        copy.touchResponseCurve = new Curve(touchResponseCurve.Keys.ToArray());
        return copy;
    }

    private static Curve DefaultResponseCurve()
    {
        var curve = new Curve();
        curve.AddKey(0f, 0.55f);
        curve.AddKey(0.35f, 0.8f);
        curve.AddKey(1f, 1.35f);
        return curve;
    }

    private sealed class Holder
    {
        public vx_MobileControlSettings? Settings;
    }
}
