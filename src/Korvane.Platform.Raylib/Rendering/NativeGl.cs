using System.Runtime.InteropServices;

namespace Korvane.Platform.Raylib;

/// <summary>Functions of the native library whose managed binding does not match its signature.</summary>
internal static partial class NativeGl
{
    /// <summary>Copies a rectangle of the bound read framebuffer into the bound draw framebuffer.</summary>
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    [UnmanagedCallConv(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    public static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
