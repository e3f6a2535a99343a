/*
 * Compares how soon two programs draw their first frame, and how much memory they have needed by
 * then, by starting each as a child process. Run checks the arguments and the display, makes the
 * unmeasured starts, then alternates the order of the measured pairs and collects times and memory
 * in separate lists. Measure handles one start: it launches the child with the probe switched on,
 * stops the clock at the probe line and waits for the exit. A child that draws nothing or does not
 * quit raises an exception, which ends the whole comparison.
 */
using System.Diagnostics;
using System.Globalization;

namespace Crossroll.Bench;

/// <summary>
/// launch: the time from starting a program to its first drawn frame, and its peak memory by then, for the game and
/// for the bare raylib window, run alternately so both see the same machine. Each program reports through the
/// launch probe (a line on standard output once the first frame is drawn); the clock stops when the line arrives.
/// </summary>
static class Launch
{
    const int DefaultRuns = 11;
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    public static int Run(string[] args)
    {
        string? game = StringArg(args, "--game");
        string? bare = StringArg(args, "--bare");
        int runs = Program.IntArg(args, "--runs", DefaultRuns);
        if (game == null || bare == null || runs < 1)
        {
            Console.Error.WriteLine("usage: Crossroll.Bench launch --game PATH --bare PATH [--runs N]   (PATH: an executable, or a .dll run by dotnet)");
            return 2;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("launch: needs a display (DISPLAY is not set)");
            return 1;
        }

        var gameTimes = new List<double>();
        var bareTimes = new List<double>();
        var gameMem = new List<double>();
        var bareMem = new List<double>();
        string data = Directory.CreateTempSubdirectory("crossroll-launch-").FullName;
        try
        {
            // One unmeasured start of each, so both find their files in the page cache.
            Measure(game, GameArgs(data));
            Measure(bare, []);
            for (int i = 0; i < runs; i++)
            {
                // Alternate which goes first, so neither always follows the other.
                bool gameFirst = i % 2 == 0;
                for (int k = 0; k < 2; k++)
                {
                    // When the game goes first, k = 0 gives the game and k = 1 the bare window;
                    // otherwise the comparison flips both. Each pass therefore measures both
                    // programs once.
                    bool isGame = gameFirst == (k == 0);
                    var (ms, kb) = isGame ? Measure(game, GameArgs(data)) : Measure(bare, []);
                    (isGame ? gameTimes : bareTimes).Add(ms);
                    (isGame ? gameMem : bareMem).Add(kb);
                }
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }

        double gt = Median(gameTimes), bt = Median(bareTimes), gm = Median(gameMem), bm = Median(bareMem);
        Console.WriteLine($"runs each            {runs} (alternating, after one warm-up start each)");
        Console.WriteLine($"game                 {game}");
        Console.WriteLine($"bare window          {bare}");
        Console.WriteLine($"first frame, median  game {gt:0.0} ms   bare {bt:0.0} ms   ratio {gt / bt:0.00}");
        Console.WriteLine($"peak memory, median  game {gm / 1024:0.0} MiB   bare {bm / 1024:0.0} MiB   ratio {gm / bm:0.00}");
        Console.WriteLine($"first frame, all     game {Join(gameTimes)}");
        Console.WriteLine($"                     bare {Join(bareTimes)}");
        return 0;
    }

    static string[] GameArgs(string data) => ["--frames", "1", "--seed", "1", "--data-dir", data];

    static (double ms, double kb) Measure(string program, string[] args)
    {
        var psi = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)
            ? new ProcessStartInfo("dotnet") { ArgumentList = { program } }
            : new ProcessStartInfo(program);
        foreach (string a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        // Redirected streams and a changed environment both require starting without the shell.
        psi.UseShellExecute = false;
        // Without this variable the bare window prints no probe line, and Measure would have
        // nothing to time.
        psi.Environment["CROSSROLL_LAUNCH_PROBE"] = "1";

        // Started before the process is created, so the cost of creating it is part of the figure.
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"cannot start {program}");
        // Read in the background, so a child that writes many errors cannot block on a full pipe
        // while standard output is being read.
        var stderr = p.StandardError.ReadToEndAsync();
        // A time still at -1 after the loop means that output ended without a probe line, which is
        // reported as an error below.
        double ms = -1, kb = -1;
        for (string? line = p.StandardOutput.ReadLine(); line != null; line = p.StandardOutput.ReadLine())
        {
            if (!line.StartsWith("first-frame", StringComparison.Ordinal)) continue;
            // Taken before the line is parsed, so parsing adds nothing to the time.
            ms = clock.Elapsed.TotalMilliseconds;
            int eq = line.IndexOf("peak-kb=", StringComparison.Ordinal);
            // The 8 is the length of "peak-kb=". In "first-frame peak-kb=51200" the key is at 12,
            // so the number starts at 20 and must run to the end of the line.
            if (eq >= 0) kb = double.Parse(line.AsSpan(eq + 8), CultureInfo.InvariantCulture);
            break;
        }
        // Drains what the child still prints, so it cannot stall on a full pipe while closing.
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(Patience)) { p.Kill(entireProcessTree: true); throw new TimeoutException($"{program} did not quit"); }
        if (ms < 0) throw new InvalidOperationException($"{program} drew no frame (exit {p.ExitCode}): {stderr.Result}");
        return (ms, kb);
    }

    static double Median(List<double> xs)
    {
        // Sorts a copy, so the caller's list keeps the order of the runs for Join to print.
        var s = xs.OrderBy(x => x).ToArray();
        // An even count averages the middle two: 10, 20, 30, 40 gives 25. Run's check for at least
        // one run keeps the list from being empty.
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    static string Join(List<double> xs) => string.Join(' ', xs.Select(x => x.ToString("0", CultureInfo.InvariantCulture)));

    static string? StringArg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
