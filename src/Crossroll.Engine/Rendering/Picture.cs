using System.Numerics;

namespace Crossroll.Engine;

/// <summary>
/// A fingerprint of everything the backend draws from: the window's size, and of every active object its
/// transform and the state of the components a picture is made of (renderers, meshes, materials, the camera,
/// canvases, UI elements, graphics and buttons). Two frames with the same signature draw the same picture, so a
/// host need not draw the second. It walks the scene and allocates nothing.
/// </summary>
public static class Picture
{
    static readonly List<SceneObject> _roots = new(64);

    public static ulong Signature()
    {
        var h = new Hasher();
        h.Add(Canvas.screenSize.x);
        h.Add(Canvas.screenSize.y);
        h.Add(Camera.main is { } main ? main.GetHashCode() : 0);
        SceneManager.CollectRoots(_roots);
        h.Add(_roots.Count);
        for (int i = 0; i < _roots.Count; i++) Walk(ref h, _roots[i]);
        _roots.Clear();
        return h.value;
    }

    static void Walk(ref Hasher h, SceneObject o)
    {
        // Only what is drawn counts: an object switched off adds its mark and nothing under it.
        if (!o.activeSelf || o.destroyed)
        {
            h.Add(-1);
            return;
        }
        h.Add(o.localPosition);
        h.Add(o.localScale);
        var q = o.localRotation;
        h.Add(q.X); h.Add(q.Y); h.Add(q.Z); h.Add(q.W);
        var comps = o.components;
        h.Add(comps.Count);
        for (int i = 0; i < comps.Count; i++) Add(ref h, comps[i]);
        h.Add(o.childCount);
        for (int i = 0; i < o.childCount; i++) Walk(ref h, o.GetChild(i));
    }

    static void Add(ref Hasher h, Component c)
    {
        h.Add(c.enabled && !c.destroyed ? 1 : 0);
        switch (c)
        {
            case MeshRenderer r:
                h.Add(10 + (int)r.shape);
                h.Add(r.mark is { } m ? (int)m : -1);
                h.Add(r.contactFloor);
                h.Add(r.groundShadow ? 1 : 0);
                h.Add(r.grow);
                Add(ref h, r.sharedMaterial);
                break;
            case MeshFilter f:
                h.Add(2);
                Add(ref h, f.mesh);
                break;
            case Camera cam:
                h.Add(3);
                h.Add(cam.orthographicSize); h.Add(cam.aspect); h.Add(cam.nearClip); h.Add(cam.farClip);
                h.Add(cam.isMain ? 1 : 0);
                h.Add(cam.fadeTop); h.Add(cam.fadeDepth); h.Add(cam.groundHeight);
                h.Add(cam.viewShift.x); h.Add(cam.viewShift.y);
                h.Add(cam.skyTop); h.Add(cam.skyBottom);
                break;
            case Canvas canvas:
                h.Add(4);
                h.Add(canvas.sortOrder);
                break;
            case UIElement el:
                h.Add(5);
                h.Add(el.anchorMin.x); h.Add(el.anchorMin.y); h.Add(el.anchorMax.x); h.Add(el.anchorMax.y);
                h.Add(el.pivot.x); h.Add(el.pivot.y);
                h.Add(el.anchoredPosition.x); h.Add(el.anchoredPosition.y);
                h.Add(el.sizeDelta.x); h.Add(el.sizeDelta.y);
                h.Add(el.alpha);
                break;
            case UIImage img:
                h.Add(6);
                h.Add(img.color);
                h.Add((int)img.shape);
                h.Add(img.cornerRadius);
                h.Add(img.sprite is { } s ? (int)s.icon : -1);
                h.Add(img.iconColor);
                h.Add(img.gradientBottom);
                h.Add(img.shadow ? 1 : 0);
                h.Add(img.outline);
                break;
            case UIText t:
                h.Add(7);
                h.Add(t.color);
                h.Add(t.text);
                h.Add(t.fontSize);
                h.Add((int)t.alignment);
                h.Add(t.shadow ? 1 : 0);
                break;
            case UISlider sl:
                h.Add(8);
                h.Add(sl.color);
                h.Add(sl.value);
                h.Add(sl.backgroundColor);
                break;
            case UIButton b:
                h.Add(9);
                h.Add(b.interactable ? 1 : 0);
                h.Add(b.hovered ? 1 : 0);
                h.Add(b.pressed ? 1 : 0);
                break;
        }
    }

    static void Add(ref Hasher h, Material? m)
    {
        if (m == null)
        {
            h.Add(-2);
            return;
        }
        h.Add(m.vertexColors ? 1 : 0);
        m.AddTo(ref h);
    }

    static void Add(ref Hasher h, Mesh? mesh)
    {
        if (mesh == null)
        {
            h.Add(-3);
            return;
        }
        // The arrays may be refilled in place, so their contents count, not only which arrays they are.
        var v = mesh.vertices;
        h.Add(v.Length);
        for (int i = 0; i < v.Length; i++) h.Add(v[i]);
        var t = mesh.triangles;
        h.Add(t.Length);
        for (int i = 0; i < t.Length; i++) h.Add(t[i]);
        var c = mesh.colors;
        h.Add(c.Length);
        for (int i = 0; i < c.Length; i++) h.Add(c[i]);
    }

    /// <summary>FNV-1a over 32-bit words, 64 bits wide.</summary>
    internal struct Hasher
    {
        ulong _h;
        bool _started;

        public ulong value => _started ? _h : Offset;

        const ulong Offset = 14695981039346656037UL, Prime = 1099511628211UL;

        public void Add(int v)
        {
            if (!_started) { _h = Offset; _started = true; }
            _h = (_h ^ (uint)v) * Prime;
        }

        // Bits, so -0 and 0 differ only where the drawing could; NaN is NaN.
        public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));
        public void Add(Vec3 v) { Add(v.x); Add(v.y); Add(v.z); }
        public void Add(Rgba c) { Add(c.r); Add(c.g); Add(c.b); Add(c.a); }

        public void Add(string? s)
        {
            if (s == null) { Add(-4); return; }
            Add(s.Length);
            for (int i = 0; i < s.Length; i++) Add(s[i]);
        }
    }
}
