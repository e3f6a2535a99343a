/*
 * Separates asking for an advert from learning the outcome: loads answer through a bool callback
 * and video and interstitial shows through a status callback, while readiness is read directly.
 * Banner and native shows take no callback.
 */
namespace Crossroll.Ads;

/// <summary>The ad manager's view of one ad network.</summary>
public interface IBrelvoAdInterface
{
    void Init();
    void LoadBanner(Action<bool> _callback);
    void LoadInterstitial(Action<bool> _callback);
    void LoadVideo(Action<bool> _callback);
    void LoadNative(Action<bool> _callback);
    void ShowVideo(Action<BrelvoVideoStatus> _callback);
    void ShowIntersitial(Action<BrelvoIntersitialStatus> _callback);
    void ShowBanner();
    void ShowNative();
    void ShowNative(float x, float y, float width, float height);
    void RemoveBanner(bool _clean);
    void RemoveNative(bool _isClean);
    bool IsReadyVideo { get; }
    bool IsReadyIntersitial(string _interId);
    bool IsReadyBanner { get; }
    bool IsReadyNative { get; }
}
