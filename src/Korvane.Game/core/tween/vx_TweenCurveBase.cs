using VEKT.Tween;

/// <summary>
/// The shared run of the curve tweens (alpha and scale): the motion starts over from the beginning, and when the tween
/// starts on enabling, list items start one after another through a delay per sibling place.
/// </summary>
public abstract class vx_TweenCurveBase : vx_TweenBase
{
    public bool OnStart = true;
    public float Delay;
    public int delaySiblingIndex;
    public float Duration = 1f;
    public EasingType m_EasingInType = EasingType.Quintic;
    public EasingMode m_EasingMode = EasingMode.Out;
    public Action? m_OnFinish;

    /// <summary>Progress of the motion, 0 to 1.</summary>
    public float duration;

    public override void StartTween()
    {
        duration = 0f;
        Run(Forward());
    }

    /// <summary>The forward motion from where <see cref="duration"/> stands.</summary>
    protected abstract IEnumerator<object?> Forward();

    /// <summary>Starts the tween when it starts on enabling, after its sibling delay.</summary>
    protected void StartOnEnable()
    {
        if (!OnStart)
            return;
        if (delaySiblingIndex > 0)
            Delay = SiblingDelay(delaySiblingIndex);
        StartTween();
    }

    protected override void OnDisabled() => StopMotion();
}
