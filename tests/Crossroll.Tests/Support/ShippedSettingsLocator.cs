using System.Runtime.CompilerServices;
using Crossroll.Services;

namespace Crossroll.Tests.Support;

/// <summary>Puts a copy of the shipped service settings next to the tests when the build has not, where every session looks.</summary>
static class ShippedSettingsLocator
{
    public static string SourcePath { get; } = FindSource();

#pragma warning disable CA2255 // every test that boots the game needs the shipped settings, whichever runs first
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void PointAtShippedSettings()
    {
        string beside = Path.Combine(AppContext.BaseDirectory, StaticStringsKey.ShippedFileName);
        if (!File.Exists(beside) && File.Exists(SourcePath)) File.Copy(SourcePath, beside);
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
