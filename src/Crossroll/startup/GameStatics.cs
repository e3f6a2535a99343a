using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Replay;
using Crossroll.Session;

namespace Crossroll.Startup;

/// <summary>
/// One boot's run. Beginning a session ends the last one (its trace closed, its recordings written), puts the
/// engine back to its start-up state and makes a new <see cref="SessionState"/>: every folder's run-wide state is a
/// part of it (the run's state behind the Parts' names, the events' listeners, the singletons, the sound player,
/// the catalogue, the key bindings, the services' settings, the desktop stand-ins, the recorder, replays, the
/// tally, the trace), so nothing of the last boot is left to reset field by field.
/// </summary>
public sealed class GameSession
{
    public int seed { get; private set; } = 1;
    public LaunchSettings launch { get; private set; } = new();
    /// <summary>The state the Parts' names (MainState, the registries, the look's switches) forward to.</summary>
    public RunState run => RunState.Current;

    /// <summary>The session of the run under way (before any begins, one with seed 1 and the default launch).</summary>
    public static GameSession Current => SessionState.Current.Part<GameSession>();

    public static GameSession Begin(int seed, LaunchSettings? launch = null)
    {
        launch ??= new LaunchSettings();
        // The last session ends: its trace and its recordings' writes are finished in its own parts.
        Diagnostics.EventTrace.Close();
        RunRecorder.Flush();
        EngineLoop.ResetAll(seed);
        var session = SessionState.Begin().Part<GameSession>();
        session.seed = seed;
        session.launch = launch;
        Crossroll.Lang.Catalogue.Begin();
        Platform.DesktopAdNetwork.Begin(launch.Ads);
        Platform.BrowserOpener.Begin(launch.UseSystemBrowser);
        return session;
    }
}

/// <summary>The reset tests and tools call: a new session.</summary>
public static class GameStatics
{
    public static void Reset(int seed, LaunchSettings? launch = null) => GameSession.Begin(seed, launch);
}
