using System.Numerics;
using Raylib_cs;

namespace Crossroll.Engine.Raylib;

/// <summary>A renderer found in this frame's walk, with its world matrix in raylib space.</summary>
internal struct SceneItem
{
    public MeshRenderer renderer;
    public Matrix4x4 world; // local to raylib world
    public bool reverse;
}

/// <summary>
/// The geometry of the scene's shapes, sent to raylib's batch: boxes with a colour per face direction, the shaded
/// ball, the colour marks (badges and rings or bars facing the camera), checkers and arrows. Which pass draws what,
/// and the state around it (blending, depth, culling), is the scene renderer's.
/// </summary>
internal sealed class ShapeDrawer
{
    readonly SphereMesh _sphere = new();

    /// <summary>The view of this frame's world pass, for marks that face the camera.</summary>
    public Camera3D view;

    static readonly Rgba ArrowEdge = new(0.08f, 0.1f, 0.2f, 0.3f);
    static readonly Rgba CheckerDark = new(0.1f, 0.1f, 0.12f, 1f);
    internal static readonly Rgba CheckerLight = new(0.97f, 0.97f, 0.97f, 1f);

    internal static byte Byte(float v) => (byte)(Mathx.Clamp01(v) * 255f + 0.5f);
    internal static void SetColor(Rgba c) => Rlgl.Color4ub(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    internal static void Vertex(in Matrix4x4 m, Vector3 local)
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

    internal static Rgba Prop(Material? m, string name) => m == null ? Rgba.white : m.GetColor(name);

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

    // A box's vertical faces darken toward their foot, the more the taller the box (soft occlusion where a block
    // stands on the road, and down a road's walls toward its underside), up to this much at the foot.
    const float FootOcclusionPerUnit = 0.22f, FootOcclusionMax = 0.3f;

    public void Box(in SceneItem it)
    {
        var mat = it.renderer.sharedMaterial;
        var top = Prop(mat, Material.TopColor);
        var front = Prop(mat, Material.FrontColor);
        var side = Prop(mat, Material.LeftColor);
        var m = it.world;
        // Only a piece that stands on something (a floor under it, or the road over its far ground) darkens toward
        // its foot, and only while upright: a tumbling shard has no foot to speak of.
        bool stands = !float.IsNaN(it.renderer.contactFloor) || it.renderer.groundShadow;
        float foot = stands && Axis(m.M21, m.M22, m.M23, Vector3.UnitY).Y > 0.9f
            ? MathF.Min(FootOcclusionMax, FootOcclusionPerUnit * new Vector3(m.M21, m.M22, m.M23).Length()) : 0f;
        Rlgl.CheckRenderBatchLimit(36);
        Rlgl.Begin(DrawMode.Triangles);
        for (int f = 0; f < BoxFaces.Length; f++)
        {
            var c = FaceColor(m, f, top, front, side);
            if (c.a <= 0f) continue;
            var q = BoxFaces[f];
            if (f < 2 || foot <= 0f)
            {
                SetColor(c);
                Triangle(m, it.reverse, q[0], q[1], q[2]);
                Triangle(m, it.reverse, q[0], q[2], q[3]);
                continue;
            }
            var low = KeyLight.Occlude(c, foot);
            ShadedTriangle(m, it.reverse, q[0], q[1], q[2], c, low);
            ShadedTriangle(m, it.reverse, q[0], q[2], q[3], c, low);
        }
        Rlgl.End();
    }

    /// <summary>
    /// The colour of a box's face (+y, −y, −z, +z, −x, +x in its own axes) under a raylib-space world matrix. Which
    /// material colour the face has (top for +y, front for ±z, side for the rest) decides whether it is drawn and how
    /// see-through; its shade is the key light's on the way the face now points (scale does not bend a normal).
    /// </summary>
    internal static Rgba FaceColor(in Matrix4x4 m, int face, Rgba top, Rgba front, Rgba side)
    {
        var role = face == 0 ? top : face is 2 or 3 ? front : side;
        if (role.a <= 0f) return role;
        var n = face switch
        {
            0 => Axis(m.M21, m.M22, m.M23, Vector3.UnitY),
            1 => -Axis(m.M21, m.M22, m.M23, Vector3.UnitY),
            2 => -Axis(m.M31, m.M32, m.M33, Vector3.UnitZ),
            3 => Axis(m.M31, m.M32, m.M33, Vector3.UnitZ),
            4 => -Axis(m.M11, m.M12, m.M13, Vector3.UnitX),
            _ => Axis(m.M11, m.M12, m.M13, Vector3.UnitX),
        };
        return KeyLight.Shade(n, top, front, side, role.a);
    }

    static Vector3 Axis(float x, float y, float z, Vector3 fallback)
    {
        var v = new Vector3(x, y, z);
        float l = v.Length();
        return l > 1e-8f ? v / l : fallback;
    }

    // A triangle of a side face whose corners at the foot (local y −0.5) take the darker colour.
    static void ShadedTriangle(in Matrix4x4 m, bool reverse, Vector3 a, Vector3 b, Vector3 c, Rgba upper, Rgba lower)
    {
        ShadedVertex(m, a, upper, lower);
        if (reverse) { ShadedVertex(m, c, upper, lower); ShadedVertex(m, b, upper, lower); }
        else { ShadedVertex(m, b, upper, lower); ShadedVertex(m, c, upper, lower); }
    }

    static void ShadedVertex(in Matrix4x4 m, Vector3 local, Rgba upper, Rgba lower)
    {
        SetColor(local.Y < 0f ? lower : upper);
        Vertex(m, local);
    }

    public void Sphere(in SceneItem it) => _sphere.Draw(it.world, it.reverse, Prop(it.renderer.sharedMaterial, Material.Color));

    // The finish flag is drawn larger than its unit, grown up and out from the foot so it never sinks into the block,
    // with more, larger squares on a light rim: at phone size it reads as a checkered flag, not as dark specks.
    internal const float CheckerDrawnWidth = 1.3f, CheckerDrawnHeight = 1.5f;
    const float CheckerRim = 0.06f;

    public void Checker(in SceneItem it)
    {
        const int cols = 4, rows = 3;
        Rlgl.CheckRenderBatchLimit((cols * rows + 4) * 6);
        Rlgl.Begin(DrawMode.Triangles);
        float w = 0.5f * CheckerDrawnWidth, bottom = -0.5f, top = bottom + CheckerDrawnHeight;
        // The rim is four strips round the squares, never under them: flat layers in one plane would fight.
        float r = CheckerRim;
        SetColor(CheckerLight);
        Quad(it.world, -w - r, bottom - r, w + r, bottom);
        Quad(it.world, -w - r, top, w + r, top + r);
        Quad(it.world, -w - r, bottom, -w, top);
        Quad(it.world, w, bottom, w + r, top);
        for (int y = 0; y < rows; y++)
        {
            for (int x = 0; x < cols; x++)
            {
                SetColor(((x + y) & 1) == 0 ? CheckerDark : CheckerLight);
                float x0 = -w + 2f * w * x / cols, x1 = x0 + 2f * w / cols;
                float y0 = bottom + (top - bottom) * y / rows, y1 = y0 + (top - bottom) / rows;
                Quad(it.world, x0, y0, x1, y1);
            }
        }
        Rlgl.End();
    }

    static void Quad(in Matrix4x4 m, float x0, float y0, float x1, float y1)
    {
        var a = new Vector3(x0, y0, 0); var b = new Vector3(x1, y0, 0);
        var c = new Vector3(x1, y1, 0); var d = new Vector3(x0, y1, 0);
        Triangle(m, false, a, b, c);
        Triangle(m, false, a, c, d);
    }

    // ---- contact shadows ----

    // Tinted, never black: a sky-blue shade, as a flat pastel world's shadows are.
    static readonly Rgba ContactTint = Rgba.Hex("#7C8FB8");
    const float DiscAlpha = 0.5f, BandAlpha = 0.3f;
    const float ShadowLift = 0.012f;
    const int DiscSteps = 28;

    /// <summary>A soft disc on the floor under a sphere, about 1.4 times its radius, shrinking and fading as it rises.</summary>
    public void ContactDisc(in SceneItem it, float floor)
    {
        var m = it.world;
        var c = new Vector3(m.M41, m.M42, m.M43);
        float r = 0.5f * (Vector3.Transform(Vector3.UnitX, m) - c).Length();
        float h = c.Y - r - floor;
        if (r <= 0f || h < -0.5f * r) return;
        float k = 1f - Math.Clamp(h / (4f * r), 0f, 1f);
        if (k <= 0f) return;
        float radius = 1.45f * r * (0.55f + 0.45f * k);
        // The key light stands up and to the left, a little in front: the shadow falls a little right and toward
        // the viewer, so it shows round the ball's foot instead of hiding under it.
        var forward = Vector3.Normalize(view.Target - view.Position);
        var right = Vector3.Normalize(Vector3.Cross(forward, view.Up));
        var toward = new Vector3(-forward.X, 0f, -forward.Z);
        if (toward.LengthSquared() > 1e-8f) toward = Vector3.Normalize(toward);
        right.Y = 0f;
        var centre = new Vector3(c.X, floor + ShadowLift, c.Z) + (right * 0.3f + toward * 0.35f) * r * (0.6f + 0.4f * k);
        var inner = ContactTint.WithAlpha(DiscAlpha * k * k);
        var outer = ContactTint.WithAlpha(0f);
        Rlgl.CheckRenderBatchLimit(DiscSteps * 6);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < DiscSteps; i++)
        {
            float a0 = MathF.Tau * i / DiscSteps, a1 = MathF.Tau * (i + 1) / DiscSteps;
            var p0 = centre + new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0)) * radius;
            var p1 = centre + new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1)) * radius;
            // A core at full strength out to half the radius, then a ramp to nothing: soft, with a contact.
            var q0 = centre + (p0 - centre) * 0.45f;
            var q1 = centre + (p1 - centre) * 0.45f;
            SetColor(inner); V(centre); V(q1); V(q0);
            V(q0); V(q1); SetColor(outer); V(p1);
            SetColor(inner); V(q0); SetColor(outer); V(p1); V(p0);
        }
        Rlgl.End();
    }

    /// <summary>
    /// A soft band on the floor round a box's foot, where it stands on the floor: the box looks set on the road.
    /// Boxes still below the floor (waiting to rise) or lifted off it cast none.
    /// </summary>
    public void ContactBand(in SceneItem it, float floor)
    {
        var m = it.world;
        // The box's foot: its four lower corners, for a box standing upright (turned about y only).
        var o = Vector3.Transform(new Vector3(0f, -0.5f, 0f), m);
        float foot = o.Y - floor;
        // Blocks stand sunk a little into the road; rising ones are further down and cast none yet.
        if (foot < -0.15f || foot > 0.08f) return;
        var ax = Vector3.TransformNormal(Vector3.UnitX, m) * 0.5f;
        var az = Vector3.TransformNormal(Vector3.UnitZ, m) * 0.5f;
        ax.Y = 0f; az.Y = 0f;
        const float spread = 0.35f;
        var centre = new Vector3(o.X, floor + ShadowLift, o.Z);
        var ux = ax.LengthSquared() > 1e-8f ? Vector3.Normalize(ax) : Vector3.UnitX;
        var uz = az.LengthSquared() > 1e-8f ? Vector3.Normalize(az) : Vector3.UnitZ;
        Span<Vector3> inner = stackalloc Vector3[4] { centre - ax - az, centre + ax - az, centre + ax + az, centre - ax + az };
        Span<Vector3> outer = stackalloc Vector3[4];
        // Out along the box's short side only: a block spans the road, and a band past the road's edges would
        // hang in the air.
        var thin = ax.LengthSquared() <= az.LengthSquared() ? ux : uz;
        Span<Vector3> dir = stackalloc Vector3[4];
        for (int i = 0; i < 4; i++) dir[i] = Vector3.Dot(inner[i] - centre, thin) < 0f ? -thin : thin;
        for (int i = 0; i < 4; i++) outer[i] = inner[i] + dir[i] * spread;
        var full = ContactTint.WithAlpha(BandAlpha);
        var none = ContactTint.WithAlpha(0f);
        Rlgl.CheckRenderBatchLimit(24);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < 4; i++)
        {
            int j = (i + 1) % 4;
            SetColor(full); V(inner[i]); V(inner[j]); SetColor(none); V(outer[j]);
            SetColor(full); V(inner[i]); SetColor(none); V(outer[j]); V(outer[i]);
        }
        Rlgl.End();
    }

    static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    // ---- the far ground's shadows ----

    // How dark a ground shadow gets at its heart (the sky multiplied this far toward the shade tint), and its soft edge: wider the further the
    // ground lies below the box, as a broad soft light's would be.
    internal const float GroundShadowAlpha = 0.35f;
    const float PenumbraBase = 0.5f, PenumbraPerUnit = 0.06f;

    /// <summary>
    /// Where the key light puts a point of height <paramref name="y"/> on the ground at <paramref name="groundY"/>
    /// (raylib space): straight down the light.
    /// </summary>
    internal static Vector3 OnGround(Vector3 p, float groundY)
    {
        var d = KeyLight.Direction;
        float drop = p.Y - groundY;
        return new Vector3(p.X - d.X / d.Y * drop, groundY, p.Z - d.Z / d.Y * drop);
    }

    /// <summary>
    /// The soft shadow of a box's top on the ground: the top's outline cast down the light, at full strength inside
    /// and fading to nothing over a rim outside it, so the shadows of pieces that meet join without a seam. The
    /// colour is the shade tint with its strength as alpha; the ground pass multiplies the sky toward it and keeps the
    /// darkest of overlapping shadows, so where two overlap the ground is no darker than under one.
    /// </summary>
    public void GroundShadow(in SceneItem it, float groundY, float strength)
    {
        Span<Vector3> inner = stackalloc Vector3[4];
        Span<Vector3> outer = stackalloc Vector3[4];
        if (strength <= 0f || !GroundShadowOutline(it.world, groundY, inner, outer)) return;
        var full = new Rgba(KeyLight.ShadeTint.X, KeyLight.ShadeTint.Y, KeyLight.ShadeTint.Z, GroundShadowAlpha * Mathx.Clamp01(strength));
        var none = full.WithAlpha(0f);
        Rlgl.CheckRenderBatchLimit(30);
        Rlgl.Begin(DrawMode.Triangles);
        SetColor(full);
        V(inner[0]); V(inner[1]); V(inner[2]);
        V(inner[0]); V(inner[2]); V(inner[3]);
        Rim(inner, outer, 0, 4, full, none);
        Rlgl.End();
    }

    /// <summary>
    /// A box's shadow on the ground at <paramref name="groundY"/>: <paramref name="inner"/> is its top's outline
    /// cast down the light (where the shadow is full), <paramref name="outer"/> the same outline grown by the soft rim,
    /// corner for corner. False when the box's top is not above the ground.
    /// </summary>
    internal static bool GroundShadowOutline(in Matrix4x4 m, float groundY, Span<Vector3> inner, Span<Vector3> outer)
    {
        float top = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(TopCorners[i], m);
            top = MathF.Max(top, p.Y);
            inner[i] = OnGround(p, groundY);
        }
        float drop = top - groundY;
        if (drop <= 0f) return false;
        float rim = Penumbra(drop);
        var centre = 0.25f * (inner[0] + inner[1] + inner[2] + inner[3]);
        for (int i = 0; i < 4; i++)
        {
            // Out along both edges that meet at the corner: the rim keeps its width along every side.
            var e1 = inner[(i + 1) & 3] - inner[i];
            var e2 = inner[(i + 3) & 3] - inner[i];
            var n1 = e1.LengthSquared() > 1e-10f ? Vector3.Normalize(e1) : Vector3.Zero;
            var n2 = e2.LengthSquared() > 1e-10f ? Vector3.Normalize(e2) : Vector3.Zero;
            var away = -(n1 + n2);
            if (away.LengthSquared() < 1e-10f) away = inner[i] - centre;
            outer[i] = inner[i] + (away.LengthSquared() > 1e-10f ? Vector3.Normalize(away) * (rim * 1.41421356f) : Vector3.Zero);
        }
        return true;
    }

    /// <summary>The width of a ground shadow's soft rim for a caster this far above the ground.</summary>
    internal static float Penumbra(float drop) => PenumbraBase + PenumbraPerUnit * drop;

    // The unit box's top face, corner after corner round it.
    static readonly Vector3[] TopCorners =
    {
        new(-0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f),
    };

    // ---- marks ----

    const int RingSteps = 32;
    const float RingInner = 0.29f, BarHalfHeight = 1f / 6f;
    // Of the box's height; and how far one layer stands in front of the last (world units), clear of depth fights.
    const float BoxBadgeSize = 0.95f, MarkLift = 0.01f;
    // Of the ball's diameter.
    const float SphereMarkSize = 0.56f;

    // A badge facing the camera over the box's middle: a disc in the box's front colour with the mark on it. Seen
    // this way it reads on every block, whichever way its road runs (a side face is seen nearly edge-on).
    public void BoxMark(in SceneItem it, Shape shape, Rgba color)
    {
        BadgeFrame(it.world, out var at, out var right, out var up, out float side);
        var forward = Vector3.Normalize(view.Target - view.Position);
        var mat = it.renderer.sharedMaterial;
        Disc(at, right * (side * 0.5f), up * (side * 0.5f), Prop(mat, Material.LeftColor));
        Disc(at - forward * MarkLift, right * (side * 0.44f), up * (side * 0.44f), Prop(mat, Material.FrontColor));
        MarkShape(Matrix4x4.Identity, at - forward * (2f * MarkLift), right * (side * 0.6f), up * (side * 0.6f), shape, color);
    }

    // Where a box's badge stands: its centre on the box's near side, the view's right and up, and its size.
    void BadgeFrame(in Matrix4x4 m, out Vector3 at, out Vector3 right, out Vector3 up, out float side)
    {
        var c = new Vector3(m.M41, m.M42, m.M43);
        var forward = Vector3.Normalize(view.Target - view.Position);
        var ex = Vector3.Transform(Vector3.UnitX, m) - c;
        var ey = Vector3.Transform(Vector3.UnitY, m) - c;
        var ez = Vector3.Transform(Vector3.UnitZ, m) - c;
        // Half the box's depth along the view, so the badge stands on its near side.
        float depth = 0.5f * (MathF.Abs(Vector3.Dot(ex, forward)) + MathF.Abs(Vector3.Dot(ey, forward)) + MathF.Abs(Vector3.Dot(ez, forward)));
        side = BoxBadgeSize * ey.Length();
        right = Vector3.Normalize(Vector3.Cross(forward, view.Up));
        up = Vector3.Cross(right, forward);
        at = c - forward * (depth + MarkLift);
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
    public void SphereMark(in SceneItem it, Shape shape, Rgba color)
    {
        SphereMarkFrame(it.world, out var at, out var u, out var v);
        MarkShape(Matrix4x4.Identity, at, u, v, shape, color);
    }

    void SphereMarkFrame(in Matrix4x4 m, out Vector3 at, out Vector3 u, out Vector3 v)
    {
        var c = new Vector3(m.M41, m.M42, m.M43);
        float r = 0.5f * MathF.Max((Vector3.Transform(Vector3.UnitX, m) - c).Length(), (Vector3.Transform(Vector3.UnitY, m) - c).Length());
        var forward = Vector3.Normalize(view.Target - view.Position);
        var right = Vector3.Normalize(Vector3.Cross(forward, view.Up));
        var up = Vector3.Cross(right, forward);
        float side = SphereMarkSize * 2f * r;
        at = c - forward * (r + MarkLift);
        u = right * side;
        v = up * side;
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

    public static bool HasEdge(in SceneItem it) => it.renderer.sharedMaterial?.HasProperty(Material.EdgeColor) == true;

    public void Arrow(in SceneItem it)
    {
        var mat = it.renderer.sharedMaterial;
        var face = mat != null && mat.HasProperty(Material.Color) ? mat.GetColor(Material.Color) : Rgba.white;
        Rlgl.CheckRenderBatchLimit(36);
        Rlgl.Begin(DrawMode.Triangles);
        var edge = mat != null && mat.HasProperty(Material.EdgeColor) ? mat.GetColor(Material.EdgeColor) : ArrowEdge.WithAlpha(ArrowEdge.a * face.a);
        // The edge keeps one width in world units whatever the mark's own stretch, so its rim reads even all round.
        float sx = 1f / MathF.Max(1e-4f, new Vector3(it.world.M11, it.world.M12, it.world.M13).Length());
        float sz = 1f / MathF.Max(1e-4f, new Vector3(it.world.M31, it.world.M32, it.world.M33).Length());
        float grow = MathF.Max(0f, it.renderer.grow);
        if (edge.a > 0f)
        {
            SetColor(edge);
            ArrowShape(it.world, (grow + ArrowEdgeWidth) * sx, (grow + ArrowEdgeWidth) * sz);
        }
        SetColor(face);
        ArrowShape(it.world, grow * sx, grow * sz);
        Rlgl.End();
    }

    // Drawn larger than the mark's unit so it reads at a glance; only the picture grows, never the mark itself.
    internal const float ArrowDrawnScale = 1.35f;
    const float ArrowEdgeWidth = 0.09f;

    // Head and shaft of an arrow in the local x–z plane pointing along −x, grown by an edge of ex along x and ez
    // along z (the tip's mitre takes more, so the rim is even along the head's slanted sides).
    static void ArrowShape(in Matrix4x4 m, float ex, float ez)
    {
        Span<Vector3> p = stackalloc Vector3[ArrowPoints];
        ArrowOutline(p, ex, ez);
        Triangle(m, false, p[0], p[1], p[2]);
        Triangle(m, false, p[3], p[4], p[5]);
        Triangle(m, false, p[3], p[5], p[6]);
    }

    const int ArrowPoints = 7;

    // The head (tip and its two back corners) then the shaft's four corners, each polygon round in one order.
    static void ArrowOutline(Span<Vector3> p, float ex, float ez)
    {
        const float k = ArrowDrawnScale;
        const float tipX = -0.5f * k, neck = -0.04f * k, headHalf = 0.38f * k, shaftHalf = 0.15f * k, tail = 0.5f * k;
        p[0] = new Vector3(tipX - ex * 2.1f, 0, 0);
        p[1] = new Vector3(neck + ex, 0, headHalf + ez * 1.9f);
        p[2] = new Vector3(neck + ex, 0, -headHalf - ez * 1.9f);
        p[3] = new Vector3(neck + ex, 0, -shaftHalf - ez);
        p[4] = new Vector3(tail + ex, 0, -shaftHalf - ez);
        p[5] = new Vector3(tail + ex, 0, shaftHalf + ez);
        p[6] = new Vector3(neck + ex, 0, shaftHalf + ez);
    }

    /// <summary>
    /// A flat arrow's soft shadow on the far ground, as <see cref="GroundShadow"/> casts a box's: the outline cast
    /// down the light, full inside, fading over a rim round it; as faint as the arrow is see-through.
    /// </summary>
    public void ArrowGroundShadow(in SceneItem it, float groundY, float strength)
    {
        var m = it.world;
        var mat = it.renderer.sharedMaterial;
        var face = mat != null && mat.HasProperty(Material.Color) ? mat.GetColor(Material.Color) : Rgba.white;
        strength *= face.a;
        float drop = m.M42 - groundY;
        if (drop <= 0f || strength <= 0f) return;
        float rim = Penumbra(drop);
        float ex = rim / MathF.Max(1e-4f, new Vector3(m.M11, m.M12, m.M13).Length());
        float ez = rim / MathF.Max(1e-4f, new Vector3(m.M31, m.M32, m.M33).Length());
        Span<Vector3> core = stackalloc Vector3[ArrowPoints];
        Span<Vector3> outer = stackalloc Vector3[ArrowPoints];
        ArrowOutline(core, 0f, 0f);
        ArrowOutline(outer, ex, ez);
        for (int i = 0; i < ArrowPoints; i++)
        {
            core[i] = OnGround(Vector3.Transform(core[i], m), groundY);
            outer[i] = OnGround(Vector3.Transform(outer[i], m), groundY);
        }
        var full = new Rgba(KeyLight.ShadeTint.X, KeyLight.ShadeTint.Y, KeyLight.ShadeTint.Z, GroundShadowAlpha * Mathx.Clamp01(strength));
        var none = full.WithAlpha(0f);
        Rlgl.CheckRenderBatchLimit(9 + 7 * 6);
        Rlgl.Begin(DrawMode.Triangles);
        SetColor(full);
        V(core[0]); V(core[1]); V(core[2]);
        V(core[3]); V(core[4]); V(core[5]);
        V(core[3]); V(core[5]); V(core[6]);
        // The rims of both polygons; where one lies inside the other's core the darker core keeps the ground.
        Rim(core, outer, 0, 3, full, none);
        Rim(core, outer, 3, 4, full, none);
        Rlgl.End();
    }

    static void Rim(ReadOnlySpan<Vector3> inner, ReadOnlySpan<Vector3> outer, int first, int count, Rgba full, Rgba none)
    {
        for (int k = 0; k < count; k++)
        {
            int i = first + k, j = first + (k + 1) % count;
            SetColor(full); V(inner[i]); V(inner[j]); SetColor(none); V(outer[j]);
            SetColor(full); V(inner[i]); SetColor(none); V(outer[j]); V(outer[i]);
        }
    }

    // ---- outlines, for the edge smoothing ----

    /// <summary>
    /// A box's hard edges: its edges next to a face that faces the viewer, and, for a box that stands on a floor
    /// (sunk a little into it), the line where it goes into the floor.
    /// </summary>
    public static void BoxOutline(in SceneItem it, EdgeStrips strips)
    {
        var m = it.world;
        Span<Vector2> c = stackalloc Vector2[8];
        for (int i = 0; i < 8; i++)
            c[i] = strips.Project(Vector3.Transform(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f), m));
        // A face along axis a on side s faces the viewer when its outward normal (the other two axes' cross, turned
        // by a mirroring matrix) points toward it.
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        var toward = strips.towardViewer;
        float flip = it.reverse ? -1f : 1f;
        Span<float> facing = stackalloc float[3];
        facing[0] = flip * Vector3.Dot(Vector3.Cross(y, z), toward);
        facing[1] = flip * Vector3.Dot(Vector3.Cross(z, x), toward);
        facing[2] = flip * Vector3.Dot(Vector3.Cross(x, y), toward);
        for (int a = 0; a < 3; a++)
        {
            int b = (a + 1) % 3, d = (a + 2) % 3;
            for (int i = 0; i < 8; i++)
            {
                if ((i >> a & 1) != 0) continue;
                // The faces either side of this edge: on axis b and axis d, each on the side the corner is.
                bool seenB = (i >> b & 1) != 0 ? facing[b] > 0f : facing[b] < 0f;
                bool seenD = (i >> d & 1) != 0 ? facing[d] > 0f : facing[d] < 0f;
                if (seenB || seenD) strips.Add(c[i], c[i | 1 << a]);
            }
        }
        float floor = it.renderer.contactFloor;
        if (float.IsNaN(floor) || y.Y <= 0f) return;
        // The four upright edges where they cross the floor's height, round the foot.
        Span<Vector3> foot = stackalloc Vector3[4];
        for (int k = 0; k < 4; k++)
        {
            var lowCorner = Vector3.Transform(new Vector3(k == 1 || k == 2 ? 0.5f : -0.5f, -0.5f, k >= 2 ? 0.5f : -0.5f), m);
            float t = (floor - lowCorner.Y) / y.Y;
            if (t <= 0f || t >= 1f) return;
            foot[k] = lowCorner + y * t;
        }
        strips.Loop(foot);
    }

    /// <summary>
    /// A ball's silhouette (under the orthographic view, the ellipse its three axes project to) and the rims of its
    /// bands, as the ball drawn last (<see cref="Sphere"/>) has them.
    /// </summary>
    public void SphereOutline(in SceneItem it, EdgeStrips strips)
    {
        if (Prop(it.renderer.sharedMaterial, Material.Color).a <= 0f) return;
        _sphere.BandOutline(strips.towardViewer, strips);
        var m = it.world;
        var c = new Vector3(m.M41, m.M42, m.M43);
        var o = strips.Project(c);
        // The image of the unit ball under the projection's linear part A: the ellipse L·circle, L·Lᵀ = A·Aᵀ.
        var px = strips.Project(c + 0.5f * new Vector3(m.M11, m.M12, m.M13)) - o;
        var py = strips.Project(c + 0.5f * new Vector3(m.M21, m.M22, m.M23)) - o;
        var pz = strips.Project(c + 0.5f * new Vector3(m.M31, m.M32, m.M33)) - o;
        float sxx = px.X * px.X + py.X * py.X + pz.X * pz.X;
        float sxy = px.X * px.Y + py.X * py.Y + pz.X * pz.Y;
        float syy = px.Y * px.Y + py.Y * py.Y + pz.Y * pz.Y;
        if (sxx <= 1e-8f) return;
        float l11 = MathF.Sqrt(sxx), l21 = sxy / l11, l22 = MathF.Sqrt(MathF.Max(0f, syy - l21 * l21));
        const int sides = 24;
        var last = o + new Vector2(l11, l21);
        for (int i = 1; i <= sides; i++)
        {
            float a = MathF.Tau * i / sides, co = MathF.Cos(a), si = MathF.Sin(a);
            var p = o + new Vector2(l11 * co, l21 * co + l22 * si);
            strips.Add(last, p);
            last = p;
        }
    }

    /// <summary>The rims of a box's badge (<see cref="BoxMark"/>) and of the mark on it.</summary>
    public void BoxMarkOutline(in SceneItem it, Shape shape, EdgeStrips strips)
    {
        BadgeFrame(it.world, out var at, out var right, out var up, out float side);
        var mat = it.renderer.sharedMaterial;
        if (Prop(mat, Material.LeftColor).a > 0f) strips.Ellipse(at, right * (side * 0.5f), up * (side * 0.5f), 24);
        if (Prop(mat, Material.FrontColor).a > 0f) strips.Ellipse(at, right * (side * 0.44f), up * (side * 0.44f), 24);
        MarkOutline(at, right * (side * 0.6f), up * (side * 0.6f), shape, strips);
    }

    /// <summary>The rim of the mark on a ball (<see cref="SphereMark"/>).</summary>
    public void SphereMarkOutline(in SceneItem it, Shape shape, EdgeStrips strips)
    {
        SphereMarkFrame(it.world, out var at, out var u, out var v);
        MarkOutline(at, u, v, shape, strips);
    }

    static void MarkOutline(Vector3 c, Vector3 u, Vector3 v, Shape shape, EdgeStrips strips)
    {
        if (shape == Shape.Bar)
        {
            Span<Vector3> q = stackalloc Vector3[4]
            {
                c - u * 0.5f - v * BarHalfHeight, c + u * 0.5f - v * BarHalfHeight, c + u * 0.5f + v * BarHalfHeight, c - u * 0.5f + v * BarHalfHeight,
            };
            strips.Loop(q);
            return;
        }
        strips.Ellipse(c, u * 0.5f, v * 0.5f, 24);
        strips.Ellipse(c, u * RingInner, v * RingInner, 16);
    }

    /// <summary>The checker's outer rim and the lines between its squares.</summary>
    public static void CheckerOutline(in SceneItem it, EdgeStrips strips)
    {
        const int cols = 4, rows = 3;
        var m = it.world;
        float w = 0.5f * CheckerDrawnWidth, bottom = -0.5f, top = bottom + CheckerDrawnHeight, r = CheckerRim;
        Span<Vector3> rim = stackalloc Vector3[4]
        {
            Vector3.Transform(new Vector3(-w - r, bottom - r, 0), m), Vector3.Transform(new Vector3(w + r, bottom - r, 0), m),
            Vector3.Transform(new Vector3(w + r, top + r, 0), m), Vector3.Transform(new Vector3(-w - r, top + r, 0), m),
        };
        strips.Loop(rim);
        for (int x = 0; x <= cols; x++)
        {
            float px = -w + 2f * w * x / cols;
            strips.Add(Vector3.Transform(new Vector3(px, bottom, 0), m), Vector3.Transform(new Vector3(px, top, 0), m));
        }
        for (int y = 0; y <= rows; y++)
        {
            float py = bottom + (top - bottom) * y / rows;
            strips.Add(Vector3.Transform(new Vector3(-w, py, 0), m), Vector3.Transform(new Vector3(w, py, 0), m));
        }
    }

    /// <summary>An arrow's outlines: its edge's and its face's head and shaft.</summary>
    public static void ArrowOutlines(in SceneItem it, EdgeStrips strips)
    {
        var mat = it.renderer.sharedMaterial;
        var face = mat != null && mat.HasProperty(Material.Color) ? mat.GetColor(Material.Color) : Rgba.white;
        var edge = mat != null && mat.HasProperty(Material.EdgeColor) ? mat.GetColor(Material.EdgeColor) : ArrowEdge.WithAlpha(ArrowEdge.a * face.a);
        float sx = 1f / MathF.Max(1e-4f, new Vector3(it.world.M11, it.world.M12, it.world.M13).Length());
        float sz = 1f / MathF.Max(1e-4f, new Vector3(it.world.M31, it.world.M32, it.world.M33).Length());
        float grow = MathF.Max(0f, it.renderer.grow);
        if (edge.a > 0f) ArrowShapeOutline(it.world, (grow + ArrowEdgeWidth) * sx, (grow + ArrowEdgeWidth) * sz, strips);
        if (face.a > 0f) ArrowShapeOutline(it.world, grow * sx, grow * sz, strips);
    }

    static void ArrowShapeOutline(in Matrix4x4 m, float ex, float ez, EdgeStrips strips)
    {
        Span<Vector3> p = stackalloc Vector3[ArrowPoints];
        ArrowOutline(p, ex, ez);
        for (int i = 0; i < ArrowPoints; i++) p[i] = Vector3.Transform(p[i], m);
        strips.Loop(p[..3]);
        strips.Loop(p[3..]);
    }
}
