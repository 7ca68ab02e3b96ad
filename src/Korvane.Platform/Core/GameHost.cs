namespace Korvane.Platform;

/// <summary>
/// Runs a game on an engine: <see cref="Run"/> opens what the host provides (a window and its devices, or nothing),
/// loads the game, steps one frame after another until the game quits, the host is told to stop or
/// <see cref="MaxFrames"/> is reached, and closes again. Hosts differ only in what they open and in the frame time
/// they hand the engine.
/// </summary>
public abstract class GameHost
{
    /// <summary>A host for <paramref name="engine"/> that stops after <paramref name="maxFrames"/> frames, or runs
    /// until the game quits when none is given.</summary>
    protected GameHost(Engine engine, int? maxFrames)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (maxFrames < 0)
            throw new ArgumentOutOfRangeException(nameof(maxFrames), maxFrames, "A frame limit cannot be negative.");
        Engine = engine;
        MaxFrames = maxFrames;
    }

    /// <summary>The engine the host steps.</summary>
    public Engine Engine { get; }

    /// <summary>Frames after which the run ends; none to run until the game quits or the host stops.</summary>
    public int? MaxFrames { get; }

    private volatile bool _stopAsked;

    /// <summary>Asks the run to end after the frame in progress, as closing the window does. Safe from any thread (a
    /// signal handler's): the engine quits on the game's own thread.</summary>
    public void RequestStop() => _stopAsked = true;

    /// <summary>Opens the host, loads the game, then runs frames until the game quits, the host stops or the frame
    /// limit is reached; the engine has been asked to quit when it returns, and the host is closed however the run
    /// ended. Returns the frames run. A game that cannot start throws <see cref="GameStartException"/> before any
    /// frame runs.</summary>
    public int Run(IGame game)
    {
        ArgumentNullException.ThrowIfNull(game);
        int frames = 0;
        Open();
        try
        {
            using (Engine.Enter())
                game.Load(Engine);
            while (!Engine.QuitRequested && !_stopAsked && (MaxFrames is not { } max || frames < max) && KeepRunning())
            {
                Engine.Step(NextFrameTime(frames));
                frames++;
                FrameDone(frames);
            }
            if (!Engine.IsQuitting)
                Engine.Quit();
        }
        finally
        {
            Close();
        }
        return frames;
    }

    /// <summary>Opens what the host provides and plugs it into the engine's systems, before the game loads.</summary>
    protected virtual void Open()
    {
    }

    /// <summary>False once the host itself must stop (its window was closed).</summary>
    protected virtual bool KeepRunning() => true;

    /// <summary>The time the next frame lasts; <paramref name="framesRun"/> frames ran before it.</summary>
    protected abstract float NextFrameTime(int framesRun);

    /// <summary>Called after each frame with the number of frames run so far.</summary>
    protected virtual void FrameDone(int framesRun)
    {
    }

    /// <summary>Unplugs and closes what <see cref="Open"/> opened; runs even when a frame threw.</summary>
    protected virtual void Close()
    {
    }
}
