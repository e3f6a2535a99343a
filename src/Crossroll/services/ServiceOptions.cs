namespace Crossroll.Services;

/// <summary>What start-up tells the outside services about the run; set before any of them starts.</summary>
public static class ServiceOptions
{
    /// <summary>The log stays on (the ad manager otherwise switches it off at start-up) and a missing override is said.</summary>
    public static bool Verbose { get; private set; }
    /// <summary>The data folder, which may hold a services.json override; null reads none.</summary>
    public static string? DataDir { get; private set; }
    /// <summary>The player's settings folder, whose services.json wins over the data folder's; null reads none.</summary>
    public static string? ConfigDir { get; private set; }

    internal static void Set(bool verbose, string? dataDir, string? configDir)
    {
        Verbose = verbose;
        DataDir = dataDir;
        ConfigDir = configDir;
    }

    internal static void Reset() => Set(false, null, null);
}
