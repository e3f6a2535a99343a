/*
 * Runs the built game as a separate process and checks what it leaves behind when a run is cut
 * short or cannot write its output: exit code, error lines, preferences and trace. One test sends
 * an output to /dev/full, where writes fail for lack of space; the other signals the game while
 * its trace is growing. Both keep the game's home and data folders inside one TempDir, disposed of
 * after each test.
 */
using System.Diagnostics;
using System.Text.Json;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Desktop;

/// <summary>How the built game ends when an output fails at the end of the run, or when a signal asks it to stop.</summary>
public sealed class GameEndTests : IDisposable
{
    readonly TempDir _tmp = new();
    string Home => Path.Combine(_tmp.Path, "home");
    string Data => Path.Combine(_tmp.Path, "data");
    string Prefs => Path.Combine(Data, "prefs.json");

    public void Dispose() => _tmp.Dispose();

    /// <summary>
    /// Messages about services.json or the sound device are dropped, so the count of one line
    /// covers only what else the game reports.
    /// </summary>
    static List<string> Lines(string stderr) =>
        stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !l.Contains("services.json") && !l.Contains("sound device")).ToList();

    public sealed record Output(string[] Args, string Word, bool NeedsDisplay, int Frames);

    /// <summary>
    /// The test receives just the key and looks the record up here, which gives each case a
    /// readable name. Word is what the error line must mention.
    /// </summary>
    public static readonly Dictionary<string, Output> Outputs = new()
    {
        ["a trace to /dev/full"] = new(["--headless", "--trace", "/dev/full"], "trace", false, 3000),
        ["a screenshot to /dev/full"] = new(["--screenshot", "/dev/full", "--fps", "0"], "screenshot", true, 30),
        ["a window's trace to /dev/full"] = new(["--trace", "/dev/full", "--fps", "0"], "trace", true, 600),
    };

    public static IEnumerable<object[]> OutputNames => Outputs.Keys.Select(k => new object[] { k });

    [SkippableTheory]
    [MemberData(nameof(OutputNames))]
    public void An_output_that_fails_only_at_the_end_gives_one_line_and_exit_1_with_preferences_saved(string name)
    {
        var c = Outputs[name];
        Skip.If(c.NeedsDisplay && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs an X display");
        var run = GameProcess.Run([.. c.Args, "--seed", "3", "--autoplay", "--frames", $"{c.Frames}", "--data-dir", Data], Home,
            adjust: psi => { if (c.NeedsDisplay) psi.Environment["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY"); });

        Assert.True(run.code == 1, $"exit code {run.code}\n{run.stderr}");
        var lines = Lines(run.stderr);
        Assert.True(lines.Count == 1 && lines[0].StartsWith("crossroll: ") && lines[0].Contains(c.Word), run.stderr);
        Assert.True(GameProcess.IsValidPreferenceFile(Prefs, out string why), why);
        Assert.Contains("\"sound\"", File.ReadAllText(Prefs)); // written at start-up
    }

    [SkippableTheory]
    [InlineData("SIGTERM", 15)]
    [InlineData("SIGHUP", 1)]
    [InlineData("SIGINT", 2)]
    public async Task A_quit_signal_ends_the_run_with_the_trace_on_a_whole_line_and_preferences_saved(string name, int signal)
    {
        // A shell starts a background job with SIGINT ignored, and the game inherits that (as it should).
        Skip.If(IgnoredHere(signal), $"{name} is ignored by this test run (started in the background), so the game would ignore it too");
        string trace = Path.Combine(_tmp.Path, "trace.jsonl");
        // No --frames is given, so the signal is what should end the run.
        var psi = GameProcess.StartInfo(["--headless", "--seed", "3", "--autoplay", "0.9", "--trace", trace, "--data-dir", Data], Home);
        using var p = Process.Start(psi)!;
        // Reading starts before the wait, because a full pipe would block the game and keep it
        // from exiting.
        var stderr = p.StandardError.ReadToEndAsync();
        // Past the first 64 KiB the trace has been written out in pieces, so a cut line would show.
        var clock = Stopwatch.StartNew();
        // 200,000 bytes is just over three times 64 KiB. The wait also stops after 30 seconds or
        // when the game exits, so a failed start cannot hang the test.
        while ((!File.Exists(trace) || new FileInfo(trace).Length < 200_000) && clock.Elapsed.TotalSeconds < 30 && !p.HasExited)
            Thread.Sleep(20);
        // Time and size are kept for the failure message: a trace that grew after the signal means
        // the game ran on, an unchanged one that it stopped writing.
        double signalledAt = clock.Elapsed.TotalSeconds;
        long tracedAt = File.Exists(trace) ? new FileInfo(trace).Length : -1;
        GameProcess.Signal(p, signal);
        if (!p.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            // The kill must come before stderr is awaited, since that read ends only when the game
            // closes its end of the pipe.
            p.Kill();
            long tracedNow = File.Exists(trace) ? new FileInfo(trace).Length : -1;
            Assert.Fail($"{name} did not end the game: signalled at {signalledAt:0.0} s with {tracedAt} bytes traced, {tracedNow} 20 s later\n{await stderr}");
        }

        string err = await stderr;
        // The shell's convention for a signal: SIGTERM gives 128 + 15 = 143, SIGHUP 129 and SIGINT
        // 130.
        Assert.True(p.ExitCode == 128 + signal, $"{name}: exit code {p.ExitCode}\n{err}");
        Assert.DoesNotContain("Unhandled", err);
        byte[] bytes = File.ReadAllBytes(trace);
        Assert.True(bytes.Length > 200_000 && bytes[^1] == (byte)'\n', $"{name}: the trace ends inside a line");
        // Parse throws on a broken line, so this covers cuts in the middle of the trace as well as
        // at its end.
        foreach (var line in File.ReadLines(trace)) JsonDocument.Parse(line).Dispose();
        Assert.True(GameProcess.IsValidPreferenceFile(Prefs, out string why), why);
        Assert.Empty(Directory.GetFileSystemEntries(Data, "prefs.json.tmp*"));
    }

    // The signals this process ignores, from the kernel's own list (a child keeps them ignored).
    static bool IgnoredHere(int signal)
    {
        if (!OperatingSystem.IsLinux()) return false;
        // The mask is hexadecimal, with signal n at bit n - 1. For SIGINT, 2, it is shifted right
        // by 1, so a mask of 2 leaves 1: ignored.
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("SigIgn:"))
                return ((Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) >> (signal - 1)) & 1) != 0;
        return false;
    }
}
