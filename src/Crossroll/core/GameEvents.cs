using Crossroll.Engine;

namespace Crossroll.Core;

/// <summary>
/// The run's events, all in one place: gameplay raises them, the event trace (and tests) listen. Raising with
/// nobody listening costs a null check. <see cref="Reset"/> drops every listener, so a fresh run never hears
/// the last run's.
/// </summary>
public static class GameEvents
{
    /// <summary>The global state changed; carries the new state.</summary>
    public static event Action<MainState.State>? StateChanged;
    /// <summary>A road point was appended.</summary>
    public static event Action<Vec3>? PointAdded;
    /// <summary>A tap the arrows act on, with what it came from.</summary>
    public static event Action<Input.Source>? Tapped;
    /// <summary>A segment has begun (the turn was right): its start and end.</summary>
    public static event Action<Vec3, Vec3>? SegmentBegun;
    /// <summary>A wrong turn was found and the fall starts.</summary>
    public static event Action? FallStarted;
    /// <summary>After each point: the level and the new score.</summary>
    public static event Action<int, int>? ScoreChanged;
    /// <summary>The level just cleared, when the clear screen is asked for.</summary>
    public static event Action<int>? LevelCleared;
    /// <summary>The level and the score, when the game-over screen opens.</summary>
    public static event Action<int, int>? GameOverShown;
    /// <summary>The covered moment of a replay.</summary>
    public static event Action? ReplayCovered;
    /// <summary>The covered moment of every return home (game-over, pause and clear screens, back key).</summary>
    public static event Action? HomeCovered;
    /// <summary>A paid revive put the ball back.</summary>
    public static event Action? Revived;
    /// <summary>
    /// Every status the ad manager hands on to a requester, with its kind ("interstitial" or "video"), whether or
    /// not the requester gave a callback.
    /// </summary>
    public static event Action<string, string>? AdStatus;
    /// <summary>The stored best run cannot be played: a short note for the start screen (the whole reason is logged).</summary>
    public static event Action<string>? BestRunUnplayable;
    /// <summary>A link could not be opened (its address, empty when none is set).</summary>
    public static event Action<string>? LinkFailed;

    internal static void RaiseStateChanged(MainState.State state) => StateChanged?.Invoke(state);
    internal static void RaisePointAdded(Vec3 point) => PointAdded?.Invoke(point);
    internal static void RaiseTapped(Input.Source source) => Tapped?.Invoke(source);
    internal static void RaiseSegmentBegun(Vec3 from, Vec3 to) => SegmentBegun?.Invoke(from, to);
    internal static void RaiseFallStarted() => FallStarted?.Invoke();
    internal static void RaiseScoreChanged(int level, int score) => ScoreChanged?.Invoke(level, score);
    internal static void RaiseLevelCleared(int level) => LevelCleared?.Invoke(level);
    internal static void RaiseGameOverShown(int level, int score) => GameOverShown?.Invoke(level, score);
    internal static void RaiseReplayCovered() => ReplayCovered?.Invoke();
    internal static void RaiseHomeCovered() => HomeCovered?.Invoke();
    internal static void RaiseRevived() => Revived?.Invoke();
    internal static void RaiseAdStatus(string kind, string status) => AdStatus?.Invoke(kind, status);
    internal static void RaiseBestRunUnplayable(string note) => BestRunUnplayable?.Invoke(note);
    internal static void RaiseLinkFailed(string url) => LinkFailed?.Invoke(url);

    /// <summary>Drops every listener.</summary>
    internal static void Reset()
    {
        StateChanged = null;
        PointAdded = null;
        Tapped = null;
        SegmentBegun = null;
        FallStarted = null;
        ScoreChanged = null;
        LevelCleared = null;
        GameOverShown = null;
        ReplayCovered = null;
        HomeCovered = null;
        Revived = null;
        AdStatus = null;
        BestRunUnplayable = null;
        LinkFailed = null;
    }
}
