using Korvane.Platform;
using VEKT.Tween;

/// <summary>Common base of the tween components. A tween runs at most one motion at a time.</summary>
public abstract class vx_TweenBase : Component, ITween
{
    public enum TweenOrigin
    {
        From = 0,
        To = 1,
    }

    public enum ApplyMode
    {
        Override = 0,
        Additive = 1,
    }

    private Routine? m_motion;

    /// <summary>The engine's unscaled frame time.</summary>
    public static float Delta => Time.UnscaledDeltaTime;

    public abstract void StartTween();

    public abstract void StartReverseTween(bool desactive);

    /// <summary>Stops the running motion, if any, and starts <paramref name="motion"/> in its place.</summary>
    protected void Run(IEnumerator<object?> motion)
    {
        StopMotion();
        m_motion = StartRoutine(motion);
    }

    protected void StopMotion()
    {
        StopRoutine(m_motion);
        m_motion = null;
    }

    /// <summary>Delay of list items by their place among their siblings, so they appear one after another.</summary>
    protected float SiblingDelay(int delaySiblingIndex) => delaySiblingIndex * Transform.SiblingIndex;
}
