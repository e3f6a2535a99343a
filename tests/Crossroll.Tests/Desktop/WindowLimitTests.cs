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

    static string X(string program, params string[] args) => XOn(Display, program, args);

    static string XOn(string? display, string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    static (int w, int h) Size(string xwininfo) =>
        (int.Parse(Regex.Match(xwininfo, @"Width: (\d+)").Groups[1].Value), int.Parse(Regex.Match(xwininfo, @"Height: (\d+)").Groups[1].Value));

    static (int w, int h) Screen => Size(X("xwininfo", "-root"));

    static string FindWindow(Process p, string? display)
    {
        string window = "";
        for (int i = 0; i < 300 && window == "" && !p.HasExited; i++, Thread.Sleep(100))
            window = XOn(display, "xdotool", "search", "--pid", $"{p.Id}", "--name", "Crossroll").Split('\n')[0].Trim();
        Assert.True(window != "", "no window appeared");
        return window;
    }

    // Resizes from outside, gapMs apart, then waits for the put-back (a frame or two; on a loaded machine frames come
    // late, so it waits for it rather than a clock) and checks the window is within the screen and the game held no
    // frame of the huge size (the peak, not the moment).
    static void ResizeAndExpectWithinScreen(Process p, Task<string> stderr, string? display, string window, int w, int h, int times, int gapMs = 300)
    {
        for (int i = 0; i < times; i++, Thread.Sleep(gapMs)) XOn(display, "xdotool", "windowsize", window, $"{w}", $"{h}");
        var screen = Size(XOn(display, "xwininfo", "-root"));
        var now = (w: int.MaxValue, h: int.MaxValue);
        for (int i = 0; i < 100 && !p.HasExited; i++, Thread.Sleep(200))
        {
            now = Size(XOn(display, "xwininfo", "-id", window));
            if (i >= 10 && now.w <= screen.w && now.h <= screen.h) break;
        }
        if (p.HasExited) Assert.Fail($"the game ended: exit code {p.ExitCode}\n{stderr.Result}");
        Assert.True(now.w <= screen.w && now.h <= screen.h, $"the window is {now.w}x{now.h} on a {screen.w}x{screen.h} screen");
        long peak = long.Parse(Regex.Match(File.ReadAllText($"/proc/{p.Id}/status"), @"VmHWM:\s+(\d+)").Groups[1].Value) * 1024;
        Assert.True(peak < 300L << 20, $"the game held {peak >> 20} MiB at its peak");
    }

    static void EndWithSignal(Process p)
    {
        if (!p.HasExited) GameProcess.Signal(p, 15);
        if (!p.WaitForExit(TimeSpan.FromSeconds(20))) p.Kill();
    }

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
    // every outside resize from the moment the window exists and applies it itself, within the screen. The last rows
    // resize from the moment the window has its name, on any machine while it opens.
    [SkippableTheory]
    [InlineData(32767, 32767, 6, 500, 300)]
    [InlineData(65535, 65535, 2, 500, 300)]
    [InlineData(32767, 32767, 1, 500, 300)]
    [InlineData(20000, 20000, 1, 500, 300)]
    [InlineData(10000, 10000, 3, 500, 300)]
    [InlineData(65535, 65535, 10, 0, 50)]
    [InlineData(32767, 32767, 10, 0, 50)]
    public void A_window_made_huge_from_outside_goes_back_within_the_screen(int w, int h, int times, int afterMs, int gapMs)
    {
        Skip.If(string.IsNullOrEmpty(Display), "DISPLAY is not set, so no window can be opened.");
        Skip.IfNot(GameProcess.OnPath("xdotool") && GameProcess.OnPath("xwininfo"), "xdotool or xwininfo is not installed");
        var psi = GameProcess.StartInfo(["--seed", "3", "--autoplay", "--data-dir", Data], Home);
        WithDisplay(psi);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            string window = FindWindow(p, Display);
            Thread.Sleep(afterMs);
            ResizeAndExpectWithinScreen(p, stderr, Display, window, w, h, times, gapMs);
        }
        finally
        {
            EndWithSignal(p);
        }
        Assert.Equal(143, p.ExitCode);
    }

    // Two copies started together open one after the other, each guarded while its window opens; each window is
    // resized to 65535 from the moment it has its name.
    [SkippableFact]
    public void Two_copies_opening_together_both_keep_their_windows_within_the_screen()
    {
        Skip.If(string.IsNullOrEmpty(Display), "DISPLAY is not set, so no window can be opened.");
        Skip.IfNot(GameProcess.OnPath("xdotool") && GameProcess.OnPath("xwininfo"), "xdotool or xwininfo is not installed");
        var games = new List<(Process p, Task<string> stderr)>();
        try
        {
            for (int k = 0; k < 2; k++)
            {
                Directory.CreateDirectory(Home + k);
                File.Copy(Path.Combine(Home, ".asoundrc"), Path.Combine(Home + k, ".asoundrc"));
                var psi = GameProcess.StartInfo(["--seed", "3", "--autoplay", "--data-dir", Data + k], Home + k);
                WithDisplay(psi);
                var p = Process.Start(psi)!;
                games.Add((p, p.StandardError.ReadToEndAsync()));
            }
            var windows = new string[2];
            var left = new[] { 10, 10 };
            // On a loaded machine the second copy may wait many seconds for the first to open.
            var until = Stopwatch.StartNew();
            for (; until.Elapsed.TotalSeconds < 90 && (left[0] > 0 || left[1] > 0) && !games.Any(g => g.p.HasExited); Thread.Sleep(50))
            {
                for (int k = 0; k < 2; k++)
                {
                    if (windows[k] is null or "")
                        windows[k] = X("xdotool", "search", "--pid", $"{games[k].p.Id}", "--name", "Crossroll").Split('\n')[0].Trim();
                    if (windows[k] != "" && left[k] > 0)
                    {
                        X("xdotool", "windowsize", windows[k], "65535", "65535");
                        left[k]--;
                    }
                }
            }
            for (int k = 0; k < 2; k++)
            {
                Assert.True(!string.IsNullOrEmpty(windows[k]) || games[k].p.HasExited, $"copy {k + 1}'s window never appeared");
                ResizeAndExpectWithinScreen(games[k].p, games[k].stderr, Display, windows[k], 0, 0, 0);
            }
        }
        finally
        {
            foreach (var g in games) EndWithSignal(g.p);
        }
        foreach (var g in games)
        {
            Assert.Equal(143, g.p.ExitCode);
            g.p.Dispose();
        }
    }

    // Under a window manager the manager keeps the limit (the game's size hints), and a hand on the frame must resize
    // the window: with the manager there from the start, and with one that starts after the window opened, where the
    // game's own guard of outside resizes must stand aside. Each case on a display of its own, so the manager frames
    // no other test's window.
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Under_a_window_manager_a_hand_resizes_the_window_and_a_huge_resize_stays_within_the_screen(bool managerFirst)
    {
        Skip.IfNot(GameProcess.OnPath("Xvfb") && GameProcess.OnPath("openbox") && GameProcess.OnPath("xdotool") && GameProcess.OnPath("xwininfo"),
            "Xvfb, openbox, xdotool or xwininfo is not installed");
        using var x = new OwnDisplay();
        Process? manager = null;
        var psi = GameProcess.StartInfo(["--seed", "3", "--autoplay", "--data-dir", Data], Home);
        psi.Environment["DISPLAY"] = x.Name;
        Process? p = null;
        try
        {
            if (managerFirst) manager = x.StartManager();
            p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            string window = FindWindow(p, x.Name);
            if (!managerFirst)
            {
                // While the window opens the game holds the root's redirect, so a manager started then is refused (it
                // says another runs and ends): started again until it takes the screen, as a person would.
                Thread.Sleep(1000);
                for (int i = 0; i < 60 && manager is not { HasExited: false }; i++)
                {
                    if (manager != null) Thread.Sleep(500);
                    manager?.Dispose();
                    manager = x.StartManager();
                }
            }
            // Framed: the window's parent is the manager's frame, not the root.
            bool framed = false;
            for (int i = 0; i < 100 && !framed && !p.HasExited; i++, Thread.Sleep(200))
                framed = !XOn(x.Name, "xwininfo", "-id", window, "-tree").Contains("Parent window id: " + XOn(x.Name, "xwininfo", "-root").Split("Window id: ")[1].Split(' ')[0]);
            Assert.True(framed, "the manager never framed the window");
            Thread.Sleep(500);

            // Openbox's Alt + right-button drag resizes from the nearest corner: from inside the lower right, up and left.
            var before = Size(XOn(x.Name, "xwininfo", "-id", window));
            XOn(x.Name, "xdotool", "mousemove", "--window", window, $"{before.w - 40}", $"{before.h - 40}");
            XOn(x.Name, "xdotool", "keydown", "Alt_L");
            XOn(x.Name, "xdotool", "mousedown", "3");
            for (int i = 0; i < 10; i++, Thread.Sleep(50)) XOn(x.Name, "xdotool", "mousemove_relative", "--", "-15", "-20");
            Thread.Sleep(300);
            XOn(x.Name, "xdotool", "mouseup", "3");
            XOn(x.Name, "xdotool", "keyup", "Alt_L");
            var after = before;
            for (int i = 0; i < 50 && after == before && !p.HasExited; i++, Thread.Sleep(200))
                after = Size(XOn(x.Name, "xwininfo", "-id", window));
            Assert.True(after.w < before.w && after.h < before.h, $"a hand on the frame left the window at {after.w}x{after.h} (it was {before.w}x{before.h})");

            ResizeAndExpectWithinScreen(p, stderr, x.Name, window, 65535, 65535, 2);
        }
        finally
        {
            if (p != null) EndWithSignal(p);
            if (manager is { HasExited: false }) manager.Kill();
            manager?.Dispose();
        }
        Assert.Equal(143, p!.ExitCode);
        p.Dispose();
    }

    // raylib waits for a window event with no end while its window is minimised, unless told to keep running: the
    // engine's frames stopped, and so did the check for a quit signal, until the window came back.
    [SkippableFact]
    public void Under_a_window_manager_a_minimised_window_keeps_running_and_ends_on_a_signal()
    {
        Skip.IfNot(GameProcess.OnPath("Xvfb") && GameProcess.OnPath("openbox") && GameProcess.OnPath("xdotool") && GameProcess.OnPath("xwininfo"),
            "Xvfb, openbox, xdotool or xwininfo is not installed");
        using var x = new OwnDisplay();
        using var manager = x.StartManager();
        var psi = GameProcess.StartInfo(["--seed", "3", "--autoplay", "--data-dir", Data], Home);
        psi.Environment["DISPLAY"] = x.Name;
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            string window = FindWindow(p, x.Name);
            Thread.Sleep(1500);
            XOn(x.Name, "xdotool", "windowminimize", window);
            bool unmapped = false;
            for (int i = 0; i < 50 && !unmapped && !p.HasExited; i++, Thread.Sleep(100))
                unmapped = XOn(x.Name, "xwininfo", "-id", window).Contains("IsUnMapped");
            Assert.True(unmapped, "the manager never minimised the window");
            Thread.Sleep(1000);
            var clock = Stopwatch.StartNew();
            GameProcess.Signal(p, 15);
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(10)), "a minimised window did not end on SIGTERM");
            Assert.True(clock.Elapsed.TotalSeconds < 10, $"the signal took {clock.Elapsed.TotalSeconds:0.0} s");
        }
        finally
        {
            EndWithSignal(p);
            if (!manager.HasExited) manager.Kill();
        }
        Assert.True(p.ExitCode == 143, $"exit code {p.ExitCode}\n{stderr.Result}");
    }

    /// <summary>An Xvfb display of the test's own (1280x1024), gone when disposed.</summary>
    sealed class OwnDisplay : IDisposable
    {
        readonly Process _server;
        public string Name { get; }

        public OwnDisplay()
        {
            // Xvfb picks a free number and writes it to the given descriptor once ready: here its standard output.
            var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            _server = Process.Start(psi)!;
            _server.ErrorDataReceived += (_, _) => { };
            _server.BeginErrorReadLine();
            var line = _server.StandardOutput.ReadLineAsync();
            Assert.True(line.Wait(TimeSpan.FromSeconds(20)) && line.Result is { Length: > 0 }, "Xvfb did not start");
            Name = ":" + line.Result!.Trim();
        }

        /// <summary>Starts openbox and waits until it has taken the screen, or ended.</summary>
        public Process StartManager()
        {
            var psi = new ProcessStartInfo("openbox") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.Environment["DISPLAY"] = Name;
            var wm = Process.Start(psi)!;
            wm.OutputDataReceived += (_, _) => { };
            wm.ErrorDataReceived += (_, _) => { };
            wm.BeginOutputReadLine();
            wm.BeginErrorReadLine();
            for (int i = 0; i < 100 && !wm.HasExited && !XOn(Name, "xprop", "-root", "_NET_SUPPORTING_WM_CHECK").Contains("window id"); i++) Thread.Sleep(100);
            return wm;
        }

        public void Dispose()
        {
            if (!_server.HasExited) _server.Kill();
            _server.WaitForExit(5000);
            _server.Dispose();
        }
    }
}
