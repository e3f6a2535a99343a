/*
 * Plays the booted game through two video-paid revives and then a third loss, which brings an
 * interstitial and a replay. Event handlers subscribed before play collect where the ball fell,
 * where segments begin and what the adverts reported, and each round compares these with the state
 * of the game after the video. Rounds depend on each other, because the second uses the video
 * loaded when the first one closed.
 */
using Crossroll.Ads;
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Platform;
using Crossroll.Player;
using Crossroll.Tests.Support;
using static Crossroll.Core.MainState;

namespace Crossroll.Tests.Ads;

/// <summary>The whole game: a revive paid for by a rewarded video watched to its end on the desktop network.</summary>
public class ReviveEndToEndTests
{
    [Fact]
    public void A_revive_paid_by_a_watched_video_puts_the_ball_back_on_its_junction_and_keeps_the_score()
    {
        var d = ScreenDriver.Boot(p => p.SetInt(ScreenDriver.LevelKey, 40), seed: 5);
        var trace = new List<string>();
        GameEvents.AdStatus += (kind, status) => trace.Add(kind + ":" + status);
        var fellAt = new List<Vec3>();
        GameEvents.FallStarted += () => fellAt.Add(MainObjControl.Instant.playerCrt.currentPos);
        var segmentStarts = new List<Vec3>();
        GameEvents.SegmentBegun += (from, _) => segmentStarts.Add(from);
        var hud = d.Registry.inGameScript;
        d.StartPlay();

        for (int revive = 1; revive <= 2; revive++)
        {
            d.LoseRun();
            int score = hud.scoreInt;
            // Remembers where this round's log begins. Without it, the second round's order check
            // could be satisfied by the same lines from the first.
            int from = d.Game.LogLines.Count;

            d.Tap("GameOver/Card/Buttons/Revive");
            d.Game.RunUntil("the video to come up", () => DesktopAdNetwork.isShowing, 60);
            var clip = DesktopAdNetwork.showing!;
            Assert.True(clip.isVideo);
            Assert.True(AudioListener.pause);
            // A tap on the screen during the video is the advert's, not the game's.
            d.Game.Host.Tap(270, 480);
            d.Game.Step();
            Assert.True(EventSystem.pressConsumed);
            Assert.Equal(State.GameOver, d.State);

            // Waits at most 360 frames, which is six seconds at 60 frames a second, for the reward
            // to be earned before the close button is tapped.
            d.Game.RunUntil("the end of the clip", () => clip.rewarded, 60 * 6);
            // Counted before the tap, so this index will point at the first segment begun by the
            // revive, which must start where the ball fell.
            int segmentsBefore = segmentStarts.Count;
            d.Game.Host.Tap(clip.closeButton.GetComponent<UIElement>()!);
            d.Game.RunUntil("the revive", () => d.State == State.Ingame, 60);

            Assert.Equal(fellAt[^1], segmentStarts[segmentsBefore]);
            // Allows two frames of travel, as the ball may already be rolling when the revive is
            // noticed. At a speed of 6 that is 0.2 units.
            float step = MainObjControl.Instant.playerCrt.speed * 2f / 60f;
            Assert.InRange((MainObjControl.Instant.playerCrt.transform.position - fellAt[^1]).magnitude, 0f, step);
            Assert.Equal(score, hud.scoreInt);
            Assert.False(AudioListener.pause);
            Assert.False(d.Shows(d.Registry.lostScript));

            var lines = d.Game.LogLines.GetRange(from, d.Game.LogLines.Count - from);
            AssertInOrder(lines,
                "review btn click",
                "[DravikAdManager] IsReadyVideo = true. ",
                "Topon onReward, placementId : " + Crossroll.Services.StaticStringsKey.Topon_RewardId,
                "Topon onRewardedVideoAdPlayClosed, placementId : " + Crossroll.Services.StaticStringsKey.Topon_RewardId + " , isReward : True",
                "fail",
                "ReviewReal call");
            d.Wait(1f);   // the next video, loaded on the close, is ready for the next revive
        }
        Assert.Equal(new[] { "video:CLOSE", "video:SUCCESS", "video:CLOSE", "video:SUCCESS" }, trace);

        // The third game over of the run is the one that shows an interstitial.
        d.LoseRun();
        Assert.True(DesktopAdNetwork.isShowing);
        Assert.False(DesktopAdNetwork.showing!.isVideo);
        d.DismissAdvert();
        Assert.Equal("interstitial:CLOSE", trace[^1]);
        d.Press("GameOver/Card/Buttons/Replay");
        Assert.Equal(State.Ingame, d.State);
        // The run may already have scored a point by the time it is read, so 1 is accepted as well
        // as 0.
        Assert.InRange(hud.scoreInt, 0, 1);
        Assert.Equal("Level 40", hud.levelStart.text);
    }

    /// <summary>
    /// Checks that the expected lines occur in this order, with any others allowed in between. Each
    /// search starts just after the last match, so a line expected twice must be logged twice.
    /// After a match on the final line the search starts at the end of the list, which finds
    /// nothing and fails with the message.
    /// </summary>
    static void AssertInOrder(List<string> lines, params string[] expected)
    {
        int at = 0;
        foreach (string e in expected)
        {
            int found = lines.IndexOf(e, at);
            Assert.True(found >= 0, $"'{e}' missing or out of order in:\n{string.Join("\n", lines)}");
            at = found + 1;
        }
    }
}
