using System.Collections.Concurrent;
using LiteNetLib;

namespace Korvane.Relay.Transport;

/// <summary>
/// The UDP transport as one worker of the server sees it: the peers whose sessions it owns send to its queue, and
/// it sleeps until its queue has something. It queues sends to any peer (each peer only ever from the worker that
/// owns its session) and, once per pass, sends them through the lanes they were queued for on the thread that ran
/// the pass. A pass runs on whichever thread holds the worker: its own, or, while its own sleeps, the lane thread
/// that brought something, which spares waking it.
/// </summary>
internal sealed class UdpServerWorker : IServerTransport
{
    // A pass hands over at most this many arrivals before the worker sends what they produced, so a flood of
    // arrivals cannot hold back every reply.
    private const int MaxArrivalsPerPass = 256;
    // Passes one thread runs back to back for what came while it ran them before waking the worker's own thread.
    private const int MaxPassesInARow = 4;
    private readonly UdpServerTransport _owner;
    private readonly ConcurrentQueue<WorkerItem> _queue = new();
    private readonly ManualResetEventSlim _woken = new(false, spinCount: 0);
    private readonly bool[] _lanesToFlush;
    private int _sleeping;
    // 1 while a thread runs a pass of this worker's logic: passes never overlap.
    private int _running;
    private Action? _pass;

    public UdpServerWorker(UdpServerTransport owner, int index, int lanes)
    {
        _owner = owner;
        Index = index;
        _lanesToFlush = new bool[lanes];
    }

    public int Index { get; }
    public string Address => _owner.Address;

    /// <summary>From another worker's pass: files the item and wakes this worker if it sleeps.</summary>
    internal void Enqueue(in WorkerItem item)
    {
        _queue.Enqueue(item);
        // Setting the event costs a system call only when the worker is asleep on it.
        if (Volatile.Read(ref _sleeping) != 0) _woken.Set();
    }

    /// <summary>From a lane's thread: files the item and, when the worker's own thread sleeps, runs the pass here
    /// rather than waking it. An awake worker finds the item before it sleeps again.</summary>
    internal void Deliver(in WorkerItem item)
    {
        _queue.Enqueue(item);
        Nudge();
    }

    /// <summary>Files the item for a <see cref="Nudge"/> to come (from a lane's holder, which runs no pass while it
    /// holds the lane).</summary>
    internal void Queue(in WorkerItem item) => _queue.Enqueue(item);

    /// <summary>When the worker's own thread sleeps, runs the pass here for what was filed (or, unless
    /// <paramref name="runHere"/>, wakes that thread to), else leaves it to that thread. A pass already running on
    /// another thread takes what was filed before it ends.</summary>
    internal void Nudge(bool runHere = true)
    {
        if (Volatile.Read(ref _sleeping) == 0) return;
        if (!runHere || Volatile.Read(ref _pass) == null) _woken.Set();
        else TryRun();
    }

    /// <summary>What one pass of the worker's logic is, once the worker's thread is ready to have it run on lanes'
    /// threads too; null makes lanes only queue and wake (as the server stops).</summary>
    internal void RunPassesWith(Action? pass) => Volatile.Write(ref _pass, pass);

    /// <summary>Runs a pass unless another thread is running one; that thread then takes what is queued. What comes
    /// while a pass runs, finding it held, is left to the thread running it: it runs a few more passes while the
    /// queue has something (unless it is a busy lane's thread), then wakes the worker's own thread for the rest,
    /// sparing a wake-up per collision at light load.</summary>
    internal bool TryRun(Action? pass = null)
    {
        pass ??= Volatile.Read(ref _pass);
        if (pass == null) return false;
        for (int round = 0; ; round++)
        {
            if (Interlocked.CompareExchange(ref _running, 1, 0) != 0) return round > 0;
            bool outermost = LanePacketLayer.EnterPass(Index);
            try
            {
                pass();
            }
            finally
            {
                // Sent before the next pass may start, so a peer's datagrams leave in the order its passes made them.
                LanePacketLayer.LeavePass(outermost);
                // A full fence before the look at the queue: whoever queued and found the pass held queued first.
                Interlocked.Exchange(ref _running, 0);
            }
            if (_queue.IsEmpty) return true;
            if (round == MaxPassesInARow - 1 || !UdpServerLane.MayRunPassesInARow)
            {
                _woken.Set();
                return true;
            }
        }
    }

    /// <summary>Runs a pass, waiting for one running on another thread to end first.</summary>
    internal void Run(Action pass)
    {
        var spin = new SpinWait();
        while (!TryRun(pass)) spin.SpinOnce();
    }

    /// <summary>On the worker's own thread, before its first pass: what its passes send, through any lane, leaves
    /// in one batch per pass. Null where lanes send each datagram with a call of its own.</summary>
    internal DatagramBatch? GatherOnThisThread()
    {
        var batch = _owner.Lanes[Index].NewThreadBatch();
        if (batch != null) LanePacketLayer.BeginThreadBatch(_owner, batch);
        return batch;
    }

    /// <summary>On the worker's own thread, after its last pass: sends what is left and lets the batch go.</summary>
    internal static void StopGathering(DatagramBatch? batch)
    {
        LanePacketLayer.EndThreadBatch();
        batch?.Dispose();
    }

    /// <summary>Ends the worker thread's sleep now (as the server stops).</summary>
    internal void Wake() => _woken.Set();

    /// <summary>Sleeps while another thread runs a pass, at most the given time.</summary>
    internal void WaitForRunner(int milliseconds)
    {
        _woken.Reset();
        Interlocked.Exchange(ref _sleeping, 1);
        if (Volatile.Read(ref _running) != 0) _woken.Wait(milliseconds);
        Volatile.Write(ref _sleeping, 0);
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
            // The session handed to this worker is still behind in the queue, or about to be queued: take it in
            // first. Counted, so a pass waiting on it still ends.
            _queue.Enqueue(new WorkerItem(link, null, default));
            return 1;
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
        link.Lane.Touch(link);
        _lanesToFlush[link.Lane.Index] = true;
    }

    public void Disconnect(int peerId, ReadOnlySpan<byte> reason)
    {
        if (!_owner.TryGetLink(peerId, out var link)) return;
        // The library sends the goodbye itself and repeats it on the lane's upkeep: nothing waits for a flush.
        link.Lane.Manager.DisconnectPeer(link.Peer, reason);
    }

    public void Verified(int peerId)
    {
        if (_owner.TryGetLink(peerId, out var link)) link.Lane.Verified(link.Peer);
    }

    public void Drop(int peerId)
    {
        if (!_owner.TryGetLink(peerId, out var link)) return;
        // The library changes its peer set only with the lane held.
        link.Lane.Acquire();
        try
        {
            link.Lane.Manager.DisconnectPeerForce(link.Peer);
        }
        finally
        {
            link.Lane.Release();
        }
    }

    public void Move(int peerId, int worker, object handover)
    {
        if (!_owner.TryGetLink(peerId, out var link)) return;
        // The owner changes before the handover is queued: once queued, the new owner may take the session in and
        // hand it on, and a later write here would send its mailbox to a worker that no longer has it. Until the
        // handover is taken in, the new owner leaves the mailbox behind it.
        link.Adopted = false;
        link.Owner = worker;
        _owner.Workers[worker].Enqueue(new WorkerItem(link, handover, default));
    }

    public void Flush()
    {
        for (int i = 0; i < _lanesToFlush.Length; i++)
        {
            if (!_lanesToFlush[i]) continue;
            _lanesToFlush[i] = false;
            _owner.Lanes[i].Flush();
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
