/*
 * Boots a game through ScreenDriver, sends presses by key, pad or mouse, and compares the
 * on-screen prompts with the device pressed last. Press sends an input that leaves the start
 * screen in place and steps the game so the prompts can react; Reads then flattens a prompt, words
 * and glyph, into one string to compare. The tests apply this to the start prompt, the first-run
 * hint and the advert's close prompt, and finally to a saved tap key that replaces Space.
 */
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Platform;
using Crossroll.Tests.Support;
using Crossroll.UI;
using Crossroll.Widgets;

namespace Crossroll.Tests.UI;

/// <summary>Prompts speak for the device in hand: the last press's device, through the input queue.</summary>
public sealed class PromptTests
{
    static DevicePrompt StartPrompt(ScreenDriver d) => d.Ui("Start/TapToPlay/Words").GetComponent<DevicePrompt>()!;

    /// <summary>
    /// The glyph counts while it is enabled and stands as its icon's name in brackets, so "PRESS",
    /// PadA and an empty tail read "PRESS [PadA]"; Trim drops the outer spaces the brackets bring.
    /// The words are read even when their text is disabled, so a caller that cares about visibility
    /// has to check enabled itself.
    /// </summary>
    static string Reads(DevicePrompt p) =>
        (p.before.text + (p.glyph.enabled ? " [" + p.glyph.sprite!.icon + "] " : "") + p.after.text).Trim();

    static void Press(ScreenDriver d, Input.Source device)
    {
        // Presses that leave the start screen as it is: Left stays on TAP TO PLAY; the mouse opens the settings
        // from the gear, and they are closed again.
        switch (device)
        {
            case Input.Source.Key: d.Game.Host.Key(Input.Key.Left); break;
            case Input.Source.Pad: d.Game.Host.Pad(Input.PadButton.Left); break;
            default: d.Game.Host.Tap(d.Element("Start/Settings")); break;
        }
        // The queued input takes effect in a step, and the settings need time to open before Back
        // can close them, so the order is step, wait, Back, step.
        d.Game.Step();
        d.Wait(0.3f);
        if (device == Input.Source.Mouse) MainCanvas.Main.optionsScript.Back();
        d.Game.Step();
    }

    [Fact]
    public void The_start_prompt_follows_the_last_device_pressed_and_never_a_pointer_that_only_moves()
    {
        var d = ScreenDriver.Boot();
        var prompt = StartPrompt(d);
        Assert.Equal("TAP TO PLAY", Reads(prompt));

        Press(d, Input.Source.Key);
        Assert.Equal("PRESS SPACE", Reads(prompt));
        Press(d, Input.Source.Pad);
        Assert.Equal("PRESS [PadA]", Reads(prompt));

        // A mouse that drifts while the pad plays changes nothing, frame after frame.
        for (int i = 0; i < 30; i++)
        {
            // The position differs on each pass, from (100, 300) to (303, 387), so the pointer
            // really moves each time, yet no button goes down.
            Input.Queue(new Input.Event(Input.EventKind.PointerMove, 100 + i * 7, 300 + i * 3));
            d.Game.Step();
            Assert.Equal("PRESS [PadA]", Reads(prompt));
        }
        Press(d, Input.Source.Mouse);
        Assert.Equal("TAP TO PLAY", Reads(prompt));
        Press(d, Input.Source.Key);
        Assert.Equal("PRESS SPACE", Reads(prompt));
    }

    [Theory]
    [InlineData(Input.Source.Mouse, "Tap to swing the arrow.")]
    [InlineData(Input.Source.Key, "Press SPACE to swing the arrow.")]
    [InlineData(Input.Source.Pad, "Press [PadA] to swing the arrow.")]
    public void The_first_run_hint_asks_for_the_press_of_the_device_that_started_the_run(Input.Source device, string line)
    {
        var d = ScreenDriver.Boot();
        // The consent step has to be over first, or the press below might not reach the start
        // screen.
        d.WaitForConsent();
        switch (device)
        {
            case Input.Source.Key: d.Game.Host.Key(Input.Key.Space); break;
            case Input.Source.Pad: d.Game.Host.Pad(Input.PadButton.A); break;
            default: d.Game.Host.Tap(d.Element("Start/TapArea")); break;
        }
        d.Game.Step();
        d.Wait(0.5f);
        Assert.Equal(MainState.State.Ingame, d.State);
        var hint = FirstRunHint.Main!;
        // Reads ignores visibility, so the hint is first shown to be fully opaque with its words
        // enabled.
        Assert.True(hint.alpha == 1f && hint.prompt!.before.enabled);
        Assert.Equal(line, Reads(hint.prompt));
        Assert.Equal(device == Input.Source.Pad, hint.prompt.glyph.enabled);
    }

    [Theory]
    [InlineData(Input.Source.Mouse, "")]
    [InlineData(Input.Source.Key, "ESC")]
    [InlineData(Input.Source.Pad, "[PadB]")]
    public void The_adverts_close_shows_its_key_or_pad_button_once_the_keys_can_close_it(Input.Source device, string shows)
    {
        var d = ScreenDriver.Boot();
        // The device is chosen before the advert opens, so its close prompt already has a last
        // press to speak for.
        Press(d, device);
        d.Game.RunUntil("an interstitial", () => DesktopAdNetwork.HasInterstitialAdReady(Crossroll.Services.StaticStringsKey.Topon_InterId), 600);
        DesktopAdNetwork.ShowInterstitialAd(Crossroll.Services.StaticStringsKey.Topon_InterId);
        d.Game.Step();
        var prompt = DesktopAdNetwork.showing!.closePrompt;
        // Straight after opening, no prompt shows for any device; the same prompt is read again
        // 2.1 seconds later.
        Assert.False(prompt.before.enabled || prompt.glyph.enabled);
        d.Wait(2.1f);
        // For the mouse both parts stay off, and the empty string then stands in for Reads, which
        // would return the words of a disabled text too.
        Assert.Equal(shows, prompt.before.enabled || prompt.glyph.enabled ? Reads(prompt) : "");
        Assert.Equal(device == Input.Source.Pad, prompt.glyph.enabled);
    }

    [Fact]
    public void A_tap_key_of_the_players_own_is_the_key_every_prompt_names_and_it_starts_and_steers()
    {
        // The key is saved as its enum number while the game boots, so it is in place before the
        // first prompt is read.
        var d = ScreenDriver.Boot(p => p.SetInt("keytap", (int)Input.Key.J));
        d.WaitForConsent();
        Press(d, Input.Source.Key);
        Assert.Equal("PRESS J", Reads(StartPrompt(d)));
        d.Game.Host.Key(Input.Key.J);
        d.Game.Step();
        d.Wait(0.5f);
        Assert.Equal(MainState.State.Ingame, d.State);
        Assert.Equal("Press J to swing the arrow.", Reads(FirstRunHint.Main!.prompt!));

        var taps = new List<Input.Source>();
        // Listening begins after the J that started the run, so the list counts later taps alone:
        // one for the next J, and still one after Space.
        GameEvents.Tapped += taps.Add;
        d.Game.Host.Key(Input.Key.J);
        d.Game.Step();
        Assert.Single(taps);
        // Space is no longer the tap; it still presses buttons where there are some.
        d.Wait(0.5f);
        d.Game.Host.Key(Input.Key.Space);
        d.Game.Step();
        Assert.Single(taps);
    }
}
