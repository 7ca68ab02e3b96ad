using System.Linq.Expressions;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Runtime.InteropServices;
using LiteNetLib;

namespace Korvane.Relay.Transport;

/// <summary>
/// Reads what waits on one IPv4 socket with one system call for many datagrams (<c>recvmmsg</c>, 64-bit Linux) and
/// hands each to the UDP library as its own read would have. The library's read asks the system, for every
/// datagram, whether more waits, and once more at the end; here a read that returns fewer than it asked for says the
/// socket is empty. A read may also sleep until the first datagram comes (within the socket's wait, set once), so
/// a lane's thread waking for a datagram makes one system call, not a wait and a read. Only the lane's thread
/// reads, with the lane held or not; only the lane's holder hands what was read on.
/// </summary>
internal sealed unsafe partial class DatagramReceiver : IDisposable
{
    private const int AddressBytes = 16;
    private const int DontWait = 0x40;
    // Sleeps until the first datagram only, then takes what else waits without sleeping again.
    private const int WaitForOne = 0x10000;
    private const int Truncated = 0x20;
    private const int SocketLevel = 1;
    private const int ReceiveTimeout = 20;

    // The library's largest datagram: it reads into buffers of this size and drops a longer one.
    private static readonly int MaxDatagram = (int?)typeof(NetManager).Assembly.GetType("LiteNetLib.NetConstants")
        ?.GetField("MaxPacketSize", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)?.GetValue(null) ?? 0;
    private static readonly Func<LiteNetManager, SocketAddress, IPEndPoint?>? FindPeer = BuildFindPeer();
    private static readonly Action<LiteNetManager, byte[], int, int, IPEndPoint>? Hand = BuildHand();
    private static readonly IPEndPoint AnyV4 = new(IPAddress.Any, 0);

    [LibraryImport("libc", EntryPoint = "recvmmsg", SetLastError = true)]
    private static partial int ReceiveMany(nint socket, MultipleMessageHeader* messages, uint count, int flags, void* timeout);

    [LibraryImport("libc", EntryPoint = "setsockopt", SetLastError = true)]
    private static partial int SetOption(nint socket, int level, int name, void* value, uint length);

    [StructLayout(LayoutKind.Sequential)]
    private struct Interval
    {
        public long Seconds;
        public long Microseconds;
    }

    private readonly LiteNetManager _manager;
    private readonly nint _socket;
    private readonly int _capacity;
    // Pinned, so the system writes straight into what the library is handed a copy of.
    private readonly byte[] _slots;
    private readonly byte* _slotsBase;
    private byte* _addresses;
    private IoVector* _vectors;
    private MultipleMessageHeader* _headers;
    private readonly SocketAddress _address = new(AddressFamily.InterNetwork, AddressBytes);
    // Datagrams the last read took that are not handed on yet.
    private int _read;

    private DatagramReceiver(LiteNetManager manager, Socket socket, int capacity)
    {
        _manager = manager;
        _socket = socket.Handle;
        _capacity = capacity;
        _slots = GC.AllocateArray<byte>(capacity * MaxDatagram, pinned: true);
        _slotsBase = (byte*)Marshal.UnsafeAddrOfPinnedArrayElement(_slots, 0);
        _addresses = (byte*)NativeMemory.AllocZeroed((nuint)(capacity * AddressBytes));
        _vectors = (IoVector*)NativeMemory.AllocZeroed((nuint)(capacity * sizeof(IoVector)));
        _headers = (MultipleMessageHeader*)NativeMemory.AllocZeroed((nuint)(capacity * sizeof(MultipleMessageHeader)));
        for (int i = 0; i < capacity; i++)
        {
            _vectors[i].Base = _slotsBase + i * MaxDatagram;
            _vectors[i].Length = (nuint)MaxDatagram;
            _headers[i].Vectors = _vectors + i;
            _headers[i].VectorCount = 1;
            _headers[i].Name = _addresses + i * AddressBytes;
        }
    }

    /// <summary>A receiver reading up to <paramref name="capacity"/> datagrams a call from the manager's IPv4
    /// socket, or null where the system or the library does not allow it.</summary>
    public static DatagramReceiver? For(LiteNetManager manager, Socket socket, int capacity) =>
        DatagramBatch.Supported && socket.AddressFamily == AddressFamily.InterNetwork && FindPeer != null && Hand != null && MaxDatagram > 0
            ? new DatagramReceiver(manager, socket, capacity)
            : null;

    /// <summary>Datagrams read, and the calls that read them.</summary>
    public long Datagrams { get; private set; }
    public long Calls { get; private set; }

    /// <summary>The longest a sleeping read waits for its first datagram; false where the system refused it, and
    /// reads then never sleep.</summary>
    public bool WaitAtMost(long microseconds)
    {
        var interval = new Interval { Seconds = microseconds / 1_000_000, Microseconds = microseconds % 1_000_000 };
        CanWait = SetOption(_socket, SocketLevel, ReceiveTimeout, &interval, (uint)sizeof(Interval)) == 0;
        return CanWait;
    }

    /// <summary>Whether a read may sleep for its first datagram (<see cref="WaitAtMost"/> succeeded).</summary>
    public bool CanWait { get; private set; }

    /// <summary>Reads one call's worth, sleeping for the first datagram when <paramref name="wait"/> (and reads may
    /// sleep), and returns how many it took; <see cref="Deliver"/> hands them on.</summary>
    public int Read(bool wait)
    {
        int flags = wait && CanWait ? WaitForOne : DontWait;
        for (int i = 0; i < _capacity; i++)
        {
            _headers[i].NameLength = AddressBytes;
            _headers[i].Flags = 0;
        }
        int got = ReceiveMany(_socket, _headers, (uint)_capacity, flags, null);
        // Nothing came within the wait, the wait was cut short by a signal, or the socket is closed: the lane's
        // thread goes round again and decides anew.
        if (got <= 0) return _read = 0;
        Calls++;
        Datagrams += got;
        return _read = got;
    }

    /// <summary>With the lane held: hands what the last read took to the library; true when that read was full, so
    /// more may wait.</summary>
    public bool Deliver()
    {
        int got = _read;
        _read = 0;
        var address = _address.Buffer.Span;
        for (int i = 0; i < got; i++)
        {
            ref var h = ref _headers[i];
            // Over the library's size, or not from an IPv4 sender: its own read drops those too.
            if ((h.Flags & Truncated) != 0 || h.NameLength != AddressBytes) continue;
            new ReadOnlySpan<byte>(_addresses + i * AddressBytes, AddressBytes).CopyTo(address);
            var from = FindPeer!(_manager, _address) ?? (IPEndPoint)AnyV4.Create(_address);
            Hand!(_manager, _slots, i * MaxDatagram, (int)h.Length, from);
        }
        return got == _capacity;
    }

    public void Dispose()
    {
        if (_headers == null) return;
        NativeMemory.Free(_addresses);
        NativeMemory.Free(_vectors);
        NativeMemory.Free(_headers);
        _addresses = null;
        _vectors = null;
        _headers = null;
    }

    // The library's look-up of a connected peer by the sender's address, as its own read does it.
    private static Func<LiteNetManager, SocketAddress, IPEndPoint?>? BuildFindPeer()
    {
        var method = typeof(LiteNetManager).GetMethod("TryGetPeer", BindingFlags.Instance | BindingFlags.NonPublic,
            [typeof(SocketAddress), typeof(LiteNetPeer).MakeByRefType()]);
        if (method == null) return null;
        var manager = Expression.Parameter(typeof(LiteNetManager));
        var address = Expression.Parameter(typeof(SocketAddress));
        var peer = Expression.Variable(typeof(LiteNetPeer));
        var body = Expression.Block(typeof(IPEndPoint), [peer],
            Expression.Condition(Expression.Call(manager, method, address, peer), Expression.Convert(peer, typeof(IPEndPoint)),
                Expression.Constant(null, typeof(IPEndPoint))));
        return Expression.Lambda<Func<LiteNetManager, SocketAddress, IPEndPoint?>>(body, manager, address).Compile();
    }

    // A packet of the library's pool filled with the datagram and given to the library's handling of what it read.
    private static Action<LiteNetManager, byte[], int, int, IPEndPoint>? BuildHand()
    {
        var packetType = typeof(NetManager).Assembly.GetType("LiteNetLib.NetPacket");
        var get = typeof(LiteNetManager).GetMethod("PoolGetPacket", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(int)]);
        var handle = packetType == null ? null
            : typeof(LiteNetManager).GetMethod("OnMessageReceived", BindingFlags.Instance | BindingFlags.NonPublic, [packetType, typeof(IPEndPoint)]);
        var raw = packetType?.GetField("RawData");
        var size = packetType?.GetField("Size");
        if (packetType == null || get == null || handle == null || raw?.FieldType != typeof(byte[]) || size?.FieldType != typeof(int)) return null;
        var manager = Expression.Parameter(typeof(LiteNetManager));
        var data = Expression.Parameter(typeof(byte[]));
        var offset = Expression.Parameter(typeof(int));
        var length = Expression.Parameter(typeof(int));
        var from = Expression.Parameter(typeof(IPEndPoint));
        var packet = Expression.Variable(packetType);
        var copy = typeof(Buffer).GetMethod(nameof(Buffer.BlockCopy))!;
        var body = Expression.Block([packet],
            Expression.Assign(packet, Expression.Call(manager, get, Expression.Constant(MaxDatagram))),
            Expression.Call(copy, data, offset, Expression.Field(packet, raw), Expression.Constant(0), length),
            Expression.Assign(Expression.Field(packet, size), length),
            Expression.Call(manager, handle, packet, from));
        return Expression.Lambda<Action<LiteNetManager, byte[], int, int, IPEndPoint>>(body, manager, data, offset, length, from).Compile();
    }
}
