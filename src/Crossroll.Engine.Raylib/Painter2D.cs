using System.Numerics;
using Raylib_cs;

namespace Crossroll.Engine.Raylib;

/// <summary>
/// Flat 2D shapes and text in window pixels through rlgl's immediate mode. Shapes are given in a local space
/// (y down) that <see cref="transform"/> maps to pixels, so rotated and squeezed elements stay exact.
/// Untextured shapes are triangles and text is quads: raylib gives a new triangle batch its plain texture.
/// </summary>
internal sealed unsafe class Painter2D
{
    public Matrix3x2 transform = Matrix3x2.Identity;
    /// <summary>Pixels per local unit (for segment counts and font sizes).</summary>
    public float pixelScale = 1f;

    /// <summary>True while the shape shader is on: rounded shapes are then drawn from their distance to the edge.</summary>
    public bool distanceShapes;

    /// <summary>Turns the shape shader on for what follows, where the driver has it.</summary>
    public void BeginShapes()
    {
        if (!ShapeShader.Available) return;
        ShapeShader.Begin();
        // rlgl keeps the last normal for every vertex after it: a plain fill must start from none, whatever was
        // drawn before (a texture drawn through raylib's own calls leaves one facing the viewer).
        Rlgl.Normal3f(0f, 0f, 0f);
        distanceShapes = true;
    }

    public void EndShapes()
    {
        if (!distanceShapes) return;
        ShapeShader.End();
        distanceShapes = false;
    }

    /// <summary>
    /// One shape as a quad for the shape shader: a rounded box of half size (hw, hh) about (cx, cy), its edge
    /// one pixel soft, or <paramref name="soft"/> units soft on each side (a shadow), or a ring <paramref name="ring"/> wide inside it.
    /// </summary>
    void DistanceShape(float cx, float cy, float hw, float hh, float radius, float soft, float ring, Rgba color)
    {
        Blending.Use(true); // the edge is see-through
        hw = MathF.Max(hw, 1e-3f);
        hh = MathF.Max(hh, 1e-3f);
        float px = pixelScale > 0f ? 1f / pixelScale : 1f;
        float margin = soft + 2f * px;
        float ex = hw + margin, ey = hh + margin;
        float param = ring > 0f ? ring : soft;
        // Softness in steps of the half width, kept where the lane stays whole (under 8 half widths off the centre).
        float steps = Math.Clamp(MathF.Round(param / hw * ShapeShader.Steps), 0f, ShapeShader.Steps * 1.5f);
        if (param > 0f && steps < 1f) steps = 1f;
        float lane = ShapeShader.Lane * steps;
        float ux = ex / hw, uy = ey / hw;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Color(color);
        Rlgl.Normal3f(ring > 0f ? -1f : 1f, hh / hw, MathF.Max(radius, 0f) / hw);
        var a = P(cx - ex, cy - ey); var b = P(cx - ex, cy + ey); var c = P(cx + ex, cy + ey); var d = P(cx + ex, cy - ey);
        Rlgl.TexCoord2f(lane - ux, -uy); V(a);
        Rlgl.TexCoord2f(lane - ux, uy); V(b);
        Rlgl.TexCoord2f(lane + ux, uy); V(c);
        Rlgl.TexCoord2f(lane + ux, -uy); V(d);
        Rlgl.End();
        // Everything else is drawn with a zero normal: textured and coloured, as raylib's own shader draws.
        Rlgl.Normal3f(0f, 0f, 0f);
    }

    /// <summary>A rounded rectangle whose edge fades over <paramref name="soft"/> units on each side of it (a shadow).</summary>
    public void SoftRoundedRect(float x, float y, float w, float h, float radius, float soft, Rgba color)
    {
        if (color.a <= 0f || w <= 0f || h <= 0f) return;
        radius = Math.Clamp(radius, 0f, MathF.Min(w, h) * 0.5f);
        if (distanceShapes)
        {
            DistanceShape(x + w * 0.5f, y + h * 0.5f, w * 0.5f, h * 0.5f, radius, MathF.Max(soft, 0.25f), 0f, color);
            return;
        }
        RoundedBand(x, y, w, h, radius, -soft, 0f, soft, 0f, color, color.WithAlpha(0f));
        RoundedRect(x + soft, y + soft, w - 2f * soft, h - 2f * soft, MathF.Max(0f, radius - soft), color);
    }

    const int MaxFan = 160;
    readonly Vector2[] _fan = new Vector2[MaxFan];

    public void SetTransform(Matrix3x2 m)
    {
        transform = m;
        pixelScale = MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
        if (pixelScale < 1e-6f) pixelScale = 0f;
    }

    Vector2 P(float x, float y) => Vector2.Transform(new Vector2(x, y), transform);

    // See-through fills and text need blending. Big opaque fills (a card, a button face) go without it; small
    // opaque ones take the batch as it is, where switching would cost more than it saves.
    const float BigFill = 64f * 64f;

    void Fill(bool opaque, float localArea)
    {
        if (!opaque) Blending.Use(true);
        else if (localArea * pixelScale * pixelScale >= BigFill) Blending.Use(false);
    }

    void Fill(Rgba color, float localArea) => Fill(Blending.Opaque(color), localArea);

    static void Color(Rgba c)
    {
        Rlgl.Color4ub(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));
    }

    static byte Byte(float v) => (byte)(Mathx.Clamp01(v) * 255f + 0.5f);

    static void V(Vector2 p) => Rlgl.Vertex2f(p.X, p.Y);

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Rgba color)
    {
        if (color.a <= 0f) return;
        if (distanceShapes) { ConvexSmooth(stackalloc Vector2[] { P(a.X, a.Y), P(b.X, b.Y), P(c.X, c.Y) }, color); return; }
        Fill(color, 0f);
        Rlgl.CheckRenderBatchLimit(3);
        Rlgl.Begin(DrawMode.Triangles);
        Color(color);
        V(P(a.X, a.Y)); V(P(b.X, b.Y)); V(P(c.X, c.Y));
        Rlgl.End();
    }

    /// <summary>
    /// A convex outline given in pixels, its edge ramping over one pixel as the distance-drawn shapes' do: the body
    /// inset by half a pixel, then a band from there (full colour) to half a pixel outside (clear), mitred at the
    /// corners so the band has no gaps.
    /// </summary>
    void ConvexSmooth(ReadOnlySpan<Vector2> pts, Rgba color)
    {
        int n = pts.Length;
        Span<Vector2> inner = stackalloc Vector2[n];
        Span<Vector2> outer = stackalloc Vector2[n];
        // The winding decides which side of each edge is outside.
        float area = 0f;
        for (int i = 0; i < n; i++) { var p = pts[i]; var q = pts[(i + 1) % n]; area += p.X * q.Y - q.X * p.Y; }
        float side = area >= 0f ? 1f : -1f;
        for (int i = 0; i < n; i++)
        {
            var prev = pts[(i + n - 1) % n]; var cur = pts[i]; var next = pts[(i + 1) % n];
            var n1 = EdgeNormal(prev, cur, side); var n2 = EdgeNormal(cur, next, side);
            var m = n1 + n2;
            float dot = 1f + Vector2.Dot(n1, n2);
            m = dot > 0.125f ? m / dot : (n1 + n2 == Vector2.Zero ? n1 : Vector2.Normalize(n1 + n2) * 4f);
            inner[i] = cur - m * 0.5f;
            outer[i] = cur + m * 0.5f;
        }
        var clear = color.WithAlpha(0f);
        Blending.Use(true);
        Rlgl.CheckRenderBatchLimit(n * 9);
        Rlgl.Begin(DrawMode.Triangles);
        Color(color);
        for (int i = 2; i < n; i++) { V(inner[0]); V(inner[i - 1]); V(inner[i]); }
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Color(color); V(inner[i]); V(inner[j]); Color(clear); V(outer[j]);
            Color(color); V(inner[i]); Color(clear); V(outer[j]); V(outer[i]);
        }
        Rlgl.End();
    }

    static Vector2 EdgeNormal(Vector2 a, Vector2 b, float side)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-5f) return Vector2.Zero;
        // Outward for a counter-clockwise (positive area) outline in y-down pixels.
        return new Vector2(d.Y, -d.X) / len * side;
    }

    // A quad from an edge in full colour (a, b) to its clear outside (c, d), inside Begin(Triangles).
    static void Band(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Rgba color, Rgba clear)
    {
        Color(color); V(a); V(b); Color(clear); V(c);
        Color(color); V(a); Color(clear); V(c); V(d);
    }

    public void Rect(float x, float y, float w, float h, Rgba color) => RectGradient(x, y, w, h, color, color);

    /// <summary>A rectangle shading from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public void RectGradient(float x, float y, float w, float h, Rgba top, Rgba bottom)
    {
        if ((top.a <= 0f && bottom.a <= 0f) || w <= 0f || h <= 0f) return;
        Fill(Blending.Opaque(top) && Blending.Opaque(bottom), w * h);
        var a = P(x, y); var b = P(x + w, y); var c = P(x + w, y + h); var d = P(x, y + h);
        Rlgl.CheckRenderBatchLimit(6);
        Rlgl.Begin(DrawMode.Triangles);
        Color(top); V(a); Color(bottom); V(d); V(c);
        Color(top); V(a); Color(bottom); V(c); Color(top); V(b);
        Rlgl.End();
    }

    /// <summary>A parallelogram-free quad given by four local corners.</summary>
    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Rgba color)
    {
        if (color.a <= 0f) return;
        var pa = P(a.X, a.Y); var pb = P(b.X, b.Y); var pc = P(c.X, c.Y); var pd = P(d.X, d.Y);
        if (distanceShapes) { ConvexSmooth(stackalloc Vector2[] { pa, pb, pc, pd }, color); return; }
        Fill(color, 0f);
        Rlgl.CheckRenderBatchLimit(6);
        Rlgl.Begin(DrawMode.Triangles);
        Color(color);
        V(pa); V(pb); V(pc);
        V(pa); V(pc); V(pd);
        Rlgl.End();
    }

    int Segments(float radius, float arc)
    {
        float px = radius * pixelScale * arc;
        return Math.Clamp((int)(px / 5f) + 2, 2, 40);
    }

    /// <summary>A rectangle with round corners; the radius is clamped to half the shorter side.</summary>
    public void RoundedRect(float x, float y, float w, float h, float radius, Rgba color)
    {
        if (color.a <= 0f || w <= 0f || h <= 0f) return;
        radius = MathF.Min(radius, MathF.Min(w, h) * 0.5f);
        if (distanceShapes)
        {
            DistanceShape(x + w * 0.5f, y + h * 0.5f, w * 0.5f, h * 0.5f, radius, 0f, 0f, color);
            return;
        }
        if (radius * pixelScale < 0.75f) { Rect(x, y, w, h, color); return; }
        int seg = Math.Min(Segments(radius, MathF.PI / 2f), MaxFan / 4 - 1);
        int n = 0;
        // Corners clockwise on screen from the top right, each from its start to its end angle.
        n = Corner(n, x + w - radius, y + radius, radius, -MathF.PI / 2f, seg);
        n = Corner(n, x + w - radius, y + h - radius, radius, 0f, seg);
        n = Corner(n, x + radius, y + h - radius, radius, MathF.PI / 2f, seg);
        n = Corner(n, x + radius, y + radius, radius, MathF.PI, seg);
        Fill(color, w * h);
        Fan(new Vector2(x + w * 0.5f, y + h * 0.5f), n, color);
    }

    /// <summary>The outline of a rounded rectangle, <paramref name="thickness"/> wide inside its edge.</summary>
    public void RoundedOutline(float x, float y, float w, float h, float radius, float thickness, Rgba color)
    {
        if (color.a <= 0f || w <= 0f || h <= 0f || thickness <= 0f) return;
        float t = MathF.Min(thickness, MathF.Min(w, h) * 0.5f);
        if (distanceShapes)
        {
            DistanceShape(x + w * 0.5f, y + h * 0.5f, w * 0.5f, h * 0.5f, MathF.Min(radius, MathF.Min(w, h) * 0.5f), 0f, t, color);
            return;
        }
        // The stroke runs along a path half its width inside the edge.
        float px = x + t * 0.5f, py = y + t * 0.5f, pw = w - t, ph = h - t;
        float r = Math.Clamp(radius - t * 0.5f, 0f, MathF.Min(pw, ph) * 0.5f);
        float half = t * 0.5f;
        // Straight sides between the corners' tangent points.
        StrokeQuad(new Vector2(px + r, py), new Vector2(px + pw - r, py), half, color);
        StrokeQuad(new Vector2(px + pw, py + r), new Vector2(px + pw, py + ph - r), half, color);
        StrokeQuad(new Vector2(px + pw - r, py + ph), new Vector2(px + r, py + ph), half, color);
        StrokeQuad(new Vector2(px, py + ph - r), new Vector2(px, py + r), half, color);
        if (r <= 0f)
        {
            // Square corners: fill the four corner squares.
            Rect(x, y, t, t, color); Rect(x + w - t, y, t, t, color);
            Rect(x, y + h - t, t, t, color); Rect(x + w - t, y + h - t, t, t, color);
            return;
        }
        Arc(new Vector2(px + pw - r, py + r), r, t, -MathF.PI / 2f, 0f, color);
        Arc(new Vector2(px + pw - r, py + ph - r), r, t, 0f, MathF.PI / 2f, color);
        Arc(new Vector2(px + r, py + ph - r), r, t, MathF.PI / 2f, MathF.PI, color);
        Arc(new Vector2(px + r, py + r), r, t, MathF.PI, MathF.PI * 1.5f, color);
    }

    void StrokeQuad(Vector2 a, Vector2 b, float half, Rgba color)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-6f) return;
        var n = new Vector2(-d.Y, d.X) / len * half;
        Quad(a + n, b + n, b - n, a - n, color);
    }

    /// <summary>
    /// A band between two outlines of a rounded rectangle, each the rectangle grown on every side and moved down,
    /// shading from <paramref name="inner"/> at the first to <paramref name="outer"/> at the second: a soft edge
    /// drawn once instead of as stacked copies.
    /// </summary>
    public void RoundedBand(float x, float y, float w, float h, float radius, float grow0, float drop0, float grow1, float drop1, Rgba inner, Rgba outer)
    {
        if ((inner.a <= 0f && outer.a <= 0f) || w <= 0f || h <= 0f) return;
        radius = Math.Clamp(radius, 0f, MathF.Min(w, h) * 0.5f);
        float r0 = radius + grow0, r1 = radius + grow1;
        int seg = Math.Min(Segments(r1, MathF.PI / 2f), MaxFan / 4 - 1);
        Span<float> cx = stackalloc float[] { x + w - radius, x + w - radius, x + radius, x + radius };
        Span<float> cy = stackalloc float[] { y + radius, y + h - radius, y + h - radius, y + radius };
        Span<float> start = stackalloc float[] { -MathF.PI / 2f, 0f, MathF.PI / 2f, MathF.PI };
        int points = 4 * (seg + 1);
        Fill(Blending.Opaque(inner) && Blending.Opaque(outer), 0f);
        Rlgl.CheckRenderBatchLimit(points * 6);
        Rlgl.Begin(DrawMode.Triangles);
        Vector2 firstIn = default, firstOut = default, prevIn = default, prevOut = default;
        int n = 0;
        for (int c = 0; c < 4; c++)
        {
            for (int i = 0; i <= seg; i++, n++)
            {
                float a = start[c] + (MathF.PI / 2f) * i / seg;
                float cos = MathF.Cos(a), sin = MathF.Sin(a);
                var pin = P(cx[c] + cos * r0, cy[c] + drop0 + sin * r0);
                var pout = P(cx[c] + cos * r1, cy[c] + drop1 + sin * r1);
                if (n == 0) { firstIn = pin; firstOut = pout; }
                else BandQuad(prevIn, prevOut, pin, pout, inner, outer);
                prevIn = pin;
                prevOut = pout;
            }
        }
        BandQuad(prevIn, prevOut, firstIn, firstOut, inner, outer);
        Rlgl.End();
    }

    static void BandQuad(Vector2 in0, Vector2 out0, Vector2 in1, Vector2 out1, Rgba inner, Rgba outer)
    {
        Color(inner); V(in0); Color(outer); V(out0); V(out1);
        Color(inner); V(in0); Color(outer); V(out1); Color(inner); V(in1);
    }

    int Corner(int n, float cx, float cy, float r, float start, int seg)
    {
        for (int i = 0; i <= seg; i++)
        {
            float a = start + (MathF.PI / 2f) * i / seg;
            _fan[n++] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return n;
    }

    public void Ellipse(float cx, float cy, float rx, float ry, Rgba color)
    {
        if (color.a <= 0f || rx <= 0f || ry <= 0f) return;
        if (distanceShapes && MathF.Abs(rx - ry) <= 0.01f * MathF.Max(rx, ry))
        {
            DistanceShape(cx, cy, rx, ry, MathF.Min(rx, ry), 0f, 0f, color);
            return;
        }
        int seg = Math.Min(Segments(MathF.Max(rx, ry), 2f * MathF.PI), MaxFan);
        for (int i = 0; i < seg; i++)
        {
            float a = 2f * MathF.PI * i / seg;
            _fan[i] = new Vector2(cx + MathF.Cos(a) * rx, cy + MathF.Sin(a) * ry);
        }
        Fill(color, MathF.PI * rx * ry);
        Fan(new Vector2(cx, cy), seg, color);
    }

    public void Circle(float cx, float cy, float r, Rgba color) => Ellipse(cx, cy, r, r, color);

    /// <summary>A convex polygon given in local space, filled from its first point.</summary>
    public void Polygon(ReadOnlySpan<Vector2> points, Rgba color)
    {
        if (color.a <= 0f || points.Length < 3) return;
        if (distanceShapes && points.Length <= 32)
        {
            Span<Vector2> px = stackalloc Vector2[points.Length];
            for (int i = 0; i < points.Length; i++) px[i] = P(points[i].X, points[i].Y);
            ConvexSmooth(px, color);
            return;
        }
        Fill(color, 0f);
        Rlgl.CheckRenderBatchLimit((points.Length - 2) * 3);
        Rlgl.Begin(DrawMode.Triangles);
        Color(color);
        var p0 = P(points[0].X, points[0].Y);
        var prev = P(points[1].X, points[1].Y);
        for (int i = 2; i < points.Length; i++)
        {
            var p = P(points[i].X, points[i].Y);
            V(p0); V(prev); V(p);
            prev = p;
        }
        Rlgl.End();
    }

    // The outline already in _fan (local), filled from the centre.
    void Fan(Vector2 centre, int n, Rgba color)
    {
        Rlgl.CheckRenderBatchLimit(n * 3);
        Rlgl.Begin(DrawMode.Triangles);
        Color(color);
        var c = P(centre.X, centre.Y);
        var first = P(_fan[0].X, _fan[0].Y);
        var prev = first;
        for (int i = 1; i <= n; i++)
        {
            var p = i == n ? first : P(_fan[i].X, _fan[i].Y);
            V(c); V(prev); V(p);
            prev = p;
        }
        Rlgl.End();
    }

    /// <summary>A straight stroke with round ends.</summary>
    public void Line(Vector2 a, Vector2 b, float thickness, Rgba color, bool roundEnds = true)
    {
        if (color.a <= 0f) return;
        var d = b - a;
        float len = d.Length();
        if (len < 1e-6f) return;
        var n = new Vector2(-d.Y, d.X) / len * (thickness * 0.5f);
        Quad(a + n, b + n, b - n, a - n, color);
        if (roundEnds)
        {
            Circle(a.X, a.Y, thickness * 0.5f, color);
            Circle(b.X, b.Y, thickness * 0.5f, color);
        }
    }

    /// <summary>An arc stroke about a centre, angles in radians (y down, so positive turns clockwise on screen).</summary>
    public void Arc(Vector2 c, float radius, float thickness, float from, float to, Rgba color)
    {
        if (color.a <= 0f) return;
        int seg = Segments(radius, MathF.Abs(to - from));
        float r0 = radius - thickness * 0.5f, r1 = radius + thickness * 0.5f;
        float half = distanceShapes && pixelScale > 0f ? 0.5f / pixelScale : 0f;
        if (half > 0f) { seg = Math.Max(seg, 2) * 2; r0 += half; r1 -= half; }
        Fill(color, 0f);
        Rlgl.CheckRenderBatchLimit(seg * 6);
        Rlgl.Begin(DrawMode.Triangles);
        Color(color);
        float a = from;
        var i0 = P(c.X + MathF.Cos(a) * r0, c.Y + MathF.Sin(a) * r0);
        var o0 = P(c.X + MathF.Cos(a) * r1, c.Y + MathF.Sin(a) * r1);
        for (int i = 1; i <= seg; i++)
        {
            a = from + (to - from) * i / seg;
            var i1 = P(c.X + MathF.Cos(a) * r0, c.Y + MathF.Sin(a) * r0);
            var o1 = P(c.X + MathF.Cos(a) * r1, c.Y + MathF.Sin(a) * r1);
            V(i0); V(o0); V(o1);
            V(i0); V(o1); V(i1);
            i0 = i1; o0 = o1;
        }
        Rlgl.End();
        if (half <= 0f) return;
        // The inner and outer curves ramp over a pixel, from the body's edge to half a pixel past the stroke's.
        Blending.Use(true);
        var clear = color.WithAlpha(0f);
        float ri = MathF.Max(0f, r0 - 2f * half), ro = r1 + 2f * half;
        Rlgl.CheckRenderBatchLimit(seg * 12);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < seg; i++)
        {
            float a0 = from + (to - from) * i / seg, a1 = from + (to - from) * (i + 1) / seg;
            float c0 = MathF.Cos(a0), s0 = MathF.Sin(a0), c1 = MathF.Cos(a1), s1 = MathF.Sin(a1);
            Band(P(c.X + c0 * r1, c.Y + s0 * r1), P(c.X + c1 * r1, c.Y + s1 * r1), P(c.X + c1 * ro, c.Y + s1 * ro), P(c.X + c0 * ro, c.Y + s0 * ro), color, clear);
            Band(P(c.X + c0 * r0, c.Y + s0 * r0), P(c.X + c1 * r0, c.Y + s1 * r0), P(c.X + c1 * ri, c.Y + s1 * ri), P(c.X + c0 * ri, c.Y + s0 * ri), color, clear);
        }
        Rlgl.End();
    }

    // ---- text ----

    /// <summary>Width of a line of text in local units at the given size.</summary>
    public static float MeasureLine(UIFont.Atlas atlas, string text, int start, int end, float size)
    {
        float scale = size / atlas.size, w = 0f;
        for (int i = start; i < end; i++)
        {
            int cp = CodepointAt(text, ref i);
            w += atlas.Advance(atlas.Glyph(cp)) * scale;
        }
        return w;
    }

    /// <summary>One line of text from its top-left corner in local space.</summary>
    public void TextLine(UIFont.Atlas atlas, string text, int start, int end, float x, float top, float size, Rgba color)
    {
        if (color.a <= 0f) return;
        Blending.Use(true); // glyph edges are see-through
        var font = atlas.font;
        float scale = size / atlas.size;
        float pad = atlas.padding;
        float tw = font.Texture.Width, th = font.Texture.Height;
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Color(color);
        // A distance field's glyphs are cut out by the shape shader (its text lane).
        if (atlas.field) Rlgl.Normal3f(0f, 1f, 0f);
        float pen = x;
        for (int i = start; i < end; i++)
        {
            int cp = CodepointAt(text, ref i);
            int g = atlas.Glyph(cp);
            if (cp != ' ' && cp != '\t')
            {
                var info = font.Glyphs[g];
                var rec = font.Recs[g];
                float sx = rec.X - pad, sy = rec.Y - pad, sw = rec.Width + 2 * pad, sh = rec.Height + 2 * pad;
                float dx = pen + (info.OffsetX - pad) * scale, dy = top + (info.OffsetY - pad) * scale;
                float dw = sw * scale, dh = sh * scale;
                Rlgl.CheckRenderBatchLimit(4);
                var a = P(dx, dy); var b = P(dx, dy + dh); var c = P(dx + dw, dy + dh); var d = P(dx + dw, dy);
                Rlgl.TexCoord2f(sx / tw, sy / th); V(a);
                Rlgl.TexCoord2f(sx / tw, (sy + sh) / th); V(b);
                Rlgl.TexCoord2f((sx + sw) / tw, (sy + sh) / th); V(c);
                Rlgl.TexCoord2f((sx + sw) / tw, sy / th); V(d);
            }
            pen += atlas.Advance(g) * scale;
        }
        Rlgl.End();
        if (atlas.field) Rlgl.Normal3f(0f, 0f, 0f);
        Rlgl.SetTexture(0);
    }

    static int CodepointAt(string s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            return char.ConvertToUtf32(c, s[++i]);
        return c;
    }
}
