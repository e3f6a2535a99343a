using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Crossroll.Engine;
using Crossroll.Session;

namespace Crossroll.Platform;

/// <summary>
/// Opens web addresses in the system's browser: the platform's opener is started directly with the address as
/// its one argument, never through a shell, and only http and https addresses are handed over.
/// </summary>
public static class BrowserOpener
{
    public enum Os { Linux, MacOS, Windows }

    /// <summary>A launch setting (a window run's); off (tests, headless runs, replays), addresses are only logged.</summary>
    public static bool UseSystemBrowser => SessionState.Current.Part<Launch>().systemBrowser;

    sealed class Launch
    {
        public bool systemBrowser;
    }

    /// <summary>A new session: whether its links open the system's browser.</summary>
    internal static void Begin(bool useSystemBrowser) => SessionState.Current.Part<Launch>().systemBrowser = useSystemBrowser;

    /// <summary>Makes <see cref="Application.OpenURL"/> open addresses here.</summary>
    public static void Install() => Application.urlOpener = Open;

    public static void Open(string url)
    {
        if (!IsWebAddress(url))
        {
            Log.Notice("Not opening an address that is not an http or https web address.");
            Core.GameEvents.RaiseLinkFailed(url);
            return;
        }
        if (!UseSystemBrowser)
        {
            Log.Write("browser (not started): " + url);
            return;
        }
        var start = StartInfo(url, CurrentOs());
        try
        {
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Notice("Could not start the browser (" + start.FileName + "): " + e.Message);
            Core.GameEvents.RaiseLinkFailed(url);
        }
    }

    public static bool IsWebAddress(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > 2048) return false;
        foreach (char c in url) if (char.IsWhiteSpace(c) || char.IsControl(c)) return false;
        return Uri.TryCreate(url, UriKind.Absolute, out var uri)
               && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
               && uri.Host.Length > 0;
    }

    public static ProcessStartInfo StartInfo(string url, Os os)
    {
        var start = new ProcessStartInfo
        {
            FileName = os switch
            {
                Os.MacOS => "open",
                Os.Windows => "explorer.exe",
                _ => "xdg-open",
            },
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add(url);
        return start;
    }

    public static Os CurrentOs() =>
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? Os.Windows
        : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? Os.MacOS
        : Os.Linux;
}
