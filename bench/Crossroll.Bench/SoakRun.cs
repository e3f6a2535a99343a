/*
 * Plays a long automatic run without a window and gathers its health into a SoakReport.
 * SoakRun.Run boots the game on a file-backed preference store, counts flows through GameEvents
 * handlers, and steps frame by frame while sampling object and routine counts. An exception ends
 * the loop but not the report, which then carries the error and the figures so far. Last, the
 * store is flushed and its file is read back and checked.
 */
using System.Text.Json;
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Startup;

namespace Crossroll.Bench;

/// <summary>What a long autoplayed run went through and whether it stayed healthy.</summary>
public sealed record SoakReport
{
    public long Frames { get; init; }
    public int Clears { get; init; }
    public int GameOvers { get; init; }
    public int Revives { get; init; }
    public int Replays { get; init; }
    public int Homes { get; init; }
    public int Interstitials { get; init; }
    public int Videos { get; init; }
    /// <summary>
    /// The highest count sampled before the warm-up frame; the sample on that frame already belongs
    /// to the maximum after it.
    /// </summary>
    public int ObjectsAtWarmup { get; init; }
    public int MaxObjectsAfterWarmup { get; init; }
    public int MaxRoutines { get; init; }
    public long MemoryAtWarmup { get; init; }
    public long MemoryAtEnd { get; init; }
    public bool PreferencesValid { get; init; }
    public string? Error { get; init; }

    public override string ToString() =>
        $"frames {Frames}: clears {Clears}, game overs {GameOvers}, revives {Revives}, replays {Replays}, homes {Homes}, " +
        $"interstitials {Interstitials}, videos {Videos}; scene objects {ObjectsAtWarmup} at warm-up, at most {MaxObjectsAfterWarmup} after; " +
        $"routines at most {MaxRoutines}; managed memory {MemoryAtWarmup / 1024} KiB at warm-up, {MemoryAtEnd / 1024} KiB at the end; " +
        $"preferences {(PreferencesValid ? "valid" : "INVALID")}{(Error == null ? "" : "; error: " + Error)}";
}

/// <summary>Plays headless with the autoplayer through every flow and watches for leaks and errors.</summary>
public static class SoakRun
{
    const float Dt = 1f / 60f;
    const int SampleEvery = 600;

    public static SoakReport Run(long frames, int seed, float skill, string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        string prefsPath = Path.Combine(dataDir, "prefs.json");
        var host = new HeadlessHost();
        using var store = new JsonFilePreferenceStore(prefsPath);
        GameBoot.Boot(new GameOptions { Seed = seed, Autoplay = skill, DataDir = dataDir }, store);

        int clears = 0, gameOvers = 0, revives = 0, replays = 0, homes = 0, interstitials = 0, videos = 0;
        // Attached after the boot, so the counts cover what the stepped frames raise.
        GameEvents.LevelCleared += _ => clears++;
        GameEvents.GameOverShown += (_, _) => gameOvers++;
        GameEvents.Revived += () => revives++;
        GameEvents.ReplayCovered += () => replays++;
        GameEvents.HomeCovered += () => homes++;
        GameEvents.AdStatus += (kind, status) =>
        {
            // Counting only this status makes an advert count when it closes, not at its other
            // status changes; every kind except "interstitial" goes to videos.
            if (status != "CLOSE") return;
            if (kind == "interstitial") interstitials++; else videos++;
        };

        // A tenth of the run, at most 60,000 frames: 20,000 frames warm up for 2,000, and
        // 1,000,000 for 60,000.
        long warmup = Math.Min(frames / 10, 60_000);
        int objectsAtWarmup = 0, maxAfter = 0, maxRoutines = 0;
        long memAtWarmup = 0;
        string? error = null;
        // Declared outside the try, so that after an exception it still names the failing frame
        // and, counted from zero, the number of frames completed before it.
        long i = 0;
        try
        {
            for (; i < frames; i++)
            {
                host.Step(Dt);
                // The warm-up frame is sampled even when it is no multiple of 600, such as 5,000
                // in a run of 50,000; otherwise the memory baseline would be missed.
                if (i % SampleEvery != 0 && i != warmup) continue;
                int objects = SceneManager.CountObjects(includeHidden: true);
                maxRoutines = Math.Max(maxRoutines, EngineLoop.activeRoutines);
                if (i < warmup) objectsAtWarmup = Math.Max(objectsAtWarmup, objects);
                else maxAfter = Math.Max(maxAfter, objects);
                // A full collection first, here and at the end, so that the two figures compare
                // live memory and not garbage awaiting collection.
                if (i == warmup) memAtWarmup = GC.GetTotalMemory(forceFullCollection: true);
            }
        }
        catch (Exception e)
        {
            error = $"frame {i}: {e.GetType().Name}: {e.Message}";
        }

        return new SoakReport
        {
            Frames = i,
            Clears = clears, GameOvers = gameOvers, Revives = revives, Replays = replays, Homes = homes,
            Interstitials = interstitials, Videos = videos,
            ObjectsAtWarmup = objectsAtWarmup, MaxObjectsAfterWarmup = maxAfter, MaxRoutines = maxRoutines,
            MemoryAtWarmup = memAtWarmup, MemoryAtEnd = GC.GetTotalMemory(forceFullCollection: true),
            PreferencesValid = Flushed(store) && PreferencesFileIsValid(prefsPath),
            Error = error,
        };
    }

    /// <summary>
    /// Returns true so that it can stand before the file check in an &amp;&amp; expression, which
    /// guarantees the flush happens before the file is read.
    /// </summary>
    static bool Flushed(JsonFilePreferenceStore store)
    {
        store.Flush();
        return true;
    }

    static bool PreferencesFileIsValid(string path)
    {
        // A ".bad" file beside the preferences fails the check even if the main file parses.
        if (!File.Exists(path) || File.Exists(path + ".bad")) return false;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            // Numbers must be whole and fit in 32 bits: 12 passes, 1.5 and 3000000000 fail. An
            // empty object passes.
            foreach (var p in doc.RootElement.EnumerateObject())
                if (!p.Value.TryGetInt32(out _)) return false;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
