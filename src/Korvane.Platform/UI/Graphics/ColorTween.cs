/*
 * Holds a colour fade in progress; Graphic.StepTween adds time to Elapsed, stores the copy back
 * and drops it when finished.
 */
namespace Korvane.Platform.UI;

internal struct ColorTween
{
    public Color From;
    public Color To;
    public float Duration;
    public bool IgnoreTimeScale;
    public float Elapsed;

    public ColorTween(Color from, Color to, float duration, bool ignoreTimeScale)
    {
        From = from;
        To = to;
        Duration = duration;
        IgnoreTimeScale = ignoreTimeScale;
        Elapsed = 0;
    }
}
