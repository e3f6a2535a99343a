namespace Crossroll.Engine;

/// <summary>Frame clock. Only the host advances it; the game reads it. The current engine's clock.</summary>
public static class Time
{
    /// <summary>Longest real frame that counts in full towards scaled time.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    /// <summary>Real frame time clamped to <see cref="MaximumDeltaTime"/>, times the time scale as it was when the frame began.</summary>
    public static float deltaTime => EngineCore.current.clock.deltaTime;
    /// <summary>Duration of the last frame in real seconds, whatever the time scale.</summary>
    public static float unscaledDeltaTime => EngineCore.current.clock.unscaledDeltaTime;
    public static float realtimeSinceStartup => (float)EngineCore.current.clock.realtime;
    public static float time => (float)EngineCore.current.clock.time;
    internal static double realtimeAsDouble => EngineCore.current.clock.realtime;
    internal static double timeAsDouble => EngineCore.current.clock.time;
    /// <summary>Frames begun since start-up, from 0.</summary>
    public static int frameCount => EngineCore.current.clock.frameCount;
    public static int targetFrameRate
    {
        get => EngineCore.current.clock.targetFrameRate;
        set => EngineCore.current.clock.targetFrameRate = value;
    }

    /// <summary>A change takes effect from the next frame.</summary>
    public static float timeScale
    {
        get => EngineCore.current.clock.timeScale;
        set => EngineCore.current.clock.timeScale = value < 0f ? 0f : value;
    }
}

/// <summary>An engine's clock: what <see cref="Time"/> reads.</summary>
internal struct Clock
{
    public float timeScale;
    public float deltaTime;
    public float unscaledDeltaTime;
    public double realtime;
    public double time;
    public int frameCount;
    public int targetFrameRate;

    public static Clock Start => new() { timeScale = 1f, frameCount = -1, targetFrameRate = 60 };

    public void Advance(float realDelta)
    {
        if (realDelta < 0f) realDelta = 0f;
        frameCount++;
        unscaledDeltaTime = realDelta;
        realtime += realDelta;
        deltaTime = MathF.Min(realDelta, Time.MaximumDeltaTime) * timeScale;
        time += deltaTime;
    }
}
