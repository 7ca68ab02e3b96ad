using System.Runtime.InteropServices;

namespace Korvane.Platform.Raylib;

/// <summary>
/// Asks, before the window library starts, whether there is a display to open a window on. The window library only
/// warns when it finds none and then fails inside its own start-up, taking the process down; asked first, the program
/// can say so in a sentence. On Linux an X display is opened and closed again (a Wayland session is taken on trust);
/// elsewhere, or where the X library is missing, the answer is yes and the window library decides.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>Why no window can be opened; none when one can (or when this cannot tell).</summary>
    public static string? Problem()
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
            IntPtr connection = OpenDisplay(IntPtr.Zero);
            if (connection == IntPtr.Zero) return $"the display '{display}' cannot be opened";
            _ = CloseDisplay(connection);
            return null;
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
