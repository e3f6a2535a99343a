using Crossroll.Ads;
using Crossroll.Engine;
using Crossroll.Platform;
using Crossroll.Progression;

namespace Crossroll.Services;

/// <summary>Starts the outside services in their fixed order when the screens come up.</summary>
public static class BrelvoSDKManager
{
    static bool s_started;

    internal static void ResetStatics() => s_started = false;

    public static void init()
    {
        if (s_started) return;
        s_started = true;
        StaticStringsKey.Load();
        Application.urlOpener ??= BrowserOpener.Open;
        BrelvoAdManager.Instance.Init();
        BrelvoAnalyticsManager.Instance.Init();
        BrelvoLogicManager.Instance.init();
    }
}
