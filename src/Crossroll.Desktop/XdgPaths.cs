namespace Crossroll.Desktop;

/// <summary>
/// The player's folders after the XDG base directory rules: a variable that is unset, empty or relative is
/// ignored and the home-based default stands.
/// </summary>
internal static class XdgPaths
{
    public const string AppFolder = "crossroll";

    /// <summary>Where preferences live: $XDG_DATA_HOME/crossroll, else ~/.local/share/crossroll.</summary>
    public static string DataDir(Func<string, string?>? env = null) => Resolve(env, "XDG_DATA_HOME", ".local", "share");

    /// <summary>Where the player's settings live: $XDG_CONFIG_HOME/crossroll, else ~/.config/crossroll.</summary>
    public static string ConfigDir(Func<string, string?>? env = null) => Resolve(env, "XDG_CONFIG_HOME", ".config");

    static string Resolve(Func<string, string?>? env, string variable, params string[] fallback)
    {
        env ??= Environment.GetEnvironmentVariable;
        string? value = env(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathFullyQualified(value)) return Path.Combine(value, AppFolder);
        string? home = env("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathFullyQualified(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine([home, .. fallback, AppFolder]);
    }
}
