using System.Diagnostics;
using Korvane.Platform;

namespace Korvane.Bench;

/// <summary>What running an engine for some frames cost this thread: time, bytes allocated and gen-0 collections.</summary>
internal readonly record struct FrameRun(TimeSpan Elapsed, long Bytes, int Collections, int Frames)
{
    public static FrameRun Measure(Engine engine, int frames, float dt)
    {
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        var watch = Stopwatch.StartNew();
        engine.RunFrames(frames, dt);
        watch.Stop();
        return new FrameRun(watch.Elapsed, GC.GetAllocatedBytesForCurrentThread() - bytesBefore, GC.CollectionCount(0) - gcBefore, frames);
    }

    /// <summary>The closing lines every frame benchmark prints.</summary>
    public void PrintAllocations()
    {
        Console.WriteLine($"bytes per frame     {(double)Bytes / Frames:F1}");
        Console.WriteLine($"gen0 collections    {Collections}");
    }
}
