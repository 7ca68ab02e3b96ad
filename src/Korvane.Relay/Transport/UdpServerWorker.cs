using System.Collections.Concurrent;
using LiteNetLib;

namespace Korvane.Relay.Transport;

/// <summary>
/// The UDP transport as one worker of the server sees it: the peers whose sessions it owns send to its queue, and
/// it sleeps until its queue has something. It sends to any peer (each peer only ever from the worker that owns
/// its session) and wakes, once per pass, only the lanes it queued sends for.
/// </summary>
internal sealed class UdpServerWorker : IServerTransport
{
    // A pass hands over at most this many arrivals before the worker sends what they produced, so a flood of
    // arrivals cannot hold back every reply.
    private const int MaxArrivalsPerPass = 256;
    private readonly UdpServerTransport _owner;
    private readonly ConcurrentQueue<WorkerItem> _queue = new();
    private readonly ManualResetEventSlim _woken = new(false, spinCount: 0);
    private readonly bool[] _lanesToWake;
    private int _sleeping;

    public UdpServerWorker(UdpServerTransport owner, int index, int lanes)
    {
        _owner = owner;
        Index = index;
        _lanesToWake = new bool[lanes];
    }

    public int Index { get; }
    public string Address => _owner.Address;

    internal void Enqueue(in WorkerItem item)
    {
        _queue.Enqueue(item);
        // Setting the event costs a system call only when the worker is asleep on it.
        if (Volatile.Read(ref _sleeping) != 0) _woken.Set();
    }

    public void Poll(IServerTransportHandler handler)
    {
        int handled = 0;
        while (handled < MaxArrivalsPerPass && _queue.TryDequeue(out var item))
        {
            if (item.Handover != null)
            {
                item.Link!.Adopted = true;
                handler.OnHandover(item.Handover);
                handled++;
            }
            else if (item.Link != null) handled += Drain(item.Link, handler, MaxArrivalsPerPass - handled);
            else
            {
                _owner.HandleLoose(item.Arrival, Index, handler);
                handled++;
            }
        }
        if (Index == 0) _owner.ReportOversized();
    }

    /// <summary>Handles up to <paramref name="budget"/> of a peer's arrivals while this worker owns it; then
    /// passes the mailbox to its new owner, queues it again, or lets it go.</summary>
    private int Drain(PeerLink link, IServerTransportHandler handler, int budget)
    {
        int n = 0;
        if (link.Owner == Index && !link.Adopted)
        {
            // The session handed to this worker is still behind in the queue: take it in first.
            _queue.Enqueue(new WorkerItem(link, null, default));
            return 0;
        }
        while (n < budget && link.Owner == Index && link.Mail.TryDequeue(out var a))
        {
            _owner.Handle(link, a, handler);
            n++;
        }
        if (link.Owner != Index)
        {
            _owner.Workers[link.Owner].Enqueue(new WorkerItem(link, null, default));
            return n;
        }
        if (n == budget)
        {
            _queue.Enqueue(new WorkerItem(link, null, default));
            return n;
        }
        Volatile.Write(ref link.Scheduled, 0);
        // A lane that queued after the last look saw the mailbox still held: take it back.
        if (!link.Mail.IsEmpty && Interlocked.CompareExchange(ref link.Scheduled, 1, 0) == 0)
            _owner.Workers[link.Owner].Enqueue(new WorkerItem(link, null, default));
        return n;
    }

    public void Send(int peerId, ReadOnlySpan<byte> data, RelayDelivery delivery)
    {
        if (!_owner.TryGetLink(peerId, out var link)) return;
        var peer = link.Peer;
        var method = delivery == RelayDelivery.Unreliable && data.Length <= peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced)
            ? DeliveryMethod.Sequenced
            : DeliveryMethod.ReliableOrdered;
        peer.Send(data, 0, method);
        _lanesToWake[link.Lane.Index] = true;
    }

    public void Disconnect(int peerId, ReadOnlySpan<byte> reason)
    {
        if (_owner.TryGetLink(peerId, out var link)) link.Lane.Manager.DisconnectPeer(link.Peer, reason);
    }

    public void Move(int peerId, int worker, object handover)
    {
        if (!_owner.TryGetLink(peerId, out var link)) return;
        // The handover is queued before the owner changes, so whatever the new owner drains of the mailbox comes
        // after it.
        link.Adopted = false;
        _owner.Workers[worker].Enqueue(new WorkerItem(link, handover, default));
        link.Owner = worker;
    }

    public void Flush()
    {
        for (int i = 0; i < _lanesToWake.Length; i++)
        {
            if (!_lanesToWake[i]) continue;
            _lanesToWake[i] = false;
            _owner.Lanes[i].Manager.TriggerUpdate();
        }
    }

    public void Wait(int milliseconds)
    {
        if (!_queue.IsEmpty) return;
        _woken.Reset();
        // A full fence between saying so and looking again: a lane that queues after the look sees the flag.
        Interlocked.Exchange(ref _sleeping, 1);
        if (_queue.IsEmpty) _woken.Wait(milliseconds);
        Volatile.Write(ref _sleeping, 0);
    }

    /// <summary>The transport closes with the server; a worker's view has nothing of its own to close.</summary>
    public void Dispose() { }
}
