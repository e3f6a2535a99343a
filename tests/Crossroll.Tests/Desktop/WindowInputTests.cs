using System.Diagnostics;
using Crossroll.Engine.Raylib;
using Crossroll.Tests.Support;
using Xunit.Abstractions;

namespace Crossroll.Tests.Desktop;

/// <summary>
/// Real input from the window system (xdotool's XTEST events, as a keyboard and a mouse make them) into the built
/// game: the host's key and mouse wiring, not a queued event. Needs an X display and xdotool; Skipped without them.
/// </summary>
public sealed class WindowInputTests(ITestOutputHelper output) : IDisposable
{
    readonly TempDir _tmp = new();

    public void Dispose() => _tmp.Dispose();

    [SkippableFact]
    public void A_key_and_a_click_steer_as_taps_and_Escape_leaves_the_window_open()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        Skip.If(string.IsNullOrEmpty(display), "DISPLAY is not set, so no window can be opened.");
        Skip.IfNot(GameProcess.OnPath("xdotool"), "xdotool is not installed");
        string trace = Path.Combine(_tmp.Path, "trace.jsonl");
        var psi = GameProcess.StartInfo(["--seed", "3", "--ads", "nofill", "--trace", trace, "--data-dir", Path.Combine(_tmp.Path, "data")],
            Path.Combine(_tmp.Path, "home"));
        psi.Environment["DISPLAY"] = display;
        psi.Environment[LaunchProbe.Variable] = "1"; // a line once the first frame is drawn
        using var game = Process.Start(psi)!;
        var stderr = game.StandardError.ReadToEndAsync();
        try
        {
            var drawn = Task.Run(() =>
            {
                for (string? line; (line = game.StandardOutput.ReadLine()) != null;)
                    if (line.StartsWith(LaunchProbe.Marker, StringComparison.Ordinal)) return true;
                return false;
            });
            Assert.True(drawn.Wait(TimeSpan.FromSeconds(60)) && drawn.Result, "the game drew no frame within 60 s");
            string window = Xdo("search", "--sync", "--onlyvisible", "--pid", game.Id.ToString()).Split('\n')[0].Trim();
            // Keys go where the pointer is when no window manager gives focus; keep it over the sky, clear of buttons.
            Xdo("mousemove", "--window", window, "270", "560");
            Thread.Sleep(2000);           // the start screen settles
            Xdo("key", "space");          // its default button: play
            Thread.Sleep(1000);
            // Before the first junction, so the run is still on when the back key comes.
            Xdo("key", "space");          // a tap, from the keyboard
            Thread.Sleep(300);
            Xdo("click", "1");            // a tap, from the mouse
            Thread.Sleep(300);
            Xdo("key", "Escape");         // the back key: pause, never close
            Thread.Sleep(1500);
            Assert.False(game.HasExited, $"the game ended on its own (exit {(game.HasExited ? game.ExitCode : 0)})");
        }
        finally
        {
            if (!game.HasExited) GameProcess.Signal(game, 15);
            if (!game.WaitForExit(TimeSpan.FromSeconds(30))) game.Kill(entireProcessTree: true);
        }
        output.WriteLine(stderr.Result);
        Assert.Equal(143, game.ExitCode);

        var lines = File.ReadAllLines(trace);
        Assert.Contains(lines, l => l.Contains("\"ev\":\"tap\"") && l.Contains("\"src\":\"key\""));
        Assert.Contains(lines, l => l.Contains("\"ev\":\"tap\"") && l.Contains("\"src\":\"mouse\""));
        Assert.Contains(lines, l => l.Contains("\"state\":\"Pause\""));
    }

    static string Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            p.Kill();
            Assert.Fail($"xdotool {string.Join(' ', args)} did not finish within 30 s");
        }
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
        return stdout.Result;
    }
}
