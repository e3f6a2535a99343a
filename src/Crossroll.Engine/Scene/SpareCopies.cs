namespace Crossroll.Engine;

/// <summary>
/// Copies of a template made ahead of need, at a scene's wake, for a pool to fall back on before it makes one: a pool
/// that starts empty in each scene then makes no copy during play. A spare waits switched off, so nothing draws, steps
/// or updates it (what its Awake makes is made). Taken, it is switched on and moved to the end of its scene's objects,
/// where a copy made at that moment would stand: the scene is drawn in the order it would have had.
/// </summary>
public sealed class SpareCopies
{
    readonly Template _template;
    readonly Pool<SceneObject> _waiting;

    public SpareCopies(Template template, int count)
    {
        _template = template;
        _waiting = new Pool<SceneObject>(template.name + " spare", count);
        for (int i = 0; i < count; i++)
        {
            var copy = template.Instantiate();
            copy.SetActive(false);
            _waiting.GiveBack(copy);
        }
    }

    /// <summary>Spares still waiting.</summary>
    public int Count => _waiting.Count;

    /// <summary>The spare made first of those still waiting, switched on; a new copy once none is left.</summary>
    public SceneObject Take()
    {
        if (!_waiting.TryTakeFirst(out var copy)) return _template.Instantiate();
        copy.SetAsLastSibling();
        copy.SetActive(true);
        return copy;
    }

    /// <summary>A spare (or a new copy) and the component of type T on its root.</summary>
    public T Take<T>() where T : class =>
        Take().GetComponent<T>() ?? throw new InvalidOperationException($"Template '{_template.name}' carries no {typeof(T).Name}.");
}
