namespace Crossroll.Engine;

/// <summary>What the player did this frame. The host queues raw events; each frame takes at most one press,
/// so presses that arrive together are spread over frames instead of being lost.</summary>
public static class Input
{
    public enum EventKind { PointerDown, PointerUp, PointerMove, Back }

    public readonly record struct Event(EventKind kind, float x, float y);

    static readonly Queue<Event> _queue = new(16);

    /// <summary>Pointer position in window pixels, y down.</summary>
    public static Vec2 pointerPosition { get; private set; }
    /// <summary>The primary pointer button or a touch went down this frame.</summary>
    public static bool pointerDown { get; private set; }
    /// <summary>The primary pointer button or a touch came up this frame.</summary>
    public static bool pointerUp { get; private set; }
    public static bool pointerHeld { get; private set; }
    /// <summary>The back key (Escape) went down this frame.</summary>
    public static bool backDown { get; private set; }

    public static void Queue(Event e) => _queue.Enqueue(e);
    public static int queuedCount => _queue.Count;

    internal static void ReadFrame()
    {
        pointerDown = pointerUp = backDown = false;
        bool tookBack = false;
        while (_queue.Count > 0)
        {
            var e = _queue.Peek();
            switch (e.kind)
            {
                case EventKind.PointerDown:
                    if (pointerDown || pointerUp) return; // next frame
                    pointerDown = true; pointerHeld = true;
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
            }
            _queue.Dequeue();
        }
    }

    internal static void Reset()
    {
        _queue.Clear();
        pointerDown = pointerUp = pointerHeld = backDown = false;
        pointerPosition = Vec2.zero;
    }
}
