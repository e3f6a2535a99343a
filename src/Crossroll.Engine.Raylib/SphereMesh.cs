using System.Numerics;
using Raylib_cs;

namespace Crossroll.Engine.Raylib;

/// <summary>
/// A ball of diameter 1 shaded softly by the key light (from above and in front), with two darker bands crossing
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
    Vector3 _centre;
    readonly float[] _light, _gloss;
    readonly int _bodyCount;
    readonly bool _bodyInward, _band0Inward, _band1Inward;

    // The world's key light, as the boxes' shades have it.
    static readonly Vector3 LightDir = KeyLight.Direction;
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
        _centre = centre;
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

    /// <summary>The rims of the bands of the ball drawn last (<see cref="Draw"/>), on its side toward the viewer.</summary>
    public void BandOutline(Vector3 towardViewer, EdgeStrips strips)
    {
        int stride = Segments + 1, bandSize = (BandSteps + 1) * stride;
        for (int b = 0; b < 2; b++)
        {
            for (int k = 0; k <= BandSteps; k += BandSteps)
            {
                int first = _bodyCount + b * bandSize + k * stride;
                for (int j = 0; j < Segments; j++)
                {
                    var p = _world[first + j];
                    var q = _world[first + j + 1];
                    if (Vector3.Dot(p - _centre, towardViewer) < 0f && Vector3.Dot(q - _centre, towardViewer) < 0f) continue;
                    strips.Add(p, q);
                }
            }
        }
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
