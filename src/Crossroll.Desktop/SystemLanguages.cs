using System.Runtime.InteropServices;
using System.Text;
using Crossroll.Lang;

namespace Crossroll.Desktop;

/// <summary>
/// The languages the player's system asks for, most wanted first, as locale names. Linux reads the environment as
/// gettext does (<see cref="Languages.FromEnvironment"/>); Windows asks for the user's interface languages and macOS
/// for the preferred languages of the user's settings, since a program started from the desktop there sees no LANG.
/// The build has no culture data (invariant globalisation), so .NET's own UI culture would only ever say "invariant".
/// </summary>
static class SystemLanguages
{
    public static IReadOnlyList<string> Detect()
    {
        try
        {
            if (OperatingSystem.IsWindows()) return Windows();
            if (OperatingSystem.IsMacOS())
            {
                var list = MacOS();
                list.AddRange(Languages.FromEnvironment(Environment.GetEnvironmentVariable));
                return list;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Asking the system failed: the environment may still say something.
        }
        return Languages.FromEnvironment(Environment.GetEnvironmentVariable);
    }

    const uint MuiLanguageName = 0x8;

    [DllImport("kernel32.dll", CharSet = CharSet.Unicode, ExactSpelling = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    static extern bool GetUserPreferredUILanguages(uint flags, out uint count, [Out] char[]? buffer, ref uint size);

    static List<string> Windows()
    {
        uint size = 0;
        if (!GetUserPreferredUILanguages(MuiLanguageName, out _, null, ref size) || size == 0) return [];
        var buffer = new char[size];
        if (!GetUserPreferredUILanguages(MuiLanguageName, out _, buffer, ref size)) return [];
        // A list of names, each ended by a NUL, the whole ended by another.
        return new string(buffer, 0, (int)size).Split('\0', StringSplitOptions.RemoveEmptyEntries).ToList();
    }

    const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";
    const uint Utf8 = 0x08000100;

    [DllImport(CoreFoundation)] static extern IntPtr CFLocaleCopyPreferredLanguages();
    [DllImport(CoreFoundation)] static extern nint CFArrayGetCount(IntPtr array);
    [DllImport(CoreFoundation)] static extern IntPtr CFArrayGetValueAtIndex(IntPtr array, nint index);
    [DllImport(CoreFoundation)] static extern byte CFStringGetCString(IntPtr text, [Out] byte[] buffer, nint size, uint encoding);
    [DllImport(CoreFoundation)] static extern void CFRelease(IntPtr value);

    static List<string> MacOS()
    {
        var names = new List<string>();
        IntPtr array = CFLocaleCopyPreferredLanguages();
        if (array == IntPtr.Zero) return names;
        try
        {
            var buffer = new byte[128];
            nint n = CFArrayGetCount(array);
            for (nint i = 0; i < n; i++)
            {
                IntPtr s = CFArrayGetValueAtIndex(array, i);
                if (s == IntPtr.Zero || CFStringGetCString(s, buffer, buffer.Length, Utf8) == 0) continue;
                int len = Array.IndexOf(buffer, (byte)0);
                names.Add(Encoding.UTF8.GetString(buffer, 0, len < 0 ? buffer.Length : len));
            }
        }
        finally { CFRelease(array); }
        return names;
    }
}
