using Crossroll.Engine;

namespace Crossroll.Platform;

/// <summary>
/// The desktop's stand-in for the game-analytics service, as its main component. It records what it is
/// started with and logs it; the secret key is kept for the service and never logged.
/// </summary>
public sealed class DesktopAnalytics : Component
{
    internal static int initializeCalls;
    internal static int keyCalls;
    internal static string? build;
    internal static string? gameKey;
    internal static string? secretKey;

    internal static void ResetStatics()
    {
        initializeCalls = keyCalls = 0;
        build = gameKey = secretKey = null;
    }

    /// <summary>The service sets itself up.</summary>
    public static void Initialize() => initializeCalls++;

    public static void SetBuild(string value) => build = value;

    public static void InitializeWithKeys(string gameKey, string secretKey)
    {
        keyCalls++;
        DesktopAnalytics.gameKey = gameKey;
        DesktopAnalytics.secretKey = secretKey;
        Log.Write("analytics (desktop): started, game key " + gameKey + ", build " + build);
    }
}

/// <summary>The analytics service's special-events part; it sits next to <see cref="DesktopAnalytics"/>.</summary>
public sealed class DesktopAnalyticsSpecialEvents : Component { }
