/*
 * Runs the soak in a temporary directory of its own, prints the report and returns 0 only if no
 * error was caught and the preferences are valid.
 */
namespace Crossroll.Bench;

internal static class Soak
{
    public static int Run(int frames, int seed, float skill)
    {
        string dir = Path.Combine(Path.GetTempPath(), "crossroll-soak-" + Environment.ProcessId);
        try
        {
            var report = SoakRun.Run(frames, seed, skill, dir);
            Console.WriteLine(report);
            return report.Error == null && report.PreferencesValid ? 0 : 1;
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
