using System.Numerics;
using Crossroll.Engine;
using Crossroll.Engine.Raylib;
using Crossroll.Tests.Support;
using Raylib_cs;

namespace Crossroll.Tests.Desktop;

/// <summary>
/// Where the edge smoothing looks: the pieces' outlines projected into the target's pixels. A strip off by a pixel
/// smooths nothing (it mixes a face with itself), so the projection must be raylib's own, and a box must give the
/// edges that show and the line where a sunk block enters the floor.
/// </summary>
public sealed class EdgeStripTests : IDisposable
{
    public void Dispose() => CleanEngine.Reset();

    static Camera3D View(float yaw) => new()
    {
        Position = new Vector3(20f * MathF.Sin(yaw), 17f, 20f * MathF.Cos(yaw)),
        Target = Vector3.Zero,
        Up = Vector3.UnitY,
        FovY = 16f,
        Projection = CameraProjection.Orthographic,
    };

    [Theory]
    [InlineData(540, 960, 0f)]
    [InlineData(1280, 720, 0.6f)]
    [InlineData(1920, 1080, -2.2f)]
    public void A_point_lands_where_raylibs_orthographic_view_draws_it(int w, int h, float yaw)
    {
        var strips = new EdgeStrips();
        var view = View(yaw);
        strips.Begin(view, w, h);
        foreach (var p in new[] { Vector3.Zero, new Vector3(3f, 1f, -2f), new Vector3(-7f, -4f, 5f), new Vector3(0.5f, 9f, 0.25f) })
        {
            var want = Raylib.GetWorldToScreenEx(p, view, w, h);
            var got = strips.Project(p);
            Assert.True(Vector2.Distance(want, got) < 0.01f, $"{p} at {got}, raylib draws it at {want}");
        }
    }

    [Fact]
    public void A_box_gives_the_edges_of_the_faces_toward_the_viewer_and_a_sunk_block_its_line_into_the_floor()
    {
        var strips = new EdgeStrips();
        strips.Begin(View(0.6f), 540, 960);
        var renderer = new SceneObject("Block").AddComponent<MeshRenderer>();
        var world = Matrix4x4.CreateScale(2f, 1f, 1f) * Matrix4x4.CreateTranslation(0f, 0.4f, 0f);
        var item = new SceneItem { renderer = renderer, world = world };

        // Three faces show from above and to one side: nine of the twelve edges border one of them.
        ShapeDrawer.BoxOutline(item, strips);
        Assert.Equal(9, strips.count);

        // Standing on a floor at y 0 while its foot is at −0.1: four more, the square where it meets the floor.
        renderer.contactFloor = 0f;
        strips.Begin(View(0.6f), 540, 960);
        ShapeDrawer.BoxOutline(item, strips);
        Assert.Equal(13, strips.count);

        // Mirrored, it still shows the same faces.
        strips.Begin(View(0.6f), 540, 960);
        var mirrored = new SceneItem { renderer = renderer, world = Matrix4x4.CreateScale(-2f, 1f, 1f) * Matrix4x4.CreateTranslation(0f, 0.4f, 0f), reverse = true };
        ShapeDrawer.BoxOutline(mirrored, strips);
        Assert.Equal(13, strips.count);
    }
}
