using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Replay;

namespace Crossroll.Startup;

/// <summary>
/// One boot's run: beginning a session puts every static of the engine and the game back to its start-up state and
/// makes the run's own state afresh. The desktop stand-ins (advert network, attribution, analytics and the dispatcher
/// of their answers), the run recorder and what the game knows of replays keep theirs in one object each, made here
/// (the advert network's from the session's launch settings); their static names only forward to it.
/// </summary>
public sealed class GameSession
{
    public int seed { get; }
    public LaunchSettings launch { get; }
    /// <summary>The state the Parts' names (MainState, the registries, the look's switches) forward to.</summary>
    public RunState run { get; }

    GameSession(int seed, LaunchSettings launch, RunState run)
    {
        this.seed = seed;
        this.launch = launch;
        this.run = run;
    }

    /// <summary>The session of the run under way.</summary>
    public static GameSession Current { get; private set; } = new(1, new LaunchSettings(), RunState.Current);

    public static GameSession Begin(int seed, LaunchSettings? launch = null)
    {
        launch ??= new LaunchSettings();
        Diagnostics.EventTrace.Close();
        EngineLoop.ResetAll(seed);
        Services.ServiceOptions.Reset();
        // The state the Parts' names forward to: MainState, the two registries, the look's switches.
        var run = RunState.Begin();
        Crossroll.Lang.Catalogue.Reset();
        Crossroll.Lang.Languages.Reset();
        KeyBindings.Reset();
        GameEvents.Reset();
        BrelvoSingletons.ResetAll();
        Ads.BrelvoAdManager.ResetStatics();
        Ads.BrelvoSDKAdapter.ResetStatics();
        Services.BrelvoSDKManager.ResetStatics();
        Services.StaticStringsKey.ResetStatics();
        Platform.DesktopDispatcher.Begin();
        Platform.DesktopAdNetwork.Begin(launch.Ads);
        Platform.DesktopAttribution.Begin();
        Platform.DesktopAnalytics.Begin();
        Platform.BrowserOpener.Begin(launch.UseSystemBrowser);
        Audio.MainAudio.ResetStatics();
        PositionTween.ResetStatics();
        RunRecorder.Begin();
        Replays.ResetStatics();
        RunTally.ResetStatics();
        return Current = new GameSession(seed, launch, run);
    }
}

/// <summary>The reset tests and tools call: a new session.</summary>
public static class GameStatics
{
    public static void Reset(int seed, LaunchSettings? launch = null) => GameSession.Begin(seed, launch);
}
