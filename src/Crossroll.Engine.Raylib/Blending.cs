using Raylib_cs;

namespace Crossroll.Engine.Raylib;

/// <summary>
/// Blending on or off for what is drawn next. Opaque pieces go without it: an opaque colour blends to itself
/// exactly, and without blending the driver writes each sample without first reading the one under it. A switch
/// ends the batch, so only pieces worth it switch; whoever switches it off switches it back on when done.
/// </summary>
internal static class Blending
{
    static bool _off;

    public static void Use(bool on)
    {
        if (on != _off) return;
        Rlgl.DrawRenderBatchActive();
        if (on) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
        _off = !on;
    }

    public static bool Opaque(Rgba c) => c.a >= 1f;
}
