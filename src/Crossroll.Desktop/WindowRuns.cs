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
    readonly Action _restoreLaunch = LaunchSettings.Keep();
    readonly RunLibrary? _library;
    bool _booted;
    InputPlayback? _playback;
    int _from;

    public WindowRuns(GameOptions options, bool seedGiven, Func<GameOptions, IPreferenceStore> openStore)
    {
        _first = options;
        _seedGiven = seedGiven;
        _openStore = openStore;
        if (options.DataDir != null) _library = new RunLibrary(options.DataDir);
    }

    public InputPlayback? playback => _playback;
    public int watchFrom => _from;

    public void Boot()
    {
        if (_first.Replay is { } recording) StartReplay(recording, 0, _first.TracePath);
        else BootLive();
    }

    // The trace and --record belong to the first run the window shows; later runs keep them untouched.
    void BootLive()
    {
        _restoreLaunch();
        BrowserOpener.UseSystemBrowser = true;
        _playback = null;
        var options = _first with { Replay = null, Library = _library, CanWatch = _library != null };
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
        if (store is JsonFilePreferenceStore { Saving: false }) options = options with { Library = null, CanWatch = false };
        GameBoot.Boot(options, store);
    }

    void StartReplay(InputRecording recording, int from, string? trace)
    {
        // Taken before the live run goes: the viewer watches with their own options (none of them reaches play).
        // A replay the window opens with (--replay) has no live run before it and keeps the recorded ones.
        var viewer = _booted ? Crossroll.Core.PlayerOptions.Capture() : new MemoryPreferenceStore();
        GameBoot.Shutdown();
        BrowserOpener.UseSystemBrowser = false;
        _booted = true;
        GameBoot.Boot(new GameOptions { Replay = recording, TracePath = trace, Verbose = _first.Verbose }, viewer);
        _playback = new InputPlayback(recording);
        _from = Math.Clamp(from, 0, recording.frames);
    }

    public void AfterFrame()
    {
        // The trace of a replay is the recorded run's: the held frames after its end are not in it.
        if (_playback is { finished: true }) GameBoot.Shutdown();
        if (_playback != null || !Replays.TakeWatchRequest() || _library == null) return;
        if (!InputRecording.TryLoad(_library.bestPath, out var best, out string why))
        {
            Replays.WatchFailed(why);
            return;
        }
        int from = best.settings.TryGetValue(RunRecorder.From, out var f) && int.TryParse(f, out int n) ? n : 0;
        StartReplay(best, from, null);
    }

    public void LeaveReplay()
    {
        GameBoot.Shutdown();
        BootLive();
    }
}
