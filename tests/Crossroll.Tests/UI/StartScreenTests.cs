/*
 * Checks the start screen from a fresh boot: the sound switch and its saved value, the tap that
 * begins play, the link buttons and the back key. The sound tests compare the saved number with
 * the icon, listener volume and mute flag, and use the silent audio device's record of plays in
 * place of real sound. The later tests press through the driver and then read the state and the
 * HUD.
 */
using Crossroll.Audio;
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.UI;

public class StartScreenTests
{
    /// <summary>
    /// A missing value or 1 means on; other numbers mean off and are rewritten, so a stored 7
    /// becomes 0 at launch.
    /// </summary>
    [Theory]
    [InlineData(null, true, 1)]
    [InlineData(1, true, 1)]
    [InlineData(0, false, 0)]
    [InlineData(7, false, 0)]
    public void The_saved_switch_is_applied_at_launch_and_two_presses_come_back_to_it(int? stored, bool on, int storedAfter)
    {
        var d = ScreenDriver.Boot(p => { if (stored is int v) p.SetInt("sound", v); });
        var start = d.Registry.startGameScript;

        // The default of -1 lets a missing saved value fail the check instead of passing for off.
        void AssertSwitch(bool soundOn, int storedValue)
        {
            Assert.Equal(soundOn, start.soundOn);
            Assert.Equal(soundOn ? Icon.SoundOn : Icon.SoundOff, start.soundImage.sprite!.icon);
            Assert.Equal(storedValue, d.Game.Prefs.GetInt("sound", -1));
            Assert.Equal(soundOn ? 1f : 0f, AudioListener.volume);
            Assert.Equal(!soundOn, MainAudio.Main.isMute);
        }

        AssertSwitch(on, storedAfter);
        Assert.Equal("Level 1", start.levelTitle.text);

        d.Press("Start/Sound", 0.3f);
        // From a stored 7, the first press gives on and 1, the second off and 0; the 7 itself does
        // not come back.
        AssertSwitch(!on, on ? 0 : 1);
        d.Press("Start/Sound", 0.3f);
        AssertSwitch(on, on ? 1 : 0);
        // The presses landed on the button, not on the tap area beneath it.
        Assert.Equal(MainState.State.Home, d.State);
        Assert.True(d.Shows(start));
    }

    [Fact]
    public void With_sound_off_effects_start_nothing()
    {
        var d = ScreenDriver.Boot(p => p.SetInt("sound", 0));
        var device = (SilentAudioDevice)AudioDevice.Current;
        // Recording is switched on before play starts, so the start click would be caught along
        // with the two sounds asked for directly.
        device.recordPlays = true;
        d.StartPlay();
        MainAudio.Main.PlaySound(TypeAudio.SoundClick);
        MainAudio.Main.PlaySound(TypeAudio.SoundScore);
        Assert.Empty(device.played);
        // The loop was started before the saved switch was applied, so switching on makes it heard.
        Assert.True(MainAudio.Main.SourceOf(TypeAudio.SoundBG)!.isPlaying);
    }

    [Fact]
    public void The_tap_starts_play_with_the_click_and_the_ball_rolling()
    {
        var d = ScreenDriver.Boot();
        var device = (SilentAudioDevice)AudioDevice.Current;
        device.recordPlays = true;
        var ball = MainObjControl.Instant.playerCrt.gameObject;
        // Noted before the tap, so that movement half a second later proves the ball is rolling.
        var before = ball.position;

        d.WaitForConsent();
        d.Tap("Start/TapArea");
        Assert.Equal(MainState.State.Ingame, d.State);
        Assert.False(d.Shows(d.Registry.startGameScript));
        Assert.True(MainObjControl.Instant.camCrt.allow);
        Assert.Contains(nameof(TypeAudio.SoundClick), device.played);
        var hud = d.Registry.inGameScript;
        // The HUD is read before the wait, while the score and slider still stand at their
        // starting values.
        Assert.Equal(("Level 1", "Level 2", "0", 0f), (hud.levelStart.text, hud.levelEnd.text, hud.scoreTxt.text, hud.mSlider.value));
        Assert.True(hud.pauseTrans.activeSelf);
        d.Wait(0.5f);
        Assert.NotEqual(before, ball.position);
    }

    [Fact]
    public void Link_buttons_open_their_addresses_and_the_back_key_does_nothing_at_home()
    {
        var d = ScreenDriver.Boot();
        d.Press("Start/Privacy", 0.3f);
        d.Press("Start/Rate", 0.3f);
        Assert.Equal(2, Application.openedUrls.Count);
        d.Back();
        Assert.Equal(MainState.State.Home, d.State);
        // The boot itself accounts for one load, so 1 here means that Back did not reload the
        // scene.
        Assert.Equal(1, d.PlaySceneLoads);
        Assert.False(d.Registry.faderScript.image.enabled);
    }
}
