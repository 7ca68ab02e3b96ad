using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Korvane.Relay.Transport;

/// <summary>
/// IPv4 datagrams of one socket gathered while its lane is held and sent with one system call for many
/// (<c>sendmmsg</c>, 64-bit Linux). On loopback the system's cost per call, not per byte, dominates what a lane
/// spends sending. Each datagram is still sent on its own: one the system refuses is lost alone, as a single send
/// would have lost it, and the rest still leave. Only the lane's holder touches it.
/// </summary>
internal sealed unsafe partial class DatagramBatch : IDisposable
{
    /// <summary>Datagrams held before the batch sends on its own.</summary>
    public const int Capacity = 64;
    // Above the library's largest datagram; a longer one is left to the library.
    private const int SlotBytes = 1536;
    private const int AddressBytes = 16;
    private const ushort InterNetwork = 2;
    private const int Interrupted = 4;
    private const int BadDescriptor = 9;
    private const int NotSocket = 88;

    [LibraryImport("libc", EntryPoint = "sendmmsg", SetLastError = true)]
    private static partial int SendMany(nint socket, MultipleMessageHeader* messages, uint count, int flags);

    private readonly nint _socket;
    private byte* _slots;
    private byte* _addresses;
    private IoVector* _vectors;
    private MultipleMessageHeader* _headers;
    private int _count;

    private DatagramBatch(nint socket)
    {
        _socket = socket;
        _slots = (byte*)NativeMemory.AllocZeroed((nuint)(Capacity * SlotBytes));
        _addresses = (byte*)NativeMemory.AllocZeroed((nuint)(Capacity * AddressBytes));
        _vectors = (IoVector*)NativeMemory.AllocZeroed((nuint)(Capacity * sizeof(IoVector)));
        _headers = (MultipleMessageHeader*)NativeMemory.AllocZeroed((nuint)(Capacity * sizeof(MultipleMessageHeader)));
        for (int i = 0; i < Capacity; i++)
        {
            _vectors[i].Base = _slots + i * SlotBytes;
            _headers[i].Name = _addresses + i * AddressBytes;
            _headers[i].NameLength = AddressBytes;
            _headers[i].Vectors = _vectors + i;
            _headers[i].VectorCount = 1;
        }
    }

    /// <summary>Where the system has the call and the structures laid out as here.</summary>
    public static bool Supported => OperatingSystem.IsLinux() && IntPtr.Size == 8;

    /// <summary>A batch for an IPv4 socket, or null where the system has no call for many datagrams.</summary>
    public static DatagramBatch? For(Socket socket) =>
        Supported && socket.AddressFamily == AddressFamily.InterNetwork ? new DatagramBatch(socket.Handle) : null;

    /// <summary>Datagrams held now.</summary>
    public int Count => _count;
    /// <summary>Datagrams the system took, and the calls that took them.</summary>
    public long Datagrams { get; private set; }
    public long Calls { get; private set; }

    /// <summary>Holds a copy of the datagram for <paramref name="to"/>, sending what is held first when full; false
    /// when it is not one this batch carries (not IPv4, too long, or the batch disposed).</summary>
    public bool TryAdd(IPEndPoint to, ReadOnlySpan<byte> datagram)
    {
        if (_slots == null || datagram.Length > SlotBytes || to.AddressFamily != AddressFamily.InterNetwork) return false;
        if (_count == Capacity) Send();
        byte* address = _addresses + _count * AddressBytes;
        // sockaddr_in: the family in the machine's order, the port in the network's, then the address.
        *(ushort*)address = InterNetwork;
        address[2] = (byte)(to.Port >> 8);
        address[3] = (byte)to.Port;
        if (!to.Address.TryWriteBytes(new Span<byte>(address + 4, 4), out _)) return false;
        datagram.CopyTo(new Span<byte>(_slots + _count * SlotBytes, SlotBytes));
        _vectors[_count].Length = (nuint)datagram.Length;
        _count++;
        return true;
    }

    /// <summary>Sends every datagram held, in the order they were added.</summary>
    public void Send()
    {
        int done = 0;
        while (done < _count)
        {
            int sent = SendMany(_socket, _headers + done, (uint)(_count - done), 0);
            if (sent > 0)
            {
                done += sent;
                Datagrams += sent;
                Calls++;
                continue;
            }
            int error = Marshal.GetLastPInvokeError();
            if (error == Interrupted) continue;
            // The socket is closed: nothing held can leave.
            if (error is BadDescriptor or NotSocket) break;
            // The call fails for the first datagram only; that one is lost, the others go on.
            done++;
        }
        _count = 0;
    }

    public void Dispose()
    {
        if (_slots == null) return;
        NativeMemory.Free(_slots);
        NativeMemory.Free(_addresses);
        NativeMemory.Free(_vectors);
        NativeMemory.Free(_headers);
        _slots = null;
        _addresses = null;
        _vectors = null;
        _headers = null;
        _count = 0;
    }
}
