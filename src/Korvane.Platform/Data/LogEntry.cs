using System.Globalization;

namespace Korvane.Platform;

/// <summary>One log line: level, UTC time, message, the name of the object it concerns (if any), the part of the
/// system it comes from and the exception it reports (if any).</summary>
public sealed record LogEntry(LogLevel Level, DateTime Time, string Message, string? Context,
    LogCategory Category = LogCategory.General, Exception? Exception = null)
{
    /// <summary>The line as the console and the log file show it: time, level, category tag (none for
    /// <see cref="LogCategory.General"/>), message, context; the exception follows on the next lines.</summary>
    public override string ToString()
    {
        var time = Time.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        var tag = Category == LogCategory.General ? string.Empty : $"[{Category.ToString().ToLowerInvariant()}] ";
        var line = Context is null
            ? $"{time} [{Level}] {tag}{Message}"
            : $"{time} [{Level}] {tag}{Message} (context: {Context})";
        return Exception is null ? line : line + Environment.NewLine + Exception;
    }
}
