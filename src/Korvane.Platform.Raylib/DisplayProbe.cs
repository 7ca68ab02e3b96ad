using System.Runtime.InteropServices;

namespace Korvane.Platform.Raylib;

/// <summary>
/// Asks, before the window library starts, whether there is a display to open a window on. The window library only
/// warns when it finds none and then fails inside its own start-up, taking the process down; asked first, the program
/// can say so in a sentence. On Linux an X display is opened (a Wayland session is taken on trust); elsewhere, or
/// where the X library is missing, the answer is yes and the window library decides. The connection is held until
/// the window is open: an X server whose last client leaves starts over, and a window opened while it does fails.
/// </summary>
internal sealed partial class DisplayProbe : IDisposable
{
    private IntPtr _connection;

    private DisplayProbe()
    {
    }

    /// <summary>Why no window can be opened; none when one can (or when this cannot tell).</summary>
    public string? Problem { get; private set; }

    /// <summary>Asks the display and holds the connection until disposed.</summary>
    public static DisplayProbe Open()
    {
        var probe = new DisplayProbe();
        probe.Problem = probe.Ask();
        return probe;
    }

    public void Dispose()
    {
        if (_connection == IntPtr.Zero) return;
        _ = CloseDisplay(_connection);
        _connection = IntPtr.Zero;
    }

    private string? Ask()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "there is no display to open the window on (DISPLAY is not set)"
                : null;
        }
        try
        {
            _connection = OpenDisplay(IntPtr.Zero);
            return _connection == IntPtr.Zero ? $"the display '{display}' cannot be opened" : null;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    private static partial IntPtr OpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int CloseDisplay(IntPtr connection);
}
