/*
 * Drives a booted game to the end of a level and checks the screen that follows: its texts, the
 * saved level and best score, and where Continue and Home lead. ClearLevel seeds the preferences
 * before boot, starts play and clears the level; the tests then read the result through the
 * driver's registry and MainObjControl.Instant. The second class stops earlier, while the clear
 * screen is still fading in, and presses back at that moment.
 */
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.UI;

public class LevelClearTests
{
    static ScreenDriver ClearLevel(int level, int? best)
    {
        var d = ScreenDriver.Boot(p =>
        {
            p.SetInt(ScreenDriver.LevelKey, level);
            // A null best leaves the key unset, which is the case of a first clear with nothing
            // stored.
            if (best is int b) p.SetInt("best", b);
        });
        d.StartPlay();
        d.ClearLevel();
        return d;
    }

    /// <summary>
    /// The score is three points a level, so level 49 gives 147. A stored best of 10 beats the 3 of
    /// level 1 and stays. The levels left are 50 minus the level, and clearing 50 saves level 1
    /// again.
    /// </summary>
    [Theory]
    [InlineData(1, null, 3, "49 Levels Left to FINAL", false, 2)]
    [InlineData(1, 10, 10, "49 Levels Left to FINAL", false, 2)]
    [InlineData(49, 0, 147, "1 Level Left to FINAL", false, 50)]
    [InlineData(50, 0, 150, "The road starts again at Level 1", true, 1)]
    public void Clearing_shows_the_scores_and_advances_the_saved_level(int level, int? best, int bestAfter, string left, bool final, int savedLevel)
    {
        var d = ClearLevel(level, best);
        var clear = d.Registry.clearScript;

        Assert.Equal($"Level {level}", clear.levelTitle.text);
        Assert.Equal($"Score - {3 * level}", clear.currScore.text);
        Assert.Equal($"Best - {bestAfter}", clear.bestText.text);
        Assert.Equal(bestAfter, d.Game.Prefs.GetInt("best", -1));
        Assert.Equal(left, clear.leftTitle.text);
        Assert.Equal((!final, final), (clear.normalGo.activeSelf, clear.clearGo.activeSelf));
        Assert.Equal(savedLevel, d.Game.Prefs.GetInt(ScreenDriver.LevelKey, -1));
        Assert.True(MainObjControl.Instant.playerCrt.isGameover);
        // Nothing of the play screen stands round the card.
        var hud = d.Registry.inGameScript;
        Assert.False(hud.recScore.gameObject.activeInHierarchy);
        Assert.False(hud.pauseTrans.activeInHierarchy);
    }

    [Fact]
    public void Continue_starts_the_next_level_on_the_same_road()
    {
        var d = ClearLevel(1, null);
        // Kept from before Continue, so that Assert.Same can show the scene was not loaded anew.
        var playScene = MainObjControl.Instant;
        var ball = playScene.playerCrt.gameObject;
        var stoppedAt = ball.position;
        d.Wait(0.5f);
        Assert.Equal(stoppedAt, ball.position);   // frozen while the screen is up

        d.Press("LevelClear/Card/Continue");
        var hud = d.Registry.inGameScript;
        Assert.True(hud.recScore.gameObject.activeInHierarchy && hud.pauseTrans.activeInHierarchy);
        Assert.Equal((0, "0"), (hud.scoreInt, hud.scoreTxt.text));
        Assert.Equal(("Level 2", "Level 3", 0f), (hud.levelStart.text, hud.levelEnd.text, hud.mSlider.value));
        Assert.Same(playScene, MainObjControl.Instant);
        Assert.False(playScene.playerCrt.isGameover);
        d.Wait(0.3f);
        Assert.NotEqual(stoppedAt, ball.position);
    }

    [Fact]
    public void Home_shows_the_next_level_and_the_back_key_does_nothing_while_the_screen_is_up()
    {
        var d = ClearLevel(1, null);
        d.Back();
        Assert.Equal(MainState.State.Pause, d.State);
        Assert.True(d.Shows(d.Registry.clearScript));

        d.Press("LevelClear/Card/Home");
        // The saved level moved on at the clear itself, so Home shows level 2 without Continue.
        Assert.Equal("Level 2", d.Registry.startGameScript.levelTitle.text);
        Assert.Equal(1f, Time.timeScale);
    }
}

public class OverlappingScreenTests
{
    [Fact]
    public void A_back_key_during_the_level_clear_fade_in_leaves_only_the_clear_screen_and_continue_resumes_play()
    {
        var d = ScreenDriver.Boot();
        d.StartPlay();
        bool clearing = false;
        GameEvents.LevelCleared += _ => clearing = true;
        var hud = d.Registry.inGameScript;
        // Two points short of the goal, so the clear comes after a little more play.
        hud.scoreInt = d.Logic.GetCurrLevelNeedScore() - 2;
        MainObjControl.Instant.playerCrt.isTest = true;
        // Stops as the event fires, with the fade still to run, so the back key falls inside it.
        d.Game.RunUntil("the level-clear fade to start", () => clearing, 60 * 60);
        d.Back();
        d.WaitForFader();

        Assert.True(d.Shows(d.Registry.clearScript));
        Assert.False(d.Shows(d.Registry.pauseScript));
        Assert.Equal((MainState.State.Pause, 0f), (d.State, Time.timeScale));

        d.Press("LevelClear/Card/Continue");
        Assert.Equal((MainState.State.Ingame, 1f), (d.State, Time.timeScale));
        Assert.False(d.Shows(d.Registry.pauseScript) || d.Shows(d.Registry.clearScript));
    }
}
