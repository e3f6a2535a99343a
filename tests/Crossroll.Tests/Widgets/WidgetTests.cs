/*
 * Runs single widgets in a small UI fixture, without the game, and steps time by fixed amounts so
 * that scales, opacities and angles can be worked out in advance. Each test builds an element,
 * sets its widget's fields, starts it, and reads the transform after a known number of steps. The
 * pulse and shaker tests switch the object off and on after setting the fields, because showing it
 * is what starts the motion.
 */
using Crossroll.Engine;
using Crossroll.Tests.Support;
using Crossroll.Widgets;

namespace Crossroll.Tests.Widgets;

public class WidgetTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Spread_stops_at_its_end_unless_it_repeats(bool repeating)
    {
        var f = new UiFixture();
        var el = UIFactory.Rect(f.Root, "Ring", UIFactory.Center, Vec2.zero, new Vec2(50, 50));
        var img = UIFactory.Image(el, Rgba.white);
        var spread = el.AddComponent<UISpread>();
        spread.Duration = 0.5f;
        spread.delayStart = 0.1f;
        spread.fromScale = 1f;
        spread.toScale = 2f;
        spread.fromOpacity = 1f;
        spread.toOpacity = 0f;
        spread.repeating = repeating;

        // One step of 0.05 s is still within the 0.1 s delay, so the scale has not moved.
        f.Step(1, 0.05f);
        Assert.Equal(1f, el.transform.localScale.x);
        // Delay, then one full spread.
        f.Step(2 + 10, 0.05f);
        if (!repeating)
        {
            // By now 13 steps, 0.65 s, have passed, enough for the 0.1 s delay and the 0.5 s
            // spread.
            Assert.True(spread.DoneAnimate);
            Assert.Equal((2f, 0f), (el.transform.localScale.x, img.color.a));
            f.Step(20, 0.05f);
            Assert.Equal((2f, 0f), (el.transform.localScale.x, img.color.a));
            return;
        }
        // Repeating: the ends swapped, so the next half-second goes back towards the start.
        f.Step(5, 0.05f);
        // 0.25 s is half of the way back from 2 to 1 and from 0 to 1, so about 1.5 and 0.5; the
        // margin allows for a step's difference at the turn.
        Assert.InRange(el.transform.localScale.x, 1.4f, 1.6f);
        Assert.InRange(img.color.a, 0.4f, 0.6f);
        f.Step(5, 0.05f);
        Assert.False(spread.DoneAnimate);
    }

    [Fact]
    public void Hover_button_left_half_way_shrinks_from_where_it_is()
    {
        var f = new UiFixture();
        var el = UIFactory.Rect(f.Root, "Hover", UIFactory.Center, Vec2.zero, new Vec2(100, 100));
        UIFactory.Image(el, Rgba.white, raycast: true);
        var button = el.AddComponent<Button>();
        // One step before the pointer arrives lets the button start at its resting scale.
        f.Step(1, 0.025f);

        button.OnPointerEnter(new PointerEventData());
        f.Step(2, 0.025f);
        // Half of the 0.1 s grow: half-way from 1 to 1.2.
        Assert.Equal(1.1f, el.transform.localScale.x, 3);

        button.OnPointerExit(new PointerEventData());
        var scales = new List<float> { el.transform.localScale.x };
        for (int i = 0; i < 20; i++)
        {
            f.Step(1, 0.025f);
            // Repeated values are skipped, so the steps after the shrink has ended do not add to
            // the count.
            if (el.transform.localScale.x != scales[^1]) scales.Add(el.transform.localScale.x);
        }
        // It carries on from 1.1 without a jump and takes half of the 0.2 s shrink: four 0.025 s steps.
        Assert.Equal(1.1f, scales[0], 3);
        // The count includes the starting 1.1, so three changes follow it.
        Assert.Equal(4, scales.Count);
        Assert.True(scales[^1] < scales[0]);
    }

    [Fact]
    public void Pulse_runs_while_shown_and_starts_afresh_when_shown_again()
    {
        var f = new UiFixture();
        var el = UIFactory.Rect(f.Root, "Prompt", UIFactory.Center, Vec2.zero, new Vec2(100, 40));
        var pulse = el.AddComponent<ScaleInOut>();
        pulse.to = new Vec3(1.2f, 1.2f, 1f);
        pulse.duration = 0.5f;
        pulse.playOnEnable = true;
        el.gameObject.SetActive(false);
        el.gameObject.SetActive(true);

        // 0.25 s is half of the pulse's duration, so the scale must be well on its way to 1.2.
        f.Step(5, 0.05f);
        Assert.True(el.transform.localScale.x > 1.05f);
        el.gameObject.SetActive(false);
        el.gameObject.SetActive(true);
        // Read without a step in between: showing the object must itself bring the scale back to
        // its start.
        Assert.InRange(el.transform.localScale.x, 1f, 1.03f);
        // 1.5 s is three durations, long enough to catch a pulse that drifts out of its range when
        // it repeats.
        f.Step(30, 0.05f);
        Assert.InRange(el.transform.localScale.x, 1f, 1.2f);
    }

    [Fact]
    public void Shaker_wiggles_and_comes_back_to_rest()
    {
        var f = new UiFixture();
        var el = UIFactory.Rect(f.Root, "Shake", UIFactory.Center, Vec2.zero, new Vec2(100, 40));
        var shaker = el.AddComponent<UIShaker>();
        shaker.duration = 0.4f;
        shaker.delay = 1f;
        shaker.fromAngle = -10f;
        shaker.toAngle = 10f;
        el.gameObject.SetActive(false);
        el.gameObject.SetActive(true);

        float min = 0f, max = 0f;
        // The 0.6 s covered here outlasts the 0.4 s shake but not the 1 s delay, so the shake has
        // to come before the delay, and the loop ends at rest.
        for (int i = 0; i < 12; i++)
        {
            f.Step(1, 0.05f);
            float z = el.transform.localEulerAngles.z;
            // Angles are read from 0 to 360, so 350 is turned into -10 before the extremes are
            // taken.
            if (z > 180f) z -= 360f;
            min = MathF.Min(min, z);
            max = MathF.Max(max, z);
        }
        Assert.InRange(min, -10.01f, -9f);
        Assert.InRange(max, 9f, 10.01f);
        float rest = el.transform.localEulerAngles.z;
        // A tiny negative angle reads as just under 360, so rest is accepted at either end.
        Assert.True(rest < 0.01f || rest > 359.99f);
    }
}
