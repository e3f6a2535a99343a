using System.Reflection;

namespace Crossroll.Desktop;

/// <summary>
/// The name, version and commit of this build. The version comes from the project file, the commit from the
/// build's source control information (informational version "1.2.3+sha"); a build outside git has none.
/// </summary>
internal static class BuildInfo
{
    public const string Name = "crossroll";

    public static string Line() => Describe(typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    internal static string Describe(string? informational)
    {
        string text = informational ?? "0.0.0";
        int plus = text.IndexOf('+');
        string version = plus < 0 ? text : text[..plus];
        string commit = plus < 0 ? "" : text[(plus + 1)..];
        if (commit.Length > 12) commit = commit[..12];
        return $"{Name} {version} (commit {(commit.Length > 0 ? commit : "unknown")})";
    }
}
