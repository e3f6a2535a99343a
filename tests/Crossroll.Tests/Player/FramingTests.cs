using System.Numerics;
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Player;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Player;

public class FramingTests
{
    // Kept clear at every edge of the view, so the ball (radius 0.5) and a junction's blocks are fully on screen.
    const float Margin = 1f;
    const int Segments = 25;
    // No segment lasts anywhere near 10 s; a ball that stops fails here instead of hanging the run.
    const int FrameLimit = Segments * 10 * 60;

    static readonly float[] Aspects = { 540f / 960f, 1280f / 720f };

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_ball_never_leaves_the_view_and_the_junction_ahead_comes_into_it_early_in_each_segment(int seed)
    {
        var game = TestGame.Boot(seed, p => p.SetInt(BallRun.LevelKey, BallRun.EndlessLevel));
        game.Step();
        var registry = MainObjControl.Instant;
        var ball = registry.playerCrt;
        var road = registry.roadCrt;
        var cam = registry.camCrt.transform;
        var camera = cam.GetComponent<Camera>()!;
        ball.isTest = true;
        int begun = 0;
        GameEvents.SegmentBegun += (_, _) => begun++;
        MainCanvas.Main.startGameScript.Middle();

        var worstWait = new float[Aspects.Length];
        var wait = new float[Aspects.Length];
        var seen = new bool[Aspects.Length];
        int segment = begun;
        for (int frame = 0; begun <= Segments; frame++)
        {
            Assert.True(frame < FrameLimit, $"seed {seed}: only {begun} of {Segments} segments began within {FrameLimit} frames");
            game.Step();
            if (begun != segment)
            {
                for (int i = 0; i < Aspects.Length; i++)
                    Assert.True(seen[i], $"seed {seed}, aspect {Aspects[i]:F2}: junction ahead never showed in segment {segment}");
                segment = begun;
                Array.Clear(seen);
                Array.Clear(wait);
            }
            var m = cam.worldMatrix;
            for (int i = 0; i < Aspects.Length; i++)
            {
                Assert.True(InView(ball.transform.position, cam.position, m, camera.orthographicSize, Aspects[i]),
                    $"seed {seed}, aspect {Aspects[i]:F2}: the ball is out of view in segment {segment}");
                if (seen[i]) continue;
                if (InView(road.listPointActive[0] + ball.startPoint, cam.position, m, camera.orthographicSize, Aspects[i]))
                {
                    seen[i] = true;
                    worstWait[i] = MathF.Max(worstWait[i], wait[i]);
                }
                else wait[i] += TestGame.Dt;
            }
        }
        // The shortest segment lasts 1.58 s: the player needs most of it to read the junction's colours.
        Assert.InRange(worstWait[0], 0f, 1.25f);
        Assert.InRange(worstWait[1], 0f, worstWait[0]);
    }

    // Projects onto the camera's own x and y axes (rows of its world matrix) and compares with the view's half extents.
    static bool InView(Vec3 world, Vec3 eye, Matrix4x4 m, float halfHeight, float aspect)
    {
        var d = new Vector3(world.x - eye.x, world.y - eye.y, world.z - eye.z);
        float x = Vector3.Dot(d, new Vector3(m.M11, m.M12, m.M13));
        float y = Vector3.Dot(d, new Vector3(m.M21, m.M22, m.M23));
        return MathF.Abs(x) <= halfHeight * aspect - Margin && MathF.Abs(y) <= halfHeight - Margin;
    }
}
