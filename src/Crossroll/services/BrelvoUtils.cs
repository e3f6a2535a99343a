using Crossroll.Engine;

namespace Crossroll.Services;

/// <summary>The privacy and rating links, opened in the system's browser over https; both are service settings. A link
/// with no address set says so on screen, as one the browser cannot open does.</summary>
public static class BrelvoUtils
{
    public static void OpenPrivacyURL() => Open(StaticStringsKey.PrivacyURL);

    /// <summary>On the desktop, rating the game is its project page (a phone would go to its store).</summary>
    public static void OpenRate() => Open(RateURL);

    public static string RateURL => StaticStringsKey.ProjectURL;

    static void Open(string url)
    {
        if (url.Length == 0) Core.GameEvents.RaiseLinkFailed("");
        Application.OpenURL(url);
    }
}
