using System.Globalization;
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Lang;
using Crossroll.Session;

namespace Crossroll.Replay;

/// <summary>What the game knows of replays: whether this run is one, whether the start screen offers the stored best
/// run, and the press that asks the host to play it.</summary>
public static class Replays
{
    /// <summary>This run plays a recording back: nothing it does is recorded or saved.</summary>
    public static bool isReplay => _run.isReplay;
    /// <summary>The start screen shows "Watch best run" (as recorded, in a replay).</summary>
    public static bool watchButton => _run.watchButton;

    /// <summary>One run's knowledge of replays; a part of the session.</summary>
    sealed class Run
    {
        public bool isReplay, watchButton, watchRequested, offersLater;
        public long bestRank = -1;
        public RunRecord? watchRun;
    }

    static Run _run => SessionState.Current.Part<Run>();

    /// <summary>Play is running (not a menu, the pause or clear screen, an advert, the consent dialog): what a
    /// viewer watches; the rest it skips.</summary>
    public static readonly Func<bool> PlayRunning = () => MainState.state == MainState.State.Ingame;

    /// <summary>
    /// Live: <paramref name="canOffer"/> says whether this run may offer a stored run at all, <paramref name="stored"/>
    /// whether one is stored, <paramref name="bestRank"/> how far it got. A replay takes all three from the recording.
    /// </summary>
    internal static void Begin(InputRecording? replay, bool canOffer, bool stored, long bestRank)
    {
        _run.isReplay = replay != null;
        if (replay != null)
        {
            var s = replay.settings;
            stored = s.TryGetValue(LaunchSettings.Watch, out var w) && w == "1";
            // Older recordings did not say: the button then never came up during their run.
            canOffer = s.TryGetValue(LaunchSettings.WatchLater, out var later) && later == "1";
            bestRank = s.TryGetValue(LaunchSettings.BestRank, out var r)
                && long.TryParse(r, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long rank) ? rank : long.MaxValue;
        }
        _run.watchButton = stored;
        _run.offersLater = canOffer;
        _run.bestRank = bestRank;
        _run.watchRequested = false;
        GameEvents.LevelCleared += OnCleared;
        GameEvents.GameOverShown += Reached;
    }

    /// <summary>Whether a run that gets further than the stored best makes the start screen offer it.</summary>
    public static bool offersLater => _run.offersLater;
    /// <summary>How far the best run stored so far got (level × a million + score), or -1.</summary>
    public static long bestRank => _run.bestRank;

    static void OnCleared(int level) => Reached(level, MainCanvas.mainCanvas.inGameScript.scoreInt);

    // A run that gets further than the stored best becomes the best run, so the start screen offers it from then on.
    // Decided from the run itself (never from the file being written), so a replay shows it at the same moment.
    static void Reached(int level, int score)
    {
        long rank = RunLibrary.Rank(level, score);
        if (!offersLater || rank <= _run.bestRank) return;
        _run.bestRank = rank;
        _run.watchButton = true;
    }

    /// <summary>No stored run any more: none is offered until a run gets somewhere.</summary>
    internal static void Forget()
    {
        _run.watchButton = false;
        _run.bestRank = -1;
    }

    /// <summary>The player pressed "Watch best run", or a run's Watch on the Stats screen (<paramref name="run"/>);
    /// a replay only shows the press.</summary>
    public static void RequestWatch(RunRecord? run = null)
    {
        if (isReplay) return;
        _run.watchRequested = true;
        _run.watchRun = run;
    }

    /// <summary>The host takes the request between frames.</summary>
    public static bool TakeWatchRequest() => TakeWatchRequest(out _);

    /// <summary>The host takes the request between frames: <paramref name="run"/> is the row asked for, or null for the best run.</summary>
    public static bool TakeWatchRequest(out RunRecord? run)
    {
        bool r = _run.watchRequested;
        run = _run.watchRun;
        _run.watchRequested = false;
        _run.watchRun = null;
        return r;
    }

    /// <summary>A run's recording from the Stats screen could not be played: that screen says so.</summary>
    public static void WatchRunFailed(string why)
    {
        Log.Notice($"That run cannot be played: {why}");
        UI.StatsScript.ShowNote(Catalogue.Format(TextId.StatsCantPlay, Brief(why)));
    }

    /// <summary>The stored run could not be played: it is no longer offered, and the start screen is told why.</summary>
    public static void WatchFailed(string why)
    {
        _run.watchButton = false;
        Log.Notice($"The best run cannot be played: {why}");
        GameEvents.RaiseBestRunUnplayable(Catalogue.Format(TextId.CantPlayBest, Brief(why)));
    }

    /// <summary>The reason in a few words for the screen: the loader's reasons lead with them, details after a colon
    /// or in brackets (the whole reason goes to the log).</summary>
    internal static string Brief(string why)
    {
        int cut = why.IndexOfAny([':', '(']);
        string head = (cut >= 0 ? why[..cut] : why).Trim();
        return head switch
        {
            "damaged" => Catalogue.Get(TextId.FileDamaged),
            "truncated" => Catalogue.Get(TextId.FileCutShort),
            "" => Catalogue.Get(TextId.FileUnreadable),
            _ => head,
        };
    }
}
