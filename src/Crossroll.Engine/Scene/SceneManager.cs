namespace Crossroll.Engine;

/// <summary>The objects of one loaded scene, or of the set that survives loads.</summary>
internal sealed class SceneSet
{
    public readonly string name;
    public readonly List<SceneObject> roots = new(64);

    public SceneSet(string name) => this.name = name;

    public static SceneSet Current => SceneManager.active;

    public void AddRoot(SceneObject o)
    {
        o.owner = this;
        roots.Add(o);
        UIVersion.Bump();
    }

    public void RemoveRoot(SceneObject o)
    {
        roots.Remove(o);
        if (o.owner == this) o.owner = null;
        UIVersion.Bump();
    }
}

/// <summary>Scenes are built in code by registered builders. A load completes at the start of the next frame.</summary>
public static class SceneManager
{
    static readonly Dictionary<string, Action> _builders = new();
    internal static SceneSet active = new("");
    internal static readonly SceneSet persistent = new("DontDestroyOnLoad");
    static string? _pending;

    public static string activeSceneName => active.name;
    public static bool loadPending => _pending != null;
    /// <summary>Called after a scene's objects have been created.</summary>
    public static event Action<string>? sceneLoaded;

    public static void Register(string name, Action build) => _builders[name] = build;

    /// <summary>Requests a load that replaces the play scene after the current frame.</summary>
    public static void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        _pending = name;
    }

    public static void ReloadActiveScene() => LoadScene(active.name);

    public static void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.root;
        if (root.owner == persistent) return;
        root.owner?.RemoveRoot(root);
        persistent.AddRoot(root);
    }

    /// <summary>Builds a scene at once, destroying the previous play scene. The host uses it for the start-up scene.</summary>
    internal static void LoadNow(string name)
    {
        var old = active;
        for (int i = old.roots.Count - 1; i >= 0; i--)
            if (i < old.roots.Count) old.roots[i].Destroy();
        active = new SceneSet(name);
        EngineCore.current.lifecycle.BeginBatch();
        try { _builders[name](); }
        finally { EngineCore.current.lifecycle.EndBatch(); }
        sceneLoaded?.Invoke(name);
    }

    internal static void CompletePendingLoad()
    {
        if (_pending == null) return;
        string name = _pending;
        _pending = null;
        LoadNow(name);
    }

    /// <summary>Every live, active component of type T in the loaded scenes.</summary>
    public static T? FindObjectOfType<T>() where T : class
    {
        return Find<T>(persistent.roots) ?? Find<T>(active.roots);
    }

    static T? Find<T>(List<SceneObject> roots) where T : class
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var found = FindIn<T>(roots[i]);
            if (found != null) return found;
        }
        return null;
    }

    static T? FindIn<T>(SceneObject o) where T : class
    {
        if (!o.activeInHierarchy) return null;
        foreach (var c in o.components) if (c is T t && !c.destroyed) return t;
        foreach (var child in o.children)
        {
            var found = FindIn<T>(child);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>All root objects, the surviving ones first.</summary>
    public static void CollectRoots(List<SceneObject> into)
    {
        into.Clear();
        into.AddRange(persistent.roots);
        into.AddRange(active.roots);
    }

    /// <summary>The scene's objects; hidden ones (and what hangs under them) are not listed unless asked for.</summary>
    public static int CountObjects(bool includeHidden = false)
    {
        int n = 0;
        foreach (var r in persistent.roots) n += Count(r, includeHidden);
        foreach (var r in active.roots) n += Count(r, includeHidden);
        return n;
    }

    static int Count(SceneObject o, bool includeHidden)
    {
        if (o.isHidden && !includeHidden) return 0;
        int n = 1;
        foreach (var c in o.children) n += Count(c, includeHidden);
        return n;
    }

    internal static void Reset()
    {
        _builders.Clear();
        _pending = null;
        active = new SceneSet("");
        persistent.roots.Clear();
        sceneLoaded = null;
        UIVersion.Bump();
    }
}
