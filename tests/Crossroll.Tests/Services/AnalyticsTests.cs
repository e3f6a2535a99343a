/*
 * Checks how the analytics manager starts attribution and analytics from the service settings, and
 * what reaches the log while it does. Each test builds an AdWorld first, whose Lines hold what is
 * logged, and a test that needs other settings then writes and loads an override before it starts
 * the manager. Results are read from static holders such as DesktopAttribution.current and
 * DesktopAnalytics.current, and from the objects in the scene. As that state is shared, world,
 * override and init must come in this order.
 */
using Crossroll.Engine;
using Crossroll.Platform;
using Crossroll.Services;
using Crossroll.Tests.Ads;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Services;

public class AnalyticsTests
{
    /// <summary>
    /// The file must exist before Load runs, because Load is given the folder and reads the
    /// override from it. Settings that the JSON leaves out keep their shipped values, so a test
    /// names just those it changes.
    /// </summary>
    static void Override(TempDir dir, string json)
    {
        File.WriteAllText(Path.Combine(dir.Path, StaticStringsKey.OverrideFileName), json);
        StaticStringsKey.Load(dir.Path);
    }

    [Fact]
    public void The_shipped_build_starts_attribution_without_a_receiver_and_analytics_with_both_keys()
    {
        using var w = new AdWorld();
        // Set before Init, because the analytics start takes the version as its build, which is
        // compared further down.
        Application.version = "2.3.4";
        var manager = BrelvoAnalyticsManager.Instance;
        manager.Init();

        Assert.Equal("analytics init", w.Lines[0]);
        var attribution = DesktopAttribution.current;
        Assert.Equal(1, w.Lines.Count(l => l.StartsWith("attribution (desktop): started")));
        Assert.Equal(StaticStringsKey.AppsFlyer_DevKey, attribution.devKey);
        Assert.Equal(StaticStringsKey.AppsFlyer_AppId, attribution.appId);
        Assert.False(attribution.isDebug);
        Assert.Null(attribution.receiver);
        Assert.Null(SceneManager.FindObjectOfType<AppsflyerConversionData>());

        var ga = manager.gameObject.Find("GameAnalytics")!;
        // The order of the two components is part of the check: special events at index 0, the
        // service itself at index 1.
        Assert.IsType<DesktopAnalyticsSpecialEvents>(ga.components[0]);
        Assert.IsType<DesktopAnalytics>(ga.components[1]);
        var analytics = DesktopAnalytics.current;
        Assert.True(analytics.initialized);
        Assert.Equal("2.3.4", analytics.build);
        Assert.Equal(StaticStringsKey.GA_gameKey, analytics.gameKey);
        Assert.Equal(StaticStringsKey.GA_secretKey, analytics.secretKey);
        Assert.Contains("GA: init :GA_gameKey=" + StaticStringsKey.GA_gameKey + ",build=2.3.4", w.Lines);
        // The game key does appear in the line checked above, but the secret key and the
        // attribution key must not occur anywhere in the log, even inside a longer line.
        Assert.DoesNotContain(w.Lines, l => l.Contains(StaticStringsKey.GA_secretKey));
        Assert.DoesNotContain(w.Lines, l => l.Contains(StaticStringsKey.AppsFlyer_DevKey));
        Assert.Same(manager, BrelvoAnalyticsManager.Instance);
        // The manager was created on demand here, so asking for it again must not count as finding
        // a duplicate.
        Assert.DoesNotContain(w.Lines, l => l.StartsWith("A BrelvoAnalyticsManager object already exists"));
    }

    [Fact]
    public void With_the_attribution_switch_off_nothing_is_asked_of_it()
    {
        using var w = new AdWorld();
        using var dir = new TempDir();
        // Conversion data is switched on deliberately: with the main switch off, it must still
        // produce no receiver.
        Override(dir, "{ \"AppsFlyerSwitch\": false, \"AppsFlyer_GetConversionData\": true }");
        BrelvoAnalyticsManager.Instance.Init();
        Assert.Null(DesktopAttribution.current.appId);
        Assert.DoesNotContain(w.Lines, l => l.StartsWith("attribution (desktop)"));
        Assert.Null(SceneManager.FindObjectOfType<AppsflyerConversionData>());
        // Analytics does not depend on the attribution switch and still starts exactly once.
        Assert.Equal(1, w.Lines.Count(l => l.StartsWith("analytics (desktop): started")));
    }

    [Theory]
    [InlineData(AdNetworkMode.Fill, "onConversionDataSuccess -> conversionData = {\"af_status\":\"Organic\",\"is_first_launch\":true}")]
    [InlineData(AdNetworkMode.Offline, "onConversionDataFail -> error = network unreachable")]
    public void With_conversion_data_on_a_receiver_survives_loads_and_logs_what_arrives(AdNetworkMode mode, string line)
    {
        using var w = new AdWorld(mode);
        using var dir = new TempDir();
        Override(dir, "{ \"AppsFlyer_GetConversionData\": true, \"AppsFlyer_isDebug\": true }");
        BrelvoAnalyticsManager.Instance.Init();
        var receiver = SceneManager.FindObjectOfType<AppsflyerConversionData>()!;
        Assert.Equal("appsflyerConversionData", receiver.gameObject.name);
        Assert.Same(receiver, DesktopAttribution.current.receiver);
        Assert.True(DesktopAttribution.current.isDebug);

        SceneManager.Register("Play", () => { });
        // The receiver has to outlive this load, and the 0.6 seconds after it let the simulated
        // reply arrive and be logged.
        SceneManager.LoadScene("Play");
        w.Seconds(0.6f);
        Assert.False(receiver.gameObject.destroyed);
        Assert.Contains(line, w.Lines);
    }

    [Theory]
    [InlineData("success", "onConversionDataSuccess -> conversionData = x")]
    [InlineData("fail", "onConversionDataFail -> error = x")]
    [InlineData("open", "onAppOpenAttribution -> attributionData = x")]
    [InlineData("openfail", "onAppOpenAttributionFailure -> error = x")]
    public void The_receiver_only_logs(string callback, string line)
    {
        using var w = new AdWorld();
        var receiver = new SceneObject("r").AddComponent<AppsflyerConversionData>();
        switch (callback)
        {
            case "success": receiver.onConversionDataSuccess("x"); break;
            case "fail": receiver.onConversionDataFail("x"); break;
            case "open": receiver.onAppOpenAttribution("x"); break;
            default: receiver.onAppOpenAttributionFailure("x"); break;
        }
        // Comparing the whole log instead of searching it proves that a callback writes its one
        // line and nothing more.
        Assert.Equal(new[] { line }, w.Lines);
    }

    [Fact]
    public void A_manager_already_in_the_scene_is_taken_with_a_warning()
    {
        using var w = new AdWorld();
        var placed = new SceneObject("Placed").AddComponent<BrelvoAnalyticsManager>();
        Assert.Same(placed, BrelvoAnalyticsManager.Instance);
        // The second read must give the same object without repeating the warning, hence the count
        // of one below.
        Assert.Same(placed, BrelvoAnalyticsManager.Instance);
        Assert.Equal(1, w.Count("A BrelvoAnalyticsManager object already exists in this scene - you should never have more than one per scene!"));
        // One object in total means no second manager was created beside the placed one.
        Assert.Equal(1, SceneManager.CountObjects());
    }

    [Fact]
    public void An_analytics_object_already_in_the_scene_is_kept_and_the_service_still_gets_its_keys()
    {
        using var w = new AdWorld();
        new SceneObject("Existing").AddComponent<DesktopAnalytics>();
        var manager = BrelvoAnalyticsManager.Instance;
        manager.InitGA();
        // No child is added when the scene already has an analytics object; the keys go to that
        // existing one through DesktopAnalytics.current.
        Assert.Null(manager.gameObject.Find("GameAnalytics"));
        Assert.True(w.Logged("A GameAnalytics object already exists in this scene - you should never have more than one per scene!"));
        Assert.Equal(StaticStringsKey.GA_gameKey, DesktopAnalytics.current.gameKey);
        Assert.Equal(StaticStringsKey.GA_secretKey, DesktopAnalytics.current.secretKey);
    }
}
