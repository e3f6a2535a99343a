using System.Runtime.CompilerServices;

namespace Crossroll.Session;

/// <summary>
/// The state of the boot under way, one object of each kind: every folder keeps its run-wide state in an object of
/// its own (the advert network's run, the recorder's, the trace, the catalogue, the singletons…) and finds it here.
/// It sits under every other folder, so any of them may hold a part without reaching up. Beginning a session
/// (<c>GameSession.Begin</c>) makes a new one, which drops every part of the last boot at once.
/// </summary>
public sealed class SessionState
{
    // The parts by kind, in the order they were made (what a reader of the session walks), and the same parts by
    // their kind's number, so that play finds one without hashing.
    readonly Dictionary<Type, object> _parts = new();
    object?[] _slots = new object?[32];

    /// <summary>The session of the boot under way; the one root of the game's run-wide state.</summary>
    public static SessionState Current => s_current!;
    // Without an initializer the class needs no type initializer, so the native build reads it without first testing
    // whether one has run; the module's initializer makes the first session before any code of the module runs.
    static SessionState? s_current;

    internal static SessionState Begin() => s_current = new SessionState();

#pragma warning disable CA2255 // the game's own first state, made before any of its code runs
    [ModuleInitializer]
    internal static void MakeFirst() => s_current ??= new SessionState();
#pragma warning restore CA2255

    /// <summary>This session's part of kind <typeparamref name="T"/>, made on first use.</summary>
    // Inlined, so each caller reads its kind's number and slot without the shared generic code's dictionary look-up
    // and type check (play reads parts many times a frame); a slot holds only parts of its own kind.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T Part<T>() where T : class, new()
    {
        var slots = _slots;
        // A kind not numbered yet reads -1, which no slot has.
        int id = Kind<T>.numberAndOne - 1;
        if ((uint)id < (uint)slots.Length && slots[id] is { } part) return Unsafe.As<T>(part);
        return Make<T>();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    T Make<T>() where T : class, new() => Set(new T());

    /// <summary>This session's part of kind <typeparamref name="T"/>, or null when none was set or made.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T? Find<T>() where T : class
    {
        var slots = _slots;
        int id = Kind<T>.numberAndOne - 1;
        return (uint)id < (uint)slots.Length ? Unsafe.As<T?>(slots[id]) : null;
    }

    /// <summary>Makes <paramref name="part"/> this session's part of its kind, in place of any before it.</summary>
    public T Set<T>(T part) where T : class
    {
        _parts[typeof(T)] = part;
        int id = Kind<T>.Number();
        if (id >= _slots.Length) Array.Resize(ref _slots, Math.Max(id + 1, _slots.Length * 2));
        _slots[id] = part;
        return part;
    }

    // Each kind of part is numbered once per process, on first use.
    static int s_kinds;

    static class Kind<T>
    {
        // The kind's number and one, 0 until the kind is first set. A plain field without an initializer, so reading
        // it needs no test of whether a type initializer has run (play reads parts many times a frame).
        public static int numberAndOne;

        public static int Number()
        {
            if (numberAndOne == 0) Interlocked.CompareExchange(ref numberAndOne, Interlocked.Increment(ref s_kinds), 0);
            return numberAndOne - 1;
        }
    }
}
