/*
 * Animates a transform's local scale by reading three curves at eased progress. Enabling records
 * the current scale, applies the first keys and starts Forward; StartReverseTween replaces that
 * motion with Reverse. Both motions write through SetScale, which applies the uniform, multiplier
 * and additive settings. The progress field links them, because Reverse begins where Forward
 * stopped.
 */
using System.Numerics;
using Korvane.Platform;
using VEKT.Tween;

/// <summary>
/// Scales a transform along three curves. Unlike the other tweens its motion counts unscaled time, so it plays on
/// while the game is paused; the delay counts real time.
/// </summary>
public class vx_TweenCurveScale : vx_TweenCurveBase
{
    public bool ApplyOnStart = true;
    public bool Uniform;
    public float Multiplier = 1f;
    public ApplyMode m_ApplyMode = ApplyMode.Override;
    public Curve X = Curve.Linear(0f, 0f, 1f, 1f);
    public Curve Y = Curve.Linear(0f, 0f, 1f, 1f);
    public Curve Z = Curve.Linear(0f, 0f, 1f, 1f);
    public Transform? m_Transform;

    public Vector3 defaultScale;

    private Transform Target => m_Transform.IsAlive() ? m_Transform! : Transform;

    public override void StartReverseTween(bool desactive)
    {
        StopMotion();
        if (SceneObject.ActiveInHierarchy)
            Run(Reverse(desactive));
    }

    protected override void OnEnabled()
    {
        // Must be read before the first SetScale, which overwrites the scale and in additive mode
        // adds this value.
        defaultScale = Target.LocalScale;
        // Without ApplyOnStart the tween does not start on enabling either, whatever OnStart says.
        if (!ApplyOnStart)
            return;
        SetScale(FirstKey(X), FirstKey(Y), FirstKey(Z));
        StartOnEnable();
    }

    protected override IEnumerator<object?> Forward()
    {
        if (Delay > 0f)
            yield return new WaitRealSeconds(Delay);
        while (duration < 1f)
        {
            duration += Delta / Duration;
            var e = GameMath.Clamp01(Easing.Do(duration, m_EasingInType, m_EasingMode));
            SetScale(X.Evaluate(e), Y.Evaluate(e), Z.Evaluate(e));
            yield return null;
        }

        // Ends on the exact last keys even when the easing falls short, as exponential Out does
        // with about 0.999 at progress 1.
        SetScale(LastKey(X), LastKey(Y), LastKey(Z));
        m_OnFinish?.Invoke();
    }

    private IEnumerator<object?> Reverse(bool desactive)
    {
        if (Delay > 0f)
            yield return new WaitRealSeconds(Delay);
        // A forward run stopped at 0.4 is undone from 0.4; one that overshot to 1.02 starts from
        // 1, and so does one with no progress.
        var p = duration > 0f ? MathF.Min(duration, 1f) : 1f;
        var s = p;
        // The loop ends with p, while s may still lag behind it, so the first keys are written
        // afterwards to finish exactly.
        while (p > 0f)
        {
            p -= Delta / Duration;
            s += (p - s) * GameMath.Clamp01(Easing.Do(1f - p, m_EasingInType, m_EasingMode));
            SetScale(X.Evaluate(s), Y.Evaluate(s), Z.Evaluate(s));
            yield return null;
        }

        SetScale(FirstKey(X), FirstKey(Y), FirstKey(Z));
        m_OnFinish?.Invoke();
        if (desactive)
            SceneObject.SetActive(false);
    }

    private void SetScale(float x, float y, float z)
    {
        // Uniform uses the X curve for the three axes. The multiplier does not touch the additive
        // base: a curve value of 0.5, multiplier 2 and default scale 1 give 2.
        var scale = (Uniform ? new Vector3(x) : new Vector3(x, y, z)) * Multiplier;
        if (m_ApplyMode == ApplyMode.Additive)
            scale += defaultScale;
        Target.LocalScale = scale;
    }

    /// <summary>
    /// An empty curve counts as 0 instead of failing on a missing key.
    /// </summary>
    private static float FirstKey(Curve curve) => curve.Length > 0 ? curve.Keys[0].Value : 0f;

    private static float LastKey(Curve curve) => curve.Length > 0 ? curve.Keys[curve.Length - 1].Value : 0f;
}
