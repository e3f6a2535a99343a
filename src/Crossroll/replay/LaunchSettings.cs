using System.Globalization;
using Crossroll.Platform;

namespace Crossroll.Replay;

/// <summary>
/// The settings a run is launched with outside the preferences (the desktop advert network's mode, location answer
/// and delays, whether the start screen offers a stored run). A recording keeps them, so a replay starts the same way;
/// times are kept as float bits, never as decimal text.
/// </summary>
public static class LaunchSettings
{
    public const string Ads = "ads", Eu = "eu", LoadDelay = "adLoadDelay", CloseDelay = "adCloseDelay", VideoSeconds = "adVideoSeconds";
    public const string Watch = "watchButton", WatchLater = "watchLater", BestRank = "bestRank", Autoplay = "autoplay";

    public static Dictionary<string, string> Capture(float? autoplay)
    {
        var s = new Dictionary<string, string>
        {
            [Ads] = DesktopAdNetwork.Mode.ToString(),
            [Eu] = DesktopAdNetwork.UserInEu ? "1" : "0",
            [LoadDelay] = Bits(DesktopAdNetwork.LoadDelay),
            [CloseDelay] = Bits(DesktopAdNetwork.InterstitialCloseDelay),
            [VideoSeconds] = Bits(DesktopAdNetwork.VideoSeconds),
            [Watch] = Replays.watchButton ? "1" : "0",
            [WatchLater] = Replays.offersLater ? "1" : "0",
            [BestRank] = Replays.bestRank.ToString(CultureInfo.InvariantCulture),
        };
        // Only a note: a replay never runs the autoplayer, its presses are in the recording.
        if (autoplay is { } a) s[Autoplay] = Bits(a);
        foreach (var kv in Services.StaticStringsKey.Switches()) s[SwitchPrefix + kv.Key] = kv.Value ? "1" : "0";
        return s;
    }

    const string SwitchPrefix = "switch.";

    /// <summary>After the reset of the statics: the recorded service switches replace those read from files.</summary>
    public static void ApplySwitches(IReadOnlyDictionary<string, string> s)
    {
        var switches = new List<KeyValuePair<string, bool>>();
        foreach (var kv in s)
            if (kv.Key.StartsWith(SwitchPrefix, StringComparison.Ordinal))
                switches.Add(new(kv.Key[SwitchPrefix.Length..], kv.Value == "1"));
        Services.StaticStringsKey.OverrideSwitches(switches);
    }

    /// <summary>Puts the recorded launch settings in place; a setting the recording lacks keeps its default.</summary>
    public static void Apply(IReadOnlyDictionary<string, string> s)
    {
        DesktopAdNetwork.Mode = s.TryGetValue(Ads, out var ads) && Enum.TryParse<AdNetworkMode>(ads, out var mode) ? mode : AdNetworkMode.Fill;
        DesktopAdNetwork.UserInEu = s.TryGetValue(Eu, out var eu) && eu == "1";
        DesktopAdNetwork.LoadDelay = Float(s, LoadDelay, 0.5f);
        DesktopAdNetwork.InterstitialCloseDelay = Float(s, CloseDelay, 2f);
        DesktopAdNetwork.VideoSeconds = Float(s, VideoSeconds, 5f);
    }

    /// <summary>The launch settings as they stand, to put back after a replay.</summary>
    public static Action Keep()
    {
        var mode = DesktopAdNetwork.Mode;
        bool eu = DesktopAdNetwork.UserInEu;
        float load = DesktopAdNetwork.LoadDelay, close = DesktopAdNetwork.InterstitialCloseDelay, video = DesktopAdNetwork.VideoSeconds;
        return () =>
        {
            DesktopAdNetwork.Mode = mode;
            DesktopAdNetwork.UserInEu = eu;
            DesktopAdNetwork.LoadDelay = load;
            DesktopAdNetwork.InterstitialCloseDelay = close;
            DesktopAdNetwork.VideoSeconds = video;
        };
    }

    static string Bits(float v) => BitConverter.SingleToUInt32Bits(v).ToString("x8", CultureInfo.InvariantCulture);

    static float Float(IReadOnlyDictionary<string, string> s, string key, float fallback) =>
        s.TryGetValue(key, out var text) && uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint bits)
            ? BitConverter.UInt32BitsToSingle(bits) : fallback;
}
