using System.Diagnostics;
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
/// Keeps the X server from ever holding the window at a size over the limit when no window manager runs, from the
/// moment the window exists. Without it a resize from another program is on the server at once, and the software GL
/// driver, which asks the server for the size when it makes its context current and whenever the viewport changes,
/// sizes a frame's buffer from it: at 32767 a side that buffer aborts the X library, at 65535 the driver crashes, and
/// 10000 costs gigabytes. A put-back after the fact is a race the driver wins on a loaded machine.
/// While the window opens (<see cref="BeginOpen"/>, before InitWindow) it holds SubstructureRedirect on the root on a
/// connection of its own, as a window manager would, and a worker grants every map and configure request: any other
/// window's as asked, the game's (told by its process id) within the screen; a script that finds the window as soon
/// as it has a name cannot resize it past that. A second copy opening meanwhile waits for the first to let go; a
/// window manager starting in that moment finds the redirect taken and is refused, so it is held no longer than the
/// window takes to open. Once the window is open (<see cref="Install"/>) it holds
/// ResizeRedirect on the window alone. A worker applies each resize asked for within the limit as it comes, the
/// frames' pace aside. Our own connection is the one allowed to resize, so GLFW's own requests come through here
/// too and are honoured alike. Under a window manager it stands aside, also when one starts later and frames the
/// window: the manager keeps the size limit, and its resizes must go through.
/// </summary>
internal static unsafe class ResizeGuard
{
    const int MapRequest = 20, ReparentNotify = 21, ConfigureRequest = 23, ResizeRequest = 25, CirculateRequest = 27;
    const nint StructureNotifyMask = 1 << 17, ResizeRedirectMask = 1 << 18, SubstructureRedirectMask = 1 << 20;
    const uint CWWidth = 1 << 2, CWHeight = 1 << 3;

    static IntPtr _display;
    static nuint _window, _root, _pidAtom;
    static bool _holdsRoot;
    // While the window opens: the selection that tells another copy of the game so, and its owner window.
    const string OpeningSelection = "CROSSROLL_WINDOW_OPENING";
    // How long a copy waits for another copy's window to open (seconds on a loaded machine).
    const double OtherCopyWait = 60;
    static nuint _openingSelection, _opening;
    static int _maxW, _maxH;
    static int _errors;
    static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> _previousHandler;
    static bool _handlerSet;
    // The worker and its stop flag; every call on the connection is made holding the gate.
    static Thread? _worker;
    static volatile bool _stop;
    static readonly object Gate = new();

    /// <summary>The guard holds the window's resizes: the server never has it larger than the limit. The worker
    /// clears it when a window manager frames the window (read without the gate: a moment late is harmless, the
    /// manager keeps the limit from then on).</summary>
    public static bool Installed => _display != IntPtr.Zero && _window != 0;

    /// <summary>Before InitWindow, on the main thread: guards the window while it opens. Does nothing where a window
    /// manager holds the redirect, or anything is missing.</summary>
    public static void BeginOpen()
    {
        if (_display != IntPtr.Zero || !OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return;
            HandleErrors();
            nuint root = XDefaultRootWindow(display);
            _display = display;
            if (!TakeRoot(display, root))
            {
                _display = IntPtr.Zero;
                XCloseDisplay(display);
                return;
            }
            (_root, _holdsRoot, _maxW, _maxH) = (root, true, XDisplayWidth(display, XDefaultScreen(display)), XDisplayHeight(display, XDefaultScreen(display)));
            _pidAtom = XInternAtom(display, "_NET_WM_PID", 0);
            StartWorker();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    // Only one client may hold the root's redirect. A window manager holds it for good, and keeps the limit itself.
    // Another copy of the game holds it while its window opens, and says so by owning a selection (which the server
    // lets go with its connection): this copy waits its turn, so two copies started together are both guarded.
    static bool TakeRoot(IntPtr display, nuint root)
    {
        nuint selection = XInternAtom(display, OpeningSelection, 0);
        bool announced = ManagerAnnounced(display, root);
        long started = Stopwatch.GetTimestamp();
        while (true)
        {
            _errors = 0;
            XSelectInput(display, root, SubstructureRedirectMask);
            XSync(display, 0);
            if (_errors == 0) break;
            double waited = Stopwatch.GetElapsedTime(started).TotalSeconds;
            // No owner: a window manager, or a copy between taking the redirect and the selection (a moment's grace
            // where no manager has announced itself).
            bool copyOpening = XGetSelectionOwner(display, selection) != 0;
            if ((!copyOpening && (announced || waited >= 0.2)) || waited >= OtherCopyWait) return false;
            Thread.Sleep(10);
        }
        _opening = XCreateSimpleWindow(display, root, -1, -1, 1, 1, 0, 0, 0);
        XSetSelectionOwner(display, selection, _opening, 0);
        _openingSelection = selection;
        XSync(display, 0);
        return true;
    }

    // Lets the root's redirect go, and then the selection that says a copy is opening.
    static void ReleaseRoot()
    {
        XSelectInput(_display, _root, 0);
        XSync(_display, 0);
        XEvent e;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, &e);
            Grant(&e);
        }
        XSetSelectionOwner(_display, _openingSelection, 0, 0);
        XDestroyWindow(_display, _opening);
        XSync(_display, 0);
        _holdsRoot = false;
    }

    // The worker, from the open to the end: grants what the redirects hold as soon as it comes (frames may come late
    // on a loaded machine), and stands aside when a window manager frames the window.
    static void Work()
    {
        var fd = new PollFd { fd = XConnectionNumber(_display), events = PollIn };
        XEvent e;
        while (!_stop)
        {
            lock (Gate)
            {
                if (_display == IntPtr.Zero) return;
                bool framed = false;
                while (XPending(_display) > 0)
                {
                    XNextEvent(_display, &e);
                    if (e.type == ReparentNotify && e.requestWindow == _window && _window != 0) framed = e.parent != _root;
                    else Grant(&e);
                }
                XFlush(_display);
                if (framed)
                {
                    // A window manager has started and framed the window: it keeps the limit now, and its resizes
                    // (a hand on the frame) must go through.
                    XCloseDisplay(_display);
                    (_display, _window) = (IntPtr.Zero, 0);
                    return;
                }
            }
            // Wakes when the server sends something; the timeout only lets a stop be seen.
            fd.revents = 0;
            poll(&fd, 1, 50);
        }
    }

    // One request held for us by a redirect: granted, the game's window within the limit.
    static void Grant(XEvent* e)
    {
        switch (e->type)
        {
            case MapRequest:
                XMapWindow(_display, e->requestWindow);
                break;
            case ConfigureRequest:
            {
                var c = new XWindowChanges
                {
                    x = e->x, y = e->y, width = e->requestWidth, height = e->requestHeight, borderWidth = e->borderWidth,
                    sibling = e->above, stackMode = e->detail,
                };
                uint mask = (uint)e->valueMask;
                if ((mask & (CWWidth | CWHeight)) != 0 && IsOurs(e->requestWindow))
                {
                    c.width = Math.Min(c.width, _maxW);
                    c.height = Math.Min(c.height, _maxH);
                }
                XConfigureWindow(_display, e->requestWindow, mask, &c);
                break;
            }
            case CirculateRequest:
                if (e->place == 0) XRaiseWindow(_display, e->requestWindow);
                else XLowerWindow(_display, e->requestWindow);
                break;
            case ResizeRequest:
                if (e->window == _window && _window != 0) Resize(e->width, e->height);
                break;
        }
    }

    static bool IsOurs(nuint window)
    {
        if (window == _window) return true;
        if (_pidAtom == 0 || XGetWindowProperty(_display, window, _pidAtom, 0, 1, 0, 0, out _, out int format, out nuint items, out _, out IntPtr data) != 0)
            return false;
        bool ours = data != IntPtr.Zero && format == 32 && items == 1 && (int)*(nint*)data == Environment.ProcessId;
        if (data != IntPtr.Zero) XFree(data);
        return ours;
    }

    static void Resize(int w, int h)
    {
        if (w <= 0 || h <= 0) return;
        XResizeWindow(_display, _window, (uint)Math.Min(w, _maxW), (uint)Math.Min(h, _maxH));
    }

    /// <summary>After the window is open, on the main thread: from here on only the window's own resizes are held,
    /// each applied within <paramref name="maxW"/> by <paramref name="maxH"/>. Leaves everything as it was when
    /// anything is missing.</summary>
    public static bool Install(int maxW, int maxH)
    {
        if (Installed || !OperatingSystem.IsLinux()) return Installed;
        try
        {
            if (!RaylibSymbols.TryFind("glfwGetX11Window", out var getWindow)) { Uninstall(); return false; }
            nuint window = ((delegate* unmanaged[Cdecl]<IntPtr, nuint>)getWindow)((IntPtr)Raylib_cs.Raylib.GetWindowHandle());
            if (window == 0) { Uninstall(); return false; } // not on X11 (Wayland)
            if (_worker == null)
            {
                // The open was not guarded (a window manager, or no answer in time from another copy).
                var display = XOpenDisplay(IntPtr.Zero);
                if (display == IntPtr.Zero) return false;
                // A window manager already holds resizes to the window's size limit, and its own resizes of the window
                // would come back here as requests: the guard is for a server without one.
                if (WindowManagerRuns(display, window))
                {
                    XCloseDisplay(display);
                    return false;
                }
                HandleErrors();
                (_display, _root) = (display, XDefaultRootWindow(display));
            }
            lock (Gate)
            {
                // Only one client may hold the redirect: when another has it, the server answers with an error. The
                // window's structure too: a window manager that starts later takes the window into its frame.
                _errors = 0;
                XSelectInput(_display, window, ResizeRedirectMask | StructureNotifyMask);
                XSync(_display, 0);
                if (_errors == 0)
                {
                    (_window, _maxW, _maxH) = (window, maxW, maxH);
                    // The window's resizes are held from the step above, so nothing is lost in between; what the
                    // root's redirect held until now is granted as it is let go.
                    if (_holdsRoot) ReleaseRoot();
                    // Within the limit now, whatever happened before the guard held: the server's answer, not an event's.
                    if (XGetGeometry(_display, window, out _, out _, out _, out uint w, out uint h, out _, out _) != 0 && (w > maxW || h > maxH))
                        Resize((int)w, (int)h);
                    XSync(_display, 0);
                }
            }
            if (_window == 0)
            {
                Uninstall();
                return false;
            }
            StartWorker();
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException || RaylibSymbols.IsLookupFailure(e))
        {
            Uninstall();
            return false;
        }
    }

    static void StartWorker()
    {
        if (_worker != null) return;
        _stop = false;
        _worker = new Thread(Work) { IsBackground = true, Name = "resize guard" };
        _worker.Start();
    }

    /// <summary>Everything held is granted, and the connection closes.</summary>
    public static void Uninstall()
    {
        if (_worker != null)
        {
            _stop = true;
            _worker.Join();
            _worker = null;
        }
        lock (Gate)
        {
            if (_display == IntPtr.Zero) return;
            if (_holdsRoot) ReleaseRoot();
            XCloseDisplay(_display);
            (_display, _window, _holdsRoot) = (IntPtr.Zero, 0, false);
        }
    }

    static bool WindowManagerRuns(IntPtr display, nuint window)
    {
        nuint root = XDefaultRootWindow(display);
        if (XQueryTree(display, window, out _, out nuint parent, out IntPtr children, out _) != 0)
        {
            if (children != IntPtr.Zero) XFree(children);
            if (parent != root) return true; // reparented into a frame
        }
        return ManagerAnnounced(display, root);
    }

    // A window manager that follows the desktop conventions names its check window on the root.
    static bool ManagerAnnounced(IntPtr display, nuint root)
    {
        nuint check = XInternAtom(display, "_NET_SUPPORTING_WM_CHECK", 1);
        if (check == 0) return false;
        if (XGetWindowProperty(display, root, check, 0, 1, 0, 0, out _, out _, out nuint items, out _, out IntPtr data) != 0) return false;
        if (data != IntPtr.Zero) XFree(data);
        return items > 0;
    }

    // Errors on our connection (a window gone before its request was granted, a redirect someone else holds) are
    // counted, never fatal; any other connection's go where they went before (Xlib's default ends the process).
    static void HandleErrors()
    {
        if (_handlerSet) return;
        _handlerSet = true;
        _previousHandler = XSetErrorHandler(&OnError);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static int OnError(IntPtr display, IntPtr error)
    {
        if (display == _display || _previousHandler == null)
        {
            _errors++;
            return 0;
        }
        return _previousHandler(display, error);
    }

    // Xlib's XEvent is a union of 24 longs. A ResizeRequest holds its window at 32 and the asked-for size at 40;
    // the Map, Configure and Circulate requests and ReparentNotify hold the window at 40, then what is asked (or the
    // new parent).
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    struct XEvent
    {
        [FieldOffset(0)] public int type;
        [FieldOffset(32)] public nuint window;
        [FieldOffset(40)] public int width;
        [FieldOffset(44)] public int height;
        [FieldOffset(40)] public nuint requestWindow;
        [FieldOffset(48)] public int x;
        [FieldOffset(48)] public int place;
        [FieldOffset(48)] public nuint parent;
        [FieldOffset(52)] public int y;
        [FieldOffset(56)] public int requestWidth;
        [FieldOffset(60)] public int requestHeight;
        [FieldOffset(64)] public int borderWidth;
        [FieldOffset(72)] public nuint above;
        [FieldOffset(80)] public int detail;
        [FieldOffset(88)] public nuint valueMask;
    }

    const short PollIn = 1;

    [StructLayout(LayoutKind.Sequential)]
    struct PollFd
    {
        public int fd;
        public short events, revents;
    }

    [DllImport("libc")] static extern int poll(PollFd* fds, nuint count, int timeoutMs);

    [StructLayout(LayoutKind.Sequential)]
    struct XWindowChanges
    {
        public int x, y, width, height, borderWidth;
        public nuint sibling;
        public int stackMode;
    }

    const string X11 = "libX11.so.6";
    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] static extern int XSelectInput(IntPtr display, nuint window, nint mask);
    [DllImport(X11)] static extern int XSync(IntPtr display, int discard);
    [DllImport(X11)] static extern int XFlush(IntPtr display);
    [DllImport(X11)] static extern int XPending(IntPtr display);
    [DllImport(X11)] static extern int XConnectionNumber(IntPtr display);
    [DllImport(X11)] static extern int XNextEvent(IntPtr display, XEvent* e);
    [DllImport(X11)] static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] static extern int XDefaultScreen(IntPtr display);
    [DllImport(X11)] static extern int XDisplayWidth(IntPtr display, int screen);
    [DllImport(X11)] static extern int XDisplayHeight(IntPtr display, int screen);
    [DllImport(X11)] static extern int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children, out uint count);
    [DllImport(X11)] static extern int XFree(IntPtr data);
    [DllImport(X11)] static extern nuint XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, int onlyIfExists);
    [DllImport(X11)]
    static extern int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);
    [DllImport(X11)]
    static extern int XGetGeometry(IntPtr display, nuint drawable, out nuint root, out int x, out int y, out uint width, out uint height,
        out uint border, out uint depth);
    [DllImport(X11)] static extern int XResizeWindow(IntPtr display, nuint window, uint w, uint h);
    [DllImport(X11)] static extern nuint XCreateSimpleWindow(IntPtr display, nuint parent, int x, int y, uint w, uint h, uint border, nuint borderColour, nuint background);
    [DllImport(X11)] static extern int XDestroyWindow(IntPtr display, nuint window);
    [DllImport(X11)] static extern int XSetSelectionOwner(IntPtr display, nuint selection, nuint owner, nuint time);
    [DllImport(X11)] static extern nuint XGetSelectionOwner(IntPtr display, nuint selection);
    [DllImport(X11)] static extern int XMapWindow(IntPtr display, nuint window);
    [DllImport(X11)] static extern int XRaiseWindow(IntPtr display, nuint window);
    [DllImport(X11)] static extern int XLowerWindow(IntPtr display, nuint window);
    [DllImport(X11)] static extern int XConfigureWindow(IntPtr display, nuint window, uint mask, XWindowChanges* changes);
    [DllImport(X11)] static extern delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);
}
