using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Crossroll.Engine.Raylib;

/// <summary>
/// Draws the scene through the main camera with flat colours: the camera's sky gradient and the meshes first and
/// behind everything, then boxes and balls, then the flat marks (checkers and arrows) over the road.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    struct Item
    {
        public MeshRenderer renderer;
        public Matrix4x4 world; // local to raylib world
        public bool reverse;
    }

    readonly List<SceneObject> _roots = new(64);
    readonly List<Item> _back = new(4), _solid = new(256), _flat = new(32);
    readonly SphereMesh _sphere = new();

    // The last live camera's backdrop, kept for frames without one (a scene load).
    Rgba _skyTop = Rgba.black, _skyBottom = Rgba.black;

    static readonly Rgba ArrowEdge = new(0.08f, 0.1f, 0.2f, 0.3f);
    static readonly Rgba CheckerDark = new(0.1f, 0.1f, 0.12f, 1f);
    static readonly Rgba CheckerLight = new(0.97f, 0.97f, 0.97f, 1f);

    readonly HeightFade _fade = new();
    // The view of this frame's world pass, for marks that face the camera.
    Camera3D _view;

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

        // The sky is drawn twice: into the small copy the height fade reads, then on screen.
        if (fade)
        {
            _fade.BeginSky();
            DrawSky(cam!, _fade.skyWidth, _fade.skyHeight);
            HeightFade.EndSky();
        }
        DrawSky(live ? cam : null, GetScreenWidth(), GetScreenHeight());
        if (!live) return;

        Rlgl.DrawRenderBatchActive();
        // A shake moves the drawn world only; the sky is a backdrop and stays put.
        _view = WorldSpace.ToRaylib(cam!, shifted: true);
        BeginMode3D(_view);
        if (FrameCensus.recording) Census(cam!);
        if (fade) _fade.Begin(cam!.fadeTop, cam.fadeDepth);
        // Below the fade's foot a piece is gone into the sky: drawing it would paint sky over sky.
        float gone = fade ? cam!.fadeTop - cam.fadeDepth : float.NegativeInfinity;

        for (int i = 0; i < _solid.Count; i++)
        {
            var it = _solid[i];
            var mat = it.renderer.sharedMaterial;
            if (it.renderer.shape == Shape.Sphere)
            {
                Blending.Use(!Blending.Opaque(Prop(mat, Material.Color)));
                DrawSphere(it);
            }
            else if (BoxTop(it.world) > gone)
            {
                Blending.Use(!BoxOpaque(mat));
                DrawBox(it);
            }
            if (it.renderer.mark is { } mark)
            {
                var mc = Prop(mat, Material.MarkColor);
                if (mc.a <= 0f) continue;
                if (it.renderer.shape == Shape.Sphere) DrawSphereMark(it, mark, mc); else DrawBoxMark(it, mark, mc);
            }
        }
        Blending.Use(true);

        if (_flat.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            for (int i = 0; i < _flat.Count; i++)
                if (_flat[i].renderer.shape == Shape.Checker) DrawChecker(_flat[i]);
            // Arrows lie on the road: their edge and face are layered by order, tested against the road but not written.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            // Arrows with an outline of their own (halos) go under the rest.
            for (int i = 0; i < _flat.Count; i++)
                if (_flat[i].renderer.shape == Shape.Arrow && HasEdge(_flat[i])) DrawArrow(_flat[i]);
            for (int i = 0; i < _flat.Count; i++)
                if (_flat[i].renderer.shape == Shape.Arrow && !HasEdge(_flat[i])) DrawArrow(_flat[i]);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }

        Rlgl.DrawRenderBatchActive();
        if (fade) _fade.End();
        EndMode3D();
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

    static bool MeshOpaque(in Item it)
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

    public void Dispose() => _fade.Dispose();

    // The highest world y of the unit cube under a raylib-space matrix (row vectors: y = x·M12 + y·M22 + z·M32 + M42).
    static float BoxTop(in Matrix4x4 m) => m.M42 + 0.5f * (MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32));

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
            var c = it.renderer.shape == Shape.Checker ? CheckerLight : mat != null && mat.HasProperty(Material.Color) ? mat.GetColor(Material.Color) : Rgba.white;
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
            var item = new Item { renderer = mr, world = rw, reverse = WorldSpace.ReversesWinding(rw) };
            switch (mr.shape)
            {
                case Shape.Mesh: _back.Add(item); break;
                case Shape.Box: case Shape.Sphere: _solid.Add(item); break;
                default: _flat.Add(item); break;
            }
        }
        for (int i = 0; i < o.childCount; i++) Walk(o.GetChild(i), world);
    }

    // ---- shapes ----

    static Color ToColor(Rgba c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));
    static byte Byte(float v) => (byte)(Mathx.Clamp01(v) * 255f + 0.5f);
    static void SetColor(Rgba c) => Rlgl.Color4ub(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    static void Vertex(in Matrix4x4 m, Vector3 local)
    {
        var p = Vector3.Transform(local, m);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    static void Triangle(in Matrix4x4 m, bool reverse, Vector3 a, Vector3 b, Vector3 c)
    {
        Vertex(m, a);
        if (reverse) { Vertex(m, c); Vertex(m, b); }
        else { Vertex(m, b); Vertex(m, c); }
    }

    static Rgba Prop(Material? m, string name) => m == null ? Rgba.white : m.GetColor(name);

    // Faces of the unit cube, each listed so that its normal points out: (corner order, outward normal).
    static readonly Vector3[][] BoxFaces = MakeBoxFaces();

    static Vector3[][] MakeBoxFaces()
    {
        var normals = new[] { Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitZ, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitX };
        var faces = new Vector3[normals.Length][];
        for (int f = 0; f < normals.Length; f++)
        {
            var n = normals[f];
            // Two axes across the face.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            var q = new[] { c - u * 0.5f - v * 0.5f, c + u * 0.5f - v * 0.5f, c + u * 0.5f + v * 0.5f, c - u * 0.5f + v * 0.5f };
            if (Vector3.Dot(Vector3.Cross(q[1] - q[0], q[2] - q[0]), n) < 0f) Array.Reverse(q);
            faces[f] = q;
        }
        return faces;
    }

    void DrawBox(in Item it)
    {
        var mat = it.renderer.sharedMaterial;
        var top = Prop(mat, Material.TopColor);
        var front = Prop(mat, Material.FrontColor);
        var side = Prop(mat, Material.LeftColor);
        Rlgl.CheckRenderBatchLimit(36);
        Rlgl.Begin(DrawMode.Triangles);
        for (int f = 0; f < BoxFaces.Length; f++)
        {
            // Faces: +y top, −y bottom, −z and +z front, −x and +x side; the bottom takes the side colour.
            var c = f == 0 ? top : f is 2 or 3 ? front : side;
            if (c.a <= 0f) continue;
            SetColor(c);
            var q = BoxFaces[f];
            Triangle(it.world, it.reverse, q[0], q[1], q[2]);
            Triangle(it.world, it.reverse, q[0], q[2], q[3]);
        }
        Rlgl.End();
    }

    void DrawSphere(in Item it) => _sphere.Draw(it.world, it.reverse, Prop(it.renderer.sharedMaterial, Material.Color));

    void DrawMesh(in Item it)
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
        SetColor(c);
        Vertex(m, new Vector3(v.x, v.y, v.z));
    }

    void DrawChecker(in Item it)
    {
        const int cols = 4, rows = 2;
        Rlgl.CheckRenderBatchLimit(cols * rows * 6);
        Rlgl.Begin(DrawMode.Triangles);
        for (int y = 0; y < rows; y++)
        {
            for (int x = 0; x < cols; x++)
            {
                SetColor(((x + y) & 1) == 0 ? CheckerDark : CheckerLight);
                float x0 = -0.5f + x / (float)cols, x1 = x0 + 1f / cols;
                float y0 = -0.5f + y / (float)rows, y1 = y0 + 1f / rows;
                var a = new Vector3(x0, y0, 0); var b = new Vector3(x1, y0, 0);
                var c = new Vector3(x1, y1, 0); var d = new Vector3(x0, y1, 0);
                Triangle(it.world, false, a, b, c);
                Triangle(it.world, false, a, c, d);
            }
        }
        Rlgl.End();
    }

    // ---- marks ----

    const int RingSteps = 32;
    const float RingInner = 0.29f, BarHalfHeight = 1f / 6f;
    // Of the box's height; and how far one layer stands in front of the last (world units), clear of depth fights.
    const float BoxBadgeSize = 0.95f, MarkLift = 0.01f;
    // Of the ball's diameter.
    const float SphereMarkSize = 0.56f;

    // A badge facing the camera over the box's middle: a disc in the box's front colour with the mark on it. Seen
    // this way it reads on every block, whichever way its road runs (a side face is seen nearly edge-on).
    void DrawBoxMark(in Item it, Shape shape, Rgba color)
    {
        var m = it.world;
        var c = new Vector3(m.M41, m.M42, m.M43);
        var forward = Vector3.Normalize(_view.Target - _view.Position);
        var ex = Vector3.Transform(Vector3.UnitX, m) - c;
        var ey = Vector3.Transform(Vector3.UnitY, m) - c;
        var ez = Vector3.Transform(Vector3.UnitZ, m) - c;
        // Half the box's depth along the view, so the badge stands on its near side.
        float depth = 0.5f * (MathF.Abs(Vector3.Dot(ex, forward)) + MathF.Abs(Vector3.Dot(ey, forward)) + MathF.Abs(Vector3.Dot(ez, forward)));
        float side = BoxBadgeSize * ey.Length();
        var right = Vector3.Normalize(Vector3.Cross(forward, _view.Up));
        var up = Vector3.Cross(right, forward);
        var at = c - forward * (depth + MarkLift);
        var mat = it.renderer.sharedMaterial;
        Disc(at, right * (side * 0.5f), up * (side * 0.5f), Prop(mat, Material.LeftColor));
        Disc(at - forward * MarkLift, right * (side * 0.44f), up * (side * 0.44f), Prop(mat, Material.FrontColor));
        MarkShape(Matrix4x4.Identity, at - forward * (2f * MarkLift), right * (side * 0.6f), up * (side * 0.6f), shape, color);
    }

    static void Disc(Vector3 c, Vector3 u, Vector3 v, Rgba color)
    {
        if (color.a <= 0f) return;
        Blending.Use(!Blending.Opaque(color));
        Rlgl.CheckRenderBatchLimit(RingSteps * 6);
        Rlgl.Begin(DrawMode.Triangles);
        SetColor(color);
        for (int i = 0; i < RingSteps; i++)
        {
            float a0 = MathF.Tau * i / RingSteps, a1 = MathF.Tau * (i + 1) / RingSteps;
            Both(Matrix4x4.Identity, c, c + u * MathF.Cos(a0) + v * MathF.Sin(a0), c + u * MathF.Cos(a1) + v * MathF.Sin(a1));
        }
        Rlgl.End();
    }

    // Facing the camera, just in front of the ball.
    void DrawSphereMark(in Item it, Shape shape, Rgba color)
    {
        var m = it.world;
        var c = new Vector3(m.M41, m.M42, m.M43);
        float r = 0.5f * MathF.Max((Vector3.Transform(Vector3.UnitX, m) - c).Length(), (Vector3.Transform(Vector3.UnitY, m) - c).Length());
        var forward = Vector3.Normalize(_view.Target - _view.Position);
        var right = Vector3.Normalize(Vector3.Cross(forward, _view.Up));
        var up = Vector3.Cross(right, forward);
        float side = SphereMarkSize * 2f * r;
        MarkShape(Matrix4x4.Identity, c - forward * (r + MarkLift), right * side, up * side, shape, color);
    }

    // A ring or bar in the square c ± u/2 ± v/2 (local to m), both ways round so either side shows.
    static void MarkShape(in Matrix4x4 m, Vector3 c, Vector3 u, Vector3 v, Shape shape, Rgba color)
    {
        Blending.Use(!Blending.Opaque(color));
        Rlgl.CheckRenderBatchLimit(RingSteps * 12);
        Rlgl.Begin(DrawMode.Triangles);
        SetColor(color);
        if (shape == Shape.Bar)
        {
            var a = c - u * 0.5f - v * BarHalfHeight; var b = c + u * 0.5f - v * BarHalfHeight;
            var d = c + u * 0.5f + v * BarHalfHeight; var e = c - u * 0.5f + v * BarHalfHeight;
            Both(m, a, b, d);
            Both(m, a, d, e);
        }
        else
        {
            float k = RingInner / 0.5f;
            for (int i = 0; i < RingSteps; i++)
            {
                float a0 = MathF.Tau * i / RingSteps, a1 = MathF.Tau * (i + 1) / RingSteps;
                var r0 = u * (0.5f * MathF.Cos(a0)) + v * (0.5f * MathF.Sin(a0));
                var r1 = u * (0.5f * MathF.Cos(a1)) + v * (0.5f * MathF.Sin(a1));
                Both(m, c + r0, c + r1, c + r1 * k);
                Both(m, c + r0, c + r1 * k, c + r0 * k);
            }
        }
        Rlgl.End();
    }

    static void Both(in Matrix4x4 m, Vector3 a, Vector3 b, Vector3 c)
    {
        Triangle(m, false, a, b, c);
        Triangle(m, true, a, b, c);
    }

    static bool HasEdge(in Item it) => it.renderer.sharedMaterial?.HasProperty(Material.EdgeColor) == true;

    void DrawArrow(in Item it)
    {
        var mat = it.renderer.sharedMaterial;
        var face = mat != null && mat.HasProperty(Material.Color) ? mat.GetColor(Material.Color) : Rgba.white;
        Rlgl.CheckRenderBatchLimit(36);
        Rlgl.Begin(DrawMode.Triangles);
        var edge = mat != null && mat.HasProperty(Material.EdgeColor) ? mat.GetColor(Material.EdgeColor) : ArrowEdge.WithAlpha(ArrowEdge.a * face.a);
        if (edge.a > 0f)
        {
            SetColor(edge);
            ArrowShape(it.world, 0.07f);
        }
        SetColor(face);
        ArrowShape(it.world, 0f);
        Rlgl.End();
    }

    // Head and shaft of an arrow in the local x–z plane pointing along −x, grown by an edge of width e.
    static void ArrowShape(in Matrix4x4 m, float e)
    {
        const float neck = -0.04f, headHalf = 0.38f, shaftHalf = 0.15f;
        var tip = new Vector3(-0.5f - e * 2.1f, 0, 0);
        var h1 = new Vector3(neck + e, 0, headHalf + e * 1.9f);
        var h2 = new Vector3(neck + e, 0, -headHalf - e * 1.9f);
        Triangle(m, false, tip, h1, h2);
        var s0 = new Vector3(neck, 0, -shaftHalf - e); var s1 = new Vector3(0.5f + e, 0, -shaftHalf - e);
        var s2 = new Vector3(0.5f + e, 0, shaftHalf + e); var s3 = new Vector3(neck, 0, shaftHalf + e);
        Triangle(m, false, s0, s1, s2);
        Triangle(m, false, s0, s2, s3);
    }
}

/// <summary>
/// A ball of diameter 1 shaded softly by a fixed light from above and in front, with two darker bands crossing
/// at right angles (round its equator and through its poles) that turn with the ball, so rolling shows whatever
/// its axis.
/// </summary>
internal sealed class SphereMesh
{
    const int Rings = 14, Segments = 28;
    const float Radius = 0.5f;
    // The bands lie just outside the surface so they always win the depth test against it.
    const float BandRadius = 0.508f, BandHalfWidth = 0.075f;
    const int BandSteps = 2;

    readonly Vector3[] _local, _world;
    readonly float[] _light, _gloss;
    readonly int _bodyCount;
    readonly bool _bodyInward, _band0Inward, _band1Inward;

    // In raylib space (z toward the viewer): from above, a little to the left and in front.
    static readonly Vector3 LightDir = Vector3.Normalize(new Vector3(-0.35f, 1f, 0.55f));
    static readonly Vector3 HalfDir = Vector3.Normalize(LightDir + new Vector3(0, 0.6f, 1f));

    public SphereMesh()
    {
        int body = (Rings + 1) * (Segments + 1), band = (BandSteps + 1) * (Segments + 1);
        _bodyCount = body;
        int n = body + 2 * band;
        _local = new Vector3[n];
        _world = new Vector3[n];
        _light = new float[n];
        _gloss = new float[n];
        for (int i = 0; i <= Rings; i++)
        {
            float lat = -MathF.PI / 2f + MathF.PI * i / Rings;
            for (int j = 0; j <= Segments; j++)
            {
                float lon = 2f * MathF.PI * j / Segments;
                _local[i * (Segments + 1) + j] = Radius * new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
            }
        }
        // Band 0 is the zone |y| < w, band 1 the zone |z| < w.
        for (int b = 0; b < 2; b++)
        {
            for (int k = 0; k <= BandSteps; k++)
            {
                float t = -BandHalfWidth + 2f * BandHalfWidth * k / BandSteps;
                float r = MathF.Sqrt(BandRadius * BandRadius - t * t);
                for (int j = 0; j <= Segments; j++)
                {
                    float a = 2f * MathF.PI * j / Segments;
                    float c = MathF.Cos(a) * r, s = MathF.Sin(a) * r;
                    _local[body + b * band + k * (Segments + 1) + j] = b == 0 ? new Vector3(c, t, s) : new Vector3(c, s, t);
                }
            }
        }
        _bodyInward = Inward(0, 1);
        // The two bands are mirror images in how they are listed.
        _band0Inward = Inward(body, 1);
        _band1Inward = Inward(body + band, 1);
    }

    // Whether the cells of a grid starting at first, listed (a, below, below+1), face inwards.
    bool Inward(int first, int row)
    {
        int a = first + row * (Segments + 1), b = a + Segments + 1, c = b + 1;
        var pa = _local[a]; var pb = _local[b]; var pc = _local[c];
        return Vector3.Dot(Vector3.Cross(pb - pa, pc - pa), pa + pb + pc) < 0f;
    }

    public void Draw(in Matrix4x4 world, bool reverse, Rgba color)
    {
        if (color.a <= 0f) return;
        var centre = new Vector3(world.M41, world.M42, world.M43);
        for (int i = 0; i < _local.Length; i++)
        {
            var p = Vector3.Transform(_local[i], world);
            _world[i] = p;
            var d = p - centre;
            float len = d.Length();
            var nrm = len > 1e-6f ? d / len : Vector3.UnitY;
            float l = Vector3.Dot(nrm, LightDir);
            // Wrapped light: the shadow side stays coloured, never black.
            _light[i] = 0.64f + 0.44f * (0.5f + 0.5f * l);
            float h = MathF.Max(0f, Vector3.Dot(nrm, HalfDir));
            float h2 = h * h, h4 = h2 * h2, h8 = h4 * h4;
            _gloss[i] = 0.3f * h8 * h8;
        }

        Grid(0, Rings, color, reverse ^ _bodyInward);
        var band = new Rgba(color.r * 0.74f, color.g * 0.74f, color.b * 0.74f, color.a);
        int bandSize = (BandSteps + 1) * (Segments + 1);
        Grid(_bodyCount, BandSteps, band, reverse ^ _band0Inward);
        Grid(_bodyCount + bandSize, BandSteps, band, reverse ^ _band1Inward);
    }

    void Grid(int first, int rows, Rgba color, bool flip)
    {
        int stride = Segments + 1;
        for (int row = 0; row < rows; row++)
        {
            Rlgl.CheckRenderBatchLimit(Segments * 6);
            Rlgl.Begin(DrawMode.Triangles);
            for (int j = 0; j < Segments; j++)
            {
                int a = first + row * stride + j, b = a + stride, c = b + 1, d = a + 1;
                Tri(a, b, c, color, flip);
                Tri(a, c, d, color, flip);
            }
            Rlgl.End();
        }
    }

    void Tri(int a, int b, int c, Rgba color, bool flip)
    {
        V(a, color);
        if (flip) { V(c, color); V(b, color); }
        else { V(b, color); V(c, color); }
    }

    void V(int i, Rgba c)
    {
        float k = _light[i], g = _gloss[i];
        float r = c.r * k + (1f - c.r * k) * g;
        float gg = c.g * k + (1f - c.g * k) * g;
        float b = c.b * k + (1f - c.b * k) * g;
        Rlgl.Color4ub(B(r), B(gg), B(b), B(c.a));
        var p = _world[i];
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    static byte B(float v) => (byte)(Mathx.Clamp01(v) * 255f + 0.5f);
}
