using Crossroll.Ads;
using Crossroll.Engine;
using Crossroll.Platform;
using Crossroll.Replay;
using Crossroll.Services;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Ads;

/// <summary>A clean engine with the shipped service settings and the desktop ad network, stepped in frames of 1/60 s.</summary>
sealed class AdWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly List<string> Lines = new();
    public readonly List<string> Notices = new();

    public AdWorld(AdNetworkMode mode = AdNetworkMode.Fill, bool inEu = false)
    {
        // The session is made with what the test needs; the next test's session starts from the defaults again.
        CleanEngine.Reset(launch: new LaunchSettings { Ads = new AdNetworkSettings { Mode = mode, UserInEu = inEu } });
        Host = new HeadlessHost();
        Log.Observer = (level, line) => { Lines.Add(line); if (level == Log.Level.Warning) Notices.Add(line); };
        StaticStringsKey.Load(null);
        // Offline, the device reports no network from the start (the game's own network takes it away only once started).
        DesktopAdNetwork.Mode = mode;
    }

    /// <summary>Load requests the desktop network was given (each one is a line of its log).</summary>
    public int LoadRequests => Lines.FindAll(l => l.StartsWith("desktop ads: load ", StringComparison.Ordinal)).Count;

    public void Frames(int n = 1) => Host.Steps(n);

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> have passed.</summary>
    public void Seconds(float seconds) => Host.Steps((int)MathF.Ceiling(seconds * 60f - 0.001f));

    public bool Logged(string line) => Lines.Contains(line);
    public int Count(string line) => Lines.FindAll(l => l == line).Count;

    /// <summary>The adapter, started, with both kinds loaded (or failed to load).</summary>
    public BrelvoSDKAdapter StartedAdapter(List<string>? loads = null)
    {
        var adapter = BrelvoSDKAdapter.Instance;
        adapter.Init();
        adapter.LoadVideo(ok => loads?.Add("video:" + ok));
        adapter.LoadInterstitial(ok => loads?.Add("inter:" + ok));
        Seconds(0.6f);
        return adapter;
    }

    public void Dispose()
    {
        Log.Observer = null;
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
    }
}
