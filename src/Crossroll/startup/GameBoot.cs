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
    public bool Verbose { get; init; }
    public string? DataDir { get; init; }
    /// <summary>The player's settings folder ($XDG_CONFIG_HOME/crossroll); null reads none (tests).</summary>
    public string? ConfigDir { get; init; }
}

/// <summary>Starts the game: clean statics, the preference store, the scenes, then the start-up scene.</summary>
public static class GameBoot
{
    /// <summary>Flushes what must outlive the run (the trace); preferences are already on disk.</summary>
    public static void Shutdown() => Diagnostics.EventTrace.Close();

    public static void Boot(GameOptions options, IPreferenceStore store)
    {
        GameStatics.Reset(options.Seed);
        Services.ServiceOptions.Set(options.Verbose, options.DataDir, options.ConfigDir);
        PlayerPrefs.Store = store;
        if (options.TracePath != null) Diagnostics.EventTrace.Open(options.TracePath);
        SceneNames.Register();
        EngineLoop.Boot(SceneNames.Startup);
        if (options.Autoplay is { } skill) Diagnostics.Autoplayer.Create(skill, options.Seed);
    }
}
