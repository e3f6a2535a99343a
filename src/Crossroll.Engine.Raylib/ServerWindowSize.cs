using System.Runtime.InteropServices;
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

/// <summary>
/// Takes the window's resizes from other programs before the X server applies them (ResizeRedirect, on a connection
/// of our own), and applies each within the limit. Without it a resize from outside is on the server at once, and the
/// software GL driver, which asks the server for the size whenever the viewport changes, can size a frame's buffer
/// from it between the host's check and the swap: at 32767 a side that buffer aborts the X library. Our own
/// connection is the one allowed to resize, so GLFW's own requests come through here too and are honoured alike.
/// Under a window manager it stands aside: the manager keeps the size limit, and its resizes must go through.
/// </summary>
internal static unsafe class ResizeGuard
{
    const int ResizeRequest = 25;
    const nint ResizeRedirectMask = 1 << 18;

    static IntPtr _display;
    static nuint _window;
    static int _maxW, _maxH;
    static int _errors;

    public static bool Installed => _display != IntPtr.Zero;

    /// <summary>After the window is open, on the main thread. Leaves everything as it was when anything is missing.</summary>
    public static bool Install(int maxW, int maxH)
    {
        if (Installed || !OperatingSystem.IsLinux()) return Installed;
        try
        {
            if (!RaylibSymbols.TryFind("glfwGetX11Window", out var getWindow)) return false;
            nuint window = ((delegate* unmanaged[Cdecl]<IntPtr, nuint>)getWindow)((IntPtr)Raylib_cs.Raylib.GetWindowHandle());
            if (window == 0) return false; // not on X11 (Wayland)
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            // A window manager already holds resizes to the window's size limit, and its own resizes of the window
            // would come back here as requests: the guard is for a server without one.
            if (WindowManagerRuns(display, window))
            {
                XCloseDisplay(display);
                return false;
            }
            // Only one client may hold the redirect: when another has it, the server answers with an error, which must
            // not reach Xlib's default handler (it ends the process).
            _errors = 0;
            var previous = XSetErrorHandler(&OnError);
            XSelectInput(display, window, ResizeRedirectMask);
            XSync(display, 0);
            XSetErrorHandler(previous);
            if (_errors > 0)
            {
                XCloseDisplay(display);
                return false;
            }
            (_display, _window, _maxW, _maxH) = (display, window, maxW, maxH);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException || RaylibSymbols.IsLookupFailure(e))
        {
            return false;
        }
    }

    /// <summary>Applies the resizes asked for since the last call, each within the limit. Every frame, before drawing.</summary>
    public static void Apply()
    {
        if (!Installed) return;
        XEvent e;
        int w = -1, h = -1;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, &e);
            if (e.type == ResizeRequest) (w, h) = (e.width, e.height);
        }
        if (w <= 0 || h <= 0) return;
        XResizeWindow(_display, _window, (uint)Math.Min(w, _maxW), (uint)Math.Min(h, _maxH));
        XFlush(_display);
    }

    static bool WindowManagerRuns(IntPtr display, nuint window)
    {
        nuint root = XDefaultRootWindow(display);
        if (XQueryTree(display, window, out _, out nuint parent, out IntPtr children, out _) != 0)
        {
            if (children != IntPtr.Zero) XFree(children);
            if (parent != root) return true; // reparented into a frame
        }
        nuint check = XInternAtom(display, "_NET_SUPPORTING_WM_CHECK", 1);
        if (check == 0) return false;
        if (XGetWindowProperty(display, root, check, 0, 1, 0, 0, out _, out _, out nuint items, out _, out IntPtr data) != 0) return false;
        if (data != IntPtr.Zero) XFree(data);
        return items > 0;
    }

    public static void Uninstall()
    {
        if (!Installed) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static int OnError(IntPtr display, IntPtr error)
    {
        _errors++;
        return 0;
    }

    // Xlib's XEvent is a union of 24 longs; a ResizeRequest holds its window's asked-for size here.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    struct XEvent
    {
        [FieldOffset(0)] public int type;
        [FieldOffset(40)] public int width;
        [FieldOffset(44)] public int height;
    }

    const string X11 = "libX11.so.6";
    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] static extern int XSelectInput(IntPtr display, nuint window, nint mask);
    [DllImport(X11)] static extern int XSync(IntPtr display, int discard);
    [DllImport(X11)] static extern int XFlush(IntPtr display);
    [DllImport(X11)] static extern int XPending(IntPtr display);
    [DllImport(X11)] static extern int XNextEvent(IntPtr display, XEvent* e);
    [DllImport(X11)] static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] static extern int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children, out uint count);
    [DllImport(X11)] static extern int XFree(IntPtr data);
    [DllImport(X11)] static extern nuint XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, int onlyIfExists);
    [DllImport(X11)]
    static extern int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);
    [DllImport(X11)] static extern int XResizeWindow(IntPtr display, nuint window, uint w, uint h);
    [DllImport(X11)] static extern delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);
}
