namespace Crossroll.Ads;

/// <summary>Where in the game a rewarded video was asked for; carried along, read by nobody yet.</summary>
public readonly record struct BrelvoVideoPlace
{
    public string ClickPlace { get; }
    public string ShowPlace { get; }
    public string RewardPlace { get; }

    public BrelvoVideoPlace(string clickPlace, string showPlace, string rewardPlace)
    {
        ClickPlace = clickPlace;
        ShowPlace = showPlace;
        RewardPlace = rewardPlace;
    }
}
