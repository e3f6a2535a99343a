using Crossroll.Session;

namespace Crossroll.Core;

/// <summary>
/// One run's state behind the names the Parts fix: the global state (<see cref="MainState"/>), the two registries
/// (<see cref="MainObjControl.Instant"/>, <see cref="MainCanvas.Main"/>) and the look's switches
/// (<see cref="PlayFeel"/>, <see cref="PlayerOptions"/>), the first-run hint and the big moments' effects. Those names
/// forward here; it is a part of the session, so a new session makes a new one.
/// </summary>
public sealed class RunState
{
    public MainState.State state = MainState.State.Home;
    public MainObjControl? objects;
    public MainCanvas? canvas;
    public bool motion = true;
    /// <summary>Motion of screens that take presses; in a replay it stays as recorded (<see cref="PlayFeel.uiMotion"/>).</summary>
    public bool uiMotion = true;
    /// <summary>While a recording plays: the viewer's own options, which hold for the whole watch (<see cref="PlayerOptions.WatchWith"/>).</summary>
    public (bool reducedMotion, bool colourMarks, int music, int effects)? viewer;
    public float arrowFlashAt = float.NegativeInfinity;
    public bool colourMarks;
    /// <summary>The first-run hint, which the ball tells of right turns.</summary>
    public UI.FirstRunHint? hint;
    /// <summary>The big moments' effects (shake, flash, confetti).</summary>
    public UI.FeelControl? feel;
    /// <summary>The landscape places of elements, and the one runner that moves them when the canvas's shape turns.</summary>
    public readonly List<UI.WideLayout> wideLayouts = new();
    public UI.WideLayoutRunner? wideRunner;

    /// <summary>The run under way: the session's.</summary>
    public static RunState Current => SessionState.Current.Part<RunState>();
}
