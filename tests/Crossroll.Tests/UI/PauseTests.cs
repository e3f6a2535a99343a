/*
 * Checks how play is paused and left again: by key, pad, pause button or loss of focus, and then
 * by Resume or Home. These switches run under a fader cover, so the state can change some steps
 * after the press, and a second request can arrive while the first is under way. Two tests aim at
 * that gap by stepping to an exact moment; the others let the fade pass before they read the
 * state.
 */
using Crossroll.Engine;
using Crossroll.UI;
using static Crossroll.Core.MainState;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.UI;

public class PauseTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pausing_freezes_the_ball_and_resume_shows_the_pause_button(bool byBackKey)
    {
        var d = ScreenDriver.Boot(p => p.SetInt(ScreenDriver.LevelKey, 40));
        d.StartPlay();
        var hud = d.Registry.inGameScript;
        if (byBackKey) d.Back(); else d.Press("InGame/PauseButton");

        Assert.Equal(State.Pause, d.State);
        // The back key leaves the pause button alone; the button hides itself.
        Assert.Equal(byBackKey, hud.pauseTrans.activeSelf);
        var ball = Crossroll.Core.MainObjControl.Instant.playerCrt.gameObject;
        var at = ball.position;
        d.Wait(0.5f);
        Assert.Equal(at, ball.position);
        // A second back on the pause screen must not act as a resume.
        d.Back();
        Assert.Equal(State.Pause, d.State);

        d.Press("Pause/Card/Resume");
        Assert.Equal(State.Ingame, d.State);
        Assert.True(hud.pauseTrans.activeSelf);
        d.Wait(0.2f);
        Assert.NotEqual(at, ball.position);
    }

    [Fact]
    public void Pausing_again_while_the_resume_cover_lifts_brings_the_pause_screen_up_under_the_cover()
    {
        var d = ScreenDriver.Boot(p => p.SetInt(ScreenDriver.LevelKey, 40));
        d.StartPlay();
        d.Back();
        // Tap returns with the fade still running, where Press would see it through, and the test
        // needs the moments in between.
        d.Tap("Pause/Card/Resume");
        var fader = d.Registry.faderScript;
        d.Game.RunUntil("the resume's switch", () => d.State == State.Ingame, 60);
        // Play is back and the cover is lifting: the player pauses again at once.
        d.Game.Step(4);
        d.Game.Host.Key(Input.Key.Escape);
        d.Game.Step();
        d.Game.RunUntil("the pause screen", () => d.Shows(d.Registry.pauseScript), 60);
        Assert.True(fader.covering);
        // The cover had begun to lift, so it must be almost opaque again when the pause screen
        // switches in, or the player would see the change.
        Assert.True(fader.image.color.a > 0.9f);
        d.WaitForFader();
        Assert.Equal(State.Pause, d.State);
    }

    [Fact]
    public void A_pause_asked_for_while_a_return_home_is_under_way_stays_off_the_start_screen()
    {
        var d = ScreenDriver.Boot(p => p.SetInt(ScreenDriver.LevelKey, 40));
        d.StartPlay();
        d.Back();
        // RESUME and, two frames later, HOME: both flows run, play comes back first and home follows.
        d.Tap("Pause/Card/Resume");
        d.Game.Step();
        d.Tap("Pause/Card/Home");
        d.Game.RunUntil("the resume's switch", () => d.State == State.Ingame, 60);
        // Play is back for a moment: the back key asks for a pause, which would switch in after the return home.
        d.Game.Host.Key(Input.Key.Escape);
        d.Game.Step();
        // Gives the late pause time to arrive, so its absence below means it was dropped and not
        // merely slow.
        d.Wait(1f);
        d.WaitForFader();
        Assert.Equal(State.Home, d.State);
        Assert.True(d.Shows(d.Registry.startGameScript));
        Assert.False(d.Shows(d.Registry.pauseScript));
        // A pause that got through would have left the time scale at 0 behind the start screen.
        Assert.Equal(1f, Time.timeScale);
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("back")]
    [InlineData("pad-b")]
    [InlineData("start")]
    [InlineData("pause-key")]
    [InlineData("pause-button")]
    [InlineData("focus")]
    public void The_trace_names_what_asked_for_a_pause(string by)
    {
        using var dir = new TempDir();
        string trace = Path.Combine(dir.Path, "trace.jsonl");
        var game = TestGame.Boot(prefs: p => p.SetInt(ScreenDriver.LevelKey, 40), options: new Crossroll.Startup.GameOptions { TracePath = trace });
        var d = ScreenDriver.Wrap(game);
        d.StartPlay();
        d.Wait(0.6f);
        var host = game.Host;
        // Each case sends a different input, and its name is also the text expected in the trace.
        // A name with no case would send nothing and fail at the state check.
        switch (by)
        {
            case "escape": host.Key(Input.Key.Escape); break;
            case "back": host.Back(); break;
            case "pad-b": host.Pad(Input.PadButton.B); break;
            case "start": host.Pad(Input.PadButton.Start); break;
            case "pause-key": host.Key(Input.Key.P); break;
            case "pause-button": host.Tap(d.Element("InGame/PauseButton")); break;
            // Losing focus is no key or button, so its event goes straight into the input queue.
            case "focus": Input.Queue(new Input.Event(Input.EventKind.FocusLost, 0, 0)); break;
        }
        d.Wait(0.6f);
        Assert.Equal(State.Pause, d.State);
        // The trace is read after the shutdown, when the game has finished with the file.
        Crossroll.Startup.GameBoot.Shutdown();
        var pauses = File.ReadAllLines(trace).Where(l => l.StartsWith("{\"ev\":\"pause\"", StringComparison.Ordinal)).ToArray();
        // One request must give one line, with the cause as its last field; for the pad it ends in
        // ,"by":"pad-b"}.
        Assert.Single(pauses);
        Assert.EndsWith($",\"by\":\"{by}\"}}", pauses[0]);
    }

    [Fact]
    public void Losing_focus_pauses_only_during_play()
    {
        var d = ScreenDriver.Boot(p => p.SetInt(ScreenDriver.LevelKey, 40));
        // On the start screen there is no play to pause, so the call must change nothing.
        ListenBackButton.OnFocusLost();
        d.Wait(0.6f);
        Assert.Equal(State.Home, d.State);
        Assert.False(d.Shows(d.Registry.pauseScript));

        d.StartPlay();
        ListenBackButton.OnFocusLost();
        d.Wait(0.6f);
        Assert.Equal(State.Pause, d.State);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(d.Shows(d.Registry.pauseScript));

        ListenBackButton.OnFocusLost();
        d.Wait(0.6f);
        // The third loss finds the game already paused. With the fader's image off, no second fade
        // has been started.
        Assert.False(d.Registry.faderScript.image.enabled);
        Assert.Equal(State.Pause, d.State);
    }

    [Fact]
    public void Home_from_pause_reloads_and_shows_the_same_level()
    {
        var d = ScreenDriver.Boot(p => p.SetInt(ScreenDriver.LevelKey, 12));
        d.StartPlay();
        d.Wait(0.6f);
        d.Press("InGame/PauseButton");
        d.Press("Pause/Card/Home");
        Assert.Equal(State.Home, d.State);
        // The first load is the boot and the second comes from Home, which builds the scene again,
        // unlike Continue after a cleared level.
        Assert.Equal(2, d.PlaySceneLoads);
        Assert.Equal("Level 12", d.Registry.startGameScript.levelTitle.text);
        Assert.False(d.Shows(d.Registry.inGameScript));
        Assert.Equal(0, d.Registry.inGameScript.scoreInt);
    }
}
