using System.Diagnostics;

namespace Korvane.Relay.Tests;

/// <summary>
/// Reliable events cut into fragments by an unmodified client, over UDP: every size up to the message limit arrives
/// whole and in order at any rate the channel carries, above all those that end just past a fragment boundary
/// (the transport sends a tiny last part behind the full parts of the messages after it).
/// </summary>
public class FragmentedEventTests
{
    // The library's parts carry the path's size less their header: 1,014 bytes before the path is measured, 1,422
    // after. Each window runs across the ends of one, two and three parts at either size.
    private static readonly (string Name, int From, int To)[] Windows =
    [
        ("one part into two", 990, 1240),
        ("one full part at the measured size into two", 1400, 1640),
        ("two parts into three", 2000, 2240),
        ("two measured parts into three, three into four", 2820, 3100),
    ];

    // Events a second; 0 raises them all before the next service.
    private static readonly int[] Rates = [200, 1000, 5000, 0];

    public static TheoryData<string, int> Cases()
    {
        var data = new TheoryData<string, int>();
        foreach (var w in Windows)
        {
            foreach (int rate in Rates) data.Add(w.Name, rate);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Events_just_past_a_fragment_boundary_arrive_whole_at_any_rate(string window, int rate)
    {
        var (_, from, to) = Windows.Single(w => w.Name == window);
        using var relay = new Relay();
        var c = relay.Room("parts", null, "a", "b");
        var sizes = new List<int>();
        for (int size = from; size <= to; size += 3) sizes.Add(size);
        // Twice over, so the sizes meet every phase of the parts already in flight.
        sizes.AddRange(sizes.ToArray());

        long start = Stopwatch.GetTimestamp();
        int sent = 0;
        relay.Until(() =>
        {
            long due = rate == 0 ? sizes.Count : (long)(Stopwatch.GetElapsedTime(start).TotalSeconds * rate) + 1;
            for (; sent < sizes.Count && sent < due; sent++)
            {
                var payload = new byte[sizes[sent]];
                payload[0] = (byte)sent;
                payload[^1] = (byte)(sent * 7);
                Assert.True(c[0].Client.RaiseEvent(50, payload, null, RelayDelivery.Reliable), $"event {sent} is sent");
            }
            return c[1].Recorder.Events.Count == sizes.Count || !c[0].Client.IsConnected;
        }, $"{sizes.Count} events of {from}-{to} bytes at {(rate == 0 ? "once" : rate + " a second")} arrive");

        Assert.True(c[0].Client.IsConnected, "the sender is still connected: " + string.Join(" | ", relay.ServerLog));
        var got = c[1].Recorder.Events.Select(e => (byte[])e.Payload!).ToArray();
        for (int i = 0; i < sizes.Count; i++)
        {
            Assert.Equal(sizes[i], got[i].Length);
            Assert.Equal((byte)i, got[i][0]);
            Assert.Equal((byte)(i * 7), got[i][^1]);
        }
        Assert.DoesNotContain(relay.ServerLog, l => l.Contains("refused"));
    }
}
