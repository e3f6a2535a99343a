/*
 * Checks who gets a press: the UI, seen through EventSystem's raycasts and its pressConsumed flag,
 * or the road beneath. One test sweeps the window during play, two send single presses and read
 * the flag right after the step that handles them, and the last compares the button boxes of each
 * screen in canvas units. Collect, CanvasBox and Overlap serve that last test.
 */
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Tests.Support;
using Crossroll.Widgets;

namespace Crossroll.Tests.UI;

/// <summary>Which presses the UI takes, so that steering and buttons never both react to one press.</summary>
public class InputTests
{
    static readonly List<UIGraphic> Hits = new();

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void During_play_only_the_pause_button_takes_presses(int width, int height)
    {
        var d = ScreenDriver.Boot();
        d.Game.Host.Resize(width, height);
        d.StartPlay();
        var pause = d.Registry.inGameScript.pauseTrans;

        int onPause = 0;
        // The sweep divides the window into 27 by 48 points whatever its size: 20 pixels apart at
        // 540x960, about 47 by 15 at 1280x720.
        for (float x = 2; x < width; x += width / 27f)
            for (float y = 2; y < height; y += height / 48f)
            {
                EventSystem.RaycastAll(new Vec2(x, y), Hits);
                foreach (var g in Hits)
                {
                    Assert.True(g.gameObject == pause, $"{g.gameObject.name} takes presses at ({x}, {y}) during play");
                    onPause++;
                }
            }
        // Without this the test would pass if no point hit anything at all.
        Assert.True(onPause > 0);
    }

    [Fact]
    public void A_press_on_the_pause_button_is_consumed_and_one_on_the_road_is_not()
    {
        var d = ScreenDriver.Boot();
        d.StartPlay();
        d.Wait(0.2f);

        d.Game.Host.Tap(270, 700);
        d.Game.Step();
        Assert.False(EventSystem.pressConsumed);

        d.Tap("InGame/PauseButton");
        Assert.True(EventSystem.pressConsumed);
    }

    [Fact]
    public void The_fader_swallows_presses_while_it_covers()
    {
        var d = ScreenDriver.Boot();
        d.StartPlay();
        d.Game.Host.Back();
        // Three steps after the back key the fade towards the pause is under way, so a tap at the
        // point that falls through to the road in the test above must now be consumed.
        d.Game.Step(3);
        Assert.True(d.Registry.faderScript.image.enabled);
        d.Game.Host.Tap(270, 700);
        d.Game.Step();
        Assert.True(EventSystem.pressConsumed);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(540, 1200)]
    public void Every_button_lies_on_screen_and_apart_from_the_others(int width, int height)
    {
        var d = ScreenDriver.Boot();
        d.Game.Host.Resize(width, height);
        var r = d.Registry;
        foreach (var screen in new Component[] { r.startGameScript, r.inGameScript, r.pauseScript, r.clearScript, r.lostScript })
        {
            screen.gameObject.SetActive(true);
            // At scale zero the panel's buttons would shrink to a single point, and Overlap finds
            // nothing between such boxes, so the check would prove nothing.
            r.lostScript.buttonPanel.localScale = Vec3.one;
            var boxes = new List<(string name, UIRect box)>();
            Collect(screen.gameObject, boxes);
            Assert.NotEmpty(boxes);
            var size = Canvas.canvasSize;
            foreach (var (name, b) in boxes)
                Assert.True(b.x >= 0 && b.y >= 0 && b.xMax <= size.x && b.yMax <= size.y, $"{name} is off screen at {width}x{height}: {b}");
            for (int i = 0; i < boxes.Count; i++)
                for (int j = i + 1; j < boxes.Count; j++)
                    Assert.False(Overlap(boxes[i].box, boxes[j].box), $"{boxes[i].name} overlaps {boxes[j].name}");
        }
    }

    /// <summary>
    /// Goes through the whole tree, inactive children included. An object with an
    /// OnClickCanvasButton must also carry a UIElement, which supplies its box.
    /// </summary>
    static void Collect(SceneObject o, List<(string, UIRect)> into)
    {
        if (o.GetComponent<OnClickCanvasButton>() != null) into.Add((o.name, CanvasBox(o.GetComponent<UIElement>()!)));
        for (int i = 0; i < o.childCount; i++) Collect(o.GetChild(i), into);
    }

    /// <summary>
    /// Transforms two opposite corners, which is enough for moves, scales and flips but not for a
    /// slanted element. Min and Abs put flipped corners in order: (100, 50) and (20, 90) give x 20,
    /// y 50, width 80, height 40.
    /// </summary>
    static UIRect CanvasBox(UIElement el)
    {
        var r = el.rect;
        var m = el.canvasMatrix;
        var a = System.Numerics.Vector2.Transform(new(r.x, r.y), m);
        var b = System.Numerics.Vector2.Transform(new(r.xMax, r.yMax), m);
        return new UIRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only share an edge, such as 0 to 10 and 10 to 20,
    /// do not overlap.
    /// </summary>
    static bool Overlap(UIRect a, UIRect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;
}
