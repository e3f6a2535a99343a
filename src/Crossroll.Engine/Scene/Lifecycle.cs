using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Crossroll.Engine;

/// <summary>
/// Drives the component calls: Awake and OnEnable at creation (batched while a template copy or a scene is
/// being built, so every field is set first), OnDisable when switched off, Start before the first Update. One engine's.
/// </summary>
internal sealed class LifecycleRunner
{
    readonly EngineCore _engine;
    int _batchDepth;
    List<Component> _batch = new();
    readonly Stack<List<Component>> _spareLists = new();
    // Awoken components waiting for Start, in the order they woke. A component whose object is switched off (or
    // that is disabled) leaves the list and comes back in its place when it is next active and enabled, so the
    // start pass never looks at the many screens that wait hidden.
    readonly List<Component> _pendingStart = new(64);
    readonly List<Component> _passedOver = new(8);
    long _awakeCounter;
    // Waking order of the entry the start pass is at; none outside the pass.
    long _passAt = long.MinValue;
    readonly List<Component> _updaters = new(256);
    // A fact of the component types, whichever engine asks.
    static readonly ConcurrentDictionary<Type, bool> s_overridesUpdate = new();

    internal LifecycleRunner(EngineCore engine) => _engine = engine;

    public void BeginBatch() => _batchDepth++;

    public void EndBatch()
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

    public void Added(Component c)
    {
        if (_batchDepth > 0) { _batch.Add(c); return; }
        if (c.gameObject.activeInHierarchy) Activate(c);
    }

    void Activate(Component c)
    {
        c.awoken = true;
        c.awakeOrder = ++_awakeCounter;
        c.InvokeAwake();
        if (c.destroyed) return;
        c.startQueued = true;
        _pendingStart.Add(c);
        if (c.enabled && c.gameObject.activeInHierarchy) CallEnable(c);
    }

    public void CallEnable(Component c)
    {
        c.isEnabledCalled = true;
        c.InvokeOnEnable();
    }

    public void CallDisable(Component c)
    {
        if (!c.isEnabledCalled) return;
        c.isEnabledCalled = false;
        c.InvokeOnDisable();
    }

    public void ActiveChanged(SceneObject obj, bool wasActive, bool destroying = false)
    {
        bool now = !destroying && obj.activeInHierarchy;
        if (wasActive == now) return;
        if (!now) _engine.routines.StopInactive();
        Walk(obj, now);
    }

    // Applies an activation change to every object under obj whose own flags let it follow.
    void Walk(SceneObject obj, bool active)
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
                else if (c.enabled)
                {
                    QueueStart(c);
                    CallEnable(c);
                }
            }
            else CallDisable(c);
        }
        var children = obj.children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].activeSelf) Walk(children[i], active);
    }

    public void Destroyed(Component c)
    {
        if (c.destroyed) return;
        CallDisable(c);
        if (c.awoken) c.InvokeOnDestroy();
        c.destroyed = true;
        UIVersion.Bump();
    }

    /// <summary>A component was enabled: if it still waits for Start and its object is active, queue it again.</summary>
    public void Enabled(Component c)
    {
        if (c.awoken && !c.destroyed && c.gameObject.activeInHierarchy) QueueStart(c);
    }

    // Back into its place by waking order. Inside the start pass, an entry whose place the pass has already gone
    // by waits for the next pass, as it would have had it never left.
    void QueueStart(Component c)
    {
        if (c.started || c.startQueued) return;
        c.startQueued = true;
        if (c.awakeOrder < _passAt) { _passedOver.Add(c); return; }
        Insert(c);
    }

    void Insert(Component c)
    {
        int lo = 0, hi = _pendingStart.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_pendingStart[mid].awakeOrder < c.awakeOrder) lo = mid + 1; else hi = mid;
        }
        _pendingStart.Insert(lo, c);
    }

    /// <summary>Runs Start for every component that has not had it and is now active and enabled.</summary>
    public void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Every entry leaves the list as the pass reaches it (the list stays in waking order, so the next is first).
        while (_pendingStart.Count > 0)
        {
            var c = _pendingStart[0];
            _pendingStart.RemoveAt(0);
            c.startQueued = false;
            _passAt = c.awakeOrder;
            if (!c.isActiveAndEnabled) continue;
            c.started = true;
            if (OverridesUpdate(c)) _updaters.Add(c);
            c.InvokeStart();
        }
        _passAt = long.MinValue;
        for (int i = 0; i < _passedOver.Count; i++) Insert(_passedOver[i]);
        _passedOver.Clear();
    }

    public void RunUpdates()
    {
        // Components join the list only in the start pass, so it holds still while updates run (and were it to grow,
        // the old array would still hold the same first entries).
        var updaters = CollectionsMarshal.AsSpan(_updaters);
        bool sweep = false;
        for (int i = 0; i < updaters.Length; i++)
        {
            var c = updaters[i];
            if (c.destroyed) { sweep = true; continue; }
            if (c.enabledAndActive) c.InvokeUpdate();
        }
        if (sweep) _updaters.RemoveAll(static c => c.destroyed);
    }

    static bool OverridesUpdate(Component c)
    {
        var type = c.GetType();
        if (s_overridesUpdate.TryGetValue(type, out bool overrides)) return overrides;
        overrides = type.GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        s_overridesUpdate[type] = overrides;
        return overrides;
    }
}
