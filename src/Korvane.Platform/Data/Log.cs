using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Korvane.Platform;

/// <summary>
/// Process-wide log: an optional echo the program gives it (its console), an optional log file written line by line,
/// a global <see cref="Listener"/> event and flow-scoped captures for tests. Safe to call from any thread, and never
/// throws for a failing file: when a line cannot be written (a full disk) the file is dropped, one warning says so,
/// and the log goes on without it.
/// </summary>
public static class Log
{
    /// <summary>The longest outside value a line quotes whole; see <see cref="Shorten"/>.</summary>
    public const int MaxQuotedLength = 120;

    private static readonly object Gate = new();
    private static readonly AsyncLocal<LogCapture?> CurrentCapture = new();
    private static readonly ConcurrentDictionary<Type, PropertyInfo?> NameProperties = new();
    private static StreamWriter? _file;
    private static TextWriter? _echoInfo;
    private static TextWriter? _echoProblems;

    /// <summary>Raised for every line, from the thread that logged it.</summary>
    public static event Action<LogEntry>? Listener;

    /// <summary>
    /// Echoes every following line as it is logged: information to <paramref name="info"/>, warnings and errors to
    /// <paramref name="problems"/>; null writes that kind nowhere. Nothing is echoed until a program says where (the
    /// libraries never write to the console themselves).
    /// </summary>
    public static void EchoTo(TextWriter? info, TextWriter? problems)
    {
        lock (Gate)
        {
            _echoInfo = info;
            _echoProblems = problems;
        }
    }

    public static string? FilePath { get; private set; }

    public static void Info(string message, object? context = null) => Write(LogLevel.Info, message, context);

    public static void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, context);

    public static void Error(string message, object? context = null) => Write(LogLevel.Error, message, context);

    /// <summary>An error that an exception reports: the line keeps the exception itself (type, message, stack) and
    /// the part of the system it happened in; <paramref name="message"/> says what was being done.</summary>
    public static void Error(Exception exception, LogCategory category, string message, object? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(new LogEntry(LogLevel.Error, DateTime.UtcNow, message ?? string.Empty, ContextName(context), category, exception));
    }

    /// <summary>A warning that an exception reports, for a failure the caller recovers from; the line keeps the
    /// exception and the part of the system it happened in.</summary>
    public static void Warning(Exception exception, LogCategory category, string message, object? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(new LogEntry(LogLevel.Warning, DateTime.UtcNow, message ?? string.Empty, ContextName(context), category, exception));
    }

    public static void Write(LogLevel level, string message, object? context = null) =>
        Write(new LogEntry(level, DateTime.UtcNow, message ?? string.Empty, ContextName(context)));

    private static void Write(LogEntry entry)
    {
        var level = entry.Level;
        var line = entry.ToString();
        string? fileFailure;
        lock (Gate)
        {
            (level == LogLevel.Info ? _echoInfo : _echoProblems)?.WriteLine(line);
            fileFailure = WriteToFile(line);
        }

        Deliver(entry);
        if (fileFailure is not null)
            Warning(fileFailure);
    }

    /// <summary>
    /// <paramref name="value"/> when it has at most <see cref="MaxQuotedLength"/> characters, else its start followed
    /// by how long it was: a line that quotes a stored or received value stays a line however large the value is.
    /// </summary>
    public static string Shorten(string? value)
    {
        if (value is null)
            return string.Empty;
        return value.Length <= MaxQuotedLength
            ? value
            : string.Create(CultureInfo.InvariantCulture, $"{value.AsSpan(0, MaxQuotedLength)}... ({value.Length} characters)");
    }

    /// <summary>
    /// Appends every following line to <paramref name="path"/> (its folder is created); replaces any open file.
    /// Returns false, with a warning, when the file cannot be opened: the log then goes on without a file.
    /// </summary>
    public static bool OpenFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        StreamWriter writer;
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            var stream = new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warning($"Log file '{path}' cannot be opened ({e.Message}); logging goes on without a file.");
            return false;
        }

        lock (Gate)
        {
            DropFile();
            _file = writer;
            FilePath = full;
        }

        return true;
    }

    public static void CloseFile()
    {
        lock (Gate)
            DropFile();
    }

    /// <summary>Starts capturing the lines logged in this flow until the returned capture is disposed.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture(CurrentCapture.Value);
        CurrentCapture.Value = capture;
        return capture;
    }

    internal static void EndCapture(LogCapture capture)
    {
        if (ReferenceEquals(CurrentCapture.Value, capture))
            CurrentCapture.Value = capture.Parent;
    }

    private static void Deliver(LogEntry entry)
    {
        for (var capture = CurrentCapture.Value; capture is not null; capture = capture.Parent)
            capture.Add(entry);
        Listener?.Invoke(entry);
    }

    // Called under Gate. A full disk or a vanished file must not turn a log call into a crash of the game: the file is
    // dropped and the warning to log is returned (logged once, by the caller, after the gate is left).
    private static string? WriteToFile(string line)
    {
        if (_file is null)
            return null;
        try
        {
            // Another program on the same data folder appends to the same file: each line goes to the end as it is
            // now, not where this program last wrote, or the two would write over each other's lines.
            _file.BaseStream.Seek(0, SeekOrigin.End);
            _file.WriteLine(line);
            return null;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
        {
            var failure = $"Log file '{FilePath}' could not be written ({e.Message}); logging goes on without it.";
            DropFile();
            return failure;
        }
    }

    // Called under Gate. Closing flushes what the writer still holds, which fails again on a full disk; those lines
    // are lost either way, and the failure was already reported.
    private static void DropFile()
    {
        var file = _file;
        _file = null;
        FilePath = null;
        try
        {
            file?.Dispose();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
        {
            // See above: nothing more to report.
        }
    }

    private static string? ContextName(object? context)
    {
        if (context is null)
            return null;
        var property = NameProperties.GetOrAdd(context.GetType(), static t =>
            t.GetProperties(BindingFlags.Public | BindingFlags.Instance)
                .FirstOrDefault(p => p.Name == "Name" && p.CanRead && p.GetIndexParameters().Length == 0));
        if (property is null)
            return context.GetType().Name;
        try
        {
            return property.GetValue(context)?.ToString() ?? context.GetType().Name;
        }
        catch (TargetInvocationException)
        {
            return context.GetType().Name;
        }
    }
}
