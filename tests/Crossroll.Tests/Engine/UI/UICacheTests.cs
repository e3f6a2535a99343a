/*
 * Parks the pointer over a button in a small canvas, changes the scene, and asks the event system
 * for a new answer before another frame runs. Hover calls come from the frame loop, so they are
 * checked one frame later. UIMoveTests covers the opposite case: a change that cannot alter a cast
 * must leave UIVersion.value alone. The engine's state is static, so both classes call
 * CleanEngine.Reset before they set the screen size and create objects.
 */
using Crossroll.Engine;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Engine.UI;

/// <summary>The event system keeps its last cast, the canvas order and each element's rectangle and matrix
/// until something moves them; every kind of change made between (or during) frames must still show.</summary>
public class UICacheTests
{
    /// <summary>
    /// Puts the frame number in each entry, so an exit that arrives a frame late fails the
    /// comparison: the constructor's frame is 0 and the next one is 1.
    /// </summary>
    sealed class Hover : Component, IPointerEnterHandler, IPointerExitHandler
    {
        public readonly List<string> calls = new();
        public void OnPointerEnter(PointerEventData e) => calls.Add($"enter@{Time.frameCount}");
        public void OnPointerExit(PointerEventData e) => calls.Add($"exit@{Time.frameCount}");
    }

    // A canvas filling the 540x960 window with a 100x100 button in its middle (window pixels 220..320, 430..530).
    readonly SceneObject _canvas, _panel, _button;
    readonly UIElement _panelEl, _buttonEl;
    readonly Hover _hover;

    public UICacheTests()
    {
        CleanEngine.Reset();
        Canvas.SetScreenSize(540, 960);
        _canvas = new SceneObject("canvas");
        _canvas.AddComponent<Canvas>();
        _canvas.AddComponent<UIElement>();
        _panel = new SceneObject("panel", _canvas);
        _panelEl = _panel.AddComponent<UIElement>();
        // The stretched panel fills the canvas, so moving it moves the button without touching the
        // button's own layout.
        _panelEl.Stretch();
        _button = new SceneObject("button", _panel);
        _buttonEl = _button.AddComponent<UIElement>();
        _button.AddComponent<UIImage>();
        _hover = _button.AddComponent<Hover>();
        // Runs frame 0, which sends the first enter. xUnit builds a new instance for each case, so
        // no change carries over to the next row.
        PointAt(270, 480);
    }

    static void PointAt(float x, float y)
    {
        Input.Queue(new Input.Event(Input.EventKind.PointerMove, x, y));
        CleanEngine.Frame();
    }

    static bool Over(float x, float y)
    {
        var hits = new List<UIGraphic>();
        return EventSystem.RaycastAll(new Vec2(x, y), hits) > 0;
    }

    /// <summary>
    /// Each name needs a case in Apply. A name without one changes nothing, and its row fails
    /// because the pointer is still over the button.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "move", "resize element", "parent layout", "scale", "turn", "switch off", "switch off parent",
        "graphic disabled", "no hits", "reparent", "destroy", "screen size",
    };

    // Each change takes the button away from under a pointer that stays still.
    static void Apply(string change, UICacheTests t)
    {
        switch (change)
        {
            case "move": t._buttonEl.anchoredPosition = new Vec2(200, 0); break;
            // Ten pixels wide and shifted by 30, the button spans 295 to 305 and misses the
            // pointer at 270.
            case "resize element": t._buttonEl.sizeDelta = new Vec2(10, 10); t._buttonEl.anchoredPosition = new Vec2(30, 0); break;
            case "parent layout": t._panelEl.anchoredPosition = new Vec2(0, 300); break;
            // Shrunk to 5x5 about its centre, the button would still cover the pointer. Moving the
            // pivot to a corner leaves the pointer on the small square's corner, which must not
            // count as a hit.
            case "scale": t._button.localScale = new Vec3(0.05f, 0.05f, 1f); t._buttonEl.pivot = new Vec2(0, 0); break;
            case "turn": // about a pivot below the pointer, still over the button before the turn
                // The pivot on the bottom edge, 40 below the centre, makes the button reach from
                // 40 below the pointer to 60 above it. Half a turn swings it to between 40 and 140
                // below, so the turn alone takes it away.
                t._buttonEl.pivot = new Vec2(0.5f, 0f);
                t._buttonEl.anchoredPosition = new Vec2(0, -40);
                Assert.True(EventSystem.IsPointerOverUI());
                t._button.localEulerAngles = new Vec3(0, 0, 180);
                break;
            case "switch off": t._button.SetActive(false); break;
            case "switch off parent": t._panel.SetActive(false); break;
            case "graphic disabled": t._button.GetComponent<UIImage>()!.enabled = false; break;
            case "no hits": t._button.GetComponent<UIImage>()!.raycastTarget = false; break;
            case "reparent": t._button.SetParent(null); break;
            case "destroy": t._button.Destroy(); break;
            // The canvas centre, and the button with it, moves to (540, 960) while the pointer
            // stays at (270, 480).
            case "screen size": Canvas.SetScreenSize(1080, 1920); break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_under_a_still_pointer_shows_in_the_next_cast_and_hover(string change)
    {
        Assert.True(EventSystem.IsPointerOverUI());
        Assert.Equal(new[] { "enter@0" }, _hover.calls);
        Apply(change, this);
        // No frame has run since the change, so an answer kept from the earlier cast would still
        // say true here.
        Assert.False(EventSystem.IsPointerOverUI());
        CleanEngine.Frame();
        // A handler that is switched off or gone hears no exit.
        bool handlerLive = change is not ("destroy" or "switch off" or "switch off parent");
        Assert.Equal(handlerLive ? new[] { "enter@0", "exit@1" } : new[] { "enter@0" }, _hover.calls);
    }

    [Fact]
    public void A_change_made_by_a_handler_during_the_frame_is_seen_by_later_casts_that_frame()
    {
        var mover = new SceneObject("mover", _canvas);
        mover.AddComponent<MoveOnUpdate>().target = _buttonEl;
        // The button moves inside this frame's Update; the casts below run with no further frame
        // and must find it at 420 to 520.
        CleanEngine.Frame();
        Assert.False(EventSystem.IsPointerOverUI());
        Assert.False(Over(270, 480));
        Assert.True(Over(270 + 200, 480));
    }

    sealed class MoveOnUpdate : Component
    {
        public UIElement? target;
        protected override void Update() { if (target != null) target.anchoredPosition = new Vec2(200, 0); }
    }

    [Fact]
    public void A_scale_tween_moves_the_hit_area_every_frame_and_children_follow_their_parents()
    {
        var child = new SceneObject("child", _button);
        var childEl = child.AddComponent<UIElement>();
        childEl.sizeDelta = new Vec2(20, 20);
        childEl.anchoredPosition = new Vec2(40, 0);
        for (int i = 1; i <= 4; i++)
        {
            _button.localScale = new Vec3(i, i, 1);
            CleanEngine.Frame();
            // The button grows about its centre, so its right edge is at 270 + 50 * i: 320 at
            // scale 1, 470 at scale 4. Probing 2 pixels either side catches an edge left over from
            // the previous step.
            Assert.True(Over(270 + 50 * i - 2, 480));
            Assert.False(Over(270 + 50 * i + 2, 480));
            Assert.Equal(270f + 40 * i, Centre(childEl).X, 3);
        }
        float before = _buttonEl.rect.x;
        // Only the grandparent moves and no frame follows, yet the button's rectangle and the
        // child's matrix must both shift by 30. The child ends at 270 + 30 + 160 = 460.
        _panelEl.anchoredPosition = new Vec2(30, 0);
        Assert.Equal(before + 30f, _buttonEl.rect.x, 3);
        Assert.Equal(270f + 30f + 40 * 4, Centre(childEl).X, 3);
    }

    static System.Numerics.Vector2 Centre(UIElement el)
    {
        var r = el.rect;
        return System.Numerics.Vector2.Transform(new System.Numerics.Vector2(r.x + r.width / 2, r.y + r.height / 2), el.canvasMatrix);
    }

    [Fact]
    public void Canvas_order_follows_sort_order_changes_and_new_canvases()
    {
        var over = new SceneObject("over");
        over.AddComponent<Canvas>().sortOrder = 5;
        over.AddComponent<UIElement>();
        var cover = new SceneObject("cover", over);
        cover.AddComponent<UIElement>().Stretch();
        cover.AddComponent<UIImage>();
        var hits = new List<UIGraphic>();
        // The hit list runs front to back, so the canvas with the higher sort order comes first.
        // The same list is passed again below, and its old hits must be gone by then.
        EventSystem.RaycastAll(new Vec2(270, 480), hits);
        Assert.Same(cover, hits[0].gameObject);
        _canvas.GetComponent<Canvas>()!.sortOrder = 9;
        EventSystem.RaycastAll(new Vec2(270, 480), hits);
        Assert.Same(_button, hits[0].gameObject);
        var order = new List<Canvas>();
        // This order is the reverse of the hits: the lowest sort order comes first, 5 before 9.
        EventSystem.SortedCanvases(order);
        Assert.Equal(new[] { "over", "canvas" }, order.Select(c => c.gameObject.name));
        _canvas.GetComponent<Canvas>()!.enabled = false;
        EventSystem.SortedCanvases(order);
        Assert.Equal(new[] { "over" }, order.Select(c => c.gameObject.name));
    }
}

public class UIMoveTests
{
    [Fact]
    public void A_leaf_that_takes_no_hits_moves_on_screen_without_a_new_cast_and_one_that_takes_hits_is_cast_again()
    {
        CleanEngine.Reset();
        Canvas.SetScreenSize(540, 960);
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UIElement>();
        var button = new SceneObject("button", canvas);
        button.AddComponent<UIElement>();
        button.AddComponent<UIImage>();
        var confetti = new SceneObject("confetti", canvas);
        var piece = confetti.AddComponent<UIElement>();
        confetti.AddComponent<UIImage>().raycastTarget = false;
        Input.Queue(new Input.Event(Input.EventKind.PointerMove, 270, 480));
        CleanEngine.Frame();
        Assert.True(EventSystem.IsPointerOverUI());

        // Read after the cast, so a later difference can come only from the moves below.
        int hits = UIVersion.value;
        piece.anchoredPosition = new Vec2(100, 0);
        confetti.localScale = new Vec3(2, 2, 1);
        Assert.Equal(hits, UIVersion.value);
        // Its own rectangle and matrix still follow at once (the drawing reads them).
        Assert.Equal(270f + 100f, EventSystem.CanvasCentre(piece).x, 3);

        // The button does take hits, so the same kind of move must change the version and the next
        // cast.
        button.GetComponent<UIElement>()!.anchoredPosition = new Vec2(200, 0);
        Assert.NotEqual(hits, UIVersion.value);
        Assert.False(EventSystem.IsPointerOverUI());
    }
}
