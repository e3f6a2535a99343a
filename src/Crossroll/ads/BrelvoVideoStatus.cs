namespace Crossroll.Ads;

/// <summary>Outcome of a rewarded-video show.</summary>
public enum BrelvoVideoStatus
{
    SUCCESS = 0,
    FAIL = 1,
    CANCEL = 2,
    SHOW = 3,
    CLOSE = 4,
}
