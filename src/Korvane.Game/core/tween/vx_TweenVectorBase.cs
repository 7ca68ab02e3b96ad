/*
 * Moves a vector property between its cached default and a configured value. Subclasses supply the
 * property, the value and whether it is relative; this class does the timing and easing. Starting
 * caches the default if needed, then runs Forward, while Reverse leads from the present value back
 * to the origin that Ends returns. Both share the progress field, so a reverse run can pick up an
 * unfinished forward run.
 */
using System.Numerics;
using Korvane.Platform;
using VEKT.Tween;

/// <summary>
/// The shared run of the position, rotation and anchor tweens: the delay counts real time, the motion counts game
/// time, the eased progress is clamped to [0, 1].
/// </summary>
public abstract class vx_TweenVectorBase : vx_TweenBase
{
    public bool onEnable = true;
    public float Delay;
    public float Duration = 1f;
    public TweenOrigin tweenTarget = TweenOrigin.To;
    public EasingType m_EasingInType = EasingType.Quintic;
    public EasingMode m_EasingMode = EasingMode.Out;
    public Action? onFinish;

    /// <summary>Progress of the motion, 0 to 1.</summary>
    public float duration;

    protected Vector3 defaultValue;
    protected bool defaultsCached;

    protected abstract Vector3 TweenValue { get; }
    protected abstract bool Relative { get; }
    protected abstract Vector3 Property { get; set; }

    public Vector3 DefaultValue => defaultValue;

    /// <summary>
    /// Takes the property's present value as the new default, so calling it in mid-motion would
    /// make an intermediate value the default.
    /// </summary>
    public void CacheDefaults()
    {
        defaultValue = Property;
        defaultsCached = true;
    }

    public override void StartTween()
    {
        duration = 0f;
        // Has to come before the motion, since Ends builds both end points from the default.
        CacheIfNeeded();
        Run(Forward());
    }

    public override void StartReverseTween(bool desactive)
    {
        CacheIfNeeded();
        StopMotion();
        // On an inactive object the running motion is only stopped: nothing plays back and
        // onFinish is not called.
        if (SceneObject.ActiveInHierarchy)
            Run(Reverse(desactive));
    }

    protected override void OnEnabled()
    {
        if (!onEnable)
            return;
        // Puts the property at its starting value at once, so the object does not show at its
        // default during the delay.
        if (tweenTarget == TweenOrigin.From)
        {
            CacheIfNeeded();
            Property = Relative ? defaultValue + TweenValue : TweenValue;
        }

        StartTween();
    }

    protected override void OnDisabled()
    {
        // Clears the progress, so a reverse run after enabling again does not resume from the
        // interrupted motion.
        duration = 0f;
        StopMotion();
    }

    private void CacheIfNeeded()
    {
        if (!defaultsCached)
            CacheDefaults();
    }

    /// <summary>
    /// With default X 10 and a relative value of 5, To runs from 10 to 15 and From runs from 15 to
    /// 10.
    /// </summary>
    private (Vector3 Origin, Vector3 End) Ends()
    {
        // A relative value is an offset from the default.
        var value = Relative ? defaultValue + TweenValue : TweenValue;
        return tweenTarget == TweenOrigin.To ? (defaultValue, value) : (value, defaultValue);
    }

    private IEnumerator<object?> Forward()
    {
        if (Delay > 0f)
            yield return new WaitRealSeconds(Delay);
        var (origin, end) = Ends();
        while (duration < 1f)
        {
            duration += Time.DeltaTime / Duration;
            var e = GameMath.Clamp01(Easing.Do(duration, m_EasingInType, m_EasingMode));
            Property = origin + (end - origin) * e;
            yield return null;
        }

        // Writes the exact end, which easing curves that do not reach 1 would miss.
        Property = end;
        onFinish?.Invoke();
    }

    private IEnumerator<object?> Reverse(bool desactive)
    {
        if (Delay > 0f)
            yield return new WaitRealSeconds(Delay);
        // Progress left by Forward sets the length of the way back: at 0.4 with a Duration of 2 it
        // takes about 0.8 seconds. Zero progress counts as a full run.
        duration = duration > 0f ? MathF.Min(duration, 1f) : 1f;
        var from = Property;
        var back = Ends().Origin;
        while (duration > 0f)
        {
            duration -= Time.DeltaTime / Duration;
            // Progress now falls, so e shrinks towards 0 and the property moves from its value at
            // the start of the reverse run to the origin.
            var e = GameMath.Clamp01(Easing.Do(duration, m_EasingInType, m_EasingMode));
            Property = back + (from - back) * e;
            yield return null;
        }

        Property = back;
        // Called before the object is switched off, so the handler still finds it active.
        onFinish?.Invoke();
        if (desactive)
            SceneObject.SetActive(false);
    }
}
