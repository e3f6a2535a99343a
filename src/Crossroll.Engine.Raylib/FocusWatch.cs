namespace Crossroll.Engine.Raylib;

/// <summary>
/// The window's keyboard focus, read once a frame. In live play a loss goes into the input queue as
/// <see cref="Input.EventKind.FocusLost"/> (a recording holds it; the game pauses as for the back key). A scripted run
/// (a fixed frame time, the autoplayer) takes no focus change as input: the window system moves the focus when it
/// likes (another window mapping on the same display takes it), and such a run must repeat frame for frame.
/// </summary>
public sealed class FocusWatch(bool follows)
{
    bool _focused = true;

    /// <summary>Whether a lost focus is queued; false in a scripted run.</summary>
    public bool Follows { get; } = follows;

    /// <summary>The focus as the window opens.</summary>
    public void Begin(bool focused)
    {
        _focused = focused;
        Log.Write($"window focus at the start: {(focused ? "focused" : "not focused")}{(Follows ? "" : "; focus changes are not input in this scripted run")}");
    }

    /// <summary>Before a live frame: queues a loss since the last frame (once per loss).</summary>
    public void Frame(bool focused)
    {
        if (focused == _focused) return;
        _focused = focused;
        Log.Write($"window focus {(focused ? "gained" : "lost")} before frame {Time.frameCount}{(Follows ? "" : " (not input: a scripted run)")}");
        // Through the queue, so a recording holds it and a replay pauses on the same frame.
        if (Follows && !focused) Input.Queue(new Input.Event(Input.EventKind.FocusLost, 0, 0));
    }

    /// <summary>While a recording is watched: noted, never queued (the viewer's input is not the recorded run's).</summary>
    public void Seen(bool focused) => _focused = focused;
}
