using System.Globalization;
using Crossroll.Core;
using Crossroll.Engine;

namespace Crossroll.Replay;

/// <summary>
/// Records the run at the input queue and writes it out at every level clear and game over and when the program
/// ends: to the --record file, to the data folder's last runs, and as the best run when it got further than the
/// stored one. A write never stops play; a run killed between writes leaves its last write, which replays to its end.
/// </summary>
public static class RunRecorder
{
    /// <summary>Settings a stored run carries: how far it got, and the frame a viewer starts watching from.</summary>
    public const string Level = "level", Score = "score", From = "from";
    // A viewer sees about a second of the start screen before the run's first press.
    const int LeadInFrames = 60;

    static InputRecorder? s_recorder;
    static string? s_recordPath;
    static RunLibrary? s_library;
    static string? s_sessionPath;
    static bool s_played;
    static long s_bestRank;
    static int s_runStart;
    static MainState.State s_lastState;

    public static bool recording => s_recorder != null;
    /// <summary>Files written so far in this run (the bench tells the frames that wrote from the others).</summary>
    public static int writes { get; private set; }
    public static int recordedFrames => s_recorder?.recording.frames ?? 0;
    public static int recordedBytes => s_recorder?.recording.recordBytes ?? 0;

    /// <summary>Records a run of <paramref name="seed"/>, launched with <paramref name="launch"/>, to
    /// <paramref name="recordPath"/> and/or the run library; <paramref name="autoplay"/> is kept as a note.</summary>
    internal static void Start(int seed, LaunchSettings launch, float? autoplay, string? recordPath, RunLibrary? library, IPreferenceStore store)
    {
        s_recordPath = recordPath;
        s_library = library;
        s_sessionPath = null;
        s_played = false;
        s_runStart = 0;
        s_lastState = MainState.state;
        s_bestRank = Replays.bestRank;
        s_recorder = InputRecorder.Start(seed, store.Values, launch.ToRecording(autoplay));

        SceneManager.sceneLoaded += OnSceneLoaded;
        GameEvents.StateChanged += OnState;
        GameEvents.LevelCleared += OnCleared;
        GameEvents.GameOverShown += Reached;
    }

    static void OnSceneLoaded(string name)
    {
        if (name == Scenes.SceneNames.Main) s_runStart = Math.Max(0, Time.frameCount);
    }

    static void OnState(MainState.State state)
    {
        if (state == MainState.State.Ingame)
        {
            s_played = true;
            // A run begun from the start screen: watch from just before the press, not from the idle screen.
            if (s_lastState == MainState.State.Home) s_runStart = Math.Max(s_runStart, Time.frameCount - LeadInFrames);
        }
        s_lastState = state;
    }

    static void OnCleared(int level) => Reached(level, MainCanvas.mainCanvas.inGameScript.scoreInt);

    static void Reached(int level, int score)
    {
        if (s_recorder == null) return;
        s_played = true;
        SaveRun();
        long rank = RunLibrary.Rank(level, score);
        if (s_library == null || rank <= s_bestRank) return;
        s_bestRank = rank;
        Write(s_library.bestPath, [
            new(Level, level.ToString(CultureInfo.InvariantCulture)),
            new(Score, score.ToString(CultureInfo.InvariantCulture)),
            new(From, s_runStart.ToString(CultureInfo.InvariantCulture)),
        ]);
    }

    static void SaveRun()
    {
        if (s_recordPath != null) Write(s_recordPath, null);
        if (s_library == null || !s_played) return;
        try
        {
            s_sessionPath ??= s_library.NextRunPath();
            if (Write(s_sessionPath, null)) s_library.Prune(s_sessionPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Notice($"Could not tidy the recorded runs in {s_library.dir}: {e.Message}");
        }
    }

    static bool Write(string path, KeyValuePair<string, string>[]? extra)
    {
        try
        {
            s_recorder!.recording.Save(path, extra);
            writes++;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Notice($"Could not save the recording to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>The player reset their progress: every stored run goes (this run's file too; it is written again at
    /// its next level clear or game over), and the next run that gets anywhere is the best again.</summary>
    public static void ForgetStoredRuns()
    {
        s_bestRank = -1;
        s_sessionPath = null;
        Replays.Forget();
        if (s_library == null) return;
        try { s_library.DeleteAll(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Notice($"Could not remove the recorded runs in {s_library.dir}: {e.Message}");
        }
    }

    /// <summary>The run is over (the program ends, or a stored run is about to play): write it and stop recording.</summary>
    public static void Finish()
    {
        if (s_recorder == null) return;
        SaveRun();
        s_recorder = null;
        InputRecorder.Stop();
    }

    internal static void ResetStatics()
    {
        s_recorder = null;
        s_recordPath = null;
        s_library = null;
        s_sessionPath = null;
        s_played = false;
        writes = 0;
        s_bestRank = 0;
        s_runStart = 0;
        s_lastState = default;
    }
}
