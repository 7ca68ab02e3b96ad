namespace Korvane.Platform;

/// <summary>Runs every enabled animator once per frame, after the components' frame step and routines.</summary>
[ExecutionOrder(SystemOrder.Animation)]
public sealed class AnimationSystem : EngineSystem
{
    private readonly List<Animator> _animators = new();
    private readonly List<Animator> _running = new();

    public static AnimationSystem Of(Engine engine) => engine.GetSystem<AnimationSystem>() ?? engine.AddSystem(new AnimationSystem());

    public IReadOnlyList<Animator> Animators => _animators;

    /// <summary>Seconds spent in the last animation stage.</summary>
    public double LastStageSeconds { get; private set; }

    internal void Add(Animator a)
    {
        if (!_animators.Contains(a)) _animators.Add(a);
    }

    internal void Remove(Animator a) => _animators.Remove(a);

    protected internal override void AnimationStage()
    {
        var timer = StageTimer.Start();
        _running.Clear();
        _running.AddRange(_animators);
        var time = Engine.Time;
        foreach (var a in _running)
        {
            if (!a.IsActiveAndEnabled) continue;
            try { a.Step(a.FrameDelta(time)); }
            catch (Exception e) { Log.Error(e, LogCategory.Animation, $"Exception while animating {a.Name}", a); }
        }
        LastStageSeconds = timer.Seconds;
    }
}
