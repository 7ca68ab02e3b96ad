namespace Korvane.Platform;

/// <summary>Runs every enabled animator once per frame, after the components' frame step and routines.</summary>
public sealed class AnimationSystem : EngineSystem
{
    private readonly List<Animator> animators = new();
    private readonly List<Animator> running = new();

    public static AnimationSystem Of(Engine engine) => engine.GetSystem<AnimationSystem>() ?? engine.AddSystem(new AnimationSystem());

    public IReadOnlyList<Animator> Animators => animators;

    /// <summary>Seconds spent in the last animation stage.</summary>
    public double LastStageSeconds { get; private set; }

    internal void Add(Animator a)
    {
        if (!animators.Contains(a)) animators.Add(a);
    }

    internal void Remove(Animator a) => animators.Remove(a);

    protected internal override void AnimationStage()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        running.Clear();
        running.AddRange(animators);
        var time = Engine.Time;
        foreach (var a in running)
        {
            if (!a.IsActiveAndEnabled) continue;
            try { a.Step(a.FrameDelta(time)); }
            catch (Exception e) { Log.Error($"Exception while animating {a.Name}: {e}", a); }
        }
        LastStageSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
    }
}
