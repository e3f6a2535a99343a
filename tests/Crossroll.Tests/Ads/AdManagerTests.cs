/*
 * Checks how BrelvoAdManager starts, paces, shows and reloads adverts, and what the requester, the
 * log and the sound see of it. A test first opens an AdWorld, which resets the engine and records
 * log lines. Start-up tests call Init and step frames on the desktop network; tests of single
 * answers use OnFake, which puts a FakeAdNetwork behind the manager without Init. There a test
 * makes a request, fires the callback the fake kept, and reads net.calls for what was asked and in
 * which order. The managers are shared through Instance, so the world must exist before they are
 * touched.
 */
using Crossroll.Ads;
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Platform;
using Crossroll.Progression;
using Crossroll.Services;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Ads;

public class AdManagerTests
{
    static readonly BrelvoVideoPlace Place = new("review", "reviw", "reviw");

    /// <summary>A manager on a fake network, not started: what it does with each answer is the test.</summary>
    static (BrelvoAdManager manager, FakeAdNetwork net) OnFake()
    {
        var manager = BrelvoAdManager.Instance;
        var net = new FakeAdNetwork();
        // Setting the field by hand stands in for Init, so no start-up load mixes its calls into
        // net.calls and the log stays as it was.
        manager.brelvoAds = net;
        // With the count at 0 and a pace of 3, the third ShowInterstitial is the first one due.
        BrelvoLogicManager.Instance.interAdCount = 0;
        BrelvoLogicManager.Instance.interPerAd = 3;
        return (manager, net);
    }

    [Fact]
    public void Init_switches_the_log_off_each_time_but_starts_the_network_and_the_loads_once()
    {
        using var w = new AdWorld();
        var manager = BrelvoAdManager.Instance;
        manager.Init();
        Assert.False(Log.enabled);
        // Switched on again by hand, so that the second Init can be seen to switch it off.
        Log.enabled = true;
        manager.Init();
        Assert.False(Log.enabled);
        // Five seconds outlast the start-up routine, which ends at 4, so a second routine would
        // show as a doubled line. The observer still hears lines while Log.enabled is false.
        w.Seconds(5f);

        Assert.Same(BrelvoSDKAdapter.Instance, manager.brelvoAds);
        Assert.Equal(1, w.Lines.Count(l => l.StartsWith("desktop ads: start,")));
        Assert.Equal(1, w.Count("[BrelvoAdManager] IEnumerator LoadAds."));
        Assert.Equal(1, w.Count("初始化激励视频"));
        Assert.Equal(1, w.Count("初始化插屏"));
        Assert.Same(manager, BrelvoAdManager.Instance);
    }

    [Fact]
    public void Instance_takes_a_manager_already_in_the_scene()
    {
        using var w = new AdWorld();
        var placed = new SceneObject("Placed").AddComponent<BrelvoAdManager>();
        // Serves as a mark: the manager made after the destroy must not carry it.
        placed.m_noAds = true;
        Assert.Same(placed, BrelvoAdManager.Instance);
        placed.gameObject.Destroy();
        var made = BrelvoAdManager.Instance;
        Assert.NotSame(placed, made);
        Assert.Equal("BrelvoAdManager", made.gameObject.name);
        Assert.False(made.m_noAds);
    }

    const string Begin = "0:[BrelvoAdManager] IEnumerator LoadAds.";

    /// <summary>
    /// Columns are the override switches, the network mode, the expected lines joined by "|", and
    /// the end. With no overrides only video and interstitial load, at 0 and 2, and the wait after
    /// the second brings the end to 4. With all four kinds on they come at 0, 2, 4 and 6, and
    /// native, the last, has no wait after it, so the end is 6 and not 8.
    /// </summary>
    public static TheoryData<string, AdNetworkMode, string, int> StartUpTimelines() => new()
    {
        // The routine's lines stamped with the scaled second they came at, and the second it ends.
        { "", AdNetworkMode.Fill, Begin + "|0:初始化激励视频|2:初始化插屏", 4 },
        {
            "", AdNetworkMode.Offline,
            Begin + "|0:初始化激励视频|0:Brelvo: Don't load video for NotReachable|2:初始化插屏|2:Brelvo: Don't load interstitial for NotReachable", 4
        },
        { "\"BannerSwitch\": true, \"RewardSwitch\": false, \"InterSwitch\": false, \"NativeSwitch\": true", AdNetworkMode.Fill, Begin + "|0:Brelvo: LoadBanner", 2 },
        {
            "\"BannerSwitch\": true, \"NativeSwitch\": true", AdNetworkMode.Offline,
            Begin + "|0:Brelvo: LoadBanner|0:Brelvo: Don't load banner for NotReachable|2:初始化激励视频|2:Brelvo: Don't load video for NotReachable"
                  + "|4:初始化插屏|4:Brelvo: Don't load interstitial for NotReachable|6:Brelvo: Don't load native for NotReachable", 6
        },
    };

    [Theory]
    [MemberData(nameof(StartUpTimelines))]
    public void The_start_up_loads_follow_the_switches_with_two_scaled_seconds_between_them(string switches, AdNetworkMode mode, string timeline, int endsAt)
    {
        using var w = new AdWorld(mode);
        using var dir = new TempDir();
        // The switches must be on disk and loaded before Init, because the routine picks its loads
        // by them.
        File.WriteAllText(Path.Combine(dir.Path, StaticStringsKey.OverrideFileName), "{" + switches + "}");
        StaticStringsKey.Load(dir.Path);
        var stamped = new List<string>();
        Log.Observer = (_, line) =>
        {
            // Keeps only the lines the timelines name; other log lines would break the exact
            // comparison below.
            if (line.StartsWith("[BrelvoAdManager]") || line.StartsWith("初始化") || line.StartsWith("Brelvo: Don't load") || line == "Brelvo: LoadBanner")
                stamped.Add((int)MathF.Round(Time.time) + ":" + line);
        };
        var manager = BrelvoAdManager.Instance;
        manager.Init();
        // Stays -1 if the routine never ends, which then fails the check against endsAt.
        int ended = -1;
        // The limit is 600 frames, or 10 real seconds. The pause takes frames 30 to 209, 180
        // frames or 3 seconds, which leaves 7 scaled seconds for a longest timeline of 6.
        for (int frame = 0; frame < 60 * 10 && ended < 0; frame++)
        {
            // Three real seconds of pause early on move nothing: the waits are in scaled time.
            Time.timeScale = frame is >= 30 and < 210 ? 0f : 1f;
            w.Frames(1);
            if (!manager.isLoadingAtStart) ended = (int)MathF.Round(Time.time);
        }
        Assert.Equal(timeline, string.Join("|", stamped));
        Assert.Equal(endsAt, ended);
        if (mode == AdNetworkMode.Offline) Assert.Equal(0, w.LoadRequests);
    }

    /// <summary>
    /// Brackets the end at 4 seconds: 3.95 s is 237 frames, and 0.1 s more makes 243, or 4.05 s.
    /// Having no network skips the requests but not the waits between them.
    /// </summary>
    [Fact]
    public void Offline_the_routine_still_takes_both_waits_before_it_ends()
    {
        using var w = new AdWorld(AdNetworkMode.Offline);
        var manager = BrelvoAdManager.Instance;
        manager.Init();
        w.Seconds(3.95f);
        Assert.True(manager.isLoadingAtStart);
        w.Seconds(0.1f);
        Assert.False(manager.isLoadingAtStart);
        Assert.Equal(0, w.LoadRequests);
    }

    /// <summary>
    /// The count goes up on each game over, and from 3 on an advert is due. A show puts it back to
    /// 0 even when it ends in FAIL, so "ready" and "fails to show" ask at game overs 3 and 6. When
    /// nothing is ready, or adverts are off, the count keeps rising, so game overs 3 to 6 each
    /// answer FAIL. Only the "no ads" case stops before the network is asked.
    /// </summary>
    [Theory]
    // Per game over: what the requester heard ("-" nothing) and the count after it; how often the network was asked.
    [InlineData("ready", "-,-,CLOSE,-,-,CLOSE", "1,2,0,1,2,0", 2)]
    [InlineData("not ready", "-,-,FAIL,FAIL,FAIL,FAIL", "1,2,3,4,5,6", 4)]
    [InlineData("no ads", "-,-,FAIL,FAIL,FAIL,FAIL", "1,2,3,4,5,6", 0)]
    [InlineData("fails to show", "-,-,FAIL,-,-,FAIL", "1,2,0,1,2,0", 2)]
    public void InterstitialsArePacedToEveryThirdGameOver(string network, string heard, string counts, int asked)
    {
        using var w = new AdWorld();
        var (manager, net) = OnFake();
        manager.m_noAds = network == "no ads";
        if (network == "fails to show") net.interOutcome = BrelvoIntersitialStatus.FAIL;
        var heardList = new List<string>();
        var countList = new List<string>();
        for (int gameOver = 1; gameOver <= 6; gameOver++)
        {
            // Set again before each call, so that an earlier show cannot decide this one.
            net.interReady = network != "not ready";
            var got = new List<BrelvoIntersitialStatus>();
            manager.ShowInterstitial(got.Add, "");
            heardList.Add(got.Count == 0 ? "-" : string.Join("+", got));
            countList.Add(BrelvoLogicManager.Instance.interAdCount.ToString());
            // The line carries the count after the step up and before the reset: game over 3 logs
            // 3 although the count is 0 afterwards, and game over 4 logs 1, which is 4 - 3.
            Assert.True(w.Logged("interAdCount : " + (gameOver <= 3 || network is "not ready" or "no ads" ? gameOver : gameOver - 3)));
        }
        Assert.Equal(heard, string.Join(",", heardList));
        Assert.Equal(counts, string.Join(",", countList));

        Assert.Equal(asked, net.calls.FindAll(c => c.StartsWith("IsReadyIntersitial:")).Count);
        // The readiness question must carry the id from StaticStringsKey, not the text the
        // requester passed.
        Assert.DoesNotContain(net.calls, c => c.StartsWith("IsReadyIntersitial:") && c != "IsReadyIntersitial:" + StaticStringsKey.Topon_InterId);
        Assert.Equal(network == "no ads" ? 4 : 0, w.Count("Brelvo: VIP don't show interstitial"));
        // A closed or failed advert, or one that was not ready, starts the next load.
        Assert.Equal(asked, net.calls.FindAll(c => c == "LoadInterstitial").Count);
    }

    [Theory]
    [InlineData(BrelvoIntersitialStatus.CLOSE)]
    [InlineData(BrelvoIntersitialStatus.FAIL)]
    public void An_interstitial_that_ends_lifts_the_sound_pause_before_the_requester_hears_and_then_loads_the_next(BrelvoIntersitialStatus outcome)
    {
        using var w = new AdWorld();
        var (manager, net) = OnFake();
        net.interReady = true;
        // Without an outcome the fake does not answer during the call, so the test can fire
        // showInter itself once the sound is paused.
        net.interOutcome = null;
        // Two game overs already counted make the next call the third, which is due.
        BrelvoLogicManager.Instance.interAdCount = 2;
        var seen = new List<string>();
        // Records the sound and the number of loads at the moment the requester is called;
        // "loads:0" proves that the next load comes after the callback.
        manager.ShowInterstitial(s => seen.Add(s + " paused:" + AudioListener.pause + " loads:" + net.calls.FindAll(c => c == "LoadInterstitial").Count), "");

        AudioListener.pause = true;
        net.showInter!(outcome);
        Assert.Equal(new[] { outcome + " paused:False loads:0" }, seen);
        Assert.False(AudioListener.pause);
        Assert.Equal("LoadInterstitial", net.calls[^1]);
        Assert.Equal(0, BrelvoLogicManager.Instance.interAdCount);
    }

    /// <summary>
    /// SHOW is kept from the interstitial's requester, who hears only how it ended. For a video the
    /// requester does hear SHOW.
    /// </summary>
    [Fact]
    public void An_interstitial_show_pauses_the_sound_and_resets_the_count_without_telling_the_requester()
    {
        using var w = new AdWorld();
        var (manager, net) = OnFake();
        net.interReady = true;
        net.interOutcome = BrelvoIntersitialStatus.SHOW;
        BrelvoLogicManager.Instance.interAdCount = 2;
        var seen = new List<BrelvoIntersitialStatus>();
        manager.ShowInterstitial(seen.Add, "");
        Assert.Empty(seen);
        Assert.True(AudioListener.pause);
        Assert.Equal(0, BrelvoLogicManager.Instance.interAdCount);
    }

    /// <summary>
    /// Reading IsReadyVideo has a side effect: a false answer also starts a load. The whole test
    /// takes 73 frames, about 1.2 s, so the start-up interstitial load at 2 s cannot disturb the
    /// request counts.
    /// </summary>
    [Fact]
    public void IsReadyVideo_starts_a_load_when_nothing_is_loaded_and_is_true_once_it_has()
    {
        using var w = new AdWorld();
        var manager = BrelvoAdManager.Instance;
        manager.Init();
        w.Frames(1);
        // The start-up load was spent on an empty placement: nothing is ready.
        DesktopAdNetwork.Mode = AdNetworkMode.NoFill;
        w.Seconds(0.6f);
        DesktopAdNetwork.Mode = AdNetworkMode.Fill;
        int loads = w.LoadRequests;

        Assert.False(manager.IsReadyVideo);
        Assert.Equal(loads + 1, w.LoadRequests);
        Assert.True(w.Logged("[DravikAdManager] IsReadyVideo = false. "));
        w.Seconds(0.6f);
        Assert.True(manager.IsReadyVideo);
        Assert.True(w.Logged("[DravikAdManager] IsReadyVideo = true. "));
        Assert.Equal(loads + 1, w.LoadRequests);
    }

    /// <summary>
    /// The callback runs inside ShowVideo, so a requester must be ready for FAIL before it has the
    /// return value. The shared list shows the order: FAIL with no load yet, then the load, then
    /// false.
    /// </summary>
    [Fact]
    public void ShowVideo_with_nothing_loaded_answers_fail_before_it_returns_false_and_loads()
    {
        using var w = new AdWorld();
        var (manager, net) = OnFake();
        var order = new List<string>();
        order.Add("returned:" + manager.ShowVideo(s => order.Add(s + " loads:" + net.calls.FindAll(c => c == "LoadVideo").Count), Place));
        Assert.Equal(new[] { "FAIL loads:0", "returned:False" }, order);
        Assert.Equal("LoadVideo", net.calls[^1]);
        Assert.True(w.Logged("Brelvo: Don't show Video for hasAdReady is NO"));
        Assert.DoesNotContain("ShowVideo", net.calls);
    }

    /// <summary>
    /// For a video the next load starts before the requester hears CLOSE, the reverse of an
    /// interstitial. SUCCESS follows and still sees one load, so the pair does not load twice.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_video_watched_to_the_end_lifts_the_sound_and_loads_the_next_on_close_before_success_arrives(bool noAds)
    {
        using var w = new AdWorld();
        var (manager, net) = OnFake();
        manager.m_noAds = noAds;   // not consulted for videos
        net.videoReady = true;
        var seen = new List<string>();
        Assert.True(manager.ShowVideo(s => seen.Add(s + " paused:" + AudioListener.pause + " loads:" + net.calls.FindAll(c => c == "LoadVideo").Count), Place));
        Assert.Equal("ShowVideo", net.calls[^1]);

        // Paused by hand, since no SHOW was fired to do it.
        AudioListener.pause = true;
        net.showVideo!(BrelvoVideoStatus.CLOSE);
        net.showVideo!(BrelvoVideoStatus.SUCCESS);
        Assert.Equal(new[] { "CLOSE paused:False loads:1", "SUCCESS paused:False loads:1" }, seen);
    }

    /// <summary>
    /// Only CLOSE leads to the next load here; after FAIL the requester is told and net.calls holds
    /// no LoadVideo.
    /// </summary>
    [Fact]
    public void A_video_failure_passes_on_without_loading_and_a_show_pauses_the_sound()
    {
        using var w = new AdWorld();
        var (manager, net) = OnFake();
        net.videoReady = true;
        var seen = new List<BrelvoVideoStatus>();
        manager.ShowVideo(seen.Add, Place);
        net.showVideo!(BrelvoVideoStatus.SHOW);
        Assert.True(AudioListener.pause);
        net.showVideo!(BrelvoVideoStatus.FAIL);
        Assert.Equal(new[] { BrelvoVideoStatus.SHOW, BrelvoVideoStatus.FAIL }, seen);
        Assert.DoesNotContain("LoadVideo", net.calls);
    }

    /// <summary>
    /// The reload line is logged with 0 times, yet the first request stays the only entry in
    /// net.calls.
    /// </summary>
    [Theory]
    [InlineData("video", "Brelvo: ReLoadVideo, times : 0")]
    [InlineData("interstitial", "Brelvo: ReLoadInterstitial, times:0")]
    public void A_failed_load_is_not_retried(string kind, string reloadLine)
    {
        using var w = new AdWorld();
        var (manager, net) = OnFake();
        // The fake keeps the load callback, and calling it with false plays a failed load.
        if (kind == "video") { manager.LoadVideo(); net.loadVideo!(false); }
        else { manager.LoadInterstitial(); net.loadInter!(false); }
        Assert.True(w.Logged(reloadLine));
        Assert.Single(net.calls);
        if (kind == "interstitial") Assert.True(w.Logged("加载插屏广告失败，重新加载：0"));
    }

    [Theory]
    [InlineData("LoadVideo", "Brelvo: Don't load video for NotReachable")]
    [InlineData("LoadInterstitial", "Brelvo: Don't load interstitial for NotReachable")]
    [InlineData("LoadBanner", "Brelvo: Don't load banner for NotReachable")]
    [InlineData("LoadNative", "Brelvo: Don't load native for NotReachable")]
    [InlineData("ReloadVideo", "Brelvo: Don't Reload video for NotReachable")]
    [InlineData("ReLoadBanner", "Brelvo: Don't Reload banner for NotReachable")]
    public void Without_network_nothing_is_asked_of_the_adapter(string operation, string line)
    {
        using var w = new AdWorld(AdNetworkMode.Offline);
        var (manager, net) = OnFake();
        // Methods are found by name, so a renamed one, or one no longer public, breaks the row at
        // run time and not at compile time.
        typeof(BrelvoAdManager).GetMethod(operation)!.Invoke(manager, null);
        Assert.True(w.Logged(line));
        Assert.Empty(net.calls);
    }

    /// <summary>
    /// The flag is passed on to RemoveNative as it is; false also asks for a replacement.
    /// </summary>
    [Theory]
    [InlineData(false, "RemoveNative:False,LoadNative")]
    [InlineData(true, "RemoveNative:True")]
    public void HideNative_removes_and_loads_again_only_when_not_cleaning(bool clean, string calls)
    {
        using var w = new AdWorld();
        var (manager, net) = OnFake();
        manager.HideNative(clean);
        Assert.Equal(calls, string.Join(",", net.calls));
    }

    /// <summary>
    /// OnFake is left out on purpose, so the manager has been given no network here. The call must
    /// return without even a log line.
    /// </summary>
    [Fact]
    public void HideNative_before_Init_does_nothing()
    {
        using var w = new AdWorld();
        BrelvoAdManager.Instance.HideNative(false);
        Assert.Empty(w.Lines);
    }

    /// <summary>
    /// Columns are the kind, no-ads, whether the view allows a banner, whether a native is ready,
    /// the expected network calls and the log line. With no-ads on, a banner or a framed native is
    /// also removed, while a plain native makes no call.
    /// </summary>
    [Theory]
    [InlineData("banner", false, true, false, "ShowBanner", "Brelvo: Show banner real ")]
    [InlineData("banner", true, true, false, "RemoveBanner:True", "Brelvo: VIP don't show banner")]
    [InlineData("banner", false, false, false, "", "Brelvo: this view cannot show banner")]
    [InlineData("native", false, true, true, "ShowNative", "[BrelvoAdManager] native is ready. showNative.")]
    [InlineData("native", false, true, false, "", "Brelvo: ReloadNative. times : 0")]
    [InlineData("native", true, true, true, "", "已经购买过去广告了，不显示native广告")]
    [InlineData("native frame", false, true, true, "ShowNative(frame)", "Brelvo: ShowNative, x : 1.5 , y : 2 , width : 300 , height : 250")]
    [InlineData("native frame", true, true, true, "RemoveNative:True", "Brelvo: VIP don't ShowNative")]
    public void BannersAndNativesFollowTheNoAdsSwitchAndReadiness(string kind, bool noAds, bool viewAllows, bool nativeReady, string call, string line)
    {
        using var w = new AdWorld();
        var (manager, net) = OnFake();
        manager.m_noAds = noAds;
        // A static field, so each row sets it and does not inherit the last row's value.
        BrelvoAdManager.isCanShowBannerCurr = viewAllows;
        net.nativeReady = nativeReady;
        bool? shown = kind switch
        {
            "banner" => Run(manager.ShowBanner),
            "native" => manager.ShowNative(),
            _ => manager.ShowNative(1.5f, 2f, 300f, 250f),
        };
        Assert.Equal(call, string.Join(",", net.calls));
        Assert.True(w.Logged(line));
        // ShowNative must return true exactly when the network was told to show; a banner has no
        // result to compare.
        if (kind != "banner") Assert.Equal(call.StartsWith("ShowNative"), shown);
    }

    /// <summary>
    /// Lets the void ShowBanner stand in the switch beside methods that return a bool; null means
    /// no result.
    /// </summary>
    static bool? Run(Action a) { a(); return null; }

    [Fact]
    public void A_loaded_banner_is_shown_when_the_view_allows()
    {
        using var w = new AdWorld();
        var (manager, _) = OnFake();
        var net = new BannerNetwork();
        // Replaces the fake from OnFake with a network that keeps the banner callback and counts
        // shows.
        manager.brelvoAds = net;
        manager.LoadBanner();
        net.loaded!(true);
        Assert.True(w.Logged("in BrelvoAdManager, loadBanner. success"));
        Assert.True(w.Logged("可以显示banner"));
        Assert.Equal(1, net.shows);
    }

    /// <summary>
    /// Keeps the callback of LoadBanner so that the test decides when the load ends. The other
    /// requests do nothing, and nothing is reported ready.
    /// </summary>
    sealed class BannerNetwork : IBrelvoAdInterface
    {
        public Action<bool>? loaded;
        public int shows;
        public void Init() { }
        public void LoadBanner(Action<bool> _callback) => loaded = _callback;
        public void LoadInterstitial(Action<bool> _callback) { }
        public void LoadVideo(Action<bool> _callback) { }
        public void LoadNative(Action<bool> _callback) { }
        public void ShowVideo(Action<BrelvoVideoStatus> _callback) { }
        public void ShowIntersitial(Action<BrelvoIntersitialStatus> _callback) { }
        public void ShowBanner() => shows++;
        public void ShowNative() { }
        public void ShowNative(float x, float y, float width, float height) { }
        public void RemoveBanner(bool _clean) { }
        public void RemoveNative(bool _isClean) { }
        public bool IsReadyVideo => false;
        public bool IsReadyIntersitial(string _interId) => false;
        public bool IsReadyBanner => false;
        public bool IsReadyNative => false;
    }

    [Fact]
    public void Banner_and_native_are_never_ready_on_the_desktop_network()
    {
        using var w = new AdWorld();
        var manager = BrelvoAdManager.Instance;
        manager.Init();
        // Long enough for the interstitial, requested at 2 s, to be ready, so the two false
        // answers are not just early ones.
        w.Seconds(5f);
        Assert.False(manager.IsReadyBanner);
        Assert.False(manager.IsReadyNative);
        Assert.True(manager.IsReadyIntersitial(""));
        Assert.True(w.Logged("in DravikAdmanager, isReadyInter : True"));
    }

    /// <summary>
    /// The event is raised with or without a requester's callback. In each loop of three only the
    /// last call is due, so six calls add two entries: CLOSE, then FAIL once no-ads is on.
    /// </summary>
    [Fact]
    public void Every_status_handed_on_is_announced_with_its_kind()
    {
        using var w = new AdWorld();
        var (manager, net) = OnFake();
        var trace = new List<string>();
        GameEvents.AdStatus += (kind, status) => trace.Add(kind + ":" + status);

        manager.ShowVideo(null, Place);                     // nothing ready: FAIL, even with no callback
        net.videoReady = true;
        manager.ShowVideo(_ => { }, Place);
        net.showVideo!(BrelvoVideoStatus.CLOSE);
        net.showVideo!(BrelvoVideoStatus.SUCCESS);
        net.interReady = true;
        net.interOutcome = BrelvoIntersitialStatus.CLOSE;
        for (int i = 0; i < 3; i++) manager.ShowInterstitial(null, "");
        manager.m_noAds = true;
        for (int i = 0; i < 3; i++) manager.ShowInterstitial(null, "");

        Assert.Equal(new[] { "video:FAIL", "video:CLOSE", "video:SUCCESS", "interstitial:CLOSE", "interstitial:FAIL" }, trace);
    }

    [Fact]
    public void Handing_on_a_status_allocates_nothing_while_nobody_listens()
    {
        using var w = new AdWorld();
        var (manager, net) = OnFake();
        // The world's observer adds lines to a list, which would itself allocate.
        Log.Observer = null;
        net.videoReady = true;
        manager.ShowVideo(null, Place);
        var report = net.showVideo!;
        // Sends the later ShowVideo calls down the FAIL path, while report still holds the
        // callback of the first show.
        net.videoReady = false;
        // Rounds before the measurement, so that one-time allocations of a first call are not
        // counted.
        for (int i = 0; i < 4; i++) { report(BrelvoVideoStatus.CLOSE); report(BrelvoVideoStatus.SUCCESS); manager.ShowVideo(null, Place); }
        net.calls.Clear();
        // Room for 1024 entries, with a clear above 200, keeps the fake's own list from growing
        // while bytes are counted.
        net.calls.Capacity = 1024;

        // Counts this thread only, so work on other threads cannot spoil the exact zero.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            report(BrelvoVideoStatus.CLOSE);
            report(BrelvoVideoStatus.SUCCESS);
            manager.ShowVideo(null, Place);
            if (net.calls.Count > 200) net.calls.Clear();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
