namespace Crossroll.Engine;

/// <summary>
/// A button the keyboard and a pad can reach. The event system keeps one of them focused while any can be
/// pressed: a button is reachable when a press at its middle would land on it, so whatever covers it (a
/// dialog, an advert, the fader) hides it from the keys as it does from the pointer.
/// </summary>
public sealed class UIFocusable : Component
{
    public UIFocusable() => hitCounts = true;

    internal static List<UIFocusable> live => EngineCore.current.events.focusables;

    /// <summary>
    /// The main button of the screen shown last (the newest enabled one marked <see cref="isDefault"/>), whether or
    /// not anything covers it now: the button the focus will start on once the cover over it lifts.
    /// </summary>
    public static UIFocusable? newestDefault
    {
        get
        {
            for (int i = live.Count - 1; i >= 0; i--)
                if (live[i].isDefault && live[i].isActiveAndEnabled) return live[i];
            return null;
        }
    }

    /// <summary>The screen's main button: the focus starts here.</summary>
    public bool isDefault;
    /// <summary>The back key (Escape, a pad's B) presses it while a modal canvas is up and it can be reached:
    /// a dialog's way out.</summary>
    public bool isCancel;
    /// <summary>The element the focus ring goes round; the focusable's own element when null.</summary>
    public UIElement? ringTarget;

    public UIElement? element => gameObject.GetComponent<UIElement>();

    // Whether a press at its middle lands on it, as of a UI version.
    internal int reachableVersion;
    internal bool reachable;
    public UIElement? ringElement => ringTarget ?? element;

    protected override void OnEnable()
    {
        if (!live.Contains(this)) live.Add(this);
    }

    protected override void OnDisable() => live.Remove(this);

    protected override void OnDestroy() => live.Remove(this);
}

internal sealed partial class EventRouter
{
    enum Move { None, Submit, Next, Previous, Up, Down, Left, Right }

    // The enabled focusables, oldest first.
    internal readonly List<UIFocusable> focusables = new(16);
    readonly List<UIFocusable> _candidates = new(16);
    readonly List<UIGraphic> _focusHits = new(16);

    /// <summary>The button Enter, Space and a pad's A press; null while none can be pressed.</summary>
    public UIFocusable? focused { get; private set; }

    /// <summary>Moves the focus to a button (tests, and a screen that wants its own start).</summary>
    public void Focus(UIFocusable? f) => focused = f;

    /// <summary>Moves the focus to the main button of what is on screen now (none when no button can be pressed).</summary>
    public void FocusMain()
    {
        Collect();
        focused = _candidates.Count > 0 ? Default() : null;
    }

    Move MoveOf(Input.Key key, Input.PadButton pad) => key != Input.Key.None && key == Input.boundTap ? Move.Submit : key switch
    {
        Input.Key.Enter or Input.Key.Space => Move.Submit,
        Input.Key.Tab => Move.Next,
        Input.Key.Backtab => Move.Previous,
        Input.Key.Up => Move.Up,
        Input.Key.Down => Move.Down,
        Input.Key.Left => Move.Left,
        Input.Key.Right => Move.Right,
        _ => pad switch
        {
            Input.PadButton.A => Move.Submit,
            Input.PadButton.Up => Move.Up,
            Input.PadButton.Down => Move.Down,
            Input.PadButton.Left => Move.Left,
            Input.PadButton.Right => Move.Right,
            _ => Move.None,
        },
    };

    // After the pointer: keep the focus on a reachable button, then let this frame's key or pad button act on it.
    // A key that finds no button to act on is left for the game (a tap during play).
    void ProcessFocus()
    {
        if (focused != null && !Reachable(focused)) focused = null;
        var move = MoveOf(Input.keyDown, Input.padButtonDown);
        if (focused == null)
        {
            if (UIFocusable.live.Count == 0) return;
            Collect();
            if (_candidates.Count == 0) return;
            focused = Default();
        }
        if (move == Move.None) return;

        pressConsumed = true;
        pressHit = focused.gameObject;
        if (move == Move.Submit)
        {
            var target = focused.gameObject;
            _event.position = Input.pointerPosition;
            _event.pressTarget = target;
            Handler<IPointerClickHandler>(target)?.OnPointerClick(_event);
            return;
        }
        Collect();
        focused = move switch
        {
            Move.Next => Step(+1),
            Move.Previous => Step(-1),
            _ => Nearest(move),
        };
    }

    internal bool IsReachable(UIFocusable f) => Reachable(f);

    // Kept per UI version: with nothing moved, a still screen costs no casts.
    bool Reachable(UIFocusable f)
    {
        int v = UIVersion.value;
        if (f.reachableVersion != v)
        {
            f.reachable = CastReachable(f);
            f.reachableVersion = v;
        }
        return f.reachable;
    }

    bool CastReachable(UIFocusable f)
    {
        if (!f.isActiveAndEnabled) return false;
        var el = f.element;
        if (el == null) return false;
        var r = el.rect;
        if (!(r.width > 0f) || !(r.height > 0f)) return false;
        RaycastAll(el.ScreenCenter(), _focusHits);
        if (_focusHits.Count == 0) return false;
        for (var o = _focusHits[0].gameObject; o != null; o = o.parent)
            if (o == f.gameObject) return true;
        return false;
    }

    /// <summary>The middle of an element in canvas units (y up), after every scale and move above it.</summary>

    // Reachable buttons in reading order: rows from the top, left to right in a row.
    void Collect()
    {
        _candidates.Clear();
        var live = UIFocusable.live;
        for (int i = 0; i < live.Count; i++)
            if (Reachable(live[i])) _candidates.Add(live[i]);
        for (int i = 1; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            int j = i - 1;
            while (j >= 0 && ReadsAfter(_candidates[j], c)) { _candidates[j + 1] = _candidates[j]; j--; }
            _candidates[j + 1] = c;
        }
    }

    const float RowTolerance = 8f;

    bool ReadsAfter(UIFocusable a, UIFocusable b)
    {
        var pa = RingCentre(a);
        var pb = RingCentre(b);
        if (MathF.Abs(pa.y - pb.y) > RowTolerance) return pa.y < pb.y;
        return pa.x > pb.x;
    }

    Vec2 RingCentre(UIFocusable f) => f.ringElement!.CanvasCenter();

    UIFocusable Default()
    {
        for (int i = 0; i < _candidates.Count; i++)
            if (_candidates[i].isDefault) return _candidates[i];
        return _candidates[0];
    }

    UIFocusable? Step(int by)
    {
        if (_candidates.Count == 0) return null;
        int at = _candidates.IndexOf(focused!);
        if (at < 0) return Default();
        int n = _candidates.Count;
        return _candidates[((at + by) % n + n) % n];
    }

    // Where the arrow points, rows first. Up and Down go to the nearest row that way (so nothing between is
    // skipped, the main button included), to the button in it nearest across. Left and Right stay among the
    // buttons level with this one (their heights overlap): the nearest that way, none at the row's end.
    UIFocusable? Nearest(Move move)
    {
        if (focused == null || !_candidates.Contains(focused)) return _candidates.Count > 0 ? Default() : null;
        var from = RingCentre(focused);
        float fromHalf = RingHalfHeight(focused);
        float sign = move is Move.Up or Move.Right ? 1f : -1f;
        UIFocusable? best = null;
        float bestScore = float.MaxValue;
        if (move is Move.Left or Move.Right)
        {
            for (int i = 0; i < _candidates.Count; i++)
            {
                var c = _candidates[i];
                if (c == focused) continue;
                var p = RingCentre(c);
                float along = (p.x - from.x) * sign, across = MathF.Abs(p.y - from.y);
                if (along <= 1f || across >= fromHalf + RingHalfHeight(c)) continue;
                float score = along + 2f * across;
                if (score < bestScore) { bestScore = score; best = c; }
            }
            return best ?? focused;
        }

        // The nearest row that way: the closest centre beyond this button's own row.
        UIFocusable? row = null;
        float rowAlong = float.MaxValue;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (c == focused) continue;
            float along = (RingCentre(c).y - from.y) * sign;
            if (along <= 1f || SameRow(focused, c)) continue;
            if (along < rowAlong) { rowAlong = along; row = c; }
        }
        if (row == null) return focused;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (c != row && (c == focused || !SameRow(row, c) || (RingCentre(c).y - from.y) * sign <= 1f)) continue;
            float across = MathF.Abs(RingCentre(c).x - from.x);
            // Reading order breaks a tie: the earlier (left) one.
            if (across < bestScore - 0.5f) { bestScore = across; best = c; }
        }
        return best;
    }

    // One row: each centre lies within the half height of the lower of the two.
    bool SameRow(UIFocusable a, UIFocusable b) =>
        MathF.Abs(RingCentre(a).y - RingCentre(b).y) <= MathF.Min(RingHalfHeight(a), RingHalfHeight(b));

    internal static float RingHalfHeight(UIFocusable f)
    {
        var el = f.ringElement!;
        var up = System.Numerics.Vector2.TransformNormal(new System.Numerics.Vector2(0f, el.rect.height), el.canvasMatrix);
        return 0.5f * up.Length();
    }

    // The back key under a modal canvas: its reachable cancel button, if it has one, takes it as a click.
    void Cancel()
    {
        var live = UIFocusable.live;
        for (int i = 0; i < live.Count; i++)
        {
            var f = live[i];
            if (!f.isCancel || !Reachable(f)) continue;
            pressConsumed = true;
            pressHit = f.gameObject;
            _event.position = Input.pointerPosition;
            _event.pressTarget = f.gameObject;
            Handler<IPointerClickHandler>(f.gameObject)?.OnPointerClick(_event);
            return;
        }
    }
}
