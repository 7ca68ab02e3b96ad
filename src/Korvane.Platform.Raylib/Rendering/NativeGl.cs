using System.Runtime.InteropServices;

namespace Korvane.Platform.Raylib;

/// <summary>Functions of the native library whose managed binding does not match its signature.</summary>
internal static partial class NativeGl
{
    /// <summary>Copies a rectangle of the bound read framebuffer into the bound draw framebuffer.</summary>
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    [UnmanagedCallConv(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    public static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private static readonly string[] GlLibraries = ["libGL.so.1", "libGL.so", "opengl32", "/System/Library/Frameworks/OpenGL.framework/OpenGL"];

    /// <summary>The name of the device that draws for the current context (GL_RENDERER); empty where it cannot be asked.</summary>
    public static unsafe string Renderer()
    {
        foreach (string name in GlLibraries)
        {
            if (!NativeLibrary.TryLoad(name, out IntPtr library)) continue;
            if (!NativeLibrary.TryGetExport(library, "glGetString", out IntPtr getString)) continue;
            return Marshal.PtrToStringUTF8(((delegate* unmanaged<int, IntPtr>)getString)(0x1F01)) ?? "";
        }
        return "";
    }

    /// <summary>Whether the device named <paramref name="renderer"/> rasterizes on the processor.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("software", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase);
}
