/*
 * Tests RemoteMotionBuffer, which turns timed movement records into the position to show at a
 * given moment, by adding records and sampling at chosen times.
 */
using System.Numerics;

namespace Korvane.Game.Tests.Player;

public class RemoteMotionBufferTests
{
    [Theory]
    [InlineData(1.0, 0f)]
    [InlineData(1.25, 0f)]
    [InlineData(1.3, 0.5f)]
    [InlineData(1.35, 1f)]
    [InlineData(1.45, 2f)]
    [InlineData(1.7, 3.5f)]
    [InlineData(5.0, 3.5f)]
    public void The_copy_is_shown_a_delay_in_the_past_between_records_and_moves_on_only_a_little_past_the_newest(double now, float x)
    {
        // The time shown is now minus 0.25. At 1.3 that is 1.05, halfway between x = 0 and 1, so
        // 0.5. At 1.7 it is 1.45, which is 0.25 past the newest record: 2 + 6 * 0.25 = 3.5, and
        // the cap holds that value at 5.0.
        var buffer = new RemoteMotionBuffer { Delay = 0.25, MaxExtrapolation = 0.25 };
        buffer.Add(1.0, Vector3.Zero, Quaternion.Identity, Vector3.Zero);
        buffer.Add(1.1, new Vector3(1f, 0f, 0f), Quaternion.Identity, new Vector3(10f, 0f, 0f));
        buffer.Add(1.2, new Vector3(2f, 0f, 0f), Quaternion.Identity, new Vector3(6f, 0f, 0f));

        Assert.True(buffer.Sample(now, out Vector3 shown, out _));
        Assert.Equal(x, shown.X, 3);
    }

    [Fact]
    public void A_record_older_than_the_newest_is_dropped_and_nothing_is_shown_before_the_first()
    {
        var buffer = new RemoteMotionBuffer();
        Assert.False(buffer.Sample(3, out _, out _));
        Assert.True(buffer.Add(2, Vector3.One, Quaternion.Identity, Vector3.Zero));
        Assert.False(buffer.Add(1.5, Vector3.Zero, Quaternion.Identity, Vector3.Zero));
        // A record with the same time as the newest is refused too, so the first position stays.
        Assert.False(buffer.Add(2, Vector3.Zero, Quaternion.Identity, Vector3.Zero));

        Assert.True(buffer.Sample(9, out Vector3 shown, out _));
        Assert.Equal(Vector3.One, shown);
    }
}
