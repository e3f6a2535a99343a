/*
 * Carries the desktop ad network's answers back to the game: DesktopAdNetwork queues each event
 * through DesktopDispatcher and calls these interfaces later, with an AdCallbackInfo built for
 * shows, closes, clicks and finished videos.
 */
namespace Crossroll.Platform;

/// <summary>What the desktop ad network tells about a shown advert; nothing in the game reads it.</summary>
public sealed class AdCallbackInfo
{
    public readonly string placementId;
    public readonly string adFormat;
    public readonly string networkName = "desktop-house";

    public AdCallbackInfo(string placementId, string adFormat)
    {
        this.placementId = placementId;
        this.adFormat = adFormat;
    }
}

/// <summary>Answer to <see cref="DesktopAdNetwork.GetUserLocation"/>.</summary>
public interface IDesktopLocationListener
{
    /// <summary>
    /// The answer, 1 inside the EU or 2 outside, is fixed when the request is made.
    /// </summary>
    void didGetUserLocation(int location);
}

/// <summary>Outcome of <see cref="DesktopAdNetwork.InitSDK"/>.</summary>
public interface IDesktopSdkInitListener
{
    void initSuccess();
    /// <summary>
    /// A later load can still start the network once it is reachable, without initSuccess being
    /// called.
    /// </summary>
    void initFail(string message);
}

public interface IDesktopInterstitialListener
{
    void onInterstitialAdLoad(string placementId);
    void onInterstitialAdLoadFail(string placementId, string code, string message);
    void onInterstitialAdShow(string placementId, AdCallbackInfo callbackInfo);
    /// <summary>
    /// Sent when no advert was ready or another was on screen.
    /// </summary>
    void onInterstitialAdFailedToShow(string placementId);
    void onInterstitialAdClose(string placementId, AdCallbackInfo callbackInfo);
    void onInterstitialAdClick(string placementId, AdCallbackInfo callbackInfo);
    void onInterstitialAdStartPlayingVideo(string placementId, AdCallbackInfo callbackInfo);
    void onInterstitialAdEndPlayingVideo(string placementId, AdCallbackInfo callbackInfo);
    void onInterstitialAdFailedToPlayVideo(string placementId, string code, string message);
}

public interface IDesktopRewardedVideoListener
{
    void onRewardedVideoAdLoaded(string placementId);
    /// <summary>
    /// Offline ("1002") is checked first, then not started ("1003"), then no fill ("1001").
    /// </summary>
    void onRewardedVideoAdLoadFail(string placementId, string code, string message);
    void onRewardedVideoAdPlayStart(string placementId, AdCallbackInfo callbackInfo);
    void onRewardedVideoAdPlayEnd(string placementId, AdCallbackInfo callbackInfo);
    void onRewardedVideoAdPlayFail(string placementId, string code, string message);
    /// <summary>
    /// isReward is true only if the clip reached its end before closing.
    /// </summary>
    void onRewardedVideoAdPlayClosed(string placementId, bool isReward, AdCallbackInfo callbackInfo);
    void onRewardedVideoAdPlayClicked(string placementId, AdCallbackInfo callbackInfo);
    /// <summary>
    /// Follows onRewardedVideoAdPlayEnd in the same queued action, without waiting for the close.
    /// </summary>
    void onReward(string placementId, AdCallbackInfo callbackInfo);
}
