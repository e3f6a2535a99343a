namespace Crossroll.Engine;

/// <summary>
/// The frame contract, in this order: time advances (a time-scale change counts from the next frame); input is
/// read; a requested scene load completes; Start runs for components that have not had it; UI events; Update;
/// routines waiting a frame or seconds step; Start for components made during this frame; drawing;
/// end-of-frame routines step. The steps are <see cref="EngineCore.Frame"/>'s; these are the hosts' names for them.
/// </summary>
public static class EngineLoop
{
    /// <summary>A new engine, current from now on (tests, and each game session): nothing of the last run stays.</summary>
    public static EngineCore ResetAll(int seed = 1) => EngineCore.Begin(seed);

    /// <summary>Builds the start-up scene at once.</summary>
    public static void Boot(string firstScene) => SceneManager.LoadNow(firstScene);

    /// <summary>One frame of <paramref name="realDelta"/> real seconds on the current engine; <paramref name="draw"/> renders it.</summary>
    public static void Frame(float realDelta, Action? draw = null) => EngineCore.current.Frame(realDelta, draw);

    public static int activeRoutines => EngineCore.current.activeRoutines;
}
