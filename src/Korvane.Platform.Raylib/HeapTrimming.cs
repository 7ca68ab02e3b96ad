using System.Runtime.InteropServices;

namespace Korvane.Platform.Raylib;

/// <summary>
/// Keeps freed native heap memory for reuse instead of handing it back to the system at once. A software OpenGL
/// driver allocates and frees vertex buffers on every draw; with the C library's default, each free that leaves a
/// few hundred kilobytes at the top of the heap returns them, and the next draw faults fresh pages in again, which
/// on a scene of many meshes costs more than the drawing. Only the GNU C library on Linux is tuned; elsewhere this
/// does nothing.
/// </summary>
internal static partial class HeapTrimming
{
    private const int TrimThresholdOption = -1;
    private const int KeptBytes = 256 * 1024 * 1024;

    /// <summary>Raises the trim threshold once; true when the C library took it.</summary>
    public static bool KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return SetOption(TrimThresholdOption, KeptBytes) == 1;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int SetOption(int option, int value);
}
