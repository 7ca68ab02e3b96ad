namespace Korvane.Relay.Server;

/// <summary>A few log lines per window, the rest only counted: what one source (a peer, or every refused request
/// together) may write, so a flood of cheap datagrams cannot fill the log.</summary>
internal sealed class LogThrottle(int linesPerWindow = 5, long windowMicros = 10_000_000)
{
    private long _windowStart = long.MinValue;
    private int _linesInWindow;

    /// <summary>Lines left out since the last one written.</summary>
    public int Suppressed { get; private set; }

    /// <summary>Whether a line may be written now.</summary>
    public bool Take(long nowMicros)
    {
        if (nowMicros - _windowStart >= windowMicros)
        {
            _windowStart = nowMicros;
            _linesInWindow = 0;
        }
        if (_linesInWindow < linesPerWindow)
        {
            _linesInWindow++;
            return true;
        }
        Suppressed++;
        return false;
    }

    /// <summary>The count of lines left out, reset as it is reported.</summary>
    public int Drain()
    {
        int n = Suppressed;
        Suppressed = 0;
        return n;
    }
}
