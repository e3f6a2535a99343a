using Crossroll.Engine;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Engine.Storage;

public sealed class PreferenceFileTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "crossroll-prefs-" + Guid.NewGuid().ToString("N"));
    string PrefsPath => Path.Combine(_dir, "prefs.json");

    public PreferenceFileTests() => CleanEngine.Reset();

    public void Dispose()
    {
        Log.Observer = null;
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Values_survive_a_restart_and_each_change_is_written_through_a_rename()
    {
        var store = new JsonFilePreferenceStore(PrefsPath);
        store.SetInt("best", 12);
        store.SetInt("sound", 0);
        store.SetInt("neg", -4);
        Assert.False(File.Exists(PrefsPath + ".tmp"));

        var reopened = new JsonFilePreferenceStore(PrefsPath);
        Assert.Equal(12, reopened.GetInt("best", 0));
        Assert.Equal(0, reopened.GetInt("sound", 1));
        Assert.Equal(-4, reopened.GetInt("neg", 0));
        Assert.False(reopened.HasKey("level"));
    }

    [Theory]
    [InlineData("{ \"best\": 3, ")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"best\": \"high\" }")]
    [InlineData("{ \"best\": 99999999999 }")]
    [InlineData("\u0000\u0001garbage")]
    public void A_damaged_file_is_kept_aside_with_one_warning_and_play_starts_from_defaults(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(PrefsPath, content);
        var warnings = new List<string>();
        Log.Observer = (level, line) => { if (level != Log.Level.Info) warnings.Add(line); };

        var store = new JsonFilePreferenceStore(PrefsPath);

        Assert.False(store.HasKey("best"));
        Assert.Single(warnings);
        Assert.Contains("prefs.json", warnings[0]);
        Assert.Equal(content, File.ReadAllText(PrefsPath + ".bad"));
        store.SetInt("best", 1);
        Assert.Equal(1, new JsonFilePreferenceStore(PrefsPath).GetInt("best", 0));
    }
}
