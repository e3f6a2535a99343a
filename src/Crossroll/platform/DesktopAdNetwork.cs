using Crossroll.Engine;

namespace Crossroll.Platform;

/// <summary>How the desktop ad network behaves, so every outcome can be played.</summary>
public enum AdNetworkMode
{
    /// <summary>Every load fills.</summary>
    Fill,
    /// <summary>The network is reachable but has no advert to give.</summary>
    NoFill,
    /// <summary>The device has no network: reachability reports it and the network cannot start.</summary>
    Offline,
}

/// <summary>
/// The desktop's stand-in for the ad-mediation SDK: house adverts shown full screen above the game.
/// Every event reaches its listener on the main thread, from the frame loop, never inside the call that caused it.
/// </summary>
public static class DesktopAdNetwork
{
    // Answers of the location request and consent levels, as this network defines them.
    public const int LocationInEu = 1;
    public const int LocationOutsideEu = 2;
    public const int ConsentPersonalized = 0;
    public const int ConsentNonpersonalized = 1;
    public const int ConsentUnknown = 2;
    /// <summary>Preference key of the user's consent answer.</summary>
    public const string ConsentKey = "adConsent";

    public const string NoFillCode = "1001";
    public const string OfflineCode = "1002";
    public const string NotStartedCode = "1003";
    public const string NotReadyCode = "1004";
    public const string BusyCode = "1005";

    // ---- launch settings: set by the host, kept across game resets ----

    static AdNetworkMode s_mode = AdNetworkMode.Fill;

    public static AdNetworkMode Mode
    {
        get => s_mode;
        set
        {
            s_mode = value;
            ApplyReachability();
        }
    }

    /// <summary>Real seconds from a load request, the start or the location request to its answer.</summary>
    public static float LoadDelay = 0.5f;
    /// <summary>The desktop's answer to the location request.</summary>
    public static bool UserInEu;
    /// <summary>Real seconds before an interstitial may be closed.</summary>
    public static float InterstitialCloseDelay = 2f;
    /// <summary>Real seconds a rewarded video plays before the reward.</summary>
    public static float VideoSeconds = 5f;

    /// <summary>Reads an --ads value: fill, nofill or offline.</summary>
    public static bool TryParseMode(string? text, out AdNetworkMode mode)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "fill": mode = AdNetworkMode.Fill; return true;
            case "nofill": mode = AdNetworkMode.NoFill; return true;
            case "offline": mode = AdNetworkMode.Offline; return true;
            default: mode = AdNetworkMode.Fill; return false;
        }
    }

    // ---- run state ----

    enum Format { Interstitial, RewardedVideo }

    sealed class Placement
    {
        public bool loading;
        public bool ready;
    }

    static readonly Dictionary<string, Placement> s_interstitials = new();
    static readonly Dictionary<string, Placement> s_videos = new();
    static IDesktopInterstitialListener? s_interListener;
    static IDesktopRewardedVideoListener? s_videoListener;
    static bool s_debugLog;
    static bool s_started;
    // A start that failed for want of a network is tried again by the next load once there is one, as SDKs do.
    static bool s_startFailed;
    static bool s_soundWasPaused;

    /// <summary>The advert on screen, if any.</summary>
    public static DesktopAdOverlay? showing { get; private set; }
    /// <summary>The consent dialog while it is up.</summary>
    public static DesktopConsentDialog? consentDialog { get; private set; }
    public static bool isShowing => showing != null;
    /// <summary>An advert or the consent dialog is up: every press is theirs, and the back key should be too.</summary>
    public static bool takesInput => showing != null || consentDialog != null;
    /// <summary>Consent may still be asked: no answer is stored and the location request has not come back,
    /// or the dialog is up. A run should not start under a question that could cover it.</summary>
    public static bool consentPending => consentDialog != null || (s_locationPending && GetGDPRLevel() == ConsentUnknown);

    static bool s_locationPending;

    // What the network was asked, for diagnosis and tests.
    internal static string? startedAppId;
    internal static string? startedAppKey;
    internal static int startRequests;
    internal static int interstitialListenerRegistrations;
    internal static int videoListenerRegistrations;
    internal static int loadRequests;
    internal static int showRequests;
    internal static Dictionary<string, string>? lastInterstitialExtra;
    internal static Dictionary<string, string>? lastVideoExtra;

    internal static void ResetStatics()
    {
        s_interstitials.Clear();
        s_videos.Clear();
        s_interListener = null;
        s_videoListener = null;
        s_debugLog = false;
        s_started = false;
        s_startFailed = false;
        s_soundWasPaused = false;
        showing = null;
        consentDialog = null;
        s_locationPending = false;
        startedAppId = startedAppKey = null;
        startRequests = interstitialListenerRegistrations = videoListenerRegistrations = 0;
        loadRequests = showRequests = 0;
        lastInterstitialExtra = lastVideoExtra = null;
    }

    // ---- the SDK's operations ----

    public static void SetLogDebug(bool on) => s_debugLog = on;

    /// <summary>Answers later through the listener with <see cref="LocationInEu"/> or <see cref="LocationOutsideEu"/>.</summary>
    public static void GetUserLocation(IDesktopLocationListener listener)
    {
        int answer = UserInEu ? LocationInEu : LocationOutsideEu;
        s_locationPending = true;
        Schedule(LoadDelay, () =>
        {
            s_locationPending = false;
            listener.didGetUserLocation(answer);
        });
    }

    /// <summary>The stored answer; nothing stored, or a value this network never stores, is unknown.</summary>
    public static int GetGDPRLevel()
    {
        if (!PlayerPrefs.HasKey(ConsentKey)) return ConsentUnknown;
        int level = PlayerPrefs.GetInt(ConsentKey);
        return level is ConsentPersonalized or ConsentNonpersonalized ? level : ConsentUnknown;
    }

    public static void SetGDPRLevel(int level)
    {
        if (level != ConsentPersonalized && level != ConsentNonpersonalized) return;
        PlayerPrefs.SetInt(ConsentKey, level);
        Debug("consent level " + level);
    }

    /// <summary>Puts up the consent dialog; its answer is stored under <see cref="ConsentKey"/>.</summary>
    public static void ShowGDPRAuthDialog()
    {
        if (consentDialog != null) return;
        consentDialog = DesktopConsentDialog.Create();
    }

    internal static void ConsentDialogClosed(DesktopConsentDialog dialog)
    {
        if (consentDialog == dialog) consentDialog = null;
    }

    /// <summary>Starts the network; the outcome arrives later through the listener.</summary>
    public static void InitSDK(string appId, string appKey, IDesktopSdkInitListener listener)
    {
        startRequests++;
        startedAppId = appId;
        startedAppKey = appKey;
        ApplyReachability();
        DesktopDispatcher.EnsureRunner();
        Schedule(LoadDelay, () =>
        {
            if (s_mode == AdNetworkMode.Offline)
            {
                s_startFailed = true;
                listener.initFail("network unreachable");
            }
            else
            {
                s_started = true;
                listener.initSuccess();
            }
        });
    }

    public static void SetInterstitialListener(IDesktopInterstitialListener listener)
    {
        interstitialListenerRegistrations++;
        s_interListener = listener;
    }

    public static void SetRewardedVideoListener(IDesktopRewardedVideoListener listener)
    {
        videoListenerRegistrations++;
        s_videoListener = listener;
    }

    public static void LoadInterstitialAd(string placementId, Dictionary<string, string> extra)
    {
        lastInterstitialExtra = extra;
        Load(Format.Interstitial, placementId);
    }

    public static void LoadVideoAd(string placementId, Dictionary<string, string> extra)
    {
        lastVideoExtra = extra;
        Load(Format.RewardedVideo, placementId);
    }

    public static bool HasInterstitialAdReady(string placementId) => IsReady(s_interstitials, placementId);
    public static bool HasVideoAdReady(string placementId) => IsReady(s_videos, placementId);

    public static void ShowInterstitialAd(string placementId) => Show(Format.Interstitial, placementId);
    public static void ShowVideoAd(string placementId) => Show(Format.RewardedVideo, placementId);

    // ---- what the player does with a shown advert (the overlay's buttons call these; tests may too) ----

    /// <summary>Closes the advert on screen, as its close button does, if it may be closed yet.</summary>
    public static bool CloseAdvert()
    {
        var overlay = showing;
        if (overlay == null || !overlay.canClose) return false;
        showing = null;
        overlay.Hide();
        AudioListener.pause = s_soundWasPaused;
        var info = new AdCallbackInfo(overlay.placementId, overlay.isVideo ? "rewarded_video" : "interstitial");
        string id = overlay.placementId;
        if (overlay.isVideo)
        {
            bool rewarded = overlay.rewarded;
            Schedule(0f, () => s_videoListener?.onRewardedVideoAdPlayClosed(id, rewarded, info));
        }
        else Schedule(0f, () => s_interListener?.onInterstitialAdClose(id, info));
        Debug("closed " + id);
        return true;
    }

    /// <summary>A press on the advert itself.</summary>
    public static void ClickAdvert()
    {
        var overlay = showing;
        if (overlay == null) return;
        var info = new AdCallbackInfo(overlay.placementId, overlay.isVideo ? "rewarded_video" : "interstitial");
        string id = overlay.placementId;
        if (overlay.isVideo) Schedule(0f, () => s_videoListener?.onRewardedVideoAdPlayClicked(id, info));
        else Schedule(0f, () => s_interListener?.onInterstitialAdClick(id, info));
    }

    /// <summary>Runs the rewarded video on screen to its end at once.</summary>
    public static void FinishVideo() => showing?.FinishNow();

    /// <summary>Delivers every waiting event now, whether due or not.</summary>
    public static void FlushEvents() => DesktopDispatcher.Flush();

    internal static void VideoPlayedToEnd(DesktopAdOverlay overlay)
    {
        var info = new AdCallbackInfo(overlay.placementId, "rewarded_video");
        string id = overlay.placementId;
        Schedule(0f, () =>
        {
            s_videoListener?.onRewardedVideoAdPlayEnd(id, info);
            s_videoListener?.onReward(id, info);
        });
    }

    // ---- inside ----

    static void ApplyReachability()
    {
        // The desktop host always reports a network; the offline mode takes it away and leaving it brings it back.
        if (s_mode == AdNetworkMode.Offline) Application.internetReachability = NetworkReachability.NotReachable;
        else if (Application.internetReachability == NetworkReachability.NotReachable)
            Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    static bool IsReady(Dictionary<string, Placement> table, string placementId) =>
        table.TryGetValue(placementId, out var p) && p.ready;

    static Placement PlacementOf(Format format, string placementId)
    {
        var table = format == Format.Interstitial ? s_interstitials : s_videos;
        if (!table.TryGetValue(placementId, out var p)) table[placementId] = p = new Placement();
        return p;
    }

    static void Load(Format format, string placementId)
    {
        loadRequests++;
        var p = PlacementOf(format, placementId);
        if (p.loading) return; // the answer of the load under way serves this request too
        if (!s_started && s_startFailed && s_mode != AdNetworkMode.Offline)
        {
            s_started = true;
            s_startFailed = false;
            Debug("started on a load, the network is back");
        }
        p.loading = true;
        Debug("load " + placementId);
        Schedule(LoadDelay, () => FinishLoad(format, placementId, p));
    }

    static void FinishLoad(Format format, string placementId, Placement p)
    {
        p.loading = false;
        string? code = null, message = null;
        if (s_mode == AdNetworkMode.Offline) { code = OfflineCode; message = "network unreachable"; }
        else if (!s_started) { code = NotStartedCode; message = "sdk not started"; }
        else if (s_mode == AdNetworkMode.NoFill) { code = NoFillCode; message = "no fill"; }

        if (code == null) p.ready = true;
        if (format == Format.Interstitial)
        {
            if (code == null) s_interListener?.onInterstitialAdLoad(placementId);
            else s_interListener?.onInterstitialAdLoadFail(placementId, code, message!);
        }
        else
        {
            if (code == null) s_videoListener?.onRewardedVideoAdLoaded(placementId);
            else s_videoListener?.onRewardedVideoAdLoadFail(placementId, code, message!);
        }
    }

    static void Show(Format format, string placementId)
    {
        showRequests++;
        var p = PlacementOf(format, placementId);
        bool video = format == Format.RewardedVideo;
        if (!p.ready || showing != null)
        {
            string code = p.ready ? BusyCode : NotReadyCode;
            string message = p.ready ? "another advert is on screen" : "no advert ready";
            if (video) Schedule(0f, () => s_videoListener?.onRewardedVideoAdPlayFail(placementId, code, message));
            else Schedule(0f, () => s_interListener?.onInterstitialAdFailedToShow(placementId));
            return;
        }
        p.ready = false;
        bool personalised = GetGDPRLevel() != ConsentNonpersonalized;
        showing = video
            ? DesktopAdOverlay.ShowVideo(placementId, VideoSeconds, personalised)
            : DesktopAdOverlay.ShowInterstitial(placementId, InterstitialCloseDelay, personalised);
        // As on a phone, the advert takes the sound while it is up.
        s_soundWasPaused = AudioListener.pause;
        AudioListener.pause = true;
        var info = new AdCallbackInfo(placementId, video ? "rewarded_video" : "interstitial");
        if (video) Schedule(0f, () => s_videoListener?.onRewardedVideoAdPlayStart(placementId, info));
        else Schedule(0f, () => s_interListener?.onInterstitialAdShow(placementId, info));
        Debug("show " + placementId);
    }

    static void Schedule(float delay, Action action) => DesktopDispatcher.Schedule(delay, action);

    static void Debug(string line)
    {
        if (s_debugLog) Log.Write("[desktop ads] " + line);
    }
}
