using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using static Crossroll.Engine.Raylib.ShapeDrawer;

namespace Crossroll.Engine.Raylib;

/// <summary>
/// Draws the scene through the main camera in passes: the camera's sky gradient and the meshes first and behind
/// everything, then boxes and balls, then the flat marks (checkers and arrows) over the road, under the height fade.
/// The shapes' geometry is <see cref="ShapeDrawer"/>'s.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    readonly List<SceneObject> _roots = new(64);
    readonly List<SceneItem> _back = new(4), _solid = new(256), _flat = new(32);
    readonly ShapeDrawer _shapes = new();

    // The last live camera's backdrop, kept for frames without one (a scene load).
    Rgba _skyTop = Rgba.black, _skyBottom = Rgba.black;

    readonly HeightFade _fade = new();
    readonly EdgeSmoothing? _smooth;
    readonly EdgeStrips _edges = new();

    // The sky as the smoothing's texture shows it, kept the texture's size and drawn again only when its key
    // changes (as the fade's copy is): most frames copy it in whole, which costs a software renderer far less than
    // shading a window of sky.
    readonly KeyedTexture _skyCache = new(filtered: false);

    public SceneRenderer(Antialias antialias)
    {
        if (antialias == Antialias.Post) _smooth = new EdgeSmoothing();
    }

    public void Draw()
    {
        var cam = Camera.main;
        bool live = cam != null && !cam.destroyed && cam.isActiveAndEnabled;
        if (live)
        {
            Collect();
            _skyTop = cam!.skyTop;
            _skyBottom = cam.skyBottom;
        }
        bool fade = live && cam!.fadeDepth > 0f && _fade.Available;

        // The world (sky included) goes through the smoothing pass; a frame without a camera is only the backdrop.
        bool smooth = live && _smooth != null && _smooth.Available;
        // The sky is drawn into the small copy the fade reads and into the smoothing's copy (when it changed on
        // screen), and on screen.
        ulong sky = fade || smooth ? SkyKey(cam!) : 0;
        if (fade && _fade.SkyChanged(sky))
        {
            _fade.BeginSky(sky);
            DrawSky(cam!, _fade.skyWidth, _fade.skyHeight);
            HeightFade.EndSky();
        }
        int w = GetScreenWidth(), h = GetScreenHeight();
        if (smooth)
        {
            int rw = Math.Max(1, GetRenderWidth()), rh = Math.Max(1, GetRenderHeight());
            if (_skyCache.Stale(sky, rw, rh))
            {
                _skyCache.Begin(sky, rw, rh);
                DrawSky(cam, rw, rh);
                EndTextureMode();
            }
            _smooth!.Begin();
            (w, h) = (_smooth.width, _smooth.height);
            TargetClear.Clear(ToColor(_skyBottom), colour: false);
            _smooth.Fill(_skyCache.target);
        }
        else DrawSky(live ? cam : null, w, h);
        if (!live) return;

        Rlgl.DrawRenderBatchActive();
        // A shake moves the drawn world only; the sky is a backdrop and stays put.
        _shapes.view = WorldSpace.ToRaylib(cam!, shifted: true);
        if (smooth) _edges.Begin(_shapes.view, w, h);
        BeginMode3D(_shapes.view);
        if (FrameCensus.recording) Census(cam!);
        if (fade) _fade.Begin(cam!.fadeTop, cam.fadeDepth);
        float gone = fade ? FadeFoot(cam!.fadeTop, cam.fadeDepth) : float.NegativeInfinity;
        // The far ground's shadows lie over the sky under everything else; they need the fade's sky.
        if (fade && !float.IsNaN(cam!.groundHeight)) GroundShadows(cam);

        for (int i = 0; i < _solid.Count; i++)
        {
            var it = _solid[i];
            var mat = it.renderer.sharedMaterial;
            if (it.renderer.shape == Shape.Sphere)
            {
                Blending.Use(!Blending.Opaque(Prop(mat, Material.Color)));
                _shapes.Sphere(it);
                if (smooth) _shapes.SphereOutline(it, _edges);
            }
            else if (BoxTop(it.world) > gone)
            {
                Blending.Use(!BoxOpaque(mat));
                _shapes.Box(it);
                if (smooth) ShapeDrawer.BoxOutline(it, _edges);
            }
            if (it.renderer.mark is { } mark)
            {
                var mc = Prop(mat, Material.MarkColor);
                if (mc.a <= 0f) continue;
                bool ball = it.renderer.shape == Shape.Sphere;
                if (ball) _shapes.SphereMark(it, mark, mc); else _shapes.BoxMark(it, mark, mc);
                if (!smooth) continue;
                if (ball) _shapes.SphereMarkOutline(it, mark, _edges); else _shapes.BoxMarkOutline(it, mark, _edges);
            }
        }
        Blending.Use(true);
        ContactShadows();

        if (_flat.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            for (int i = 0; i < _flat.Count; i++)
                if (_flat[i].renderer.shape == Shape.Checker)
                {
                    _shapes.Checker(_flat[i]);
                    if (smooth) ShapeDrawer.CheckerOutline(_flat[i], _edges);
                }
                else if (smooth) ShapeDrawer.ArrowOutlines(_flat[i], _edges);
            // Arrows lie on the road: their edge and face are layered by order, tested against the road but not written.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            // Arrows with an outline of their own (halos) go under the rest.
            for (int i = 0; i < _flat.Count; i++)
                if (_flat[i].renderer.shape == Shape.Arrow && ShapeDrawer.HasEdge(_flat[i])) _shapes.Arrow(_flat[i]);
            for (int i = 0; i < _flat.Count; i++)
                if (_flat[i].renderer.shape == Shape.Arrow && !ShapeDrawer.HasEdge(_flat[i])) _shapes.Arrow(_flat[i]);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }

        Rlgl.DrawRenderBatchActive();
        if (fade) _fade.End();
        EndMode3D();
        if (smooth) _smooth!.End(_edges);
    }

    void GroundShadows(Camera cam)
    {
        bool any = false;
        for (int i = 0; i < _solid.Count; i++)
        {
            var it = _solid[i];
            if (!it.renderer.groundShadow || it.renderer.shape != Shape.Box) continue;
            // A piece sinking under the fade takes its shadow with it, as it fades.
            float strength = 1f - FadeAmount(BoxTop(it.world), cam.fadeTop, cam.fadeDepth);
            if (strength <= 0f) continue;
            if (!BeginGround(ref any)) return;
            _shapes.GroundShadow(it, cam.groundHeight, strength);
        }
        for (int i = 0; i < _flat.Count; i++)
        {
            var it = _flat[i];
            if (!it.renderer.groundShadow || it.renderer.shape != Shape.Arrow) continue;
            float strength = 1f - FadeAmount(it.world.M42, cam.fadeTop, cam.fadeDepth);
            if (strength <= 0f) continue;
            if (!BeginGround(ref any)) return;
            _shapes.ArrowGroundShadow(it, cam.groundHeight, strength);
        }
        if (!any) return;
        _fade.EndGround();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    // False when the ground's shader is not there: no ground shadows then.
    bool BeginGround(ref bool begun)
    {
        if (begun) return true;
        Blending.Use(true);
        if (!_fade.BeginGround()) return false;
        begun = true;
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        return true;
    }

    /// <summary>How far the height fade has mixed a point at height <paramref name="y"/> into the sky (0 not at all,
    /// 1 gone), as the fade's shader has it.</summary>
    internal static float FadeAmount(float y, float fadeTop, float fadeDepth)
    {
        float k = Math.Clamp((fadeTop - y) / MathF.Max(fadeDepth, 1e-3f), 0f, 1f);
        return k * (2f - k);
    }

    // Soft shadows where shapes meet the surface under them, over the solids and under the flat marks: tested
    // against depth (the shape hides its own) but not written, so they layer like a decal.
    void ContactShadows()
    {
        bool any = false;
        for (int i = 0; i < _solid.Count; i++)
        {
            var it = _solid[i];
            if (float.IsNaN(it.renderer.contactFloor)) continue;
            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                // Flat on the floor: drawn whichever way round its corners run.
                Rlgl.DisableBackfaceCulling();
                any = true;
            }
            if (it.renderer.shape == Shape.Sphere) _shapes.ContactDisc(it, it.renderer.contactFloor);
            else _shapes.ContactBand(it, it.renderer.contactFloor);
        }
        if (!any) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    // The window's backdrop and the sky meshes, behind everything and writing no depth. The backdrop gradient
    // is drawn only where no sky mesh covers the target (before the sky exists, or while it refits to a new
    // window shape): under a covering sky it would be a whole screen of pixels painted for nothing.
    void DrawSky(Camera? cam, int w, int h)
    {
        var view = cam == null ? default : WorldSpace.ToRaylib(cam);
        bool covered = cam != null && SkyCovers(view, w, h);
        TargetClear.Clear(ToColor(_skyBottom), colour: !covered);
        if (!covered) DrawRectangleGradientV(0, 0, w, h, ToColor(_skyTop), ToColor(_skyBottom));
        if (cam == null || _back.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        BeginMode3D(view);
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < _back.Count; i++)
        {
            Blending.Use(!MeshOpaque(_back[i]));
            DrawMesh(_back[i]);
        }
        Blending.Use(true);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
        EndMode3D();
    }

    // What the sky copy shows, as a key: the window's size, the sky's triangles in pixels with their colours, and
    // whether the backdrop shows. The sky follows the camera, so it mostly stands still on screen while the world
    // moves; a frame whose key is the last one's reads the copy already made.
    ulong SkyKey(Camera cam)
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        var view = WorldSpace.ToRaylib(cam);
        var k = new Picture.Hasher();
        k.Add(w); k.Add(h); k.Add(GetRenderWidth()); k.Add(GetRenderHeight());
        k.Add(_skyTop); k.Add(_skyBottom);
        k.Add(SkyCovers(view, w, h) ? 1 : 0);
        for (int i = 0; i < _back.Count; i++)
        {
            var it = _back[i];
            var mesh = it.renderer.GetComponent<MeshFilter>()?.mesh;
            if (mesh == null) continue;
            var verts = mesh.vertices;
            bool vertexColors = mesh.colors.Length >= verts.Length;
            k.Add(vertexColors ? Rgba.white : Prop(it.renderer.sharedMaterial, Material.Color));
            var world = vertexColors ? Overscan * it.world : it.world;
            for (int v = 0; v < verts.Length; v++)
            {
                var p = GetWorldToScreenEx(Vector3.Transform(new Vector3(verts[v].x, verts[v].y, verts[v].z), world), view, w, h);
                // To a sixteenth of a pixel: the sky follows the camera, and the rounding of that shows in the last bits.
                k.Add((int)MathF.Round(p.X * 16f)); k.Add((int)MathF.Round(p.Y * 16f));
            }
            var tris = mesh.triangles;
            for (int t = 0; t < tris.Length; t++) k.Add(tris[t]);
            var cols = mesh.colors;
            for (int c = 0; c < cols.Length; c++) k.Add(cols[c]);
        }
        return k.value;
    }

    static bool MeshOpaque(in SceneItem it)
    {
        var mesh = it.renderer.GetComponent<MeshFilter>()?.mesh;
        if (mesh == null) return true;
        var cols = mesh.colors;
        if (cols.Length < mesh.vertices.Length) return Blending.Opaque(Prop(it.renderer.sharedMaterial, Material.Color));
        for (int i = 0; i < cols.Length; i++)
            if (!Blending.Opaque(cols[i])) return false;
        return true;
    }

    // Faces with no colour at all are not drawn, so they do not make a box see-through.
    static bool BoxOpaque(Material? mat)
    {
        var top = Prop(mat, Material.TopColor);
        var front = Prop(mat, Material.FrontColor);
        var side = Prop(mat, Material.LeftColor);
        return (top.a <= 0f || Blending.Opaque(top)) && (front.a <= 0f || Blending.Opaque(front)) && (side.a <= 0f || Blending.Opaque(side));
    }

    public void Dispose()
    {
        _fade.Dispose();
        _smooth?.Dispose();
        _skyCache.Dispose();
    }

    /// <summary>Below this height the fade has mixed a piece wholly into the sky: a box whose top
    /// (<see cref="BoxTop"/>) is not above it is not drawn, since drawing it would paint sky over sky.</summary>
    internal static float FadeFoot(float fadeTop, float fadeDepth) => fadeTop - fadeDepth;

    // The highest world y of the unit cube under a raylib-space matrix (row vectors: y = x·M12 + y·M22 + z·M32 + M42).
    internal static float BoxTop(in Matrix4x4 m) => m.M42 + 0.5f * (MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32));

    // The sky is drawn a little larger than the view it is fitted to (its colours stretch by under 1 %), so an
    // exact fit covers the edge pixels whole instead of leaving them to the backdrop.
    const float SkyOverscan = 1.01f;
    static readonly Matrix4x4 Overscan = Matrix4x4.CreateScale(SkyOverscan, SkyOverscan, 1f);

    bool SkyCovers(Camera3D view, int w, int h)
    {
        for (int i = 0; i < _back.Count; i++)
        {
            var mesh = _back[i].renderer.GetComponent<MeshFilter>()?.mesh;
            if (mesh == null || mesh.colors.Length < mesh.vertices.Length || mesh.vertices.Length == 0) continue;
            var m = Overscan * _back[i].world;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            var verts = mesh.vertices;
            for (int k = 0; k < verts.Length; k++)
            {
                var p = GetWorldToScreenEx(Vector3.Transform(new Vector3(verts[k].x, verts[k].y, verts[k].z), m), view, w, h);
                x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
            }
            // A quad's bounding box: the sky meshes are flat rectangles facing the camera.
            const float Margin = 0.5f;
            if (x0 <= -Margin && y0 <= -Margin && x1 >= w + Margin && y1 >= h + Margin && mesh.vertices.Length >= 4) return true;
        }
        return false;
    }

    void Census(Camera cam)
    {
        FrameCensus.camera = WorldSpace.ToRaylib(cam, shifted: true);
        FrameCensus.skyCamera = WorldSpace.ToRaylib(cam);
        for (int i = 0; i < _solid.Count; i++)
        {
            var it = _solid[i];
            bool ball = it.renderer.shape == Shape.Sphere;
            var c = Prop(it.renderer.sharedMaterial, ball ? Material.Color : Material.FrontColor);
            FrameCensus.World(ball ? CensusKind.Sphere : CensusKind.Box, it.world, c);
        }
        for (int i = 0; i < _flat.Count; i++)
        {
            var it = _flat[i];
            var mat = it.renderer.sharedMaterial;
            var c = it.renderer.shape == Shape.Checker ? ShapeDrawer.CheckerLight : mat != null && mat.HasProperty(Material.Color) ? mat.GetColor(Material.Color) : Rgba.white;
            FrameCensus.World(it.renderer.shape == Shape.Checker ? CensusKind.Checker : CensusKind.Arrow, it.world, c);
        }
        for (int i = 0; i < _back.Count; i++)
        {
            var mesh = _back[i].renderer.GetComponent<MeshFilter>()?.mesh;
            if (mesh == null) continue;
            var v = mesh.vertices; var t = mesh.triangles; var col = mesh.colors;
            for (int k = 0; k < t.Length; k++)
            {
                int idx = t[k];
                var p = Vector3.Transform(new Vector3(v[idx].x, v[idx].y, v[idx].z), _back[i].world);
                FrameCensus.sky.Add((p, ToColor(col.Length > idx ? col[idx] : Rgba.white)));
            }
        }
    }

    // ---- gathering ----

    void Collect()
    {
        _back.Clear();
        _solid.Clear();
        _flat.Clear();
        SceneManager.CollectRoots(_roots);
        for (int i = 0; i < _roots.Count; i++)
        {
            var r = _roots[i];
            if (r.GetComponent<Canvas>() != null) continue;
            Walk(r, Matrix4x4.Identity, isRoot: true);
        }
    }

    void Walk(SceneObject o, in Matrix4x4 parentWorld, bool isRoot = false)
    {
        if (!o.activeSelf || o.destroyed) return;
        var world = isRoot ? o.localMatrix : o.localMatrix * parentWorld;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not MeshRenderer mr || !mr.enabled || mr.destroyed) continue;
            var rw = WorldSpace.ToRaylib(world);
            // Pooled pieces hide by shrinking to nothing.
            if (MathF.Abs(rw.GetDeterminant()) < 1e-12f) continue;
            var item = new SceneItem { renderer = mr, world = rw, reverse = WorldSpace.ReversesWinding(rw) };
            switch (mr.shape)
            {
                case Shape.Mesh: _back.Add(item); break;
                case Shape.Box: case Shape.Sphere: _solid.Add(item); break;
                default: _flat.Add(item); break;
            }
        }
        for (int i = 0; i < o.childCount; i++) Walk(o.GetChild(i), world);
    }

    static Color ToColor(Rgba c) => new(ShapeDrawer.Byte(c.r), ShapeDrawer.Byte(c.g), ShapeDrawer.Byte(c.b), ShapeDrawer.Byte(c.a));

    void DrawMesh(in SceneItem it)
    {
        var mesh = it.renderer.GetComponent<MeshFilter>()?.mesh;
        if (mesh == null) return;
        var verts = mesh.vertices;
        var tris = mesh.triangles;
        var cols = mesh.colors;
        bool vertexColors = cols.Length >= verts.Length;
        var flat = vertexColors ? Rgba.white : Prop(it.renderer.sharedMaterial, Material.Color);
        var world = vertexColors ? Overscan * it.world : it.world;
        Rlgl.Begin(DrawMode.Triangles);
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            if ((uint)a >= (uint)verts.Length || (uint)b >= (uint)verts.Length || (uint)c >= (uint)verts.Length) continue;
            Rlgl.CheckRenderBatchLimit(3);
            if (it.reverse) (b, c) = (c, b);
            MeshVertex(world, verts[a], vertexColors ? cols[a] : flat);
            MeshVertex(world, verts[b], vertexColors ? cols[b] : flat);
            MeshVertex(world, verts[c], vertexColors ? cols[c] : flat);
        }
        Rlgl.End();
    }

    static void MeshVertex(in Matrix4x4 m, Vec3 v, Rgba c)
    {
        ShapeDrawer.SetColor(c);
        ShapeDrawer.Vertex(m, new Vector3(v.x, v.y, v.z));
    }
}
