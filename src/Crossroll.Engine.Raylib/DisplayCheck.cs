using System.Runtime.InteropServices;

namespace Crossroll.Engine.Raylib;

/// <summary>
/// Whether a window can be opened at all. raylib's Linux build talks to X11 only, and without a display it
/// crashes inside InitWindow instead of failing, so the display is tried here first.
/// </summary>
internal static unsafe partial class DisplayCheck
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    public static bool CanOpenWindow(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            why = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "DISPLAY is not set (no graphical session)"
                : "DISPLAY is not set; this build needs X11 (under Wayland, run it through XWayland)";
            return false;
        }
        // Starting the window system is the check itself; only when it fails is the display asked why, so the
        // usual start opens one connection to the X server, not two.
        var glfwInit = GlfwInit();
        if (glfwInit == null || glfwInit() != 0) return true;
        try
        {
            IntPtr x = XOpenDisplay(IntPtr.Zero);
            if (x == IntPtr.Zero)
            {
                why = $"cannot connect to the X display '{display}'";
                return false;
            }
            XCloseDisplay(x);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "the X11 client library (libX11.so.6) is not installed";
            return false;
        }
        // The display answers: a connection the X server refused now and then is tried again; raylib's own
        // start then finds GLFW running.
        for (int attempt = 0; attempt < 4; attempt++)
        {
            Thread.Sleep(200);
            if (glfwInit() != 0) return true;
        }
        why = $"the window system on the X display '{display}' could not be started";
        return false;
    }

    // GLFW's start, ahead of raylib, which cannot report a failed one; null where the symbol cannot be found.
    static delegate* unmanaged[Cdecl]<int> GlfwInit()
    {
        try
        {
            return RaylibSymbols.TryFind("glfwInit", out IntPtr init) ? (delegate* unmanaged[Cdecl]<int>)init : null;
        }
        catch (Exception e) when (RaylibSymbols.IsLookupFailure(e))
        {
            return null;
        }
    }
}
