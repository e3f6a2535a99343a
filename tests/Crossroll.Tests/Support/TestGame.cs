using Crossroll.Startup;
using Crossroll.Core;
using Crossroll.Engine;

namespace Crossroll.Tests.Support;

/// <summary>The whole game, headless, stepped with fixed frame times; tests read it as a step script.</summary>
public sealed class TestGame
{
    public const float Dt = 1f / 60f;

    public HeadlessHost Host { get; }
    public IPreferenceStore Prefs { get; }
    /// <summary>Every log line issued, whether the log is switched on or off.</summary>
    public List<string> LogLines { get; } = new();

    TestGame(HeadlessHost host, IPreferenceStore prefs)
    {
        Host = host;
        Prefs = prefs;
    }

    /// <summary>Boots the game from the start-up scene; <paramref name="prefs"/> can pre-fill the store.</summary>
    public static TestGame Boot(int seed = 1, Action<MemoryPreferenceStore>? prefs = null, GameOptions? options = null)
    {
        var store = new MemoryPreferenceStore();
        prefs?.Invoke(store);
        return Boot(store, seed, options);
    }

    /// <summary>Boots on a store of the caller's (a preference file, to boot again on it as a restart would).</summary>
    public static TestGame Boot(IPreferenceStore store, int seed = 1, GameOptions? options = null)
    {
        var host = new HeadlessHost();
        var game = new TestGame(host, store);
        Log.Observer = (_, line) => game.LogLines.Add(line);
        GameBoot.Boot((options ?? new GameOptions()) with { Seed = seed }, store);
        return game;
    }

    public void Step(int frames = 1, float dt = Dt) => Host.Steps(frames, dt);

    /// <summary>Steps until the condition holds; fails with the description when it does not within maxFrames.</summary>
    public int RunUntil(string description, Func<bool> condition, int maxFrames = 3600, float dt = Dt)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Host.Step(dt);
        }
        if (condition()) return maxFrames;
        Assert.Fail($"Timed out after {maxFrames} frames waiting until: {description}");
        return -1;
    }

    public T Find<T>() where T : class =>
        SceneManager.FindObjectOfType<T>() ?? throw new InvalidOperationException($"No live {typeof(T).Name} in the scene.");
}

/// <summary>A clean engine with no game loaded, for engine-level tests.</summary>
public static class CleanEngine
{
    public static void Reset(int seed = 1, Crossroll.Replay.LaunchSettings? launch = null)
    {
        GameStatics.Reset(seed, launch);
        // The window's shape belongs to the host and outlives a reset: a window test before this one may have left its own.
        _ = new HeadlessHost();
    }

    public static void Frame(float dt = TestGame.Dt) => EngineLoop.Frame(dt);

    public static void Frames(int n, float dt = TestGame.Dt)
    {
        for (int i = 0; i < n; i++) EngineLoop.Frame(dt);
    }
}
