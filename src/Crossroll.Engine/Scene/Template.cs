namespace Crossroll.Engine;

/// <summary>
/// A stored object from which copies are made. The build step lays out the copy's objects and components;
/// their creation calls (Awake, OnEnable) run inside <see cref="Instantiate"/>, after every field is set.
/// </summary>
public sealed class Template
{
    readonly Action<SceneObject> _build;
    public string name { get; }

    public Template(string name, Action<SceneObject> build)
    {
        this.name = name;
        _build = build;
    }

    public SceneObject Instantiate()
    {
        EngineCore.current.lifecycle.BeginBatch();
        try
        {
            var root = new SceneObject(name + "(Clone)");
            _build(root);
            return root;
        }
        finally { EngineCore.current.lifecycle.EndBatch(); }
    }

    /// <summary>Copies the template and returns the component of type T on the copy's root.</summary>
    public T Instantiate<T>() where T : class =>
        Instantiate().GetComponent<T>() ?? throw new InvalidOperationException($"Template '{name}' carries no {typeof(T).Name}.");
}
