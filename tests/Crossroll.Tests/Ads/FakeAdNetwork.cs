/*
 * Implements the ad interface for tests by writing each request to one ordered list and leaving
 * the answers to the test. Load and show callbacks are kept in fields so the test can invoke them
 * when it likes, and readiness is whatever the test last set. Only a shown interstitial answers by
 * itself, inside the call, unless interOutcome is null.
 */
using Crossroll.Ads;

namespace Crossroll.Tests.Ads;

/// <summary>An ad network that answers at once, as a test tells it to, and records what it was asked.</summary>
sealed class FakeAdNetwork : IBrelvoAdInterface
{
    /// <summary>
    /// Some entries carry their argument, such as "RemoveBanner:True". Readiness queries for video
    /// and interstitial are listed too, but those for banner and native are not.
    /// </summary>
    public readonly List<string> calls = new();
    public bool videoReady;
    public bool interReady;
    public bool nativeReady;
    /// <summary>What a shown interstitial reports at once; none: it reports nothing yet.</summary>
    public BrelvoIntersitialStatus? interOutcome = BrelvoIntersitialStatus.CLOSE;
    /// <summary>
    /// Null until the first request of that kind; a later request overwrites the earlier callback.
    /// </summary>
    public Action<bool>? loadVideo, loadInter;
    public Action<BrelvoVideoStatus>? showVideo;
    public Action<BrelvoIntersitialStatus>? showInter;

    public void Init() => calls.Add("Init");
    public void LoadBanner(Action<bool> _callback) => calls.Add("LoadBanner");
    public void LoadInterstitial(Action<bool> _callback) { calls.Add("LoadInterstitial"); loadInter = _callback; }
    public void LoadVideo(Action<bool> _callback) { calls.Add("LoadVideo"); loadVideo = _callback; }
    public void LoadNative(Action<bool> _callback) => calls.Add("LoadNative");

    public void ShowVideo(Action<BrelvoVideoStatus> _callback)
    {
        calls.Add("ShowVideo");
        showVideo = _callback;
    }

    public void ShowIntersitial(Action<BrelvoIntersitialStatus> _callback)
    {
        calls.Add("ShowIntersitial");
        showInter = _callback;
        // Cleared before the callback runs, so code that checks readiness from inside it already
        // sees the advert as spent.
        interReady = false;
        if (interOutcome is { } outcome) _callback(outcome);
    }

    public void ShowBanner() => calls.Add("ShowBanner");
    public void ShowNative() => calls.Add("ShowNative");
    public void ShowNative(float x, float y, float width, float height) => calls.Add("ShowNative(frame)");
    public void RemoveBanner(bool _clean) => calls.Add("RemoveBanner:" + _clean);
    public void RemoveNative(bool _isClean) => calls.Add("RemoveNative:" + _isClean);

    /// <summary>
    /// Reading this adds an entry, so a test that reads it changes the list it may later compare.
    /// </summary>
    public bool IsReadyVideo { get { calls.Add("IsReadyVideo"); return videoReady; } }

    public bool IsReadyIntersitial(string _interId)
    {
        calls.Add("IsReadyIntersitial:" + _interId);
        return interReady;
    }

    public bool IsReadyBanner => false;
    public bool IsReadyNative => nativeReady;
}
