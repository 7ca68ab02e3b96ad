/*
 * Drives a canvas group's alpha by feeding eased progress into a curve. Enabling finds the canvas,
 * applies the first key and starts Forward through the base class, which also stops the motion on
 * disabling. Forward advances the shared progress field and can loop, while Reverse keeps its own
 * progress and fades back from the curve's end.
 */
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.Tween;

/// <summary>
/// Fades a canvas group along a curve; the delay counts real time, the fade game time. List items can appear one
/// after another through a delay per sibling place.
/// </summary>
public class vx_TweenCurveAlpha : vx_TweenCurveBase
{
    public bool AlphaOnStart = true;
    public bool Loop;
    public Curve m_Curve = Curve.Linear(0f, 0f, 1f, 1f);
    public CanvasGroup? m_Canvas;

    public bool isInitializated;

    protected override void OnCreated()
    {
        if (!m_Canvas.IsAlive())
            m_Canvas = GetComponent<CanvasGroup>();
        isInitializated = true;
    }

    protected override void OnEnabled()
    {
        // Searches again because the canvas may have been added or replaced since creation;
        // without one the tween does not start on enabling.
        if (!m_Canvas.IsAlive())
            m_Canvas = GetComponent<CanvasGroup>();
        if (!m_Canvas.IsAlive())
        {
            Log.Info("Not canvas", SceneObject);
            return;
        }

        // Applied before the motion starts, so the first key's alpha already shows during the
        // delay.
        if (AlphaOnStart)
            SetAlpha(m_Curve.Length > 0 ? m_Curve.Keys[0].Value : 0f);
        StartOnEnable();
    }

    public override void StartReverseTween(bool desactive)
    {
        // Reverse does not read this field: it starts from progress 1 even if the forward fade was
        // cut short.
        duration = 0f;
        StopMotion();
        if (SceneObject.ActiveInHierarchy)
            Run(Reverse(desactive));
    }

    protected override IEnumerator<object?> Forward()
    {
        // Each turn of the loop waits for the delay again, and m_OnFinish runs only after the last
        // one.
        while (true)
        {
            if (Delay > 0f)
                yield return new WaitRealSeconds(Delay);
            do
            {
                duration += Time.DeltaTime / Duration;
                SetAlpha(m_Curve.Evaluate(Easing.Do(duration, m_EasingInType, m_EasingMode)));
                yield return null;
            }
            while (duration < 1f);

            if (!Loop || Engine.Current.IsQuitting)
                break;
            duration = 0f;
        }

        m_OnFinish?.Invoke();
    }

    private IEnumerator<object?> Reverse(bool desactive)
    {
        if (Delay > 0f)
            yield return new WaitRealSeconds(Delay);
        // p falls steadily while s closes an eased share of the gap to it each frame, and the
        // curve is read at s. The loop waits for s, so p may run below zero before it ends.
        var p = 1f;
        var s = p;
        while (s > 0f)
        {
            p -= Time.DeltaTime / Duration;
            SetAlpha(m_Curve.Evaluate(s));
            s += (p - s) * GameMath.Clamp01(Easing.Do(1f - p, m_EasingInType, m_EasingMode));
            yield return null;
        }

        // The callback runs while the object is still switched on.
        m_OnFinish?.Invoke();
        if (desactive)
            SceneObject.SetActive(false);
    }

    private void SetAlpha(float alpha)
    {
        if (m_Canvas.IsAlive())
            m_Canvas!.Alpha = alpha;
    }
}
