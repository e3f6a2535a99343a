namespace Crossroll.Engine;

/// <summary>Frame clock. Only the host advances it; the game reads it.</summary>
public static class Time
{
    /// <summary>Longest real frame that counts in full towards scaled time.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    static float _timeScale = 1f;

    /// <summary>Real frame time clamped to <see cref="MaximumDeltaTime"/>, times the time scale as it was when the frame began.</summary>
    public static float deltaTime { get; private set; }
    /// <summary>Duration of the last frame in real seconds, whatever the time scale.</summary>
    public static float unscaledDeltaTime { get; private set; }
    public static float realtimeSinceStartup => (float)realtimeAsDouble;
    public static float time => (float)timeAsDouble;
    internal static double realtimeAsDouble { get; private set; }
    internal static double timeAsDouble { get; private set; }
    /// <summary>Frames begun since start-up, from 0.</summary>
    public static int frameCount { get; private set; } = -1;
    public static int targetFrameRate { get; set; } = 60;

    /// <summary>A change takes effect from the next frame.</summary>
    public static float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? 0f : value;
    }

    internal static void Advance(float realDelta)
    {
        if (realDelta < 0f) realDelta = 0f;
        frameCount++;
        unscaledDeltaTime = realDelta;
        realtimeAsDouble += realDelta;
        deltaTime = MathF.Min(realDelta, MaximumDeltaTime) * _timeScale;
        timeAsDouble += deltaTime;
    }

    internal static void Reset()
    {
        _timeScale = 1f;
        deltaTime = unscaledDeltaTime = 0f;
        realtimeAsDouble = timeAsDouble = 0;
        frameCount = -1;
        targetFrameRate = 60;
    }
}
