/*
 * Boots the game, presses its settings, controls, more and quit buttons, and checks the bindings,
 * preferences, focus and game state that result. Player hides whether a press comes from mouse,
 * keyboard or pad, so one test body can run for several devices. Its presses end with a wait,
 * because buttons act after a short zoom. The separate Key helper sends a raw key with a single
 * step and is used where the key itself is under test. Static state such as KeyBindings, RunTally
 * and Application is read after the steps that should change it.
 */
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Replay;
using Crossroll.Tests.Support;
using Crossroll.UI;

namespace Crossroll.Tests.UI;

/// <summary>The controls page, the more page (full screen, reset progress) and QUIT, driven through the input queue.</summary>
public sealed class ControlsAndMoreTests
{
    public enum Via { Mouse, Key, Pad }

    sealed class Player(ScreenDriver d, Via via)
    {
        public void Press(string path)
        {
            var target = d.Ui(path).GetComponent<UIFocusable>()!;
            if (via == Via.Mouse) d.Tap(path);
            else
            {
                // Keyboard and pad can only press what has the focus, so it is moved to the target
                // first. The mouse taps the element directly.
                d.FocusTo(target, pad: via == Via.Pad);
                if (via == Via.Key) d.Game.Host.Key(Input.Key.Enter);
                else d.Game.Host.Pad(Input.PadButton.A);
                d.Game.Step();
            }
            // Gives the button's zoom time to end and its handler time to run, so callers can
            // check the result straight away.
            d.Wait(0.3f);
        }

        public void Back()
        {
            // A mouse has no back press of its own, so Via.Mouse uses Escape just as the keyboard
            // does.
            if (via == Via.Pad) d.Game.Host.Pad(Input.PadButton.B);
            else d.Game.Host.Key(Input.Key.Escape);
            d.Game.Step();
            d.Wait(0.2f);
        }
    }

    /// <summary>
    /// Looked up at each use, so it follows whichever canvas MainCanvas.Main holds at that moment.
    /// </summary>
    static OptionsScript Options => MainCanvas.Main.optionsScript;

    /// <summary>
    /// Takes one step and does not wait. Callers that expect a fade have to wait for it themselves.
    /// </summary>
    static void Key(ScreenDriver d, Input.Key k)
    {
        d.Game.Host.Key(k);
        d.Game.Step();
    }

    [Theory]
    [InlineData(Via.Mouse)]
    [InlineData(Via.Key)]
    [InlineData(Via.Pad)]
    public void A_key_is_chosen_by_pressing_it_Escape_cancels_and_a_key_in_use_swaps_on_its_second_press(Via via)
    {
        var d = ScreenDriver.Boot();
        d.WaitForConsent();
        var p = new Player(d, via);
        p.Press("Start/Settings");
        p.Press("Options/Card/ControlsButton");
        var controls = Options.controls;
        Assert.True(controls.isOpen);
        // Opening the page must put the focus on its first choice, or keyboard and pad players
        // would have nowhere to start.
        Assert.Equal("Tap", EventSystem.focused?.gameObject.name);

        // Escape cancels a choice; the page stays.
        p.Press("Controls/Card/Tap");
        Assert.Equal(KeyBindings.Action.Tap, controls.choosing);
        Key(d, Input.Key.Escape);
        Assert.Null(controls.choosing);
        Assert.True(controls.isOpen);
        Assert.Equal(Input.Key.Space, KeyBindings.tap);

        // J: Enter and the arrows would have moved the focus or pressed; a captured key does neither.
        p.Press("Controls/Card/Tap");
        Key(d, Input.Key.J);
        Assert.Equal(Input.Key.J, KeyBindings.tap);
        // The binding is saved at once as the number of the key, the same form in which other
        // tests here store it before booting.
        Assert.Equal((int)Input.Key.J, d.Game.Prefs.GetInt("keytap", -1));
        Assert.Equal("J", controls.keyTexts[0].text);

        // P is the pause key: the first press asks, the second swaps.
        p.Press("Controls/Card/Tap");
        Key(d, Input.Key.P);
        Assert.Equal(Input.Key.J, KeyBindings.tap);
        Assert.Contains("Press it again to swap", controls.status.text);
        Key(d, Input.Key.P);
        // Tap held J and pause held P, so the swap leaves P on tap and J on pause. No action ends
        // up without a key.
        Assert.Equal((Input.Key.P, Input.Key.J), (KeyBindings.tap, KeyBindings.pause));

        // A key that moves the focus cannot be chosen.
        p.Press("Controls/Card/Back");
        Key(d, Input.Key.Left);
        // The refused key leaves the choice open, so the Backspace below is taken without pressing
        // the row again.
        Assert.Equal(KeyBindings.Action.Back, controls.choosing);
        Assert.Equal(Input.Key.Escape, KeyBindings.back);
        Key(d, Input.Key.Backspace);
        Assert.Equal(Input.Key.Backspace, KeyBindings.back);

        p.Press("Controls/Card/ResetKeys");
        // All three bindings differ from their defaults by now, so each part of this comparison
        // shows a real reset.
        Assert.Equal((Input.Key.Space, Input.Key.Escape, Input.Key.P), (KeyBindings.tap, KeyBindings.back, KeyBindings.pause));

        // Back leaves the page for the settings, then the settings.
        p.Back();
        Assert.False(controls.isOpen);
        Assert.True(Options.isOpen);
        Assert.Equal("ControlsButton", EventSystem.focused?.gameObject.name);
        p.Back();
        Assert.False(Options.isOpen);
    }

    [Fact]
    public void The_pads_B_cancels_a_choice_and_leaving_the_page_ends_it()
    {
        var d = ScreenDriver.Boot();
        d.WaitForConsent();
        var p = new Player(d, Via.Pad);
        p.Press("Start/Settings");
        p.Press("Options/Card/ControlsButton");
        p.Press("Controls/Card/Pause");
        Assert.NotNull(Options.controls.choosing);
        p.Back();
        Assert.Null(Options.controls.choosing);
        Assert.True(Options.controls.isOpen);
        p.Press("Controls/Card/Pause");
        // The first B only cancels the choice and the second closes the page. Key capture must be
        // off by then, or later keys would still be taken as a choice.
        p.Back();
        p.Back();
        Assert.False(Options.controls.isOpen);
        Assert.False(Input.captureKeys);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_players_pause_and_back_keys_pause_play_and_the_pause_key_resumes_it(bool rebound)
    {
        var d = ScreenDriver.Boot(p =>
        {
            // Without stored keys the game falls back to its defaults, P for pause and Escape for
            // back, and the same steps run with those.
            if (!rebound) return;
            p.SetInt("keypause", (int)Input.Key.K);
            p.SetInt("keyback", (int)Input.Key.Backspace);
        });
        d.StartPlay();
        d.Wait(0.3f);
        Key(d, rebound ? Input.Key.K : Input.Key.P);
        // The state changes at the switch of the fade and not on the key press, so it is read only
        // after a wait.
        d.Wait(0.6f);
        Assert.Equal(MainState.State.Pause, d.State);
        Key(d, rebound ? Input.Key.K : Input.Key.P);
        d.Wait(0.6f);
        Assert.Equal(MainState.State.Ingame, d.State);
        Key(d, rebound ? Input.Key.Backspace : Input.Key.Escape);
        d.Wait(0.6f);
        Assert.Equal(MainState.State.Pause, d.State);
        // Escape stays a back key whatever the player chose.
        Key(d, rebound ? Input.Key.K : Input.Key.P);
        d.Wait(0.6f);
        Assert.Equal(MainState.State.Ingame, d.State);
        Key(d, Input.Key.Escape);
        d.Wait(0.6f);
        Assert.Equal(MainState.State.Pause, d.State);
    }

    [Theory]
    [InlineData(Via.Mouse)]
    [InlineData(Via.Key)]
    [InlineData(Via.Pad)]
    public void Reset_progress_asks_first_naming_what_goes_and_keeps_every_setting(Via via)
    {
        var d = ScreenDriver.Boot(p =>
        {
            // Two values of progress and two settings are stored, so the test can show that the
            // reset clears the first pair and leaves the second.
            p.SetInt(ScreenDriver.LevelKey, 7);
            p.SetInt("best", 52);
            p.SetInt("musiclevel", 1);
            p.SetInt("keytap", (int)Input.Key.J);
        });
        d.WaitForConsent();
        // Gives the history one run, so that totalRuns can be seen to stay at 1 after a refusal
        // and fall to 0 after the reset.
        RunTally.history.Add(new RunRecord(new DateOnly(2026, 1, 2), 5, 7, 52, 90, false));
        var p = new Player(d, via);
        p.Press("Start/Settings");
        p.Press("Options/Card/MoreButton");
        p.Press("More/Card/ResetProgress");
        var dialog = Options.more.dialog;
        Assert.True(dialog.isOpen);
        Assert.Contains("Level 7", dialog.body.text);
        Assert.Contains("52", dialog.body.text);
        Assert.Contains("stored runs", dialog.body.text);
        Assert.Contains("settings stay", dialog.body.text);
        // The answer that loses nothing has the focus: a stray Enter keeps the progress.
        Assert.Equal("Keep", EventSystem.focused?.gameObject.name);
        // Backing out of the dialog must count as a refusal: level and history are unchanged
        // afterwards.
        p.Back();
        Assert.False(dialog.isOpen);
        Assert.Equal(7, d.Logic.CurrPlayLevel);
        Assert.Equal(1, RunTally.history.totalRuns);

        p.Press("More/Card/ResetProgress");
        p.Press("ResetProgress/Card/Reset");
        Assert.False(dialog.isOpen);
        Assert.Equal(1, d.Logic.CurrPlayLevel);
        // The stored values are checked as well as the live ones, otherwise the old progress could
        // return at the next start.
        Assert.Equal(1, d.Game.Prefs.GetInt(ScreenDriver.LevelKey, -1));
        Assert.Equal(0, d.Game.Prefs.GetInt("best", -1));
        Assert.Equal(1, d.Game.Prefs.GetInt("musiclevel", -1));
        Assert.Equal(Input.Key.J, KeyBindings.tap);
        Assert.False(Replays.watchButton);
        Assert.Equal(0, RunTally.history.totalRuns);
        // Leaves the more page and then the settings, so the start screen's title can be checked
        // for the new level.
        p.Back();
        p.Back();
        Assert.Equal("Level 1", d.Registry.startGameScript.levelTitle.text);
    }

    [Fact]
    public void Stored_runs_are_deleted_best_and_numbered_alike()
    {
        // A fresh folder for each run keeps parallel or aborted runs from seeing each other's
        // files.
        var dir = Path.Combine(Path.GetTempPath(), "crossroll-runs-" + Guid.NewGuid().ToString("N"));
        try
        {
            var lib = new RunLibrary(dir);
            Directory.CreateDirectory(lib.dir);
            File.WriteAllText(lib.bestPath, "x");
            File.WriteAllText(lib.NextRunPath(), "x");
            File.WriteAllText(lib.NextRunPath(), "x");
            // A file the library did not name itself. DeleteAll has to pick out its own files
            // rather than empty the folder.
            File.WriteAllText(Path.Combine(lib.dir, "notes.txt"), "mine");
            lib.DeleteAll();
            Assert.Equal(new[] { "notes.txt" }, Directory.GetFiles(lib.dir).Select(Path.GetFileName));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Theory]
    [InlineData(Via.Mouse)]
    [InlineData(Via.Key)]
    public void Full_screen_is_one_switch_with_F11_and_remembered(Via via)
    {
        var d = ScreenDriver.Boot();
        d.WaitForConsent();
        var p = new Player(d, via);
        p.Press("Start/Settings");
        p.Press("Options/Card/MoreButton");
        p.Press("More/Card/FullScreen");
        Assert.True(Application.fullScreen);
        Assert.Equal(1, d.Game.Prefs.GetInt("fullscreen", -1));
        Assert.True(Options.more.fullScreen.isOn);

        // F11 is the host's: it flips the same switch, and the page and the preferences follow.
        Application.fullScreen = false;
        d.Game.Step(2);
        Assert.Equal(0, d.Game.Prefs.GetInt("fullscreen", -1));
        Assert.False(Options.more.fullScreen.isOn);

        // Full screen was switched off just above, so finding it on after this boot shows that it
        // came from the stored preference.
        var again = ScreenDriver.Boot(s => s.SetInt("fullscreen", 1));
        Assert.True(Application.fullScreen);
    }

    [Theory]
    [InlineData(Via.Mouse)]
    [InlineData(Via.Key)]
    [InlineData(Via.Pad)]
    public void QUIT_asks_the_host_to_close_as_the_window_does(Via via)
    {
        var d = ScreenDriver.Boot();
        d.WaitForConsent();
        // Checked before the press, so the true below can only come from the button.
        Assert.False(Application.quitRequested);
        new Player(d, via).Press("Start/Quit");
        Assert.True(Application.quitRequested);
    }
}
