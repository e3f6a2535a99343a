/*
 * Sends load and show requests for two placements, one interstitial and one rewarded video, to the
 * static ad network class, and carries the answers back to game callbacks. Each request first
 * stores its callback in a field and then calls the network; a listener event later looks up the
 * current session's adapter and invokes the stored callback. The listeners hold no adapter
 * themselves, so an event that finds none in the session is logged at most and dropped. The load
 * listeners are registered on the first load of their kind, not in Init. A separate listener
 * reacts to the user's location and may open the consent dialog and pause a run.
 */
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Platform;
using Crossroll.Services;
using Crossroll.Session;

namespace Crossroll.Ads;

/// <summary>
/// The one piece of code that talks to the ad-mediation network. It turns the network's listener events into
/// the game's statuses and hands them to the callback of the latest request of their kind. Only interstitials
/// and rewarded videos exist here; banner and native adverts are never ready.
/// </summary>
public sealed class BrelvoSDKAdapter : IBrelvoAdInterface
{
    /// <summary>
    /// Null until the first load of its kind; after that, non-null means the listener is already
    /// registered with the network.
    /// </summary>
    public ToponRVListener? rewardListener;
    public ToponIVListener? interListener;
    /// <summary>
    /// Each callback field holds one request. A second load made before the first is answered
    /// replaces its callback, and both answers then go to the newer one. Nothing clears the fields
    /// after an answer.
    /// </summary>
    public Action<bool>? loadInterCallback;
    public Action<bool>? loadVideoCallback;
    public Action<BrelvoVideoStatus>? showVideoCallback;
    public Action<BrelvoIntersitialStatus>? showInterCallback;

    /// <summary>The session's adapter.</summary>
    public static BrelvoSDKAdapter Instance => SessionState.Current.Part<BrelvoSDKAdapter>();
    // The network's answers go to the session's adapter, if it has one yet.
    static BrelvoSDKAdapter? Existing => SessionState.Current.Find<BrelvoSDKAdapter>();

    /// <summary>
    /// Asks for the location before starting the network, and makes a new listener for each
    /// question. The answers arrive in those listeners; nothing is returned or stored here, so
    /// callers learn no outcome.
    /// </summary>
    public void Init()
    {
        DesktopAdNetwork.SetLogDebug(false);
        DesktopAdNetwork.GetUserLocation(new GetLocationListener());
        DesktopAdNetwork.InitSDK(StaticStringsKey.Topon_AppId, StaticStringsKey.Topon_AppKey, new SDKInitListener());
    }

    /// <summary>
    /// Does nothing and never invokes the callback, so no caller may wait for its answer. This
    /// agrees with IsReadyBanner, which is always false.
    /// </summary>
    public void LoadBanner(Action<bool> _callback) { }

    // What every load asks with, made once (the network only reads it), so a retry makes nothing.
    static readonly Dictionary<string, string> InterExtra = new() { { "UseRewardedVideoAsInterstitial", "0" } };
    static readonly Dictionary<string, string> VideoExtra = new()
    {
        { "UserId", "test_user_id" },
        { "UserExtraData", "test_user_extra_data" },
    };

    public void LoadInterstitial(Action<bool> _callback)
    {
        // Stored before the network is called, so an answer that arrives during the call already
        // finds the right callback.
        loadInterCallback = _callback;
        // Registration happens once per adapter and before the first load request; later loads
        // reuse the same listener.
        if (interListener == null)
        {
            interListener = new ToponIVListener();
            DesktopAdNetwork.SetInterstitialListener(interListener);
        }
        DesktopAdNetwork.LoadInterstitialAd(StaticStringsKey.Topon_InterId, InterExtra);
    }

    public void LoadVideo(Action<bool> _callback)
    {
        // Same order as for interstitials: callback first, then listener, then request, so no
        // answer can come before there is someone to take it.
        loadVideoCallback = _callback;
        if (rewardListener == null)
        {
            rewardListener = new ToponRVListener();
            DesktopAdNetwork.SetRewardedVideoListener(rewardListener);
            if (Log.heard) Log.Write("Developer init video....placementId:" + StaticStringsKey.Topon_RewardId);
        }
        DesktopAdNetwork.LoadVideoAd(StaticStringsKey.Topon_RewardId, VideoExtra);
    }

    /// <summary>
    /// As with banners, the callback is never invoked.
    /// </summary>
    public void LoadNative(Action<bool> _callback) { }

    public void ShowVideo(Action<BrelvoVideoStatus> _callback)
    {
        // Expect more than one call per show: a video that closes gives CLOSE and then SUCCESS or
        // FAIL, while one that fails to play gives FAIL without a CLOSE from that event. Readiness
        // is not checked here; IsReadyVideo is the caller's question to ask.
        showVideoCallback = _callback;
        DesktopAdNetwork.ShowVideoAd(StaticStringsKey.Topon_RewardId);
    }

    public void ShowIntersitial(Action<BrelvoIntersitialStatus> _callback)
    {
        // Kept until the next show replaces it, so a failure event and a close event for the same
        // advert would both reach this callback.
        showInterCallback = _callback;
        DesktopAdNetwork.ShowInterstitialAd(StaticStringsKey.Topon_InterId);
    }

    public void ShowBanner() { }
    public void ShowNative() { }
    public void ShowNative(float x, float y, float width, float height) { }
    public void RemoveBanner(bool _clean) { }
    public void RemoveNative(bool _isClean) { }

    /// <summary>
    /// Asks the network on every read; nothing is cached here.
    /// </summary>
    public bool IsReadyVideo => DesktopAdNetwork.HasVideoAdReady(StaticStringsKey.Topon_RewardId);

    /// <summary>Answers for the configured interstitial placement, whatever id is asked about.</summary>
    public bool IsReadyIntersitial(string _interId) => DesktopAdNetwork.HasInterstitialAdReady(StaticStringsKey.Topon_InterId);

    public bool IsReadyBanner => false;
    public bool IsReadyNative => false;

    /// <summary>Rewarded-video events. The reward is handed on only when the video closes, after CLOSE.</summary>
    public sealed class ToponRVListener : IDesktopRewardedVideoListener
    {
        public void onRewardedVideoAdLoaded(string placementId)
        {
            if (Log.heard) Log.Write("Topon onRewardedVideoAdLoaded, placementId : " + placementId);
            Existing?.loadVideoCallback?.Invoke(true);
        }

        public void onRewardedVideoAdLoadFail(string placementId, string code, string message)
        {
            // The heard check comes first so that the message is not put together when nobody
            // reads the log.
            if (Log.heard) Log.Write("Topon onRewardedVideoAdLoadFail, placementId : " + placementId + " , code : " + code + " , message : " + message);
            Existing?.loadVideoCallback?.Invoke(false);
        }

        public void onRewardedVideoAdPlayStart(string placementId, AdCallbackInfo callbackInfo)
        {
            if (Log.heard) Log.Write("Topon onRewardedVideoAdPlayStart, placementId : " + placementId);
        }

        public void onRewardedVideoAdPlayEnd(string placementId, AdCallbackInfo callbackInfo)
        {
            if (Log.heard) Log.Write("Topon onRewardedVideoAdPlayEnd, placementId : " + placementId);
        }

        /// <summary>
        /// Reports FAIL alone; the code and message go only to the log.
        /// </summary>
        public void onRewardedVideoAdPlayFail(string placementId, string code, string message)
        {
            if (Log.heard) Log.Write("Topon onRewardedVideoAdPlayFail, placementId : " + placementId + " , code : " + code + " , message : " + message);
            Existing?.showVideoCallback?.Invoke(BrelvoVideoStatus.FAIL);
        }

        public void onRewardedVideoAdPlayClosed(string placementId, bool isReward, AdCallbackInfo callbackInfo)
        {
            if (Log.heard) Log.Write("Topon onRewardedVideoAdPlayClosed, placementId : " + placementId + " , isReward : " + (isReward ? "True" : "False"));
            // Read once into a local so that both statuses reach the same callback. If the CLOSE
            // handler starts another show, the field changes, but the result of this video still
            // goes to the one who asked for it.
            var callback = Existing?.showVideoCallback;
            if (callback == null) return;
            callback(BrelvoVideoStatus.CLOSE);
            // The isReward flag alone decides: closed with true gives CLOSE, SUCCESS; closed with
            // false gives CLOSE, FAIL.
            callback(isReward ? BrelvoVideoStatus.SUCCESS : BrelvoVideoStatus.FAIL);
        }

        public void onRewardedVideoAdPlayClicked(string placementId, AdCallbackInfo callbackInfo)
        {
            if (Log.heard) Log.Write("Topon onRewardedVideoAdPlayClicked, placementId : " + placementId);
        }

        /// <summary>
        /// Only logged. Passing a success on from here as well would report the same reward twice,
        /// since the close event already carries it.
        /// </summary>
        public void onReward(string placementId, AdCallbackInfo callbackInfo)
        {
            if (Log.heard) Log.Write("Topon onReward, placementId : " + placementId);
        }
    }

    /// <summary>Interstitial events.</summary>
    public sealed class ToponIVListener : IDesktopInterstitialListener
    {
        public void onInterstitialAdLoad(string placementId)
        {
            if (Log.heard) Log.Write("Topon onInterstitialAdLoad, placementId : " + placementId);
            Existing?.loadInterCallback?.Invoke(true);
        }

        public void onInterstitialAdLoadFail(string placementId, string code, string message)
        {
            if (Log.heard) Log.Write("Topon onInterstitialAdLoadFail, placementId : " + placementId + " , code : " + code + " , message : " + message);
            Existing?.loadInterCallback?.Invoke(false);
        }

        /// <summary>
        /// Only logged; the show callback hears of the advert at its close or failure.
        /// </summary>
        public void onInterstitialAdShow(string placementId, AdCallbackInfo callbackInfo)
        {
            if (Log.heard) Log.Write("Topon onInterstitialAdShow, placementId : " + placementId);
        }

        public void onInterstitialAdFailedToShow(string placementId)
        {
            if (Log.heard) Log.Write("Topon onInterstitialAdFailedToShow, placementId : " + placementId);
            Existing?.showInterCallback?.Invoke(BrelvoIntersitialStatus.FAIL);
        }

        public void onInterstitialAdClose(string placementId, AdCallbackInfo callbackInfo)
        {
            if (Log.heard) Log.Write("Topon onInterstitialAdClose, placementId : " + placementId);
            Existing?.showInterCallback?.Invoke(BrelvoIntersitialStatus.CLOSE);
        }

        public void onInterstitialAdClick(string placementId, AdCallbackInfo callbackInfo)
        {
            if (Log.heard) Log.Write("Topon onInterstitialAdClick, placementId : " + placementId);
        }

        public void onInterstitialAdStartPlayingVideo(string placementId, AdCallbackInfo callbackInfo)
        {
            if (Log.heard) Log.Write("Topon onInterstitialAdStartPlayingVideo, placementId : " + placementId);
        }

        public void onInterstitialAdEndPlayingVideo(string placementId, AdCallbackInfo callbackInfo)
        {
            if (Log.heard) Log.Write("Topon onInterstitialAdEndPlayingVideo, placementId : " + placementId);
        }

        /// <summary>
        /// A video that breaks inside an interstitial counts as a failed show, with the same status
        /// as one that never appeared.
        /// </summary>
        public void onInterstitialAdFailedToPlayVideo(string placementId, string code, string message)
        {
            if (Log.heard) Log.Write("Topon onInterstitialAdFailedToPlayVideo, placementId : " + placementId);
            Existing?.showInterCallback?.Invoke(BrelvoIntersitialStatus.FAIL);
        }
    }

    /// <summary>Where the user is: users in the EU whose consent is not known yet are asked.</summary>
    public sealed class GetLocationListener : IDesktopLocationListener
    {
        public void didGetUserLocation(int location)
        {
            if (Log.heard) Log.Write("Developer callback didGetUserLocation(): " + location.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Both conditions must hold before the dialog opens: a user outside the EU, or one in
            // the EU whose consent level is already known, leaves here and the game is not paused.
            if (location != DesktopAdNetwork.LocationInEu || DesktopAdNetwork.GetGDPRLevel() != DesktopAdNetwork.ConsentUnknown) return;
            DesktopAdNetwork.ShowGDPRAuthDialog();
            // The dialog takes every press: a run under it would roll on unsteered.
            if (MainState.state == MainState.State.Ingame && MainCanvas.Main is { } canvas)
            {
                GameEvents.RaisePauseAsked("consent");
                canvas.pauseScript.PauseNow();
            }
        }
    }

    /// <summary>The outcome of the network's start; only logged.</summary>
    public sealed class SDKInitListener : IDesktopSdkInitListener
    {
        /// <summary>
        /// The text is constant, so there is no message to build and no heard check around it.
        /// </summary>
        public void initSuccess() => Log.Write("sdk init succ");
        public void initFail(string message) => Log.Write("sdk init fail");
    }
}
