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
        if (!GlfwStarts())
        {
            why = $"the window system on the X display '{display}' could not be started";
            return false;
        }
        return true;
    }

    // GLFW started ahead of raylib, which cannot report a failed start. A connection the X server refuses
    // now and then is tried again; raylib's own start then finds GLFW running.
    static bool GlfwStarts()
    {
        IntPtr init;
        try
        {
            if (!RaylibSymbols.TryFind("glfwInit", out init)) return true;
        }
        catch (Exception e) when (RaylibSymbols.IsLookupFailure(e))
        {
            return true;
        }
        var glfwInit = (delegate* unmanaged[Cdecl]<int>)init;
        for (int attempt = 0; attempt < 5; attempt++)
        {
            if (glfwInit() != 0) return true;
            Thread.Sleep(200);
        }
        return false;
    }
}
