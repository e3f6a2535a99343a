namespace Crossroll.Engine;

/// <summary>The objects of one loaded scene, or of the set that survives loads.</summary>
internal sealed class SceneSet
{
    public readonly string name;
    public readonly List<SceneObject> roots = new(64);

    public SceneSet(string name) => this.name = name;

    public static SceneSet Current => EngineCore.current.scenes.active;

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

/// <summary>Scenes are built in code by registered builders. A load completes at the start of the next frame. The
/// current engine's scenes.</summary>
public static class SceneManager
{
    public static string activeSceneName => EngineCore.current.scenes.active.name;
    public static bool loadPending => EngineCore.current.scenes.pending != null;

    /// <summary>Called after a scene's objects have been created.</summary>
    public static event Action<string>? sceneLoaded
    {
        add => EngineCore.current.scenes.loaded += value;
        remove => EngineCore.current.scenes.loaded -= value;
    }

    public static void Register(string name, Action build) => EngineCore.current.scenes.builders[name] = build;

    /// <summary>Requests a load that replaces the play scene after the current frame.</summary>
    public static void LoadScene(string name) => EngineCore.current.scenes.Request(name);

    public static void ReloadActiveScene() => LoadScene(activeSceneName);

    public static void DontDestroyOnLoad(SceneObject obj) => EngineCore.current.scenes.KeepAcrossLoads(obj);

    /// <summary>Builds a scene at once, destroying the previous play scene. The host uses it for the start-up scene.</summary>
    internal static void LoadNow(string name) => EngineCore.current.scenes.LoadNow(name);

    /// <summary>Every live, active component of type T in the loaded scenes.</summary>
    public static T? FindObjectOfType<T>() where T : class
    {
        var scenes = EngineCore.current.scenes;
        return Find<T>(scenes.persistent.roots) ?? Find<T>(scenes.active.roots);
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
        var scenes = EngineCore.current.scenes;
        into.Clear();
        into.AddRange(scenes.persistent.roots);
        into.AddRange(scenes.active.roots);
    }

    /// <summary>The scene's objects; hidden ones (and what hangs under them) are not listed unless asked for.</summary>
    public static int CountObjects(bool includeHidden = false)
    {
        var scenes = EngineCore.current.scenes;
        int n = 0;
        foreach (var r in scenes.persistent.roots) n += Count(r, includeHidden);
        foreach (var r in scenes.active.roots) n += Count(r, includeHidden);
        return n;
    }

    static int Count(SceneObject o, bool includeHidden)
    {
        if (o.isHidden && !includeHidden) return 0;
        int n = 1;
        foreach (var c in o.children) n += Count(c, includeHidden);
        return n;
    }
}

/// <summary>An engine's scenes: the registered builders, the loaded play scene, the set that survives loads and a
/// requested load.</summary>
internal sealed class SceneRegistry
{
    readonly EngineCore _engine;
    internal readonly Dictionary<string, Action> builders = new();
    internal SceneSet active = new("");
    internal readonly SceneSet persistent = new("DontDestroyOnLoad");
    internal string? pending;
    internal Action<string>? loaded;

    internal SceneRegistry(EngineCore engine) => _engine = engine;

    public void Request(string name)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        pending = name;
    }

    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.root;
        if (root.owner == persistent) return;
        root.owner?.RemoveRoot(root);
        persistent.AddRoot(root);
    }

    public void LoadNow(string name)
    {
        var old = active;
        for (int i = old.roots.Count - 1; i >= 0; i--)
            if (i < old.roots.Count) old.roots[i].Destroy();
        active = new SceneSet(name);
        _engine.lifecycle.BeginBatch();
        try { builders[name](); }
        finally { _engine.lifecycle.EndBatch(); }
        loaded?.Invoke(name);
    }

    public void CompletePendingLoad()
    {
        if (pending == null) return;
        string name = pending;
        pending = null;
        LoadNow(name);
    }
}
