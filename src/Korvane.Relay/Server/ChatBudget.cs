namespace Korvane.Relay.Server;

/// <summary>The chat lines one user may still send: a bucket of <see cref="RelayServerOptions.MaxChatLines"/> that
/// refills at that many per <see cref="RelayServerOptions.ChatLineWindowMs"/>. It outlives the user's connections until
/// it is full again, so reconnecting does not reset it.</summary>
internal sealed class ChatBudget(double lines, long atMicros)
{
    public double Lines { get; private set; } = lines;
    private long _atMicros = atMicros;

    /// <summary>Refills for the time passed, then takes one line if one is left.</summary>
    public bool Take(long nowMicros, int maxLines, long windowMicros)
    {
        Refill(nowMicros, maxLines, windowMicros);
        if (Lines < 1) return false;
        Lines--;
        return true;
    }

    /// <summary>Whether the bucket is full again by now.</summary>
    public bool Full(long nowMicros, int maxLines, long windowMicros)
    {
        Refill(nowMicros, maxLines, windowMicros);
        return Lines >= maxLines;
    }

    private void Refill(long nowMicros, int maxLines, long windowMicros)
    {
        if (nowMicros <= _atMicros) return;
        Lines = windowMicros <= 0 ? maxLines : Math.Min(maxLines, Lines + (double)(nowMicros - _atMicros) * maxLines / windowMicros);
        _atMicros = nowMicros;
    }
}
