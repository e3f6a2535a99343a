namespace Crossroll.Session;

/// <summary>
/// The state of the boot under way, one object of each kind: every folder keeps its run-wide state in an object of
/// its own (the advert network's run, the recorder's, the trace, the catalogue, the singletons…) and finds it here.
/// It sits under every other folder, so any of them may hold a part without reaching up. Beginning a session
/// (<c>GameSession.Begin</c>) makes a new one, which drops every part of the last boot at once.
/// </summary>
public sealed class SessionState
{
    readonly Dictionary<Type, object> _parts = new();

    /// <summary>The session of the boot under way; the one root of the game's run-wide state.</summary>
    public static SessionState Current { get; private set; } = new();

    internal static SessionState Begin() => Current = new SessionState();

    /// <summary>This session's part of kind <typeparamref name="T"/>, made on first use.</summary>
    public T Part<T>() where T : class, new()
    {
        if (_parts.TryGetValue(typeof(T), out var part)) return (T)part;
        var made = new T();
        _parts.Add(typeof(T), made);
        return made;
    }

    /// <summary>This session's part of kind <typeparamref name="T"/>, or null when none was set or made.</summary>
    public T? Find<T>() where T : class => _parts.TryGetValue(typeof(T), out var part) ? (T)part : null;

    /// <summary>Makes <paramref name="part"/> this session's part of its kind, in place of any before it.</summary>
    public T Set<T>(T part) where T : class
    {
        _parts[typeof(T)] = part;
        return part;
    }
}
