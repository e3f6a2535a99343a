using Crossroll.Ads;
using Crossroll.Engine;
using Crossroll.Platform;
using Crossroll.Progression;

namespace Crossroll.Services;

/// <summary>Starts the outside services in their fixed order when the screens come up.</summary>
public static class BrelvoSDKManager
{
    public static void init()
    {
        var run = ServiceOptions.S;
        if (run.started) return;
        run.started = true;
        StaticStringsKey.Load();
        Application.urlOpener ??= BrowserOpener.Open;
        BrelvoAdManager.Instance.Init();
        BrelvoAnalyticsManager.Instance.Init();
        BrelvoLogicManager.Instance.init();
    }
}
