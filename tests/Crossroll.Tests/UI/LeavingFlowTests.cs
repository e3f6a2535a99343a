/*
 * Starts one way off a screen and then a second before the first has finished, and checks that a
 * single outcome remains. The overlap is made by a handler on GameOverShown, by a back key during
 * the fade, or by a rewarded video that pays out late. The tests then compare the final state and
 * the visible screens and, where the play scene is loaded again, count its loads, since a second
 * departure would add one.
 */
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Platform;
using Crossroll.UI;
using static Crossroll.Core.MainState;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.UI;

/// <summary>Two ways off a screen that overlap in time: only one of them may take effect.</summary>
public class LeavingFlowTests
{
    /// <summary>
    /// Hands back a game whose run from level 40 is already lost, with the game-over screen up and
    /// its buttons ready to be pressed.
    /// </summary>
    static ScreenDriver GameOverUp()
    {
        var d = ScreenDriver.Boot(p => p.SetInt(ScreenDriver.LevelKey, 40));
        d.StartPlay();
        d.LoseRun();
        return d;
    }

    [Fact]
    public void A_pause_whose_fade_was_under_way_when_the_fall_ended_gives_way_to_the_game_over_screen()
    {
        var d = ScreenDriver.Boot(p => p.SetInt(ScreenDriver.LevelKey, 40));
        d.StartPlay();
        // What a back key or the pause button a frame before the end of the fall leaves running.
        GameEvents.GameOverShown += (_, _) => d.Registry.pauseScript.PauseGame();
        // Stops as soon as the state is Waiting; the wait after it gives the pause fade begun by
        // the handler time to run out, so a late pause would be seen.
        d.Game.RunUntil("the game-over screen", () => d.State == State.Waiting, 60 * 300);
        d.Wait(1.5f);

        Assert.False(d.Shows(d.Registry.pauseScript));
        Assert.True(d.Shows(d.Registry.lostScript));
        Assert.Equal((State.GameOver, 1f), (d.State, Time.timeScale));
        Assert.False(d.Registry.inGameScript.pauseTrans.activeSelf);
    }

    [Theory]
    [InlineData("GameOver/Card/Buttons/Replay", State.Ingame, 0)]
    [InlineData("GameOver/Card/Buttons/Home", State.Home, 1)]
    [InlineData(null, State.Home, 1)]
    public void The_back_key_while_a_way_off_the_game_over_screen_is_under_way_starts_no_second_one(
        string? button, State after, int homes)
    {
        // A null button stands for the back key as the first way off, so back followed by back is
        // covered too.
        var d = GameOverUp();
        int homeCovered = 0;
        GameEvents.HomeCovered += () => homeCovered++;
        if (button != null) d.Tap(button);
        else
        {
            d.Game.Host.Back();
            d.Game.Step();
        }
        d.Wait(0.1f);
        // Proves that the second back key arrives during the fade; after it, the key would act on
        // the next screen.
        Assert.True(d.Registry.faderScript.covering);

        d.Back();
        d.WaitForFader();
        Assert.Equal(after, d.State);
        // One load came before the game over and one belongs to the single way off; a second
        // departure would make three.
        Assert.Equal(2, d.PlaySceneLoads);
        Assert.Equal(homes, homeCovered);
    }

    [Theory]
    [InlineData(false, State.Home)]
    [InlineData(true, State.Ingame)]
    public void A_revive_that_pays_out_after_the_screen_has_gone_changes_nothing(bool replay, State after)
    {
        var d = GameOverUp();
        // Keep the new run rolling unjudged while the video plays over it.
        SceneManager.sceneLoaded += _ => MainObjControl.Instant.playerCrt.isTest = true;
        d.Press("GameOver/Card/Buttons/Revive");
        Assert.True(DesktopAdNetwork.isShowing);

        // A press that got in just before the video took the screen.
        var lost = d.Registry.lostScript;
        // The handlers are called directly because the video now covers the screen and a tap would
        // not reach the buttons.
        if (replay) lost.ReplayBtnClick();
        else lost.HomeButton();
        d.Wait(0.75f);
        DesktopAdNetwork.FinishVideo();
        d.Game.RunUntil("the rewarded video to pay out", () => DesktopAdNetwork.showing is { rewarded: true }, 60 * 5);
        // The close is tapped only after the reward is earned, so the revive is really paid out,
        // by now to a screen that has gone.
        d.Game.Host.Tap(DesktopAdNetwork.showing!.closeButton.GetComponent<UIElement>()!);
        d.Wait(0.5f);

        Assert.DoesNotContain("ReviewReal call", d.Game.LogLines);
        Assert.Equal(after, d.State);
        Assert.Equal(!replay, d.Shows(d.Registry.startGameScript));
        Assert.Equal(replay, d.Shows(d.Registry.inGameScript));
        Assert.False(d.Shows(lost));
        Assert.Equal(2, d.PlaySceneLoads);
    }
}
