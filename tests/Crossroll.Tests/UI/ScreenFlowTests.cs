/*
 * Checks the screen flow as a table: a starting screen, one trigger, and the state, reload, time
 * scale and visible screen that must follow. Reach boots a game and plays it to the starting
 * screen, Fire sets off the trigger, and AssertShowing compares the registry's screens with the
 * expected one. The scene object and load count are taken between Reach and Fire, so the loads
 * made while getting there do not count.
 */
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.UI;
using static Crossroll.Core.MainState;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.UI;

/// <summary>
/// Launch and StartScreen are reached in the same way, by booting; they differ in the trigger that
/// follows.
/// </summary>
public enum From { Launch, StartScreen, Play, PauseScreen, ClearScreen, GameOverScreen }

/// <summary>
/// A trigger may be a button, the back key or a stretch of real play, such as LevelTarget and
/// FallEnds. Home serves two cards, and Fire picks the one that is up.
/// </summary>
public enum Trigger { None, TapStart, PauseButton, BackKey, Resume, Home, LevelTarget, Continue, FallEnds, Revive, Replay, HomeButton }

/// <summary>What is up after a transition, besides the state.</summary>
public enum Showing { Start, Hud, Pause, Clear, GameOver }

/// <summary>Every transition of the screens, driven through the buttons, the back key and real play.</summary>
public class ScreenFlowTests
{
    /// <summary>
    /// Pause and level clear share State.Pause and a time scale of 0, so the last column is what
    /// tells them apart. Revive and Replay both end in play with the HUD, but Replay alone of the
    /// two expects a reload.
    /// </summary>
    [Theory]
    [InlineData(From.Launch, Trigger.None, State.Home, false, 1f, Showing.Start)]
    [InlineData(From.StartScreen, Trigger.TapStart, State.Ingame, false, 1f, Showing.Hud)]
    [InlineData(From.Play, Trigger.PauseButton, State.Pause, false, 0f, Showing.Pause)]
    [InlineData(From.Play, Trigger.BackKey, State.Pause, false, 0f, Showing.Pause)]
    [InlineData(From.PauseScreen, Trigger.Resume, State.Ingame, false, 1f, Showing.Hud)]
    [InlineData(From.PauseScreen, Trigger.Home, State.Home, true, 1f, Showing.Start)]
    [InlineData(From.Play, Trigger.LevelTarget, State.Pause, false, 0f, Showing.Clear)]
    [InlineData(From.ClearScreen, Trigger.Continue, State.Ingame, false, 1f, Showing.Hud)]
    [InlineData(From.ClearScreen, Trigger.Home, State.Home, true, 1f, Showing.Start)]
    [InlineData(From.Play, Trigger.FallEnds, State.GameOver, false, 1f, Showing.GameOver)]
    [InlineData(From.GameOverScreen, Trigger.Revive, State.Ingame, false, 1f, Showing.Hud)]
    [InlineData(From.GameOverScreen, Trigger.Replay, State.Ingame, true, 1f, Showing.Hud)]
    [InlineData(From.GameOverScreen, Trigger.HomeButton, State.Home, true, 1f, Showing.Start)]
    [InlineData(From.GameOverScreen, Trigger.BackKey, State.Home, true, 1f, Showing.Start)]
    public void Each_trigger_leads_to_its_state_scene_time_scale_and_screen(From from, Trigger trigger, State stateAfter, bool reload, float timeScale, Showing showing)
    {
        var d = Reach(from);
        var playScene = MainObjControl.Instant;
        int loads = d.PlaySceneLoads;

        Fire(d, trigger);

        Assert.Equal(stateAfter, d.State);
        // A reload must show in two ways: a new scene object and exactly one more load. With one
        // load before it, Replay must give two, while Revive must leave one and the same object.
        Assert.Equal(reload, !ReferenceEquals(playScene, MainObjControl.Instant));
        Assert.Equal(reload ? loads + 1 : loads, d.PlaySceneLoads);
        Assert.Equal(timeScale, Time.timeScale);
        AssertShowing(d, showing);
    }

    static ScreenDriver Reach(From from)
    {
        // Level 1 clears after three points; a high level lets an unsteered run end in a fall first.
        int level = from == From.ClearScreen ? 1 : 40;
        // The level is stored during boot, so the game comes up on it and no level has to be
        // played to get there.
        var d = ScreenDriver.Boot(p => p.SetInt(ScreenDriver.LevelKey, level), seed: 7);
        switch (from)
        {
            case From.Launch:
            case From.StartScreen:
                break;
            case From.Play:
                d.StartPlay();
                break;
            case From.PauseScreen:
                d.StartPlay();
                d.Press("InGame/PauseButton");
                break;
            case From.ClearScreen:
                d.StartPlay();
                d.ClearLevel();
                break;
            case From.GameOverScreen:
                d.StartPlay();
                d.LoseRun();
                break;
        }
        return d;
    }

    static void Fire(ScreenDriver d, Trigger trigger)
    {
        // Read before the switch because the Home button's path depends on which card is showing.
        bool clearUp = d.Shows(d.Registry.clearScript);
        switch (trigger)
        {
            case Trigger.None: break;
            case Trigger.TapStart: d.StartPlay(); break;
            case Trigger.PauseButton: d.Press("InGame/PauseButton"); break;
            case Trigger.BackKey: d.Back(); break;
            case Trigger.Resume: d.Press("Pause/Card/Resume"); break;
            case Trigger.Home: d.Press(clearUp ? "LevelClear/Card/Home" : "Pause/Card/Home"); break;
            case Trigger.LevelTarget: d.ClearLevel(); break;
            case Trigger.Continue: d.Press("LevelClear/Card/Continue"); break;
            case Trigger.FallEnds: d.LoseRun(); break;
            case Trigger.Revive: d.Revive(); break;
            case Trigger.Replay: d.Press("GameOver/Card/Buttons/Replay"); break;
            case Trigger.HomeButton: d.Press("GameOver/Card/Buttons/Home"); break;
        }
    }

    /// <summary>
    /// Each screen is checked for being hidden as well as shown, so a card left open by a wrong
    /// transition fails the row. The HUD is expected everywhere but on the start screen, since the
    /// pause, clear and game-over cards stand over it.
    /// </summary>
    static void AssertShowing(ScreenDriver d, Showing showing)
    {
        var r = d.Registry;
        Assert.Equal(showing == Showing.Start, d.Shows(r.startGameScript));
        Assert.Equal(showing != Showing.Start, d.Shows(r.inGameScript));
        Assert.Equal(showing == Showing.Pause, d.Shows(r.pauseScript));
        Assert.Equal(showing == Showing.Clear, d.Shows(r.clearScript));
        Assert.Equal(showing == Showing.GameOver, d.Shows(r.lostScript));
        // The fader must be off by now, or the transition has not finished.
        Assert.False(r.faderScript.image.enabled);
    }
}
