using System.Diagnostics;
using LiteNetLib;

namespace Korvane.Relay.Transport;

/// <summary>
/// Where the UDP library's own lines go. Left alone it writes them to the console, one per malformed datagram,
/// so anyone who can send datagrams could fill a server's log. Its lines go to the logs of every server of this
/// process, as warnings, a few per ten seconds (the next written says how many were left out), and nowhere when there
/// are none.
/// </summary>
internal sealed class LibraryLog : INetLogger
{
    private const int LinesPerWindow = 5;
    private static readonly long WindowTicks = Stopwatch.Frequency * 10;
    private static readonly LibraryLog Instance = new();
    private static readonly object Gate = new();
    private static readonly List<RelayLog> Sinks = new();
    private static long _windowStart = long.MinValue / 2;
    private static int _linesInWindow;
    private static long _leftOut;

    private LibraryLog() { }

    /// <summary>Lines of the library left out since the process started.</summary>
    public static long LeftOut
    {
        get
        {
            lock (Gate) return _leftOut;
        }
    }

    /// <summary>Takes the library's lines from the console (idempotent).</summary>
    public static void Install() => NetDebug.Logger = Instance;

    /// <summary>Sends the library's lines to <paramref name="log"/> until the result is disposed.</summary>
    public static IDisposable Attach(RelayLog? log)
    {
        Install();
        if (log == null) return new Detach(null);
        lock (Gate) Sinks.Add(log);
        return new Detach(log);
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        RelayLog[] sinks;
        long left;
        lock (Gate)
        {
            long now = Stopwatch.GetTimestamp();
            if (now - _windowStart >= WindowTicks)
            {
                _windowStart = now;
                _linesInWindow = 0;
            }
            if (Sinks.Count == 0 || _linesInWindow >= LinesPerWindow)
            {
                _leftOut++;
                return;
            }
            _linesInWindow++;
            sinks = Sinks.ToArray();
            left = _leftOut;
            _leftOut = 0;
        }
        string text;
        try
        {
            text = args.Length > 0 ? string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args) : str;
        }
        catch (FormatException)
        {
            text = str;
        }
        string line = "the UDP library: " + Server.LogText.Escape(text) + (left > 0 ? $" ({left} earlier lines of it left out)" : "");
        // Warnings whatever the library calls them: they are mostly about datagrams from outside, and a line cannot
        // tell which of the process's servers it is about.
        var relayLevel = level is NetLogLevel.Error or NetLogLevel.Warning ? RelayLogLevel.Warning : RelayLogLevel.Info;
        foreach (var sink in sinks) sink(relayLevel, line, null);
    }

    private sealed class Detach(RelayLog? log) : IDisposable
    {
        public void Dispose()
        {
            if (log == null) return;
            lock (Gate) Sinks.Remove(log);
        }
    }
}
