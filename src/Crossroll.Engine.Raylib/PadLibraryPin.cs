using System.Runtime.InteropServices;

namespace Crossroll.Engine.Raylib;

/// <summary>
/// Keeps the XInput library GLFW loads for gamepads (Windows) in the process until it ends. Closing the window
/// frees it, and Wine's XInput stops its device thread from the library's unload: the thread signals it is done
/// and only then returns, into code that may already be unmapped (a page fault at exit, seen under load). Pinned,
/// the library is never unloaded; the thread ends with the process.
/// </summary>
internal static class PadLibraryPin
{
    const uint GetModuleHandleExFlagPin = 0x1;

    // The names GLFW tries, in its order; it keeps the first that loads.
    static readonly string[] XInputNames = { "xinput1_4.dll", "xinput1_3.dll", "xinput9_1_0.dll", "xinput1_2.dll", "xinput1_1.dll" };

    /// <summary>After InitWindow. Does nothing off Windows or when none is loaded.</summary>
    public static void Pin()
    {
        if (!OperatingSystem.IsWindows()) return;
        foreach (var name in XInputNames)
            if (GetModuleHandleExW(GetModuleHandleExFlagPin, name, out _)) return;
    }

    [DllImport("kernel32.dll", CharSet = CharSet.Unicode, ExactSpelling = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    static extern bool GetModuleHandleExW(uint flags, string? moduleName, out IntPtr module);
}
