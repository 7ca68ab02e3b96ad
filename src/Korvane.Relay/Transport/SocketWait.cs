using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Korvane.Relay.Transport;

/// <summary>Waits until one of a few sockets has a datagram: to the microsecond where the system's call allows it
/// (Linux), elsewhere to the millisecond, rounded up so a short wait never spins.</summary>
internal static partial class SocketWait
{
    private const short ReadableEvent = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct PollEntry
    {
        public int Descriptor;
        public short Events;
        public short Returned;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Interval
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "ppoll")]
    private static unsafe partial int PollWithin(PollEntry* entries, nuint count, Interval* timeout, nint signals);

    /// <summary>True when a datagram waits on one of <paramref name="sockets"/> (whose descriptors are
    /// <paramref name="descriptors"/>) within <paramref name="microseconds"/>; <paramref name="scratch"/> is reused
    /// where the system's call needs a list.</summary>
    public static unsafe bool Readable(Socket[] sockets, int[] descriptors, List<Socket> scratch, long microseconds)
    {
        microseconds = Math.Max(1, microseconds);
        if (OperatingSystem.IsLinux())
        {
            var entries = stackalloc PollEntry[descriptors.Length];
            for (int i = 0; i < descriptors.Length; i++) entries[i] = new PollEntry { Descriptor = descriptors[i], Events = ReadableEvent };
            var timeout = new Interval { Seconds = microseconds / 1_000_000, Nanoseconds = microseconds % 1_000_000 * 1000 };
            return PollWithin(entries, (nuint)descriptors.Length, &timeout, 0) > 0;
        }
        int roundedUp = (int)Math.Min(int.MaxValue, (microseconds + 999) / 1000 * 1000);
        if (sockets.Length == 1) return sockets[0].Poll(roundedUp, SelectMode.SelectRead);
        scratch.Clear();
        scratch.AddRange(sockets);
        Socket.Select(scratch, null, null, roundedUp);
        return scratch.Count > 0;
    }
}
