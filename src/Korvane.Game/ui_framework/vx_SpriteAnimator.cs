/*
 * Turns elapsed time into sprite changes on an image. OnUpdate passes each frame's delta to Step,
 * which adds it to a timer, converts the total into whole frames and moves the index, then wraps,
 * holds or stops at the end of the sequence. The setters change the same index, timer and delay
 * state, so they take effect at the next Step. The frame count and timing are cached, so direct
 * writes to the public frames or rate need RebuildCache or RebuildTiming afterwards.
 */
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>
/// Flips an image through a sequence of sprites on the frame step: looping (optionally holding the last frame for
/// a delay before it restarts at the first) or playing once and stopping on the last frame.
/// </summary>
public class vx_SpriteAnimator : vx_Behaviour
{
    public Sprite[] frames = [];
    public float framesPerSecond = 30f;
    public bool loop = true;
    public float loopDelay;
    public Image? uiImage;

    [NonSerialized] public int totalFrames;
    [NonSerialized] public float timePerFrame;
    /// <summary>
    /// Seconds already spent on the current frame; Step carries the remainder over so that uneven
    /// deltas do not slow the animation.
    /// </summary>
    [NonSerialized] public float timer;
    [NonSerialized] public int currentFrameIndex;
    [NonSerialized] public float loopDelayRemaining;
    [NonSerialized] public bool waitingForLoopDelay;
    /// <summary>
    /// Starts true, so an animator with two or more frames runs without a call to Play.
    /// </summary>
    [NonSerialized] public bool isPlaying = true;
    [NonSerialized] public float clampedFramesPerSecond;

    protected override void OnCreate()
    {
        base.OnCreate();
        uiImage ??= GetComponent<Image>();
        RebuildCache();
        ApplyCurrentFrame();
    }

    public vx_SpriteAnimator SetSpriteSequence(Sprite[]? sequence, bool resetToFirst, bool keepPlaybackState)
    {
        frames = sequence ?? [];
        RebuildCache();
        // Keeps the index inside a shorter sequence: index 7 with 4 new frames becomes 3, and an
        // empty sequence gives 0.
        if (currentFrameIndex >= totalFrames)
            currentFrameIndex = Math.Max(totalFrames - 1, 0);
        if (resetToFirst)
        {
            timer = 0f;
            currentFrameIndex = 0;
            ClearDelay();
        }
        if (!keepPlaybackState)
            isPlaying = true;
        ApplyCurrentFrame();
        return this;
    }

    public void SetLoop(bool value)
    {
        // Ending a hold here leaves the last frame showing; the next due step then runs past the
        // end and stops playback.
        loop = value;
        if (!value)
            ClearDelay();
    }

    public void SetLoopDelay(float seconds)
    {
        loopDelay = Math.Max(seconds, 0f);
        if (loopDelay == 0f)
            ClearDelay();
    }

    public void SetFrameRate(float fps)
    {
        framesPerSecond = fps;
        RebuildTiming();
    }

    /// <summary>
    /// Without a restart, playback resumes from the current frame and timer.
    /// </summary>
    public void Play(bool restart)
    {
        if (restart)
        {
            timer = 0f;
            currentFrameIndex = 0;
            ClearDelay();
            ApplyCurrentFrame();
        }
        isPlaying = true;
    }

    public void Pause() => isPlaying = false;

    public void Stop(bool resetToFirst)
    {
        timer = 0f;
        ClearDelay();
        isPlaying = false;
        if (resetToFirst)
        {
            currentFrameIndex = 0;
            ApplyCurrentFrame();
        }
    }

    public void SetFrame(int i)
    {
        if (i < 0 || i >= totalFrames)
            return;
        currentFrameIndex = i;
        ApplyCurrentFrame();
    }

    public void SetTargetImage(Image? image)
    {
        uiImage = image;
        ApplyCurrentFrame();
    }

    public void RebuildCache()
    {
        totalFrames = frames.Length;
        RebuildTiming();
    }

    public void RebuildTiming()
    {
        // The floor avoids dividing by zero: a rate of 0 or less becomes 0.01, or 100 seconds a
        // frame.
        clampedFramesPerSecond = Math.Max(framesPerSecond, 0.01f);
        timePerFrame = 1f / clampedFramesPerSecond;
    }

    public void ApplyCurrentFrame()
    {
        // With no current frame, as in an empty sequence, the image keeps the sprite it has.
        if (uiImage is not null && GetCurrentFrame() is { } frame)
            uiImage.Sprite = frame;
    }

    public Sprite[] GetSpriteSequence() => frames;

    public float GetFrameRate() => clampedFramesPerSecond;

    public bool IsLooping() => loop;

    public float GetLoopDelay() => loopDelay;

    public bool IsPlaying() => isPlaying;

    public int GetCurrentFrameIndex() => currentFrameIndex;

    public Sprite? GetCurrentFrame() => currentFrameIndex >= 0 && currentFrameIndex < totalFrames ? frames[currentFrameIndex] : null;

    public int GetFrameCount() => totalFrames;

    protected internal override void OnUpdate() => Step(Time.DeltaTime);

    /// <summary>Advances by <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (!isPlaying || totalFrames <= 1)
            return;
        if (waitingForLoopDelay)
        {
            if (dt < loopDelayRemaining)
            {
                loopDelayRemaining -= dt;
                return;
            }
            // Time beyond the hold counts towards the first frame: 0.5 s against 0.2 s left
            // carries 0.3 s on. The subtraction must come before ClearDelay zeroes the remainder.
            dt -= loopDelayRemaining;
            ClearDelay();
            currentFrameIndex = 0;
            ApplyCurrentFrame();
        }
        // At 30 frames a second, a timer of 0.02 and a delta of 0.05 give 2.1, so 2 steps; about
        // 0.003 s stays in the timer.
        int steps = (int)((timer + dt) * clampedFramesPerSecond);
        timer += dt;
        if (steps <= 0)
            return;
        timer -= steps * timePerFrame;
        int next = currentFrameIndex + steps;
        if (next < totalFrames)
        {
            currentFrameIndex = next;
        }
        else if (loop && loopDelay <= 0f)
        {
            // The modulo keeps the overshoot: from frame 3 of 4, two steps reach 5 and land on
            // frame 1.
            currentFrameIndex = next % totalFrames;
        }
        else
        {
            // Leftover time is dropped, so a hold lasts its full delay and a single run ends on
            // the last frame.
            currentFrameIndex = totalFrames - 1;
            timer = 0f;
            if (loop)
            {
                waitingForLoopDelay = true;
                loopDelayRemaining = loopDelay;
            }
            else
            {
                isPlaying = false;
            }
        }
        ApplyCurrentFrame();
    }

    private void ClearDelay()
    {
        waitingForLoopDelay = false;
        loopDelayRemaining = 0f;
    }
}
