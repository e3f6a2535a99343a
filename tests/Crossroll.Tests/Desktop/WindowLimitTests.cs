using System.Diagnostics;
using System.Text.RegularExpressions;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Desktop;

/// <summary>The window never grows past the screen: not from --size, not when something outside resizes it.</summary>
public sealed class WindowLimitTests : IDisposable
{
    readonly TempDir _tmp = new();
    string Home => Path.Combine(_tmp.Path, "home");
    string Data => Path.Combine(_tmp.Path, "data");

    public WindowLimitTests()
    {
        Directory.CreateDirectory(Home);
        // Sound goes to ALSA's null device, as in the other window tests.
        File.WriteAllText(Path.Combine(Home, ".asoundrc"), "pcm.!default { type null }\n");
    }

    public void Dispose() => _tmp.Dispose();

    static string? Display => Environment.GetEnvironmentVariable("DISPLAY");

    static string X(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    static (int w, int h) Size(string xwininfo) =>
        (int.Parse(Regex.Match(xwininfo, @"Width: (\d+)").Groups[1].Value), int.Parse(Regex.Match(xwininfo, @"Height: (\d+)").Groups[1].Value));

    static (int w, int h) Screen => Size(X("xwininfo", "-root"));

    void WithDisplay(ProcessStartInfo psi) => psi.Environment["DISPLAY"] = Display;

    [SkippableTheory]
    [InlineData("3000x3000")]
    [InlineData("32767x32767")]
    [InlineData("1200x4000")]
    public void A_size_past_the_screen_is_cut_to_fit_with_one_line(string size)
    {
        Skip.If(string.IsNullOrEmpty(Display), "DISPLAY is not set, so no window can be opened.");
        Skip.IfNot(GameProcess.OnPath("xwininfo"), "xwininfo is not installed");
        string shot = Path.Combine(_tmp.Path, "shot.png");
        var run = GameProcess.Run(["--size", size, "--frames", "3", "--fps", "0", "--screenshot", shot, "--data-dir", Data], Home, adjust: WithDisplay);

        Assert.True(run.code == 0, $"exit code {run.code}\n{run.stderr}");
        var lines = run.stderr.Split('\n').Where(l => l.StartsWith("crossroll: ")).ToList();
        Assert.True(lines.Count == 1 && lines[0].Contains("does not fit the screen"), run.stderr);
        var png = WindowTests.Png.Read(shot);
        var screen = Screen;
        Assert.True(png.width <= screen.w && png.height <= screen.h, $"a {png.width}x{png.height} window on a {screen.w}x{screen.h} screen");
        var asked = size.Split('x').Select(int.Parse).ToArray();
        Assert.True(Math.Abs(png.width / (double)png.height - asked[0] / (double)asked[1]) < 0.02, "the window lost its shape");
    }

    // Without a window manager the X server takes any size another program asks for at once, and the software GL
    // driver sizes its buffers from the server whenever the viewport changes: past 4 GiB of pixels (32767 a side) a
    // frame cannot be sent and the X library aborts; at 65535 the driver crashes. A second resize before the first
    // put-back lands was the killer (six in a row at 32767 kill it reliably). On a loaded machine the window is found
    // by its name long before it has finished opening (seconds), so the resizes land while it opens: the game holds
    // every outside resize from the moment the window exists and applies it itself, within the screen.
    [SkippableTheory]
    [InlineData(32767, 32767, 6)]
    [InlineData(65535, 65535, 2)]
    [InlineData(32767, 32767, 1)]
    [InlineData(20000, 20000, 1)]
    [InlineData(10000, 10000, 3)]
    public void A_window_made_huge_from_outside_goes_back_within_the_screen(int w, int h, int times)
    {
        Skip.If(string.IsNullOrEmpty(Display), "DISPLAY is not set, so no window can be opened.");
        Skip.IfNot(GameProcess.OnPath("xdotool") && GameProcess.OnPath("xwininfo"), "xdotool or xwininfo is not installed");
        var psi = GameProcess.StartInfo(["--seed", "3", "--autoplay", "--data-dir", Data], Home);
        WithDisplay(psi);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            string window = "";
            for (int i = 0; i < 300 && window == "" && !p.HasExited; i++, Thread.Sleep(100))
                window = X("xdotool", "search", "--pid", $"{p.Id}", "--name", "Crossroll").Split('\n')[0].Trim();
            Assert.True(window != "", "no window appeared");
            Thread.Sleep(500);

            for (int i = 0; i < times; i++, Thread.Sleep(300)) X("xdotool", "windowsize", window, $"{w}", $"{h}");

            // The put-back takes a frame or two; on a loaded machine frames come late, so wait for it rather than a clock.
            var screen = Screen;
            var now = (w: int.MaxValue, h: int.MaxValue);
            for (int i = 0; i < 100 && !p.HasExited; i++, Thread.Sleep(200))
            {
                now = Size(X("xwininfo", "-id", window));
                if (i >= 10 && now.w <= screen.w && now.h <= screen.h) break;
            }
            if (p.HasExited) Assert.Fail($"the game ended: exit code {p.ExitCode}\n{stderr.Result}");
            Assert.True(now.w <= screen.w && now.h <= screen.h, $"the window is {now.w}x{now.h} on a {screen.w}x{screen.h} screen");
            // The peak, not the moment: a frame buffer of the huge size would have shown here.
            long peak = long.Parse(Regex.Match(File.ReadAllText($"/proc/{p.Id}/status"), @"VmHWM:\s+(\d+)").Groups[1].Value) * 1024;
            Assert.True(peak < 300L << 20, $"the game held {peak >> 20} MiB at its peak");
        }
        finally
        {
            if (!p.HasExited) GameProcess.Signal(p, 15);
            if (!p.WaitForExit(TimeSpan.FromSeconds(20))) p.Kill();
        }
        Assert.Equal(143, p.ExitCode);
    }
}
