using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Crossroll.BareWindow;

/// <summary>
/// Opens the same window as the game (size, title, flags) and draws one frame, then reports as the game's launch
/// probe does and closes. Publish it the way the release is published so the two are compared alike.
/// </summary>
public static class Program
{
    public static int Main()
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        InitWindow(540, 960, "Crossroll");
        if (!IsWindowReady()) return 1;
        SetTargetFPS(60);
        BeginDrawing();
        ClearBackground(new Color(142, 197, 255, 255));
        EndDrawing();
        if (Environment.GetEnvironmentVariable("CROSSROLL_LAUNCH_PROBE") == "1")
        {
            Console.Out.WriteLine($"first-frame peak-kb={PeakResidentKb()}");
            Console.Out.Flush();
        }
        CloseWindow();
        return 0;
    }

    static long PeakResidentKb()
    {
        foreach (string line in File.ReadLines("/proc/self/status"))
        {
            if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
            return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), System.Globalization.CultureInfo.InvariantCulture);
        }
        return -1;
    }
}
