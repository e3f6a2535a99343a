/*
 * Drives the desktop ad network through its public calls and compares the callbacks, in order,
 * with a joined string of short event names. A test starts the network, loads an advert, shows it,
 * and then lets time pass or sends input through AdWorld, because answers arrive from the frame
 * loop and not inside the call. FlushEvents is the way to get them without running frames. The
 * network is static and has one advert on screen at a time, reached through
 * DesktopAdNetwork.showing.
 */
using Crossroll.Engine;
using Crossroll.Platform;
using Crossroll.Tests.Ads;

namespace Crossroll.Tests.Platform;

/// <summary>The desktop ad network on its own, through a recording listener.</summary>
public class DesktopAdNetworkTests
{
    /// <summary>
    /// Listens for both kinds of advert, so one list keeps the order across them. The prefix tells
    /// the kind, and error codes and the reward flag are appended so that the string comparison
    /// covers them.
    /// </summary>
    sealed class Recorder : IDesktopInterstitialListener, IDesktopRewardedVideoListener
    {
        public readonly List<string> events = new();
        public void onInterstitialAdLoad(string placementId) => events.Add("iv.load");
        public void onInterstitialAdLoadFail(string placementId, string code, string message) => events.Add("iv.loadfail:" + code);
        public void onInterstitialAdShow(string placementId, AdCallbackInfo callbackInfo) => events.Add("iv.show");
        public void onInterstitialAdFailedToShow(string placementId) => events.Add("iv.failedtoshow");
        public void onInterstitialAdClose(string placementId, AdCallbackInfo callbackInfo) => events.Add("iv.close");
        public void onInterstitialAdClick(string placementId, AdCallbackInfo callbackInfo) => events.Add("iv.click");
        public void onInterstitialAdStartPlayingVideo(string placementId, AdCallbackInfo callbackInfo) => events.Add("iv.start");
        public void onInterstitialAdEndPlayingVideo(string placementId, AdCallbackInfo callbackInfo) => events.Add("iv.end");
        public void onInterstitialAdFailedToPlayVideo(string placementId, string code, string message) => events.Add("iv.failedtoplay");
        public void onRewardedVideoAdLoaded(string placementId) => events.Add("rv.load");
        public void onRewardedVideoAdLoadFail(string placementId, string code, string message) => events.Add("rv.loadfail:" + code);
        public void onRewardedVideoAdPlayStart(string placementId, AdCallbackInfo callbackInfo) => events.Add("rv.start");
        public void onRewardedVideoAdPlayEnd(string placementId, AdCallbackInfo callbackInfo) => events.Add("rv.end");
        public void onRewardedVideoAdPlayFail(string placementId, string code, string message) => events.Add("rv.playfail:" + code);
        public void onRewardedVideoAdPlayClosed(string placementId, bool isReward, AdCallbackInfo callbackInfo) => events.Add("rv.closed:" + isReward);
        public void onRewardedVideoAdPlayClicked(string placementId, AdCallbackInfo callbackInfo) => events.Add("rv.click");
        public void onReward(string placementId, AdCallbackInfo callbackInfo) => events.Add("rv.reward");
    }

    sealed class StartListener : IDesktopSdkInitListener
    {
        public string? outcome;
        public void initSuccess() => outcome = "ok";
        public void initFail(string message) => outcome = "fail";
    }

    const string Iv = "b000000000c001";
    const string Rv = "b000000000d001";

    static Recorder Started(AdWorld w)
    {
        var r = new Recorder();
        var start = new StartListener();
        DesktopAdNetwork.InitSDK("a000000000a001", "k", start);
        DesktopAdNetwork.SetInterstitialListener(r);
        DesktopAdNetwork.SetRewardedVideoListener(r);
        // Gives the start time to finish. A load made before that is answered with NotStartedCode.
        w.Seconds(0.6f);
        return r;
    }

    /// <summary>A started network with one advert of the kind loaded and shown; the recorder holds only what follows.</summary>
    static Recorder Showing(AdWorld w, bool video)
    {
        var r = Started(w);
        if (video) DesktopAdNetwork.LoadVideoAd(Rv, new());
        else DesktopAdNetwork.LoadInterstitialAd(Iv, new());
        w.Seconds(0.6f);
        // Drops the load answer. The show's own first event is not lost, since it is delivered in
        // a later frame.
        r.events.Clear();
        if (video) DesktopAdNetwork.ShowVideoAd(Rv);
        else DesktopAdNetwork.ShowInterstitialAd(Iv);
        return r;
    }

    /// <summary>
    /// Looks the advert up at each use, so it works only while one is showing.
    /// </summary>
    static UIElement CloseButton => DesktopAdNetwork.showing!.closeButton.GetComponent<UIElement>()!;

    [Theory]
    [InlineData(AdNetworkMode.Fill, "iv.load,rv.load", true)]
    [InlineData(AdNetworkMode.NoFill, "iv.loadfail:1001,rv.loadfail:1001", false)]
    [InlineData(AdNetworkMode.Offline, "iv.loadfail:1002,rv.loadfail:1002", false)]
    public void Loads_answer_from_the_frame_loop_after_the_load_delay(AdNetworkMode mode, string answers, bool ready)
    {
        using var w = new AdWorld(mode);
        var r = Started(w);
        DesktopAdNetwork.LoadInterstitialAd(Iv, new());
        DesktopAdNetwork.LoadVideoAd(Rv, new());
        Assert.Empty(r.events);
        // The two waits bracket the delay: nothing may have arrived after 0.45 seconds, and both
        // answers must be there by 0.55, in the order of the loads.
        w.Seconds(0.45f);
        Assert.Empty(r.events);
        w.Seconds(0.1f);
        Assert.Equal(answers, string.Join(",", r.events));
        Assert.Equal(ready, DesktopAdNetwork.HasInterstitialAdReady(Iv));
        Assert.Equal(ready, DesktopAdNetwork.HasVideoAdReady(Rv));
        // Only the offline mode may report the network as unreachable; having no advert to fill is
        // not the same as being offline.
        Assert.Equal(mode == AdNetworkMode.Offline, Application.internetReachability == NetworkReachability.NotReachable);
    }

    [Fact]
    public void A_load_before_the_network_has_started_fails()
    {
        using var w = new AdWorld();
        var r = new Recorder();
        DesktopAdNetwork.SetRewardedVideoListener(r);
        // InitSDK was not called. The load must still be answered, by a failure event, so that the
        // caller is not left waiting.
        DesktopAdNetwork.LoadVideoAd(Rv, new());
        w.Seconds(0.6f);
        Assert.Equal(new[] { "rv.loadfail:" + DesktopAdNetwork.NotStartedCode }, r.events);
    }

    [Fact]
    public void The_interstitial_is_a_full_screen_card_above_everything_that_closes_only_after_its_wait()
    {
        using var w = new AdWorld();
        var r = Started(w);
        DesktopAdNetwork.LoadInterstitialAd(Iv, new());
        w.Seconds(0.6f);
        r.events.Clear();
        var gameCanvas = new SceneObject("Game");
        // A full-screen button on a high canvas stands in for the game, and its counter shows
        // whether a press gets past the advert.
        gameCanvas.AddComponent<Canvas>().sortOrder = 100;
        var gameButton = new SceneObject("Whole screen", gameCanvas);
        gameButton.AddComponent<UIElement>().Stretch();
        gameButton.AddComponent<UIImage>();
        int gamePresses = 0;
        gameButton.AddComponent<UIButton>().onClick.Add(() => gamePresses++);

        DesktopAdNetwork.ShowInterstitialAd(Iv);
        var overlay = DesktopAdNetwork.showing!;
        Assert.True(overlay.GetComponent<Canvas>()!.sortOrder > 10000);
        Assert.False(DesktopAdNetwork.HasInterstitialAdReady(Iv));   // a shown advert is spent
        Assert.False(overlay.closeButton.gameObject.activeSelf);
        Assert.True(AudioListener.pause);

        // Presses land on the advert, not on the game.
        w.Host.Tap(270, 900);
        w.Frames(1);
        Assert.True(EventSystem.pressConsumed);
        Assert.Equal(0, gamePresses);
        // Closing by code is held to the same wait as the button.
        Assert.False(DesktopAdNetwork.CloseAdvert());
        // The button is still hidden after a little over 1.8 seconds and visible after 2.1, which
        // puts the wait at about two seconds.
        w.Seconds(1.8f);
        Assert.False(overlay.closeButton.gameObject.activeSelf);
        w.Seconds(0.3f);
        Assert.True(overlay.closeButton.gameObject.activeSelf);

        w.Host.Tap(CloseButton);
        w.Frames(1);
        Assert.Equal("iv.show,iv.close", string.Join(",", r.events));
        Assert.Null(DesktopAdNetwork.showing);
        Assert.True(overlay.gameObject.destroyed);
        Assert.False(AudioListener.pause);
        // The same point as the first tap now reaches the game, so it was the overlay that stopped
        // it before.
        w.Host.Tap(270, 900);
        w.Frames(1);
        Assert.Equal(1, gamePresses);
    }

    [Fact]
    public void A_press_on_the_card_counts_as_a_click()
    {
        using var w = new AdWorld();
        var r = Showing(w, video: false);
        w.Host.Tap(DesktopAdNetwork.showing!.advertButton.GetComponent<UIElement>()!);
        w.Frames(2);
        // No close event follows: a click leaves the advert on screen.
        Assert.Equal("iv.show,iv.click", string.Join(",", r.events));
    }

    [Fact]
    public void The_rewarded_video_counts_down_and_pays_out_only_at_its_end()
    {
        using var w = new AdWorld();
        var r = Showing(w, video: true);
        var overlay = DesktopAdNetwork.showing!;
        // Unlike the interstitial, the video can be closed from the start, at the price of the
        // reward.
        Assert.True(overlay.closeButton.gameObject.activeInHierarchy);
        Assert.Equal("Reward in 5", overlay.countdownText.text);
        // The countdown rounds up: after 1.05 seconds 3.95 remain, shown as 4.
        w.Seconds(1.05f);
        Assert.Equal("Reward in 4", overlay.countdownText.text);
        // Brings the time to 4.95 seconds, just short of the end. The next 0.1 passes five
        // seconds, and the end and the reward then come together, before any close.
        w.Seconds(3.9f);
        Assert.Equal("rv.start", string.Join(",", r.events));
        w.Seconds(0.1f);
        Assert.Equal("Reward earned!", overlay.countdownText.text);
        Assert.Equal("rv.start,rv.end,rv.reward", string.Join(",", r.events));

        w.Host.Tap(CloseButton);
        w.Frames(1);
        Assert.Equal("rv.start,rv.end,rv.reward,rv.closed:True", string.Join(",", r.events));
    }

    [Fact]
    public void Closing_the_video_early_forfeits_the_reward()
    {
        using var w = new AdWorld();
        var r = Showing(w, video: true);
        w.Seconds(2f);
        Assert.True(DesktopAdNetwork.CloseAdvert());
        // Runs well past the video's full length, so an end or a reward still pending from the
        // closed advert would show up in the list.
        w.Seconds(5f);
        Assert.Equal("rv.start,rv.closed:False", string.Join(",", r.events));
    }

    /// <summary>
    /// Maps a name from the test data to a key or pad button and runs one frame so that the press
    /// is handled. A name without a case only runs the frame.
    /// </summary>
    static void Press(AdWorld w, string press)
    {
        switch (press)
        {
            case "Escape": w.Host.Key(Input.Key.Escape); break;
            case "Enter": w.Host.Key(Input.Key.Enter); break;
            case "B": w.Host.Pad(Input.PadButton.B); break;
            case "A": w.Host.Pad(Input.PadButton.A); break;
        }
        w.Frames(1);
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("B")]
    [InlineData("Enter")]
    [InlineData("A")]
    public void The_interstitial_closes_with_the_back_key_or_its_focused_close_once_its_wait_is_over(string press)
    {
        using var w = new AdWorld();
        var r = Showing(w, video: false);
        w.Frames(1);
        // The first two presses, at the start and after about one second, come too early and must
        // do nothing. The third falls after more than 2.1 seconds and closes the advert.
        Press(w, press);
        w.Seconds(1f);
        Press(w, press);
        Assert.NotNull(DesktopAdNetwork.showing);
        w.Seconds(1.1f);
        Press(w, press);
        w.Frames(1);
        Assert.Null(DesktopAdNetwork.showing);
        // A confirm press that landed on the card instead of the close button would add a click
        // here.
        Assert.Equal("iv.show,iv.close", string.Join(",", r.events));
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("B")]
    [InlineData("Enter")]
    public void Keys_close_the_video_only_once_its_reward_is_earned_so_they_never_forfeit_it(string press)
    {
        using var w = new AdWorld();
        var r = Showing(w, video: true);
        w.Seconds(2f);
        // CloseAdvert would close the video at this same moment and forfeit the reward; a key
        // press must not.
        Press(w, press);
        Assert.NotNull(DesktopAdNetwork.showing);
        w.Seconds(3.1f);
        Press(w, press);
        w.Frames(1);
        Assert.Null(DesktopAdNetwork.showing);
        Assert.Equal("rv.start,rv.end,rv.reward,rv.closed:True", string.Join(",", r.events));
    }

    [Fact]
    public void The_networks_own_methods_play_an_advert_through_without_taps()
    {
        using var w = new AdWorld();
        var r = new Recorder();
        DesktopAdNetwork.InitSDK("a000000000a001", "k", new StartListener());
        DesktopAdNetwork.SetRewardedVideoListener(r);
        // Takes the place of the frame loop: no time passes in this test, so the start, the load
        // and the closing events arrive only through these flushes.
        DesktopAdNetwork.FlushEvents();
        DesktopAdNetwork.LoadVideoAd(Rv, new());
        DesktopAdNetwork.FlushEvents();
        Assert.True(DesktopAdNetwork.HasVideoAdReady(Rv));
        DesktopAdNetwork.ShowVideoAd(Rv);
        Assert.True(DesktopAdNetwork.takesInput);
        // Skips the countdown to the earned reward, which is why the close below reports True.
        DesktopAdNetwork.FinishVideo();
        Assert.True(DesktopAdNetwork.CloseAdvert());
        DesktopAdNetwork.FlushEvents();
        Assert.Equal("rv.load,rv.start,rv.end,rv.reward,rv.closed:True", string.Join(",", r.events));
        Assert.False(DesktopAdNetwork.takesInput);
    }

    [Theory]
    [InlineData(false, "rv.playfail:1004")]
    [InlineData(true, "rv.start,rv.playfail:1005")]
    public void Showing_with_nothing_loaded_or_over_another_advert_fails(bool loadedAndShowing, string events)
    {
        using var w = new AdWorld();
        var r = Started(w);
        if (loadedAndShowing)
        {
            DesktopAdNetwork.LoadVideoAd(Rv, new());
            DesktopAdNetwork.LoadVideoAd("b000000000d002", new());
            w.Seconds(0.6f);
            DesktopAdNetwork.ShowVideoAd(Rv);
            // Clears the load answers only. The first video's start is still waiting for a frame,
            // so it heads the expected list, followed by the second video's failure.
            r.events.Clear();
            DesktopAdNetwork.ShowVideoAd("b000000000d002");
        }
        else DesktopAdNetwork.ShowVideoAd(Rv);
        Assert.Empty(r.events);   // never inside the call
        w.Frames(1);
        Assert.Equal(events, string.Join(",", r.events));
    }

    [Theory]
    [InlineData(true, DesktopAdNetwork.ConsentPersonalized)]
    [InlineData(false, DesktopAdNetwork.ConsentNonpersonalized)]
    public void The_consent_dialog_stores_the_answer_tapped(bool personalise, int stored)
    {
        using var w = new AdWorld();
        Assert.Equal(DesktopAdNetwork.ConsentUnknown, DesktopAdNetwork.GetGDPRLevel());
        DesktopAdNetwork.ShowGDPRAuthDialog();
        var dialog = DesktopAdNetwork.consentDialog!;
        var button = personalise ? dialog.personalisedButton : dialog.notPersonalisedButton;
        w.Frames(1);
        w.Host.Tap(button.GetComponent<UIElement>()!);
        w.Frames(1);
        // Checks the stored preference as well as the network's own answer, so the choice is known
        // to be written and not just held in memory.
        Assert.Equal(stored, PlayerPrefs.GetInt(DesktopAdNetwork.ConsentKey, -1));
        Assert.Equal(stored, DesktopAdNetwork.GetGDPRLevel());
        Assert.Null(DesktopAdNetwork.consentDialog);
        Assert.True(dialog.gameObject.destroyed);
    }

    [Fact]
    public void The_sound_pause_in_force_before_the_advert_is_kept_after_it()
    {
        using var w = new AdWorld();
        Started(w);
        DesktopAdNetwork.LoadVideoAd(Rv, new());
        w.Seconds(0.6f);
        // Sound is already paused before the advert, so closing it must put back the earlier state
        // and not simply switch the sound on.
        AudioListener.pause = true;
        DesktopAdNetwork.ShowVideoAd(Rv);
        DesktopAdNetwork.CloseAdvert();
        Assert.True(AudioListener.pause);
    }

    [Theory]
    [InlineData("fill", true, AdNetworkMode.Fill)]
    [InlineData("NoFill", true, AdNetworkMode.NoFill)]
    [InlineData("offline", true, AdNetworkMode.Offline)]
    [InlineData("none", false, AdNetworkMode.Fill)]
    [InlineData(null, false, AdNetworkMode.Fill)]
    public void The_ads_option_reads_its_three_modes(string? text, bool ok, AdNetworkMode mode)
    {
        // Upper and lower case are both accepted. A failed parse, null included, returns false and
        // leaves Fill in the out value.
        Assert.Equal(ok, DesktopAdNetwork.TryParseMode(text, out var parsed));
        Assert.Equal(mode, parsed);
    }
}
