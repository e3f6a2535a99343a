namespace Crossroll.Engine;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>What the program knows of itself and its platform; the host fills it in.</summary>
public static class Application
{
    public const string DefaultVersion = "1.0.0";
    public const string DefaultIdentifier = "com.crossroll.game";

    // The current engine's (AppState).
    public static string version { get => App.version; set => App.version = value; }
    /// <summary>The bundle identifier reported at run time.</summary>
    public static string identifier { get => App.identifier; set => App.identifier = value; }
    public static NetworkReachability internetReachability { get => App.internetReachability; set => App.internetReachability = value; }
    /// <summary>Opens an address in the system's browser; the host decides how.</summary>
    public static Action<string>? urlOpener { get => App.urlOpener; set => App.urlOpener = value; }
    public static List<string> openedUrls => App.openedUrls;

    /// <summary>The game asked to close (its QUIT button): the host ends the run after this frame, as closing the
    /// window does.</summary>
    public static bool quitRequested => App.quitRequested;

    public static void Quit() => App.quitRequested = true;

    /// <summary>Full screen wanted (the settings, or F11 through the host); the window host follows it each frame.</summary>
    public static bool fullScreen { get => App.fullScreen; set => App.fullScreen = value; }

    public static void OpenURL(string url)
    {
        App.openedUrls.Add(url);
        if (string.IsNullOrEmpty(url)) return;
        App.urlOpener?.Invoke(url);
    }

    static AppState App => EngineCore.current.app;
}

/// <summary>What an engine's run knows of the program: what <see cref="Application"/> reads.</summary>
internal sealed class AppState
{
    public string version = Application.DefaultVersion;
    public string identifier = Application.DefaultIdentifier;
    public NetworkReachability internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
    public Action<string>? urlOpener;
    public readonly List<string> openedUrls = new();
    public bool quitRequested;
    public bool fullScreen;
}
