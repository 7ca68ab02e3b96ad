/*
 * Keeps the lists of enabled animators and clip players and steps them all once per frame.
 * Components join and leave through Add and Remove, and AnimationStage works on copies of the
 * lists, so a step may enable or disable others. An exception is logged against its component and
 * the rest still run.
 */
namespace Korvane.Platform;

/// <summary>Runs every enabled animator, then every enabled clip player, once per frame, after the components' frame
/// step and routines.</summary>
[ExecutionOrder(SystemOrder.Animation)]
public sealed class AnimationSystem : EngineSystem
{
    private readonly List<Animator> _animators = new();
    private readonly List<Animator> _running = new();
    private readonly List<ClipPlayer> _clipPlayers = new();
    private readonly List<ClipPlayer> _runningClips = new();

    public static AnimationSystem Of(Engine engine) => engine.GetSystem<AnimationSystem>() ?? engine.AddSystem(new AnimationSystem());

    public IReadOnlyList<Animator> Animators => _animators;

    /// <summary>Seconds spent in the last animation stage.</summary>
    public double LastStageSeconds { get; private set; }

    /// <summary>
    /// A second Add of the same animator is ignored, so it can't be stepped twice in a frame.
    /// </summary>
    internal void Add(Animator a)
    {
        if (!_animators.Contains(a)) _animators.Add(a);
    }

    internal void Remove(Animator a) => _animators.Remove(a);

    internal void Add(ClipPlayer p)
    {
        if (!_clipPlayers.Contains(p)) _clipPlayers.Add(p);
    }

    internal void Remove(ClipPlayer p) => _clipPlayers.Remove(p);

    protected internal override void AnimationStage()
    {
        var timer = StageTimer.Start();
        _running.Clear();
        // Enumerating _animators itself would throw if a callback changed it. An animator added
        // during the loop waits for the next frame.
        _running.AddRange(_animators);
        var time = Engine.Time;
        foreach (var a in _running)
        {
            // An earlier step may have disabled this one after the copy was made.
            if (!a.IsActiveAndEnabled) continue;
            try { a.Step(a.FrameDelta(time)); }
            catch (Exception e) { Log.Error(e, LogCategory.Animation, $"Exception while animating {a.Name}", a); }
        }
        _runningClips.Clear();
        // Copied only after the animators ran, so a clip player they enabled still plays this
        // frame.
        _runningClips.AddRange(_clipPlayers);
        foreach (var p in _runningClips)
        {
            if (!p.IsActiveAndEnabled) continue;
            try { p.Step(time.DeltaTime); }
            catch (Exception e) { Log.Error(e, LogCategory.Animation, $"Exception while playing the clips of {p.Name}", p); }
        }
        LastStageSeconds = timer.Seconds;
    }
}
