namespace Korvane.Relay.Tests;

/// <summary>Observed-stream values keep the type they were written with, whichever overload the compiler picks.</summary>
public sealed class StreamTypeTests
{
    // The stream's own overloads for floats and ints would take a long, a double or a short by an implicit
    // conversion: the reader would get a float or an int, and a large long would come back rounded.
    [Fact]
    public void Shorts_longs_and_doubles_arrive_as_themselves_with_every_bit()
    {
        using var relay = new Relay();
        var c = relay.Room("types", null, "a", "b");
        var seen = new ObjectRecorder();
        c[1].Client.ObjectHandler = seen;
        int view = c[0].Client.ReserveViewIds();
        const long stamp = 1_234_567_890_123_457;
        var stream = c[0].Client.BeginStreams();
        stream.Write((short)-7);
        stream.Write(stamp);
        stream.Write(0.1 + 0.2);
        c[0].Client.AddStream(view);
        c[0].Client.SendStreams();
        relay.Until(() => seen.Streams.Count == 1, "the update arrives");
        Assert.Equal(new object?[] { (short)-7, stamp, 0.1 + 0.2 }, seen.Streams[0].Values);
    }
}
