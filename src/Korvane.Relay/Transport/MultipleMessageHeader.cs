using System.Runtime.InteropServices;

namespace Korvane.Relay.Transport;

/// <summary>One datagram's entry of the system's many-message send and receive calls: the message's header, then the
/// count of bytes the call sent or received for it.</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct MultipleMessageHeader
{
    public byte* Name;
    public uint NameLength;
    public IoVector* Vectors;
    public nuint VectorCount;
    public void* Control;
    public nuint ControlLength;
    public int Flags;
    // The system's header ends on an 8-byte boundary; the count of bytes follows it.
    private readonly int _padding;
    public uint Length;
}
