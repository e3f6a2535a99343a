using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Crossroll.Engine;

/// <summary>
/// A part of a scene object. The engine calls Awake at creation, OnEnable each time it becomes enabled,
/// Start before its first Update (also for components made mid-frame), Update each frame.
/// </summary>
// The lifecycle looks up each kind's Update once; this keeps those methods in a trimmed (native) build.
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Component
{
    bool _enabled = true;

    public SceneObject gameObject { get; internal set; } = null!;
    public SceneObject transform => gameObject;
    public string name { get => gameObject.name; set => gameObject.name = value; }

    internal bool awoken;
    internal bool started;
    /// <summary>True once the component or its object has been destroyed.</summary>
    public bool destroyed { get; internal set; }
    internal bool isEnabledCalled;

    /// <summary>Disabling a component stops its Update but, as in the routine rules, not its routines.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            UIVersion.Bump();
            if (value) EngineCore.current.lifecycle.Enabled(this);
            if (!awoken || destroyed || !gameObject.activeInHierarchy) return;
            if (value) EngineCore.current.lifecycle.CallEnable(this); else EngineCore.current.lifecycle.CallDisable(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && !destroyed && gameObject.activeInHierarchy;
    // The same, for a caller that has just seen it is not destroyed.
    internal bool enabledAndActive => _enabled && gameObject.activeInHierarchy;

    // Whether the component's place counts for what the pointer can meet (a graphic that takes hits, a focusable),
    // so a move of its object changes hits; kept by those kinds, read without type tests.
    internal bool hitCounts;

    // Place in the order of creation calls (Start runs in this order) and whether Start is waiting in the queue.
    internal long awakeOrder;
    internal bool startQueued;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnDestroy() => OnDestroy();

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => gameObject.AddComponent<T>();

    /// <summary>Starts a routine; its first step runs inside this call.</summary>
    public RoutineHandle StartCoroutine(IEnumerator routine) => EngineCore.current.routines.Start(this, routine);
    public void StopCoroutine(RoutineHandle routine) => EngineCore.current.routines.Stop(routine);
    public void StopAllCoroutines() => EngineCore.current.routines.StopAll(this);
}
