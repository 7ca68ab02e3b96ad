/*
 * Measures round-trip times by sending each enabled region one ping at a time and matching replies
 * by nonce. Step must be called repeatedly until it returns true: each call takes in the replies,
 * gives up on overdue pings and sends the next ones. The lowest time of a region is written to its
 * Ping when it finishes.
 */
using System.Diagnostics;
using Korvane.Relay.Transport;

namespace Korvane.Relay;

/// <summary>Measures every region with a few small datagrams, one at a time per region, without threads:
/// <see cref="Step"/> runs from the client's service call.</summary>
internal sealed class RegionPinger
{
    private readonly RegionList _list;
    private readonly ClientSockets _sockets;
    private readonly int _timeoutMicros;
    private readonly int _attempts;
    private readonly State[] _states;
    private readonly Dictionary<long, int> _pending = new();

    private sealed class State
    {
        public int Sent;
        public long SentAt;
        public long Nonce;
        public int Best = int.MaxValue;
        public bool Done;
    }

    public RegionPinger(RegionList list, ClientSockets sockets, int timeoutMs, int attempts)
    {
        _list = list;
        _sockets = sockets;
        _timeoutMicros = timeoutMs * 1000;
        _attempts = Math.Max(1, attempts);
        _states = new State[list.Count];
        // Disabled regions start as done, so they are not pinged and their Ping stays untouched.
        for (int i = 0; i < _states.Length; i++) _states[i] = new State { Done = !list[i].Enabled };
    }

    public RegionList List => _list;

    private static long Now => Stopwatch.GetTimestamp() * 1_000_000 / Stopwatch.Frequency;

    /// <summary>True once every region has an answer or ran out of attempts.</summary>
    public bool Step()
    {
        long now = Now;
        while (_sockets.PingReplies.TryDequeue(out long nonce))
        {
            // A reply whose ping was already given up has no entry left and is ignored.
            if (!_pending.Remove(nonce, out int i)) continue;
            var s = _states[i];
            // Rounds microseconds up to milliseconds: 12,300 gives 13. The minimum of 1 matters
            // because RegionList.Best skips zero. Time spent waiting for this Step call is
            // included.
            s.Best = Math.Min(s.Best, (int)Math.Max(1, (now - s.SentAt + 999) / 1000));
            s.Nonce = 0;
            s.SentAt = 0;
            if (s.Sent >= _attempts) Finish(i);
        }
        bool all = true;
        for (int i = 0; i < _states.Length; i++)
        {
            var s = _states[i];
            if (s.Done) continue;
            // A region finished further down still makes this call return false; the next one
            // returns true.
            all = false;
            if (s.Nonce != 0 && now - s.SentAt < _timeoutMicros) continue;
            if (s.Nonce != 0)
            {
                _pending.Remove(s.Nonce);
                s.Nonce = 0;
            }
            if (s.Sent >= _attempts)
            {
                Finish(i);
                continue;
            }
            // Starts at 1 because a Nonce of 0 means no ping is under way.
            s.Nonce = Random.Shared.NextInt64(1, long.MaxValue);
            s.SentAt = now;
            s.Sent++;
            _pending[s.Nonce] = i;
            try
            {
                _list[i].Endpoint.SendPing(_sockets, s.Nonce);
            }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or InvalidOperationException)
            {
                // A failed send ends the region's attempts, but an earlier answer still counts.
                Finish(i);
            }
        }
        return all;
    }

    private void Finish(int i)
    {
        var s = _states[i];
        s.Done = true;
        _list[i].Ping = s.Best == int.MaxValue ? RelayRegion.Unreachable : s.Best;
    }
}
