using Crossroll.Startup;
using System.Diagnostics;
using Crossroll.Core;
using Crossroll.Engine;

namespace Crossroll.Bench;

/// <summary>
/// frames: headless autoplay at a fixed 1/60 s, CPU time of each frame's update (no drawing in this host) and
/// managed bytes allocated per frame after warm-up. soak: a long run through every flow, checking that nothing
/// throws, object counts and memory stay flat, and the preference file is valid at the end. launch: start-up to
/// the first drawn frame and peak memory, the game against a bare raylib window (see Launch).
/// </summary>
public static class Program
{
    const float Dt = 1f / 60f;

    public static int Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "frames";
        int frames = IntArg(args, "--frames", mode == "soak" ? 1_000_000 : 20_000);
        // Without --warmup, frames warm up until their cost stops changing (the JIT has done its work).
        int warmup = IntArg(args, "--warmup", -1);
        int seed = IntArg(args, "--seed", 7);
        float skill = FloatArg(args, "--skill", mode == "soak" ? 0.9f : 1f);
        return mode switch
        {
            "frames" => Frames(frames, warmup, seed, skill, args.Contains("--record"), StringArg(args, "--language")),
            "glyphs" => Glyphs(),
            "soak" => Soak.Run(frames, seed, skill),
            "alloc" => Alloc(frames, warmup, seed, skill, StringArg(args, "--language")),
            "process" => WholeRun(IntArg(args, "--frames", 200_000), seed, skill),
            "process-exe" => ExeRun.Run(args, IntArg(args, "--frames", 200_000), seed),
            "launch" => Launch.Run(args),
            "window" => WindowBench.Run(args),
            "window-game" => WindowBench.Game(args),
            "window-bare" => WindowBench.Bare(args),
            "idle" => WindowBench.Idle(args),
            "window-idle" => WindowBench.IdleChild(args),
            "press" => WindowBench.Press(args),
            "window-press" => WindowBench.PressChild(args),
            "aa" => WindowBench.Aa(args),
            "window-shot" => WindowBench.Shot(args),
            _ => Usage(),
        };
    }

    // The font's atlases for each language's letters: every size made once, its bytes and time (the first row warms up).
    static int Glyphs()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.None);
        Crossroll.Engine.Raylib.GlyphCost.Measure("");
        void Row(string name, string letters)
        {
            var sizes = Crossroll.Engine.Raylib.GlyphCost.Measure(letters);
            long bytes = sizes.Sum(s => s.bytes);
            Console.WriteLine($"{name,-12} {Crossroll.Engine.Raylib.GlyphCost.Glyphs(letters),4} glyphs  {bytes / 1048576.0,6:0.00} MiB  {sizes.Sum(s => s.milliseconds),6:0.0} ms  "
                + string.Join(" ", sizes.Select(s => $"{s.pixels}:{s.width}x{s.height}")));
        }
        Row("ASCII+signs", "");
        foreach (var l in Crossroll.Lang.Languages.All) Row(l.tag, Crossroll.Lang.Catalogue.Letters(l));
        Row("all ten", string.Concat(Crossroll.Lang.Languages.All.Select(Crossroll.Lang.Catalogue.Letters)));
        return 0;
    }

    static int Usage()
    {
        Console.Error.WriteLine("usage: Crossroll.Bench frames|soak|alloc|process|window|glyphs [--record] [--language TAG] [--frames N] [--warmup N] [--seed N] [--skill P]\n       Crossroll.Bench process-exe --exe PATH [--runs N] [--frames N] [--seed N]\n       Crossroll.Bench launch --game PATH --bare PATH [--runs N]\n       Crossroll.Bench window [--sizes WxH,...] [--runs N] [--game-frames N] [--bare-frames N] [--fps N] [--aa msaa|post|none] [--out DIR]\n       Crossroll.Bench aa [--sizes WxH,...] [--at F,...] [--out DIR]\n       Crossroll.Bench idle [--runs N] [--seconds N] [--size WxH]\n       Crossroll.Bench press [--runs N] [--seconds N] [--size WxH] [--out DIR]");
        return 2;
    }

    // --record: the run is recorded as a window run is, and written at each level clear and game over; frames that
    // wrote a file are counted apart, so the figure per frame is the recording's own cost.
    // --language TAG: the texts in that language (as the system would ask for it).
    static int Frames(int frames, int warmup, int seed, float skill, bool record, string? language)
    {
        var host = new HeadlessHost();
        string? recordPath = record ? Path.Combine(Path.GetTempPath(), $"crossroll-bench-{Environment.ProcessId}.crrun") : null;
        GameBoot.Boot(new GameOptions { Seed = seed, Autoplay = skill, RecordPath = recordPath, SystemLanguages = language == null ? [] : [language] },
            new MemoryPreferenceStore());
        if (language != null) Console.WriteLine($"language: {Crossroll.Lang.Catalogue.current.tag}");
        string warmNote;
        if (warmup >= 0)
        {
            for (int i = 0; i < warmup; i++) host.Step(Dt);
            warmNote = $"{warmup} warm-up frames as asked";
        }
        else (warmup, warmNote) = WarmUp(host);

        var ticks = new long[frames];
        int gcBefore = GC.CollectionCount(0);
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        long writeBytes = 0;
        int writeFrames = 0;
        for (int i = 0; i < frames; i++)
        {
            int writes = Crossroll.Replay.RunRecorder.writes;
            long b0 = record ? GC.GetAllocatedBytesForCurrentThread() : 0;
            long t0 = Stopwatch.GetTimestamp();
            host.Step(Dt);
            ticks[i] = Stopwatch.GetTimestamp() - t0;
            if (record && Crossroll.Replay.RunRecorder.writes != writes)
            {
                writeBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
                writeFrames++;
            }
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore - writeBytes;
        int gcs = GC.CollectionCount(0) - gcBefore;

        Array.Sort(ticks);
        double toUs = 1e6 / Stopwatch.Frequency;
        double mean = 0;
        foreach (var t in ticks) mean += t;
        mean = mean / frames * toUs;
        Console.WriteLine($"frames measured      {frames}, seed {seed}, autoplay {skill}");
        Console.WriteLine($"warm-up              {warmNote}");
        Console.WriteLine($"update time mean     {mean:0.00} µs");
        Console.WriteLine($"update time p50      {ticks[frames / 2] * toUs:0.00} µs");
        Console.WriteLine($"update time p99      {ticks[(int)(frames * 0.99)] * toUs:0.00} µs");
        Console.WriteLine($"update time max      {ticks[^1] * toUs:0.00} µs");
        Console.WriteLine($"allocated per frame  {bytes / (double)(frames - writeFrames):0.00} bytes ({bytes} in all{(record ? $", {writeFrames} frames that wrote the recording left out" : "")})");
        if (record)
        {
            Console.WriteLine($"recording writes     {writeFrames} in measured frames, {(writeFrames > 0 ? writeBytes / writeFrames : 0)} bytes allocated by each (the write itself)");
            Console.WriteLine($"recording            {Crossroll.Replay.RunRecorder.recordedFrames} frames so far, {Crossroll.Replay.RunRecorder.recordedBytes} bytes of buffer used");
            GameBoot.Shutdown();
            Console.WriteLine($"recording file       {new FileInfo(recordPath!).Length} bytes");
            File.Delete(recordPath!);
        }
        Console.WriteLine($"gen0 collections     {gcs}");
        Console.WriteLine($"scene objects        {SceneManager.CountObjects(includeHidden: true)}");
        return 0;
    }

    const int WarmBlock = 5_000, WarmMax = 300_000;
    // On a busy machine blocks differ by a few per cent from noise alone; the JIT's steps are several times that.
    const double WarmTolerance = 0.1;

    // Blocks of frames until three in a row cost within 10 % of the one before: past that the figures stop changing.
    static (int frames, string note) WarmUp(HeadlessHost host)
    {
        int done = 0, steady = 0;
        double last = double.MaxValue, first = 0;
        while (done < WarmMax)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < WarmBlock; i++) host.Step(Dt);
            double us = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000.0 / WarmBlock;
            if (done == 0) first = us;
            done += WarmBlock;
            steady = Math.Abs(us - last) <= WarmTolerance * last ? steady + 1 : 0;
            last = us;
            if (steady >= 3)
                return (done, $"{done} frames: the cost stopped changing ({first:0.00} µs a frame in the first {WarmBlock}, {us:0.00} µs in the last)");
        }
        return (done, $"{done} frames, the most allowed: the cost was still changing ({last:0.00} µs a frame in the last {WarmBlock})");
    }

    // A cold run as a player's process has it: boot and every frame, the JIT's work included.
    static int WholeRun(int frames, int seed, float skill)
    {
        var self = System.Diagnostics.Process.GetCurrentProcess();
        var cpuStart = self.TotalProcessorTime;
        long t0 = Stopwatch.GetTimestamp();
        var host = new HeadlessHost();
        GameBoot.Boot(new GameOptions { Seed = seed, Autoplay = skill }, new MemoryPreferenceStore());
        for (int i = 0; i < frames; i++) host.Step(Dt);
        double wall = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        self.Refresh();
        var cpuEnd = self.TotalProcessorTime;
        double sinceStart = (DateTime.Now - self.StartTime).TotalSeconds;
        Console.WriteLine($"whole run            {frames} frames from boot, seed {seed}, autoplay {skill}, tiering: {Tiering()}");
        Console.WriteLine($"boot and frames      {wall:0.000} s wall, {(cpuEnd - cpuStart).TotalSeconds:0.000} s CPU = {wall * 1e6 / frames:0.00} µs wall, {(cpuEnd - cpuStart).TotalSeconds * 1e6 / frames:0.00} µs CPU a frame");
        Console.WriteLine($"process until now    {sinceStart:0.000} s wall, {cpuEnd.TotalSeconds:0.000} s CPU (runtime start-up included) = {cpuEnd.TotalSeconds * 1e6 / frames:0.00} µs CPU a frame");
        return 0;
    }

    static string Tiering()
    {
        var tc = AppContext.GetData("System.Runtime.TieredCompilation") ?? "default";
        var quick = AppContext.GetData("System.Runtime.TieredCompilation.QuickJitForLoops") ?? "default";
        var pgo = AppContext.GetData("System.Runtime.TieredPGO") ?? "default";
        var delay = AppContext.GetData("System.Runtime.TieredCompilation.CallCountingDelayMs") ?? "default";
        return $"TieredCompilation={tc}, QuickJitForLoops={quick}, TieredPGO={pgo}, CallCountingDelayMs={delay}";
    }

    // Which types allocate after warm-up, sampled by the runtime.
    static int Alloc(int frames, int warmup, int seed, float skill, string? language)
    {
        var host = new HeadlessHost();
        GameBoot.Boot(new GameOptions { Seed = seed, Autoplay = skill, SystemLanguages = language == null ? [] : [language] }, new MemoryPreferenceStore());
        for (int i = 0; i < warmup; i++) host.Step(Dt);
        using var sampler = new AllocationSampler();
        for (int i = 0; i < frames; i++) host.Step(Dt);
        foreach (var kv in sampler.ticks.OrderByDescending(k => k.Value).Take(15))
            Console.WriteLine($"{kv.Value,6}  {kv.Key}");
        return 0;
    }

    static string? StringArg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    internal static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }

    static float FloatArg(string[] args, string name, float fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && float.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }
}
