/*
 * Parses the string, checks its scheme and hands the normalised address to the operating system,
 * logging a notice where it is refused or cannot be launched.
 */
using System.Diagnostics;

namespace Crossroll.Engine.Raylib;

/// <summary>Opens web links in the system's browser; anything but an absolute http(s) address is refused.</summary>
internal static class LinkOpener
{
    public static void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Notice($"Not opening '{url}': only http and https links are opened.");
            return;
        }
        try
        {
            // Shell execution lets an address take the place of a program's file name; Start may
            // then return null, which using accepts.
            using var p = Process.Start(new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true });
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Notice($"Could not open {uri.AbsoluteUri}: {e.Message}");
        }
    }
}
