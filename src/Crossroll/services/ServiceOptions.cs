using Crossroll.Session;

namespace Crossroll.Services;

/// <summary>What start-up tells the outside services about the run; set before any of them starts.</summary>
public static class ServiceOptions
{
    /// <summary>The services' state in this session: what start-up told them, the settings read, where from, and whether they started.</summary>
    internal sealed class Run
    {
        public bool verbose;
        public string? dataDir, configDir;
        public StaticStringsKey.ServiceValues? values;
        public bool started;
        /// <summary>Where the shipped settings are looked for: next to the program (a test points elsewhere).</summary>
        public string shippedPath = Path.Combine(AppContext.BaseDirectory, StaticStringsKey.ShippedFileName);
    }

    internal static Run S => SessionState.Current.Part<Run>();

    /// <summary>The log stays on (the ad manager otherwise switches it off at start-up) and a missing override is said.</summary>
    public static bool Verbose => S.verbose;
    /// <summary>The data folder, which may hold a services.json override; null reads none.</summary>
    public static string? DataDir => S.dataDir;
    /// <summary>The player's settings folder, whose services.json wins over the data folder's; null reads none.</summary>
    public static string? ConfigDir => S.configDir;

    internal static void Set(bool verbose, string? dataDir, string? configDir)
    {
        var s = S;
        s.verbose = verbose;
        s.dataDir = dataDir;
        s.configDir = configDir;
    }
}
