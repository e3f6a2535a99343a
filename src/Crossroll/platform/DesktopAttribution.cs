using Crossroll.Engine;

namespace Crossroll.Platform;

/// <summary>What the attribution service reports about the install.</summary>
public interface IAttributionConversionReceiver
{
    void onConversionDataSuccess(string conversionData);
    void onConversionDataFail(string error);
    void onAppOpenAttribution(string attributionData);
    void onAppOpenAttributionFailure(string error);
}

/// <summary>
/// The desktop's stand-in for the install-attribution service: it records what it is started with, logs it
/// (the developer key only by its length) and, given a receiver, reports an organic install from the frame loop.
/// </summary>
public static class DesktopAttribution
{
    internal static bool isDebug;
    internal static string? devKey;
    internal static string? appId;
    internal static IAttributionConversionReceiver? receiver;
    internal static int initCalls;
    internal static int startCalls;

    internal static void ResetStatics()
    {
        isDebug = false;
        devKey = appId = null;
        receiver = null;
        initCalls = startCalls = 0;
    }

    public static void setIsDebug(bool debug) => isDebug = debug;

    public static void initSDK(string devKey, string appId, IAttributionConversionReceiver? receiver)
    {
        initCalls++;
        DesktopAttribution.devKey = devKey;
        DesktopAttribution.appId = appId;
        DesktopAttribution.receiver = receiver;
    }

    public static void startSDK()
    {
        startCalls++;
        Log.Write("attribution (desktop): started, app id '" + appId + "', developer key of " + (devKey?.Length ?? 0)
                  + " characters, debug " + (isDebug ? "on" : "off") + ", conversion data " + (receiver != null ? "wanted" : "not wanted"));
        var to = receiver;
        if (to == null) return;
        DesktopDispatcher.Schedule(DesktopAdNetwork.LoadDelay, () =>
        {
            if (Application.internetReachability == NetworkReachability.NotReachable) to.onConversionDataFail("network unreachable");
            else to.onConversionDataSuccess("{\"af_status\":\"Organic\",\"is_first_launch\":true}");
        });
    }

    /// <summary>The service's own log.</summary>
    public static void AFLog(string methodName, string line) => Log.Write(line);
}
