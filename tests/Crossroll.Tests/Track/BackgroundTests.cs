/*
 * Checks the coloured sky quad at three levels: the mesh it builds, the scaling that fits it to
 * the camera, and its place in the loaded play scene. The mesh tests set up a lone quad through a
 * shared helper, then run one frame, because the mesh is read only after that. The fitting test
 * uses a bare camera with a scaled child, and the last test loads the real scene to check depth,
 * size and colours together.
 */
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Scenes;
using Crossroll.Tests.Support;
using Crossroll.Track;

namespace Crossroll.Tests.Track;

public class BackgroundTests
{
    /// <summary>
    /// Two triangles for each of six cells: the first row of numbers runs down the left column, the
    /// second down the right. Vertices 0 to 7 go round the rim from the top left, and 8 to 11 run
    /// down the inner line, so the first cell is 0, 8, 7 and 7, 8, 9.
    /// </summary>
    static readonly int[] Indices =
    {
        0, 8, 7, 7, 8, 9, 7, 9, 6, 6, 9, 10, 6, 10, 5, 5, 10, 11,
        8, 1, 9, 9, 1, 2, 9, 2, 10, 10, 2, 3, 10, 3, 11, 11, 3, 4,
    };

    /// <summary>
    /// Resets the engine, so anything a test made earlier is gone. Leaving out the band height
    /// keeps the component's own default.
    /// </summary>
    static QuadCenterColor Quad(float edge, float? f = null)
    {
        CleanEngine.Reset();
        var obj = new SceneObject("bg");
        var q = obj.AddComponent<QuadCenterColor>();
        q.bgMat = new Material("bg") { vertexColors = true };
        q.edge = edge;
        if (f is { } band) q.f = band;
        var colours = new Rgba[12];
        // Red climbs and green falls with the index, so no two vertices share a colour and a
        // swapped pair fails the comparison.
        for (int i = 0; i < 12; i++) colours[i] = new Rgba(i / 11f, 1f - i / 11f, 0.5f);
        (q.color0, q.color1, q.color2, q.color3, q.color4, q.color5) = (colours[0], colours[1], colours[2], colours[3], colours[4], colours[5]);
        (q.color6, q.color7, q.color8, q.color9, q.color10, q.color11) = (colours[6], colours[7], colours[8], colours[9], colours[10], colours[11]);
        return q;
    }

    [Theory]
    [InlineData(0f, 0.2f)]
    [InlineData(1f, 0.2f)]
    [InlineData(0.2f, 0.35f)]
    public void The_quad_has_twelve_vertices_two_columns_three_bands_and_one_colour_per_vertex(float edge, float f)
    {
        var q = Quad(edge, f);
        CleanEngine.Frame();
        var mesh = q.GetComponent<MeshFilter>()!.mesh!;
        // The edge runs from the centre to the right rim: 0 puts the inner line at x = 0, 0.2 at
        // 0.1, and 1 at 0.5, where the right column has no width.
        float e = edge * 0.5f;
        Vec3[] expected =
        {
            new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, f, 0), new(0.5f, -f, 0),
            new(0.5f, -0.5f, 0), new(-0.5f, -0.5f, 0), new(-0.5f, -f, 0), new(-0.5f, f, 0),
            new(e, 0.5f, 0), new(e, f, 0), new(e, -f, 0), new(e, -0.5f, 0),
        };
        Assert.Equal(expected, mesh.vertices);
        Assert.Equal(Indices, mesh.triangles);
        Assert.Equal(new[] { q.color0, q.color1, q.color2, q.color3, q.color4, q.color5, q.color6, q.color7, q.color8, q.color9, q.color10, q.color11 }, mesh.colors);
        var r = q.GetComponent<MeshRenderer>()!;
        Assert.Equal(Shape.Mesh, r.shape);
        Assert.Same(q.bgMat, r.sharedMaterial);
    }

    [Fact]
    public void Every_triangle_turns_clockwise_seen_along_plus_z()
    {
        var q = Quad(0.2f);
        CleanEngine.Frame();
        var mesh = q.GetComponent<MeshFilter>()!.mesh!;
        for (int t = 0; t < 36; t += 3)
        {
            var a = mesh.vertices[mesh.triangles[t]];
            var b = mesh.vertices[mesh.triangles[t + 1]];
            var c = mesh.vertices[mesh.triangles[t + 2]];
            // The z part of the cross product of two sides, negative for a clockwise turn with x
            // to the right and y up. Triangle 0, 8, 7 has sides going right and down, which gives
            // a negative value.
            float cross = (b.x - a.x) * (c.y - a.y) - (b.y - a.y) * (c.x - a.x);
            Assert.True(cross < 0f, $"triangle {t / 3}");
        }
    }

    [Fact]
    public void The_mesh_is_built_once_and_later_changes_do_nothing()
    {
        var q = Quad(0.2f);
        CleanEngine.Frame();
        var mesh = q.GetComponent<MeshFilter>()!.mesh!;
        var first = mesh.colors[3];
        q.color3 = Rgba.black;
        q.edge = 0.9f;
        CleanEngine.Frames(3);
        Assert.Same(mesh, q.GetComponent<MeshFilter>()!.mesh);
        Assert.Equal(first, mesh.colors[3]);
        // Still half of the first edge, 0.2; a rebuild with 0.9 would have moved this vertex to
        // 0.45.
        Assert.Equal(0.1f, mesh.vertices[8].x);
    }

    [Fact]
    public void The_background_fills_the_orthographic_view_and_refits_when_the_view_changes()
    {
        CleanEngine.Reset();
        var camObj = new SceneObject("cam");
        var cam = camObj.AddComponent<Camera>();
        cam.orthographicSize = 12f;
        cam.aspect = 0.5625f;
        var bg = new SceneObject("bg", camObj);
        bg.AddComponent<BgScale>();
        CleanEngine.Frame();
        // Height is twice the orthographic size and width is height times aspect: 24 high and 13.5
        // wide here.
        Assert.Equal(new Vec3(2f * 12f * 0.5625f, 24f, 1f), bg.localScale);

        cam.aspect = 16f / 9f;
        CleanEngine.Frame();
        Assert.Equal(new Vec3(2f * 12f * 16f / 9f, 24f, 1f), bg.localScale);

        cam.orthographicSize = 10f;
        CleanEngine.Frame();
        Assert.Equal(new Vec3(20f * 16f / 9f, 20f, 1f), bg.localScale);
    }

    [Fact]
    public void The_play_scene_puts_the_sky_behind_the_road_inside_the_camera_view_in_the_palette_colours()
    {
        var scene = PlayScene.Load();
        CleanEngine.Frame();
        var cam = Camera.main!;
        var quad = SceneManager.FindObjectOfType<QuadCenterColor>()!;
        Assert.Same(cam.gameObject, quad.gameObject.parent);
        // The quad is a child of the camera, so its local z is its depth along the view and must
        // fall between the clip planes to be drawn.
        float depth = quad.gameObject.localPosition.z;
        Assert.InRange(depth, cam.nearClip, cam.farClip);
        Assert.Equal(Vec3.zero, quad.gameObject.localEulerAngles);
        Assert.Equal(new Vec3(2f * cam.orthographicSize * cam.aspect, 2f * cam.orthographicSize, 1f), quad.gameObject.localScale);

        // Every road piece lies nearer the camera than the sky.
        var look = cam.gameObject.worldMatrix;
        // The third row of the world matrix is the camera's forward axis. The dot product below
        // turns a piece's offset into depth along the view, comparable with the quad's local z.
        var forward = new Vec3(look.M31, look.M32, look.M33);
        foreach (var piece in scene.Road.listRoadActive)
        {
            var to = piece.position - cam.gameObject.position;
            Assert.True(to.x * forward.x + to.y * forward.y + to.z * forward.z < depth - 20f);
        }

        var mesh = quad.GetComponent<MeshFilter>()!.mesh!;
        Assert.Equal(new[] { Palette.Sky0, Palette.Sky1, Palette.Sky2, Palette.Sky3, Palette.Sky4, Palette.Sky5,
            Palette.Sky6, Palette.Sky7, Palette.Sky8, Palette.Sky9, Palette.Sky10, Palette.Sky11 }, mesh.colors);
        // Fixed values pin the palette itself, since the comparison above would still pass if a
        // palette colour changed.
        Assert.Equal(Rgba.Hex("#8EC5FF"), Palette.Sky1);
        Assert.Equal(Rgba.Hex("#FFD9C2"), Palette.Sky5);
        // The backdrop around the quad comes from the camera, in the sky's top and bottom colours.
        Assert.Equal((Palette.Sky1, Palette.Sky5), (cam.skyTop, cam.skyBottom));
    }
}
