/*
 * Loses runs on a high level and checks what the game-over screen's revive button does. The first
 * test revives twice in the same scene, then loses again, dismisses the advert and replays from
 * zero. The other two cover a revive that is not granted, because no video is available or because
 * the video is closed early; both must leave the game-over screen up, and log lines tell which
 * path was taken.
 */
using Crossroll.Core;
using Crossroll.Platform;
using Crossroll.UI;
using static Crossroll.Core.MainState;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.UI;

public class ReviveTests
{
    [Fact]
    public void Two_revives_in_one_level_keep_the_score_and_a_replay_after_them_starts_at_zero()
    {
        // The high level lets an unsteered run fall before it reaches its target.
        var d = ScreenDriver.Boot(p => p.SetInt(ScreenDriver.LevelKey, 40), seed: 3);
        int revived = 0;
        GameEvents.Revived += () => revived++;
        d.StartPlay();
        // Kept to compare by reference later: a revive must go on in this very scene object.
        var playScene = MainObjControl.Instant;
        var hud = d.Registry.inGameScript;

        for (int i = 1; i <= 2; i++)
        {
            d.LoseRun();
            // Read between the loss and the revive, as this is the score the revive has to
            // preserve in both the number and its text.
            int score = hud.scoreInt;
            d.Revive();
            Assert.Equal(i, revived);
            Assert.Equal((score, score.ToString()), (hud.scoreInt, hud.scoreTxt.text));
            Assert.False(d.Shows(d.Registry.lostScript));
            Assert.True(hud.pauseTrans.activeSelf);
            Assert.Equal(hud.from, hud.recScore.anchoredPosition);
            Assert.True(MainObjControl.Instant.camCrt.allow);
            Assert.Same(playScene, MainObjControl.Instant);
            Assert.False(d.Logic.isNewReviewUIFlg);
        }

        d.LoseRun();
        // The third game over of the run brings an interstitial up over the screen.
        Assert.True(DesktopAdNetwork.isShowing);
        // The advert lies over the buttons, so it has to go before Replay can be pressed.
        d.DismissAdvert();
        d.Press("GameOver/Card/Buttons/Replay");
        Assert.Equal(State.Ingame, d.State);
        Assert.Equal("Level 40", hud.levelStart.text);
        // Play is already running when the score is read, so one early point is allowed.
        Assert.InRange(hud.scoreInt, 0, 1);
    }

    static readonly Crossroll.Replay.LaunchSettings NoFill = new() { Ads = new AdNetworkSettings { Mode = AdNetworkMode.NoFill } };

    [Fact]
    public void With_no_video_the_revive_button_only_logs()
    {
        var d = ScreenDriver.Boot(p => p.SetInt(ScreenDriver.LevelKey, 40), launch: NoFill);
        d.StartPlay();
        d.LoseRun();
        d.Press("GameOver/Card/Buttons/Revive");
        d.Wait(1f);
        // The log line proves that the press reached the button, so the unchanged state below is
        // not just a missed tap.
        Assert.Contains("review btn click", d.Game.LogLines);
        Assert.Equal(State.GameOver, d.State);
        Assert.True(d.Shows(d.Registry.lostScript));
        Assert.False(DesktopAdNetwork.isShowing);
    }

    [Fact]
    public void A_video_closed_before_its_end_logs_fail_and_leaves_the_screen_up()
    {
        var d = ScreenDriver.Boot(p => p.SetInt(ScreenDriver.LevelKey, 40));
        d.StartPlay();
        d.LoseRun();
        d.Press("GameOver/Card/Buttons/Revive");
        Assert.True(DesktopAdNetwork.isShowing);
        d.Game.Host.Tap(DesktopAdNetwork.showing!.closeButton.GetComponent<Crossroll.Engine.UIElement>()!);
        d.Wait(0.5f);
        Assert.Contains("fail", d.Game.LogLines);
        // The revive's own log line must be missing, which shows that closing early did not grant
        // it.
        Assert.DoesNotContain("ReviewReal call", d.Game.LogLines);
        Assert.Equal(State.GameOver, d.State);
        Assert.True(d.Shows(d.Registry.lostScript));
    }
}
