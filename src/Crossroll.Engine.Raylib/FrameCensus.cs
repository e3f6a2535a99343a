using System.Numerics;
using Raylib_cs;

namespace Crossroll.Engine.Raylib;

public enum CensusKind { Box, Sphere, Arrow, Checker, Rect, Rounded, Ellipse, Gradient, Slider, Text, Icon, Outline }

/// <summary>One thing a renderer drew: for the world, its raylib-space matrix; for the UI, its box in pixels.</summary>
public struct CensusMark
{
    public CensusKind kind;
    public Matrix4x4 world;
    public Rectangle box;
    public float radius;
    public Color color, color2;
    public bool shadow;
    public string? text;
    public float fontSize;
}

/// <summary>
/// What the renderers submit in one frame, written down when asked (the bench draws the same frame with bare
/// raylib calls from it). Off, it costs one test per drawn thing.
/// </summary>
public static class FrameCensus
{
    public static bool recording;
    public static readonly List<CensusMark> marks = new();
    /// <summary>Sky triangles in raylib world space with their vertex colours, drawn through <see cref="skyCamera"/>.</summary>
    public static readonly List<(Vector3 p, Color c)> sky = new();
    public static Camera3D camera, skyCamera;
    public static string? fontPath;

    public static void Clear()
    {
        marks.Clear();
        sky.Clear();
    }

    internal static Color ToColor(Rgba c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));
    static byte Byte(float v) => (byte)(Mathx.Clamp01(v) * 255f + 0.5f);

    internal static void World(CensusKind kind, in Matrix4x4 world, Rgba color) =>
        marks.Add(new CensusMark { kind = kind, world = world, color = ToColor(color) });

    internal static void UI(CensusKind kind, Matrix3x2 toPixels, float w, float h, float radius, Rgba color, Rgba color2 = default,
        bool shadow = false, string? text = null, float fontSize = 0f)
    {
        var a = Vector2.Transform(Vector2.Zero, toPixels);
        var b = Vector2.Transform(new Vector2(w, h), toPixels);
        float scale = MathF.Sqrt(MathF.Abs(toPixels.GetDeterminant()));
        marks.Add(new CensusMark
        {
            kind = kind,
            box = new Rectangle(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y)),
            radius = radius * scale,
            color = ToColor(color),
            color2 = ToColor(color2),
            shadow = shadow,
            text = text,
            fontSize = fontSize * scale,
        });
    }
}
