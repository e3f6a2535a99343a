using static Raylib_cs.Raylib;

namespace Crossroll.Engine.Raylib;

/// <summary>
/// The window's size as the windowing system has it now. raylib only knows the size from the last events it read;
/// GLFW's own query asks the X server (a round trip), which is what the GL driver will see at the next draw.
/// </summary>
internal static unsafe class ServerWindowSize
{
    static delegate* unmanaged[Cdecl]<IntPtr, int*, int*, void> _get;
    static bool _looked;

    public static (int w, int h) Read()
    {
        if (!_looked)
        {
            _looked = true;
            try
            {
                // On Linux raylib's window handle is its GLFW window.
                if (OperatingSystem.IsLinux() && RaylibSymbols.TryFind("glfwGetWindowSize", out var get))
                    _get = (delegate* unmanaged[Cdecl]<IntPtr, int*, int*, void>)get;
            }
            catch (Exception e) when (RaylibSymbols.IsLookupFailure(e)) { }
        }
        if (_get != null)
        {
            int w = 0, h = 0;
            _get((IntPtr)GetWindowHandle(), &w, &h);
            if (w > 0 && h > 0) return (w, h);
        }
        return (GetScreenWidth(), GetScreenHeight());
    }
}
