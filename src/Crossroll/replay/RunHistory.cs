using System.Globalization;
using System.Text;
using Crossroll.Engine;
using Crossroll.Session;
using Microsoft.Win32.SafeHandles;

namespace Crossroll.Replay;

/// <summary>One run as the history keeps it. A run recorded in the data folder names its recording and the frames
/// it spans there, so it can be watched while the recording is kept.</summary>
public sealed record RunRecord(DateOnly date, int seed, int level, int score, int seconds, bool assisted,
    string? recording = null, int from = 0, int end = 0);

/// <summary>
/// The player's history: a small text file of its own in the preferences folder, one line per run (date, seed,
/// level reached, score, seconds, assisted, and the recording when there is one), written whole through the atomic
/// writer. It is read like the preferences: only a regular file of at most <see cref="MaxFileBytes"/>; a file that is
/// not ours, or a damaged line, sets the file aside under the first free <c>.bad</c> name and keeps what could be read.
/// Past <see cref="MaxRuns"/> lines the oldest fold into one totals line, so the file stays small after years of play.
/// </summary>
public sealed class RunHistory
{
    public const string FileName = "stats.txt";
    public const string Header = "crossroll-runs 1";
    public const int MaxRuns = 1000;
    public const int MaxFileBytes = 256 << 10;
    const int KeptDamagedFiles = 10;

    readonly List<RunRecord> _runs = new();
    bool _warnedSave;

    public string? path { get; }
    public IReadOnlyList<RunRecord> runs => _runs;
    /// <summary>Runs folded out of the list: how many, their seconds, the furthest level and the best score.</summary>
    public (int runs, long seconds, int furthest, int best) folded { get; private set; }
    /// <summary>What was wrong with the file when it was read, or null.</summary>
    public string? problem { get; private set; }
    /// <summary>Where a damaged file was set aside, or null.</summary>
    public string? keptAside { get; private set; }
    /// <summary>False when this run may not write the file (another copy owns the folder, or it could not be kept safe).</summary>
    public bool saving { get; private set; }

    RunHistory(string? path, bool saving)
    {
        this.path = path;
        this.saving = saving && path != null;
    }

    /// <summary>A history kept in memory only (tests, a copy of the game that saves nothing).</summary>
    public static RunHistory InMemory() => new(null, false);

    /// <summary>Reads the history in <paramref name="dataDir"/>; with <paramref name="saving"/> off the file is only read.</summary>
    public static RunHistory Open(string dataDir, bool saving)
    {
        var h = new RunHistory(Path.Combine(dataDir, FileName), saving);
        h.Load();
        return h;
    }

    public int totalRuns => folded.runs + _runs.Count;

    public long totalSeconds
    {
        get
        {
            long s = folded.seconds;
            foreach (var r in _runs) s += r.seconds;
            return s;
        }
    }

    public int furthestLevel
    {
        get
        {
            int l = folded.furthest;
            foreach (var r in _runs) l = Math.Max(l, r.level);
            return l;
        }
    }

    public int bestScore
    {
        get
        {
            int b = folded.best;
            foreach (var r in _runs) b = Math.Max(b, r.score);
            return b;
        }
    }

    /// <summary>The best score of each day with runs, oldest first, the last <paramref name="days"/> of them.</summary>
    public List<(DateOnly day, int best)> BestByDay(int days)
    {
        var byDay = new SortedDictionary<DateOnly, int>();
        foreach (var r in _runs) byDay[r.date] = byDay.TryGetValue(r.date, out int b) ? Math.Max(b, r.score) : r.score;
        var list = new List<(DateOnly, int)>(byDay.Count);
        foreach (var kv in byDay) list.Add((kv.Key, kv.Value));
        return list.Count > days ? list.GetRange(list.Count - days, days) : list;
    }

    /// <summary>Adds a run and writes the file; past the cap the oldest fold into the totals.</summary>
    public void Add(RunRecord run)
    {
        _runs.Add(Clean(run));
        while (_runs.Count > MaxRuns)
        {
            var old = _runs[0];
            _runs.RemoveAt(0);
            var f = folded;
            folded = (f.runs + 1, f.seconds + old.seconds, Math.Max(f.furthest, old.level), Math.Max(f.best, old.score));
        }
        Save();
    }

    /// <summary>Forgets every run, folded ones too, and writes the empty file (progress is reset).</summary>
    public void Clear()
    {
        _runs.Clear();
        folded = default;
        Save();
    }

    static RunRecord Clean(RunRecord r) => r with
    {
        level = Math.Clamp(r.level, 0, MaxLevel),
        score = Math.Clamp(r.score, 0, MaxScore),
        seconds = Math.Clamp(r.seconds, 0, MaxSeconds),
        recording = r.recording != null && RecordingName(r.recording) ? r.recording : null,
    };

    const int MaxLevel = 100_000, MaxScore = 10_000_000, MaxSeconds = 10_000_000;

    // run-NNNNNN.crrun or best.crrun: a bare name inside the runs folder, never a path.
    static bool RecordingName(string name) =>
        name == RunLibrary.BestName
        || (name.Length == 16 && name.StartsWith("run-", StringComparison.Ordinal) && name.EndsWith(".crrun", StringComparison.Ordinal)
            && name.AsSpan(4, 6).IndexOfAnyExceptInRange('0', '9') < 0);

    // ---- the file ----

    public string Format()
    {
        var sb = new StringBuilder(64 * (_runs.Count + 2));
        sb.Append(Header).Append('\n');
        var f = folded;
        if (f.runs > 0) sb.Append(CultureInfo.InvariantCulture, $"total {f.runs} {f.seconds} {f.furthest} {f.best}\n");
        foreach (var r in _runs)
        {
            sb.Append(CultureInfo.InvariantCulture, $"{r.date:yyyy-MM-dd} {r.seed} {r.level} {r.score} {r.seconds} {(r.assisted ? 1 : 0)}");
            if (r.recording != null) sb.Append(CultureInfo.InvariantCulture, $" {r.recording} {r.from} {r.end}");
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Reads the text of a history file into this one: every good line; the first fault is the problem.</summary>
    internal void Parse(string text)
    {
        _runs.Clear();
        folded = default;
        problem = null;
        if (text.StartsWith('\uFEFF')) text = text[1..];
        var lines = text.Split('\n');
        if (lines[0].TrimEnd('\r') != Header)
        {
            problem = "it is not a history file of this game";
            return;
        }
        for (int i = 1; i < lines.Length; i++)
        {
            string line = lines[i].TrimEnd('\r');
            if (line.Length == 0) continue;
            var parts = line.Split(' ');
            if (parts[0] == "total" && parts.Length == 5 && i == 1
                && Int(parts[1], int.MaxValue, out int n) && Long(parts[2], out long s)
                && Int(parts[3], MaxLevel, out int l) && Int(parts[4], MaxScore, out int b))
                folded = (n, s, l, b);
            else if (TryRun(parts, out var run)) _runs.Add(run);
            else problem ??= $"line {i + 1} cannot be read";
            if (_runs.Count > MaxRuns)
            {
                problem ??= "it holds more runs than a history keeps";
                _runs.RemoveAt(0);
            }
        }
    }

    static bool TryRun(string[] p, out RunRecord run)
    {
        run = null!;
        if (p.Length != 6 && p.Length != 9) return false;
        if (!DateOnly.TryParseExact(p[0], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)) return false;
        if (!int.TryParse(p[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed)) return false;
        if (!Int(p[2], MaxLevel, out int level) || !Int(p[3], MaxScore, out int score) || !Int(p[4], MaxSeconds, out int seconds)) return false;
        if (p[5] is not ("0" or "1")) return false;
        string? rec = null;
        int from = 0, end = 0;
        if (p.Length == 9)
        {
            if (!RecordingName(p[6]) || !Int(p[7], int.MaxValue, out from) || !Int(p[8], int.MaxValue, out end) || end < from) return false;
            rec = p[6];
        }
        run = new RunRecord(date, seed, level, score, seconds, p[5] == "1", rec, from, end);
        return true;
    }

    static bool Int(string s, int max, out int v) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v) && v <= max;

    static bool Long(string s, out long v) =>
        long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v) && v < long.MaxValue / 4;

    void Load()
    {
        string? text = Read(out string why, out bool unreadable);
        if (text == null && why.Length == 0) return; // none yet
        if (text != null) Parse(text);
        else problem = why;
        if (problem == null) return;
        if (unreadable)
        {
            saving = false;
            Log.Notice($"The run history in {path} cannot be read ({problem}); it is left as it is and not written this run.");
            return;
        }
        if (!saving)
        {
            Log.Notice($"The run history in {path} is damaged ({problem}); this copy leaves it alone.");
            return;
        }
        if (MoveAside(out string aside, out string moveProblem))
        {
            keptAside = aside;
            Log.Notice($"The run history in {path} is damaged ({problem}); what could be read is kept, the old file as {aside}.");
            // What was read goes back at once, so the next damage check reads a clean file.
            Save();
            return;
        }
        saving = false;
        Log.Notice($"The run history in {path} is damaged ({problem}) and could not be moved aside ({moveProblem}); it is not written this run.");
    }

    string? Read(out string why, out bool unreadable)
    {
        why = "";
        unreadable = false;
        try
        {
            SafeFileHandle? handle;
            long length;
            if (PosixFiles.Available)
            {
                var opened = PosixFiles.OpenRegularForRead(path!, MaxFileBytes, out handle, out length, out why);
                if (opened == PosixFiles.Opened.Missing) { why = ""; return null; }
                if (opened == PosixFiles.Opened.Refused) return null;
                if (opened != PosixFiles.Opened.Ok) { unreadable = true; return null; }
            }
            else
            {
                var info = new FileInfo(path!);
                if (!info.Exists) { if (Directory.Exists(path)) why = "it is not a regular file"; return null; }
                if (info.Length > MaxFileBytes) { why = "it is larger than a history file can be"; return null; }
                handle = File.OpenHandle(path!, FileMode.Open, FileAccess.Read, FileShare.Read);
                length = info.Length;
            }
            using (handle)
            {
                var bytes = new byte[Math.Min(length, MaxFileBytes) + 1];
                int total = 0, n;
                while (total < bytes.Length && (n = RandomAccess.Read(handle!, bytes.AsSpan(total), total)) > 0) total += n;
                if (total > MaxFileBytes) { why = "it is larger than a history file can be"; return null; }
                try
                {
                    return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes, 0, total);
                }
                catch (DecoderFallbackException)
                {
                    why = "it is not text";
                    return null;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            unreadable = true;
            return null;
        }
    }

    // The first free name of stats.txt.bad, .bad.1, …; when all are taken the oldest makes room.
    bool MoveAside(out string aside, out string problem)
    {
        aside = problem = "";
        string? oldest = null;
        var oldestTime = DateTime.MaxValue;
        for (int i = 0; i < KeptDamagedFiles; i++)
        {
            string name = i == 0 ? path + ".bad" : $"{path}.bad.{i}";
            if (!File.Exists(name) && !Directory.Exists(name))
            {
                oldest = null;
                aside = name;
                break;
            }
            var t = File.GetLastWriteTimeUtc(name);
            if (File.Exists(name) && t < oldestTime) { oldestTime = t; oldest = name; }
        }
        try
        {
            if (aside.Length == 0)
            {
                if (oldest == null) { problem = "every name for a damaged file is taken"; return false; }
                File.Delete(oldest);
                aside = oldest;
            }
            if (Directory.Exists(path)) Directory.Move(path!, aside);
            else File.Move(path!, aside, overwrite: false);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }

    void Save()
    {
        if (!saving) return;
        try
        {
            AtomicFile.Write(path!, Format(), static (stream, text) => stream.Write(Encoding.UTF8.GetBytes(text)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_warnedSave) Log.Notice($"Could not save the run history to {path}: {e.Message}");
            _warnedSave = true;
        }
    }
}

/// <summary>
/// Follows the run in play and adds it to the history when it ends: a game over that is not revived, a return home
/// or a new road, or the end of the program. A run counts from its first moment of play; its points are every point
/// it scored, across the levels it cleared.
/// </summary>
public static class RunTally
{
    /// <summary>The run in play, a part of the session.</summary>
    sealed class Run
    {
        public RunHistory? history;
        public Func<DateOnly>? today;
        public int seed;
        public bool assisted, open, over;
        public int start, end, level, points;
        public float startTime, endTime;
    }

    static Run s => SessionState.Current.Part<Run>();

    /// <summary>The history the Stats screen shows (an empty one in memory when none is kept).</summary>
    public static RunHistory history => s.history ??= RunHistory.InMemory();

    internal static void Start(RunHistory history, Func<DateOnly> today, int seed, bool assisted)
    {
        s.history = history;
        s.today = today;
        s.seed = seed;
        s.assisted = assisted;
        s.open = s.over = false;
        Core.GameEvents.StateChanged += OnState;
        Core.GameEvents.ScoreChanged += OnScore;
        Core.GameEvents.LevelCleared += OnCleared;
        Core.GameEvents.GameOverShown += OnGameOver;
        Core.GameEvents.Revived += OnRevived;
        SceneManager.sceneLoaded += OnSceneLoaded;
    }

    /// <summary>For the Stats screen of a run that keeps no history (a replay): what was kept is shown, nothing added.</summary>
    internal static void Show(RunHistory history) => s.history = history;

    static void OnState(Core.MainState.State state)
    {
        if (state != Core.MainState.State.Ingame || s.open) return;
        s.open = true;
        s.over = false;
        s.start = Math.Max(0, Time.frameCount);
        s.startTime = Time.realtimeSinceStartup;
        s.level = Progression.BrelvoLogicManager.Instance.CurrPlayLevel;
        s.points = 0;
    }

    static void OnScore(int level, int score)
    {
        if (!s.open) return;
        s.points++;
        s.level = Math.Max(s.level, level);
    }

    static void OnCleared(int level)
    {
        if (s.open) s.level = Math.Max(s.level, Math.Min(level + 1, Progression.BrelvoLogicManager.Instance.AllLevelCount));
    }

    static void OnGameOver(int level, int score)
    {
        if (!s.open) return;
        s.over = true;
        s.end = Time.frameCount + 1;
        s.endTime = Time.realtimeSinceStartup;
    }

    static void OnRevived() => s.over = false;

    static void OnSceneLoaded(string name)
    {
        if (name == Scenes.SceneNames.Main) Close();
    }

    /// <summary>The program ends, or a stored run is about to play: the run in play ends here.</summary>
    public static void Finish()
    {
        Close();
        s.history = null;
    }

    static void Close()
    {
        if (!s.open || s.history == null) return;
        s.open = false;
        int end = s.over ? s.end : Math.Max(s.start, Time.frameCount) + 1;
        float endTime = s.over ? s.endTime : Time.realtimeSinceStartup;
        string? recording = RunRecorder.SessionFile();
        var today = s.today?.Invoke() ?? default;
        s.history.Add(new RunRecord(today, s.seed, s.level, s.points, (int)MathF.Max(0f, endTime - s.startTime), s.assisted,
            recording, Math.Max(0, s.start - 1), end));
        // The recording on disk holds the run to its end, so its row can be watched at once.
        if (recording != null) RunRecorder.SaveNow();
    }
}
