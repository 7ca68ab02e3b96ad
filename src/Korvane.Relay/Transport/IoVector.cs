using System.Runtime.InteropServices;

namespace Korvane.Relay.Transport;

/// <summary>One buffer of a datagram as the system's many-message calls take it.</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct IoVector
{
    public byte* Base;
    public nuint Length;
}
