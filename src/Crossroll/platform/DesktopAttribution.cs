using Crossroll.Engine;
using Crossroll.Session;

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
    /// <summary>What the service was started with, for one run; each session starts a new one.</summary>
    internal sealed class Run
    {
        public bool isDebug;
        public string? devKey;
        public string? appId;
        public IAttributionConversionReceiver? receiver;
    }

    static Run s => SessionState.Current.Part<Run>();

    /// <summary>This run's service, as the game set it up.</summary>
    internal static Run current => s;

    public static void setIsDebug(bool debug) => s.isDebug = debug;

    public static void initSDK(string devKey, string appId, IAttributionConversionReceiver? receiver)
    {
        s.devKey = devKey;
        s.appId = appId;
        s.receiver = receiver;
    }

    public static void startSDK()
    {
        Log.Write("attribution (desktop): started, app id '" + s.appId + "', developer key of " + (s.devKey?.Length ?? 0)
                  + " characters, debug " + (s.isDebug ? "on" : "off") + ", conversion data " + (s.receiver != null ? "wanted" : "not wanted"));
        var to = s.receiver;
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
