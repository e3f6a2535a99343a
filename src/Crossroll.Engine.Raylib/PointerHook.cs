using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Crossroll.Engine.Raylib;

/// <summary>
/// Catches every press and release of the left mouse button. raylib only keeps the button's state per poll, so a
/// press and release that arrive in the same poll (a quick click at a low frame rate) vanish; GLFW's button
/// callback sees both. raylib links GLFW statically, so the callback setter comes
/// through <see cref="RaylibSymbols"/>. raylib's own callback stays chained in.
/// </summary>
internal static unsafe class PointerHook
{
    public readonly record struct ButtonEvent(bool down, float x, float y);

    const int GlfwPress = 1, GlfwRelease = 0, GlfwMouseButtonLeft = 0;

    static readonly Queue<ButtonEvent> _events = new(32);
    static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> _setCallback;
    static IntPtr _window;
    static IntPtr _previous;

    public static bool Installed { get; private set; }

    /// <summary>Call after InitWindow, on the main thread. Leaves everything as it was when a symbol is missing.</summary>
    public static bool Install()
    {
        if (Installed) return true;
        try
        {
            if (!RaylibSymbols.TryFind("glfwSetMouseButtonCallback", out var setter) || !RaylibSymbols.TryFind("glfwGetCurrentContext", out var getContext))
                return false;
            _window = ((delegate* unmanaged[Cdecl]<IntPtr>)getContext)();
            if (_window == IntPtr.Zero) return false;
            // On X11 raylib's window handle is the GLFW window itself: a cheap check that the lookup is right.
            if (OperatingSystem.IsLinux() && _window != (IntPtr)Raylib_cs.Raylib.GetWindowHandle()) return false;
            _setCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)setter;
            delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> ours = &OnButton;
            _previous = _setCallback(_window, (IntPtr)ours);
            Installed = true;
            return true;
        }
        catch (Exception e) when (RaylibSymbols.IsLookupFailure(e))
        {
            return false;
        }
    }

    /// <summary>Gives raylib its own callback back (before the window closes).</summary>
    public static void Uninstall()
    {
        if (!Installed) return;
        _setCallback(_window, _previous);
        Installed = false;
        _events.Clear();
    }

    public static bool TryTake(out ButtonEvent e) => _events.TryDequeue(out e);

    // Runs inside raylib's event poll, on the main thread.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (_previous != IntPtr.Zero)
            ((delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)_previous)(window, button, action, mods);
        if (button != GlfwMouseButtonLeft || (action != GlfwPress && action != GlfwRelease)) return;
        // raylib has seen every motion event before this one in the poll, so this is where the button changed.
        var p = Raylib_cs.Raylib.GetMousePosition();
        if (_events.Count < 256) _events.Enqueue(new ButtonEvent(action == GlfwPress, p.X, p.Y));
    }
}
