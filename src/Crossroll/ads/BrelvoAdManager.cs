using System.Collections;
using Crossroll.Audio;
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Progression;
using Crossroll.Services;
using Crossroll.Session;

namespace Crossroll.Ads;

/// <summary>
/// The game's one entry point for adverts: starts the network and the staggered start-up loads, paces
/// interstitials, honours the no-ads switch, holds the sound around full-screen adverts, loads the next
/// advert once one has been shown and hands every result to the screen that asked.
/// </summary>
public sealed class BrelvoAdManager : BrelvoSingletonComponent<BrelvoAdManager>
{
    public const string InterstitialKind = "interstitial";
    public const string VideoKind = "video";

    /// <summary>While set, no banner, interstitial or native advert is shown; rewarded videos still are.</summary>
    public bool m_noAds;
    bool m_initialized;
    /// <summary>The ad network; set by <see cref="Init"/>.</summary>
    public IBrelvoAdInterface brelvoAds = null!;
    /// <summary>When false, the current view may not show a banner (the session's).</summary>
    public static bool isCanShowBannerCurr
    {
        get => SessionState.Current.Part<BannerView>().allowed;
        set => SessionState.Current.Part<BannerView>().allowed = value;
    }

    sealed class BannerView
    {
        public bool allowed = true;
    }
    const int RETRY_TIMES_COUNT = 0;
    int m_bannerRetryTimes;
    int m_intersRetryTimes;
    int m_videoRetryTimes;
    int m_nativeRetryTimes;

    readonly Action<bool> m_onBannerLoaded;
    readonly Action<bool> m_onInterstitialLoaded;
    readonly Action<bool> m_onVideoLoaded;
    readonly Action<bool> m_onNativeLoaded;
    RoutineHandle m_loadRoutine;

    public BrelvoAdManager()
    {
        // Made once, so a load asks for no new delegate.
        m_onBannerLoaded = OnBannerLoaded;
        m_onInterstitialLoaded = OnInterstitialLoaded;
        m_onVideoLoaded = OnVideoLoaded;
        m_onNativeLoaded = OnNativeLoaded;
    }

    /// <summary>True while the start-up load routine has not ended.</summary>
    internal bool isLoadingAtStart => m_loadRoutine.isRunning;
    internal bool initialized => m_initialized;

    public void Init()
    {
        // The log stays on only when asked for, to diagnose a run.
        Log.enabled = ServiceOptions.Verbose;
        if (m_initialized) return;
        m_initialized = true;
        brelvoAds = BrelvoSDKAdapter.Instance;
        brelvoAds.Init();
        m_loadRoutine = StartCoroutine(LoadAds());
    }

    IEnumerator LoadAds()
    {
        Log.Write("[BrelvoAdManager] IEnumerator LoadAds.");
        if (StaticStringsKey.BannerSwitch)
        {
            LoadBanner();
            yield return Wait.Seconds(2f);
        }
        if (StaticStringsKey.RewardSwitch)
        {
            Log.Write("初始化激励视频");
            LoadVideo();
            yield return Wait.Seconds(2f);
        }
        if (StaticStringsKey.InterSwitch)
        {
            Log.Write("初始化插屏");
            LoadInterstitial();
            yield return Wait.Seconds(2f);
        }
        if (StaticStringsKey.NativeSwitch) LoadNative();
    }

    static bool notReachable => Application.internetReachability == NetworkReachability.NotReachable;

    // ---- loads ----

    public void LoadBanner()
    {
        Log.Write("Brelvo: LoadBanner");
        if (notReachable)
        {
            if (Log.heard) Log.Write("Brelvo: Don't load banner for " + Application.internetReachability);
            return;
        }
        brelvoAds.LoadBanner(m_onBannerLoaded);
    }

    void OnBannerLoaded(bool loaded)
    {
        if (!loaded)
        {
            ReLoadBanner();
            return;
        }
        Log.Write("in BrelvoAdManager, loadBanner. success");
        m_bannerRetryTimes = 0;
        if (isCanShowBannerCurr)
        {
            Log.Write("可以显示banner");
            ShowBanner();
        }
    }

    public void LoadInterstitial()
    {
        if (notReachable)
        {
            if (Log.heard) Log.Write("Brelvo: Don't load interstitial for " + Application.internetReachability);
            return;
        }
        brelvoAds.LoadInterstitial(m_onInterstitialLoaded);
    }

    void OnInterstitialLoaded(bool loaded)
    {
        if (loaded)
        {
            Log.Write("加载插屏广告成功");
            m_intersRetryTimes = 0;
            return;
        }
        if (Log.heard) Log.Write("加载插屏广告失败，重新加载：" + m_intersRetryTimes);
        ReloadInterstitial();
    }

    public void LoadVideo()
    {
        if (notReachable)
        {
            if (Log.heard) Log.Write("Brelvo: Don't load video for " + Application.internetReachability);
            videoLoadFailed = true;
            return;
        }
        videoLoading = true;
        brelvoAds.LoadVideo(m_onVideoLoaded);
    }

    /// <summary>A rewarded video is ready to show (asks for nothing, unlike <see cref="IsReadyVideo"/>).</summary>
    public bool HasVideoReady => brelvoAds != null && brelvoAds.IsReadyVideo;
    /// <summary>A video load is under way.</summary>
    public bool videoLoading { get; private set; }
    /// <summary>The latest video load failed (or could not be asked for); cleared by a load that fills.</summary>
    public bool videoLoadFailed { get; private set; }

    void OnVideoLoaded(bool loaded)
    {
        videoLoading = false;
        videoLoadFailed = !loaded;
        if (loaded) m_videoRetryTimes = 0;
        else ReloadVideo();
    }

    public void LoadNative()
    {
        if (notReachable)
        {
            if (Log.heard) Log.Write("Brelvo: Don't load native for " + Application.internetReachability);
            return;
        }
        brelvoAds.LoadNative(m_onNativeLoaded);
    }

    void OnNativeLoaded(bool loaded)
    {
        if (loaded) m_nativeRetryTimes = 0;
        else ReloadNative();
    }

    public void ForceReloadBanner()
    {
        Log.Write("Brelvo: ForceReloadBanner");
        LoadBanner();
    }

    // ---- reloads: each spends the retry allowance, which never rises above 0 ----

    public void ReLoadBanner()
    {
        if (Log.heard) Log.Write("Brelvo: ReLoadBanner times :" + m_bannerRetryTimes);
        if (!OfflineFor("banner") && SpendRetry(ref m_bannerRetryTimes)) LoadBanner();
    }

    public void ReloadVideo()
    {
        if (Log.heard) Log.Write("Brelvo: ReLoadVideo, times : " + m_videoRetryTimes);
        if (!OfflineFor("video") && SpendRetry(ref m_videoRetryTimes)) LoadVideo();
    }

    public void ReloadInterstitial()
    {
        if (Log.heard) Log.Write("Brelvo: ReLoadInterstitial, times:" + m_intersRetryTimes);
        if (SpendRetry(ref m_intersRetryTimes)) LoadInterstitial();
    }

    public void ReloadNative()
    {
        if (Log.heard) Log.Write("Brelvo: ReloadNative. times : " + m_nativeRetryTimes);
        if (SpendRetry(ref m_nativeRetryTimes)) LoadNative();
    }

    // Spends one retry if the allowance has any left; otherwise clears the count.
    static bool SpendRetry(ref int retries)
    {
        if (retries > RETRY_TIMES_COUNT)
        {
            retries--;
            return true;
        }
        retries = 0;
        return false;
    }

    static bool OfflineFor(string kind)
    {
        if (!notReachable) return false;
        if (Log.heard) Log.Write("Brelvo: Don't Reload " + kind + " for " + Application.internetReachability);
        return true;
    }

    // ---- interstitials ----

    public void ShowInterstitial(Action<BrelvoIntersitialStatus>? callback, string _extraParam)
    {
        var logic = BrelvoLogicManager.Instance;
        logic.interAdCount++;
        if (Log.heard) Log.Write("interAdCount : " + logic.interAdCount);
        if (logic.interAdCount < logic.interPerAd) return;

        if (m_noAds)
        {
            Log.Write("Brelvo: VIP don't show interstitial");
            HandOn(callback, BrelvoIntersitialStatus.FAIL);
            return;
        }

        Log.Write("Brelvo: Show Interstitial ");
        if (brelvoAds.IsReadyIntersitial(StaticStringsKey.Topon_InterId))
        {
            brelvoAds.ShowIntersitial(new InterstitialRequest(callback, this).OnStatus);
            return;
        }
        HandOn(callback, BrelvoIntersitialStatus.FAIL);
        LoadInterstitial();
    }

    static void HandOn(Action<BrelvoIntersitialStatus>? callback, BrelvoIntersitialStatus status)
    {
        GameEvents.RaiseAdStatus(InterstitialKind, NameOf(status));
        callback?.Invoke(status);
    }

    /// <summary>Carries one interstitial request to its results.</summary>
    sealed class InterstitialRequest
    {
        readonly Action<BrelvoIntersitialStatus>? callback;
        readonly BrelvoAdManager manager;

        public InterstitialRequest(Action<BrelvoIntersitialStatus>? callback, BrelvoAdManager manager)
        {
            this.callback = callback;
            this.manager = manager;
        }

        public void OnStatus(BrelvoIntersitialStatus status)
        {
            if (status is BrelvoIntersitialStatus.FAIL or BrelvoIntersitialStatus.CLOSE)
            {
                AudioAdaper.Reset();
                HandOn(callback, status);
                AudioAdaper.SetGameSound();
                manager.LoadInterstitial();
            }
            else if (status == BrelvoIntersitialStatus.SHOW)
            {
                AudioAdaper.Pause();
            }
            BrelvoLogicManager.Instance.interAdCount = 0;
        }
    }

    public bool IsReadyIntersitial(string _interId)
    {
        bool ready = brelvoAds.IsReadyIntersitial(_interId);
        if (Log.heard) Log.Write("in DravikAdmanager, isReadyInter : " + (ready ? "True" : "False"));
        return ready;
    }

    // ---- rewarded videos ----

    /// <summary>Whether a rewarded video can be shown now; when not, a load is started.</summary>
    public bool IsReadyVideo
    {
        get
        {
            if (brelvoAds.IsReadyVideo)
            {
                Log.Write("[DravikAdManager] IsReadyVideo = true. ");
                return true;
            }
            LoadVideo();
            Log.Write("[DravikAdManager] IsReadyVideo = false. ");
            return false;
        }
    }

    /// <summary>Shows a rewarded video; true when it was handed to the network. The no-ads switch does not apply.</summary>
    public bool ShowVideo(Action<BrelvoVideoStatus>? _callback, BrelvoVideoPlace _videoPlace)
    {
        if (brelvoAds.IsReadyVideo)
        {
            brelvoAds.ShowVideo(new VideoRequest(this, _callback).OnStatus);
            return true;
        }
        HandOn(_callback, BrelvoVideoStatus.FAIL);
        Log.Write("Brelvo: Don't show Video for hasAdReady is NO");
        LoadVideo();
        return false;
    }

    static void HandOn(Action<BrelvoVideoStatus>? callback, BrelvoVideoStatus status)
    {
        GameEvents.RaiseAdStatus(VideoKind, NameOf(status));
        callback?.Invoke(status);
    }

    /// <summary>Carries one rewarded-video request to its results.</summary>
    sealed class VideoRequest
    {
        readonly BrelvoAdManager manager;
        readonly Action<BrelvoVideoStatus>? _callback;

        public VideoRequest(BrelvoAdManager manager, Action<BrelvoVideoStatus>? callback)
        {
            this.manager = manager;
            _callback = callback;
        }

        public void OnStatus(BrelvoVideoStatus status)
        {
            if (status == BrelvoVideoStatus.SHOW) AudioAdaper.Pause();
            else if (status == BrelvoVideoStatus.CLOSE)
            {
                AudioAdaper.SetGameSound();
                manager.LoadVideo();
            }
            HandOn(_callback, status);
        }
    }

    // ---- banners and natives (the configuration leaves them off) ----

    public bool IsReadyBanner => brelvoAds.IsReadyBanner;
    public bool IsReadyNative => brelvoAds.IsReadyNative;

    public void ShowBanner()
    {
        Log.Write("in BrelvoAdManager, ShowBanner.");
        if (m_noAds)
        {
            Log.Write("Brelvo: VIP don't show banner");
            brelvoAds.RemoveBanner(true);
            return;
        }
        if (!isCanShowBannerCurr)
        {
            Log.Write("Brelvo: this view cannot show banner");
            return;
        }
        Log.Write("Brelvo: Show banner real ");
        brelvoAds.ShowBanner();
    }

    public void HideBanner(bool _clean)
    {
        if (Log.heard) Log.Write("in BrelvoAdManager, HideBanner, _clean:" + (_clean ? "True" : "False"));
        brelvoAds.RemoveBanner(_clean);
    }

    public bool ShowNative(float x, float y, float width, float height)
    {
        Log.Write("ShowNative()");
        Log.Write("[BrelvoAdManager] ShowNative with frame, before isReadyNative");
        if (m_noAds)
        {
            Log.Write("Brelvo: VIP don't ShowNative");
            brelvoAds.RemoveNative(true);
            return false;
        }
        if (!IsReadyNative)
        {
            Log.Write("[BrelvoAdManager] native is not ready. can't show native.show native cross");
            ReloadNative();
            return false;
        }
        if (Log.heard) Log.Write("Brelvo: ShowNative, x : " + x + " , y : " + y + " , width : " + width + " , height : " + height);
        brelvoAds.ShowNative(x, y, width, height);
        return true;
    }

    public bool ShowNative()
    {
        Log.Write("[BrelvoAdManager] ShowNative, before isReadyNative");
        if (m_noAds)
        {
            Log.Write("已经购买过去广告了，不显示native广告");
            return false;
        }
        if (brelvoAds.IsReadyNative)
        {
            Log.Write("[BrelvoAdManager] native is ready. showNative.");
            brelvoAds.ShowNative();
            return true;
        }
        Log.Write("[BrelvoAdManager] native is not ready. can't show native.");
        ReloadNative();
        return false;
    }

    public void HideNative(bool _clean)
    {
        if (brelvoAds == null) return;
        brelvoAds.RemoveNative(_clean);
        if (!_clean) LoadNative();
    }

    // Status names without ToString, which would allocate.
    static string NameOf(BrelvoIntersitialStatus status) => status switch
    {
        BrelvoIntersitialStatus.SHOW => "SHOW",
        BrelvoIntersitialStatus.FAIL => "FAIL",
        BrelvoIntersitialStatus.CLOSE => "CLOSE",
        _ => "UNKNOWN",
    };

    static string NameOf(BrelvoVideoStatus status) => status switch
    {
        BrelvoVideoStatus.SUCCESS => "SUCCESS",
        BrelvoVideoStatus.FAIL => "FAIL",
        BrelvoVideoStatus.CANCEL => "CANCEL",
        BrelvoVideoStatus.SHOW => "SHOW",
        BrelvoVideoStatus.CLOSE => "CLOSE",
        _ => "UNKNOWN",
    };
}
