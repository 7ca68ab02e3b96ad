using System.Runtime.InteropServices;

namespace Korvane.Platform.Raylib;

/// <summary>
/// Limits the worker threads of a display that rasterizes on the processor. Every picture the frame draws into is
/// handed to all of its workers and waited for; with one worker a core, that hand-over and wait costs more processor
/// time than the few workers a frame at half size needs. Set in the C library's environment before the window
/// opens, where the driver reads it; a hardware driver does not read it, and a value the player set is kept. Only
/// Linux and macOS are set; elsewhere this does nothing.
/// </summary>
internal static partial class RasterizerThreads
{
    public const string Variable = "LP_NUM_THREADS";

    /// <summary>The workers asked for where nobody set a number: enough for a scene drawn at half size to keep 60
    /// frames a second on a busy machine.</summary>
    public const int Default = 4;

    /// <summary>The number to set given the <paramref name="current"/> value, or null to leave it as it is.</summary>
    public static string? Choose(string? current, int processors) =>
        current is null ? Math.Clamp(processors, 1, Default).ToString(System.Globalization.CultureInfo.InvariantCulture) : null;

    /// <summary>Sets the limit once, before the window opens; true when it was set now.</summary>
    public static bool Limit()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return false;
        try
        {
            string? value = Choose(Read(Variable), Environment.ProcessorCount);
            return value is not null && SetEnv(Variable, value, 0) == 0;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The variable as native code sees it (the runtime's own copy of the environment is not it).</summary>
    public static string? Read(string name) => Marshal.PtrToStringUTF8(GetEnv(name));

    [LibraryImport("libc", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr GetEnv(string name);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
