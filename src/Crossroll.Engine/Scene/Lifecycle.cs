using System.Collections.Concurrent;
using System.Reflection;

namespace Crossroll.Engine;

/// <summary>
/// Drives the component calls: Awake and OnEnable at creation (batched while a template copy or a scene is
/// being built, so every field is set first), OnDisable when switched off, Start before the first Update.
/// </summary>
internal static class Lifecycle
{
    static int _batchDepth;
    static List<Component> _batch = new();
    static readonly Stack<List<Component>> _spareLists = new();
    static readonly List<Component> _pendingStart = new();
    static readonly List<Component> _updaters = new(256);
    static readonly ConcurrentDictionary<Type, bool> _overridesUpdate = new();

    internal static void Reset()
    {
        _batchDepth = 0;
        _batch.Clear();
        _pendingStart.Clear();
        _updaters.Clear();
    }

    public static void BeginBatch() => _batchDepth++;

    public static void EndBatch()
    {
        if (--_batchDepth > 0) return;
        // Take the batch first: an Awake that copies a template opens a batch of its own, which must not
        // wake the rest of this one early.
        var woken = _batch;
        _batch = _spareLists.Count > 0 ? _spareLists.Pop() : new List<Component>();
        for (int i = 0; i < woken.Count; i++)
        {
            var c = woken[i];
            if (!c.destroyed && !c.awoken && c.gameObject.activeInHierarchy) Activate(c);
        }
        woken.Clear();
        _spareLists.Push(woken);
    }

    public static void Added(Component c)
    {
        if (_batchDepth > 0) { _batch.Add(c); return; }
        if (c.gameObject.activeInHierarchy) Activate(c);
    }

    static void Activate(Component c)
    {
        c.awoken = true;
        c.InvokeAwake();
        if (c.destroyed) return;
        _pendingStart.Add(c);
        if (c.enabled && c.gameObject.activeInHierarchy) CallEnable(c);
    }

    public static void CallEnable(Component c)
    {
        c.isEnabledCalled = true;
        c.InvokeOnEnable();
    }

    public static void CallDisable(Component c)
    {
        if (!c.isEnabledCalled) return;
        c.isEnabledCalled = false;
        c.InvokeOnDisable();
    }

    public static void ActiveChanged(SceneObject obj, bool wasActive, bool destroying = false)
    {
        bool now = !destroying && obj.activeInHierarchy;
        if (wasActive == now) return;
        if (!now) Routines.StopInactive();
        Walk(obj, now);
    }

    // Applies an activation change to every object under obj whose own flags let it follow.
    static void Walk(SceneObject obj, bool active)
    {
        if (!obj.activeSelf && active) return;
        var comps = obj.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            if (active)
            {
                if (_batchDepth > 0 && !c.awoken) continue;
                if (!c.awoken) Activate(c);
                else if (c.enabled) CallEnable(c);
            }
            else CallDisable(c);
        }
        var children = obj.children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].activeSelf) Walk(children[i], active);
    }

    public static void Destroyed(Component c)
    {
        if (c.destroyed) return;
        CallDisable(c);
        if (c.awoken) c.InvokeOnDestroy();
        c.destroyed = true;
    }

    /// <summary>Runs Start for every component that has not had it and is now active and enabled.</summary>
    public static void RunStarts()
    {
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.destroyed) { _pendingStart.RemoveAt(i--); continue; }
            if (!c.isActiveAndEnabled) continue;
            _pendingStart.RemoveAt(i--);
            c.started = true;
            if (OverridesUpdate(c)) _updaters.Add(c);
            c.InvokeStart();
        }
    }

    public static void RunUpdates()
    {
        int n = _updaters.Count;
        bool sweep = false;
        for (int i = 0; i < n; i++)
        {
            var c = _updaters[i];
            if (c.destroyed) { sweep = true; continue; }
            if (c.isActiveAndEnabled) c.InvokeUpdate();
        }
        if (sweep) _updaters.RemoveAll(static c => c.destroyed);
    }

    static bool OverridesUpdate(Component c)
    {
        var type = c.GetType();
        if (_overridesUpdate.TryGetValue(type, out bool overrides)) return overrides;
        overrides = type.GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        _overridesUpdate[type] = overrides;
        return overrides;
    }
}
