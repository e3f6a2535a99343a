using Crossroll.Engine;
using Crossroll.Session;

namespace Crossroll.Core;

/// <summary>
/// The run's events, all in one place: gameplay raises them, the event trace (and tests) listen. Raising with
/// nobody listening costs a null check. The listeners belong to the session (<see cref="Listeners"/>), so a new
/// session never hears the last one's.
/// </summary>
public static class GameEvents
{
    /// <summary>The session's listeners of every event.</summary>
    internal sealed class Listeners
    {
        public Action<MainState.State>? StateChanged;
        public Action<Vec3>? PointAdded;
        public Action<Input.Source>? Tapped;
        public Action<Vec3, Vec3>? SegmentBegun;
        public Action? FallStarted;
        public Action<int, int>? ScoreChanged;
        public Action<int>? LevelCleared;
        public Action<int, int>? GameOverShown;
        public Action? ReplayCovered;
        public Action? HomeCovered;
        public Action? Revived;
        public Action<string>? PauseAsked;
        public Action<string, string>? AdStatus;
        public Action<string>? BestRunUnplayable;
        public Action<string>? LinkFailed;
    }

    static Listeners E => SessionState.Current.Part<Listeners>();

    /// <summary>The global state changed; carries the new state.</summary>
    public static event Action<MainState.State>? StateChanged { add => E.StateChanged += value; remove => E.StateChanged -= value; }
    /// <summary>A road point was appended.</summary>
    public static event Action<Vec3>? PointAdded { add => E.PointAdded += value; remove => E.PointAdded -= value; }
    /// <summary>A tap the arrows act on, with what it came from.</summary>
    public static event Action<Input.Source>? Tapped { add => E.Tapped += value; remove => E.Tapped -= value; }
    /// <summary>A segment has begun (the turn was right): its start and end.</summary>
    public static event Action<Vec3, Vec3>? SegmentBegun { add => E.SegmentBegun += value; remove => E.SegmentBegun -= value; }
    /// <summary>A wrong turn was found and the fall starts.</summary>
    public static event Action? FallStarted { add => E.FallStarted += value; remove => E.FallStarted -= value; }
    /// <summary>After each point: the level and the new score.</summary>
    public static event Action<int, int>? ScoreChanged { add => E.ScoreChanged += value; remove => E.ScoreChanged -= value; }
    /// <summary>The level just cleared, when the clear screen is asked for.</summary>
    public static event Action<int>? LevelCleared { add => E.LevelCleared += value; remove => E.LevelCleared -= value; }
    /// <summary>The level and the score, when the game-over screen opens.</summary>
    public static event Action<int, int>? GameOverShown { add => E.GameOverShown += value; remove => E.GameOverShown -= value; }
    /// <summary>The covered moment of a replay.</summary>
    public static event Action? ReplayCovered { add => E.ReplayCovered += value; remove => E.ReplayCovered -= value; }
    /// <summary>The covered moment of every return home (game-over, pause and clear screens, back key).</summary>
    public static event Action? HomeCovered { add => E.HomeCovered += value; remove => E.HomeCovered -= value; }
    /// <summary>A paid revive put the ball back.</summary>
    public static event Action? Revived { add => E.Revived += value; remove => E.Revived -= value; }
    /// <summary>Play is about to pause, with what asked for it: "focus" (the window lost the focus), "escape",
    /// "back-key" (the player's back key), "pad-b", "back" (a back event), "start" (a pad's Start), "pause-key",
    /// "pause-button" or "consent" (the consent dialog came up).</summary>
    public static event Action<string>? PauseAsked { add => E.PauseAsked += value; remove => E.PauseAsked -= value; }
    /// <summary>
    /// Every status the ad manager hands on to a requester, with its kind ("interstitial" or "video"), whether or
    /// not the requester gave a callback.
    /// </summary>
    public static event Action<string, string>? AdStatus { add => E.AdStatus += value; remove => E.AdStatus -= value; }
    /// <summary>The stored best run cannot be played: a short note for the start screen (the whole reason is logged).</summary>
    public static event Action<string>? BestRunUnplayable { add => E.BestRunUnplayable += value; remove => E.BestRunUnplayable -= value; }
    /// <summary>A link could not be opened (its address, empty when none is set).</summary>
    public static event Action<string>? LinkFailed { add => E.LinkFailed += value; remove => E.LinkFailed -= value; }

    internal static void RaiseStateChanged(MainState.State state) => E.StateChanged?.Invoke(state);
    internal static void RaisePointAdded(Vec3 point) => E.PointAdded?.Invoke(point);
    internal static void RaiseTapped(Input.Source source) => E.Tapped?.Invoke(source);
    internal static void RaiseSegmentBegun(Vec3 from, Vec3 to) => E.SegmentBegun?.Invoke(from, to);
    internal static void RaiseFallStarted() => E.FallStarted?.Invoke();
    internal static void RaiseScoreChanged(int level, int score) => E.ScoreChanged?.Invoke(level, score);
    internal static void RaiseLevelCleared(int level) => E.LevelCleared?.Invoke(level);
    internal static void RaiseGameOverShown(int level, int score) => E.GameOverShown?.Invoke(level, score);
    internal static void RaiseReplayCovered() => E.ReplayCovered?.Invoke();
    internal static void RaiseHomeCovered() => E.HomeCovered?.Invoke();
    internal static void RaiseRevived() => E.Revived?.Invoke();
    internal static void RaisePauseAsked(string by) => E.PauseAsked?.Invoke(by);
    internal static void RaiseAdStatus(string kind, string status) => E.AdStatus?.Invoke(kind, status);
    internal static void RaiseBestRunUnplayable(string note) => E.BestRunUnplayable?.Invoke(note);
    internal static void RaiseLinkFailed(string url) => E.LinkFailed?.Invoke(url);
}
