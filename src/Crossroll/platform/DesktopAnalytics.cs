using Crossroll.Engine;
using Crossroll.Session;

namespace Crossroll.Platform;

/// <summary>
/// The desktop's stand-in for the game-analytics service, as its main component. It records what it is
/// started with and logs it; the secret key is kept for the service and never logged.
/// </summary>
public sealed class DesktopAnalytics : Component
{
    /// <summary>What the service was started with, for one run; each session starts a new one.</summary>
    internal sealed class Run
    {
        public bool initialized;
        public string? build;
        public string? gameKey;
        public string? secretKey;
    }

    static Run s => SessionState.Current.Part<Run>();

    /// <summary>This run's service, as the game set it up.</summary>
    internal static Run current => s;

    /// <summary>The service sets itself up.</summary>
    public static void Initialize() => s.initialized = true;

    public static void SetBuild(string value) => s.build = value;

    public static void InitializeWithKeys(string gameKey, string secretKey)
    {
        s.gameKey = gameKey;
        s.secretKey = secretKey;
        Log.Write("analytics (desktop): started, game key " + gameKey + ", build " + s.build);
    }
}

/// <summary>The analytics service's special-events part; it sits next to <see cref="DesktopAnalytics"/>.</summary>
public sealed class DesktopAnalyticsSpecialEvents : Component { }
