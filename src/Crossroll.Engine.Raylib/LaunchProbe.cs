namespace Crossroll.Engine.Raylib;

/// <summary>
/// For the bench's launch measurement: with CROSSROLL_LAUNCH_PROBE=1 the host prints one line on standard output
/// once the first frame is drawn, with the peak resident memory so far. The bench times the line's arrival.
/// </summary>
public static class LaunchProbe
{
    public const string Variable = "CROSSROLL_LAUNCH_PROBE";
    public const string Marker = "first-frame";

    internal static readonly bool Enabled = Environment.GetEnvironmentVariable(Variable) == "1";

    internal static void FirstFrameDrawn()
    {
        if (!Enabled) return;
        Console.Out.WriteLine($"{Marker} peak-kb={PeakResidentKb()}");
        Console.Out.Flush();
    }

    /// <summary>VmHWM from /proc/self/status; -1 where there is none.</summary>
    public static long PeakResidentKb()
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
                var digits = line.AsSpan(6).Trim().TrimEnd("kB").Trim();
                return long.TryParse(digits, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long kb) ? kb : -1;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return -1;
    }
}
