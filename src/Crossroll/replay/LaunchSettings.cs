using System.Globalization;
using Crossroll.Engine;
using Crossroll.Platform;

namespace Crossroll.Replay;

/// <summary>
/// What a run is launched with outside the preferences: the desktop advert network's settings, whether links open
/// the system's browser, and service switches that replace the files' (a replay's). The command line or a recording
/// makes one; the session hands its parts to what needs them when it makes them. A recording keeps it (with the
/// service switches as read and whether the start screen offers a stored run), so a replay starts the same way;
/// times are kept as float bits, never as decimal text.
/// </summary>
public sealed record LaunchSettings
{
    public AdNetworkSettings Ads { get; init; } = new();
    /// <summary>Links open in the system's browser (a live window run); off, they are only logged.</summary>
    public bool UseSystemBrowser { get; init; }
    /// <summary>Service switches that replace those read from the files (a replay's recorded ones); null keeps the files'.</summary>
    public IReadOnlyList<KeyValuePair<string, bool>>? Switches { get; init; }

    public const string AdsKey = "ads", Eu = "eu", LoadDelay = "adLoadDelay", CloseDelay = "adCloseDelay", VideoSeconds = "adVideoSeconds";
    public const string Watch = "watchButton", WatchLater = "watchLater", BestRank = "bestRank", Autoplay = "autoplay";
    const string SwitchPrefix = "switch.";

    /// <summary>What a recording keeps of this launch and of the run as it starts (the switches read, the watch button).</summary>
    public Dictionary<string, string> ToRecording(float? autoplay)
    {
        var s = new Dictionary<string, string>
        {
            [AdsKey] = Ads.Mode.ToString(),
            [Eu] = Ads.UserInEu ? "1" : "0",
            [LoadDelay] = Bits(Ads.LoadDelay),
            [CloseDelay] = Bits(Ads.InterstitialCloseDelay),
            [VideoSeconds] = Bits(Ads.VideoSeconds),
            [Watch] = Replays.watchButton ? "1" : "0",
            [WatchLater] = Replays.offersLater ? "1" : "0",
            [BestRank] = Replays.bestRank.ToString(CultureInfo.InvariantCulture),
        };
        // Only a note: a replay never runs the autoplayer, its presses are in the recording.
        if (autoplay is { } a) s[Autoplay] = Bits(a);
        foreach (var kv in Services.StaticStringsKey.Switches()) s[SwitchPrefix + kv.Key] = kv.Value ? "1" : "0";
        return s;
    }

    /// <summary>The launch a recording kept; a setting it lacks keeps its default. Links are only logged.</summary>
    public static LaunchSettings FromRecording(IReadOnlyDictionary<string, string> s)
    {
        var defaults = new AdNetworkSettings();
        var switches = new List<KeyValuePair<string, bool>>();
        foreach (var kv in s)
            if (kv.Key.StartsWith(SwitchPrefix, StringComparison.Ordinal))
                switches.Add(new(kv.Key[SwitchPrefix.Length..], kv.Value == "1"));
        return new LaunchSettings
        {
            Ads = new AdNetworkSettings
            {
                Mode = s.TryGetValue(AdsKey, out var ads) && Enum.TryParse<AdNetworkMode>(ads, out var mode) ? mode : defaults.Mode,
                UserInEu = s.TryGetValue(Eu, out var eu) && eu == "1",
                LoadDelay = Float(s, LoadDelay, defaults.LoadDelay),
                InterstitialCloseDelay = Float(s, CloseDelay, defaults.InterstitialCloseDelay),
                VideoSeconds = Float(s, VideoSeconds, defaults.VideoSeconds),
            },
            UseSystemBrowser = false,
            Switches = switches,
        };
    }

    /// <summary>The longest advert delay or clip a recording may carry (the overlay shows no longer).</summary>
    public const float MaxSeconds = DesktopAdOverlay.MaxSeconds;

    /// <summary>
    /// Every launch setting a recording carries, checked against what this build starts from, before anything uses
    /// it; the first one out of range is named. A setting this build does not know is left alone (it reads nothing of it).
    /// </summary>
    public static bool Check(InputRecording recording, out string error)
    {
        foreach (var (key, value) in recording.settings)
        {
            string? wrong = key switch
            {
                AdsKey => Array.IndexOf(Enum.GetNames<AdNetworkMode>(), value) >= 0 ? null : "not an advert mode",
                Eu or Watch or WatchLater => Flag(value),
                LoadDelay or CloseDelay or VideoSeconds => Seconds(value),
                Autoplay => FloatBits(value) is { } a && a >= 0f && a <= 1f ? null : "not a chance from 0 to 1",
                BestRank => long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long r) && r >= -1 ? null : "not a rank",
                RunRecorder.Level or RunRecorder.Score => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out _) ? null : "not a count",
                RunRecorder.From => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int f) && f <= recording.frames ? null : "not one of its frames",
                _ when key.StartsWith(SwitchPrefix, StringComparison.Ordinal) => Flag(value),
                _ => null,
            };
            if (wrong != null)
            {
                error = $"damaged: its setting {Log.Printable(key)} is {wrong}";
                return false;
            }
        }
        error = "";
        return true;
    }

    static string? Flag(string v) => v is "0" or "1" ? null : "neither 0 nor 1";

    static string? Seconds(string v) =>
        FloatBits(v) is { } s && s >= 0f && s <= MaxSeconds ? null : $"not a time from 0 to {MaxSeconds} seconds";

    static float? FloatBits(string text) =>
        text.Length == 8 && uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint bits)
            ? BitConverter.UInt32BitsToSingle(bits) : null;

    static string Bits(float v) => BitConverter.SingleToUInt32Bits(v).ToString("x8", CultureInfo.InvariantCulture);

    static float Float(IReadOnlyDictionary<string, string> s, string key, float fallback) =>
        s.TryGetValue(key, out var text) && uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint bits)
            ? BitConverter.UInt32BitsToSingle(bits) : fallback;
}
