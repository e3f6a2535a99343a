using System.Runtime.InteropServices;
using Raylib_cs;

namespace Crossroll.Engine.Raylib;

/// <summary>
/// A picture copied whole from one framebuffer to another of the same size, by the driver (raylib's
/// rlBlitFramebuffer): on a software renderer a fraction of what a quad drawn over every pixel costs.
/// </summary>
internal static class FramebufferCopy
{
    // Raylib-cs binds rlBlitFramebuffer without its arguments.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    static extern void Blit(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, BothFramebuffers = 0x8D40;
    const int ColorBufferBit = 0x4000;

    /// <summary>
    /// The colour of framebuffer <paramref name="from"/> into <paramref name="to"/> (0 is the window), w × h pixels
    /// from the corner, then <paramref name="then"/> bound for drawing on.
    /// </summary>
    public static void Copy(uint from, uint to, int w, int h, uint then)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
        Blit(0, 0, w, h, 0, 0, w, h, ColorBufferBit);
        Rlgl.BindFramebuffer(BothFramebuffers, then);
    }
}
