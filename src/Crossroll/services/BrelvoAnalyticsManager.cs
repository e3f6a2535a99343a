/*
 * Brings up attribution first, then game analytics, reading switches and keys from
 * StaticStringsKey. BrelvoSDKManager calls Init once per session, after loading those settings and
 * starting the ad manager.
 */
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Platform;

namespace Crossroll.Services;

/// <summary>Starts the install-attribution and game-analytics services with the build's settings.</summary>
public sealed class BrelvoAnalyticsManager : BrelvoSingletonComponent<BrelvoAnalyticsManager>
{
    protected override void FoundInScene() =>
        Log.Warning("A BrelvoAnalyticsManager object already exists in this scene - you should never have more than one per scene!");

    public void Init()
    {
        Log.Write("analytics init");
        InitAppsFlyer();
        InitGA();
    }

    public void InitAppsFlyer()
    {
        // Skips attribution alone; Init still goes on to InitGA.
        if (!StaticStringsKey.AppsFlyerSwitch) return;
        Log.Write("appsflyer init");
        AppsflyerConversionData? receiver = null;
        // Without this switch receiver stays null and initSDK is given no callback target. The
        // object is kept across scene loads because callbacks may arrive after one.
        if (StaticStringsKey.AppsFlyer_GetConversionData)
        {
            var obj = new SceneObject("appsflyerConversionData") { isHidden = true };
            receiver = obj.AddComponent<AppsflyerConversionData>();
            SceneManager.DontDestroyOnLoad(obj);
        }
        DesktopAttribution.setIsDebug(StaticStringsKey.AppsFlyer_isDebug);
        DesktopAttribution.initSDK(StaticStringsKey.AppsFlyer_DevKey, StaticStringsKey.AppsFlyer_AppId, receiver);
        DesktopAttribution.startSDK();
    }

    public void InitGA()
    {
        // Guards only the creation of the components: when one is already present a warning is
        // logged, and the initialisation below runs all the same.
        if (SceneManager.FindObjectOfType<DesktopAnalytics>() == null)
        {
            var obj = new SceneObject("GameAnalytics", gameObject);
            obj.AddComponent<DesktopAnalyticsSpecialEvents>();
            obj.AddComponent<DesktopAnalytics>();
        }
        else
        {
            Log.Warning("A GameAnalytics object already exists in this scene - you should never have more than one per scene!");
        }
        DesktopAnalytics.Initialize();
        // The build version is set before InitializeWithKeys, so it is already known when the keys
        // are handed over.
        DesktopAnalytics.SetBuild(Application.version);
        DesktopAnalytics.InitializeWithKeys(StaticStringsKey.GA_gameKey, StaticStringsKey.GA_secretKey);
        // The secret key stays out of the log.
        Log.Write("GA: init :GA_gameKey=" + StaticStringsKey.GA_gameKey + ",build=" + Application.version);
    }
}
