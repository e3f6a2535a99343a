using System.Collections;

namespace Crossroll.Engine;

/// <summary>
/// Steps routines. A routine's first step runs inside Start; after that, a routine that waits a frame or
/// seconds steps in the routine phase of a later frame, one that waits for the end of the frame after drawing.
/// A routine stops, without finishing, when its owner's object is switched off or destroyed. One engine's.
/// </summary>
internal sealed class RoutineRunner
{
    readonly EngineCore _engine;
    readonly List<Routine> _active = new(128);
    // Finished routine objects are reused, so starting one allocates nothing once warm. The engine starts with more
    // than a game's play ever runs at once (two bursts of thirteen and the rest), so no frame of play makes one.
    const int SpareRoutines = 48;
    readonly Stack<Routine> _pool = new(128);
    bool _inEndPhase;
    // Set when a routine finishes: most frames none does, and the sweep then has nothing to take out.
    bool _anyFinished;
    // Set when a routine may wait for the end of the frame: most frames none does, and that phase has nothing to step.
    bool _anyEndWait;

    internal RoutineRunner(EngineCore engine)
    {
        _engine = engine;
        for (int i = 0; i < SpareRoutines; i++) _pool.Push(new Routine());
    }

    internal int ActiveCount => _active.Count;

    public RoutineHandle Start(Component owner, IEnumerator body)
    {
        // An inactive object cannot run routines.
        if (owner.destroyed || !owner.gameObject.activeInHierarchy)
        {
            // A reusable routine that never runs goes straight back to its pool.
            (body as IStoppableRoutine)?.Stopped();
            return default;
        }
        var r = _pool.Count > 0 ? _pool.Pop() : new Routine();
        r.owner = owner;
        r.running = true;
        r.stack.Clear();
        r.stack.Push(body);
        r.direct = body as DirectRoutine;
        _active.Add(r);
        var handle = new RoutineHandle(r);
        Step(r);
        return handle;
    }

    public void Stop(RoutineHandle h)
    {
        if (h.isRunning) Finish(h.routine!);
    }

    public void StopAll(Component owner)
    {
        for (int i = 0; i < _active.Count; i++)
            if (_active[i].running && _active[i].owner == owner) Finish(_active[i]);
    }

    public void StopOwnedBy(SceneObject obj)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var r = _active[i];
            if (r.running && (r.owner.gameObject == obj || r.owner.destroyed)) Finish(r);
        }
    }

    public void StopInactive()
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var r = _active[i];
            if (r.running && (r.owner.destroyed || !r.owner.gameObject.activeInHierarchy)) Finish(r);
        }
    }

    void Finish(Routine r)
    {
        r.running = false;
        _anyFinished = true;
        r.generation++;
        // Reusable routines cut off before their end go back to their pools.
        r.direct = null;
        while (r.stack.Count > 0)
            if (r.stack.Pop() is IStoppableRoutine s) s.Stopped();
    }

    /// <summary>The routine phase after the per-frame calls: frame and seconds waits.</summary>
    public void StepUpdatePhase()
    {
        int frame = _engine.clock.frameCount;
        // Routines started during the pass join the list's end (and, were it to grow, the old array would still
        // hold the same first entries); none leaves it before the sweep.
        var active = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_active);
        for (int i = 0; i < active.Length; i++)
        {
            var r = active[i];
            if (!r.running || r.waitFrame >= frame) continue;
            // Tests in the order of how often each wait is met: most routines wait a frame.
            var wait = r.wait;
            if (wait != Routine.WaitKind.Frame)
            {
                if (wait == Routine.WaitKind.ScaledSeconds) { if (_engine.clock.time < r.waitUntil) continue; }
                else if (wait == Routine.WaitKind.RealSeconds) { if (_engine.clock.realtime < r.waitUntil) continue; }
                else continue;
            }
            Step(r);
        }
        Sweep();
    }

    /// <summary>After drawing: routines waiting for the end of the frame.</summary>
    public void StepEndPhase()
    {
        if (!_anyEndWait)
        {
            Sweep();
            return;
        }
        // Set again by any wait for the end of the frame that stands after this pass (or is issued during it).
        _anyEndWait = false;
        _inEndPhase = true;
        int frame = _engine.clock.frameCount;
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _active[i];
            if (!r.running || r.wait != Routine.WaitKind.EndOfFrame) continue;
            if (r.waitFrame == frame && r.waitIssuedAtEnd)
            {
                _anyEndWait = true;
                continue;
            }
            Step(r);
        }
        _inEndPhase = false;
        Sweep();
    }

    void Sweep()
    {
        if (!_anyFinished) return;
        _anyFinished = false;
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var r = _active[i];
            if (r.running) continue;
            _active.RemoveAt(i);
            r.owner = null!;
            _pool.Push(r);
        }
    }

    // Inlined into the phases' loops: most frames step a handful of routines once each.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    void Step(Routine r)
    {
        int gen = r.generation;
        while (true)
        {
            if (r.owner.destroyed || !r.owner.gameObject.activeInHierarchy) { Finish(r); return; }
            var direct = r.direct;
            var top = direct ?? r.stack.Peek();
            bool more = direct != null ? direct.MoveNext() : top.MoveNext();
            // The body may have stopped this routine (directly or by switching its object off).
            if (r.generation != gen || !r.running) return;
            if (!more)
            {
                r.stack.Pop();
                if (r.stack.Count == 0) { Finish(r); return; }
                r.direct = r.stack.Peek() as DirectRoutine;
                continue; // the outer routine resumes at once
            }
            object? y = direct != null ? direct.Current : top.Current;
            // Most steps wait for the next frame.
            if (y == null)
            {
                r.waitFrame = _engine.clock.frameCount;
                r.waitIssuedAtEnd = _inEndPhase;
                r.wait = Routine.WaitKind.Frame;
                return;
            }
            if (y is IEnumerator nested)
            {
                r.stack.Push(nested);
                r.direct = nested as DirectRoutine;
                continue;
            }
            SetWait(r, y);
            return;
        }
    }

    void SetWait(Routine r, object y)
    {
        r.waitFrame = _engine.clock.frameCount;
        r.waitIssuedAtEnd = _inEndPhase;
        switch (y)
        {
            case WaitForSeconds s:
                r.wait = Routine.WaitKind.ScaledSeconds;
                r.waitUntil = _engine.clock.time + s.seconds;
                break;
            case WaitForSecondsRealtime s:
                r.wait = Routine.WaitKind.RealSeconds;
                r.waitUntil = _engine.clock.realtime + s.seconds;
                break;
            case WaitForEndOfFrame:
                r.wait = Routine.WaitKind.EndOfFrame;
                _anyEndWait = true;
                break;
            default:
                r.wait = Routine.WaitKind.Frame;
                break;
        }
    }
}
