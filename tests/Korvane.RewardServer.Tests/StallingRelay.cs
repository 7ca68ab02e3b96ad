/*
 * Forwards bytes between clients and one server over loopback, and can hold back the server's side
 * on demand. The constructor starts Accept in the background, which opens an upstream connection
 * for each client and starts one Pump per direction. The pump towards the client waits on
 * _flowing, which Hold replaces or completes; the lock on _open guards both that gate and the list
 * of connections.
 */
using System.Net;
using System.Net.Sockets;

namespace Korvane.RewardServer.Tests;

/// <summary>
/// A TCP relay on loopback in front of a server: TLS passes through it untouched, so a client pinned to the server's
/// certificate reaches the server through it. While <see cref="Hold"/> is on, nothing the server sends reaches the
/// client: a link that stalls without dropping.
/// </summary>
internal sealed class StallingRelay : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly IPEndPoint _server;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _open = [];
    private TaskCompletionSource _flowing = Open();

    public StallingRelay(Uri server)
    {
        ArgumentNullException.ThrowIfNull(server);
        // The host has to be an IP address, since a name such as "localhost" makes Parse throw.
        _server = new IPEndPoint(IPAddress.Parse(server.Host), server.Port);
        _listener.Start();
        // Port 0 lets the system choose, so the real port is known only after Start.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(Accept);
    }

    public int Port { get; }

    public bool Hold
    {
        set
        {
            lock (_open)
            {
                // Holding twice keeps the current gate; replacing an uncompleted one would strand
                // the pumps already waiting on it.
                if (value && _flowing.Task.IsCompleted)
                    _flowing = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                else if (!value)
                    _flowing.TrySetResult();
            }
        }
    }

    /// <summary><paramref name="server"/>'s address with the relay's port.</summary>
    public string Url(Uri server) => new UriBuilder(server) { Port = Port }.Uri.ToString();

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        Hold = false;
        lock (_open)
        {
            foreach (var client in _open)
                client.Dispose();
        }

        _stop.Dispose();
    }

    private static TaskCompletionSource Open()
    {
        // Continuations run asynchronously, so releasing the gate does not run a pump inside the
        // lock.
        var open = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        open.SetResult();
        return open;
    }

    private async Task Accept()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                var upstream = new TcpClient();
                await upstream.ConnectAsync(_server, _stop.Token);
                lock (_open)
                    _open.AddRange([client, upstream]);
                _ = Pump(client.GetStream(), upstream.GetStream(), gated: false);
                _ = Pump(upstream.GetStream(), client.GetStream(), gated: true);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    private async Task Pump(NetworkStream from, NetworkStream to, bool gated)
    {
        byte[] buffer = new byte[16384];
        try
        {
            while (true)
            {
                int read = await from.ReadAsync(buffer, _stop.Token);
                if (read == 0)
                    break;
                // The gate comes after the read, so held bytes are kept and delivered on release.
                // Requests still reach the server meanwhile.
                if (gated)
                {
                    Task flowing;
                    lock (_open)
                        flowing = _flowing.Task;
                    await flowing.WaitAsync(_stop.Token);
                }

                await to.WriteAsync(buffer.AsMemory(0, read), _stop.Token);
            }

            // Passes on the end of the stream while leaving the other direction open.
            to.Socket.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
        }
    }
}
