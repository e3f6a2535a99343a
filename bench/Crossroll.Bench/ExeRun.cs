using System.Diagnostics;

namespace Crossroll.Bench;

/// <summary>
/// process-exe: the whole process of a headless autoplay run of a built executable, as a player starts it: the
/// native release binary, or the dev build's .dll through dotnet. Each run is its own process; wall time from
/// spawn to exit and the child's CPU (every thread), divided by the frames.
/// </summary>
static class ExeRun
{
    const int DefaultRuns = 7;

    public static int Run(string[] args, int frames, int seed)
    {
        int at = Array.IndexOf(args, "--exe");
        string? exe = at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
        if (exe == null || !File.Exists(exe))
        {
            Console.Error.WriteLine($"process-exe: --exe PATH must name the built program (the native Crossroll.Desktop or Crossroll.Desktop.dll){(exe != null ? $"; {exe} does not exist" : "")}");
            return 2;
        }
        int runs = Math.Max(1, Program.IntArg(args, "--runs", DefaultRuns));
        bool dll = exe.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        string dataDir = Path.Combine(Path.GetTempPath(), $"crossroll-bench-exe-{Environment.ProcessId}");
        Directory.CreateDirectory(dataDir);
        var walls = new double[runs];
        var cpus = new double[runs];
        try
        {
            for (int r = 0; r < runs; r++)
            {
                var psi = new ProcessStartInfo(dll ? "dotnet" : exe) { RedirectStandardOutput = true, RedirectStandardError = true };
                if (dll) psi.ArgumentList.Add(exe);
                foreach (var a in new[] { "--headless", "--seed", seed.ToString(), "--autoplay", "--frames", frames.ToString(), "--data-dir", dataDir })
                    psi.ArgumentList.Add(a);
                long cpu0 = WindowBench.CpuMicros(-1);
                long t0 = Stopwatch.GetTimestamp();
                using var p = Process.Start(psi)!;
                p.StandardOutput.ReadToEnd();
                string err = p.StandardError.ReadToEnd();
                p.WaitForExit();
                walls[r] = Stopwatch.GetElapsedTime(t0).TotalSeconds;
                cpus[r] = (WindowBench.CpuMicros(-1) - cpu0) / 1e6;
                if (p.ExitCode != 0)
                {
                    Console.Error.WriteLine($"process-exe: the run exited with {p.ExitCode}: {err.Trim()}");
                    return 1;
                }
                Console.WriteLine($"run {r + 1}                {walls[r]:0.000} s wall, {cpus[r]:0.000} s CPU = {walls[r] * 1e6 / frames:0.00} µs wall, {cpus[r] * 1e6 / frames:0.00} µs CPU a frame");
            }
        }
        finally { Directory.Delete(dataDir, recursive: true); }
        Array.Sort(walls);
        Array.Sort(cpus);
        Console.WriteLine($"whole process        {exe}, {frames} frames, seed {seed}, {runs} runs");
        Console.WriteLine($"median               {walls[runs / 2]:0.000} s wall, {cpus[runs / 2]:0.000} s CPU = {walls[runs / 2] * 1e6 / frames:0.00} µs wall, {cpus[runs / 2] * 1e6 / frames:0.00} µs CPU a frame (best {walls[0] * 1e6 / frames:0.00} µs wall)");
        return 0;
    }
}
