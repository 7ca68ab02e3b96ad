using System.Diagnostics;
using System.Runtime.InteropServices;
using Korvane.Platform;
using RL = Raylib_cs.Raylib;

namespace Korvane.Bench;

/// <summary>
/// The render benchmark's figures: after <see cref="WarmUp"/> frames, wall time, animation and drawing time and bytes
/// allocated over the measured frames, and the render counts of the last one; optionally a screenshot of the middle
/// measured frame.
/// </summary>
internal sealed partial class Measurement(int frames, string? screenshot)
{
    public const int WarmUp = 60;

    private readonly Stopwatch _watch = new();
    private readonly double[] _times = new double[frames];
    private int _framesDone;
    private int _measured;
    private double _animation, _drawing, _total, _worst;
    private long _bytesBefore;
    private RenderStats _stats;
    private double _threadCpuBefore, _processCpuBefore, _threadCpu, _processCpu;

    /// <summary>Starts counting from the next frame.</summary>
    public void Start(Engine engine)
    {
        _watch.Restart();
        if (screenshot is not null)
        {
            var render = RenderSystem.Of(engine);
            render.FrameFinished += () =>
            {
                if (_framesDone + 1 != WarmUp + frames / 2) return;
                var image = RL.LoadImageFromScreen();
                if (!RL.ExportImage(image, screenshot)) Console.Error.WriteLine($"could not save {screenshot}");
                RL.UnloadImage(image);
            };
        }
    }

    /// <summary>Takes one finished frame; true once all measured frames are in.</summary>
    public bool Frame(Engine engine)
    {
        double seconds = _watch.Elapsed.TotalSeconds;
        _watch.Restart();
        _framesDone++;
        if (_framesDone <= WarmUp)
        {
            _bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            _threadCpuBefore = ThreadCpuSeconds();
            _processCpuBefore = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
            return false;
        }
        _times[_measured] = seconds;
        _measured++;
        _total += seconds;
        _worst = Math.Max(_worst, seconds);
        _animation += AnimationSystem.Of(engine).LastStageSeconds;
        var render = RenderSystem.Of(engine);
        _drawing += render.LastDrawSeconds;
        _stats = render.LastFrameStats;
        if (_measured == frames)
        {
            _bytesBefore = GC.GetAllocatedBytesForCurrentThread() - _bytesBefore;
            _threadCpu = ThreadCpuSeconds() - _threadCpuBefore;
            _processCpu = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds - _processCpuBefore;
        }
        return _measured >= frames;
    }

    public void Print()
    {
        double ms = 1000.0 / Math.Max(_measured, 1);
        long bytes = _measured == frames ? _bytesBefore : GC.GetAllocatedBytesForCurrentThread() - _bytesBefore;
        Console.WriteLine($"frames measured     {_measured} (after {WarmUp} warm-up)");
        Console.WriteLine($"fps                 {_measured / _total:F1}");
        // The median and the fastest frames say more than the mean on a machine shared with other work.
        Array.Sort(_times, 0, _measured);
        double median = _measured > 0 ? _times[_measured / 2] * 1000 : 0, fastest = _measured > 0 ? _times[0] * 1000 : 0;
        Console.WriteLine($"ms per frame        {_total * ms:F2} (median {median:F2}, fastest {fastest:F2}, slowest {_worst * 1000:F1})");
        Console.WriteLine($"fps at the median   {1000 / Math.Max(median, 1e-6):F1}");
        // Processor time is what the frames cost, whatever else the machine runs: the game's thread (which also
        // feeds the software rasterizer) and the whole process (with the rasterizer's own threads).
        if (_threadCpu > 0)
            Console.WriteLine($"CPU ms per frame    {_threadCpu * ms:F2} on the game's thread, {_processCpu * ms:F2} in the process");
        Console.WriteLine($"  animation         {_animation * ms:F2}   (state machines, pose, IK)");
        Console.WriteLine($"  drawing           {_drawing * ms:F2}   (cameras, overlays, buffer swap)");
        Console.WriteLine($"  rest              {(_total - _animation - _drawing) * ms:F2}   (game frame, input, audio)");
        Console.WriteLine($"last frame          {_stats.Meshes} meshes in {_stats.DrawCalls} draws, {_stats.Culled} culled, {_stats.Batches} generated batches");
        Console.WriteLine($"bytes per frame     {bytes / (double)Math.Max(_measured, 1):F0}");
    }

    internal static double ThreadCpuSeconds()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        var t = default(TimeSpec);
        return ClockGetTime(ThreadCpuClock, ref t) == 0 ? t.Seconds + t.Nanoseconds * 1e-9 : 0;
    }

    private const int ThreadCpuClock = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, ref TimeSpec time);
}
