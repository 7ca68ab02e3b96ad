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

    public const int ColorBuffer = 0x4000;
    public const int DepthBuffer = 0x0100;
    public const int StencilBuffer = 0x0400;

    private static unsafe delegate* unmanaged<int, void> _clear;

    /// <summary>
    /// Clears the bound framebuffer's <paramref name="buffers"/> (the binding clears only colour and depth). Depth
    /// goes with stencil: on a packed depth and stencil buffer depth alone is a masked rewrite of every value, both
    /// together a plain fill, and nothing draws with stencil.
    /// </summary>
    public static unsafe void Clear(int buffers)
    {
        if (_clear == null)
        {
            foreach (string name in GlLibraries)
            {
                if (NativeLibrary.TryLoad(name, out IntPtr library) && NativeLibrary.TryGetExport(library, "glClear", out IntPtr clear))
                {
                    _clear = (delegate* unmanaged<int, void>)clear;
                    break;
                }
            }
            if (_clear == null) throw new InvalidOperationException("glClear is not exported by this system's OpenGL library.");
        }
        _clear((buffers & DepthBuffer) != 0 ? buffers | StencilBuffer : buffers);
    }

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
