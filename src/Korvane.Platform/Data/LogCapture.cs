namespace Korvane.Platform;

/// <summary>
/// Collects the log lines written in the current asynchronous flow while it is open, so parallel tests each see only
/// their own lines. Open with <see cref="Log.Capture"/>; nested captures all receive the lines.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _lines = new();

    internal LogCapture(LogCapture? parent) => Parent = parent;

    internal LogCapture? Parent { get; }

    /// <summary>A snapshot of the lines captured so far.</summary>
    public IReadOnlyList<LogEntry> Lines
    {
        get
        {
            lock (_lines)
                return _lines.ToArray();
        }
    }

    /// <summary>Whether a line of <paramref name="level"/> holds <paramref name="text"/> in its message or in the
    /// message of the exception it reports.</summary>
    public bool Contains(LogLevel level, string text) =>
        Lines.Any(l => l.Level == level && (l.Message.Contains(text, StringComparison.Ordinal)
            || l.Exception?.Message.Contains(text, StringComparison.Ordinal) == true));

    internal void Add(LogEntry entry)
    {
        lock (_lines)
            _lines.Add(entry);
    }

    public void Dispose() => Log.EndCapture(this);
}
