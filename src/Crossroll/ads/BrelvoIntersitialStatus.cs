namespace Crossroll.Ads;

/// <summary>Outcome of an interstitial show.</summary>
public enum BrelvoIntersitialStatus
{
    SHOW = 0,
    FAIL = 1,
    CLOSE = 2,
}
