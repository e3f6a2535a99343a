using System.Collections;

namespace Crossroll.Engine;

/// <summary>A resumable routine started on a component; stepped by the engine once per frame or after its wait.</summary>
internal sealed class Routine
{
    internal enum WaitKind { Frame, ScaledSeconds, RealSeconds, EndOfFrame }

    internal Component owner = null!;
    internal readonly Stack<IEnumerator> stack = new(2);
    // The body on top of the stack when it is a reusable one, stepped without interface calls; null otherwise.
    internal DirectRoutine? direct;
    internal WaitKind wait;
    internal double waitUntil;
    internal int waitFrame;
    internal bool waitIssuedAtEnd;
    internal bool running;
    internal int generation;

}

/// <summary>Names one run of a routine; it stays valid (and reports not running) after the routine object is reused.</summary>
public readonly struct RoutineHandle
{
    internal readonly Routine? routine;
    internal readonly int generation;

    internal RoutineHandle(Routine r)
    {
        routine = r;
        generation = r.generation;
    }

    /// <summary>True until the routine ends or is stopped.</summary>
    public bool isRunning => routine != null && routine.running && routine.generation == generation;
}

/// <summary>Scaled-time wait of a number of seconds. Keep instances: they are immutable and shared.</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) => this.seconds = seconds;
}

/// <summary>Real-time wait of a number of seconds, unaffected by the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;
}

/// <summary>Resumes after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
    WaitForEndOfFrame() { }
}

/// <summary>Shared wait objects, so routines allocate nothing when they wait.</summary>
public static class Wait
{
    static readonly Dictionary<float, WaitForSeconds> _scaled = new();
    static readonly Dictionary<float, WaitForSecondsRealtime> _real = new();

    public static WaitForEndOfFrame EndOfFrame => WaitForEndOfFrame.Instance;

    public static WaitForSeconds Seconds(float s)
    {
        if (!_scaled.TryGetValue(s, out var w)) _scaled[s] = w = new WaitForSeconds(s);
        return w;
    }

    public static WaitForSecondsRealtime RealSeconds(float s)
    {
        if (!_real.TryGetValue(s, out var w)) _real[s] = w = new WaitForSecondsRealtime(s);
        return w;
    }
}
