using System.Globalization;
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Session;

namespace Crossroll.Replay;

/// <summary>
/// Records the run at the input queue and writes it out at every level clear and game over and when the program
/// ends: to the --record file, to the data folder's last runs, and as the best run when it got further than the
/// stored one. A write never stops play; a run killed between writes leaves its last write, which replays to its end.
/// In a window the writes (packing and syncing take milliseconds) go to a worker, one after another, from a copy
/// taken in the frame, so the frame that clears a level is not late for them.
/// </summary>
public static class RunRecorder
{
    /// <summary>Settings a stored run carries: how far it got, and the frame a viewer starts watching from.</summary>
    public const string Level = "level", Score = "score", From = "from";
    // A viewer sees about a second of the start screen before the run's first press.
    const int LeadInFrames = 60;

    /// <summary>One run's recording; a part of the session (the session's end waits for its writes: <see cref="Flush"/>).</summary>
    sealed class Run
    {
        public InputRecorder? recorder;
        public string? recordPath;
        public RunLibrary? library;
        public string? sessionPath;
        public bool played;
        public long bestRank;
        public int runStart;
        public MainState.State lastState;
        public int writes;
        // A failure that keeps coming back (runs/ is a file, a full disk) is told once per folder, as the preferences do.
        public readonly HashSet<string> warned = new();
        // Writes on the worker: each waits for the one before it.
        public bool background;
        public Task pending = Task.CompletedTask;
    }

    static Run s => SessionState.Current.Part<Run>();

    public static bool recording => s.recorder != null;
    /// <summary>The data folder's runs, where this session's recordings are kept; null when none are.</summary>
    public static string? runsFolder => s.library?.dir;
    /// <summary>Files written so far in this run (the bench tells the frames that wrote from the others).</summary>
    public static int writes => Volatile.Read(ref s.writes);
    public static int recordedFrames => s.recorder?.recording.frames ?? 0;
    public static int recordedBytes => s.recorder?.recording.recordBytes ?? 0;

    /// <summary>Records a run of <paramref name="seed"/>, launched with <paramref name="launch"/>, to
    /// <paramref name="recordPath"/> and/or the run library; <paramref name="autoplay"/> is kept as a note.</summary>
    internal static void Start(int seed, LaunchSettings launch, float? autoplay, string? recordPath, RunLibrary? library, IPreferenceStore store,
        bool background = false)
    {
        Flush();
        s.background = background;
        s.recordPath = recordPath;
        s.library = library;
        s.sessionPath = null;
        s.played = false;
        s.runStart = 0;
        s.lastState = MainState.state;
        s.bestRank = Replays.bestRank;
        s.recorder = InputRecorder.Start(seed, store.Values, launch.ToRecording(autoplay));
        if (recordPath != null) RemoveLeftoverTemporaryFiles(recordPath);

        SceneManager.sceneLoaded += OnSceneLoaded;
        GameEvents.StateChanged += OnState;
        GameEvents.LevelCleared += OnCleared;
        GameEvents.GameOverShown += Reached;
    }

    static void OnSceneLoaded(string name)
    {
        if (name == Scenes.SceneNames.Main) s.runStart = Math.Max(0, Time.frameCount);
    }

    static void OnState(MainState.State state)
    {
        if (state == MainState.State.Ingame)
        {
            s.played = true;
            // A run begun from the start screen: watch from just before the press, not from the idle screen.
            if (s.lastState == MainState.State.Home) s.runStart = Math.Max(s.runStart, Time.frameCount - LeadInFrames);
        }
        s.lastState = state;
    }

    static void OnCleared(int level) => Reached(level, MainCanvas.mainCanvas.inGameScript.scoreInt);

    static void Reached(int level, int score)
    {
        if (s.recorder == null) return;
        s.played = true;
        var rec = SaveRun();
        long rank = RunLibrary.Rank(level, score);
        if (s.library == null || rank <= s.bestRank) return;
        s.bestRank = rank;
        string best = s.library.bestPath;
        KeyValuePair<string, string>[] extra = [
            new(Level, level.ToString(CultureInfo.InvariantCulture)),
            new(Score, score.ToString(CultureInfo.InvariantCulture)),
            new(From, s.runStart.ToString(CultureInfo.InvariantCulture)),
        ];
        var run = s;
        Later(() => Write(run, rec, best, extra));
    }

    static InputRecording SaveRun()
    {
        var run = s;
        var rec = run.background ? run.recorder!.recording.Copy() : run.recorder!.recording;
        string? recordPath = run.recordPath, session = null;
        var library = run.library;
        if (library != null && run.played) session = run.sessionPath ??= library.NextRunPath();
        Later(() =>
        {
            if (recordPath != null) Write(run, rec, recordPath, null);
            if (library == null || session == null) return;
            try
            {
                if (Write(run, rec, session, null)) library.Prune(session);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Warn(run, library.dir, e, $"Could not tidy the recorded runs in {library.dir}: {e.Message}");
            }
        });
        return rec;
    }

    // At once, or on the worker after the writes before it.
    static void Later(Action write)
    {
        if (!s.background)
        {
            write();
            return;
        }
        s.pending = s.pending.ContinueWith(_ => write(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    static void Warn(Run run, string where, Exception e, string line)
    {
        bool first;
        lock (run.warned) first = run.warned.Add($"{where}|{e.GetType().Name}|{e.HResult}");
        if (first) Log.Notice(line);
    }

    // A run killed mid-write leaves a temporary file beside the --record file; the next run that records there clears it.
    static void RemoveLeftoverTemporaryFiles(string recordPath)
    {
        try
        {
            string full = Path.GetFullPath(recordPath);
            var folder = new DirectoryInfo(Path.GetDirectoryName(full)!);
            if (!folder.Exists) return;
            foreach (var entry in folder.EnumerateFileSystemInfos(AtomicFile.TempPrefix(full) + "*"))
            {
                if (entry is DirectoryInfo && entry.LinkTarget == null) continue;
                try { entry.Delete(); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
    }

    /// <summary>Waits until every write handed to the worker is on disk (before a stored run is read back).</summary>
    public static void Flush() => s.pending.Wait();

    static bool Write(Run run, InputRecording rec, string path, KeyValuePair<string, string>[]? extra)
    {
        try
        {
            rec.Save(path, extra);
            Interlocked.Increment(ref run.writes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn(run, Path.GetDirectoryName(Path.GetFullPath(path)) ?? path, e, $"Could not save the recording to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>The player reset their progress: every stored run goes (this run's file too; it is written again at
    /// its next level clear or game over), and the next run that gets anywhere is the best again.</summary>
    public static void ForgetStoredRuns()
    {
        Flush();
        s.bestRank = -1;
        s.sessionPath = null;
        Replays.Forget();
        if (s.library == null) return;
        try { s.library.DeleteAll(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Notice($"Could not remove the recorded runs in {s.library.dir}: {e.Message}");
        }
    }

    /// <summary>The file name (in the data folder's runs) this session is kept under, or null when none is kept.</summary>
    public static string? SessionFile()
    {
        if (s.recorder == null || s.library == null || !s.played) return null;
        try
        {
            s.sessionPath ??= s.library.NextRunPath();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return Path.GetFileName(s.sessionPath);
    }

    /// <summary>Writes the session as it stands (a run just ended and its row may be watched).</summary>
    public static void SaveNow()
    {
        if (s.recorder != null) SaveRun();
    }

    /// <summary>The run is over (the program ends, or a stored run is about to play): write it and stop recording.</summary>
    public static void Finish()
    {
        Flush();
        if (s.recorder == null) return;
        // The last write is made at once: the program may be about to end.
        s.background = false;
        SaveRun();
        s.recorder = null;
        InputRecorder.Stop();
    }
}
