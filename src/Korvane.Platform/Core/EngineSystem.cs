using System.Reflection;

namespace Korvane.Platform;

/// <summary>
/// A subsystem plugged into the frame (physics, input, networking, drawing...). At each stage of
/// <see cref="Engine.Step"/> the engine calls its systems by rank (an <see cref="ExecutionOrderAttribute"/> on the
/// class; <see cref="SystemOrder"/> lists the platform's), then in the order they were added.
/// </summary>
public abstract class EngineSystem
{
    private Engine? _engine;

    protected EngineSystem() =>
        Rank = GetType().GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Rank ?? SystemOrder.Unranked;

    /// <summary>Where the system runs among the others at every stage: lower ranks first.</summary>
    public int Rank { get; }

    public Engine Engine => _engine ?? throw new InvalidOperationException($"{GetType().Name} is not attached; add it with Engine.AddSystem.");

    internal void Attach(Engine owner) => _engine = owner;

    protected internal virtual void OnAttached() { }

    /// <summary>Network messages received since the last frame are dispatched.</summary>
    protected internal virtual void NetworkStage() { }

    /// <summary>Physics world step, before components' OnFixedStep.</summary>
    protected internal virtual void FixedStage(float dt) { }

    /// <summary>Trigger and contact callbacks, after components' OnFixedStep.</summary>
    protected internal virtual void PostFixedStage(float dt) { }

    /// <summary>Input sampling and interface events, before OnFrame.</summary>
    protected internal virtual void FrameStart() { }

    /// <summary>Animation pass and IK, after OnFrame and routines.</summary>
    protected internal virtual void AnimationStage() { }

    /// <summary>After components' OnLateFrame (interface layout, audio).</summary>
    protected internal virtual void LateStage() { }

    /// <summary>Drawing; headless systems leave it empty.</summary>
    protected internal virtual void DrawStage() { }

    protected internal virtual void EndOfFrame() { }
    protected internal virtual void SceneLoaded(Scene scene) { }
    protected internal virtual void SceneUnloaded(Scene scene) { }

    /// <summary>The engine is being disposed.</summary>
    protected internal virtual void Shutdown() { }
}
