using System.Globalization;
using Crossroll.Engine;

namespace Crossroll.Replay;

/// <summary>
/// The recordings kept in the data folder: the last few runs and the best one (by level, then score), within a
/// size limit. Files are numbered, not dated: the game does not read the wall clock.
/// </summary>
public sealed class RunLibrary
{
    public const int KeepRuns = 5;
    public const long MaxBytes = 16L << 20;
    public const string BestName = "best.crrun";
    const string RunPrefix = "run-", Extension = ".crrun";

    public string dir { get; }
    public string bestPath => Path.Combine(dir, BestName);
    public bool hasBest => File.Exists(bestPath);

    public RunLibrary(string dataDir)
    {
        dir = Path.Combine(dataDir, "runs");
    }

    /// <summary>
    /// Reads a recording and checks every launch setting it carries against its range: the way the game opens any
    /// recording (a replay, the best run, the start-up's ranking of it).
    /// </summary>
    public static bool TryLoad(string path, out InputRecording recording, out string error)
    {
        if (InputRecording.TryLoad(path, out recording, out error) && LaunchSettings.Check(recording, out error)) return true;
        recording = null!;
        return false;
    }

    /// <summary>How far the stored best run got (level × a million + score), or -1 when there is none or it cannot be read.</summary>
    public long BestRank()
    {
        if (!hasBest || !TryLoad(bestPath, out var rec, out _)) return -1;
        return Rank(rec.settings);
    }

    public static long Rank(int level, int score) => level * 1_000_000L + Math.Clamp(score, 0, 999_999);

    static long Rank(SortedDictionary<string, string> s) =>
        s.TryGetValue(RunRecorder.Level, out var l) && s.TryGetValue(RunRecorder.Score, out var sc)
        && int.TryParse(l, NumberStyles.None, CultureInfo.InvariantCulture, out int level)
        && int.TryParse(sc, NumberStyles.None, CultureInfo.InvariantCulture, out int score)
            ? Rank(level, score) : -1;

    /// <summary>Removes the best run and every numbered run.</summary>
    public void DeleteAll()
    {
        if (File.Exists(bestPath)) File.Delete(bestPath);
        foreach (var (_, path) in Runs()) File.Delete(path);
    }

    /// <summary>A fresh numbered name after the highest one present.</summary>
    public string NextRunPath()
    {
        long next = 1;
        foreach (var (n, _) in Runs()) next = Math.Max(next, n + 1L);
        // Past the largest number a name can carry the count starts again at the first free one; a name already taken
        // (a folder, a link) is passed over, so nothing planted there stops the recording.
        if (next > int.MaxValue) next = 1;
        string path = RunPath(next);
        for (int tries = 0; tries < 10_000 && Taken(path); tries++) path = RunPath(next = next >= int.MaxValue ? 1 : next + 1);
        return path;
    }

    string RunPath(long n) => Path.Combine(dir, string.Create(CultureInfo.InvariantCulture, $"{RunPrefix}{n:000000}{Extension}"));

    static bool Taken(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    /// <summary>Drops the oldest runs beyond the count and the size limit; <paramref name="keep"/> and the best stay.</summary>
    public void Prune(string? keep)
    {
        RemoveLeftoverTemporaryFiles();
        var runs = Runs();
        runs.Sort((a, b) => b.number.CompareTo(a.number));
        long total = hasBest ? new FileInfo(bestPath).Length : 0;
        for (int i = 0; i < runs.Count; i++)
        {
            var path = runs[i].path;
            long size = new FileInfo(path).Length;
            bool mine = keep != null && Path.GetFullPath(path) == Path.GetFullPath(keep);
            if (!mine && (i >= KeepRuns || total + size > MaxBytes))
            {
                File.Delete(path);
                continue;
            }
            total += size;
        }
    }

    // A run killed mid-write leaves its temporary file behind; only the copy that saves runs gets here.
    void RemoveLeftoverTemporaryFiles()
    {
        if (!Directory.Exists(dir)) return;
        foreach (var path in Directory.GetFiles(dir, "*" + Extension + AtomicFile.TempInfix + "*"))
        {
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    List<(int number, string path)> Runs()
    {
        var found = new List<(int, string)>();
        if (!Directory.Exists(dir)) return found;
        foreach (var path in Directory.GetFiles(dir, RunPrefix + "*" + Extension))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            if (int.TryParse(name.AsSpan(RunPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                found.Add((n, path));
        }
        return found;
    }
}
