/*
 * Follows a lost run from the break to the game-over screen and on to replay or home.
 * FallWithScore brings a game to State.Waiting, where the screen's animation has begun, and the
 * tests then step on to State.GameOver, where it has ended and the buttons and back key work. They
 * check the best score, the counter in the preferences, the timing of the card and what a replay
 * resets. The last test instead records the GameEvents raised along such paths.
 */
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.UI;
using static Crossroll.Core.MainState;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.UI;

public class GameOverTests
{
    /// <summary>
    /// Lets the run end with no input from the player. The caller's preferences are written after
    /// the level, so they can replace it.
    /// </summary>
    static ScreenDriver FallWithScore(int score, Action<MemoryPreferenceStore>? prefs = null)
    {
        var d = ScreenDriver.Boot(p => { p.SetInt(ScreenDriver.LevelKey, 40); prefs?.Invoke(p); });
        d.StartPlay();
        d.Game.RunUntil("the game-over screen", () => d.State == State.Waiting, 60 * 300);
        // The best score is taken 0.5 s later, so the run's score can still be set here.
        d.Registry.inGameScript.scoreInt = score;
        return d;
    }

    [Theory]
    [InlineData(7, "Best - 7", 7)]
    [InlineData(3, "Best - 5", 5)]
    public void The_best_score_rises_only_when_beaten(int score, string text, int stored)
    {
        // The stored best is 5: a score of 7 replaces it, while 3 leaves both the text and the
        // stored value at 5.
        var d = FallWithScore(score, p => p.SetInt("best", 5));
        d.Game.RunUntil("the game-over animation", () => d.State == State.GameOver, 120);
        Assert.Equal(text, d.Registry.lostScript.bestText.text);
        Assert.Equal(stored, d.Game.Prefs.GetInt("best", -1));
        Assert.Equal(1f, d.Registry.lostScript.bestText.color.a);
        Assert.Equal(Vec3.one, d.Registry.lostScript.buttonPanel.localScale);
    }

    /// <summary>
    /// The row with 5 is the tie: equalling the stored best earns no stamp.
    /// </summary>
    [Theory]
    [InlineData(7, true)]
    [InlineData(5, false)]
    [InlineData(3, false)]
    public void The_screen_arrives_in_order_after_the_break_and_a_beaten_best_gets_its_stamp(int score, bool stamped)
    {
        var d = FallWithScore(score, p => p.SetInt("best", 5));
        var lost = d.Registry.lostScript;
        var card = lost.card.GetComponent<UIElement>()!;
        float veilFull = Palette.Dim.a;
        // The break stays in sight: the veil only starts to rise and the card is not there yet.
        d.Wait(0.25f);
        // The veil's target is the dim colour's own alpha, so the bound is half of that and not
        // half of 1.
        Assert.InRange(lost.veil.color.a, 0.01f, veilFull * 0.5f);
        Assert.Equal(0f, card.alpha);
        // By 0.65 s the card stands (nearly) whole with its level title and the best score is fading in.
        d.Wait(0.41f);
        // The two waits add up to 0.66 s, just past the moment named above and short of the 0.7 s
        // when the buttons open.
        Assert.InRange(card.alpha, 0.95f, 1f);
        Assert.InRange(lost.card.localScale.x, 0.99f, 1.01f);
        Assert.InRange(lost.bestText.color.a, 0.01f, 0.5f);
        Assert.Equal(stamped, lost.newBest!.activeInHierarchy);
        // The buttons open from 0.7 s.
        Assert.Equal(0f, lost.buttonPanel.localScale.x);
        d.Game.RunUntil("the game-over animation", () => d.State == State.GameOver, 120);
        Assert.Equal(1f, card.alpha);
        Assert.Equal(veilFull, lost.veil.color.a, 3);
        Assert.Equal(stamped, lost.newBest!.activeInHierarchy);
        // A replay's reset puts it all back.
        lost.Reset();
        Assert.False(lost.newBest.activeSelf);
    }

    /// <summary>
    /// The counter runs through 0 to 4, so 3 gives 4 and 4 gives 0. A missing value counts as 0.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(0, 1)]
    [InlineData(3, 4)]
    [InlineData(4, 0)]
    public void Each_game_over_advances_the_counter_which_wraps_after_four(int? stored, int after)
    {
        // A null row writes nothing, leaving the key absent rather than storing a zero. The
        // counter has already moved on when Waiting is reached, as no further step is taken before
        // it is read.
        var d = FallWithScore(0, p => { if (stored is int t) p.SetInt("time", t); });
        Assert.Equal(after, d.Game.Prefs.GetInt("time", -1));
    }

    [Fact]
    public void The_screen_waits_out_its_animation_before_the_back_key_works()
    {
        var d = FallWithScore(2);
        var lost = d.Registry.lostScript;
        var hud = d.Registry.inGameScript;
        Assert.Equal("Level 40", lost.levelTitle.text);
        Assert.False(hud.pauseTrans.activeSelf);
        Assert.Contains("game over, show iv", d.Game.LogLines);

        d.Wait(1.0f);
        Assert.Equal(State.Waiting, d.State);
        d.Game.Host.Back();
        d.Game.Step();
        Assert.Equal(State.Waiting, d.State);
        // No fade has begun, so the early back press did not start the way home.
        Assert.False(d.Registry.faderScript.image.enabled);

        d.Wait(0.2f);
        // At 1.2 s the animation is over, which puts its end between 1.0 and 1.2 s after the
        // screen begins.
        Assert.Equal(State.GameOver, d.State);
        // The score label has slid onto the card and grown to full size.
        Assert.Equal(hud.to, hud.recScore.anchoredPosition);
        Assert.Equal(Vec3.one, hud.recScore.transform.localScale);
        Assert.False(MainObjControl.Instant.camCrt.allow);

        d.Back();
        Assert.Equal(State.Home, d.State);
        // The first load came with the boot, and going home loads the play scene once more.
        Assert.Equal(2, d.PlaySceneLoads);
        Assert.Equal("Level 40", d.Registry.startGameScript.levelTitle.text);
    }

    [Fact]
    public void Replay_starts_the_same_level_at_score_zero_without_the_start_screen()
    {
        var d = FallWithScore(5);
        d.Game.RunUntil("the game-over animation", () => d.State == State.GameOver, 120);
        var device = (SilentAudioDevice)AudioDevice.Current;
        // Turned on only now, so sounds from the run and its end stay out of the click count
        // below.
        device.recordPlays = true;

        bool startShown = false;
        d.Tap("GameOver/Card/Buttons/Replay");
        // Looks at each frame up to the start of play, since a start screen shown for a single
        // frame would be missed by a check at the end.
        for (int i = 0; i < 60 && d.State != State.Ingame; i++)
        {
            d.Game.Step();
            startShown |= d.Shows(d.Registry.startGameScript);
        }

        Assert.False(startShown);
        Assert.Equal(State.Ingame, d.State);
        var hud = d.Registry.inGameScript;
        Assert.Equal((0, "0", "Level 40"), (hud.scoreInt, hud.scoreTxt.text, hud.levelStart.text));
        Assert.Equal(hud.from, hud.recScore.anchoredPosition);
        Assert.Equal(2, d.PlaySceneLoads);
        // The replay button clicks once itself and once as a zooming button.
        Assert.Equal(2, device.played.Count(n => n == "SoundClick"));
        Assert.True(MainObjControl.Instant.camCrt.allow);
    }

    [Fact]
    public void TraceHooks_fire_at_their_moments()
    {
        var events = new List<string>();
        var d = ScreenDriver.Boot(p => p.SetInt(ScreenDriver.LevelKey, 40));
        // The handlers are added after the boot, so the list holds only what the steps below
        // raise.
        GameEvents.GameOverShown += (level, score) => events.Add($"over {level} {score}");
        GameEvents.ReplayCovered += () => events.Add("replay");
        GameEvents.HomeCovered += () => events.Add("home");
        GameEvents.Revived += () => events.Add("revived");
        GameEvents.LevelCleared += level => events.Add($"cleared {level}");

        d.StartPlay();
        d.ClearLevel();
        d.Press("LevelClear/Card/Home");
        d.StartPlay();
        d.Press("InGame/PauseButton");
        d.Press("Pause/Card/Home");
        // Home from the clear card and home from the pause card raise the same event, and neither
        // brings a game over or a revival.
        Assert.Equal(new[] { "cleared 40", "home", "home" }, events);

        events.Clear();
        d.StartPlay();
        d.Game.RunUntil("the game-over screen", () => d.State == State.Waiting, 60 * 300);
        // Clearing level 40 above moved the player on to 41, which is the level reported here.
        // Assert.Single also fails if the event comes twice.
        Assert.Equal($"over 41 {d.Registry.inGameScript.scoreInt}", Assert.Single(events));
        d.Game.RunUntil("the game-over animation", () => d.State == State.GameOver, 120);
        d.Press("GameOver/Card/Buttons/Replay");
        d.LoseRun();
        d.Back();
        // Only the first word is compared, because the level and score that follow "over" depend
        // on how each run went.
        Assert.Equal(new[] { "over", "replay", "over", "home" }, events.Select(e => e.Split(' ')[0]));
    }
}
