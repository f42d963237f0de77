using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Orvane.Engine.Raylib.Window;

/// <summary>
/// Copies the scene texture's framebuffer into the window's back buffer pixel for pixel (glBlitFramebuffer
/// through rlgl): at the design size this shows the frame for about the cost of a memory copy, where a
/// textured quad over the whole window costs the software renderer as much as painting the scene. The binding
/// Raylib-cs ships for it takes no arguments, so it is declared here.
/// </summary>
internal static partial class FramebufferCopy
{
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const int ColourBufferBit = 0x4000;

    /// <summary>Copies the top-left <paramref name="width"/> x <paramref name="height"/> pixels of framebuffer
    /// <paramref name="source"/> to the same place in the window; false when this raylib build cannot.</summary>
    public static bool TryToWindow(uint source, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.BindFramebuffer(ReadFramebuffer, source);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        try
        {
            BlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColourBufferBit);
            return true;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
        finally
        {
            Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        }
    }

    // Raylib passes its corners through as glBlitFramebuffer's (x0, y0, x1, y1), so sizes are right only from 0,0.
    [LibraryImport(Raylib_cs.Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
