/*
 * Loads the play scene and checks the numbers and links that its parts depend on, without playing
 * a run. Heights are compared with the camera's fade, the registry with the scene's root order,
 * and the templates with the palette and their expected parent links. Each test loads a scene for
 * itself, and only the look test advances it, to get a current arrow.
 */
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Scenes;
using Crossroll.Track;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Scenes;

public class PlaySceneDataTests
{
    [Fact]
    public void Everything_that_waits_under_the_road_sits_below_the_height_fade_and_the_ball_above_it()
    {
        // The load comes first, since the main camera read next belongs to the loaded scene.
        var scene = PlayScene.Load();
        var cam = Camera.main!;
        // Half the height, because a raised road piece is centred on y = 0. The fade starts at
        // this surface and is complete fadeDepth lower.
        float roadTop = 0.5f * GameDefine.roadTall;
        float gone = cam.fadeTop - cam.fadeDepth;
        Assert.Equal(roadTop, cam.fadeTop);
        Assert.InRange(cam.fadeDepth, 1f, 4f);
        // Highest point of each waiting piece: a sunk road piece, a sunk block with its flag, a sunk arrow's mark
        // and its connector.
        float flagTop = 0.5f * MainScene.BlockTall + MainScene.EndMarkerGap + MainScene.EndMarkerHeight;
        // Each entry adds a sunk centre's height to the distance from that centre to the piece's
        // top. With a road top of 0.5 and a fade depth of 2, for instance, nothing waiting could
        // reach above -1.5.
        foreach (var top in new[]
                 {
                     RoadControl.SunkY + roadTop,
                     ColorBlockControl.SunkY + flagTop,
                     Crossroll.Player.ArrowControl.SunkY + Crossroll.Player.ArrowControl.MarkY,
                     Crossroll.Player.ArrowControl.SunkY + roadTop,
                 })
            Assert.True(top <= gone, $"a waiting piece tops out at {top}, above the fade's end at {gone}");
        // The ball and the blocks standing on the road are never faded.
        var ball = scene.Registry.playerCrt.transform;
        // The ball's lowest point is its centre less half its scaled height; the small allowance
        // absorbs float rounding.
        Assert.True(ball.position.y - 0.5f * ball.localScale.y >= cam.fadeTop - 1e-4f);
        // A standing block's underside may dip up to 0.15 below the fade's start, where the fade
        // has barely begun.
        Assert.True(ColorBlockControl.UpY - 0.5f * MainScene.BlockTall >= cam.fadeTop - 0.15f);
    }

    [Fact]
    public void The_registry_comes_first_and_every_link_is_set()
    {
        var scene = PlayScene.Load();
        var roots = new List<SceneObject>();
        SceneManager.CollectRoots(roots);
        // Other roots may come earlier; the search stops at the first that carries the registry or
        // the road control, so the registry has to precede the road.
        var firstOfScene = roots.Find(r => r.GetComponent<MainObjControl>() != null || r.GetComponent<RoadControl>() != null);
        Assert.Same(scene.Registry.gameObject, firstOfScene);
        var reg = scene.Registry;
        Assert.NotNull(reg.boomControl);
        Assert.NotNull(reg.roadCrt);
        Assert.NotNull(reg.playerCrt);
        Assert.NotNull(reg.camCrt);
        Assert.NotNull(reg.colorBlockCrt);
        Assert.NotNull(reg.arrowCrt);
        Assert.Equal(1, reg.roadCrt.firstRoads);
        // The ball stands over the first road point.
        var ball = reg.playerCrt.transform.position;
        // Only x and z are pinned here; the ball's height is covered by the fade test.
        Assert.Equal(0f, ball.x);
        Assert.Equal(0f, ball.z);
    }

    [Fact]
    public void Templates_carry_the_shapes_sizes_and_colours_of_the_look()
    {
        var scene = PlayScene.Load();
        var blocks = scene.Blocks;
        Assert.Equal((1f, 0.2f, 1.2f), (blocks.tall, blocks.width, blocks.size));

        var road = scene.Road.listRoadActive[0].GetComponent<MeshRenderer>()!;
        Assert.Equal(Shape.Box, road.shape);
        AssertTriple(road.material, Palette.RoadTop, Palette.RoadFront, Palette.RoadSide);
        // The materials are compared with the palette, so a changed palette entry would pass
        // there; these literals pin the colours themselves.
        Assert.Equal(Rgba.Hex("#F7F3EC"), Palette.RoadTop);
        Assert.Equal(Rgba.Hex("#FF8A3D"), Palette.WarmTop);
        Assert.Equal(Rgba.Hex("#3D8BFF"), Palette.CoolTop);

        var endMarker = scene.Road.listBlock[0].endPos.GetComponent<MeshRenderer>()!;
        Assert.Equal(Shape.Checker, endMarker.shape);

        // The current arrow is read only after this call, and the lines below rely on it not being
        // null.
        scene.Advance();
        var arrow = scene.Arrows.currentArrow!;
        Assert.InRange(arrow.duration, 0.15f, 0.2f);
        var mark = arrow.arrow.GetComponent<MeshRenderer>()!;
        Assert.Equal(Shape.Arrow, mark.shape);
        Assert.Equal(Palette.ArrowLive, mark.material.GetColor(Material.Color));
        // The connector hangs from roadR and the mark directly from the arrow, so moving or
        // scaling roadR affects the connector and leaves the mark alone.
        Assert.Same(arrow.roadR, arrow.road.parent);
        Assert.Same(arrow.transform, arrow.roadR.parent);
        Assert.Same(arrow.transform, arrow.arrow.parent);
        AssertTriple(arrow.road.GetComponent<MeshRenderer>()!.material, Palette.RoadTop, Palette.RoadFront, Palette.RoadSide);

        var burst = scene.Booms.GetBoom().GetComponent<BrelvoMest>()!;
        Assert.Equal(12, burst.listTrans.Length);
        foreach (var piece in burst.listTrans)
        {
            Assert.Same(burst.transform, piece.parent);
            // The pieces share the burst's own material instance, so a change to that one material
            // shows on all twelve.
            Assert.Same(burst.boomMat, piece.GetComponent<MeshRenderer>()!.sharedMaterial);
        }
        // The two speeds may be equal, which gives a single speed, but the range must not be
        // reversed.
        Assert.True(burst.duration > 0f && burst.speedMin > 0f && burst.speedMax >= burst.speedMin);
    }

    /// <summary>
    /// Compares the three face colours of a box material; the side colour is read from the left
    /// face.
    /// </summary>
    static void AssertTriple(Material m, Rgba top, Rgba front, Rgba side)
    {
        Assert.Equal(top, m.GetColor(Material.TopColor));
        Assert.Equal(front, m.GetColor(Material.FrontColor));
        Assert.Equal(side, m.GetColor(Material.LeftColor));
    }
}
