using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Crossroll.Engine.Raylib;

/// <summary>
/// Clears the drawing target's depth together with its stencil, and its colour only when asked. raylib's clear
/// leaves the stencil alone, so on a packed depth-stencil buffer the driver must keep every stencil byte (a read
/// and a write for each sample) where clearing both is a plain fill; and a colour clear under a sky that covers
/// the target is a whole screen of samples written for nothing.
/// </summary>
internal static unsafe class TargetClear
{
    const uint ColorBit = 0x4000, DepthBit = 0x100, StencilBit = 0x400;

    static delegate* unmanaged[Cdecl]<uint, void> _clear;
    static bool _looked;

    public static void Clear(Color backdrop, bool colour)
    {
        if (!_looked) Look();
        if (_clear == null)
        {
            ClearBackground(backdrop);
            return;
        }
        if (colour) Rlgl.ClearColor(backdrop.R, backdrop.G, backdrop.B, backdrop.A);
        _clear((colour ? ColorBit : 0) | DepthBit | StencilBit);
    }

    static void Look()
    {
        _looked = true;
        try
        {
            // GLFW's own lookup, through the context raylib made current.
            if (!RaylibSymbols.TryFind("glfwGetProcAddress", out var lookup)) return;
            var find = (delegate* unmanaged[Cdecl]<byte*, IntPtr>)lookup;
            IntPtr clear;
            fixed (byte* name = "glClear"u8) clear = find(name);
            _clear = (delegate* unmanaged[Cdecl]<uint, void>)clear;
        }
        catch (Exception e) when (RaylibSymbols.IsLookupFailure(e)) { }
    }
}
