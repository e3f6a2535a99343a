/*
 * Checks how game settings read and write the preference store, including defaults for missing
 * keys. The constructor puts a fresh in-memory store behind PlayerPrefs after the engine reset, so
 * each test begins with no keys and can inspect what was written.
 */
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Core;

public class SettingsTests
{
    readonly MemoryPreferenceStore _store = new();

    public SettingsTests()
    {
        CleanEngine.Reset();
        PlayerPrefs.Store = _store;
    }

    /// <summary>
    /// Holds functions rather than values, so the read happens inside the test, once the empty
    /// store is in place. Stars -3 and 12 show that the number goes into the key unchecked.
    /// </summary>
    public static TheoryData<string, Func<int>, int> Getters => new()
    {
        { "time", () => Settings.GetTimer, 0 },
        { "best", () => Settings.GetBest, 0 },
        { "continue", () => Settings.GetContinue, 0 },
        { "level", () => Settings.GetLevel, 1 },
        { "maxlevel", () => Settings.GetMaxLevel, 1 },
        { "sound", () => Settings.GetSound, 1 },
        { "star2", () => Settings.GetStar(2), 1 },
        { "star-3", () => Settings.GetStar(-3), 1 },
        { "star12", () => Settings.GetStar(12), 1 },
    };

    [Theory]
    [MemberData(nameof(Getters))]
    public void A_fresh_install_reads_the_default_and_writes_it_back(string key, Func<int> get, int expected)
    {
        Assert.Equal(expected, get());
        // The int.MinValue fallback shows up if the key was not written, which a fallback equal to
        // the default would hide.
        Assert.Equal(expected, _store.GetInt(key, int.MinValue));
        Assert.Single(_store.Values);
    }

    [Fact]
    public void TypeMove_reads_zero_and_writes_nothing()
    {
        Assert.Equal(0, Settings.GetTypeMove);
        Assert.False(_store.HasKey("typemove"));
    }

    [Fact]
    public void Stored_values_come_back_unchanged_without_range_checks()
    {
        Settings.SetSound(7);
        Settings.SetBest(-5);
        // The value comes first and the star number second, so this stores 4 under star 3.
        Settings.SetStar(4, 3);
        Assert.Equal(7, Settings.GetSound);
        Assert.Equal(-5, Settings.GetBest);
        Assert.Equal(4, Settings.GetStar(3));
        Assert.False(_store.HasKey("star2"));
    }
}
