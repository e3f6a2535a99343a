using Crossroll.Engine;
using Crossroll.Engine.Raylib;
using Crossroll.Platform;
using Crossroll.Replay;
using Crossroll.Startup;

namespace Crossroll.Desktop;

/// <summary>
/// The window's runs: live play, recorded into the data folder (and --record), and replays (--replay, or the start
/// screen's "Watch best run"). A replay boots the game afresh from its recording; leaving it boots live play again,
/// which opens on the start screen.
/// </summary>
sealed class WindowRuns : IWindowGame
{
    readonly GameOptions _first;
    readonly bool _seedGiven;
    readonly Func<GameOptions, IPreferenceStore> _openStore;
    readonly RunLibrary? _library;
    bool _booted;
    ReplayViewer? _viewer;

    public WindowRuns(GameOptions options, bool seedGiven, Func<GameOptions, IPreferenceStore> openStore)
    {
        _first = options;
        _seedGiven = seedGiven;
        _openStore = openStore;
        if (options.DataDir != null) _library = new RunLibrary(options.DataDir);
    }

    public ReplayViewer? viewer => _viewer;

    public void Boot()
    {
        if (_first.Replay is { } recording) StartReplay(recording, 0, null, _first.TracePath);
        else BootLive();
    }

    // The trace and --record belong to the first run the window shows; later runs keep them untouched.
    void BootLive()
    {
        _viewer = null;
        var options = _first with { Replay = null, Library = _library, CanWatch = _library != null, RecordInBackground = true };
        if (_booted)
            options = options with
            {
                TracePath = null,
                RecordPath = null,
                Seed = _seedGiven ? _first.Seed : Program.NewSeed(),
            };
        _booted = true;
        var store = _openStore(options);
        // A second copy of the game plays with saving off (the first owns the data folder): it keeps no runs either.
        bool saving = store is not JsonFilePreferenceStore { Saving: false };
        if (!saving) options = options with { Library = null, CanWatch = false };
        if (options.DataDir != null)
            options = options with { History = RunHistory.Open(options.DataDir, saving), Today = RaylibHost.Today };
        GameBoot.Boot(options, store);
    }

    void StartReplay(InputRecording recording, int from, int? end, string? trace)
    {
        // Taken before the live run goes: the viewer watches with their own options (none of them reaches play).
        // A replay the window opens with (--replay) has no live run before it and keeps the recorded ones.
        var viewer = _booted ? Crossroll.Core.PlayerOptions.Capture() : new MemoryPreferenceStore();
        GameBoot.Shutdown();
        _booted = true;
        GameBoot.Boot(new GameOptions { Replay = recording, TracePath = trace, TraceFailed = _first.TraceFailed, Verbose = _first.Verbose, SystemLanguages = _first.SystemLanguages }, viewer);
        var watch = new ReplayViewer(new InputPlayback(recording), from, end, Replays.PlayRunning);
        // The bar's marks as the run passes them.
        Crossroll.Core.GameEvents.ScoreChanged += (_, _) => watch.MarkHere(level: false);
        Crossroll.Core.GameEvents.LevelCleared += _ => watch.MarkHere(level: true);
        _viewer = watch;
    }

    public void AfterFrame()
    {
        // The trace of a replay is the recorded run's: the held frames after its end are not in it.
        if (_viewer is { atEnd: true }) GameBoot.Shutdown();
        if (_viewer != null || !Replays.TakeWatchRequest(out var run) || _library == null) return;
        // The files are read back only once the worker has written them.
        RunRecorder.Flush();
        if (run is { recording: { } name })
        {
            // A row of the Stats screen: its run within the session's recording.
            if (!RunLibrary.TryLoad(Path.Combine(_library.dir, name), out var session, out string cannot))
            {
                Replays.WatchRunFailed(cannot);
                return;
            }
            StartReplay(session, run.from, run.end, null);
            return;
        }
        if (!RunLibrary.TryLoad(_library.bestPath, out var best, out string why))
        {
            Replays.WatchFailed(why);
            return;
        }
        int from = best.settings.TryGetValue(RunRecorder.From, out var f) && int.TryParse(f, out int n) ? n : 0;
        StartReplay(best, from, null, null);
    }

    public void LeaveReplay()
    {
        GameBoot.Shutdown();
        BootLive();
    }
}
