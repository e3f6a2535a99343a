namespace Crossroll.Desktop;

/// <summary>
/// The player's folders where each desktop keeps them: on Windows the roaming application data folder from the
/// system's known-folder lookup (%APPDATA%\Crossroll), on macOS ~/Library/Application Support/Crossroll, and on Linux
/// after the XDG base directory rules (a variable that is unset, empty or relative is ignored and the home-based
/// default stands). Windows and macOS keep preferences and the services override in the one folder.
/// </summary>
internal static class PlayerFolders
{
    public enum Platform { Linux, Windows, MacOS }

    public const string AppFolder = "crossroll";
    /// <summary>Windows and macOS name an application's folder as it is written.</summary>
    public const string AppFolderTitle = "Crossroll";

    public static Platform Current =>
        OperatingSystem.IsWindows() ? Platform.Windows : OperatingSystem.IsMacOS() ? Platform.MacOS : Platform.Linux;

    /// <summary>Where preferences and runs live.</summary>
    public static string DataDir(Platform? platform = null, Func<string, string?>? env = null, Func<Environment.SpecialFolder, string>? known = null) =>
        (platform ?? Current) switch
        {
            Platform.Windows => Windows(known),
            Platform.MacOS => MacOS(env),
            _ => Xdg(env, "XDG_DATA_HOME", ".local", "share"),
        };

    /// <summary>Where the player's settings (the services override) live.</summary>
    public static string ConfigDir(Platform? platform = null, Func<string, string?>? env = null, Func<Environment.SpecialFolder, string>? known = null) =>
        (platform ?? Current) switch
        {
            Platform.Windows => Windows(known),
            Platform.MacOS => MacOS(env),
            _ => Xdg(env, "XDG_CONFIG_HOME", ".config"),
        };

    // Environment.GetFolderPath asks SHGetKnownFolderPath (FOLDERID_RoamingAppData): a moved or redirected folder is
    // found where it is, which %APPDATA% read by hand or a path built from the profile would miss.
    static string Windows(Func<Environment.SpecialFolder, string>? known) =>
        Path.Combine((known ?? Environment.GetFolderPath)(Environment.SpecialFolder.ApplicationData), AppFolderTitle);

    // macOS's application support folder has no variable to move it; it is always under the home folder.
    static string MacOS(Func<string, string?>? env) => Path.Combine(Home(env ?? Environment.GetEnvironmentVariable), "Library", "Application Support", AppFolderTitle);

    static string Xdg(Func<string, string?>? env, string variable, params string[] fallback)
    {
        env ??= Environment.GetEnvironmentVariable;
        string? value = env(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathFullyQualified(value)) return Path.Combine(value, AppFolder);
        return Path.Combine([Home(env), .. fallback, AppFolder]);
    }

    static string Home(Func<string, string?> env)
    {
        string? home = env("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathFullyQualified(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return home;
    }
}
