/*
 * Measures what a frame of the game costs in CPU, allocation and time against a plain raylib loop
 * drawing the same picture, and what the game costs when left alone on a screen. The parent side
 * (Run, Idle) starts this program again as child processes through Child, which turns their
 * space-separated output lines into figures for medians over runs. In the game's child,
 * GameRun.AfterDraw sorts frames into play and card, feeds the meters and has one frame of a kind
 * written to the census through CensusFile. The bare child reads that census, so a game run has to
 * come before it. Field order in the printed lines and in the census is a contract between writer
 * and reader, and both ends must change together.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Crossroll.Core;
using Crossroll.Diagnostics;
using Crossroll.Engine;
using Crossroll.Engine.Raylib;
using Crossroll.Platform;
using Crossroll.Startup;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Crossroll.Bench;

/// <summary>
/// window: the game in a window against a bare raylib loop that draws the same frame the plain way, run one after
/// the other several times under the current display. Each run is its own process. The game's run writes down what
/// its renderers submit on one play frame and one frame of each card (level clear, game over); the bare runs draw
/// those with raylib's own calls (DrawCube, DrawSphereEx, DrawRectangleRounded, DrawTextEx...) in a window with the
/// same flags, MSAA and cap. CPU is the whole process's (every thread, the driver's too), from one frame's end of
/// drawing to the next.
/// </summary>
internal static partial class WindowBench
{
    /// <summary>
    /// Has to stay above RecordCardAt, or the autoplayer could leave a card before its frame is
    /// written down.
    /// </summary>
    const int HoldCardFrames = 300;   // the autoplayer waits this long on a card, so cards get frames of their own
    /// <summary>
    /// Frames left out of the figures. The game's --frames includes them, so 4200 frames leave at
    /// most 3960 to count; the bare loop adds them on top of its own --frames.
    /// </summary>
    const int WarmFrames = 240;
    /// <summary>
    /// Counted over the whole run, warm-up included, and not necessarily in a row.
    /// </summary>
    const int RecordPlayAt = 200;     // play frames seen before the play frame is written down
    const int RecordCardAt = 90;      // frames into a card (its pop-in is over)

    /// <summary>
    /// Parent of the window bench. For each size and round it runs the game child first, then the
    /// bare child for play and for cards, and prints medians over the rounds.
    /// </summary>
    public static int Run(string[] args)
    {
        string sizes = StringArg(args, "--sizes", "540x960,1280x720");
        int runs = IntArg(args, "--runs", 3);
        int gameFrames = IntArg(args, "--game-frames", 4200);
        int bareFrames = IntArg(args, "--bare-frames", 900);
        int fps = IntArg(args, "--fps", 60);
        string aa = StringArg(args, "--aa", "post");
        // The result is dropped: the text itself goes to the game's child, which parses it again
        // in Game.
        ParseAa(aa);
        string dir = StringArg(args, "--out", Path.Combine(Path.GetTempPath(), $"crossroll-window-{Environment.ProcessId}"));
        Directory.CreateDirectory(dir);
        // Reading /proc/loadavg ties the bench to Linux. The load is printed because other work on
        // the machine shifts the figures.
        Console.WriteLine($"window bench: display {Environment.GetEnvironmentVariable("DISPLAY")}, {runs} runs of each, game {gameFrames} frames, bare {bareFrames} frames a class, cap {(fps == 0 ? "none" : fps + " fps")}, game's smoothing {aa} (the bare loop's MSAA 4x), load {File.ReadAllText("/proc/loadavg").Trim()}, out {dir}");
        foreach (var size in sizes.Split(','))
        {
            // One entry per run and class, each the mean that run's Meter printed; the medians
            // further down are taken over these means.
            var game = new Dictionary<string, List<double>> { ["play"] = new(), ["card"] = new() };
            var bare = new Dictionary<string, List<double>> { ["play"] = new(), ["card"] = new() };
            var bytes = new List<double>();
            var mainBytes = new List<double>();
            var allocating = new List<string>();
            string census = Path.Combine(dir, $"census-{size}.txt");
            // Gathers the non-result lines of this size's children in run order, so that
            // PrintIntervals can set the runs side by side.
            var extra = new List<string[]>();
            for (int r = 0; r < runs; r++)
            {
                // The game goes first in the round because it deletes and rewrites the census that
                // the two bare runs after it read.
                var g = Child(extra, "window-game", "--size", size, "--frames", gameFrames.ToString(CultureInfo.InvariantCulture), "--fps", fps.ToString(CultureInfo.InvariantCulture),
                    "--census", census, "--shots", Path.Combine(dir, $"shots-{size}"), "--aa", aa);
                foreach (var (cls, cpu, b, mb, n, an) in g)
                {
                    game[cls].Add(cpu);
                    // Allocation is kept for play frames alone; card frames give just their CPU.
                    if (cls == "play") { bytes.Add(b); mainBytes.Add(mb); allocating.Add($"{an} of {n}"); }
                }
                // Meter prints a line for both classes, but a bare run counts frames of one, and
                // Child drops the line with zero frames. So a bare run adds one figure, under its
                // own class.
                foreach (var cls in new[] { "play", "card" })
                    foreach (var (c, cpu, _, _, _, _) in Child(extra, "window-bare", "--size", size, "--frames", bareFrames.ToString(CultureInfo.InvariantCulture), "--fps", fps.ToString(CultureInfo.InvariantCulture),
                        "--census", census, "--class", cls))
                        bare[c].Add(cpu);
            }
            Console.WriteLine($"{size}:");
            foreach (var cls in new[] { "play", "card" })
            {
                // A class without results has a NaN median, which carries into the ratio and
                // prints as such instead of throwing.
                double gm = Median(game[cls]), bm = Median(bare[cls]);
                Console.WriteLine($"  {cls,-5} game {Join(game[cls])} µs CPU/frame, median {gm:0}; bare {Join(bare[cls])}, median {bm:0}; ratio {gm / bm:0.00}");
            }
            PrintIntervals(extra);
            Console.WriteLine($"  allocated per play frame: {Join(bytes, "0.0")} bytes (all threads), {Join(mainBytes, "0.0")} (the game's thread); play frames that allocated at all: {string.Join(", ", allocating)}");
        }
        return 0;
    }

    // Each run's frame intervals (the game's, all and play frames alone, and the bare loop's play run just after
    // it), then the medians over runs.
    static void PrintIntervals(List<string[]> extra)
    {
        // "game" takes in card frames as well, while "game-play" and "bare-play" cover play alone
        // and are the pair to compare.
        foreach (var who in new[] { "game", "game-play", "bare-play" })
        {
            // After the tag and the name come seven numbers in the order Intervals.Print writes
            // them: p50, p95, p99, max, count over 20 ms, count over 33 ms, count of intervals.
            // The column indexes below rely on that order.
            var rows = extra.Where(e => e[0] == "intervals" && e[1] == who).Select(e => e[2..].Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray()).ToList();
            if (rows.Count == 0) continue;
            // Gives the median over runs, then each run's value in brackets: 16.7, 17.0 and 16.8
            // print as "16.8 [16.7 17.0 16.8]".
            string Col(int i, string f) => $"{Median(rows.Select(r => r[i]).ToList()).ToString(f, CultureInfo.InvariantCulture)} [{string.Join(' ', rows.Select(r => r[i].ToString(f, CultureInfo.InvariantCulture)))}]";
            // The two loops run different numbers of frames: the shares over 20 and 33 ms are what compare.
            string Share(int i) => (100 * Median(rows.Select(r => r[i] / r[6]).ToList())).ToString("0.0", CultureInfo.InvariantCulture);
            // A share is worked out within a run before the median is taken: 12 of 3900 intervals
            // over 20 ms is 0.3 %.
            Console.WriteLine($"  intervals {who,-9} ms: p50 {Col(0, "0.0")}, p95 {Col(1, "0.0")}, p99 {Col(2, "0.0")}, max {Col(3, "0.0")}; over 20 ms {Col(4, "0")}, over 33 ms {Col(5, "0")} of {Col(6, "0")} (median shares {Share(4)} %, {Share(5)} %)");
        }
        foreach (var e in extra.Where(e => e[0] == "phases"))
        {
            // The prefix "long-update-" is 12 characters long, so the slice from 12 leaves the
            // frame number: "long-update-431" gives "431".
            string label = e[1] == "names" ? "game frame phases, ms:" : e[1].StartsWith("long-update-", StringComparison.Ordinal) ? $"long update, frame {e[1][12..]}:" : e[1] + " frames:";
            Console.WriteLine($"  {label,-24} {string.Join(' ', e[2..])}");
        }
        // Empty for runs of the bare loop alone, since the gc and jit lines come from the game's
        // child.
        var gc = extra.Where(e => e[0] == "gc").Select(e => string.Join('/', e[1..])).ToList();
        if (gc.Count > 0) Console.WriteLine($"  collections during play (gen0/gen1/gen2), each run: {string.Join(", ", gc)}");
        var jit = extra.Where(e => e[0] == "jit").Select(e => $"{e[1]} ({e[2]} ms)").ToList();
        if (jit.Count > 0) Console.WriteLine($"  methods compiled on the game's thread during play, each run: {string.Join(", ", jit)}");
    }

    static string Join(List<double> v, string f = "0") => string.Join(' ', v.Select(x => x.ToString(f, CultureInfo.InvariantCulture)));

    /// <summary>
    /// Sorts a copy, so the caller's run order survives for printing. An even count averages the
    /// two middle values: 3, 1, 2, 10 gives 2.5. An empty list gives NaN.
    /// </summary>
    static double Median(List<double> v)
    {
        if (v.Count == 0) return double.NaN;
        var s = v.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    // Runs this bench again as a child process and reads its "result" lines.
    static List<(string cls, double cpu, double bytes, double mainBytes, string frames, string allocating)> Child(params string[] args) => Child(null, args);

    // Lines other than results (intervals, collections, idle and press figures) go to extra.
    static List<(string cls, double cpu, double bytes, double mainBytes, string frames, string allocating)> Child(List<string[]>? extra, params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        string self = typeof(WindowBench).Assembly.Location;
        // Started through the dotnet host, the process path names that host and not this assembly,
        // so the assembly's path has to come first on the child's command line.
        if (!Path.GetFileNameWithoutExtension(Environment.ProcessPath!).Equals(Path.GetFileNameWithoutExtension(self), StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(self);
        // ArgumentList quotes each entry by itself, so a directory with spaces still arrives as
        // one argument.
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var results = new List<(string, double, double, double, string, string)>();
        string? line;
        // Output is read to its end before waiting for the exit: a child that filled the pipe
        // while the parent merely waited would block for good. Error output isn't redirected and
        // goes straight to the terminal.
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            // Fields are cut at single spaces, so no printed value may contain one.
            var parts = line.Split(' ');
            // These lines are passed on uncut for the caller to interpret by position; with a null
            // extra they are dropped. A new kind of line has to be added here to reach the parent.
            if (parts[0] is "intervals" or "gc" or "jit" or "idle" or "press" or "phases") extra?.Add(parts);
            // Expects Meter.Print's seven fields: tag, class, frames, CPU, bytes, main-thread
            // bytes, allocating frames. Classes with no counted frames are left out so that their
            // zeros don't pull down the medians. The frame count stays text and moves behind the
            // numbers in the tuple.
            if (parts.Length == 7 && parts[0] == "result" && int.Parse(parts[2], CultureInfo.InvariantCulture) > 0)
                results.Add((parts[1], double.Parse(parts[3], CultureInfo.InvariantCulture), double.Parse(parts[4], CultureInfo.InvariantCulture),
                    double.Parse(parts[5], CultureInfo.InvariantCulture), parts[2], parts[6]));
        }
        p.WaitForExit();
        // A failing child is reported but doesn't stop the bench; whatever it printed before still
        // counts, and that run may simply add fewer figures.
        if (p.ExitCode != 0) Console.WriteLine($"  ({args[0]} {string.Join(' ', args[1..])} exited with {p.ExitCode})");
        return results;
    }

    // ---- CPU of the whole process ----

    [StructLayout(LayoutKind.Sequential)]
    struct Rusage
    {
        /// <summary>
        /// Two time values, user then system, each as seconds and microseconds. The layout follows
        /// libc's struct on 64-bit Linux, where these fields are 8 bytes wide.
        /// </summary>
        public long userSec, userUsec, sysSec, sysUsec;
        /// <summary>
        /// Not read here, but they must be declared: getrusage fills the whole struct of 18 longs
        /// (144 bytes) and would write past a shorter one.
        /// </summary>
        public long maxrss, ixrss, idrss, isrss, minflt, majflt, nswap, inblock, oublock, msgsnd, msgrcv, nsignals, nvcsw, nivcsw;
    }

    /// <summary>
    /// Returns 0 on success.
    /// </summary>
    [DllImport("libc", EntryPoint = "getrusage")]
    static extern int GetRusage(int who, out Rusage usage);

    // who: 0 this process, -1 its children that have been waited for.
    internal static long CpuMicros(int who = 0)
    {
        // A failed call reads as 0 microseconds, not as an error.
        if (GetRusage(who, out var u) != 0) return 0;
        // User and system time together: 2 s 500000 µs user plus 0 s 250000 µs system gives
        // 2750000.
        return (u.userSec + u.sysSec) * 1_000_000 + u.userUsec + u.sysUsec;
    }

    /// <summary>CPU and bytes per frame for each kind of frame.</summary>
    sealed class Meter
    {
        /// <summary>
        /// Sums per class since the start. Both keys exist from the beginning, so Print writes a
        /// line for both, and Tick throws on another class name.
        /// </summary>
        readonly Dictionary<string, (long frames, long cpu, long bytes, long mainBytes, long allocating)> _sum = new() { ["play"] = default, ["card"] = default };
        /// <summary>
        /// Readings at the previous Tick; a frame's cost is the difference from them.
        /// </summary>
        long _lastCpu, _lastBytes, _lastMain;
        bool _started;

        // The sums' lookup is compiled here, not on the first counted frame of a kind.
        public Meter() => _ = _sum["play"];

        // Called at the same point of every frame; the time since the last call belongs to this frame.
        public void Tick(string? cls, bool count)
        {
            // The precise total is asked for so that small allocations show up in the frame that
            // made them. CPU is read first, so the cost of the two allocation readings falls into
            // the next frame's share, in the game and in the bare loop alike.
            long cpu = CpuMicros(), bytes = GC.GetTotalAllocatedBytes(true), main = GC.GetAllocatedBytesForCurrentThread();
            // The first call has no earlier reading to subtract, so it sets the baseline without
            // counting.
            if (_started && count && cls != null)
            {
                // The tuple is a copy, so the new sums have to be stored back under the key.
                var s = _sum[cls];
                _sum[cls] = (s.frames + 1, s.cpu + cpu - _lastCpu, s.bytes + bytes - _lastBytes, s.mainBytes + main - _lastMain,
                    s.allocating + (bytes > _lastBytes ? 1 : 0));
            }
            // From here on the readings move forward for uncounted frames too. Otherwise the next
            // counted frame would be charged for the warm-up or the skipped frames before it.
            _started = true;
            _lastCpu = cpu;
            _lastBytes = bytes;
            _lastMain = main;
        }

        /// <summary>
        /// Prints means per counted frame in the seven-field form Child expects. A class with no
        /// frames prints zeros, which keeps the division from giving NaN.
        /// </summary>
        public void Print()
        {
            foreach (var (cls, s) in _sum)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"result {cls} {s.frames} {(s.frames > 0 ? s.cpu / (double)s.frames : 0):0.0} {(s.frames > 0 ? s.bytes / (double)s.frames : 0):0.00} {(s.frames > 0 ? s.mainBytes / (double)s.frames : 0):0.00} {s.allocating}"));
        }
    }

    /// <summary>The time between one frame's end of drawing and the next's, for frames after the warm-up.</summary>
    sealed class Intervals
    {
        /// <summary>
        /// Room for 8192 intervals up front: a list growing during the run would allocate inside a
        /// measured frame and show in the byte counts.
        /// </summary>
        readonly List<double> _ms = new(8192);
        /// <summary>
        /// Zero means there is no earlier frame to measure from.
        /// </summary>
        long _last;

        public void Tick(bool count)
        {
            long now = Stopwatch.GetTimestamp();
            // Skipped frames still move _last, so a counted interval spans one frame and not the
            // gap left by skipped ones.
            if (count && _last != 0) _ms.Add(Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds);
            _last = now;
        }

        /// <summary>"intervals WHO p50 p95 p99 max over20 over33 count".</summary>
        public void Print(string who)
        {
            var v = _ms.OrderBy(x => x).ToList();
            // Nearest rank, without interpolation: with 10 values, 0.5 takes the 5th smallest and
            // 0.95 the 10th. The outer Min keeps the index inside the list, and an empty list
            // gives 0.
            double P(double q) => v.Count == 0 ? 0 : v[Math.Min(v.Count - 1, (int)Math.Ceiling(q * v.Count) - 1)];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"intervals {who} {P(0.5):0.00} {P(0.95):0.00} {P(0.99):0.00} {(v.Count > 0 ? v[^1] : 0):0.00} {v.Count(x => x > 20)} {v.Count(x => x > 33)} {v.Count}"));
        }
    }

    // ---- the game's run ----

    public static int Game(string[] args)
    {
        // The game's child: boots the game with the autoplayer on, lets GameRun watch the drawn
        // frames, and prints the figures when the window's loop is over.
        var (w, h) = Size(StringArg(args, "--size", "540x960"));
        int frames = IntArg(args, "--frames", 4200);
        int fps = IntArg(args, "--fps", 60);
        string census = StringArg(args, "--census", Path.Combine(Path.GetTempPath(), "crossroll-census.txt"));
        string? shots = StringArg(args, "--shots", "");
        // An empty path means no screenshots, and null is what GameRun tests for.
        if (shots == "") shots = null;
        // Built before the window opens: its constructor removes an old census, and its AfterDraw
        // is handed to the settings below.
        var run = new GameRun(census, shots);
        // Every frame drawn: this measures what a drawn frame costs (a card that stands still would otherwise rest).
        // The autoplayer's run is scripted: a focus the window system moves must not pause it.
        var settings = new WindowSettings { Width = w, Height = h, Frames = frames, Fps = fps, AfterDraw = run.AfterDraw, DrawEveryFrame = true, FollowsFocus = false,
            Antialias = ParseAa(StringArg(args, "--aa", "post")) };
        // The process id keeps the data of separate runs apart.
        string data = Path.Combine(Path.GetTempPath(), $"crossroll-bench-{Environment.ProcessId}");
        int code = RaylibHost.Run(settings, () => GameBoot.Boot(new GameOptions
        {
            Seed = 7, Autoplay = 1f, DataDir = data,
            // Adverts would cover the cards.
            Launch = new Crossroll.Replay.LaunchSettings { Ads = new AdNetworkSettings { Mode = AdNetworkMode.NoFill } },
        }, new MemoryPreferenceStore()));
        // Printing waits until the host has returned, so none of it is measured. The parent picks
        // these lines out by their first word.
        run.meter.Print();
        run.intervals.Print("game");
        run.playIntervals.Print("game-play");
        run.PrintPhases();
        Console.WriteLine($"gc {run.gcDuringPlay[0]} {run.gcDuringPlay[1]} {run.gcDuringPlay[2]}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"jit {run.jitDuringPlay} {run.jitMsDuringPlay:0.0}"));
        return code;
    }

    /// <summary>
    /// Watches the game through AfterDraw. Writing a frame down takes two calls: the end of one
    /// arms the census, the next frame is drawn under it, and the following call stores it. The
    /// recorded frame and the one after it are kept out of the figures.
    /// </summary>
    sealed class GameRun
    {
        public readonly Meter meter = new();
        public readonly Intervals intervals = new();
        // Play frames alone (the interval from one play frame to the next): what the bare loop's play run draws.
        public readonly Intervals playIntervals = new();
        /// <summary>
        /// Kind of the previous frame: an interval belongs to play only if both of its ends are
        /// play frames.
        /// </summary>
        string? _lastCls;
        // Collections of each generation between the first and the last counted play frame.
        public readonly int[] gcDuringPlay = new int[3];
        /// <summary>
        /// Running totals at the first play frame after the warm-up; the public figures are
        /// differences from them.
        /// </summary>
        readonly int[] _gcAtFirstPlay = new int[3];
        // Methods the game's thread compiled between the first and the last counted play frame (cards included), and
        // the time it took: the first use of a path lands on one frame.
        public long jitDuringPlay;
        public double jitMsDuringPlay;
        long _jitAtFirstPlay;
        TimeSpan _jitTimeAtFirstPlay;
        /// <summary>
        /// Set once those baselines have been taken, so they stay fixed for the rest of the run.
        /// </summary>
        bool _playCounted;
        readonly string _census;
        readonly string? _shots;
        /// <summary>
        /// _cardFrames counts frames into the current card, and _hold the frames left until the
        /// autoplayer is switched on again.
        /// </summary>
        int _frame, _playSeen, _cardFrames, _hold;
        /// <summary>
        /// _cardKind is the card shown on the previous frame; _recording is the kind the census is
        /// armed for, or null while it is off.
        /// </summary>
        string? _cardKind, _recording;
        /// <summary>
        /// Marks the frame that carries the cost of writing the census and the screenshot.
        /// </summary>
        bool _skipNext;
        /// <summary>
        /// Kinds already stored, so that a kind is written once per process.
        /// </summary>
        readonly HashSet<string> _written = new();
        /// <summary>
        /// Whether the phase record at the same index was a clean play frame. The index follows
        /// FramePhases.frames, hence the shared capacity.
        /// </summary>
        readonly bool[] _playFrame = new bool[FramePhases.Capacity];

        // Each phase of the drawn play frames, from one frame's start to the next's: the median frame, and the
        // frames whose start came more than 20 ms after the one before (late), as means.
        public void PrintPhases()
        {
            FramePhases.recording = false;
            var segments = new (string name, FramePhase from, FramePhase to)[]
            {
                ("input", FramePhase.Start, FramePhase.Input), ("update", FramePhase.Input, FramePhase.Updated),
                ("signature", FramePhase.Updated, FramePhase.Gated), ("sizecheck", FramePhase.Gated, FramePhase.Guarded),
                ("scene", FramePhase.Guarded, FramePhase.Scene), ("interface", FramePhase.Scene, FramePhase.Interface),
                ("present", FramePhase.Interface, FramePhase.Presented), ("wait", FramePhase.Presented, FramePhase.Paced),
            };
            // A stamp of 0 counts as not taken and turns the segment into NaN, which removes the
            // row further down.
            double Ms(long a, long b) => a == 0 || b == 0 ? double.NaN : Stopwatch.GetElapsedTime(a, b).TotalMilliseconds;
            var rows = new List<double[]>();
            // Runs parallel to rows and keeps the frame number behind a row, since skipped frames
            // make the two indexes differ.
            var frameOf = new List<long>();
            // One less than the frames recorded, because a row also reads the start stamp of the
            // frame after it.
            long n = Math.Min(FramePhases.frames, FramePhases.Capacity) - 1;
            for (long f = 0; f < n; f++)
            {
                // Leaves out frames that weren't play and frames that were not presented.
                if (!_playFrame[f] || FramePhases.Stamp(f, FramePhase.Presented) == 0) continue;
                // Two columns beyond the segments: the time after the wait, and the whole
                // interval.
                var row = new double[segments.Length + 2];
                for (int i = 0; i < segments.Length; i++) row[i] = Ms(FramePhases.Stamp(f, segments[i].from), FramePhases.Stamp(f, segments[i].to));
                // The rest of the loop after the wait (the bench's bookkeeping, the game's switch check), then the whole interval.
                row[segments.Length] = Ms(FramePhases.Stamp(f, FramePhase.Paced), FramePhases.Stamp(f + 1, FramePhase.Start));
                row[segments.Length + 1] = Ms(FramePhases.Stamp(f, FramePhase.Start), FramePhases.Stamp(f + 1, FramePhase.Start));
                if (row.All(double.IsFinite)) { rows.Add(row); frameOf.Add(f); }
            }
            if (rows.Count == 0) return;
            // The names must stay in the column order of the rows, as the parent prints both by
            // position.
            var names = segments.Select(x => x.name).Append("after").Append("interval").ToArray();
            string Line(IEnumerable<double> v) => string.Join(' ', v.Select(x => x.ToString("0.00", CultureInfo.InvariantCulture)));
            // The median is taken for each column alone, so the columns needn't add up to the
            // median interval.
            var median = Enumerable.Range(0, names.Length).Select(i => Median(rows.Select(r => r[i]).ToList()));
            // The last column is the whole interval from start to start.
            var late = rows.Where(r => r[^1] > 20).ToList();
            Console.WriteLine($"phases names {string.Join(' ', names)}");
            Console.WriteLine($"phases median {Line(median)} of {rows.Count}");
            // Late frames are few, so their columns are averaged; these means do add up to the
            // mean interval, apart from gaps between segments and rounding.
            if (late.Count > 0) Console.WriteLine($"phases late {Line(Enumerable.Range(0, names.Length).Select(i => late.Average(r => r[i])))} of {late.Count}");
            // Frames whose own work before drawing (input, update, signature) took over 3 ms: one-off work on one frame.
            for (int i = 0; i < rows.Count; i++)
                if (rows[i][0] + rows[i][1] + rows[i][2] > 3) Console.WriteLine($"phases long-update-{frameOf[i]} {Line(rows[i])}");
        }
        /// <summary>
        /// Looked up after each frame until one is found, then kept for the rest of the run.
        /// </summary>
        Autoplayer? _auto;
        /// <summary>
        /// Compared by reference to notice that the scene was rebuilt.
        /// </summary>
        MainCanvas? _lastCanvas;

        public GameRun(string census, string? shots)
        {
            _census = census;
            _shots = shots;
            // Append adds to the end, so without this a frame from an earlier run could be read if
            // this run failed to record its own.
            if (File.Exists(census)) File.Delete(census);
        }

        /// <summary>
        /// Runs after each drawn frame, and the order matters: first the frame just drawn is
        /// measured with the flags it was drawn under, then a pending recording is stored, then the
        /// autoplayer is steered, and last the next frame may be armed.
        /// </summary>
        public void AfterDraw()
        {
            _frame++;
            string? cls = Classify(out string? card);
            // A frame that rebuilt the scene (a replay, a return home) is a load, neither a card nor play.
            var canvas = MainCanvas.mainCanvas;
            // The first frame with a canvas differs from the initial null and is left out in the
            // same way.
            if (!ReferenceEquals(canvas, _lastCanvas)) { cls = null; card = null; }
            _lastCanvas = canvas;
            // A frame drawn while the census writes down what it submits is the bench's own work, not the game's.
            bool counted = _frame > WarmFrames && !_skipNext && _recording == null;
            // Called for uncounted frames too, so that the readings move on; the flag just decides
            // whether the difference is added.
            meter.Tick(cls, counted);
            intervals.Tick(counted);
            playIntervals.Tick(counted && cls == "play" && _lastCls == "play");
            _lastCls = cls;
            // Phase records start over at the end of the warm-up, so the warm-up's stamps don't
            // fill the limited record.
            if (_frame == WarmFrames) { FramePhases.Clear(); FramePhases.recording = true; }
            long index = FramePhases.frames - 1;
            // The bounds drop an index of -1, which comes up while no frame is recorded, and
            // frames beyond the capacity.
            if (FramePhases.recording && index >= 0 && index < _playFrame.Length) _playFrame[index] = cls == "play" && !_skipNext && _recording == null;
            // Skipped and recorded frames pass here too, so their collections and compilations are
            // included in these totals.
            if (cls == "play" && _frame > WarmFrames)
            {
                for (int g = 0; g < 3; g++)
                {
                    if (!_playCounted) _gcAtFirstPlay[g] = GC.CollectionCount(g);
                    // Refreshed on each such frame, so the last play frame settles the result: 12
                    // collections at the first and 15 at the last give 3.
                    gcDuringPlay[g] = GC.CollectionCount(g) - _gcAtFirstPlay[g];
                }
                long jit = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
                var jitTime = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
                // Count and time are taken together so that both differences start at the same
                // frame.
                if (!_playCounted) (_jitAtFirstPlay, _jitTimeAtFirstPlay) = (jit, jitTime);
                jitDuringPlay = jit - _jitAtFirstPlay;
                jitMsDuringPlay = (jitTime - _jitTimeAtFirstPlay).TotalMilliseconds;
                _playCounted = true;
            }
            // Used up by the measurements above; it must be cleared before the block below may set
            // it for the next frame.
            _skipNext = false;

            if (_recording != null)
            {
                // Switched off before anything is stored, so that the census holds exactly the
                // frame just drawn.
                FrameCensus.recording = false;
                // Written down only if the frame was still of the kind it was armed for.
                if ((_recording == "play" && cls == "play") || (_recording == card)) Write(_recording);
                // Disarmed even if the frame had changed kind. The kind is then still missing from
                // _written and can be armed again.
                _recording = null;
                // The storing happens between this reading and the next one, so its cost would
                // otherwise count as the next frame's.
                _skipNext = true;
            }

            _auto ??= SceneManager.FindObjectOfType<Autoplayer>();
            // Play frames in the warm-up count here too.
            if (cls == "play") _playSeen++;
            // True when a card appears, changes or goes away; the frame count restarts in each
            // case.
            if (card != _cardKind)
            {
                _cardKind = card;
                _cardFrames = 0;
                // With the autoplayer off the card stays up, which gives it frames to measure and
                // to record.
                if (card != null && _auto != null) { _auto.enabled = false; _hold = HoldCardFrames; }
            }
            if (card != null) _cardFrames++;
            // Counts drawn frames. The hold starts at 300 and loses one in this same call, so the
            // autoplayer returns 299 frames later.
            if (_hold > 0 && --_hold == 0 && _auto != null)
            {
                _auto.enabled = true;
                // Alternate: after a level is cleared, lose the next run; after a loss, play well again.
                _auto.skill = card == "clear" ? 0f : 1f;
            }

            string? want = null;
            // Play is tested with >=, so a spoiled recording is tried again on the next play
            // frame. A card is tested with ==, so a spoiled one waits until a card of that kind
            // has again been up for 90 frames.
            if (cls == "play" && _playSeen >= RecordPlayAt && !_written.Contains("play")) want = "play";
            else if (card != null && _cardFrames == RecordCardAt && !_written.Contains(card)) want = card;
            if (want != null)
            {
                // Armed after drawing has ended, so the next frame is recorded from its start;
                // clearing first drops what an earlier recording left.
                FrameCensus.Clear();
                FrameCensus.recording = true;
                _recording = want;
            }
        }

        void Write(string kind)
        {
            _written.Add(kind);
            // Taken in the call that stores the census, so picture and census show the same frame.
            if (_shots != null) RaylibHost.SaveScreenshot(Path.Combine(_shots, kind + ".png"));
            CensusFile.Append(_census, kind);
        }

        /// <summary>
        /// Names what the frame shows: "card" with its kind in the out value, "play", or null for
        /// anything else, such as no canvas, a pause or another state. Cards are tested first, so a
        /// card shown while the state is still Ingame isn't taken for play.
        /// </summary>
        static string? Classify(out string? card)
        {
            card = null;
            var mc = MainCanvas.mainCanvas;
            if (mc == null || mc.destroyed) return null;
            if (mc.clearScript.gameObject.activeInHierarchy) card = "clear";
            else if (mc.lostScript.gameObject.activeInHierarchy) card = "lost";
            if (card != null) return "card";
            if (MainState.state == MainState.State.Ingame && !mc.pauseScript.gameObject.activeInHierarchy) return "play";
            return null;
        }
    }

    // ---- screens left alone ----

    /// <summary>idle: CPU per wall second of the game left on each screen, against play, each screen its own process,
    /// the screens taken in turn in every round.</summary>
    public static int Idle(string[] args)
    {
        int runs = IntArg(args, "--runs", 3);
        int seconds = IntArg(args, "--seconds", 5);
        string size = StringArg(args, "--size", "540x960");
        // "play" has to be in the list, as the other screens are given as a percentage of it.
        var screens = new[] { "play", "pause", "settings", "start-reduced", "minimised" };
        var cpu = screens.ToDictionary(x => x, _ => new List<double>());
        var drawn = screens.ToDictionary(x => x, _ => new List<string>());
        Console.WriteLine($"idle bench: display {Environment.GetEnvironmentVariable("DISPLAY")}, {size}, {runs} rounds, {seconds} s measured on each screen");
        for (int r = 0; r < runs; r++)
            foreach (var screen in screens)
            {
                var extra = new List<string[]>();
                Child(extra, "window-idle", "--screen", screen, "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--size", size);
                // The child's line holds the tag, the screen, CPU seconds per wall second, and
                // frames drawn over frames run, the last as one field.
                foreach (var e in extra.Where(e => e[0] == "idle"))
                {
                    cpu[screen].Add(double.Parse(e[2], CultureInfo.InvariantCulture));
                    drawn[screen].Add(e[3]);
                }
            }
        double play = Median(cpu["play"]);
        foreach (var screen in screens)
        {
            double m = Median(cpu[screen]);
            // With play at 0.200 and a screen at 0.050 the line shows 25.0 % of play.
            Console.WriteLine($"  {screen,-13} CPU s per wall s {Join(cpu[screen], "0.000")}, median {m:0.000} ({100 * m / play:0.0} % of play); frames drawn of run: {string.Join(", ", drawn[screen])}");
        }
        return 0;
    }

    /// <summary>
    /// The child for one screen: Script leads the game there by queued input, and the printed line
    /// compares CPU time with wall time over the measured stretch.
    /// </summary>
    public static int IdleChild(string[] args)
    {
        string screen = StringArg(args, "--screen", "pause");
        double seconds = IntArg(args, "--seconds", 5);
        var (w, h) = Size(StringArg(args, "--size", "540x960"));
        var store = new MemoryPreferenceStore();
        store.SetInt("hintturns", 3);
        // Stored before the game boots, so the setting is there from the first read.
        if (screen == "start-reduced") store.SetInt("reducedmotion", 1);
        long frames = 0, drawnAtStart = 0, drawnFrames = 0, framesAtStart = 0;
        long cpuStart = 0, wallStart = 0;
        // Steps 0 to 2 lead to the screen, 10 lets it settle and 11 measures. Screens that need
        // fewer steps jump straight to 10.
        int step = 0;
        long stepAt = Stopwatch.GetTimestamp();
        double Since() => Stopwatch.GetElapsedTime(stepAt).TotalSeconds;
        // Restarts the clock as well, so a step's wait is counted from when the step began.
        void Next() { step++; stepAt = Stopwatch.GetTimestamp(); }
        // Asked once a frame, drawn or not: drives the game to its screen, waits for it to settle, measures, quits.
        bool Script()
        {
            // Counts calls, whereas _drawn counts drawn frames; the gap between the two shows how
            // often the game skipped drawing.
            frames++;
            var mc = MainCanvas.mainCanvas;
            if (mc == null) return false;
            // While a step's wait isn't over no case matches, and the script simply asks again on
            // the next frame.
            switch (step)
            {
                case 0 when Since() > 1.5 && !DesktopAdNetwork.consentPending:
                    // This screen is the start screen itself, so no input is sent. Next sets the
                    // clock, and its step is then overwritten with 10.
                    if (screen is "start-reduced") { Next(); step = 10; return false; }
                    Input.Queue(Input.Event.KeyPress(Input.Key.Space));
                    Next();
                    break;
                case 1 when Since() > 1.5:
                    // Play needs no further input, as the autoplayer is on for this screen.
                    if (screen == "play") { step = 10; stepAt = Stopwatch.GetTimestamp(); return false; }
                    MainObjControl.Instant.playerCrt.isTest = true;
                    // Back brings up the pause card, from which the settings and minimised screens
                    // are reached.
                    Input.Queue(new Input.Event(Input.EventKind.Back, 0, 0));
                    Next();
                    break;
                case 2 when Since() > 1.0:
                    // Goes through the pause card's own objects by name; if one is renamed, this
                    // throws instead of measuring the wrong screen.
                    if (screen == "settings") Input.QueueTap(mc.pauseScript.gameObject.Find("Card")!.Find("Settings")!.GetComponent<UIElement>()!);
                    // The game is already paused when its window is minimised, so this figure is
                    // for both together.
                    if (screen == "minimised") MinimizeWindow();
                    step = 10;
                    stepAt = Stopwatch.GetTimestamp();
                    break;
                case 10 when Since() > 2.0:
                    // Baselines are taken after two seconds of rest, so the cost of getting to the
                    // screen stays out.
                    cpuStart = CpuMicros();
                    wallStart = Stopwatch.GetTimestamp();
                    framesAtStart = frames;
                    drawnAtStart = _drawn;
                    Next();
                    break;
                case 11 when Since() > seconds:
                    double wall = Stopwatch.GetElapsedTime(wallStart).TotalSeconds;
                    // Microseconds to seconds, then per wall second: 750000 µs over 5 s is 0.15.
                    // Several busy threads can bring it above 1.
                    double perSecond = (CpuMicros() - cpuStart) / 1e6 / wall;
                    drawnFrames = _drawn - drawnAtStart;
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"idle {screen} {perSecond:0.0000} {drawnFrames}/{frames - framesAtStart}"));
                    return true;
            }
            return false;
        }
        // DrawEveryFrame is not set here, unlike in Game, because skipped drawing is part of what
        // this measures.
        var settings = new WindowSettings { Width = w, Height = h, Fps = 60, QuitRequested = Script, AfterDraw = () => _drawn++ };
        string data = Path.Combine(Path.GetTempPath(), $"crossroll-bench-{Environment.ProcessId}");
        return RaylibHost.Run(settings, () => GameBoot.Boot(new GameOptions
        {
            Seed = 7, Autoplay = screen == "play" ? 1f : null, DataDir = data,
            Launch = new Crossroll.Replay.LaunchSettings { Ads = new AdNetworkSettings { Mode = AdNetworkMode.NoFill } },
        }, store));
    }

    /// <summary>
    /// Rises for the whole process and is not reset; IdleChild uses differences.
    /// </summary>
    static long _drawn;

    // ---- the bare loop ----

    public static int Bare(string[] args)
    {
        var (w, h) = Size(StringArg(args, "--size", "540x960"));
        int frames = IntArg(args, "--frames", 900);
        int fps = IntArg(args, "--fps", 60);
        string census = StringArg(args, "--census", Path.Combine(Path.GetTempPath(), "crossroll-census.txt"));
        string cls = StringArg(args, "--class", "play");
        string shot = StringArg(args, "--shot", "");
        // A bare card run covers both cards, since the game's card figure mixes them too.
        var kinds = cls == "play" ? new[] { "play" } : new[] { "clear", "lost" };
        var recorded = CensusFile.Read(census);
        // A kind the game didn't reach is left out, so a card run may work with one picture.
        var pictures = kinds.Where(recorded.ContainsKey).Select(k => recorded[k]).ToList();
        if (pictures.Count == 0)
        {
            Console.Error.WriteLine($"bench: no {cls} frame written down in {census}");
            return 1;
        }

        SetTraceLogLevel(TraceLogLevel.Warning);
        // raylib takes these flags when it creates the window, so they must be set before
        // InitWindow.
        SetConfigFlags(RaylibHost.WindowFlags(new WindowSettings { Fps = fps, Antialias = Antialias.Msaa4x }));
        InitWindow(w, h, "Crossroll bare");
        SetTargetFPS(fps);
        // Needs the open window, because the glyphs go into a texture. An empty path means the
        // game recorded no font file, and raylib's own font is used.
        var font = pictures[0].fontPath is { Length: > 0 } path ? LoadFontEx(path, 64, null, 0) : GetFontDefault();
        // The glyphs are made at one size, 64, and scaled to the text's size, hence the smoothing.
        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        var meter = new Meter();
        var intervals = new Intervals();
        for (int f = 0; f < frames + WarmFrames && !WindowShouldClose(); f++)
        {
            // Changes picture every 120 frames. With two cards, the 900 counted frames 240 to 1139
            // split into 480 of the first and 420 of the second.
            var pic = pictures[(f / 120) % pictures.Count];
            BeginDrawing();
            DrawPicture(pic, font);
            // Saved on the last warm-up frame, before its Tick, so its cost stays out of the sums.
            if (shot != "" && f == WarmFrames - 1) RaylibHost.SaveScreenshot(shot);
            // Read before EndDrawing, so the swap and the wait for the cap fall into the next
            // frame's share. Counting starts at frame 240 with the difference from frame 239.
            meter.Tick(cls, f >= WarmFrames);
            // Starts one frame later than the meter, so 900 counted frames give 899 intervals.
            intervals.Tick(f > WarmFrames);
            EndDrawing();
        }
        meter.Print();
        intervals.Print("bare-" + cls);
        CloseWindow();
        return 0;
    }

    // The plain way: raylib's own shape and text calls, one per thing the game drew.
    static void DrawPicture(CensusFile.Picture pic, Font font)
    {
        ClearBackground(pic.sky.Count > 0 ? pic.sky[0].c : Color.SkyBlue);
        BeginMode3D(pic.skyCamera);
        // The sky is drawn first and without depth, so whatever follows covers it however near the
        // sky's points lie.
        Rlgl.DisableDepthTest();
        // Not turned on again in this method, so the flat arrows and checkers below show from both
        // sides.
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Triangles);
        // Three vertices in a row form a triangle, so the recorded order has to be kept.
        foreach (var (p, c) in pic.sky) { Rlgl.Color4ub(c.R, c.G, c.B, c.A); Rlgl.Vertex3f(p.X, p.Y, p.Z); }
        Rlgl.End();
        // rlgl collects vertices and draws them later. Without this flush the sky would be drawn
        // after the depth test is back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        EndMode3D();

        // First pass: the marks that have a place in the world. The other kinds fall through the
        // switch and are drawn in the second pass.
        BeginMode3D(pic.camera);
        foreach (var m in pic.marks)
        {
            switch (m.kind)
            {
                case CensusKind.Box:
                    Rlgl.PushMatrix();
                    // The recorded matrix holds its translation in the fourth row, while raylib's
                    // layout has it in the last column, hence the transpose. It scales and places
                    // a cube of side 1.
                    Rlgl.MultMatrixf(Matrix4x4.Transpose(m.world));
                    DrawCube(Vector3.Zero, 1, 1, 1, m.color);
                    Rlgl.PopMatrix();
                    break;
                case CensusKind.Sphere:
                    // The length of the matrix's first row is the scale along X, and the sphere
                    // has diameter 1 before scaling: a row of (2, 0, 0) gives radius 1. The other
                    // axes are not looked at, so an uneven scale is lost.
                    DrawSphereEx(m.world.Translation, 0.5f * new Vector3(m.world.M11, m.world.M12, m.world.M13).Length(), 14, 28, m.color);
                    break;
                case CensusKind.Arrow:
                case CensusKind.Checker:
                    Rlgl.PushMatrix();
                    Rlgl.MultMatrixf(Matrix4x4.Transpose(m.world));
                    if (m.kind == CensusKind.Arrow)
                    {
                        // The arrow lies flat at y = 0, one unit long, with its head towards
                        // negative X; the two triangles after this one make the shaft.
                        DrawTriangle3D(new Vector3(-0.5f, 0, 0), new Vector3(-0.04f, 0, 0.38f), new Vector3(-0.04f, 0, -0.38f), m.color);
                        DrawTriangle3D(new Vector3(-0.04f, 0, -0.15f), new Vector3(0.5f, 0, -0.15f), new Vector3(0.5f, 0, 0.15f), m.color);
                        DrawTriangle3D(new Vector3(-0.04f, 0, -0.15f), new Vector3(0.5f, 0, 0.15f), new Vector3(-0.04f, 0, 0.15f), m.color);
                    }
                    else
                    {
                        // Two rows of four cells over a unit square in the XY plane, two triangles
                        // to a cell.
                        for (int y = 0; y < 2; y++)
                            for (int x = 0; x < 4; x++)
                            {
                                // Cells with an even x + y are black: cell (1, 0) starts at
                                // (-0.25, -0.5) and takes the mark's colour.
                                var c = ((x + y) & 1) == 0 ? Color.Black : m.color;
                                float x0 = -0.5f + x * 0.25f, y0 = -0.5f + y * 0.5f;
                                DrawTriangle3D(new Vector3(x0, y0, 0), new Vector3(x0 + 0.25f, y0, 0), new Vector3(x0 + 0.25f, y0 + 0.5f, 0), c);
                                DrawTriangle3D(new Vector3(x0, y0, 0), new Vector3(x0 + 0.25f, y0 + 0.5f, 0), new Vector3(x0, y0 + 0.5f, 0), c);
                            }
                    }
                    Rlgl.PopMatrix();
                    break;
            }
        }
        EndMode3D();

        // Second pass, in screen coordinates and recorded order, so later marks cover earlier
        // ones.
        foreach (var m in pic.marks)
        {
            var b = m.box;
            // raylib wants the corner as a share of half the shorter side: radius 10 on a 200 by
            // 50 box gives 0.4. A box without width or height gives 0, which avoids a division by
            // zero.
            float roundness = MathF.Min(b.Width, b.Height) > 0 ? Math.Clamp(2f * m.radius / MathF.Min(b.Width, b.Height), 0f, 1f) : 0f;
            // A Rect's body ignores roundness, so this affects just its shadow, which falls back
            // to the 0.1 minimum.
            if (m.kind == CensusKind.Rect && m.radius > 0f) roundness = 0f;
            // Drawn before the body so that the body covers it. The shadow is 8 larger each way
            // with its centre 8 lower, at 30 % of the mark's alpha: 255 becomes 76. An ellipse
            // gets a rounded box as well.
            if (m.shadow && m.kind is CensusKind.Rect or CensusKind.Rounded or CensusKind.Ellipse)
                DrawRectangleRounded(new Rectangle(b.X - 4, b.Y + 4, b.Width + 8, b.Height + 8), MathF.Max(roundness, 0.1f), 12, new Color(13, 18, 38, (int)(m.color.A * 0.3f)));
            switch (m.kind)
            {
                case CensusKind.Rect: DrawRectangleRec(b, m.color); break;
                case CensusKind.Rounded: DrawRectangleRounded(b, roundness, 12, m.color); break;
                case CensusKind.Ellipse: DrawEllipse((int)(b.X + b.Width / 2), (int)(b.Y + b.Height / 2), b.Width / 2, b.Height / 2, m.color); break;
                case CensusKind.Gradient: DrawRectangleGradientV((int)b.X, (int)b.Y, (int)b.Width, (int)b.Height, m.color, m.color2); break;
                // The recorded mark has no fill level here, so the bar is drawn half full: color2
                // for the track, color for the filled half.
                case CensusKind.Slider:
                    DrawRectangleRounded(b, 1f, 12, m.color2);
                    DrawRectangleRounded(new Rectangle(b.X, b.Y, b.Width * 0.5f, b.Height), 1f, 12, m.color);
                    break;
                // For an outline fontSize carries the line thickness.
                case CensusKind.Outline: DrawRectangleRoundedLinesEx(b, roundness, 12, m.fontSize, m.color); break;
                // An icon is stood in for by a circle outline with a radius of 30 % of the shorter
                // side.
                case CensusKind.Icon: DrawCircleLines((int)(b.X + b.Width / 2), (int)(b.Y + b.Height / 2), MathF.Min(b.Width, b.Height) * 0.3f, m.color); break;
                case CensusKind.Text:
                    var size = MeasureTextEx(font, m.text!, m.fontSize, 0);
                    // Centres the text in its box; text larger than the box sticks out equally on
                    // both sides.
                    var at = new Vector2(b.X + (b.Width - size.X) / 2, b.Y + (b.Height - size.Y) / 2);
                    if (m.shadow) DrawTextEx(font, m.text!, at + new Vector2(0, m.fontSize * 0.06f), m.fontSize, 0, new Color(13, 18, 38, (int)(m.color.A * 0.3f)));
                    DrawTextEx(font, m.text!, at, m.fontSize, 0, m.color);
                    break;
            }
        }
    }

    /// <summary>
    /// "540x960" gives (540, 960). Text without an "x" or with something other than whole numbers
    /// throws.
    /// </summary>
    static (int w, int h) Size(string s)
    {
        var p = s.Split('x');
        return (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The first match of the name counts. A missing name, a name at the very end or a value that
    /// isn't a whole number gives the fallback without a message.
    /// </summary>
    static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }

    /// <summary>
    /// Takes the next argument as it stands, empty text included; the fallback is for a missing
    /// name or one at the very end.
    /// </summary>
    static string StringArg(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}

/// <summary>The frames the game wrote down, as plain text: a header per frame, then one line per thing drawn.</summary>
internal static class CensusFile
{
    public sealed class Picture
    {
        /// <summary>
        /// One recorded frame. The sky has a camera of its own because it is drawn in a pass of its
        /// own.
        /// </summary>
        public Camera3D camera, skyCamera;
        public string fontPath = "";
        public readonly List<CensusMark> marks = new();
        public readonly List<(Vector3 p, Color c)> sky = new();
    }

    /// <summary>
    /// Used for writing and reading, so a machine with decimal commas produces and accepts the same
    /// file.
    /// </summary>
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Adds the frame now held by FrameCensus to the file; recording must be off and the data not
    /// yet cleared.
    /// </summary>
    public static void Append(string path, string kind)
    {
        using var w = new StreamWriter(path, append: true);
        // The counts let Read know how many lines follow without end marks. Escaping keeps spaces
        // out of the font path, as lines are cut at spaces; a null path becomes an empty last
        // field.
        w.WriteLine($"frame {kind} {FrameCensus.marks.Count} {FrameCensus.sky.Count} {Uri.EscapeDataString(FrameCensus.fontPath ?? "")}");
        w.WriteLine(Cam(FrameCensus.camera));
        w.WriteLine(Cam(FrameCensus.skyCamera));
        // Seven fields per vertex: position, then colour as bytes.
        foreach (var (p, c) in FrameCensus.sky) w.WriteLine(string.Create(Inv, $"{p.X} {p.Y} {p.Z} {c.R} {c.G} {c.B} {c.A}"));
        foreach (var m in FrameCensus.marks)
        {
            var x = m.world;
            // 33 fields: 0 kind, 1 to 16 the matrix by rows, 17 to 20 the box, 21 radius, 22 to 25
            // and 26 to 29 the two colours, 30 shadow, 31 fontSize, 32 the escaped text. Read uses
            // these positions, so a new field must be added in both places.
            w.WriteLine(string.Create(Inv,
                $"{(int)m.kind} {x.M11} {x.M12} {x.M13} {x.M14} {x.M21} {x.M22} {x.M23} {x.M24} {x.M31} {x.M32} {x.M33} {x.M34} {x.M41} {x.M42} {x.M43} {x.M44} " +
                $"{m.box.X} {m.box.Y} {m.box.Width} {m.box.Height} {m.radius} {m.color.R} {m.color.G} {m.color.B} {m.color.A} {m.color2.R} {m.color2.G} {m.color2.B} {m.color2.A} " +
                $"{(m.shadow ? 1 : 0)} {m.fontSize} {Uri.EscapeDataString(m.text ?? "")}"));
        }
    }

    /// <summary>
    /// Eleven numbers on one line, which ReadCam takes back by position.
    /// </summary>
    static string Cam(Camera3D c) => string.Create(Inv,
        $"{c.Position.X} {c.Position.Y} {c.Position.Z} {c.Target.X} {c.Target.Y} {c.Target.Z} {c.Up.X} {c.Up.Y} {c.Up.Z} {c.FovY} {(int)c.Projection}");

    static Camera3D ReadCam(string line)
    {
        // The projection is written as a whole number but read as a float with the rest, then cast
        // back.
        var f = line.Split(' ').Select(s => float.Parse(s, Inv)).ToArray();
        return new Camera3D(new Vector3(f[0], f[1], f[2]), new Vector3(f[3], f[4], f[5]), new Vector3(f[6], f[7], f[8]), f[9], (CameraProjection)(int)f[10]);
    }

    /// <summary>
    /// Reads a census into pictures by kind. A missing file gives an empty result, which callers
    /// treat as no frame recorded; a damaged or cut-off file throws.
    /// </summary>
    public static Dictionary<string, Picture> Read(string path)
    {
        var result = new Dictionary<string, Picture>();
        if (!File.Exists(path)) return result;
        var lines = File.ReadAllLines(path);
        // No step in the loop header: the body moves i past the header, the two cameras and the
        // counted lines, and so lands on the next frame's header.
        for (int i = 0; i < lines.Length;)
        {
            var head = lines[i++].Split(' ');
            var pic = new Picture { fontPath = Uri.UnescapeDataString(head.Length > 4 ? head[4] : "") };
            int marks = int.Parse(head[2], Inv), sky = int.Parse(head[3], Inv);
            // The play camera comes before the sky's, as in Append, and sky vertices come before
            // marks.
            pic.camera = ReadCam(lines[i++]);
            pic.skyCamera = ReadCam(lines[i++]);
            for (int k = 0; k < sky; k++)
            {
                var f = lines[i++].Split(' ');
                pic.sky.Add((new Vector3(float.Parse(f[0], Inv), float.Parse(f[1], Inv), float.Parse(f[2], Inv)),
                    new Color(byte.Parse(f[3], Inv), byte.Parse(f[4], Inv), byte.Parse(f[5], Inv), byte.Parse(f[6], Inv))));
            }
            for (int k = 0; k < marks; k++)
            {
                var f = lines[i++].Split(' ');
                float F(int j) => float.Parse(f[j], Inv);
                byte B(int j) => byte.Parse(f[j], Inv);
                pic.marks.Add(new CensusMark
                {
                    kind = (CensusKind)int.Parse(f[0], Inv),
                    world = new Matrix4x4(F(1), F(2), F(3), F(4), F(5), F(6), F(7), F(8), F(9), F(10), F(11), F(12), F(13), F(14), F(15), F(16)),
                    box = new Rectangle(F(17), F(18), F(19), F(20)),
                    radius = F(21),
                    color = new Color(B(22), B(23), B(24), B(25)),
                    color2 = new Color(B(26), B(27), B(28), B(29)),
                    shadow = f[30] == "1",
                    fontSize = F(31),
                    text = Uri.UnescapeDataString(f[32]),
                });
            }
            // If a kind occurs twice in the file, the later frame replaces the earlier one.
            result[head[1]] = pic;
        }
        return result;
    }
}
