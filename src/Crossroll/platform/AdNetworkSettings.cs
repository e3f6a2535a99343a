namespace Crossroll.Platform;

/// <summary>
/// What the desktop advert network is launched with (from the command line, or from a recording), handed to it
/// when a session makes it. Its defaults are written here once.
/// </summary>
public sealed record AdNetworkSettings
{
    public AdNetworkMode Mode { get; init; } = AdNetworkMode.Fill;
    /// <summary>The desktop's answer to the location request.</summary>
    public bool UserInEu { get; init; }
    /// <summary>Real seconds from a load request, the start or the location request to its answer.</summary>
    public float LoadDelay { get; init; } = 0.5f;
    /// <summary>Real seconds before an interstitial may be closed.</summary>
    public float InterstitialCloseDelay { get; init; } = 2f;
    /// <summary>Real seconds a rewarded video plays before the reward.</summary>
    public float VideoSeconds { get; init; } = 5f;
}
