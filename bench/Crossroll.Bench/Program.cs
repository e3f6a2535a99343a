using Crossroll.Startup;
using System.Diagnostics;
using Crossroll.Core;
using Crossroll.Engine;

namespace Crossroll.Bench;

/// <summary>
/// frames: headless autoplay at a fixed 1/60 s, CPU time of each frame's update (no drawing in this host) and
/// managed bytes allocated per frame after warm-up. soak: a long run through every flow, checking that nothing
/// throws, object counts and memory stay flat, and the preference file is valid at the end.
/// </summary>
public static class Program
{
    const float Dt = 1f / 60f;

    public static int Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "frames";
        int frames = IntArg(args, "--frames", mode == "soak" ? 1_000_000 : 20_000);
        int warmup = IntArg(args, "--warmup", 3_000);
        int seed = IntArg(args, "--seed", 7);
        float skill = FloatArg(args, "--skill", mode == "soak" ? 0.9f : 1f);
        return mode switch
        {
            "frames" => Frames(frames, warmup, seed, skill),
            "soak" => Soak.Run(frames, seed, skill),
            "alloc" => Alloc(frames, warmup, seed, skill),
            _ => Usage(),
        };
    }

    static int Usage()
    {
        Console.Error.WriteLine("usage: Crossroll.Bench frames|soak [--frames N] [--warmup N] [--seed N] [--skill P]");
        return 2;
    }

    static int Frames(int frames, int warmup, int seed, float skill)
    {
        var host = new HeadlessHost();
        GameBoot.Boot(new GameOptions { Seed = seed, Autoplay = skill }, new MemoryPreferenceStore());
        for (int i = 0; i < warmup; i++) host.Step(Dt);

        var ticks = new long[frames];
        int gcBefore = GC.CollectionCount(0);
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step(Dt);
            ticks[i] = Stopwatch.GetTimestamp() - t0;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        int gcs = GC.CollectionCount(0) - gcBefore;

        Array.Sort(ticks);
        double toMs = 1000.0 / Stopwatch.Frequency;
        double mean = 0;
        foreach (var t in ticks) mean += t;
        mean = mean / frames * toMs;
        Console.WriteLine($"frames measured      {frames} (after {warmup} warm-up), seed {seed}, autoplay {skill}");
        Console.WriteLine($"update time mean     {mean:0.0000} ms");
        Console.WriteLine($"update time p50      {ticks[frames / 2] * toMs:0.0000} ms");
        Console.WriteLine($"update time p99      {ticks[(int)(frames * 0.99)] * toMs:0.0000} ms");
        Console.WriteLine($"update time max      {ticks[^1] * toMs:0.0000} ms");
        Console.WriteLine($"allocated per frame  {bytes / (double)frames:0.00} bytes ({bytes} in all)");
        Console.WriteLine($"gen0 collections     {gcs}");
        Console.WriteLine($"scene objects        {SceneManager.CountObjects()}");
        return 0;
    }

    // Which types allocate after warm-up, sampled by the runtime.
    static int Alloc(int frames, int warmup, int seed, float skill)
    {
        var host = new HeadlessHost();
        GameBoot.Boot(new GameOptions { Seed = seed, Autoplay = skill }, new MemoryPreferenceStore());
        for (int i = 0; i < warmup; i++) host.Step(Dt);
        using var sampler = new AllocationSampler();
        for (int i = 0; i < frames; i++) host.Step(Dt);
        foreach (var kv in sampler.ticks.OrderByDescending(k => k.Value).Take(15))
            Console.WriteLine($"{kv.Value,6}  {kv.Key}");
        return 0;
    }

    static int IntArg(string[] args, string name, int fallback)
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
