namespace Korvane.Platform;

/// <summary>
/// A subsystem plugged into the frame (physics, input, networking, drawing...). The engine calls systems in
/// registration order at each stage of <see cref="Engine.Step"/>.
/// </summary>
public abstract class EngineSystem
{
    private Engine? _engine;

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
