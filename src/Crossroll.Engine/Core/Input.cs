namespace Crossroll.Engine;

/// <summary>What the player did this frame. The host queues raw events; each frame takes at most one press
/// (a pointer press, a key or a pad button), so presses that arrive together are spread over frames instead of
/// being lost. The current engine's input.</summary>
public static class Input
{
    // New kinds go at the end: recordings name the kinds they use, so a renumbering is caught, not misread.
    public enum EventKind { PointerDown, PointerUp, PointerMove, Back, KeyDown, PadButtonDown, FocusLost }

    /// <summary>The keys the game reads. Shift+Tab arrives as its own key. New keys go at the end: recordings keep
    /// key codes as numbers.</summary>
    public enum Key
    {
        None, Space, Enter, Escape, Tab, Backtab, Up, Down, Left, Right,
        A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
        D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
        Backspace, Insert, Delete, Home, End, PageUp, PageDown,
        Minus, Equal, LeftBracket, RightBracket, Semicolon, Apostrophe, Comma, Period, Slash, Backslash, Grave,
        LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    }

    /// <summary>Pad buttons by position: A is the bottom face button, B the right one.</summary>
    public enum PadButton { None, A, B, Start, Up, Down, Left, Right }

    /// <summary>Where a press came from.</summary>
    public enum Source { Mouse, Key, Pad }

    /// <summary>One raw event: pointer events carry a window-pixel position, key and pad events a code.</summary>
    public readonly record struct Event(EventKind kind, float x, float y, int code = 0)
    {
        public static Event KeyPress(Key key) => new(EventKind.KeyDown, 0, 0, (int)key);
        public static Event PadPress(PadButton button) => new(EventKind.PadButtonDown, 0, 0, (int)button);
    }

    /// <summary>A key the player chose for the tap: it also presses the focused button, as Space and Enter do.
    /// None: no key besides those.</summary>
    public static Key boundTap { get => EngineCore.current.input.boundTap; set => EngineCore.current.input.boundTap = value; }
    /// <summary>A key the player chose for back, besides Escape.</summary>
    public static Key boundBack { get => EngineCore.current.input.boundBack; set => EngineCore.current.input.boundBack = value; }

    /// <summary>Pointer position in window pixels, y down.</summary>
    public static Vec2 pointerPosition => EngineCore.current.input.pointerPosition;
    /// <summary>The primary pointer button or a touch went down this frame.</summary>
    public static bool pointerDown => EngineCore.current.input.pointerDown;
    /// <summary>The primary pointer button or a touch came up this frame.</summary>
    public static bool pointerUp => EngineCore.current.input.pointerUp;
    public static bool pointerHeld => EngineCore.current.input.pointerHeld;
    /// <summary>The back key went down this frame: Escape, a pad's B, or a back event.</summary>
    public static bool backDown => EngineCore.current.input.backDown;
    /// <summary>The key pressed this frame, or <see cref="Key.None"/>.</summary>
    public static Key keyDown => EngineCore.current.input.keyDown;
    /// <summary>The pad button pressed this frame (on any pad), or <see cref="PadButton.None"/>.</summary>
    public static PadButton padButtonDown => EngineCore.current.input.padButtonDown;
    /// <summary>Something was pressed this frame: the pointer, a key or a pad button.</summary>
    public static bool anyPress => EngineCore.current.input.anyPress;
    /// <summary>Where this frame's press came from; meaningful while <see cref="anyPress"/>.</summary>
    public static Source pressSource => EngineCore.current.input.pressSource;
    /// <summary>The device of the last press: prompts follow it. It changes only on a press, so a pointer that
    /// drifts while the keys play never makes them flicker.</summary>
    public static Source lastSource => EngineCore.current.input.lastSource;
    /// <summary>The window lost the keyboard focus before this frame.</summary>
    public static bool focusLost => EngineCore.current.input.focusLost;

    /// <summary>Every event passes here, whoever queues it (host, autoplayer, tests), so a recorder sees them all.</summary>
    public static void Queue(Event e) => EngineCore.current.input.Queue(e);

    /// <summary>A tap made by code (the autoplayer, a headless host): a move, a press and a release at a window-pixel point.</summary>
    public static void QueueTap(float x, float y)
    {
        Queue(new Event(EventKind.PointerMove, x, y));
        Queue(new Event(EventKind.PointerDown, x, y));
        Queue(new Event(EventKind.PointerUp, x, y));
    }

    /// <summary>A tap on the middle of a UI element.</summary>
    public static void QueueTap(UIElement element)
    {
        var p = element.ScreenCenter();
        QueueTap(p.x, p.y);
    }

    public static int queuedCount => EngineCore.current.input.queuedCount;

    /// <summary>The window's own input while a recording plays: it goes to the viewer, never into the replayed
    /// queue, and is not recorded.</summary>
    public static void QueueViewer(Event e) => EngineCore.current.input.viewer.Enqueue(e);

    /// <summary>The next viewer event, oldest first.</summary>
    public static bool TakeViewer(out Event e) => EngineCore.current.input.viewer.TryDequeue(out e);

    /// <summary>While set, a key pressed goes to <see cref="capturedKey"/> alone (a key being chosen for an action):
    /// no button, focus move, back or tap sees it.</summary>
    public static bool captureKeys { get => EngineCore.current.input.captureKeys; set => EngineCore.current.input.captureKeys = value; }
    /// <summary>The key captured this frame, or <see cref="Key.None"/>.</summary>
    public static Key capturedKey => EngineCore.current.input.capturedKey;
}

/// <summary>An engine's input: the queue the host fills between frames and what the frame took from it.</summary>
internal sealed class InputState
{
    readonly EngineCore _engine;
    readonly Queue<Input.Event> _queue = new(16);
    internal readonly Queue<Input.Event> viewer = new(16);

    public Input.Key boundTap, boundBack;
    public bool captureKeys;
    public Vec2 pointerPosition;
    public bool pointerDown, pointerUp, pointerHeld, backDown, focusLost;
    public Input.Key keyDown, capturedKey;
    public Input.PadButton padButtonDown;
    public Input.Source pressSource, lastSource;

    internal InputState(EngineCore engine) => _engine = engine;

    public bool anyPress => pointerDown || keyDown != Input.Key.None || padButtonDown != Input.PadButton.None;
    public int queuedCount => _queue.Count;

    public void Queue(in Input.Event e)
    {
        _engine.recorder?.Queued(e);
        _queue.Enqueue(e);
    }

    internal void ReadFrame()
    {
        capturedKey = Input.Key.None;
        Take();
        if (anyPress) lastSource = pressSource;
        if (captureKeys && keyDown != Input.Key.None)
        {
            capturedKey = keyDown;
            keyDown = Input.Key.None;
            backDown = false;
        }
    }

    void Take()
    {
        pointerDown = pointerUp = backDown = focusLost = false;
        keyDown = Input.Key.None;
        padButtonDown = Input.PadButton.None;
        bool tookBack = false, tookPress = false;
        while (_queue.Count > 0)
        {
            var e = _queue.Peek();
            switch (e.kind)
            {
                case Input.EventKind.PointerDown:
                    if (tookPress || pointerUp) return; // next frame
                    tookPress = pointerDown = true; pointerHeld = true;
                    pressSource = Input.Source.Mouse;
                    pointerPosition = new Vec2(e.x, e.y);
                    break;
                case Input.EventKind.PointerUp:
                    if (pointerUp) return;
                    pointerUp = true; pointerHeld = false;
                    pointerPosition = new Vec2(e.x, e.y);
                    break;
                case Input.EventKind.PointerMove:
                    if (pointerUp) return; // keep the release position for this frame
                    pointerPosition = new Vec2(e.x, e.y);
                    break;
                case Input.EventKind.Back:
                    if (tookBack) return;
                    tookBack = backDown = true;
                    break;
                case Input.EventKind.KeyDown:
                    if (tookPress || (tookBack && (e.code == (int)Input.Key.Escape || (boundBack != Input.Key.None && e.code == (int)boundBack)))) return;
                    tookPress = true;
                    keyDown = (Input.Key)e.code;
                    pressSource = Input.Source.Key;
                    if (keyDown == Input.Key.Escape || (boundBack != Input.Key.None && keyDown == boundBack)) tookBack = backDown = true;
                    break;
                case Input.EventKind.PadButtonDown:
                    if (tookPress || (e.code == (int)Input.PadButton.B && tookBack)) return;
                    tookPress = true;
                    padButtonDown = (Input.PadButton)e.code;
                    pressSource = Input.Source.Pad;
                    if (padButtonDown == Input.PadButton.B) tookBack = backDown = true;
                    break;
                case Input.EventKind.FocusLost:
                    focusLost = true;
                    break;
            }
            _queue.Dequeue();
        }
    }

    /// <summary>A modal UI took this frame's back key: nothing after it sees the back key, Escape, a pad's B or Start.</summary>
    internal void TakeBack()
    {
        backDown = false;
        if (keyDown == Input.Key.Escape || (boundBack != Input.Key.None && keyDown == boundBack)) keyDown = Input.Key.None;
        if (padButtonDown is Input.PadButton.B or Input.PadButton.Start) padButtonDown = Input.PadButton.None;
    }
}
