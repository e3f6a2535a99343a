namespace Crossroll.Engine;

public sealed class PointerEventData
{
    /// <summary>Window pixels, y down.</summary>
    public Vec2 position;
    /// <summary>The object that took the press, if any.</summary>
    public SceneObject? pressTarget;
}

public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }

/// <summary>
/// Routes the pointer to the UI: the topmost graphic under it that takes hits decides; events go to the
/// nearest object up its hierarchy that handles them. A click is a press and a release on the same handler.
/// </summary>
public static partial class EventSystem
{
    static readonly List<UIGraphic> _hits = new(16);
    static readonly List<SceneObject> _roots = new(32);
    static readonly List<Canvas> _canvases = new(8);
    static readonly PointerEventData _event = new();
    static SceneObject? _hover;
    static SceneObject? _press;
    // The canvas order and the last cast of the pointer, as of a UI version (and a pointer position).
    static int _canvasVersion;
    static int _castVersion;
    static Vec2 _castPoint;
    static int _settledVersion;
    static Vec2 _settledPoint;

    /// <summary>A press that landed on the UI this frame, or a key or pad button that a focused button took
    /// (the game's steering ignores it).</summary>
    public static bool pressConsumed { get; private set; }
    /// <summary>What took this frame's press: the topmost graphic's object under the pointer, or the focused button.</summary>
    public static SceneObject? pressHit { get; private set; }

    /// <summary>Whether any UI graphic that takes hits lies under the pointer.</summary>
    public static bool IsPointerOverUI() => CastPointer() > 0;

    // Casts only when the pointer moved or the UI changed since the last cast; otherwise the hits stand.
    static int CastPointer()
    {
        var p = Input.pointerPosition;
        if (_castVersion != UIVersion.value || p.x != _castPoint.x || p.y != _castPoint.y)
        {
            RaycastAll(p, _hits);
            _castPoint = p;
            _castVersion = UIVersion.value;
        }
        return _hits.Count;
    }

    /// <summary>Graphics under a window-pixel point, topmost first.</summary>
    public static int RaycastAll(Vec2 screenPoint, List<UIGraphic> results)
    {
        results.Clear();
        var p = Canvas.ScreenToCanvas(screenPoint);
        UpdateCanvases();
        for (int i = _canvases.Count - 1; i >= 0; i--)
            Collect(_canvases[i].gameObject, p, results);
        return results.Count;
    }

    /// <summary>Active canvases, lowest sort order first; the order of drawing.</summary>
    public static void SortedCanvases(List<Canvas> into)
    {
        UpdateCanvases();
        into.Clear();
        into.AddRange(_canvases);
    }

    static void UpdateCanvases()
    {
        if (_canvasVersion == UIVersion.layout) return;
        _canvasVersion = UIVersion.layout;
        var into = _canvases;
        into.Clear();
        SceneManager.CollectRoots(_roots);
        foreach (var r in _roots)
        {
            if (!r.activeInHierarchy) continue;
            var c = r.GetComponent<Canvas>();
            if (c != null && c.enabled) into.Add(c);
        }
        // Insertion sort: stable and allocation-free for a handful of canvases.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].sortOrder > c.sortOrder) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
    }

    // Children draw over their parent and later siblings over earlier ones, so walk back to front.
    static void Collect(SceneObject o, Vec2 p, List<UIGraphic> results)
    {
        if (!o.activeInHierarchy) return;
        for (int i = o.childCount - 1; i >= 0; i--) Collect(o.GetChild(i), p, results);
        var g = o.GetComponent<UIGraphic>();
        if (g == null || !g.enabled || !g.raycastTarget) return;
        var el = o.GetComponent<UIElement>();
        if (el != null && el.Contains(p)) results.Add(g);
    }

    static T? Handler<T>(SceneObject? o) where T : class
    {
        for (; o != null; o = o.parent)
        {
            var h = o.GetComponent<T>();
            if (h != null && h is Component c && c.isActiveAndEnabled) return h;
        }
        return null;
    }

    static SceneObject? HandlerObject<T>(SceneObject? o) where T : class => (Handler<T>(o) as Component)?.gameObject;

    /// <summary>Called by the engine once per frame after input is read.</summary>
    internal static void Process()
    {
        pressConsumed = false;
        pressHit = null;
        ProcessPointer();
        ProcessFocus();
        // A modal canvas owns the back key while it is up; the components updated after this never see it.
        if ((Input.backDown || Input.padButtonDown == Input.PadButton.Start) && ModalUp())
        {
            if (Input.backDown) Cancel();
            Input.TakeBack();
        }
    }

    static bool ModalUp()
    {
        UpdateCanvases();
        for (int i = 0; i < _canvases.Count; i++)
            if (_canvases[i].modal) return true;
        return false;
    }

    static void ProcessPointer()
    {
        var point = Input.pointerPosition;
        // No press, no release, the pointer still and the UI as it was: hover cannot change, nothing to send.
        if (!Input.pointerDown && !Input.pointerUp && _settledVersion == UIVersion.value &&
            point.x == _settledPoint.x && point.y == _settledPoint.y) return;
        _event.position = point;
        CastPointer();
        _settledVersion = _castVersion;
        _settledPoint = point;
        var top = _hits.Count > 0 ? _hits[0].gameObject : null;

        var hover = HandlerObject<IPointerEnterHandler>(top) ?? HandlerObject<IPointerExitHandler>(top);
        if (hover != _hover)
        {
            if (_hover != null && !_hover.destroyed) Handler<IPointerExitHandler>(_hover)?.OnPointerExit(_event);
            _hover = hover;
            if (_hover != null) Handler<IPointerEnterHandler>(_hover)?.OnPointerEnter(_event);
        }

        if (Input.pointerDown)
        {
            pressConsumed = top != null;
            pressHit = top;
            _press = HandlerObject<IPointerClickHandler>(top) ?? HandlerObject<IPointerDownHandler>(top);
            _event.pressTarget = _press;
            if (top != null) Handler<IPointerDownHandler>(top)?.OnPointerDown(_event);
        }

        if (Input.pointerUp)
        {
            var pressed = _press;
            _press = null;
            if (pressed != null && !pressed.destroyed)
            {
                Handler<IPointerUpHandler>(pressed)?.OnPointerUp(_event);
                if (HandlerObject<IPointerClickHandler>(top) == pressed && pressed.activeInHierarchy)
                    Handler<IPointerClickHandler>(pressed)?.OnPointerClick(_event);
            }
        }
    }

    internal static void Reset()
    {
        _hover = _press = null;
        pressConsumed = false;
        // The scratch lists and the event would otherwise keep the last run's objects alive.
        _hits.Clear();
        _roots.Clear();
        _canvases.Clear();
        _covers.Clear();
        _event.position = default;
        _event.pressTarget = null;
        pressHit = null;
        _castVersion = _canvasVersion = _settledVersion = 0;
        _castPoint = _settledPoint = default;
        ResetFocus();
    }
}

/// <summary>A button: a click runs its handlers. Hover and press states tint the image it sits on.</summary>
public sealed class UIButton : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public readonly List<Action> onClick = new(1);
    public bool interactable = true;
    public bool hovered { get; private set; }
    public bool pressed { get; private set; }

    public void OnPointerClick(PointerEventData e)
    {
        if (!interactable) return;
        for (int i = 0; i < onClick.Count; i++) onClick[i]();
    }

    public void OnPointerDown(PointerEventData e) => pressed = true;
    public void OnPointerUp(PointerEventData e) => pressed = false;
    public void OnPointerEnter(PointerEventData e) => hovered = true;
    public void OnPointerExit(PointerEventData e) { hovered = false; pressed = false; }

    protected override void OnDisable() { hovered = false; pressed = false; }
}
