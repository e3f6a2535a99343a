using Crossroll.Engine;
using Crossroll.UI;
using Crossroll.Tests.Support;
using Crossroll.Widgets;

namespace Crossroll.Tests.UI;

public class FaderTests
{
    static FaderControl MakeFader(UiFixture f, float duration)
    {
        var el = UIFactory.Stretch(f.Root, "Fader");
        var img = UIFactory.Image(el, Rgba.black.WithAlpha(0f), raycast: true);
        img.enabled = false;
        var fader = el.AddComponent<FaderControl>();
        fader.image = img;
        fader.durationFade = duration;
        return fader;
    }

    [Fact]
    public void Zero_duration_covers_on_first_step_calls_back_on_second_and_switches_off_on_third()
    {
        var f = new UiFixture();
        var fader = MakeFader(f, 0f);
        f.Step();
        int calls = 0;

        fader.Fade(() => calls++);
        Assert.Equal((true, 1f, 0), (fader.image.enabled, fader.image.color.a, calls));

        f.Step();
        Assert.Equal((true, 0f, 1), (fader.image.enabled, fader.image.color.a, calls));

        f.Step();
        Assert.Equal((false, 0f, 1), (fader.image.enabled, fader.image.color.a, calls));
    }

    [Fact]
    public void Zero_duration_on_a_frame_of_no_time_still_covers()
    {
        var f = new UiFixture();
        var fader = MakeFader(f, 0f);
        // Before any frame the real frame time is 0: 0/0 must not turn the cover's alpha into NaN.
        fader.Fade(null);
        Assert.Equal(1f, fader.image.color.a);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Runs_in_real_time_whatever_the_time_scale(float timeScale)
    {
        var f = new UiFixture();
        var fader = MakeFader(f, 0.25f);
        Time.timeScale = timeScale;
        f.Step(1, 0.02f);
        int coveredAt = -1, frame = 0;

        fader.Fade(() => coveredAt = frame);
        while (fader.image.enabled && frame < 100)
        {
            frame++;
            f.Step(1, 0.02f);
            if (coveredAt < 0) Assert.True(fader.image.color.a > 0f);
        }

        // 0.25 s of 0.02 s frames: covered once the timer passes 0.25, uncovered 0.25 s later.
        Assert.Equal(13, coveredAt);
        Assert.Equal(26, frame);
        Assert.Equal(0f, fader.image.color.a);
    }

    [Fact]
    public void Two_fades_run_side_by_side_and_each_calls_back()
    {
        var f = new UiFixture();
        var fader = MakeFader(f, 0.1f);
        f.Step();
        int a = 0, b = 0;
        fader.Fade(() => a++);
        f.Step(3);
        fader.Fade(() => b++);
        f.Step(40);
        Assert.Equal((1, 1), (a, b));
        Assert.False(fader.image.enabled);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(8)]
    [InlineData(12)]
    public void A_fade_started_while_another_runs_keeps_the_cover_up_until_it_has_lifted_too(int framesApart)
    {
        var f = new UiFixture();
        var fader = MakeFader(f, 0.1f);
        f.Step();
        int frames = 0, switchedAt = -1, switches = 0;
        // The first fade switches after 7 frames of 1/60 s and lifts after 14: the second starts before its switch,
        // during its lift, or near the end of it.
        fader.Fade(() => switches++);
        for (int i = 0; i < framesApart; i++) StepAndCheckCover();
        fader.Fade(() => { switchedAt = frames; switches++; });
        while (fader.covering && frames < 100)
        {
            if (switchedAt < 0) Assert.True(fader.beforeSwitch);
            frames++;
            StepAndCheckCover();
        }
        // The second fade's own timing: covered after 7 frames, lifted 7 later, whatever the first one did.
        Assert.Equal((7, 14, 2), (switchedAt, frames, switches));
        Assert.Equal(0f, fader.image.color.a);

        // A switch is drawn under its fade's full cover less one frame of lifting, never under the other's rise.
        void StepAndCheckCover()
        {
            int before = switches;
            f.Step();
            if (switches != before) Assert.True(fader.image.color.a >= 1f - TestGame.Dt / 0.1f - 1e-4f, $"cover {fader.image.color.a} at a switch");
        }
    }
}
