namespace Crossroll.Engine;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>What the program knows of itself and its platform; the host fills it in.</summary>
public static class Application
{
    public const string DefaultVersion = "1.0.0";
    public const string DefaultIdentifier = "com.crossroll.game";

    public static string version { get; set; } = DefaultVersion;
    /// <summary>The bundle identifier reported at run time.</summary>
    public static string identifier { get; set; } = DefaultIdentifier;
    public static NetworkReachability internetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    /// <summary>Opens an address in the system's browser; the host decides how.</summary>
    public static Action<string>? urlOpener;
    public static readonly List<string> openedUrls = new();

    /// <summary>The game asked to close (its QUIT button): the host ends the run after this frame, as closing the
    /// window does.</summary>
    public static bool quitRequested { get; private set; }

    public static void Quit() => quitRequested = true;

    /// <summary>Full screen wanted (the settings, or F11 through the host); the window host follows it each frame.</summary>
    public static bool fullScreen;

    public static void OpenURL(string url)
    {
        openedUrls.Add(url);
        if (string.IsNullOrEmpty(url)) return;
        urlOpener?.Invoke(url);
    }

    internal static void Reset()
    {
        version = DefaultVersion;
        identifier = DefaultIdentifier;
        openedUrls.Clear();
        quitRequested = false;
        fullScreen = false;
        urlOpener = null;
        internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
    }
}
