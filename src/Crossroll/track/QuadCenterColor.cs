using Crossroll.Engine;

namespace Crossroll.Track;

/// <summary>
/// The background: one unit quad in the local x–y plane, split into two columns and three bands, coloured per
/// vertex so the corners and band edges blend across the screen. Built once.
/// </summary>
public sealed class QuadCenterColor : Component
{
    public Material bgMat = null!;
    public Rgba color0, color1, color2, color3, color4, color5, color6, color7, color8, color9, color10, color11;
    /// <summary>The columns split at x = edge·0.5.</summary>
    public float edge;
    /// <summary>Half height of the middle band.</summary>
    public float f = 0.2f;

    // Left column then right column, top to bottom, each triangle clockwise seen along +z.
    static readonly int[] Triangles =
    {
        0, 8, 7, 7, 8, 9, 7, 9, 6, 6, 9, 10, 6, 10, 5, 5, 10, 11,
        8, 1, 9, 9, 1, 2, 9, 2, 10, 10, 2, 3, 10, 3, 11, 11, 3, 4,
    };

    protected override void Start()
    {
        var filter = AddComponent<MeshFilter>();
        var renderer = AddComponent<MeshRenderer>();
        renderer.shape = Shape.Mesh;
        float e = edge * 0.5f;
        var mesh = new Mesh
        {
            vertices = new[]
            {
                new Vec3(-0.5f, 0.5f, 0f), new Vec3(0.5f, 0.5f, 0f), new Vec3(0.5f, f, 0f), new Vec3(0.5f, -f, 0f),
                new Vec3(0.5f, -0.5f, 0f), new Vec3(-0.5f, -0.5f, 0f), new Vec3(-0.5f, -f, 0f), new Vec3(-0.5f, f, 0f),
                new Vec3(e, 0.5f, 0f), new Vec3(e, f, 0f), new Vec3(e, -f, 0f), new Vec3(e, -0.5f, 0f),
            },
            triangles = (int[])Triangles.Clone(),
            colors = new[] { color0, color1, color2, color3, color4, color5, color6, color7, color8, color9, color10, color11 },
        };
        renderer.sharedMaterial = bgMat;
        filter.mesh = mesh;
    }
}
