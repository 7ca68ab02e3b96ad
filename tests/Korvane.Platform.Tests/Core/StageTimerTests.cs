using System.Diagnostics;

namespace Korvane.Platform.Tests.Core;

public sealed class StageTimerTests
{
    // The stage figures are read in seconds by some systems and in milliseconds by others: both units of one timer
    // must tell the same span, no shorter than the work it timed.
    [Fact]
    public void A_timer_reads_the_span_it_timed_in_seconds_and_in_milliseconds()
    {
        var timer = StageTimer.Start();
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < 20)
            Thread.SpinWait(100);

        double seconds = timer.Seconds;
        double milliseconds = timer.Milliseconds;

        Assert.InRange(seconds, 0.020, 10.0);
        Assert.InRange(milliseconds, seconds * 1000.0, seconds * 1000.0 + 1000.0);
    }
}
