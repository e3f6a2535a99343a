using System.Runtime.CompilerServices;
using Crossroll.Services;

namespace Crossroll.Tests.Support;

/// <summary>Points the game at the shipped service settings when the build has not put a copy next to the tests.</summary>
static class ShippedSettingsLocator
{
    public static string SourcePath { get; } = FindSource();

#pragma warning disable CA2255 // every test that boots the game needs the shipped settings, whichever runs first
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void PointAtShippedSettings()
    {
        if (!File.Exists(StaticStringsKey.ShippedPath) && File.Exists(SourcePath)) StaticStringsKey.ShippedPath = SourcePath;
    }

    static string FindSource()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "src", "Crossroll", "services", StaticStringsKey.ShippedFileName);
            if (File.Exists(candidate)) return candidate;
        }
        return "";
    }
}
