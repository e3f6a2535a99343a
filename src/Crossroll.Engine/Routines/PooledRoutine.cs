using System.Collections;

namespace Crossroll.Engine;

/// <summary>Lets the routine runner tell a reusable routine that it was stopped before its end.</summary>
internal interface IStoppableRoutine
{
    void Stopped();
}

/// <summary>
/// A routine body the runner steps through a plain call and reads <see cref="Current"/> from as a field, without
/// the interface calls a compiler-made routine needs: the base of every <see cref="PooledRoutine{TSelf}"/>, which
/// keeps the run's state here so a step costs one virtual call (the body's). Only the engine derives from it.
/// </summary>
public abstract class DirectRoutine : IEnumerator
{
    private protected DirectRoutine() { }

    private protected bool _armed, _begun;

    /// <summary>What the routine waits for after its latest step; null waits one frame.</summary>
    public object? Current { get; protected set; }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public bool MoveNext()
    {
        if (!_begun)
        {
            if (!_armed) NotArmed();
            _begun = true;
            Begin();
        }
        if (Step()) return true;
        // Stopped during its own last step: it has gone home already.
        if (!_armed) return false;
        Finished();
        return false;
    }

    void NotArmed() => throw new InvalidOperationException($"{GetType().Name} was stepped without being armed.");

    /// <summary>Runs just before the first step: start values are read here, when the run starts, not when it is armed.</summary>
    protected virtual void Begin() { }

    /// <summary>One step of the run; false when the run is over.</summary>
    protected abstract bool Step();

    // The run came to its end by itself.
    private protected abstract void Finished();

    public void Reset() => throw new NotSupportedException($"{GetType().Name} is re-armed, never reset.");
}

/// <summary>
/// A routine as a reusable object, so starting one allocates nothing once warm. A run is armed, stepped by the
/// engine, and the object goes back to its pool (if it has one) when the run ends or is stopped. Arming a run that
/// has not ended throws: two runs would step one object.
/// </summary>
public abstract class PooledRoutine<TSelf> : DirectRoutine, IStoppableRoutine where TSelf : PooledRoutine<TSelf>
{
    readonly Pool<TSelf>? _home;

    /// <param name="home">The pool this object returns to after each run; none for an object its owner keeps.</param>
    protected PooledRoutine(Pool<TSelf>? home) => _home = home;

    /// <summary>True from arming until the run ends or is stopped.</summary>
    public bool isArmed => _armed;

    /// <summary>Starts a new run. Call it before setting the run's own state, so a refused arming changes nothing.</summary>
    protected TSelf Arm()
    {
        if (_armed) throw new InvalidOperationException($"{GetType().Name} was armed again before its run ended.");
        _armed = true;
        _begun = false;
        Current = null;
        return (TSelf)this;
    }

    private protected sealed override void Finished()
    {
        GoHome();
        Ended();
    }

    /// <summary>Runs after the last step, once the object is back in its pool: end actions, which may start new runs.</summary>
    protected virtual void Ended() { }

    /// <summary>Runs when the run is stopped before its end, once the object is back in its pool.</summary>
    protected virtual void Abandoned() { }

    void IStoppableRoutine.Stopped()
    {
        if (!_armed) return;
        GoHome();
        Abandoned();
    }

    void GoHome()
    {
        // Not begun either, so a step before the next arming is refused at the first test.
        _armed = false;
        _begun = false;
        Current = null;
        _home?.GiveBack((TSelf)this);
    }

}
