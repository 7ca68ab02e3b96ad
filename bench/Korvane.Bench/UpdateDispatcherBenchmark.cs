/*
 * Times engine frames over many small components to find what the update dispatcher costs for
 * each. Run creates the update manager, adds one Spinner and one Idle per object, warms up and
 * then hands the measured frames to FrameRun.
 */
using System.Globalization;
using Korvane.Platform;
using VEKT.Internal;

namespace Korvane.Bench;

/// <summary>Per-frame cost of the framework's update dispatcher over components with an update and a late update.</summary>
public sealed class UpdateDispatcherBenchmark : IBenchmark
{
    public string Name => "dispatcher";
    public string Description => "framework update dispatcher over N components (default 10000): ns per component per frame, bytes per frame";

    /// <summary>
    /// Does very little work in each step, so the time is mostly the cost of calling it.
    /// </summary>
    private sealed class Spinner : vx_Behaviour
    {
        public float Angle;

        protected override void OnUpdate() => Angle += Time.DeltaTime;

        protected override void OnLateUpdate() => Angle *= 0.999f;
    }

    /// <summary>
    /// Overrides neither step, to show what components without steps add.
    /// </summary>
    private sealed class Idle : vx_Behaviour
    {
    }

    public void Run(string[] args)
    {
        int count = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10_000;
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 2_000;
        const float dt = 1f / 60f;

        using var engine = new Engine(new EngineOptions { Seed = 1 });
        new SceneObject("Dispatcher").AddComponent<vx_UpdateManager>();
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("spinner " + i);
            o.AddComponent<Spinner>();
            o.AddComponent<Idle>();
        }

        // These 200 frames run before the measurement and are not counted.
        engine.RunFrames(200, dt);

        var run = FrameRun.Measure(engine, frames, dt);

        double nsPerFrame = run.Elapsed.TotalNanoseconds / frames;
        Console.WriteLine($"components          {count} stepped, {count} without steps");
        Console.WriteLine($"frames              {frames}");
        Console.WriteLine($"ns per frame        {nsPerFrame:F0}");
        // Divides by the Spinners alone: 100,000 ns per frame over 10,000 is 10 ns, covering both
        // steps.
        Console.WriteLine($"ns per component    {nsPerFrame / count:F2}   (OnUpdate + OnLateUpdate)");
        run.PrintAllocations();
    }
}
