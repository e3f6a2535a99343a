using Crossroll.Engine;
using Crossroll.Scenes;

namespace Crossroll.Startup;

/// <summary>What a run of the game is started with, whatever the host.</summary>
public sealed record GameOptions
{
    public int Seed { get; init; } = 1;
    /// <summary>Chance of a right decision at each junction when the autoplayer plays; null when a person plays.</summary>
    public float? Autoplay { get; init; }
    public string? TracePath { get; init; }
    /// <summary>Hears why the trace could not be written to the end (a full disk, say); the host tells it when it ends.</summary>
    public Action<string>? TraceFailed { get; init; }
    public bool Verbose { get; init; }
    public string? DataDir { get; init; }
    /// <summary>The player's settings folder ($XDG_CONFIG_HOME/crossroll); null reads none (tests).</summary>
    public string? ConfigDir { get; init; }
    /// <summary>Write the run's recording here (--record).</summary>
    public string? RecordPath { get; init; }
    /// <summary>Keep recordings of runs in the data folder (window runs).</summary>
    public Replay.RunLibrary? Library { get; init; }
    /// <summary>The recording is written on a worker (a window's run), not in the frame that clears or loses.</summary>
    public bool RecordInBackground { get; init; }
    /// <summary>The host can play a stored run, so the start screen may offer the best one.</summary>
    public bool CanWatch { get; init; }
    /// <summary>The player's history of runs: each run is added to it as it ends (window runs); the Stats screen shows it.</summary>
    public Replay.RunHistory? History { get; init; }
    /// <summary>Today's date, from the host's clock (the game reads none), for the history.</summary>
    public Func<DateOnly>? Today { get; init; }
    /// <summary>Play this recording back instead of taking input: its seed, preferences and launch settings replace these.</summary>
    public InputRecording? Replay { get; init; }
    /// <summary>What the run is launched with outside the preferences (the advert network, the browser switch).</summary>
    public Replay.LaunchSettings Launch { get; init; } = new();
    /// <summary>The system's languages, most wanted first (locale names); the texts follow the first the game speaks unless the settings chose one.</summary>
    public IReadOnlyList<string> SystemLanguages { get; init; } = [];
}

/// <summary>Starts the game: clean statics, the preference store, the scenes, then the start-up scene.</summary>
public static class GameBoot
{
    /// <summary>Flushes what must outlive the run (the trace); preferences are already on disk.</summary>
    public static void Shutdown()
    {
        Replay.RunTally.Finish();
        Replay.RunRecorder.Finish();
        Diagnostics.EventTrace.Close();
    }

    /// <summary>Boots a run. A replay starts from its recording's seed, canvas, launch settings and a copy of its
    /// preferences, so it never writes the player's own; its presses come from the recording, not the autoplayer.</summary>
    public static void Boot(GameOptions options, IPreferenceStore store)
    {
        var replay = options.Replay;
        var viewer = store;
        if (replay != null)
        {
            options = options with
            {
                Seed = replay.seed, Autoplay = null, RecordPath = null, Library = null, DataDir = null, ConfigDir = null, CanWatch = false, History = null,
                Launch = Replay.LaunchSettings.FromRecording(replay.settings),
            };
            var copy = new MemoryPreferenceStore();
            foreach (var kv in replay.prefs) copy.SetInt(kv.Key, kv.Value);
            // The viewer's own options (colour marks, sound levels) over the recorded ones.
            Core.PlayerOptions.Overlay(store, copy);
            store = copy;
        }
        GameSession.Begin(options.Seed, options.Launch);
        if (replay != null) Core.PlayerOptions.WatchWith(viewer);
        Services.ServiceOptions.Set(options.Verbose, options.DataDir, options.ConfigDir);
        Lang.Languages.system = options.SystemLanguages;
        PlayerPrefs.Store = store;
        if (replay != null) Canvas.SetScreenSize(replay.canvasWidth, replay.canvasHeight);
        // After the files were read at the reset: a replay's recorded switches replace theirs.
        if (options.Launch.Switches is { } switches) Services.StaticStringsKey.OverrideSwitches(switches);
        var library = options.Library;
        Replay.Replays.Begin(replay, options.CanWatch && library != null, options.CanWatch && library?.hasBest == true, library?.BestRank() ?? -1);
        if (options.TracePath != null) Diagnostics.EventTrace.Open(options.TracePath, options.TraceFailed);
        if (options.RecordPath != null || options.Library != null)
            Replay.RunRecorder.Start(options.Seed, options.Launch, options.Autoplay, options.RecordPath, options.Library, store, options.RecordInBackground);
        if (options.History != null) Replay.RunTally.Start(options.History, options.Today ?? (() => default), options.Seed, options.Autoplay != null);
        SceneNames.Register();
        EngineLoop.Boot(SceneNames.Startup);
        if (options.Autoplay is { } skill) Diagnostics.Autoplayer.Create(skill, options.Seed);
    }
}
