namespace Korvane.Platform.Tests.Core;

/// <summary>What probes saw, per engine, and actions to run when a probe reaches a given callback in a given frame.</summary>
public sealed class ProbeLog
{
    public static readonly EngineLocal<ProbeLog> Current = new(() => new ProbeLog());

    public readonly List<string> Lines = new();
    public readonly Dictionary<string, Action> Hooks = new();

    /// <summary>Runs <paramref name="action"/> once, when the object <paramref name="name"/> reaches <paramref name="callback"/> in frame <paramref name="frame"/>.</summary>
    public ProbeLog On(string name, string callback, int frame, Action action)
    {
        Hooks[$"{name}:{callback}@{frame}"] = action;
        return this;
    }

    /// <summary>Runs a setup step after hooks were registered (reads better in case tables).</summary>
    public ProbeLog Then(Action action)
    {
        action();
        return this;
    }

    public string Text => string.Join(" ", Lines);
}

/// <summary>Logs its lifecycle callbacks as "Name:Callback".</summary>
public class Probe : Component
{
    protected void Record(string callback)
    {
        ProbeLog log = ProbeLog.Current.Value;
        log.Lines.Add($"{Name}:{callback}");
        if (log.Hooks.Remove($"{Name}:{callback}@{Time.FrameCount}", out Action? hook)) hook();
    }

    protected override void OnCreated() => Record("Created");
    protected override void OnEnabled() => Record("Enabled");
    protected override void OnStarted() => Record("Started");
    protected override void OnFrame() => Record("Frame");
    protected override void OnLateFrame() => Record("Late");
    protected override void OnDisabled() => Record("Disabled");
    protected override void OnDestroyed() => Record("Destroyed");
}

[ExecutionOrder(-100)]
public sealed class EarlyProbe : Probe;

[ExecutionOrder(50)]
public sealed class LateProbe : Probe;

/// <summary>Marks the start of each frame in the probe log as "#frame".</summary>
public sealed class FrameMarker : EngineSystem
{
    protected override void NetworkStage() => ProbeLog.Current.Value.Lines.Add($"#{Time.FrameCount}");
}

internal static class TestEngine
{
    /// <summary>A headless engine with a fixed seed and a frame marker.</summary>
    public static Engine Make()
    {
        var engine = new Engine(new EngineOptions { Seed = 1234 });
        engine.AddSystem(new FrameMarker());
        return engine;
    }

    public static SceneObject WithProbe(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent.Transform, false);
        o.AddComponent<Probe>();
        return o;
    }
}
