using System.Collections.Concurrent;
using System.Reflection;
using System.Text;

namespace Korvane.Platform;

/// <summary>
/// Process-wide log: console (warnings and errors on stderr), an optional log file written line by line, a global
/// <see cref="Listener"/> event and flow-scoped captures for tests. Safe to call from any thread.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly AsyncLocal<LogCapture?> CurrentCapture = new();
    private static readonly ConcurrentDictionary<Type, PropertyInfo?> NameProperties = new();
    private static StreamWriter? _file;

    /// <summary>Raised for every line, from the thread that logged it.</summary>
    public static event Action<LogEntry>? Listener;

    /// <summary>When false, lines are not echoed to the console (file, listeners and captures still get them).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    public static string? FilePath { get; private set; }

    public static void Info(string message, object? context = null) => Write(LogLevel.Info, message, context);

    public static void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, context);

    public static void Error(string message, object? context = null) => Write(LogLevel.Error, message, context);

    public static void Write(LogLevel level, string message, object? context = null)
    {
        var entry = new LogEntry(level, DateTime.UtcNow, message ?? string.Empty, ContextName(context));
        var line = entry.ToString();
        lock (Gate)
        {
            if (ConsoleEnabled)
                (level == LogLevel.Info ? Console.Out : Console.Error).WriteLine(line);
            WriteToFile(line);
        }

        for (var capture = CurrentCapture.Value; capture is not null; capture = capture.Parent)
            capture.Add(entry);
        Listener?.Invoke(entry);
    }

    /// <summary>Appends every following line to <paramref name="path"/> (its folder is created); replaces any open file.</summary>
    public static void OpenFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        var stream = new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        var writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        lock (Gate)
        {
            _file?.Dispose();
            _file = writer;
            FilePath = full;
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            FilePath = null;
        }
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

    // Called under Gate. A full disk or a vanished file must not turn a log call into a crash of the game.
    private static void WriteToFile(string line)
    {
        if (_file is null)
            return;
        try
        {
            _file.WriteLine(line);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"Log file '{FilePath}' failed ({e.Message}); logging to the console only.");
            _file.Dispose();
            _file = null;
            FilePath = null;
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
