using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Korvane.Relay.Protocol;

namespace Korvane.Relay.Tests;

/// <summary>Loopback sockets for the forwarders the UDP tests put between a client and a server, and the threads
/// that pass their datagrams on.</summary>
internal static class DatagramPump
{
    /// <summary>A socket on a free loopback port whose receives wake now and then, so a pump sees that it is to stop.</summary>
    public static UdpClient Socket()
    {
        var u = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        u.Client.ReceiveTimeout = 100;
        return u;
    }

    /// <summary>Hands every datagram the socket receives, with its sender, to <paramref name="pass"/> until
    /// <paramref name="stopping"/> says so. A thread of its own: on a loaded machine the shared pool can be starved
    /// for seconds by the tests running beside this one, and the datagrams would stand still meanwhile.</summary>
    public static Thread Start(UdpClient from, Func<bool> stopping, Action<byte[], IPEndPoint> pass)
    {
        var thread = new Thread(() =>
        {
            while (!stopping())
            {
                var remote = new IPEndPoint(IPAddress.Any, 0);
                try
                {
                    byte[] got = from.Receive(ref remote);
                    pass(got, remote);
                }
                catch (SocketException)
                {
                    // A receive that timed out, or a datagram the loopback would not take: the next one comes.
                }
            }
        }) { IsBackground = true };
        thread.Start();
        return thread;
    }

    /// <summary>A genuine connection request of an unmodified client library, caught on a socket that never answers,
    /// to send again from other addresses.</summary>
    public static byte[] CaughtRequest(UdpClient catcher)
    {
        const int connectRequest = 6; // the library's datagram kind, the low five bits of the first byte
        var manager = new NetManager(new EventBasedNetListener()) { IPv6Enabled = false };
        manager.Start();
        try
        {
            manager.Connect((IPEndPoint)catcher.Client.LocalEndPoint!, Wire.ConnectionKey);
            var from = new IPEndPoint(IPAddress.Any, 0);
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < 5000)
            {
                try
                {
                    var got = catcher.Receive(ref from);
                    if (got.Length > 0 && (got[0] & 0x1F) == connectRequest) return got;
                }
                catch (SocketException)
                {
                    // The catcher's receive timed out; the client's library asks again.
                }
            }
            throw new InvalidOperationException("no connection request was caught");
        }
        finally
        {
            manager.Stop(false);
        }
    }
}
