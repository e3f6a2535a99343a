/*
 * Boots the game against a desktop ad network whose mode and EU flag the tests pick, then checks
 * what the start, pause and game over screens do while an answer or a video is outstanding. Launch
 * and GameOverWith set the scene, VideoAsks counts load requests in the log, and Key sends one key
 * and steps the game. The network's settings are static, so a test can change Mode or UserInEu in
 * mid-run and the running game meets the new answer at its next request.
 */
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Platform;
using Crossroll.UI;
using Crossroll.Tests.Support;
using static Crossroll.Core.MainState;

namespace Crossroll.Tests.UI;

/// <summary>The consent question and the rewarded video never leave a press doing nothing unseen.</summary>
public sealed class NoPressLostTests
{
    // Video loads the game over screen asked for: each is one request to the network, or, without one, one refusal.
    static int VideoAsks(ScreenDriver d) => d.Game.LogLines.Count(l =>
        l.StartsWith("desktop ads: load rewarded video ", StringComparison.Ordinal) || l.StartsWith("Brelvo: Don't load video for ", StringComparison.Ordinal));

    /// <summary>
    /// The defaults are a network that has videos and a player outside the EU, so a test names just
    /// what differs.
    /// </summary>
    static Crossroll.Replay.LaunchSettings Launch(AdNetworkMode mode = AdNetworkMode.Fill, bool eu = false) =>
        new() { Ads = new AdNetworkSettings { Mode = mode, UserInEu = eu } };

    /// <summary>
    /// The host queues the key and the step lets the game read it, so callers can assert straight
    /// after.
    /// </summary>
    static void Key(ScreenDriver d, Input.Key key)
    {
        d.Game.Host.Key(key);
        d.Game.Step();
    }

    [Fact]
    public void Until_consent_is_answered_the_start_button_waits_and_the_press_is_dropped_when_the_question_comes()
    {
        var d = ScreenDriver.Boot(launch: Launch(eu: true));
        Assert.True(DesktopAdNetwork.consentPending);
        // Tapped while the location is still unknown, so the run may not start yet.
        d.Tap("Start/TapArea");
        d.Wait(0.2f);
        Assert.Equal(State.Home, d.State);

        d.Game.RunUntil("the consent question", () => DesktopAdNetwork.consentDialog != null, 60);
        // Time for the earlier tap to start the run if it had been kept; the question must have
        // dropped it.
        d.Wait(0.5f);
        Assert.Equal(State.Home, d.State);
        // The keys start on the answer that gives nothing away.
        Assert.Same(DesktopAdNetwork.consentDialog!.notPersonalisedButton.gameObject, EventSystem.focused?.gameObject);
        // Up and then Tab move the focus to the other answer and back, so Space lands on the
        // non-personalised one, which is the value stored below.
        Key(d, Input.Key.Up);
        Assert.Same(DesktopAdNetwork.consentDialog!.personalisedButton.gameObject, EventSystem.focused?.gameObject);
        Key(d, Input.Key.Tab);
        Assert.Same(DesktopAdNetwork.consentDialog!.notPersonalisedButton.gameObject, EventSystem.focused?.gameObject);
        Key(d, Input.Key.Space);
        Assert.Null(DesktopAdNetwork.consentDialog);
        Assert.Equal(DesktopAdNetwork.ConsentNonpersonalized, d.Game.Prefs.GetInt(DesktopAdNetwork.ConsentKey, -1));
        // The Space that answers must not also reach the start button behind the dialog. Starting
        // takes a new tap.
        d.Wait(0.2f);
        Assert.Equal(State.Home, d.State);

        d.Tap("Start/TapArea");
        d.Wait(0.1f);
        Assert.Equal(State.Ingame, d.State);
    }

    [Fact]
    public void Outside_the_EU_a_press_before_the_location_answer_starts_the_run_once_it_comes()
    {
        var d = ScreenDriver.Boot();
        Assert.True(DesktopAdNetwork.consentPending);
        d.Tap("Start/TapArea");
        Assert.Equal(State.Home, d.State);
        // Nothing is pressed again: the tap above is held while the location is pending and starts
        // the run when no question is needed.
        d.Game.RunUntil("the run to start", () => d.State == State.Ingame, 60);
        Assert.False(DesktopAdNetwork.consentPending);
        Assert.Null(DesktopAdNetwork.consentDialog);
    }

    [Fact]
    public void A_stored_answer_means_no_wait()
    {
        // With an answer in the store before boot nothing is pending, so the tap starts the run
        // with no further wait.
        var d = ScreenDriver.Boot(p => p.SetInt(DesktopAdNetwork.ConsentKey, DesktopAdNetwork.ConsentPersonalized));
        Assert.False(DesktopAdNetwork.consentPending);
        d.Tap("Start/TapArea");
        Assert.Equal(State.Ingame, d.State);
    }

    [Fact]
    public void A_consent_dialog_that_appears_during_play_pauses_it_at_once()
    {
        var d = ScreenDriver.Boot();
        d.StartPlay();
        d.Wait(0.3f);
        var ball = MainObjControl.Instant.playerCrt.gameObject;

        // Play is already running without a question. Turning the flag on and asking for the
        // location again brings the dialog up in mid-run.
        DesktopAdNetwork.UserInEu = true;
        DesktopAdNetwork.GetUserLocation(new Crossroll.Ads.BrelvoSDKAdapter.GetLocationListener());
        d.Game.RunUntil("the consent question", () => DesktopAdNetwork.consentDialog != null, 60);
        Assert.Equal(State.Pause, d.State);
        Assert.True(d.Shows(d.Registry.pauseScript));
        // The pause button is hidden here, whereas a pause by the back key leaves it showing.
        Assert.False(d.Registry.inGameScript.pauseTrans.activeSelf);
        // The position is taken one step after the pause, so movement in the frame that paused
        // does not count.
        d.Game.Step();
        var at = ball.position;
        d.Wait(0.5f);
        Assert.Equal(at, ball.position);

        // Answered, the pause screen is there to resume from.
        Key(d, Input.Key.Enter);
        Assert.Null(DesktopAdNetwork.consentDialog);
        // The focus is read one step after the dialog closes, once the pause screen has been able
        // to take it.
        d.Game.Step();
        Assert.Equal("Resume", EventSystem.focused?.gameObject.name);
    }

    /// <summary>
    /// The mode is part of the launch settings, so it is in force before the game over screen first
    /// asks for a video.
    /// </summary>
    static ScreenDriver GameOverWith(AdNetworkMode mode)
    {
        var d = ScreenDriver.Boot(p => p.SetInt(ScreenDriver.LevelKey, 40), launch: Launch(mode));
        d.StartPlay();
        d.LoseRun();
        return d;
    }

    /// <summary>
    /// No fill and no network must look the same to the player, so both run through the same
    /// checks.
    /// </summary>
    [Theory]
    [InlineData(AdNetworkMode.NoFill)]
    [InlineData(AdNetworkMode.Offline)]
    public void With_no_video_ready_REVIVE_is_dimmed_says_so_and_focus_starts_on_replay(AdNetworkMode mode)
    {
        var d = GameOverWith(mode);
        var lost = d.Registry.lostScript;
        Assert.False(lost.reviveReady);
        Assert.Equal(LostScript.NoVideoLine, lost.tapText.text);
        Assert.NotEqual(lost.reviveColor, lost.reviveImage.color);
        d.Game.Step();
        Assert.Equal("Replay", EventSystem.focused?.gameObject.name);
    }

    [Fact]
    public void With_a_video_ready_REVIVE_is_bright_and_has_the_focus()
    {
        var d = GameOverWith(AdNetworkMode.Fill);
        var lost = d.Registry.lostScript;
        Assert.True(lost.reviveReady);
        Assert.Equal(LostScript.ReviveLine, lost.tapText.text);
        Assert.Equal(lost.reviveColor, lost.reviveImage.color);
        Assert.Equal("Revive", EventSystem.focused?.gameObject.name);
    }

    [Theory]
    [InlineData(AdNetworkMode.NoFill)]
    [InlineData(AdNetworkMode.Offline)]
    public void The_game_over_screen_asks_for_a_video_again_after_a_failed_load_and_REVIVE_works_once_the_network_comes_back(AdNetworkMode mode)
    {
        var d = GameOverWith(mode);
        var ads = Crossroll.Ads.BrelvoAdManager.Instance;
        var lost = d.Registry.lostScript;

        // Asks are spaced by a back-off that doubles, never every frame.
        var asks = new List<float>();
        int before = VideoAsks(d);
        float t0 = Time.realtimeSinceStartup;
        // 720 steps, or 12 s at sixty a second. With waits of 2 s and then 4 s the asks fall near
        // 2 and 6 s, and the next, near 14 s, lies outside. That is why two asks are enough, and
        // more than four would mean the spacing is lost.
        for (int i = 0; i < 60 * 12; i++)
        {
            d.Game.Step();
            if (VideoAsks(d) != before)
            {
                before = VideoAsks(d);
                asks.Add(Time.realtimeSinceStartup - t0);
            }
        }
        Assert.True(asks.Count is >= 2 and <= 4, string.Join(", ", asks));
        for (int i = 1; i < asks.Count; i++)
            Assert.InRange(asks[i] - asks[i - 1], LostScript.RetryFirstSeconds, LostScript.RetryMaxSeconds + 1f);
        Assert.False(lost.reviveReady);

        // Only the network changes here. The screen has to find the video by its own next retry,
        // with no press from the player.
        DesktopAdNetwork.Mode = AdNetworkMode.Fill;
        d.Game.RunUntil("REVIVE to light up", () => lost.reviveReady, 60 * 12);
        Assert.Equal(LostScript.ReviveLine, lost.tapText.text);
        Assert.True(ads.HasVideoReady);
        d.Revive();
        Assert.Equal(State.Ingame, d.State);

        // Gone from the screen, it asks no more (the ball rolls on without judging turns meanwhile).
        MainObjControl.Instant.playerCrt.isTest = true;
        DesktopAdNetwork.Mode = AdNetworkMode.NoFill;
        int requests = VideoAsks(d);
        // One ask may still fall around the moment of reviving, so the first second allows for it.
        // The ten seconds after that outlast the longest back-off step, so a retry still running
        // would show up.
        d.Wait(1f);
        int afterRevive = VideoAsks(d);
        d.Wait(10f);
        Assert.Equal(afterRevive, VideoAsks(d));
        Assert.InRange(afterRevive - requests, 0, 1);
    }

    [Fact]
    public void A_video_that_loads_puts_the_back_off_back_to_its_first_step()
    {
        var d = GameOverWith(AdNetworkMode.NoFill);
        var lost = d.Registry.lostScript;
        // Failed asks at about 2, 6 and 14 s: the back-off reaches its longest step.
        d.Wait(16f);
        DesktopAdNetwork.Mode = AdNetworkMode.Fill;
        // The limit is longer than the 8 s step the back-off has reached, so the next ask falls
        // inside it.
        d.Game.RunUntil("REVIVE to light up", () => lost.reviveReady, 60 * 12);

        // The video is closed before its end: the screen stays, with no video, and the network has none again.
        DesktopAdNetwork.Mode = AdNetworkMode.NoFill;
        d.Press("GameOver/Card/Buttons/Revive");
        Assert.True(DesktopAdNetwork.isShowing);
        // The close button belongs to the video being shown, so it is reached through the network
        // and not by a screen path.
        d.Game.Host.Tap(DesktopAdNetwork.showing!.closeButton.GetComponent<UIElement>()!);
        var asks = new List<float>();
        int before = VideoAsks(d);
        for (int i = 0; i < 60 * 10; i++)
        {
            d.Game.Step();
            if (VideoAsks(d) == before) continue;
            before = VideoAsks(d);
            asks.Add(Time.realtimeSinceStartup);
        }
        // Three asks give the two gaps checked below. With a first step of 2 s a gap may be 2 to 5
        // s, so a leftover gap of 8 s fails.
        Assert.True(asks.Count >= 3, string.Join(", ", asks));
        // From the first step again (2 s, then 4 s), not from the 8 s the back-off had reached.
        for (int i = 1; i < 3; i++)
            Assert.InRange(asks[i] - asks[i - 1], LostScript.RetryFirstSeconds, 2f * LostScript.RetryFirstSeconds + 1f);
    }
}
