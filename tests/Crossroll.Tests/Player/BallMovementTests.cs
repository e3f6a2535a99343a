/*
 * Checks how the ball travels segment by segment: when a junction is judged, when a segment
 * scores, how the ball rolls, what a zero time scale holds still, and the help given when one
 * point is missing. Each test boots a BallRun, calls Start to launch the ball's routine, then
 * steps frames while BallRun records segments, points and falls with their game times. Steering
 * callbacks are made before Start, because SteerEach notes the segment count when it is created
 * and acts only when that count changes. Setting isTest lets the ball pass junctions whatever
 * their arrows say, for tests that need a long run.
 */
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Player;

public class BallMovementTests
{
    const float Dt = TestGame.Dt;
    /// <summary>
    /// The ball's centre travels this far above the road points, so segment ends are a junction's
    /// position plus Lift.
    /// </summary>
    static readonly Vec3 Lift = new(0f, 2.5f, 0f);

    [Fact]
    public void The_first_segment_is_never_judged_and_the_first_check_falls_at_the_first_junction()
    {
        var run = BallRun.Boot();
        Vec3 atCheck = default;
        Vec3 ahead = default;
        int segmentsAtCheck = -1;
        // Captured inside the event, because the ball moves on once the fall starts and a later
        // reading would miss the junction.
        GameEvents.FallStarted += () =>
        {
            atCheck = run.Ball.transform.position;
            segmentsAtCheck = run.Segments.Count;
        };

        // No arrow stands anywhere yet when the first segment begins: judged, it would fail at once.
        run.Start();
        Assert.False(run.Ball.isGameover);
        Assert.Single(run.Segments);
        Assert.True(run.Segments[0].from == Lift && run.Segments[0].to == new Vec3(0f, 2.5f, 14f), $"{run.Segments[0]}");

        run.Step();
        // Read only after the first segment has begun, when the road has advanced and entry 0 is
        // the junction ahead.
        ahead = run.JunctionAhead;
        run.Steer(right: false);
        run.RunUntil("the fall", () => run.Falls.Count > 0);

        Assert.True(ahead == new Vec3(0f, 0f, 14f));
        Assert.True(BallRun.Near(atCheck, ahead + Lift), $"checked at {atCheck}");
        // The fall was raised while only the first segment existed, so the check comes before a
        // second segment can begin.
        Assert.Equal(1, segmentsAtCheck);
        Assert.Single(run.Segments);
    }

    [Fact]
    public void With_isTest_the_ball_passes_junctions_whose_arrows_all_point_at_the_branch()
    {
        var run = BallRun.Boot(seed: 3);
        run.Ball.isTest = true;
        // Made before Start, so it has seen no segments and also steers the first junction. Made
        // afterwards, it would count the first segment as handled and leave that arrow alone.
        var steer = run.SteerEach(right: false);
        run.Start();
        run.RunUntil("ten segments", () => run.Segments.Count >= 10, steer);

        Assert.Empty(run.Falls);
        Assert.False(run.Ball.isGameover);
        // Each segment starts where the one before it ended.
        for (int i = 1; i < run.Segments.Count; i++)
            Assert.True(run.Segments[i].from == run.Segments[i - 1].to, $"segment {i}: {run.Segments[i]}");
    }

    /// <summary>
    /// Here isTest stays off, so the run survives only because each arrow is steered along the
    /// road.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void Every_segment_scores_once_four_tenths_of_a_second_after_it_began(int seed)
    {
        var run = BallRun.Boot(seed);
        var steer = run.SteerEach(right: true);
        run.Start();
        run.RunUntil("eight points", () => run.Points.Count >= 8, steer);

        Assert.Empty(run.Falls);
        for (int i = 0; i < 8; i++)
        {
            float delay = run.Points[i] - run.Segments[i].time;
            // Points can land only on a frame, so a score may come up to one frame after 0.4 s.
            // The 1e-4 on both sides is for float rounding.
            Assert.InRange(delay, 0.4f - 1e-4f, 0.4f + Dt + 1e-4f);
        }
        // Point i always belongs to segment i: never two points before the next segment began.
        for (int i = 1; i < 8; i++) Assert.True(run.Points[i - 1] < run.Segments[i].time + 0.4f);
    }

    /// <summary>
    /// Each axis is up × direction, the axis a ball turns about when it rolls that way. For
    /// forward, (0, 1, 0) × (0, 0, 1) = (1, 0, 0), which is right.
    /// </summary>
    public static TheoryData<string, Vec3, Vec3> RollingCases => new()
    {
        { "left", Vec3.left, Vec3.forward },
        { "right", Vec3.right, Vec3.back },
        { "forward", Vec3.forward, Vec3.right },
    };

    [Theory]
    [MemberData(nameof(RollingCases))]
    public void The_ball_rolls_without_sliding_about_the_axis_of_its_direction_from_zero_at_every_junction(string name, Vec3 direction, Vec3 axis)
    {
        var run = BallRun.Boot(seed: 5);
        var ball = run.Ball;
        ball.isTest = true;
        float radius = 0.5f;
        int checkedFrames = 0;
        var segmentsSeen = new HashSet<int>();
        run.Start();

        // The callback runs after every frame and checks only frames whose latest segment goes in
        // the wanted direction. The running segment count identifies a segment, so the run ends
        // after three different ones.
        run.RunUntil($"three {name} segments", () => segmentsSeen.Count >= 3, () =>
        {
            var seg = run.Segments[^1];
            if (seg.direction != direction) return;
            segmentsSeen.Add(run.Segments.Count);
            // The segment's own clock: its first step ran in the frame it began.
            float timer = Time.time - seg.time + Dt;
            float length = (seg.to - seg.from).magnitude;
            var p = ball.transform.position;
            // The distance is capped at the segment's length, because the last step may overshoot
            // the junction and the ball must stop exactly on it.
            Assert.True(BallRun.Near(p, seg.from + direction * MathF.Min(ball.speed * timer, length)), $"{name}: at {p} after {timer}s");
            // From zero at the junction, turning by as much as the ball has rolled over its radius.
            AssertRolled(ball.transform, axis, ball.speedR * timer * Mathx.Deg2Rad, name);
            // Ties the two speeds together: without sliding, the turn in radians is distance over
            // radius, so 1 unit at radius 0.5 gives 2 radians. Skipped once the distance is
            // capped, as the position no longer follows speed * timer.
            if (ball.speed * timer < length) Assert.Equal(ball.speed * timer / radius, ball.speedR * timer * Mathx.Deg2Rad, 3);
            checkedFrames++;
        }, maxFrames: 60 * 300);

        // Guards against passing with hardly any frames compared.
        Assert.True(checkedFrames > 60);
    }

    /// <summary>The object has turned by <paramref name="theta"/> radians about <paramref name="axis"/> from no rotation at all.</summary>
    internal static void AssertRolled(SceneObject obj, Vec3 axis, float theta, string name)
    {
        var top = BallRun.Rotated(obj, Vec3.up);
        // Rotating a vector at right angles to the axis gives v cos θ + (axis × v) sin θ. A
        // quarter turn about right takes up to (1, 0, 0) × (0, 1, 0) = forward, so the top tips
        // the way the ball rolls.
        var expected = Vec3.up * MathF.Cos(theta) + BallRun.Cross(axis, Vec3.up) * MathF.Sin(theta);
        Assert.True(BallRun.Near(top, expected, 2e-3f), $"{name}: top {top}, expected {expected}");
        // The top's position alone does not fix the rotation, so the axis must also come out
        // unmoved.
        Assert.True(BallRun.Near(BallRun.Rotated(obj, axis), axis, 2e-3f), $"{name}: not about {axis}");
    }

    [Fact]
    public void While_the_time_scale_is_zero_the_ball_the_pending_point_and_the_fade_wait()
    {
        var run = BallRun.Boot(seed: 2);
        var ball = run.Ball;
        ball.isTest = true;
        run.Start();
        run.Step(10);

        // Mid-way to the first point.
        var pos = ball.transform.position;
        Time.timeScale = 0f;
        run.Step(120);
        Assert.True(ball.transform.position == pos);
        Assert.Empty(run.Points);
        Time.timeScale = 1f;
        run.RunUntil("the first point", () => run.Points.Count > 0);
        // The 120 frozen frames do not count: game time stood still as well, so the point is still
        // due 0.4 s after the segment began.
        Assert.InRange(run.Points[0] - run.Segments[0].time, 0.4f - 1e-4f, 0.4f + Dt + 1e-4f);
        Assert.True(ball.transform.position != pos);

        // Mid-fade: neither colour.
        bool Fading() => !BallRun.Near(run.BallColor, ball.c1) && !BallRun.Near(run.BallColor, ball.c2);
        run.RunUntil("a fade", Fading, 60 * 120);
        // Steps further into the fade, then confirms it is still under way, so the freeze catches
        // a blended colour.
        run.Step(3);
        Assert.True(Fading());
        var colour = run.BallColor;
        pos = ball.transform.position;
        int segments = run.Segments.Count;
        Time.timeScale = 0f;
        run.Step(90);
        Assert.True(run.BallColor == colour);
        Assert.True(ball.transform.position == pos);
        Assert.Equal(segments, run.Segments.Count);

        Time.timeScale = 1f;
        // The limit is the length of one whole fade in frames plus two spare, so the fade must
        // carry on to its end promptly after the pause.
        run.RunUntil("the fade's end", () => !Fading(), (int)(ball.duration / Dt) + 2);
        Assert.True(ball.transform.position != pos);
    }

    [Fact]
    public void When_one_point_is_missing_the_arrow_just_placed_points_along_the_road()
    {
        int swung = 0;
        var seeds = new[] { 1, 2, 3, 4, 5, 6, 7, 8 };
        foreach (int seed in seeds)
        {
            // Level 1: the third point clears it, so the third segment begins one point short.
            var run = BallRun.Boot(seed, level: 1);
            run.Start();
            run.Step();
            run.Steer(right: true);
            run.RunUntil("the second segment", () => run.Segments.Count == 2);
            run.Steer(right: true);
            run.RunUntil("the second point", () => run.Points.Count == 2);

            // Counts the swing messages logged so far, so that subtracting them leaves only swings
            // made while the third segment begins. The test's own Steer calls come earlier and
            // drop out.
            int lines = run.Game.LogLines.Count(l => l == "change arrow manu");
            run.RunUntil("the third segment", () => run.Segments.Count == 3);
            int swings = run.Game.LogLines.Count(l => l == "change arrow manu") - lines;

            Assert.True(run.Arrows.GetDirect() == run.WayOnAhead, $"seed {seed}: the arrow points at the branch");
            // An arrow that is already right must be left alone and a wrong one swung once. A
            // second swing would turn it back to the branch.
            Assert.InRange(swings, 0, 1);
            swung += swings;
        }
        // The arrows' first direction is random: some needed the swing, some were right already and were left alone.
        Assert.InRange(swung, 1, seeds.Length - 1);
    }
}
