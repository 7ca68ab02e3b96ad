using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Korvane.Testing;

/// <summary>
/// A UDP relay that holds every datagram for a fixed time each way before passing it on, and may lose a share of them:
/// a server behind it is as far away and as lossy as the link it stands for. It listens on loopback or on an address
/// given. Each client address gets a socket of its own towards the server.
/// </summary>
public sealed class DelayedUdpProxy : IDisposable
{
    private readonly UdpClient _front;
    private readonly IPEndPoint _server;
    private readonly TimeSpan _delay;
    private readonly ConcurrentDictionary<IPEndPoint, UdpClient> _backs = new();
    private readonly BlockingCollection<(long Due, Action Send)> _queue = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _tasks = [];
    private readonly int _run;
    private readonly Random _random;
    private int _seen;
    private int _lossAt;
    private int _lost;
    private int _passed;

    public DelayedUdpProxy(IPEndPoint server, TimeSpan delay)
        : this(server, delay, new IPEndPoint(IPAddress.Loopback, 0))
    {
    }

    /// <summary>A relay listening at <paramref name="front"/> that loses the share <paramref name="loss"/> of the
    /// datagrams, both ways together: one in each run of 1 / <paramref name="loss"/> of them, at a place in the run drawn
    /// from <paramref name="seed"/>. A short exchange (a join's hundred-odd datagrams) thus always meets losses, which a
    /// coin tossed per datagram would spare it in one run of twenty, and no loss is ever more than two runs from the
    /// last.</summary>
    public DelayedUdpProxy(IPEndPoint server, TimeSpan delay, IPEndPoint front, double loss = 0, int seed = 1)
    {
        _server = server;
        _delay = delay;
        if (loss is < 0 or > 1)
            throw new ArgumentOutOfRangeException(nameof(loss), loss, "a share of the datagrams, from 0 to 1");
        _run = loss > 0 ? (int)Math.Round(1 / loss) : 0;
        _random = new Random(seed);
        _front = new UdpClient(front);
        Port = ((IPEndPoint)_front.Client.LocalEndPoint!).Port;
        _tasks.Add(Task.Run(ReadFront));
        _tasks.Add(Task.Run(Deliver));
    }

    /// <summary>The port clients send to.</summary>
    public int Port { get; }

    /// <summary>Datagrams lost on purpose so far, both ways.</summary>
    public int Lost => Volatile.Read(ref _lost);

    /// <summary>Datagrams passed on so far, both ways.</summary>
    public int Passed => Volatile.Read(ref _passed);

    private async Task ReadFront()
    {
        while (!_stop.IsCancellationRequested)
        {
            UdpReceiveResult r;
            try
            {
                r = await _front.ReceiveAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                if (_stop.IsCancellationRequested)
                    return;
                continue;
            }
            IPEndPoint client = r.RemoteEndPoint;
            UdpClient back = _backs.GetOrAdd(client, c =>
            {
                var socket = new UdpClient(new IPEndPoint(IPAddress.IsLoopback(_server.Address) ? IPAddress.Loopback : IPAddress.Any, 0));
                _tasks.Add(Task.Run(() => ReadBack(socket, c)));
                return socket;
            });
            byte[] data = r.Buffer;
            Later(() => back.Send(data, data.Length, _server));
        }
    }

    private async Task ReadBack(UdpClient back, IPEndPoint client)
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                UdpReceiveResult r = await back.ReceiveAsync(_stop.Token);
                byte[] data = r.Buffer;
                Later(() => _front.Send(data, data.Length, client));
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                if (_stop.IsCancellationRequested)
                    return;
            }
        }
    }

    private void Later(Action send)
    {
        if (_run > 0)
        {
            bool lose;
            lock (_random)
            {
                int place = _seen++ % _run;
                if (place == 0)
                    _lossAt = _random.Next(_run);
                lose = place == _lossAt;
            }
            if (lose)
            {
                Interlocked.Increment(ref _lost);
                return;
            }
        }
        Interlocked.Increment(ref _passed);
        if (!_queue.IsAddingCompleted)
            _queue.Add((Stopwatch.GetTimestamp() + (long)(_delay.TotalSeconds * Stopwatch.Frequency), send));
    }

    // Every datagram waits the same time, so the queue is in due order.
    private void Deliver()
    {
        foreach ((long due, Action send) in _queue.GetConsumingEnumerable())
        {
            TimeSpan left = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), due);
            if (left > TimeSpan.Zero && _stop.Token.WaitHandle.WaitOne(left))
                return;
            try
            {
                send();
            }
            catch (Exception e) when (e is ObjectDisposedException or SocketException)
            {
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _queue.CompleteAdding();
        _front.Dispose();
        foreach (UdpClient back in _backs.Values)
            back.Dispose();
        Task.WaitAll([.. _tasks], TimeSpan.FromSeconds(5));
        _queue.Dispose();
        _stop.Dispose();
    }
}
