/*
 * Tests how the service settings are put together: a shipped file supplies every value, and
 * services.json files in the data and settings folders may replace some of them.
 * StaticStringsKey.Load does the work and leaves the result in static properties, so the
 * constructor and Dispose reset the engine around each test. Log.Observer feeds two lists, from
 * which the tests read what was reported. Expected values come from Shipped(), which parses the
 * settings file in the source tree separately from the loader.
 */
using Crossroll.Startup;
using System.Text.Json;
using System.Text.RegularExpressions;
using Crossroll.Engine;
using Crossroll.Services;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Services;

/// <summary>
/// xUnit makes a new instance for each test case, so the two lists start empty and Dispose runs
/// after every case.
/// </summary>
public class ServiceSettingsTests : IDisposable
{
    readonly List<string> _lines = new();
    /// <summary>
    /// Holds the warnings alone; each of them is also in _lines. An empty list therefore means that
    /// loading found nothing to complain about.
    /// </summary>
    readonly List<string> _notices = new();

    public ServiceSettingsTests()
    {
        // Reset comes before the observer is attached, so nothing logged by the reset can get into
        // the lists.
        CleanEngine.Reset();
        Log.Observer = (level, line) => { _lines.Add(line); if (level == Log.Level.Warning) _notices.Add(line); };
    }

    public void Dispose()
    {
        CleanEngine.Reset(); // the settings read from the test's files, and where from, go with its session
        Log.Observer = null;
    }

    /// <summary>
    /// Reads the file anew on each call, so a caller may change the dictionary it gets, as the test
    /// that removes a setting does.
    /// </summary>
    static Dictionary<string, JsonElement> Shipped() =>
        JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(ShippedSettingsLocator.SourcePath))!;

    /// <summary>
    /// The patterns check form without repeating the values here. A lookahead fixes the total
    /// length where the parts may vary: for GADValue, 38 characters less 26 digits, three hyphens
    /// and the tilde leave 8 letters for the three words.
    /// </summary>
    [Theory]
    [InlineData("AppsFlyer_AppId", "^$")]
    [InlineData("AppsFlyer_DevKey", "^[A-Za-z0-9]{22}$")]
    [InlineData("GA_gameKey", "^[0-9a-f]{32}$")]
    [InlineData("GA_secretKey", "^[0-9a-f]{40}$")]
    [InlineData("bundleID", "^(?=.{19}$)[^.]+\\.[^.]+\\.[^.]+$")]
    [InlineData("Topon_AppId", "^[a-f][0-9a-f]{13}$")]
    [InlineData("Topon_AppKey", "^[0-9a-f]{32}$")]
    [InlineData("Topon_BannerId", "^[a-f][0-9a-f]{13}$")]
    [InlineData("Topon_InterId", "^[a-f][0-9a-f]{13}$")]
    [InlineData("Topon_RewardId", "^[a-f][0-9a-f]{13}$")]
    [InlineData("Topon_NativeId", "^[a-f][0-9a-f]{13}$")]
    [InlineData("GADValue", "^(?=.{38}$)[a-z]+-[a-z]+-[a-z]+-[0-9]{16}~[0-9]{10}$")]
    [InlineData("PrivacyURL", "^https://[^/]+/privacy\\.html$")]
    [InlineData("StoreHost", "^[a-z0-9.-]+$")]
    public void TheShippedIdentifiersHaveTheirForms(string key, string form)
    {
        StaticStringsKey.Load(null);
        // Reflection lets one test body serve all the keys; a key that is no public property of
        // StaticStringsKey fails here.
        string value = (string)typeof(StaticStringsKey).GetProperty(key)!.GetValue(null)!;
        Assert.Matches(form, value);
        Assert.Equal(Shipped()[key].GetString(), value);
        Assert.Empty(_notices);
    }

    [Theory]
    [InlineData("AppsFlyerSwitch", true)]
    [InlineData("AppsFlyer_GetConversionData", false)]
    [InlineData("AppsFlyer_isDebug", false)]
    [InlineData("BannerSwitch", false)]
    [InlineData("InterSwitch", true)]
    [InlineData("RewardSwitch", true)]
    [InlineData("NativeSwitch", false)]
    public void The_shipped_switches_are_the_builds_own(string key, bool value)
    {
        StaticStringsKey.Load(null);
        Assert.Equal(value, (bool)typeof(StaticStringsKey).GetProperty(key)!.GetValue(null)!);
    }

    [Fact]
    public void No_identifier_or_key_appears_in_the_source_code()
    {
        var secrets = new List<string>();
        // Short strings are left out because they could occur in source by chance, and the two web
        // settings because they are not identifiers.
        foreach (var (key, value) in Shipped())
            if (value.ValueKind == JsonValueKind.String && key is not ("PrivacyURL" or "StoreHost") && value.GetString()!.Length >= 10)
                secrets.Add(value.GetString()!);
        // Without this, an empty list would let the search below pass without checking anything.
        Assert.NotEmpty(secrets);
        // Goes two folders up from the one that holds the settings file, so the search covers all
        // the source below that point.
        string src = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(ShippedSettingsLocator.SourcePath)!, "..", ".."));
        foreach (string file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            // Build products are skipped. The separators on both sides make this match a folder
            // named exactly obj, not a longer name that contains it.
            if (file.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar)) continue;
            string text = File.ReadAllText(file);
            // The message names the file but not the identifier, so a failing run does not print
            // the value.
            foreach (string s in secrets) Assert.False(text.Contains(s), $"{file} holds a configured identifier");
        }
    }

    [Fact]
    public void An_override_replaces_only_what_it_names()
    {
        using var dir = new TempDir();
        // The comment and the trailing comma are part of the test: strict JSON forbids both, yet
        // the override must load without a warning.
        File.WriteAllText(Path.Combine(dir.Path, "services.json"),
            "{ // a tester's file\n \"InterSwitch\": false, \"Topon_RewardId\": \"c0ffee00000000\", \"StoreHost\": \"store.example.org\", }");
        StaticStringsKey.Load(dir.Path);
        Assert.False(StaticStringsKey.InterSwitch);
        Assert.Equal("c0ffee00000000", StaticStringsKey.Topon_RewardId);
        Assert.Equal("store.example.org", StaticStringsKey.StoreHost);
        // A setting the override does not name keeps its shipped value, even beside a sibling that
        // was replaced.
        Assert.Equal(Shipped()["Topon_InterId"].GetString(), StaticStringsKey.Topon_InterId);
        Assert.True(StaticStringsKey.RewardSwitch);
        Assert.Empty(_notices);
    }

    /// <summary>
    /// Each row pairs a file's content with the exact problem text expected in the notice. Several
    /// rows put a valid "InterSwitch": false before the mistake, to show that one bad entry
    /// discards the whole file. One GA_secretKey has 16 + 16 + 9 = 41 digits, one more than
    /// allowed. Unknown names made of hex digits or holding a line break are reported without being
    /// quoted, while the plain 'Interswitch' is quoted.
    /// </summary>
    public static TheoryData<string, string> BadOverrides() => new()
    {
        { "{ \"InterSwitch\": false, ", "is not valid JSON (line 1)" },
        { "[1, 2]", "is not a JSON object" },
        { "{ \"InterSwitch\": false, \"Interswitch\": true }", "has an unknown setting 'Interswitch'" },
        { "{ \"InterSwitch\": \"no\" }", "'InterSwitch' must be true or false" },
        { "{ \"InterSwitch\": false, \"Topon_AppId\": 42 }", "'Topon_AppId' must be a string" },
        { "{ \"InterSwitch\": false, \"GA_secretKey\": \"NOT-HEX-" + "deadbeefdeadbeefdeadbeefdead\" }", "'GA_secretKey' is not 40 lower-case hexadecimal digits" },
        { "{ \"GA_secretKey\": \"0123456789abcdef0123456789abcdef012345678\" }", "'GA_secretKey' is not 40 lower-case hexadecimal digits" },
        { "{ \"0123456789abcdef0123456789abcdef01234567\": true }", "has an unknown setting" },
        { "{ \"PrivacyURL\": \"http://crossroll.example.com/privacy.html\" }", "'PrivacyURL' is not an https address" },
        { "{ \"StoreHost\": \"play.google.com/evil?x=\" }", "'StoreHost' is not a lower-case host name" },
        { "{ \"Topon_InterId\": \"0000000000c001\" }", "'Topon_InterId' is not 14 lower-case hexadecimal characters starting with a letter" },
        // A trailing line break must not slip through a form check.
        { "{ \"Topon_InterId\": \"b000000000c001\\n\" }", "'Topon_InterId' is not 14 lower-case hexadecimal characters starting with a letter" },
        { "{ \"GA_secretKey\": \"0123456789abcdef0123456789abcdef01234567\\n\" }", "'GA_secretKey' is not 40 lower-case hexadecimal digits" },
        { "{ \"StoreHost\": \"play.google.com\\n\" }", "'StoreHost' is not a lower-case host name" },
        { "{ \"Interswitch\\n\": true }", "has an unknown setting" },
        // The browser would refuse these: blanks and control characters make a dead link.
        { "{ \"PrivacyURL\": \"https://crossroll.example.com/privacy.html\\n\" }", "'PrivacyURL' is not an https address" },
        { "{ \"PrivacyURL\": \"https://crossroll.example.com/pri vacy.html\" }", "'PrivacyURL' is not an https address" },
        { "{ \"PrivacyURL\": \"https://crossroll.example.com/p\\u0000\" }", "'PrivacyURL' is not an https address" },
        { "", "is empty" },
    };

    [Theory]
    [MemberData(nameof(BadOverrides))]
    public void A_malformed_override_is_reported_in_one_line_and_the_shipped_values_stand(string content, string problem)
    {
        using var dir = new TempDir();
        string path = Path.Combine(dir.Path, "services.json");
        File.WriteAllText(path, content);
        StaticStringsKey.Load(dir.Path);

        // Full equality pins the path, the wording and the count: one notice per bad file.
        Assert.Equal(new[] { $"Service settings: {path} ignored ({problem}), using the shipped values." }, _notices);
        // The shipped value is true, so a false here would mean that the valid part of a rejected
        // file had been applied.
        Assert.True(StaticStringsKey.InterSwitch);
        Assert.Equal(Shipped()["GA_secretKey"].GetString(), StaticStringsKey.GA_secretKey);
        Assert.Equal(Shipped()["PrivacyURL"].GetString(), StaticStringsKey.PrivacyURL);
        // Rejected content may be a mistyped key, so the notice must not echo it. These two
        // fragments come from the rows above.
        Assert.DoesNotContain("deadbeef", _notices[0]);
        Assert.DoesNotContain("0123456789abcdef", _notices[0]);
    }

    [Fact]
    public void An_override_that_is_a_device_is_refused_without_reading_it()
    {
        // Windows has no /dev/zero, so there the test ends without checking anything.
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        string path = Path.Combine(dir.Path, "services.json");
        // An endless stream that reports no length: reading it would never finish.
        File.CreateSymbolicLink(path, "/dev/zero");
        StaticStringsKey.Load(dir.Path);
        // The device reports a length of zero, so it is refused with the same words as an empty
        // file.
        Assert.Equal(new[] { $"Service settings: {path} ignored (is empty), using the shipped values." }, _notices);
        Assert.Equal(Shipped()["Topon_InterId"].GetString(), StaticStringsKey.Topon_InterId);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_missing_override_is_the_normal_case_and_is_said_only_with_verbose(bool verbose)
    {
        using var data = new TempDir();
        using var config = new TempDir();
        // The verbose switch must be set before Load, which decides during loading whether to
        // mention the missing file.
        ServiceOptions.Set(verbose, data.Path, config.Path);
        StaticStringsKey.Load(data.Path, config.Path);
        Assert.Empty(_notices);
        // Only lines that mention the file are compared, so other log output does not matter.
        var said = _lines.Where(l => l.Contains("services.json")).ToArray();
        if (verbose) Assert.Equal(new[] { $"Service settings: no services.json in {config.Path} or {data.Path}, using the shipped values." }, said);
        else Assert.Empty(said);
        Assert.Equal(Shipped()["Topon_AppId"].GetString(), StaticStringsKey.Topon_AppId);
    }

    [Fact]
    public void The_settings_folder_overrides_the_data_folder_which_is_still_read()
    {
        using var data = new TempDir();
        using var config = new TempDir();
        // InterSwitch is only in the data folder's file and StoreHost is in both, so one load
        // shows that the files are merged and that the settings folder wins.
        File.WriteAllText(Path.Combine(data.Path, "services.json"), "{ \"InterSwitch\": false, \"StoreHost\": \"old.example.org\" }");
        File.WriteAllText(Path.Combine(config.Path, "services.json"), "{ \"StoreHost\": \"new.example.org\" }");
        StaticStringsKey.Load(data.Path, config.Path);
        Assert.False(StaticStringsKey.InterSwitch);
        Assert.Equal("new.example.org", StaticStringsKey.StoreHost);
        Assert.Empty(_notices);

        // A bad file in one place is reported and costs nothing read from the other.
        File.WriteAllText(Path.Combine(config.Path, "services.json"), "{ \"StoreHost\": 7 }");
        // A Load that names its folders reads the files again, so the value from the first load is
        // gone and the data folder's "old.example.org" shows through.
        StaticStringsKey.Load(data.Path, config.Path);
        Assert.Equal("old.example.org", StaticStringsKey.StoreHost);
        // The list was empty before the second load, so this one notice belongs to it.
        Assert.Single(_notices);
        Assert.Contains(config.Path, _notices[0]);
    }

    [Fact]
    public void Without_the_shipped_file_the_services_start_with_no_identifiers()
    {
        using var dir = new TempDir();
        // Points the loader at a file that does not exist in the new temporary folder. The reset
        // in Dispose undoes this for later tests.
        StaticStringsKey.ShippedPath = Path.Combine(dir.Path, "services.defaults.json");
        StaticStringsKey.Load(null);
        Assert.Single(_notices);
        Assert.Contains("is missing", _notices[0]);
        Assert.Equal("", StaticStringsKey.GA_secretKey);
        Assert.Equal("", StaticStringsKey.Topon_AppId);
        // The switches still have built-in values without the file, and these are not all alike:
        // rewards on, banners off.
        Assert.True(StaticStringsKey.RewardSwitch);
        Assert.False(StaticStringsKey.BannerSwitch);
    }

    [Fact]
    public void A_shipped_file_that_lacks_a_setting_is_not_used()
    {
        using var dir = new TempDir();
        var shipped = Shipped();
        // Just one setting is missing, yet the identifier checked at the end is empty too: an
        // incomplete shipped file is dropped whole.
        shipped.Remove("NativeSwitch");
        string path = Path.Combine(dir.Path, "services.defaults.json");
        File.WriteAllText(path, JsonSerializer.Serialize(shipped));
        StaticStringsKey.ShippedPath = path;
        StaticStringsKey.Load(null);
        Assert.Equal(new[] { $"Service settings: {path} lacks 'NativeSwitch'; the outside services start without identifiers." }, _notices);
        Assert.Equal("", StaticStringsKey.Topon_InterId);
    }

    [Fact]
    public void The_values_are_read_once_and_kept_for_the_run()
    {
        using var dir = new TempDir();
        string path = Path.Combine(dir.Path, "services.json");
        File.WriteAllText(path, "{ \"Topon_RewardId\": \"c0ffee00000000\" }");
        var game = TestGame.Boot(options: new Crossroll.Startup.GameOptions { DataDir = dir.Path });
        Assert.Equal("c0ffee00000000", StaticStringsKey.Topon_RewardId);
        // The log line shows that the override was loaded before the ad code started and that its
        // value got there.
        Assert.Contains("Developer init video....placementId:c0ffee00000000", game.LogLines);

        File.WriteAllText(path, "{ \"Topon_RewardId\": \"d0ffee00000000\" }");
        // Called without folders, Load must keep what this run has already read, although the file
        // has just changed.
        StaticStringsKey.Load();
        // Ten more steps give a running game the chance to pick up the change, which it must not
        // do.
        game.Step(10);
        Assert.Equal("c0ffee00000000", StaticStringsKey.Topon_RewardId);
    }
}
