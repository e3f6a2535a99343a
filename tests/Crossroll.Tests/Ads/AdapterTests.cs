/*
 * Drives the ad adapter and its rewarded-video and interstitial listeners, checking both the log
 * and what reaches the game's callbacks. The table-driven test calls listener methods directly,
 * while the others go through the adapter or the desktop network and let AdWorld advance time
 * until the answers arrive. The adapter is a shared instance whose callbacks are plain fields, so
 * each test opens its own AdWorld before touching it, and the cases without a request depend on
 * those fields starting out null. Answers come after some frames rather than inside the call, so
 * assertions on them follow a wait.
 */
using Crossroll.Ads;
using Crossroll.Platform;
using Crossroll.Services;

namespace Crossroll.Tests.Ads;

public class AdapterTests
{
    /// <summary>
    /// Its values differ from the placement ids passed beside it, and the expected lines show only
    /// p1 or p2. A listener that logged the id from this object instead of its first argument would
    /// fail the table.
    /// </summary>
    static readonly AdCallbackInfo Info = new("p", "test");

    /// <summary>
    /// The keys are the part after the dot in EventTable, so a row naming a missing key throws
    /// KeyNotFoundException. The closed event is entered twice because its isReward flag decides
    /// which outcome is forwarded.
    /// </summary>
    static readonly Dictionary<string, Action<BrelvoSDKAdapter.ToponRVListener>> VideoEvents = new()
    {
        ["Loaded"] = l => l.onRewardedVideoAdLoaded("p1"),
        ["LoadFail"] = l => l.onRewardedVideoAdLoadFail("p1", "1001", "no fill"),
        ["PlayStart"] = l => l.onRewardedVideoAdPlayStart("p1", Info),
        ["PlayEnd"] = l => l.onRewardedVideoAdPlayEnd("p1", Info),
        ["PlayFail"] = l => l.onRewardedVideoAdPlayFail("p1", "7", "broken"),
        ["ClosedRewarded"] = l => l.onRewardedVideoAdPlayClosed("p1", true, Info),
        ["ClosedEarly"] = l => l.onRewardedVideoAdPlayClosed("p1", false, Info),
        ["Clicked"] = l => l.onRewardedVideoAdPlayClicked("p1", Info),
        ["Reward"] = l => l.onReward("p1", Info),
    };

    /// <summary>
    /// Uses p2 where the video events use p1, so a line logged with the wrong placement cannot
    /// match. FailedToPlay passes a code and a message that its expected line leaves out, unlike
    /// LoadFail, whose line carries both.
    /// </summary>
    static readonly Dictionary<string, Action<BrelvoSDKAdapter.ToponIVListener>> InterEvents = new()
    {
        ["Load"] = l => l.onInterstitialAdLoad("p2"),
        ["LoadFail"] = l => l.onInterstitialAdLoadFail("p2", "1001", "no fill"),
        ["Show"] = l => l.onInterstitialAdShow("p2", Info),
        ["FailedToShow"] = l => l.onInterstitialAdFailedToShow("p2"),
        ["Close"] = l => l.onInterstitialAdClose("p2", Info),
        ["Click"] = l => l.onInterstitialAdClick("p2", Info),
        ["StartPlaying"] = l => l.onInterstitialAdStartPlayingVideo("p2", Info),
        ["EndPlaying"] = l => l.onInterstitialAdEndPlayingVideo("p2", Info),
        ["FailedToPlay"] = l => l.onInterstitialAdFailedToPlayVideo("p2", "9", "codec"),
    };

    /// <summary>
    /// Turns each row into two cases, one with callbacks set and one without, so the 18 rows give
    /// 36 cases. The log line is the same in both; only the forwarded text changes.
    /// </summary>
    public static TheoryData<string, string, string, bool> EventTable()
    {
        // The third value joins the forwarded calls with commas in the order they came, and an
        // empty string means none. "CLOSE,SUCCESS" is therefore two calls from one event. The
        // reward event forwards nothing itself: the outcome is taken from isReward when the video
        // closes.
        var rows = new (string ev, string line, string forwarded)[]
        {
            ("video.Loaded", "Topon onRewardedVideoAdLoaded, placementId : p1", "load:True"),
            ("video.LoadFail", "Topon onRewardedVideoAdLoadFail, placementId : p1 , code : 1001 , message : no fill", "load:False"),
            ("video.PlayStart", "Topon onRewardedVideoAdPlayStart, placementId : p1", ""),
            ("video.PlayEnd", "Topon onRewardedVideoAdPlayEnd, placementId : p1", ""),
            ("video.PlayFail", "Topon onRewardedVideoAdPlayFail, placementId : p1 , code : 7 , message : broken", "FAIL"),
            ("video.ClosedRewarded", "Topon onRewardedVideoAdPlayClosed, placementId : p1 , isReward : True", "CLOSE,SUCCESS"),
            ("video.ClosedEarly", "Topon onRewardedVideoAdPlayClosed, placementId : p1 , isReward : False", "CLOSE,FAIL"),
            ("video.Clicked", "Topon onRewardedVideoAdPlayClicked, placementId : p1", ""),
            ("video.Reward", "Topon onReward, placementId : p1", ""),
            ("inter.Load", "Topon onInterstitialAdLoad, placementId : p2", "load:True"),
            ("inter.LoadFail", "Topon onInterstitialAdLoadFail, placementId : p2 , code : 1001 , message : no fill", "load:False"),
            ("inter.Show", "Topon onInterstitialAdShow, placementId : p2", ""),
            ("inter.FailedToShow", "Topon onInterstitialAdFailedToShow, placementId : p2", "FAIL"),
            ("inter.Close", "Topon onInterstitialAdClose, placementId : p2", "CLOSE"),
            ("inter.Click", "Topon onInterstitialAdClick, placementId : p2", ""),
            ("inter.StartPlaying", "Topon onInterstitialAdStartPlayingVideo, placementId : p2", ""),
            ("inter.EndPlaying", "Topon onInterstitialAdEndPlayingVideo, placementId : p2", ""),
            ("inter.FailedToPlay", "Topon onInterstitialAdFailedToPlayVideo, placementId : p2", "FAIL"),
        };
        var data = new TheoryData<string, string, string, bool>();
        foreach (var (ev, line, forwarded) in rows)
        {
            data.Add(ev, line, forwarded, true);
            // Before any request there is no callback: the event is only logged.
            data.Add(ev, line, "", false);
        }
        return data;
    }

    /// <summary>
    /// Sets the callback fields directly instead of calling the load and show methods, so that the
    /// listener event is the only thing that can log or forward during the check.
    /// </summary>
    [Theory]
    [MemberData(nameof(EventTable))]
    public void Each_event_logs_one_line_and_forwards_what_the_table_says(string ev, string line, string forwarded, bool requested)
    {
        using var w = new AdWorld();
        var adapter = BrelvoSDKAdapter.Instance;
        var got = new List<string>();
        if (requested)
        {
            // The bool is turned into text with a capital letter, which is why the table says
            // "load:True". Video and interstitial callbacks write to the same list, so an event
            // that reached the wrong kind as well would show up as an extra entry.
            adapter.loadVideoCallback = ok => got.Add("load:" + ok);
            adapter.loadInterCallback = ok => got.Add("load:" + ok);
            adapter.showVideoCallback = s => got.Add(s.ToString());
            adapter.showInterCallback = s => got.Add(s.ToString());
        }
        // The check below compares the whole log, so lines written while setting up have to go
        // first.
        w.Lines.Clear();

        // "video.ClosedEarly" becomes "video", which picks the listener class, and "ClosedEarly",
        // which picks the event.
        string[] parts = ev.Split('.');
        if (parts[0] == "video") VideoEvents[parts[1]](new BrelvoSDKAdapter.ToponRVListener());
        else InterEvents[parts[1]](new BrelvoSDKAdapter.ToponIVListener());

        // Comparing the full list makes a second line as much a failure as a missing one.
        Assert.Equal(new[] { line }, w.Lines);
        // Joining an empty list gives "", which is how rows that forward nothing, and all cases
        // without a request, are matched.
        Assert.Equal(forwarded, string.Join(",", got));
    }

    /// <summary>
    /// Both loads are issued before any time passes, so the single answer finds the second callback
    /// in place. The first caller hears nothing at all, not even a failure.
    /// </summary>
    [Fact]
    public void A_second_video_load_replaces_the_callback_but_registers_no_second_listener()
    {
        using var w = new AdWorld();
        var adapter = BrelvoSDKAdapter.Instance;
        adapter.Init();
        var first = new List<bool>();
        var second = new List<bool>();
        adapter.LoadVideo(first.Add);
        // Taken between the two loads, so that the identity check below would notice a listener
        // created by the second one.
        var listener = adapter.rewardListener;
        adapter.LoadVideo(second.Add);
        w.Seconds(0.6f);

        Assert.Same(listener, adapter.rewardListener);
        Assert.Equal(1, w.Count("desktop ads: rewarded video listener set"));
        Assert.Equal(1, w.Count("Developer init video....placementId:" + StaticStringsKey.Topon_RewardId));
        Assert.Empty(first);
        Assert.Equal(new[] { true }, second);
    }

    /// <summary>
    /// Relies on StartedAdapter having started the network and requested both kinds of advert,
    /// since the test makes no request itself. The log lines are the only evidence used for the
    /// settings passed along.
    /// </summary>
    [Fact]
    public void Loads_carry_their_placements_and_extra_settings()
    {
        using var w = new AdWorld();
        w.StartedAdapter();
        Assert.True(w.Logged($"desktop ads: load interstitial {StaticStringsKey.Topon_InterId} (UseRewardedVideoAsInterstitial=0)"));
        Assert.True(w.Logged($"desktop ads: load rewarded video {StaticStringsKey.Topon_RewardId} (UserId=test_user_id, UserExtraData=test_user_extra_data)"));
        Assert.True(w.Logged($"desktop ads: start, app id '{StaticStringsKey.Topon_AppId}', app key of {StaticStringsKey.Topon_AppKey.Length} characters"));
        // The start line reports the key by its length only, and no line logged so far may contain
        // the key itself.
        Assert.DoesNotContain(w.Lines, l => l.Contains(StaticStringsKey.Topon_AppKey));
        Assert.True(w.Logged("Topon onRewardedVideoAdLoaded, placementId : " + StaticStringsKey.Topon_RewardId));
        Assert.True(w.Logged("Topon onInterstitialAdLoad, placementId : " + StaticStringsKey.Topon_InterId));
    }

    /// <summary>
    /// The asked id has no influence: each of them reads false after Init alone and true once the
    /// configured interstitial has loaded. Callers therefore cannot use this method to tell
    /// placements apart.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("b000000000ffff")]
    [InlineData("anything at all")]
    public void Interstitial_readiness_answers_for_the_configured_placement_whatever_id_is_asked(string askedId)
    {
        using var w = new AdWorld();
        var adapter = BrelvoSDKAdapter.Instance;
        adapter.Init();
        Assert.False(adapter.IsReadyIntersitial(askedId));
        adapter.LoadInterstitial(_ => { });
        w.Seconds(0.6f);
        Assert.True(adapter.IsReadyIntersitial(askedId));
    }

    /// <summary>
    /// One counter serves both callbacks, so an answer from either load breaks the test. The
    /// two-second wait is well past the 0.6 seconds in which the other loads here answer. The show
    /// and remove calls only have to pass without throwing or producing an answer.
    /// </summary>
    [Fact]
    public void Banner_and_native_are_never_ready_and_their_loads_never_answer()
    {
        using var w = new AdWorld();
        var adapter = w.StartedAdapter();
        int answers = 0;
        adapter.LoadBanner(_ => answers++);
        adapter.LoadNative(_ => answers++);
        adapter.ShowBanner();
        adapter.ShowNative();
        adapter.ShowNative(1, 2, 3, 4);
        adapter.RemoveBanner(true);
        adapter.RemoveNative(false);
        w.Seconds(2f);
        Assert.Equal(0, answers);
        Assert.False(adapter.IsReadyBanner);
        Assert.False(adapter.IsReadyNative);
    }

    /// <summary>
    /// Showing is logged but not forwarded, so the caller's list must hold a single CLOSE and
    /// nothing for the moment the advert appeared.
    /// </summary>
    [Fact]
    public void An_interstitial_closed_normally_gives_exactly_one_close_and_no_show()
    {
        using var w = new AdWorld();
        var adapter = w.StartedAdapter();
        var got = new List<BrelvoIntersitialStatus>();
        adapter.ShowIntersitial(got.Add);
        w.Seconds(2.1f);
        // If no advert is up, showing is null and the test ends here with a
        // NullReferenceException, since the exclamation mark only quiets the compiler.
        w.Host.Tap(DesktopAdNetwork.showing!.closeButton.GetComponent<Crossroll.Engine.UIElement>()!);
        w.Seconds(1f);
        Assert.Equal(new[] { BrelvoIntersitialStatus.CLOSE }, got);
        Assert.True(w.Logged("Topon onInterstitialAdShow, placementId : " + StaticStringsKey.Topon_InterId));
    }

    /// <summary>
    /// Callers get two statuses for one video, CLOSE first and then SUCCESS or FAIL, so code that
    /// treats CLOSE as the final word would miss the outcome.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_rewarded_video_reports_close_then_its_outcome_within_one_event(bool watchToEnd, bool rewarded)
    {
        using var w = new AdWorld();
        var adapter = w.StartedAdapter();
        var got = new List<string>();
        // Tags each status with the frame it came in, for example "CLOSE@90" followed by
        // "SUCCESS@90", so the two can be compared for time as well as order.
        adapter.ShowVideo(s => got.Add(s + "@" + Crossroll.Engine.Time.frameCount));
        // 5.1 seconds is long enough for the clip to earn its reward, and 1 second stops short of
        // it.
        w.Seconds(watchToEnd ? 5.1f : 1f);
        // Even a video watched to its end reports nothing until it is closed.
        Assert.Empty(got);
        w.Host.Tap(DesktopAdNetwork.showing!.closeButton.GetComponent<Crossroll.Engine.UIElement>()!);
        w.Frames(2);

        Assert.Equal(2, got.Count);
        Assert.StartsWith("CLOSE@", got[0]);
        Assert.StartsWith(rewarded ? "SUCCESS@" : "FAIL@", got[1]);
        // The text after the @ is the frame number. Equal numbers show that no frame passes
        // between the close and the outcome.
        Assert.Equal(got[0].Split('@')[1], got[1].Split('@')[1]);
        Assert.Equal(watchToEnd, w.Logged("Topon onReward, placementId : " + StaticStringsKey.Topon_RewardId));
    }

    /// <summary>
    /// Calls the network directly and so bypasses the adapter's ShowVideo, which leaves
    /// showVideoCallback null. The listener is already registered by the started adapter, so the
    /// failure still reaches it and must be logged without a callback to call.
    /// </summary>
    [Fact]
    public void A_play_failure_before_any_show_is_only_logged()
    {
        using var w = new AdWorld();
        var adapter = w.StartedAdapter();
        Assert.Null(adapter.showVideoCallback);
        DesktopAdNetwork.ShowVideoAd("b0000000000000");   // nothing loaded there
        w.Frames(2);
        Assert.True(w.Logged("Topon onRewardedVideoAdPlayFail, placementId : b0000000000000 , code : "
                             + DesktopAdNetwork.NotReadyCode + " , message : no advert ready"));
    }

    /// <summary>
    /// The values are whether the user is in the EU, the stored consent (null for none), whether
    /// the dialog is expected, and the location line. Only an EU user without a usable stored
    /// answer is asked: 7 leads to the dialog just as null does, while a stored nonpersonalized
    /// choice does not.
    /// </summary>
    [Theory]
    [InlineData(true, null, true, "Developer callback didGetUserLocation(): 1")]
    [InlineData(true, DesktopAdNetwork.ConsentNonpersonalized, false, "Developer callback didGetUserLocation(): 1")]
    [InlineData(true, 7, true, "Developer callback didGetUserLocation(): 1")]   // a damaged answer counts as none
    [InlineData(false, null, false, "Developer callback didGetUserLocation(): 2")]
    public void UsersInTheEuWithNoConsentYetAreAsked(bool inEu, int? stored, bool asked, string line)
    {
        using var w = new AdWorld(inEu: inEu);
        // A null does not match the pattern, so the key stays absent rather than being written as
        // zero. The value has to be stored before Init starts the consent check.
        if (stored is int level) Crossroll.Engine.PlayerPrefs.SetInt(DesktopAdNetwork.ConsentKey, level);
        BrelvoSDKAdapter.Instance.Init();
        // Init returns before the location is known, so the dialog can only appear during the wait
        // that follows.
        Assert.Null(DesktopAdNetwork.consentDialog);
        w.Seconds(0.6f);
        Assert.True(w.Logged(line));
        // Expected in all four cases, so a successful start does not wait for the user to answer
        // the dialog.
        Assert.True(w.Logged("sdk init succ"));
        Assert.Equal(asked, DesktopAdNetwork.consentDialog != null);
    }

    /// <summary>
    /// A failed start throws nothing, and a later load still answers, with false, so a caller
    /// waiting on its callback is not left hanging.
    /// </summary>
    [Fact]
    public void A_start_without_network_is_only_logged()
    {
        using var w = new AdWorld(AdNetworkMode.Offline);
        var adapter = BrelvoSDKAdapter.Instance;
        adapter.Init();
        w.Seconds(0.6f);
        Assert.True(w.Logged("sdk init fail"));
        // The adapter logs that the start failed but not the reason. This looks only at the lines
        // up to here, before the load is tried.
        Assert.DoesNotContain(w.Lines, l => l.Contains("network unreachable"));
        var loads = new List<bool>();
        adapter.LoadVideo(loads.Add);
        w.Seconds(0.6f);
        Assert.Equal(new[] { false }, loads);
    }
}
