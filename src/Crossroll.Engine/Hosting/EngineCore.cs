namespace Crossroll.Engine;

/// <summary>
/// One run of the engine: its clock, input (and its recorder), event system, routines, lifecycle, scenes, UI version,
/// random numbers, main camera, preference store, sound device and listener, and what the run knows of the program.
/// A new game session makes one (<see cref="EngineLoop.ResetAll"/>) and the host steps it a frame at a time
/// (<see cref="Frame"/>); the static names the game calls (<see cref="Time"/>, <see cref="Input"/>,
/// <see cref="SceneManager"/>, <see cref="EventSystem"/>, …) are one-line forwarders to <see cref="current"/>, so
/// making a new engine drops the last run's state whole.
/// </summary>
public sealed class EngineCore
{
    /// <summary>The engine the static names forward to: one plain static, read on every forwarded call (a
    /// thread-local one would cost a lookup on each read of the clock or the input).</summary>
    public static EngineCore current => s_current!;
    // Without an initializer the class needs no type initializer, so the native build reads it without first testing
    // whether one has run; the module's initializer makes the first engine before any code of the module runs.
    static EngineCore? s_current;

    // Value parts live inline, so a forwarder such as Time.deltaTime is two loads.
    internal Clock clock = Clock.Start;
    internal UIVersion.Counter ui = UIVersion.Counter.Start;
    internal Rand.State rand;
    internal readonly InputState input;
    internal InputRecorder? recorder;
    internal readonly EventRouter events = new();
    internal readonly RoutineRunner routines;
    internal readonly LifecycleRunner lifecycle;
    internal readonly SceneRegistry scenes;
    internal Camera? mainCamera;
    internal IPreferenceStore prefs = new MemoryPreferenceStore();
    // The host's device when it opened one (it outlives runs), else a silent one of this run's.
    internal AudioDevice audio = AudioDevice.Host ?? new SilentAudioDevice();
    internal float listenerVolume = 1f;
    internal bool listenerPause;
    internal readonly AppState app = new();
    internal bool logEnabled = true;
    internal string glyphs = "";
    internal readonly HostWords hostTexts = new();

    EngineCore(int seed)
    {
        rand = Rand.State.FromSeed(seed);
        input = new InputState(this);
        routines = new RoutineRunner(this);
        lifecycle = new LifecycleRunner(this);
        scenes = new SceneRegistry(this);
    }

    /// <summary>A fresh engine becomes the current one; the last one's state goes with it.</summary>
    internal static EngineCore Begin(int seed) => s_current = new EngineCore(seed);

#pragma warning disable CA2255 // the engine's own first state, made before any of its code runs
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void MakeFirst() => s_current ??= new EngineCore(1);
#pragma warning restore CA2255

    /// <summary>One frame of <paramref name="realDelta"/> real seconds, in the order <see cref="EngineLoop"/> gives;
    /// <paramref name="draw"/> renders it.</summary>
    public void Frame(float realDelta, Action? draw = null)
    {
        // The game reads the current engine through the static names: stepping another would mix two runs.
        if (current != this) throw new InvalidOperationException("This engine is no longer the current one: step EngineCore.current.");
        recorder?.Frame(realDelta);
        clock.Advance(realDelta);
        input.ReadFrame();
        scenes.CompletePendingLoad();
        lifecycle.RunStarts();
        events.Process();
        lifecycle.RunUpdates();
        routines.StepUpdatePhase();
        lifecycle.RunStarts();
        audio.Update();
        draw?.Invoke();
        routines.StepEndPhase();
    }

    public int activeRoutines => routines.ActiveCount;
}
