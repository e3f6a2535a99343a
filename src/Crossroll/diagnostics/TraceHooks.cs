/*
 * Routes game events straight to EventTrace's static writers, which return without writing while
 * no trace is open; only scene loads pass through a filter first.
 */
using Crossroll.Core;
using Crossroll.Engine;

namespace Crossroll.Diagnostics;

/// <summary>Connects the game's events to the trace. Attached only when a trace is open, after the statics were reset.</summary>
internal static class TraceHooks
{
    public static void Attach()
    {
        GameEvents.StateChanged += EventTrace.State;
        SceneManager.sceneLoaded += OnSceneLoaded;
        GameEvents.PointAdded += EventTrace.Point;
        GameEvents.Tapped += EventTrace.Tap;
        GameEvents.SegmentBegun += EventTrace.Segment;
        GameEvents.FallStarted += EventTrace.Fall;
        // Arguments arrive by position as level, then score; both are ints, so swapping them would
        // still compile but mislabel the trace.
        GameEvents.ScoreChanged += EventTrace.Score;
        GameEvents.LevelCleared += EventTrace.Clear;
        GameEvents.GameOverShown += EventTrace.GameOver;
        GameEvents.ReplayCovered += EventTrace.Replay;
        GameEvents.HomeCovered += EventTrace.Home;
        GameEvents.Revived += EventTrace.Revive;
        GameEvents.PauseAsked += EventTrace.Pause;
        GameEvents.AdStatus += EventTrace.Ad;
    }

    static void OnSceneLoaded(string name)
    {
        // Loads of other scenes leave no "scene" line.
        if (name == Scenes.SceneNames.Main) EventTrace.Scene(name);
    }
}
