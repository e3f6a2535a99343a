using Crossroll.Engine;

namespace Crossroll.Ads;

// Interface stubs: the adverts work fills these in.
public enum BrelvoVideoStatus { SUCCESS = 0, FAIL = 1, CANCEL = 2, SHOW = 3, CLOSE = 4 }
public enum BrelvoIntersitialStatus { SHOW = 0, FAIL = 1, CLOSE = 2 }

public readonly record struct BrelvoVideoPlace(string ClickPlace, string ShowPlace, string RewardPlace);

public sealed class BrelvoAdManager : Component
{
    public static BrelvoAdManager Instance => throw new NotImplementedException();
    public void Init() => throw new NotImplementedException();
    public void ShowInterstitial(Action<BrelvoIntersitialStatus>? callback, string _extraParam) => throw new NotImplementedException();
    public bool IsReadyVideo => throw new NotImplementedException();
    public bool ShowVideo(Action<BrelvoVideoStatus>? _callback, BrelvoVideoPlace _videoPlace) => throw new NotImplementedException();
}
