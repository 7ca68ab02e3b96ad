using System.Collections;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>
/// Fades the canvas group of its object in or out along a curve. A fade of no length given takes the component's
/// <see cref="duration"/>; a fade-out deactivates the object when done; a new fade stops the running one.
/// </summary>
public class vx_CanvasGroupFader : Component
{
    public float duration = 0.75f;

    /// <summary>Maps the fade's progress (0 to 1) to the alpha; ease in and out by default.</summary>
    public Func<float, float> fadeCurve = t => t * t * (3f - 2f * t);

    private CanvasGroup? _group;

    /// <summary>The object's canvas group, added on first use.</summary>
    public CanvasGroup Group => _group ??= GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();

    /// <summary>Sets the alpha at once; a visible alpha activates the object.</summary>
    public void SetAlpha(float alpha)
    {
        Group.Alpha = alpha;
        if (alpha > 0f)
            SceneObject.SetActive(true);
    }

    public Routine FadeIn(float lenght, Action? onFinish) => Fade(lenght, onFinish, fadeIn: true);

    public Routine FadeOut(float lenght, Action? onFinish) => Fade(lenght, onFinish, fadeIn: false);

    private Routine Fade(float lenght, Action? onFinish, bool fadeIn)
    {
        StopAllRoutines();
        SceneObject.SetActive(true);
        return StartRoutine(Run(lenght > 0f ? lenght : duration, onFinish, fadeIn));
    }

    private IEnumerator Run(float dur, Action? onFinish, bool fadeIn)
    {
        for (float d = 0f; d < 1f;)
        {
            d += Time.DeltaTime / dur;
            float curve = fadeCurve(Math.Clamp(d, 0f, 1f));
            Group.Alpha = fadeIn ? curve : 1f - curve;
            yield return null;
        }
        onFinish?.Invoke();
        if (!fadeIn)
            SceneObject.SetActive(false);
    }
}
