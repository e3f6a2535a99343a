namespace Crossroll.Engine;

/// <summary>
/// One run of the engine: its clock, routines, lifecycle, UI version and random numbers. A host makes one (through
/// <see cref="EngineLoop.ResetAll"/>, which a new game session calls) and steps it a frame at a time; the static names
/// the game calls (<see cref="Time"/>, <see cref="Rand"/>, …) are one-line forwarders to <see cref="current"/>, so
/// making a new engine drops the last run's state whole.
/// </summary>
public sealed class EngineCore
{
    /// <summary>The engine the static names forward to: one plain static field, read on every forwarded call.</summary>
    public static EngineCore current { get; private set; } = new(1);

    // Value parts live inline, so a forwarder such as Time.deltaTime is two loads.
    internal Clock clock = Clock.Start;
    internal UIVersion.Counter ui = UIVersion.Counter.Start;
    internal Rand.State rand;
    internal readonly RoutineRunner routines;
    internal readonly LifecycleRunner lifecycle;

    EngineCore(int seed)
    {
        rand = Rand.State.FromSeed(seed);
        routines = new RoutineRunner(this);
        lifecycle = new LifecycleRunner(this);
    }

    /// <summary>A fresh engine becomes the current one; the last one's state is dropped with it.</summary>
    internal static EngineCore Begin(int seed) => current = new EngineCore(seed);

    /// <summary>One frame of <paramref name="realDelta"/> real seconds, in the order <see cref="EngineLoop"/> gives.</summary>
    public void Frame(float realDelta, Action? draw = null)
    {
        InputRecorder.Current?.Frame(realDelta);
        clock.Advance(realDelta);
        Input.ReadFrame();
        SceneManager.CompletePendingLoad();
        lifecycle.RunStarts();
        EventSystem.Process();
        lifecycle.RunUpdates();
        routines.StepUpdatePhase();
        lifecycle.RunStarts();
        AudioDevice.Current.Update();
        draw?.Invoke();
        routines.StepEndPhase();
    }

    public int activeRoutines => routines.ActiveCount;
}
