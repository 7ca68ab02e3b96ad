using System.Globalization;

namespace Korvane.Platform;

/// <summary>One log line: level, UTC time, message and the name of the object it concerns, if any.</summary>
public sealed record LogEntry(LogLevel Level, DateTime Time, string Message, string? Context)
{
    public override string ToString()
    {
        var time = Time.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        return Context is null
            ? $"{time} [{Level}] {Message}"
            : $"{time} [{Level}] {Message} (context: {Context})";
    }
}
