using System.Numerics;
using System.Runtime.CompilerServices;

namespace Crossroll.Engine;

/// <summary>
/// An object of the scene: a name, an active flag, a transform (parent, children, position, rotation, scale)
/// and components. Euler angles are degrees applied z, then x, then y; a positive y angle turns clockwise
/// seen from above (x right, z forward).
/// </summary>
public sealed class SceneObject
{
    readonly List<Component> _components = new(4);
    readonly List<SceneObject> _children = new(0);
    SceneObject? _parent;
    bool _activeSelf = true;
    // Kept up to date on every change of the flags or the parent; read many times a frame.
    bool _activeInHierarchy = true;
    // Set once a UI element sits on the object: its scale and turn then move hit areas.
    internal bool hasUIElement;
    // Set once a UI graphic sits on the object: the hit test's walk looks for one only where this is set.
    internal bool hasUIGraphic;

    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localEuler;
    // A turn set as a rotation (Rotate, a tween) derives its angles only when they are read: most never are.
    bool _eulerStale;
    // A turn set as angles (a spinning piece of confetti) derives its rotation only when it is read.
    bool _rotationStale;
    Vector3 _localScale = Vector3.One;

    public string name;
    /// <summary>Hidden objects (the game's services) are not listed among the scene's objects: see <see cref="SceneManager.CountObjects"/>.</summary>
    public bool isHidden;
    public bool destroyed { get; private set; }
    internal SceneSet? owner;

    public SceneObject(string name = "SceneObject", SceneObject? parent = null)
    {
        this.name = name;
        if (parent != null) SetParent(parent);
        else SceneSet.Current.AddRoot(this);
    }

    // ---- hierarchy ----

    public SceneObject? parent => _parent;
    public ListView<SceneObject> children => new(_children);
    public int childCount => _children.Count;
    public SceneObject GetChild(int i) => _children[i];
    public SceneObject root => _parent == null ? this : _parent.root;

    public SceneObject? Find(string childName)
    {
        foreach (var c in _children) if (c.name == childName) return c;
        return null;
    }

    /// <summary>Re-parents keeping the local values (as UI and templates expect).</summary>
    public void SetParent(SceneObject? newParent)
    {
        if (_parent == newParent) return;
        bool wasActive = activeInHierarchy;
        if (_parent != null) _parent._children.Remove(this);
        else owner?.RemoveRoot(this);
        _parent = newParent;
        if (newParent != null) newParent._children.Add(this);
        else (owner ?? SceneSet.Current).AddRoot(this);
        RefreshActive();
        UIVersion.Bump();
        EngineCore.current.lifecycle.ActiveChanged(this, wasActive);
    }

    /// <summary>Moves the object to the end of its parent's children, or of its scene's objects for a root: it is drawn
    /// after the others, as an object made now would be.</summary>
    public void SetAsLastSibling()
    {
        var list = _parent != null ? _parent._children : owner?.roots;
        if (list == null || list.Count == 0 || list[^1] == this) return;
        list.Remove(this);
        list.Add(this);
        UIVersion.Bump();
    }

    // ---- active flags ----

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool was = activeInHierarchy;
        _activeSelf = value;
        RefreshActive();
        UIVersion.Bump();
        EngineCore.current.lifecycle.ActiveChanged(this, was);
    }

    void RefreshActive()
    {
        bool now = _activeSelf && !destroyed && (_parent == null || _parent._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        for (int i = 0; i < _children.Count; i++) _children[i].RefreshActive();
    }

    // ---- components ----

    public ListView<Component> components => new(_components);

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Component c)
    {
        Attach(c);
        return c;
    }

    void Attach(Component c)
    {
        c.gameObject = this;
        _components.Add(c);
        if (c is UIElement) hasUIElement = true;
        if (c is UIGraphic) hasUIGraphic = true;
        UIVersion.Bump();
        EngineCore.current.lifecycle.Added(c);
    }

    // Inlined, so the type test is made for the caller's own kind rather than by the shared generic code's
    // general cast (hot in the hit test's walk and in play).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T? GetComponent<T>() where T : class
    {
        var comps = _components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && !comps[i].destroyed) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    internal void RemoveComponent(Component c)
    {
        _components.Remove(c);
        UIVersion.Bump();
    }

    // ---- transform ----

    public Vec3 localPosition
    {
        get => Vec3.From(_localPosition);
        set => _localPosition = value.ToNumerics();
    }

    public Vec3 localScale
    {
        get => Vec3.From(_localScale);
        set
        {
            var v = value.ToNumerics();
            if (hasUIElement && !v.Equals(_localScale)) UIVersion.Moved(this);
            _localScale = v;
        }
    }

    /// <summary>Local Euler angles in degrees, as last set (or as derived after a Rotate).</summary>
    public Vec3 localEulerAngles
    {
        get => Vec3.From(LocalEuler);
        set
        {
            var e = value.ToNumerics();
            if (hasUIElement && !e.Equals(LocalEuler)) UIVersion.Moved(this);
            _localEuler = e;
            _eulerStale = false;
            _rotationStale = true;
        }
    }

    Vector3 LocalEuler
    {
        get
        {
            if (_eulerStale)
            {
                _localEuler = ToEuler(_localRotation);
                _eulerStale = false;
            }
            return _localEuler;
        }
    }

    Quaternion LocalRotation
    {
        get
        {
            if (_rotationStale)
            {
                _localRotation = FromEuler(_localEuler);
                _rotationStale = false;
            }
            return _localRotation;
        }
    }

    public Quaternion localRotation
    {
        get => LocalRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            _rotationStale = false;
            _eulerStale = true;
            if (hasUIElement) UIVersion.Moved(this);
        }
    }

    public Quaternion rotation
    {
        get => _parent == null ? LocalRotation : Quaternion.Concatenate(LocalRotation, _parent.rotation);
        set => localRotation = _parent == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(_parent.rotation));
    }

    /// <summary>World Euler angles; on a root object the same as the local ones.</summary>
    public Vec3 eulerAngles
    {
        get => _parent == null ? localEulerAngles : Vec3.From(ToEuler(rotation));
        set
        {
            if (_parent == null) localEulerAngles = value;
            else rotation = FromEuler(value.ToNumerics());
        }
    }

    public Matrix4x4 localMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Local-to-world matrix (row vectors: v * M).</summary>
    public Matrix4x4 worldMatrix => _parent == null ? localMatrix : localMatrix * _parent.worldMatrix;

    // A root's place inline at the caller; a child's, with its matrices, out of line (so a caller that moves roots
    // does not carry the matrices' stack space).
    public Vec3 position
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _parent == null ? Vec3.From(_localPosition) : WorldPosition();
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        set
        {
            if (_parent == null) _localPosition = value.ToNumerics();
            else SetWorldPosition(value);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    Vec3 WorldPosition() => Vec3.From(Vector3.Transform(_localPosition, _parent!.worldMatrix));

    [MethodImpl(MethodImplOptions.NoInlining)]
    void SetWorldPosition(Vec3 value)
    {
        Matrix4x4.Invert(_parent!.worldMatrix, out var inv);
        _localPosition = Vector3.Transform(value.ToNumerics(), inv);
    }

    /// <summary>Turns the object about its own axes by Euler angles in degrees.</summary>
    public void Rotate(Vec3 eulers) => localRotation = Quaternion.Concatenate(FromEuler(eulers.ToNumerics()), LocalRotation);

    static Quaternion FromEuler(Vector3 deg) =>
        Quaternion.CreateFromYawPitchRoll(deg.Y * Mathx.Deg2Rad, deg.X * Mathx.Deg2Rad, deg.Z * Mathx.Deg2Rad);

    // Inverse of FromEuler for the z-x-y order, angles in [0, 360).
    static Vector3 ToEuler(Quaternion q)
    {
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = 2f * MathF.Atan2(q.Y, q.W);
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap(x * Mathx.Rad2Deg), Wrap(y * Mathx.Rad2Deg), Wrap(z * Mathx.Rad2Deg));
    }

    static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg < 0f) deg += 360f;
        return deg;
    }

    // ---- lifetime ----

    /// <summary>Destroys the object, its children and their components at once; their routines stop.</summary>
    public void Destroy()
    {
        if (destroyed) return;
        bool was = activeInHierarchy;
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].Destroy();
        if (was) EngineCore.current.lifecycle.ActiveChanged(this, wasActive: true, destroying: true);
        destroyed = true;
        RefreshActive();
        UIVersion.Bump();
        for (int i = _components.Count - 1; i >= 0; i--) EngineCore.current.lifecycle.Destroyed(_components[i]);
        if (_parent != null) _parent._children.Remove(this);
        else owner?.RemoveRoot(this);
        EngineCore.current.routines.StopOwnedBy(this);
    }

    public override string ToString() => name;
}
