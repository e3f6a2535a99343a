/*
 * Taps a canvas button through the host, steps the game frame by frame and checks when the handler
 * runs, whether the click sounds and how the button rests afterwards. A tap is only queued, so
 * each test must step before it reads a result. The handler runs after a short zoom-out, which is
 * why the step counts and lengths matter.
 */
using Crossroll.Audio;
using Crossroll.Engine;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.UI;

public class CanvasButtonTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Second_click_during_the_animation_is_ignored_and_handlers_run_once_after_the_zoom_out(float timeScale)
    {
        // The three steps from the first tap add up to 0.06 s, just past the 0.05 s zoom-out. The
        // row with a time scale of 0 expects the same counts, so the zoom must not depend on
        // scaled time.
        var f = new UiFixture(withAudio: true);
        int calls = 0;
        var (el, button) = f.CanvasButton(() => calls++);
        Time.timeScale = timeScale;
        f.Step(1, 0.02f);
        int clicksBefore = f.Plays(TypeAudio.SoundClick);

        f.Host.Tap(el);
        f.Step(1, 0.02f);
        Assert.True(button.running);
        f.Host.Tap(el);
        f.Step(2, 0.02f);
        Assert.Equal(0, calls);   // 0.04 s into the 0.05 s zoom-out

        f.Step(1, 0.02f);
        Assert.Equal(1, calls);
        Assert.Equal(clicksBefore + 1, f.Plays(TypeAudio.SoundClick));

        f.Step(10, 0.02f);
        Assert.Equal(1, calls);
        Assert.False(button.running);
        Assert.Equal(clicksBefore + 1, f.Plays(TypeAudio.SoundClick));

        f.Host.Tap(el);
        f.Step(5, 0.02f);
        Assert.Equal(2, calls);
    }

    [Theory]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 1)]
    public void The_click_sound_follows_the_switch_the_handler_sets(bool soundBefore, bool soundFromHandler, int clicks)
    {
        var f = new UiFixture(withAudio: true);
        // Despite its name, MuteSound(true) leaves the sound on: the row ending in true expects
        // one click.
        MainAudio.Main.MuteSound(soundBefore);
        var (el, _) = f.CanvasButton(() => MainAudio.Main.MuteSound(soundFromHandler));
        f.Step();
        f.Host.Tap(el);
        f.Step(12);
        Assert.Equal(clicks, f.Plays(TypeAudio.SoundClick));
    }

    [Fact]
    public void Showing_the_button_again_puts_it_back_to_rest_scale()
    {
        var f = new UiFixture();
        SceneObject? obj = null;
        var (el, button) = f.CanvasButton(() => obj!.SetActive(false));
        obj = el.gameObject;
        f.Step();
        f.Host.Tap(el);
        f.Step(12);
        Assert.False(el.gameObject.activeSelf);
        el.gameObject.SetActive(true);
        Assert.Equal(Vec3.one, el.transform.localScale);
        Assert.False(button.running);
    }
}
