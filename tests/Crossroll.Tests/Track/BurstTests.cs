/*
 * Checks the bursts of pieces shown when a block or the ball breaks, from their placement and
 * colours to their return to the pool. Each test loads the play scene, starts bursts through its
 * boom controller and steps frames by hand. Bursts in flight are told from waiting ones by looking
 * through the scene's root objects, so the helpers at the end support every test here. Timing is
 * derived from the burst's own duration rather than fixed frame numbers.
 */
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Scenes;
using Crossroll.Tests.Support;
using Crossroll.Track;

namespace Crossroll.Tests.Track;

public class BurstTests
{
    [Theory]
    [InlineData(false, 0f)]   // a block across a forward segment: 1.2 wide in x
    [InlineData(true, 90f)]   // across a segment along x: 0.2 in x
    public void A_block_bursts_in_the_plane_across_its_road_in_its_own_colours(bool isLeft, float yaw)
    {
        var scene = PlayScene.Load();
        var block = scene.Blocks.GetBlock(new Vec3(5, 0, 9), false, isLeft, true);
        scene.Booms.ShowBoom(block.gameObject);
        var burst = FindPlaying(scene);

        Assert.Equal(new Vec3(0, yaw, 0), burst.transform.localEulerAngles);
        Assert.Equal(block.transform.position, burst.transform.position);
        Assert.Equal(Palette.CoolTop, burst.boomMat.GetColor(Material.TopColor));
        Assert.Equal(Palette.CoolFront, burst.boomMat.GetColor(Material.FrontColor));
        Assert.Equal(Palette.CoolSide, burst.boomMat.GetColor(Material.LeftColor));
        // The pieces start in a 4 × 3 grid around the centre and fly straight out through it.
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 4; j++)
            {
                // Columns step by 0.25 from -0.375 to 0.375 and rows by 0.33 from -0.33 to 0.33,
                // so piece 0 is the lower left corner and piece 11 the upper right. No grid point
                // is the centre itself, so each has a direction to compare.
                var grid = new Vec3(-0.375f + 0.25f * j, -0.33f + 0.33f * i, 0);
                var p = burst.listTrans[4 * i + j].localPosition;
                // The same direction as the grid point and at least as far out means the piece has
                // moved only along its own ray.
                Assert.True((p.normalized - grid.normalized).magnitude < 1e-4f && p.magnitude >= grid.magnitude, $"piece {4 * i + j} at {p}");
            }
        // Its first step has already run: the pieces have begun to shrink.
        Assert.True(burst.listTrans[11].localScale.x < burst.scale.x && burst.listTrans[11].localScale.x > 0.9f * burst.scale.x);
    }

    [Fact]
    public void Pieces_fly_outwards_and_vanish_at_the_duration_and_the_burst_rejoins_the_pool_at_one_point_two_times_it()
    {
        var scene = PlayScene.Load();
        var block = scene.Blocks.GetBlock(Vec3.zero, true, false, true);
        scene.Booms.ShowBoom(block.gameObject);
        var burst = FindPlaying(scene);
        float d = burst.duration;
        var corner = burst.listTrans[0];

        // Rounds the duration up to whole frames and adds one, so that rounding cannot leave the
        // pieces a step short of vanishing.
        int frames = (int)MathF.Ceiling(d * 60f) + 1;
        CleanEngine.Frames(frames);
        Assert.Equal(Vec3.zero, corner.localScale);
        Assert.True(corner.localPosition.x < -0.375f && corner.localPosition.y < -0.33f);
        Assert.Empty(scene.Booms.listBoom);

        // Stops two frames short of the return time, and the four frames after it end two past it.
        // With a duration of 0.5 the return is due at frame 36: 31 frames have run, 3 more reach
        // 34, and 4 more reach 38.
        int untilBack = (int)MathF.Ceiling(d * 1.2f * 60f) - frames - 2;
        CleanEngine.Frames(untilBack);
        Assert.Empty(scene.Booms.listBoom);
        CleanEngine.Frames(4);
        Assert.Equal(new[] { burst.gameObject }, scene.Booms.listBoom);
        // A pooled burst stays switched on, so being active does not show that it is playing.
        Assert.True(burst.gameObject.activeSelf);
    }

    [Fact]
    public void Bursts_started_while_others_play_take_other_objects_the_spares_first_then_new_ones()
    {
        var scene = PlayScene.Load();
        var block = scene.Blocks.GetBlock(Vec3.zero, true, false, true);
        // Counted after the block is made, so only objects added by bursts can change the number.
        int before = SceneManager.CountObjects();
        var bursts = new List<BrelvoMest>();
        for (int i = 0; i < MainScene.SpareBursts; i++)
        {
            scene.Booms.ShowBoom(block.gameObject);
            // A short gap staggers the bursts while keeping the earlier ones in flight; if one
            // returned to the pool, it could be reused and the count of playing bursts would fall
            // short.
            CleanEngine.Frames(3);
        }
        Assert.Equal(before, SceneManager.CountObjects());
        Assert.Equal(MainScene.SpareBursts, Playing(scene).Count);
        scene.Booms.ShowBoom(block.gameObject);
        Assert.True(SceneManager.CountObjects() > before, "the burst past the spares is a new copy");
        int made = SceneManager.CountObjects();
        Assert.Equal(MainScene.SpareBursts + 1, Playing(scene).Count);

        // One and a half seconds, enough for even the last burst to finish and rejoin the pool.
        CleanEngine.Frames(90);
        Assert.Equal(MainScene.SpareBursts + 1, scene.Booms.listBoom.Count);
        // Reuse takes from the end of the list, so this is the burst that the next call must
        // remove.
        var last = scene.Booms.listBoom[^1];
        scene.Booms.ShowBoom(block.gameObject);
        Assert.DoesNotContain(last, scene.Booms.listBoom);
        Assert.Equal(made, SceneManager.CountObjects());
    }

    [Fact]
    public void A_burst_pooled_within_a_long_frame_plays_its_next_flight_at_the_normal_pace()
    {
        var scene = PlayScene.Load();
        var block = scene.Blocks.GetBlock(Vec3.zero, true, false, true);
        scene.Booms.ShowBoom(block.gameObject);
        var burst = FindPlaying(scene);
        float d = burst.duration;
        // The second long frame carries the pieces past their duration and the burst past its return at once:
        // it is pooled before its pieces have taken their last step.
        CleanEngine.Frame(0.6f * d);
        CleanEngine.Frame(0.6f * d);
        Assert.Equal(new[] { burst.gameObject }, scene.Booms.listBoom);

        scene.Booms.ShowBoom(block.gameObject);
        Assert.Same(burst, FindPlaying(scene));
        var piece = burst.listTrans[5];
        float before = piece.localScale.x;
        CleanEngine.Frame();
        // A piece shrinks evenly from full scale to nothing over the duration, so one frame
        // removes Dt / d of it, or a thirtieth if the duration is 0.5. Steps left over from the
        // earlier flight would make the drop larger.
        Assert.Equal(burst.scale.x * TestGame.Dt / d, before - piece.localScale.x, 4);
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 90f)]
    public void The_ball_bursts_where_it_stands_flattened_across_the_way_it_fell(bool isLeft, float yaw)
    {
        var scene = PlayScene.Load();
        var ball = scene.Registry.playerCrt.transform;
        // A position away from the origin and off the ground shows that the burst follows the
        // ball.
        ball.position = new Vec3(-3, 2.5f, 17);
        var mat = scene.Road.GetEndMat();
        scene.Booms.ShowPlayerBoom(isLeft, mat);
        var burst = FindPlaying(scene);
        Assert.Equal(ball.position, burst.transform.position);
        Assert.Equal(new Vec3(1.4f, 1.4f, 0.45f), burst.transform.localScale);
        // The flag turns the ball's burst the opposite way to a block's: true gives 0 here, but 90
        // for a block.
        Assert.Equal(new Vec3(0, yaw, 0), burst.transform.localEulerAngles);
        Assert.Equal(mat.GetColor(Material.TopColor), burst.boomMat.GetColor(Material.TopColor));
    }

    // The one burst out of the pool.
    static BrelvoMest FindPlaying(PlayScene scene) => Assert.Single(Playing(scene));

    // The bursts out of the pool (not the spares, which wait switched off).
    static List<BrelvoMest> Playing(PlayScene scene)
    {
        // Only root objects are searched, so a burst placed under a parent would be missed.
        var roots = new List<SceneObject>();
        SceneManager.CollectRoots(roots);
        var playing = new List<BrelvoMest>();
        foreach (var r in roots)
        {
            var m = r.GetComponent<BrelvoMest>();
            // Both tests are needed: spares are switched off but not in the list, while returned
            // bursts are in the list but still switched on.
            if (m != null && r.activeSelf && !scene.Booms.listBoom.Contains(r)) playing.Add(m);
        }
        return playing;
    }
}
