using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Engine.Raylib;
using Crossroll.Platform;
using Crossroll.Startup;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Crossroll.Bench;

/// <summary>
/// press: press to photon. A worker sends Space to the window through the X server's test extension (as a
/// keyboard would, at random moments) and notes the time; the time runs until the first frame that shows the
/// press has been presented. The game: the play frame in which the press swung the arrow (the swing's first step
/// and the flash are in that frame). The floor: a bare raylib loop drawing the game's play picture that changes a
/// patch's colour on Space, paced the way the game's window is (the same wait on the window system until the next
/// frame is due, so both read a press that came during the wait at once). The two run in turn, each its own process.
/// </summary>
internal static partial class WindowBench
{
    public static int Press(string[] args)
    {
        int runs = IntArg(args, "--runs", 3);
        int seconds = IntArg(args, "--seconds", 20);
        string size = StringArg(args, "--size", "540x960");
        string dir = StringArg(args, "--out", Path.Combine(Path.GetTempPath(), $"crossroll-press-{Environment.ProcessId}"));
        Directory.CreateDirectory(dir);
        string census = Path.Combine(dir, $"census-{size}.txt");
        Console.WriteLine($"press bench: display {Environment.GetEnvironmentVariable("DISPLAY")}, {size}, {runs} rounds of {seconds} s each, out {dir}");
        // The bare loop draws the game's own play picture, written down by a short game run.
        Child("window-game", "--size", size, "--frames", "700", "--census", census);
        var med = new Dictionary<string, List<double>> { ["game"] = new(), ["bare"] = new() };
        for (int r = 0; r < runs; r++)
            foreach (var who in new[] { "game", "bare" })
            {
                var extra = new List<string[]>();
                string load = File.ReadAllText("/proc/loadavg").Split(' ')[0];
                Child(extra, "window-press", "--who", who, "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--size", size, "--census", census);
                foreach (var e in extra.Where(e => e[0] == "press"))
                {
                    med[who].Add(double.Parse(e[2], CultureInfo.InvariantCulture));
                    Console.WriteLine($"  round {r + 1} {who,-4} ms: p50 {e[2]}, p95 {e[3]}, max {e[4]}, presses {e[5]}; frames presented {e[6]} (load {load})");
                }
            }
        double g = Median(med["game"]), b = Median(med["bare"]);
        Console.WriteLine($"  median of rounds: game {g:0.0} ms, bare {b:0.0} ms, difference {g - b:0.0} ms");
        return 0;
    }

    public static int PressChild(string[] args)
    {
        string who = StringArg(args, "--who", "game");
        double seconds = IntArg(args, "--seconds", 20);
        var (w, h) = Size(StringArg(args, "--size", "540x960"));
        string census = StringArg(args, "--census", "");
        return who == "bare" ? PressBare(w, h, seconds, census) : PressGame(w, h, seconds);
    }

    static int PressGame(int w, int h, double seconds)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("hintturns", 3);
        using var sender = new KeySender();
        var latencies = new List<double>();
        long tapSent = 0, frames = 0;
        int step = 0;
        long stepAt = Stopwatch.GetTimestamp();
        double Since() => Stopwatch.GetElapsedTime(stepAt).TotalSeconds;
        void OnTap(Input.Source _)
        {
            // The oldest press not yet answered; one the game could not take (long gone) is dropped.
            long now = Stopwatch.GetTimestamp();
            while (sender.sent.TryDequeue(out long t))
                if (Stopwatch.GetElapsedTime(t, now).TotalSeconds < 0.2) { tapSent = t; break; }
        }
        bool Script()
        {
            var mc = MainCanvas.mainCanvas;
            if (mc == null) return false;
            switch (step)
            {
                case 0 when Since() > 1.5 && !DesktopAdNetwork.consentPending:
                    Input.Queue(Input.Event.KeyPress(Input.Key.Space));
                    step++; stepAt = Stopwatch.GetTimestamp();
                    break;
                case 1 when Since() > 1.0:
                    // Rolls on through every junction, whichever way the presses turn the arrows.
                    MainObjControl.Instant.playerCrt.isTest = true;
                    GameEvents.Tapped += OnTap;
                    var at = GetWindowPosition();
                    sender.Start((int)at.X + w / 2, (int)at.Y + h / 2);
                    step++; stepAt = Stopwatch.GetTimestamp();
                    break;
                case 2 when Since() > seconds:
                    PrintPress("game", latencies, frames);
                    return true;
            }
            return false;
        }
        void Presented()
        {
            if (step == 2) frames++;
            if (tapSent == 0) return;
            latencies.Add(Stopwatch.GetElapsedTime(tapSent).TotalMilliseconds);
            tapSent = 0;
        }
        var settings = new WindowSettings { Width = w, Height = h, Fps = 60, QuitRequested = Script, AfterPresent = Presented };
        string data = Path.Combine(Path.GetTempPath(), $"crossroll-bench-{Environment.ProcessId}");
        return RaylibHost.Run(settings, () => GameBoot.Boot(new GameOptions
        {
            Seed = 7, DataDir = data,
            Launch = new Crossroll.Replay.LaunchSettings { Ads = new AdNetworkSettings { Mode = AdNetworkMode.NoFill } },
        }, store));
    }

    static int PressBare(int w, int h, double seconds, string census)
    {
        var recorded = CensusFile.Read(census);
        if (!recorded.TryGetValue("play", out var pic))
        {
            Console.Error.WriteLine($"bench: no play frame written down in {census}");
            return 1;
        }
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(RaylibHost.WindowFlags(new WindowSettings { Fps = 60, Antialias = Antialias.Msaa4x }));
        InitWindow(w, h, "Crossroll bare");
        SetTargetFPS(0);
        EventWait.Install();
        var font = pic.fontPath is { Length: > 0 } path ? LoadFontEx(path, 64, null, 0) : GetFontDefault();
        using var sender = new KeySender();
        var latencies = new List<double>();
        var clock = Stopwatch.StartNew();
        bool lit = false, started = false;
        long frames = 0;
        double startAt = 1.5;
        while (!WindowShouldClose() && clock.Elapsed.TotalSeconds < startAt + seconds)
        {
            double frameStart = clock.Elapsed.TotalSeconds;
            if (!started && frameStart > startAt)
            {
                var at = GetWindowPosition();
                sender.Start((int)at.X + w / 2, (int)at.Y + h / 2);
                started = true;
            }
            long pending = 0;
            for (var key = (KeyboardKey)GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)GetKeyPressed())
            {
                if (key != KeyboardKey.Space) continue;
                lit = !lit;
                long now = Stopwatch.GetTimestamp();
                while (sender.sent.TryDequeue(out long t))
                    if (Stopwatch.GetElapsedTime(t, now).TotalSeconds < 0.2) { pending = t; break; }
            }
            BeginDrawing();
            DrawPicture(pic, font);
            DrawRectangle(w / 2 - 40, h / 2 - 40, 80, 80, lit ? Color.Orange : Color.DarkBlue);
            EndDrawing();
            if (started) frames++;
            if (pending != 0) latencies.Add(Stopwatch.GetElapsedTime(pending).TotalMilliseconds);
            // The game window's pace: wait on the window system, handling events as they come, until the next frame.
            double due = frameStart + 1.0 / 60;
            for (double left = due - clock.Elapsed.TotalSeconds; left > 0; left = due - clock.Elapsed.TotalSeconds)
            {
                if (EventWait.Installed) EventWait.Wait(left);
                else { WaitTime(left); break; }
            }
        }
        PrintPress("bare", latencies, frames);
        EventWait.Uninstall();
        CloseWindow();
        return 0;
    }

    static void PrintPress(string who, List<double> ms, long frames)
    {
        var v = ms.OrderBy(x => x).ToList();
        double P(double q) => v.Count == 0 ? 0 : v[Math.Min(v.Count - 1, (int)Math.Ceiling(q * v.Count) - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"press {who} {P(0.5):0.0} {P(0.95):0.0} {(v.Count > 0 ? v[^1] : 0):0.0} {v.Count} {frames}"));
    }

    /// <summary>Presses Space through the X server's test extension at random moments 200–400 ms apart, on its own
    /// connection and thread, noting each press's time just before it is sent.</summary>
    sealed class KeySender : IDisposable
    {
        [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport("libX11.so.6")] static extern byte XKeysymToKeycode(IntPtr display, nuint keysym);
        [DllImport("libX11.so.6")] static extern int XFlush(IntPtr display);
        [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
        [DllImport("libXtst.so.6")] static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);
        [DllImport("libXtst.so.6")] static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);

        const nuint XkSpace = 0x20;
        public readonly ConcurrentQueue<long> sent = new();
        Thread? _thread;
        volatile bool _stop;
        IntPtr _display;

        public void Start(int x, int y)
        {
            _display = XOpenDisplay(IntPtr.Zero);
            if (_display == IntPtr.Zero) throw new InvalidOperationException("cannot open the X display for the key sender");
            // The pointer over the window: without a window manager the keyboard goes where the pointer is.
            _ = XTestFakeMotionEvent(_display, -1, x, y, 0);
            _ = XFlush(_display);
            uint code = XKeysymToKeycode(_display, XkSpace);
            _thread = new Thread(() =>
            {
                var rnd = new Random(26);
                Thread.Sleep(300);
                while (!_stop)
                {
                    Thread.Sleep(200 + rnd.Next(200));
                    if (_stop) break;
                    sent.Enqueue(Stopwatch.GetTimestamp());
                    _ = XTestFakeKeyEvent(_display, code, 1, 0);
                    _ = XFlush(_display);
                    Thread.Sleep(25);
                    _ = XTestFakeKeyEvent(_display, code, 0, 0);
                    _ = XFlush(_display);
                }
            }) { IsBackground = true };
            _thread.Start();
        }

        public void Dispose()
        {
            _stop = true;
            _thread?.Join();
            if (_display != IntPtr.Zero) _ = XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }
}
