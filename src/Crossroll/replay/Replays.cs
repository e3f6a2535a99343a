using Crossroll.Engine;

namespace Crossroll.Replay;

/// <summary>What the game knows of replays: whether this run is one, whether the start screen offers the stored best
/// run, and the press that asks the host to play it.</summary>
public static class Replays
{
    /// <summary>This run plays a recording back: nothing it does is recorded or saved.</summary>
    public static bool isReplay { get; private set; }
    /// <summary>The start screen shows "Watch best run" (as recorded, in a replay).</summary>
    public static bool watchButton { get; private set; }
    static bool s_watchRequested;

    internal static void Begin(InputRecording? replay, bool watchButtonLive)
    {
        isReplay = replay != null;
        watchButton = replay != null
            ? replay.settings.TryGetValue(LaunchSettings.Watch, out var w) && w == "1"
            : watchButtonLive;
        s_watchRequested = false;
    }

    internal static void ResetStatics() => Begin(null, false);

    /// <summary>The player pressed "Watch best run"; a replay only shows the press.</summary>
    public static void RequestWatch()
    {
        if (!isReplay) s_watchRequested = true;
    }

    /// <summary>The host takes the request between frames.</summary>
    public static bool TakeWatchRequest()
    {
        bool r = s_watchRequested;
        s_watchRequested = false;
        return r;
    }

    /// <summary>The stored run could not be played: the start screen says so and stops offering it.</summary>
    public static void WatchFailed(string why)
    {
        watchButton = false;
        UI.StartGameScript.ShowNote($"Can't play the best run: {why}");
    }
}
