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
/// The current engine's event system (<see cref="EventRouter"/>).
/// </summary>
public static class EventSystem
{
    /// <summary>A press that landed on the UI this frame, or a key or pad button that a focused button took
    /// (the game's steering ignores it).</summary>
    public static bool pressConsumed => EngineCore.current.events.pressConsumed;
    /// <summary>What took this frame's press: the topmost graphic's object under the pointer, or the focused button.</summary>
    public static SceneObject? pressHit => EngineCore.current.events.pressHit;
    /// <summary>Whose this frame's press is (see <see cref="EventRouter.pressOwner"/>).</summary>
    public static PressOwner pressOwner => EngineCore.current.events.pressOwner;
    /// <summary>The button Enter, Space and a pad's A press; null while none can be pressed.</summary>
    public static UIFocusable? focused => EngineCore.current.events.focused;

    /// <summary>Whether any UI graphic that takes hits lies under the pointer.</summary>
    public static bool IsPointerOverUI() => EngineCore.current.events.IsPointerOverUI();
    /// <summary>Graphics under a window-pixel point, topmost first.</summary>
    public static int RaycastAll(Vec2 screenPoint, List<UIGraphic> results) => EngineCore.current.events.RaycastAll(screenPoint, results);
    /// <summary>Active canvases, lowest sort order first; the order of drawing.</summary>
    public static void SortedCanvases(List<Canvas> into) => EngineCore.current.events.SortedCanvases(into);
    /// <summary>Moves the focus to a button (tests, and a screen that wants its own start).</summary>
    public static void Focus(UIFocusable? f) => EngineCore.current.events.Focus(f);
    /// <summary>Moves the focus to the main button of what is on screen now (none when no button can be pressed).</summary>
    public static void FocusMain() => EngineCore.current.events.FocusMain();
    public static void AddCover(IPressCover cover) => EngineCore.current.events.AddCover(cover);
    public static void RemoveCover(IPressCover cover) => EngineCore.current.events.RemoveCover(cover);
    /// <summary>An element's middle in canvas units.</summary>
    public static Vec2 CanvasCentre(UIElement el) => el.CanvasCenter();

    internal static bool IsReachable(UIFocusable f) => EngineCore.current.events.IsReachable(f);
    internal static float RingHalfHeight(UIFocusable f) => EventRouter.RingHalfHeight(f);
}

/// <summary>An engine's event system: the pointer's hover and press, the canvases' order and the last cast, the
/// focus and its buttons, and the covers that may take a press.</summary>
internal sealed partial class EventRouter
{
    readonly List<UIGraphic> _hits = new(16);
    readonly List<SceneObject> _roots = new(32);
    readonly List<Canvas> _canvases = new(8);
    readonly PointerEventData _event = new();
    SceneObject? _hover;
    SceneObject? _press;
    // The canvas order and the last cast of the pointer, as of a UI version (and a pointer position).
    int _canvasVersion;
    int _castVersion;
    Vec2 _castPoint;
    int _settledVersion;
    Vec2 _settledPoint;

    /// <summary>A press that landed on the UI this frame, or a key or pad button that a focused button took
    /// (the game's steering ignores it).</summary>
    public bool pressConsumed { get; private set; }
    /// <summary>What took this frame's press: the topmost graphic's object under the pointer, or the focused button.</summary>
    public SceneObject? pressHit { get; private set; }

    /// <summary>Whether any UI graphic that takes hits lies under the pointer.</summary>
    public bool IsPointerOverUI() => CastPointer() > 0;

    // Casts only when the pointer moved or the UI changed since the last cast; otherwise the hits stand.
    int CastPointer()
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
    public int RaycastAll(Vec2 screenPoint, List<UIGraphic> results)
    {
        results.Clear();
        var p = Canvas.ScreenToCanvas(screenPoint);
        UpdateCanvases();
        for (int i = _canvases.Count - 1; i >= 0; i--)
            Collect(_canvases[i].gameObject, p, results);
        return results.Count;
    }

    /// <summary>Active canvases, lowest sort order first; the order of drawing.</summary>
    public void SortedCanvases(List<Canvas> into)
    {
        UpdateCanvases();
        into.Clear();
        into.AddRange(_canvases);
    }

    void UpdateCanvases()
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
    void Collect(SceneObject o, Vec2 p, List<UIGraphic> results)
    {
        if (!o.activeInHierarchy) return;
        for (int i = o.childCount - 1; i >= 0; i--) Collect(o.GetChild(i), p, results);
        if (!o.hasUIGraphic) return;
        var g = o.GetComponent<UIGraphic>();
        if (g == null || !g.enabled || !g.raycastTarget) return;
        var el = o.GetComponent<UIElement>();
        if (el != null && el.Contains(p)) results.Add(g);
    }

    T? Handler<T>(SceneObject? o) where T : class
    {
        for (; o != null; o = o.parent)
        {
            var h = o.GetComponent<T>();
            if (h != null && h is Component c && c.isActiveAndEnabled) return h;
        }
        return null;
    }

    SceneObject? HandlerObject<T>(SceneObject? o) where T : class => (Handler<T>(o) as Component)?.gameObject;

    /// <summary>Called by the engine once per frame after input is read.</summary>
    internal void Process()
    {
        pressConsumed = false;
        pressHit = null;
        ProcessPointer();
        ProcessFocus();
        // A modal canvas owns the back key while it is up; the components updated after this never see it.
        if ((Input.backDown || Input.padButtonDown == Input.PadButton.Start) && ModalUp())
        {
            if (Input.backDown) Cancel();
            EngineCore.current.input.TakeBack();
        }
    }

    bool ModalUp()
    {
        UpdateCanvases();
        for (int i = 0; i < _canvases.Count; i++)
            if (_canvases[i].modal) return true;
        return false;
    }

    void ProcessPointer()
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
