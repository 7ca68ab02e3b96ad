namespace Korvane.Menu;

/// <summary>The frame an animated avatar or card shows after some seconds: a looping animation holds its last frame
/// for the loop delay before it restarts, one that does not loop stops on its last frame.</summary>
public static class CosmeticAnimation
{
    // Seconds read back from single-precision clocks land just below a frame's start (0.9 s is 0.8999999 s); the
    // margin keeps such a moment on the frame it names.
    private const double Margin = 1e-4;

    /// <summary>The frame index at <paramref name="seconds"/>; −1 when the definition is not animated or has no
    /// frames.</summary>
    public static int Frame(bool animated, int frameCount, float framesPerSecond, float loopDelay, bool loop, float seconds)
    {
        if (!animated || frameCount <= 0)
            return -1;
        double fps = Math.Max(framesPerSecond, 0.01f);
        double t = Math.Max(seconds, 0f);
        double run = frameCount / fps;
        if (loop)
            t %= run + Math.Max(loopDelay, 0f);
        double index = Math.Floor(fps * Math.Min(t, run) + Margin);
        return (int)Math.Min(index, frameCount - 1);
    }
}
