using System.Runtime.InteropServices;

namespace Korvane.Services;

/// <summary>
/// Forces a folder's entries (the names a rename changed) to the storage device, so a rename that returned is still
/// there after a power cut. Linux only: elsewhere the system offers no portable call and this does nothing.
/// </summary>
internal static partial class DirectorySync
{
    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Sync(int descriptor);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int descriptor);

    /// <summary>Throws <see cref="IOException"/> when the system refuses.</summary>
    public static void Flush(string folder)
    {
        if (!OperatingSystem.IsLinux())
            return;
        // Read-only (0) opens a folder on Linux without the flag whose value differs between processors.
        int descriptor = Open(folder, 0);
        if (descriptor < 0)
            throw new IOException($"Could not open folder '{folder}' to flush it (error {Marshal.GetLastPInvokeError()}).");
        try
        {
            if (Sync(descriptor) != 0)
                throw new IOException($"Could not flush folder '{folder}' (error {Marshal.GetLastPInvokeError()}).");
        }
        finally
        {
            Close(descriptor);
        }
    }
}
