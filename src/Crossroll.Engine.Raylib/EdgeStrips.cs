using System.Numerics;
using Raylib_cs;

namespace Crossroll.Engine.Raylib;

/// <summary>
/// Where the world's hard edges lie on screen this frame: the outlines of the pieces drawn (a box's edges, a ball's
/// silhouette, the marks' rims), projected through the frame's orthographic view into the target's pixels. The edge
/// smoothing runs only over thin strips along them; everywhere else the picture is copied as drawn. Gathered into
/// arrays kept from frame to frame, so a warm frame allocates nothing.
/// </summary>
internal sealed class EdgeStrips
{
    // Half the strip's width across its edge, and how far it reaches past the edge's ends, in pixels: the pass
    // changes only pixels whose centre is within half a pixel of the edge along the axis it blends on.
    internal const float HalfWidth = 1f, EndReach = 0.5f;

    float[] _seg = new float[4 * 1024];
    int _count;
    Vector3 _pos, _ax, _ay;
    float _sx, _sy, _w, _h;

    /// <summary>The segments gathered, four floats each (x0, y0, x1, y1 in target pixels, y down).</summary>
    public int count => _count;

    /// <summary>Starts a frame's outlines for this view into a target of w × h pixels.</summary>
    public void Begin(in Camera3D view, int w, int h)
    {
        _count = 0;
        _pos = view.Position;
        var z = Vector3.Normalize(view.Position - view.Target);
        _ax = Vector3.Normalize(Vector3.Cross(view.Up, z));
        _ay = Vector3.Cross(z, _ax);
        // raylib's orthographic view: the full height is FovY, the width follows the target's aspect.
        float top = view.FovY * 0.5f, right = top * w / h;
        _sx = 0.5f * w / right;
        _sy = 0.5f * h / top;
        _w = w;
        _h = h;
    }

    /// <summary>Toward the viewer (the view's +z), for telling faces that face it.</summary>
    public Vector3 towardViewer => Vector3.Cross(_ax, _ay);

    /// <summary>A raylib-world point in target pixels (y down).</summary>
    public Vector2 Project(Vector3 p)
    {
        var d = p - _pos;
        return new Vector2(0.5f * _w + Vector3.Dot(d, _ax) * _sx, 0.5f * _h - Vector3.Dot(d, _ay) * _sy);
    }

    public void Add(Vector2 a, Vector2 b)
    {
        // Wholly off one side of the target: nothing to smooth.
        float m = HalfWidth + 1f;
        if ((a.X < -m && b.X < -m) || (a.Y < -m && b.Y < -m) || (a.X > _w + m && b.X > _w + m) || (a.Y > _h + m && b.Y > _h + m)) return;
        if (_count * 4 + 4 > _seg.Length) Array.Resize(ref _seg, _seg.Length * 2);
        int i = _count * 4;
        _seg[i] = a.X; _seg[i + 1] = a.Y; _seg[i + 2] = b.X; _seg[i + 3] = b.Y;
        _count++;
    }

    public void Add(Vector3 a, Vector3 b) => Add(Project(a), Project(b));

    /// <summary>The closed outline through these raylib-world points.</summary>
    public void Loop(ReadOnlySpan<Vector3> points)
    {
        if (points.Length < 2) return;
        var first = Project(points[0]);
        var last = first;
        for (int i = 1; i < points.Length; i++)
        {
            var p = Project(points[i]);
            Add(last, p);
            last = p;
        }
        Add(last, first);
    }

    /// <summary>The closed outline of the ellipse c + u cos t + v sin t (raylib world), as a polygon of n sides.</summary>
    public void Ellipse(Vector3 c, Vector3 u, Vector3 v, int n)
    {
        var last = Project(c + u);
        for (int i = 1; i <= n; i++)
        {
            float a = MathF.Tau * i / n;
            var p = Project(c + u * MathF.Cos(a) + v * MathF.Sin(a));
            Add(last, p);
            last = p;
        }
    }

    /// <summary>
    /// Sends a quad along each segment to raylib's batch, in a 2D space of <paramref name="screenW"/> ×
    /// <paramref name="screenH"/> over the target's pixels. Its texture coordinates carry, at each corner, the signed
    /// distance from there to the segment's line along the axis the line crosses most squarely (the one a pixel
    /// blends along), and that axis (1 for x); the pass reads them at each pixel's centre.
    /// </summary>
    public void Draw(float screenW, float screenH)
    {
        float kx = screenW / _w, ky = screenH / _h;
        Rlgl.Begin(DrawMode.Quads);
        for (int s = 0; s < _count; s++)
        {
            int i = s * 4;
            // In the target's own pixels with y up, as the pass's pixel centres have them.
            var a = new Vector2(_seg[i], _h - _seg[i + 1]);
            var b = new Vector2(_seg[i + 2], _h - _seg[i + 3]);
            var d = b - a;
            float len = d.Length();
            if (len < 1e-3f) continue;
            d /= len;
            var n = new Vector2(-d.Y, d.X);
            bool alongX = MathF.Abs(n.X) > MathF.Abs(n.Y);
            // From a point p, the line lies t along the axis: n·(p + t·axis − a) = 0.
            float na = alongX ? n.X : n.Y;
            var a0 = a - d * EndReach;
            var b0 = b + d * EndReach;
            Rlgl.CheckRenderBatchLimit(4);
            Corner(a0 - n * HalfWidth, a, n, na, alongX, kx, ky);
            Corner(a0 + n * HalfWidth, a, n, na, alongX, kx, ky);
            Corner(b0 + n * HalfWidth, a, n, na, alongX, kx, ky);
            Corner(b0 - n * HalfWidth, a, n, na, alongX, kx, ky);
        }
        Rlgl.End();
    }

    void Corner(Vector2 p, Vector2 a, Vector2 n, float na, bool alongX, float kx, float ky)
    {
        Rlgl.TexCoord2f(-Vector2.Dot(n, p - a) / na, alongX ? 1f : 0f);
        Rlgl.Vertex2f(p.X * kx, (_h - p.Y) * ky);
    }
}
