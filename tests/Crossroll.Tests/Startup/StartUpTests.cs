/*
 * Boots the game, or only the engine, inside the test process and checks what start-up leaves
 * behind: the order the services come up in, whether the log is on, which URL opener is installed,
 * and that a secret setting stays out of sight. The tests work through process-wide statics such
 * as Log, Application and SceneManager, so order matters: a hook or preference store put in place
 * before the boot takes part in it, while one set afterwards sees only the later frames.
 */
using Crossroll.Startup;
using Crossroll.Ads;
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Platform;
using Crossroll.Progression;
using Crossroll.Services;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Startup;

public class StartUpTests
{
    [Fact]
    public void The_services_start_in_order_with_the_log_switched_off_first()
    {
        var seen = new List<string>();
        // Guards against re-entry: a line logged while the observer is itself querying the
        // services returns at once instead of recursing.
        bool hooked = false;
        // A watcher that notes, at each service's first line, what had started by then.
        Log.Observer = (_, line) =>
        {
            if (hooked) return;
            hooked = true;
            if (line == "[BrelvoAdManager] IEnumerator LoadAds.")
                seen.Add("ads, log " + (Log.enabled ? "on" : "off") + ", analytics " + (SceneManager.FindObjectOfType<BrelvoAnalyticsManager>() != null));
            else if (line == "analytics init")
                seen.Add("analytics, log " + (Log.enabled ? "on" : "off") + ", levels " + BrelvoLogicManager.Instance.levelScoreList.Count);
            hooked = false;
        };
        var store = new MemoryPreferenceStore();
        // Seeded so that the CurrPlayLevel of 7 asserted below can be traced to this store.
        store.SetInt("CurrPlayLevelKey", 7);
        new HeadlessHost();
        GameBoot.Boot(new GameOptions(), store);

        // The observer receives lines even with the log off. Ads start before an analytics manager
        // can be found, and analytics starts while the level list is still empty; its 50 entries
        // are there once Boot returns.
        Assert.Equal(new[] { "ads, log off, analytics False", "analytics, log off, levels 0" }, seen);
        Assert.Equal(50, BrelvoLogicManager.Instance.levelScoreList.Count);
        Assert.Equal(7, BrelvoLogicManager.Instance.CurrPlayLevel);
        Assert.False(Log.enabled);
        Assert.Same(BrelvoSDKAdapter.Instance, BrelvoAdManager.Instance.brelvoAds);
        Assert.Equal(BrowserOpener.Open, Application.urlOpener);
        Log.Observer = null;
    }

    [Fact]
    public void Verbose_keeps_the_log_on()
    {
        var output = new List<string>();
        var game = TestGame.Boot(options: new GameOptions { Verbose = true });
        // Attached after the boot, so the expected advert line has to be written during these 60
        // steps.
        Log.Output = (_, line) => output.Add(line);
        game.Step(60);
        Assert.True(Log.enabled);
        Assert.Contains("Topon onRewardedVideoAdLoaded, placementId : " + StaticStringsKey.Topon_RewardId, output);
        Log.Output = null;
    }

    [Fact]
    public void An_installed_opener_is_kept()
    {
        CleanEngine.Reset();
        var opened = new List<string>();
        // Installed before init, which must leave it in place; the privacy URL then lands in the
        // list.
        Application.urlOpener = opened.Add;
        SceneManager.Register("Empty", () => { });
        EngineLoop.Boot("Empty");
        BrelvoSDKManager.init();
        BrelvoUtils.OpenPrivacyURL();
        Assert.Equal(new[] { StaticStringsKey.PrivacyURL }, opened);
    }

    [Fact]
    public void The_secret_key_never_reaches_the_log_the_trace_or_the_screen()
    {
        using var dir = new TempDir();
        string secret = Shipped("GA_secretKey");
        // A damaged override that even repeats the secret is reported without it.
        File.WriteAllText(Path.Combine(dir.Path, "services.json"), "{ \"GA_secretKey\": \"" + secret + "\", \"GA_gameKey\": \"" + secret + "\" }");
        string tracePath = Path.Combine(dir.Path, "trace.jsonl");
        var output = new List<string>();
        var store = new MemoryPreferenceStore();
        var lines = new List<string>();
        CleanEngine.Reset();
        Log.Output = (_, line) => output.Add(line);
        Log.Observer = (_, line) => lines.Add(line);
        new HeadlessHost();
        GameBoot.Boot(new GameOptions { DataDir = dir.Path, TracePath = tracePath, Verbose = true, Autoplay = 0.5f }, store);
        // 2400 frames of 1/60 s, or 40 seconds of game time under autoplay.
        for (int i = 0; i < 60 * 40; i++) EngineLoop.Frame(1f / 60f);
        GameBoot.Shutdown();

        Assert.Contains(lines, l => l.StartsWith("Service settings: ") && l.Contains("ignored ('GA_gameKey' is not 32"));
        // Shows that the line reporting the keys was really logged, so the absence checks below
        // are not passing on silence.
        Assert.Contains(lines, l => l.StartsWith("GA: init :GA_gameKey="));
        Assert.DoesNotContain(lines, l => l.Contains(secret));
        Assert.DoesNotContain(output, l => l.Contains(secret));
        Assert.DoesNotContain(secret, File.ReadAllText(tracePath));
        var roots = new List<SceneObject>();
        SceneManager.CollectRoots(roots);
        foreach (var root in roots) AssertNoText(root, secret);
        Log.Output = null;
        Log.Observer = null;
    }

    /// <summary>
    /// Walks the whole subtree; an object without a UIText is passed over, but its children are
    /// still searched.
    /// </summary>
    static void AssertNoText(SceneObject o, string secret)
    {
        var text = o.GetComponent<UIText>();
        if (text != null) Assert.DoesNotContain(secret, text.text);
        foreach (var child in o.children) AssertNoText(child, secret);
    }

    /// <summary>
    /// GetProperty throws if the key is missing, so the test fails rather than searching for
    /// nothing.
    /// </summary>
    static string Shipped(string key) =>
        System.Text.Json.JsonDocument.Parse(File.ReadAllText(ShippedSettingsLocator.SourcePath)).RootElement.GetProperty(key).GetString()!;
}
