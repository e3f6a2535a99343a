using Crossroll.Engine;

namespace Crossroll.Services;

/// <summary>The privacy and store links, opened in the system's browser over https.</summary>
public static class BrelvoUtils
{
    public const string StorePath = "/store/apps/details";

    public static void OpenPrivacyURL() => Application.OpenURL(StaticStringsKey.PrivacyURL);

    public static void OpenRate() => Application.OpenURL(RateURL);

    /// <summary>The game's store page; the id is the bundle identifier the program reports at run time, unescaped.</summary>
    public static string RateURL =>
        StaticStringsKey.StoreHost.Length == 0 ? "" : "https://" + StaticStringsKey.StoreHost + StorePath + "?id=" + Application.identifier;
}
