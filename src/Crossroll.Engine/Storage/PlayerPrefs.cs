namespace Crossroll.Engine;

/// <summary>Persistent integers under string keys.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    int GetInt(string key, int fallback);
    void SetInt(string key, int value);
    /// <summary>Everything stored, for a recording to start its replay from.</summary>
    IReadOnlyDictionary<string, int> Values { get; }
}

/// <summary>The game's view of the preference store the host installed.</summary>
public static class PlayerPrefs
{
    /// <summary>The current engine's store; a new engine starts with an empty one in memory.</summary>
    public static IPreferenceStore Store { get => EngineCore.current.prefs; set => EngineCore.current.prefs = value; }

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int fallback = 0) => Store.GetInt(key, fallback);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
}

public sealed class MemoryPreferenceStore : IPreferenceStore
{
    readonly Dictionary<string, int> _values = new();

    public IReadOnlyDictionary<string, int> Values => _values;
    public bool HasKey(string key) => _values.ContainsKey(key);
    public int GetInt(string key, int fallback) => _values.TryGetValue(key, out var v) ? v : fallback;
    public void SetInt(string key, int value) => _values[key] = value;
}
