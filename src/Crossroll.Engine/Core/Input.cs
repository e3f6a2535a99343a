namespace Crossroll.Engine;

/// <summary>What the player did this frame. The host queues raw events; each frame takes at most one press
/// (a pointer press, a key or a pad button), so presses that arrive together are spread over frames instead of
/// being lost.</summary>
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

    /// <summary>A key the player chose for the tap: it also presses the focused button, as Space and Enter do.
    /// None: no key besides those.</summary>
    public static Key boundTap = Key.None;
    /// <summary>A key the player chose for back, besides Escape.</summary>
    public static Key boundBack = Key.None;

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

    static readonly Queue<Event> _queue = new(16);
    static readonly Queue<Event> _viewer = new(16);

    /// <summary>Pointer position in window pixels, y down.</summary>
    public static Vec2 pointerPosition { get; private set; }
    /// <summary>The primary pointer button or a touch went down this frame.</summary>
    public static bool pointerDown { get; private set; }
    /// <summary>The primary pointer button or a touch came up this frame.</summary>
    public static bool pointerUp { get; private set; }
    public static bool pointerHeld { get; private set; }
    /// <summary>The back key went down this frame: Escape, a pad's B, or a back event.</summary>
    public static bool backDown { get; private set; }
    /// <summary>The key pressed this frame, or <see cref="Key.None"/>.</summary>
    public static Key keyDown { get; private set; }
    /// <summary>The pad button pressed this frame (on any pad), or <see cref="PadButton.None"/>.</summary>
    public static PadButton padButtonDown { get; private set; }
    /// <summary>Something was pressed this frame: the pointer, a key or a pad button.</summary>
    public static bool anyPress => pointerDown || keyDown != Key.None || padButtonDown != PadButton.None;
    /// <summary>Where this frame's press came from; meaningful while <see cref="anyPress"/>.</summary>
    public static Source pressSource { get; private set; }
    /// <summary>The device of the last press: prompts follow it. It changes only on a press, so a pointer that
    /// drifts while the keys play never makes them flicker.</summary>
    public static Source lastSource { get; private set; }
    /// <summary>The window lost the keyboard focus before this frame.</summary>
    public static bool focusLost { get; private set; }

    /// <summary>Every event passes here, whoever queues it (host, autoplayer, tests), so a recorder sees them all.</summary>
    public static void Queue(Event e)
    {
        InputRecorder.Current?.Queued(e);
        _queue.Enqueue(e);
    }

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

    public static int queuedCount => _queue.Count;

    /// <summary>The window's own input while a recording plays: it goes to the viewer, never into the replayed
    /// queue, and is not recorded.</summary>
    public static void QueueViewer(Event e) => _viewer.Enqueue(e);

    /// <summary>The next viewer event, oldest first.</summary>
    public static bool TakeViewer(out Event e) => _viewer.TryDequeue(out e);

    /// <summary>While set, a key pressed goes to <see cref="capturedKey"/> alone (a key being chosen for an action):
    /// no button, focus move, back or tap sees it.</summary>
    public static bool captureKeys;
    /// <summary>The key captured this frame, or <see cref="Key.None"/>.</summary>
    public static Key capturedKey { get; private set; }

    internal static void ReadFrame()
    {
        capturedKey = Key.None;
        Take();
        if (anyPress) lastSource = pressSource;
        if (captureKeys && keyDown != Key.None)
        {
            capturedKey = keyDown;
            keyDown = Key.None;
            backDown = false;
        }
    }

    static void Take()
    {
        pointerDown = pointerUp = backDown = focusLost = false;
        keyDown = Key.None;
        padButtonDown = PadButton.None;
        bool tookBack = false, tookPress = false;
        while (_queue.Count > 0)
        {
            var e = _queue.Peek();
            switch (e.kind)
            {
                case EventKind.PointerDown:
                    if (tookPress || pointerUp) return; // next frame
                    tookPress = pointerDown = true; pointerHeld = true;
                    pressSource = Source.Mouse;
                    pointerPosition = new Vec2(e.x, e.y);
                    break;
                case EventKind.PointerUp:
                    if (pointerUp) return;
                    pointerUp = true; pointerHeld = false;
                    pointerPosition = new Vec2(e.x, e.y);
                    break;
                case EventKind.PointerMove:
                    if (pointerUp) return; // keep the release position for this frame
                    pointerPosition = new Vec2(e.x, e.y);
                    break;
                case EventKind.Back:
                    if (tookBack) return;
                    tookBack = backDown = true;
                    break;
                case EventKind.KeyDown:
                    if (tookPress || (tookBack && (e.code == (int)Key.Escape || (boundBack != Key.None && e.code == (int)boundBack)))) return;
                    tookPress = true;
                    keyDown = (Key)e.code;
                    pressSource = Source.Key;
                    if (keyDown == Key.Escape || (boundBack != Key.None && keyDown == boundBack)) tookBack = backDown = true;
                    break;
                case EventKind.PadButtonDown:
                    if (tookPress || (e.code == (int)PadButton.B && tookBack)) return;
                    tookPress = true;
                    padButtonDown = (PadButton)e.code;
                    pressSource = Source.Pad;
                    if (padButtonDown == PadButton.B) tookBack = backDown = true;
                    break;
                case EventKind.FocusLost:
                    focusLost = true;
                    break;
            }
            _queue.Dequeue();
        }
    }

    /// <summary>A modal UI took this frame's back key: nothing after it sees the back key, Escape, a pad's B or Start.</summary>
    internal static void TakeBack()
    {
        backDown = false;
        if (keyDown == Key.Escape || (boundBack != Key.None && keyDown == boundBack)) keyDown = Key.None;
        if (padButtonDown is PadButton.B or PadButton.Start) padButtonDown = PadButton.None;
    }

    internal static void Reset()
    {
        _queue.Clear();
        _viewer.Clear();
        pointerDown = pointerUp = pointerHeld = backDown = focusLost = false;
        keyDown = Key.None;
        padButtonDown = PadButton.None;
        pressSource = lastSource = Source.Mouse;
        boundTap = boundBack = capturedKey = Key.None;
        captureKeys = false;
        pointerPosition = Vec2.zero;
    }
}
