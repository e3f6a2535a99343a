using Crossroll.Ads;
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Player;
using Crossroll.UI;

namespace Crossroll.Diagnostics;

/// <summary>Connects the game's events to the trace. Attached only when a trace is open, after the statics were reset.</summary>
internal static class TraceHooks
{
    public static void Attach()
    {
        MainState.Changed += EventTrace.State;
        SceneManager.sceneLoaded += OnSceneLoaded;
        Track.RoadControl.PointAdded += EventTrace.Point;
        ArrowControl.Tapped += EventTrace.Tap;
        PlayerControl.SegmentBegun += EventTrace.Segment;
        PlayerControl.FallStarted += EventTrace.Fall;
        InGameScript.ScoreChanged += EventTrace.Score;
        ClearScript.LevelCleared += EventTrace.Clear;
        LostScript.GameOverShown += EventTrace.GameOver;
        LostScript.ReplayCovered += EventTrace.Replay;
        LostScript.HomeCovered += EventTrace.Home;
        LostScript.Revived += EventTrace.Revive;
        BrelvoAdManager.AdStatus += EventTrace.Ad;
    }

    static void OnSceneLoaded(string name)
    {
        if (name == Scenes.SceneNames.Main) EventTrace.Scene(name);
    }
}
