using Crossroll.Engine;
using Crossroll.Session;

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

    /// <summary>What this run's network was launched with.</summary>
    public static AdNetworkSettings settings => s.settings;

    /// <summary>The mode now: the launch setting's, unless changed during the run (a network that goes away).</summary>
    public static AdNetworkMode Mode
    {
        get => s.mode;
        set
        {
            s.mode = value;
            ApplyReachability();
        }
    }

    public static float LoadDelay => s.settings.LoadDelay;

    /// <summary>The answer to the location request now: the launch setting's, unless changed during the run.</summary>
    public static bool UserInEu
    {
        get => s.userInEu;
        set => s.userInEu = value;
    }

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
        // The load's answer, made at the first load, so a load again (a retry on a game-over card) makes nothing.
        public Action? finish;
    }

    /// <summary>The network's state for one run; a part of the session, made by <see cref="Begin"/>.</summary>
    sealed class Run(AdNetworkSettings settings)
    {
        public readonly AdNetworkSettings settings = settings;
        public AdNetworkMode mode = settings.Mode;
        public bool userInEu = settings.UserInEu;
        public readonly Dictionary<string, Placement> interstitials = new();
        public readonly Dictionary<string, Placement> videos = new();
        public IDesktopInterstitialListener? interListener;
        public IDesktopRewardedVideoListener? videoListener;
        public bool debugLog;
        public bool started;
        // A start that failed for want of a network is tried again by the next load once there is one, as SDKs do.
        public bool startFailed;
        public bool soundWasPaused;
        public DesktopAdOverlay? showing;
        public DesktopConsentDialog? consentDialog;
        public bool locationPending;
    }

    // Read several times a frame: the found run inline, the making apart.
    static Run s
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get => SessionState.Current.Find<Run>() ?? MakeRun();
    }

    static Run MakeRun() => SessionState.Current.Set(new Run(new AdNetworkSettings()));

    /// <summary>A new session's network: nothing loaded, nothing shown, launched with <paramref name="launch"/>.</summary>
    internal static void Begin(AdNetworkSettings launch) => SessionState.Current.Set(new Run(launch));

    /// <summary>The advert on screen, if any.</summary>
    public static DesktopAdOverlay? showing => s.showing;
    /// <summary>The consent dialog while it is up.</summary>
    public static DesktopConsentDialog? consentDialog => s.consentDialog;
    public static bool isShowing => s.showing != null;
    /// <summary>An advert or the consent dialog is up: every press is theirs, and the back key should be too.</summary>
    public static bool takesInput => s.showing != null || s.consentDialog != null;
    /// <summary>Consent may still be asked: no answer is stored and the location request has not come back,
    /// or the dialog is up. A run should not start under a question that could cover it.</summary>
    public static bool consentPending => s.consentDialog != null || (s.locationPending && GetGDPRLevel() == ConsentUnknown);

    // ---- the SDK's operations ----

    public static void SetLogDebug(bool on) => s.debugLog = on;

    /// <summary>Answers later through the listener with <see cref="LocationInEu"/> or <see cref="LocationOutsideEu"/>.</summary>
    public static void GetUserLocation(IDesktopLocationListener listener)
    {
        int answer = UserInEu ? LocationInEu : LocationOutsideEu;
        s.locationPending = true;
        Schedule(LoadDelay, () =>
        {
            s.locationPending = false;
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
        if (s.debugLog) Debug("consent level " + level);
    }

    /// <summary>Puts up the consent dialog; its answer is stored under <see cref="ConsentKey"/>.</summary>
    public static void ShowGDPRAuthDialog()
    {
        if (s.consentDialog != null) return;
        s.consentDialog = DesktopConsentDialog.Create();
    }

    internal static void ConsentDialogClosed(DesktopConsentDialog dialog)
    {
        if (s.consentDialog == dialog) s.consentDialog = null;
    }

    /// <summary>Starts the network; the outcome arrives later through the listener.</summary>
    public static void InitSDK(string appId, string appKey, IDesktopSdkInitListener listener)
    {
        Asked($"start, app id '{appId}', app key of {appKey.Length} characters");
        ApplyReachability();
        DesktopDispatcher.EnsureRunner();
        Schedule(LoadDelay, () =>
        {
            if (s.mode == AdNetworkMode.Offline)
            {
                s.startFailed = true;
                listener.initFail("network unreachable");
            }
            else
            {
                s.started = true;
                listener.initSuccess();
            }
        });
    }

    public static void SetInterstitialListener(IDesktopInterstitialListener listener)
    {
        s.interListener = listener;
    }

    public static void SetRewardedVideoListener(IDesktopRewardedVideoListener listener)
    {
        Asked("rewarded video listener set");
        s.videoListener = listener;
    }

    public static void LoadInterstitialAd(string placementId, Dictionary<string, string> extra)
    {
        if (Log.heard) Asked($"load interstitial {placementId} ({Extras(extra)})");
        Load(Format.Interstitial, placementId);
    }

    public static void LoadVideoAd(string placementId, Dictionary<string, string> extra)
    {
        if (Log.heard) Asked($"load rewarded video {placementId} ({Extras(extra)})");
        Load(Format.RewardedVideo, placementId);
    }

    public static bool HasInterstitialAdReady(string placementId) => IsReady(s.interstitials, placementId);
    public static bool HasVideoAdReady(string placementId) => IsReady(s.videos, placementId);

    public static void ShowInterstitialAd(string placementId) => Show(Format.Interstitial, placementId);
    public static void ShowVideoAd(string placementId) => Show(Format.RewardedVideo, placementId);

    // ---- what the player does with a shown advert (the overlay's buttons call these; tests may too) ----

    /// <summary>Closes the advert on screen, as its close button does, if it may be closed yet.</summary>
    public static bool CloseAdvert()
    {
        var overlay = s.showing;
        if (overlay == null || !overlay.canClose) return false;
        s.showing = null;
        overlay.Hide();
        AudioListener.pause = s.soundWasPaused;
        var info = new AdCallbackInfo(overlay.placementId, overlay.isVideo ? "rewarded_video" : "interstitial");
        string id = overlay.placementId;
        if (overlay.isVideo)
        {
            bool rewarded = overlay.rewarded;
            Schedule(0f, () => s.videoListener?.onRewardedVideoAdPlayClosed(id, rewarded, info));
        }
        else Schedule(0f, () => s.interListener?.onInterstitialAdClose(id, info));
        if (s.debugLog) Debug("closed " + id);
        return true;
    }

    /// <summary>A press on the advert itself.</summary>
    public static void ClickAdvert()
    {
        var overlay = s.showing;
        if (overlay == null) return;
        var info = new AdCallbackInfo(overlay.placementId, overlay.isVideo ? "rewarded_video" : "interstitial");
        string id = overlay.placementId;
        if (overlay.isVideo) Schedule(0f, () => s.videoListener?.onRewardedVideoAdPlayClicked(id, info));
        else Schedule(0f, () => s.interListener?.onInterstitialAdClick(id, info));
    }

    /// <summary>Runs the rewarded video on screen to its end at once.</summary>
    public static void FinishVideo() => s.showing?.FinishNow();

    /// <summary>Delivers every waiting event now, whether due or not.</summary>
    public static void FlushEvents() => DesktopDispatcher.Flush();

    internal static void VideoPlayedToEnd(DesktopAdOverlay overlay)
    {
        var info = new AdCallbackInfo(overlay.placementId, "rewarded_video");
        string id = overlay.placementId;
        Schedule(0f, () =>
        {
            s.videoListener?.onRewardedVideoAdPlayEnd(id, info);
            s.videoListener?.onReward(id, info);
        });
    }

    // ---- inside ----

    static void ApplyReachability()
    {
        // The desktop host always reports a network; the offline mode takes it away and leaving it brings it back.
        if (s.mode == AdNetworkMode.Offline) Application.internetReachability = NetworkReachability.NotReachable;
        else if (Application.internetReachability == NetworkReachability.NotReachable)
            Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    static bool IsReady(Dictionary<string, Placement> table, string placementId) =>
        table.TryGetValue(placementId, out var p) && p.ready;

    static Placement PlacementOf(Format format, string placementId)
    {
        var table = format == Format.Interstitial ? s.interstitials : s.videos;
        if (!table.TryGetValue(placementId, out var p)) table[placementId] = p = new Placement();
        return p;
    }

    static void Load(Format format, string placementId)
    {
        var p = PlacementOf(format, placementId);
        if (p.loading) return; // the answer of the load under way serves this request too
        if (!s.started && s.startFailed && s.mode != AdNetworkMode.Offline)
        {
            s.started = true;
            s.startFailed = false;
            Debug("started on a load, the network is back");
        }
        p.loading = true;
        if (s.debugLog) Debug("load " + placementId);
        Schedule(LoadDelay, p.finish ??= Finish(format, placementId, p));
    }

    // Apart, so the load itself makes no closure when the answer was made already.
    static Action Finish(Format format, string placementId, Placement p) => () => FinishLoad(format, placementId, p);

    static void FinishLoad(Format format, string placementId, Placement p)
    {
        p.loading = false;
        string? code = null, message = null;
        if (s.mode == AdNetworkMode.Offline) { code = OfflineCode; message = "network unreachable"; }
        else if (!s.started) { code = NotStartedCode; message = "sdk not started"; }
        else if (s.mode == AdNetworkMode.NoFill) { code = NoFillCode; message = "no fill"; }

        if (code == null) p.ready = true;
        if (format == Format.Interstitial)
        {
            if (code == null) s.interListener?.onInterstitialAdLoad(placementId);
            else s.interListener?.onInterstitialAdLoadFail(placementId, code, message!);
        }
        else
        {
            if (code == null) s.videoListener?.onRewardedVideoAdLoaded(placementId);
            else s.videoListener?.onRewardedVideoAdLoadFail(placementId, code, message!);
        }
    }

    static void Show(Format format, string placementId)
    {
        var p = PlacementOf(format, placementId);
        bool video = format == Format.RewardedVideo;
        if (!p.ready || s.showing != null)
        {
            string code = p.ready ? BusyCode : NotReadyCode;
            string message = p.ready ? "another advert is on screen" : "no advert ready";
            if (video) Schedule(0f, () => s.videoListener?.onRewardedVideoAdPlayFail(placementId, code, message));
            else Schedule(0f, () => s.interListener?.onInterstitialAdFailedToShow(placementId));
            return;
        }
        p.ready = false;
        bool personalised = GetGDPRLevel() != ConsentNonpersonalized;
        s.showing = video
            ? DesktopAdOverlay.ShowVideo(placementId, s.settings.VideoSeconds, personalised)
            : DesktopAdOverlay.ShowInterstitial(placementId, s.settings.InterstitialCloseDelay, personalised);
        // As on a phone, the advert takes the sound while it is up.
        s.soundWasPaused = AudioListener.pause;
        AudioListener.pause = true;
        var info = new AdCallbackInfo(placementId, video ? "rewarded_video" : "interstitial");
        if (video) Schedule(0f, () => s.videoListener?.onRewardedVideoAdPlayStart(placementId, info));
        else Schedule(0f, () => s.interListener?.onInterstitialAdShow(placementId, info));
        if (s.debugLog) Debug("show " + placementId);
    }

    static void Schedule(float delay, Action action) => DesktopDispatcher.Schedule(delay, action);

    // What the network is asked, in the log (which the game keeps off unless --verbose).
    static void Asked(string line) => Log.Write("desktop ads: " + line);

    static string Extras(Dictionary<string, string> extra)
    {
        var parts = new List<string>(extra.Count);
        foreach (var kv in extra) parts.Add(kv.Key + "=" + kv.Value);
        return string.Join(", ", parts);
    }

    static void Debug(string line)
    {
        if (s.debugLog) Log.Write("[desktop ads] " + line);
    }
}
