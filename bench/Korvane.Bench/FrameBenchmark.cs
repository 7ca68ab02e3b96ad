/*
 * Measures what the engine spends calling two per-frame callbacks on many small components. Run
 * fills an engine with Spinner objects, steps it until start-up work is over, then times a run of
 * fixed 1/60 s steps through FrameRun. The elapsed time is divided by frames and then by
 * components.
 */
using System.Globalization;
using Korvane.Platform;

namespace Korvane.Bench;

/// <summary>Per-frame dispatch cost: components overriding OnFrame and OnLateFrame, stepped headless.</summary>
public sealed class FrameBenchmark : IBenchmark
{
    public string Name => "frame";
    public string Description => "frame dispatch over N components (default 10000): ns per component per frame, bytes per frame";

    private sealed class Spinner : Component
    {
        public float Angle;

        protected override void OnFrame() => Angle += Time.DeltaTime;

        /// <summary>
        /// The decay keeps Angle bounded: with 1/60 added each frame it levels off near 16.65
        /// instead of growing with the frame count.
        /// </summary>
        protected override void OnLateFrame() => Angle *= 0.999f;
    }

    public void Run(string[] args)
    {
        int count = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10_000;
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 2_000;
        const float dt = 1f / 60f;

        using var engine = new Engine(new EngineOptions { Seed = 1 });
        for (int i = 0; i < count; i++) new SceneObject("spinner " + i).AddComponent<Spinner>();

        // Warm up: first frames start the components and size the lists; then the JIT settles.
        engine.RunFrames(200, dt);

        var run = FrameRun.Measure(engine, frames, dt);

        double nsPerFrame = run.Elapsed.TotalNanoseconds / frames;
        Console.WriteLine($"components          {count}");
        Console.WriteLine($"frames              {frames}");
        Console.WriteLine($"ns per frame        {nsPerFrame:F0}");
        // Covers both callbacks and the rest of the frame's work: 500,000 ns over 10,000
        // components prints 50.00.
        Console.WriteLine($"ns per component    {nsPerFrame / count:F2}   (OnFrame + OnLateFrame)");
        run.PrintAllocations();
    }
}
