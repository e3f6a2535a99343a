using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Crossroll.Engine.Raylib;

/// <summary>
/// Sleeps on the window system between frames that need no drawing: GLFW's wait with a timeout returns at the
/// first event (a key, the pointer, a resize, the focus) or when the next frame is due, so a change is answered
/// at once and a still screen costs nearly nothing. It also notes when the window system asks for the picture
/// again (an expose). raylib links GLFW statically; the functions come through <see cref="RaylibSymbols"/>. Where
/// one is missing nothing rests: an expose could not be seen, so every frame is drawn as before.
/// </summary>
public static unsafe class EventWait
{
    static delegate* unmanaged[Cdecl]<double, void> _waitTimeout;
    static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> _setRefresh;
    static IntPtr _window, _previousRefresh;
    static bool _exposed;

    public static bool Installed { get; private set; }

    /// <summary>Call after InitWindow, on the main thread.</summary>
    public static void Install()
    {
        if (Installed) return;
        try
        {
            if (!RaylibSymbols.TryFind("glfwWaitEventsTimeout", out var wait) ||
                !RaylibSymbols.TryFind("glfwSetWindowRefreshCallback", out var refresh) ||
                !RaylibSymbols.TryFind("glfwGetCurrentContext", out var getContext))
                return;
            _window = ((delegate* unmanaged[Cdecl]<IntPtr>)getContext)();
            if (_window == IntPtr.Zero) return;
            if (OperatingSystem.IsLinux() && _window != (IntPtr)Raylib_cs.Raylib.GetWindowHandle()) return;
            _waitTimeout = (delegate* unmanaged[Cdecl]<double, void>)wait;
            _setRefresh = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)refresh;
            delegate* unmanaged[Cdecl]<IntPtr, void> ours = &OnRefresh;
            _previousRefresh = _setRefresh(_window, (IntPtr)ours);
            Installed = true;
        }
        catch (Exception e) when (RaylibSymbols.IsLookupFailure(e))
        {
        }
    }

    public static void Uninstall()
    {
        if (!Installed) return;
        _setRefresh(_window, _previousRefresh);
        Installed = false;
        _exposed = false;
    }

    /// <summary>Whether the window system asked for the picture since the last call.</summary>
    public static bool TakeExposed()
    {
        bool e = _exposed;
        _exposed = false;
        return e;
    }

    /// <summary>Handles window events, waiting up to <paramref name="seconds"/> for the first one.</summary>
    public static void Wait(double seconds)
    {
        if (seconds <= 0) return;
        if (Installed) _waitTimeout(seconds);
    }

    // Runs inside the event poll, on the main thread.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnRefresh(IntPtr window)
    {
        if (_previousRefresh != IntPtr.Zero) ((delegate* unmanaged[Cdecl]<IntPtr, void>)_previousRefresh)(window);
        _exposed = true;
    }
}
