/*
 * Times a built program from outside by running it to the end again and again, then prints medians
 * as cost per frame. Run checks the path, owns the temporary data directory that the runs share,
 * and does the arithmetic; Once starts a single child and measures it. The full-length runs all
 * come before the one-frame runs, whose median is subtracted in the last line. The exit code is 2
 * for a bad path, 1 once a child fails and 0 otherwise.
 */
using System.Diagnostics;

namespace Crossroll.Bench;

/// <summary>
/// process-exe: the whole process of a headless autoplay run of a built executable, as a player starts it: the
/// native release binary, or the dev build's .dll through dotnet. Each run is its own process; wall time from
/// spawn to exit and the child's CPU (every thread), divided by the frames. As many one-frame runs follow, so
/// what start-up and exit cost is told apart from what the frames cost.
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
        // Zero or a negative count becomes one run, so the arrays below have a first and a middle
        // element.
        int runs = Math.Max(1, Program.IntArg(args, "--runs", DefaultRuns));
        string dataDir = Path.Combine(Path.GetTempPath(), $"crossroll-bench-exe-{Environment.ProcessId}");
        Directory.CreateDirectory(dataDir);
        var walls = new double[runs];
        var cpus = new double[runs];
        var bootWalls = new double[runs];
        var bootCpus = new double[runs];
        try
        {
            for (int r = 0; r < runs; r++)
            {
                if (!Once(exe, frames, seed, dataDir, out walls[r], out cpus[r])) return 1;
                Console.WriteLine($"run {r + 1}                {walls[r]:0.000} s wall, {cpus[r]:0.000} s CPU = {walls[r] * 1e6 / frames:0.00} µs wall, {cpus[r] * 1e6 / frames:0.00} µs CPU a frame");
            }
            for (int r = 0; r < runs; r++)
                if (!Once(exe, 1, seed, dataDir, out bootWalls[r], out bootCpus[r])) return 1;
        }
        finally { Directory.Delete(dataDir, recursive: true); }
        // Each array is sorted by itself, so the median wall time and the median CPU time may come
        // from different runs.
        Array.Sort(walls);
        Array.Sort(cpus);
        Array.Sort(bootWalls);
        Array.Sort(bootCpus);
        // With 7 runs this takes index 3, the fourth smallest; an even count takes the upper of
        // the two middle values, index 2 of 4.
        double wall = walls[runs / 2], cpu = cpus[runs / 2], bootWall = bootWalls[runs / 2], bootCpu = bootCpus[runs / 2];
        Console.WriteLine($"whole process        {exe}, {frames} frames, seed {seed}, {runs} runs");
        Console.WriteLine($"median               {wall:0.000} s wall, {cpu:0.000} s CPU = {wall * 1e6 / frames:0.00} µs wall, {cpu * 1e6 / frames:0.00} µs CPU a frame (best {walls[0] * 1e6 / frames:0.00} µs wall)");
        Console.WriteLine($"one-frame run        {bootWall * 1e3:0.0} ms wall, {bootCpu * 1e3:0.0} ms CPU (start-up and exit), median of {runs}");
        // Noise can make a short run cheaper than the one-frame run, hence the floor at zero. For
        // example, 2.1 s less 0.1 s over 200,000 frames is 10 µs a frame.
        Console.WriteLine($"frames alone         {Math.Max(0, wall - bootWall) * 1e6 / frames:0.00} µs wall, {Math.Max(0, cpu - bootCpu) * 1e6 / frames:0.00} µs CPU a frame (median run less the one-frame run)");
        return 0;
    }

    static bool Once(string exe, int frames, int seed, string dataDir, out double wall, out double cpu)
    {
        bool dll = exe.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var psi = new ProcessStartInfo(dll ? "dotnet" : exe) { RedirectStandardOutput = true, RedirectStandardError = true };
        // The .dll has to be the first argument: dotnet takes it as the program to run and hands
        // on what follows.
        if (dll) psi.ArgumentList.Add(exe);
        foreach (var a in new[] { "--headless", "--seed", seed.ToString(), "--autoplay", "--frames", frames.ToString(), "--data-dir", dataDir })
            psi.ArgumentList.Add(a);
        long cpu0 = WindowBench.CpuMicros(-1);
        long t0 = Stopwatch.GetTimestamp();
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        wall = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        // Read only after the child has exited, so the difference spans its whole life;
        // microseconds become seconds here.
        cpu = (WindowBench.CpuMicros(-1) - cpu0) / 1e6;
        if (p.ExitCode == 0) return true;
        Console.Error.WriteLine($"process-exe: the run exited with {p.ExitCode}: {err.Trim()}");
        return false;
    }
}
