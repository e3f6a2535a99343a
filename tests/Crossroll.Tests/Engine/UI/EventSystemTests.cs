/*
 * Checks how the event system turns a pointer press and release into a button click. The
 * constructor builds a canvas with two buttons and one spot without a graphic, and records each
 * button's clicks by name. PointerAt then queues pointer events at a named spot and runs one
 * frame, so a test reads as a press, a release and a look at the recorded clicks.
 */
using Crossroll.Engine;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Engine.UI;

public class EventSystemTests
{
    readonly Dictionary<string, UIElement> _spots = new();
    readonly List<string> _clicks = new();

    public EventSystemTests()
    {
        CleanEngine.Reset();
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        AddButton(canvas, "left", -150f);
        AddButton(canvas, "right", 150f);
        // A spot with no graphic, to press or release over nothing.
        var nowhere = new SceneObject("nowhere", canvas).AddComponent<UIElement>();
        nowhere.SetAnchor(0.5f, 0.5f);
        nowhere.anchoredPosition = new Vec2(0f, 300f);
        nowhere.sizeDelta = new Vec2(100f, 100f);
        _spots["nowhere"] = nowhere;
        CleanEngine.Frame();
    }

    void AddButton(SceneObject canvas, string name, float x)
    {
        var obj = new SceneObject(name, canvas);
        var el = obj.AddComponent<UIElement>();
        el.SetAnchor(0.5f, 0.5f);
        el.anchoredPosition = new Vec2(x, 0f);
        el.sizeDelta = new Vec2(100f, 100f);
        obj.AddComponent<UIImage>();
        obj.AddComponent<UIButton>().onClick.Add(() => _clicks.Add(name));
        _spots[name] = el;
    }

    void PointerAt(string spot, Input.EventKind kind)
    {
        var p = _spots[spot].ScreenCenter();
        // The move is queued ahead of the press or release so that the pointer is already over the
        // spot when the button changes.
        Input.Queue(new Input.Event(Input.EventKind.PointerMove, p.x, p.y));
        Input.Queue(new Input.Event(kind, p.x, p.y));
        CleanEngine.Frame();
    }

    [Theory]
    [InlineData("left", "left", "left")]
    [InlineData("left", "right", "")]
    [InlineData("right", "left", "")]
    [InlineData("left", "nowhere", "")]
    [InlineData("nowhere", "right", "")]
    public void A_click_counts_only_when_press_and_release_land_on_the_same_button(string press, string release, string clicked)
    {
        PointerAt(press, Input.EventKind.PointerDown);
        // The press alone must not click; only the release decides.
        Assert.Empty(_clicks);
        PointerAt(release, Input.EventKind.PointerUp);
        Assert.Equal(clicked, string.Join(",", _clicks));
    }
}
