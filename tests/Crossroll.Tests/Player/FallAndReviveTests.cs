/*
 * Drives the game through BallRun, frame by frame, to check the fall after a wrong turn, the
 * revive that follows a game over, and what an ordinary segment does to its block, the score and
 * the ball's colour. The fall theory gets its wrong turn from WrongTurnAt, while the revive test
 * steers wrong at the first junction itself. Waiting is done by RunUntil with a condition and,
 * where needed, a callback that observes or steers meanwhile. Measured times are allowed a frame
 * (Dt) where the sampling can be that late, and 1e-4 for rounding.
 */
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Progression;
using Crossroll.Tests.Support;
using Crossroll.Track;
using Crossroll.UI;

namespace Crossroll.Tests.Player;

public class FallAndReviveTests
{
    const float Dt = TestGame.Dt;
    /// <summary>
    /// Distance rolled along the branch before the burst. Divided by ball.speed it gives the fall's
    /// time, which ball.duration also holds after a fall.
    /// </summary>
    const float FallLength = 3.4f;
    /// <summary>
    /// Added to a road point to get where the ball stands over it; a segment's ends are compared
    /// with road points raised by this much.
    /// </summary>
    static readonly Vec3 Lift = new(0f, 2.5f, 0f);

    /// <summary>
    /// Rolls with isTest until the junction ahead has its branch in <paramref name="branch"/>, then swings that
    /// junction's arrow onto the branch and lets the ball judge it.
    /// </summary>
    static (BallRun run, Vec3 junction) WrongTurnAt(Vec3 branch, int seed = 1)
    {
        var run = BallRun.Boot(seed);
        var ball = run.Ball;
        ball.isTest = true;
        Vec3 junction = default;
        int seen = 0;
        run.Start();
        run.RunUntil("a junction whose branch leaves " + branch, () => !ball.isTest, () =>
        {
            // A junction is judged once, when the segment count has changed, not on every pass.
            if (run.Segments.Count == seen) return;
            seen = run.Segments.Count;
            var j = run.JunctionAhead;
            var e = run.Road.GetEndPos();
            // Direction from the junction to the branch's end with the height dropped: a
            // difference of (-4, 0, 0) normalises to (-1, 0, 0), which is left.
            var side = new Vec3(e.x - j.x, 0f, e.z - j.z).normalized;
            if (side != branch) return;
            junction = j;
            // The arrow is set wrong before isTest goes off, since from then on the ball judges
            // the arrow. Switching isTest off is also what ends the wait.
            run.Steer(right: false);
            ball.isTest = false;
        }, maxFrames: 60 * 300);
        return (run, junction);
    }

    /// <summary>
    /// The last value is the axis the ball turns about, which is up crossed with the branch:
    /// forward gives right, left gives forward, right gives back.
    /// </summary>
    public static TheoryData<string, Vec3, Vec3> FallCases => new()
    {
        { "forward", Vec3.forward, Vec3.right },
        { "left", Vec3.left, Vec3.forward },
        { "right", Vec3.right, Vec3.back },
    };

    [Theory]
    [MemberData(nameof(FallCases))]
    public void A_wrong_turn_rolls_the_ball_into_the_branch_bursts_it_and_opens_the_game_over_screen(string name, Vec3 branch, Vec3 axis)
    {
        var (run, junction) = WrongTurnAt(branch);
        var ball = run.Ball;
        int segments = run.Segments.Count;
        var start = junction + Lift;
        var end = start + branch * FallLength;
        int stops = run.Plays("SoundStop");

        run.RunUntil("the fall", () => run.Falls.Count > 0);
        float fallStart = run.Falls[0];
        Assert.True(ball.isGameover && run.Arrows.isGameOver);
        // Detected at the junction, before the ball rolls on.
        Assert.Equal(segments, run.Segments.Count);

        float hidden = -1f;
        run.RunUntil("the ball's burst", () => !run.BallShown, () =>
        {
            if (!run.BallShown) { hidden = Time.time; return; }
            // The frame that detects the fall already rolls one step, so one frame after fallStart
            // the ball has travelled for 2 * Dt. The expected distance is capped at FallLength,
            // where the roll stops.
            float timer = Time.time - fallStart + Dt;
            var p = ball.transform.position;
            Assert.True(BallRun.Near(p, start + branch * MathF.Min(ball.speed * timer, FallLength)), $"{name}: off the branch at {p}");
            // Rolled as on the road: from zero at the junction, about the table's axis.
            BallMovementTests.AssertRolled(ball.transform, axis, ball.speedR * timer * Mathx.Deg2Rad, name);
        });

        Assert.True(ball.transform.position == end, $"{name}: ended at {ball.transform.position}");
        Assert.InRange(hidden - fallStart, FallLength / ball.speed - Dt - 1e-4f, FallLength / ball.speed + Dt + 1e-4f);
        Assert.Equal(stops + 1, run.Plays("SoundStop"));
        Assert.Empty(run.GameOvers);

        // The burst stands at the ball, turned across the way it fell.
        var burst = Bursts().Single(b => b.transform.position == end);
        // The burst is thin along z, so a fall along z needs no turn, while one along x needs 90
        // degrees about y.
        Assert.True(burst.transform.localScale == new Vec3(1.4f, 1.4f, 0.45f));
        var turn = branch == Vec3.forward ? Vec3.zero : new Vec3(0f, 90f, 0f);
        Assert.True(burst.transform.eulerAngles == turn, $"{name}: burst turned {burst.transform.eulerAngles}");

        run.RunUntil("the game-over screen", () => run.GameOvers.Count > 0, 30);
        Assert.InRange(run.GameOvers[0] - hidden, 0.1f - 1e-4f, 0.1f + Dt + 1e-4f);
        // The loop has ended: nothing else begins.
        run.Step(120);
        Assert.Equal(segments, run.Segments.Count);
        Assert.True(ball.transform.position == end);
    }

    /// <summary>
    /// Looks at root objects only, and collects them afresh each time the sequence is enumerated.
    /// </summary>
    static IEnumerable<BrelvoMest> Bursts()
    {
        var roots = new List<SceneObject>();
        SceneManager.CollectRoots(roots);
        foreach (var r in roots)
            if (r.GetComponent<BrelvoMest>() is { } b) yield return b;
    }

    [Fact]
    public void A_revive_puts_the_ball_back_at_the_junction_with_the_arrow_set_right_and_fades_then_last_the_fall()
    {
        var run = BallRun.Boot(seed: 4);
        var ball = run.Ball;
        run.Start();
        run.Step();
        // Both points are taken before the fall, because the revive moves the road on: wayOn then
        // becomes the junction ahead.
        var junction = run.JunctionAhead;
        var wayOn = run.Road.listPointActive[1];
        run.Steer(right: false);
        run.RunUntil("the game-over screen", () => run.GameOvers.Count > 0);
        run.Step(90);
        int score = run.Score;
        float fade = ball.duration;
        Assert.Equal(FallLength / ball.speed, fade, 5);

        // What the game-over screen does once the video has paid out.
        MainCanvas.Main.lostScript.ReviewReal();

        Assert.False(BrelvoLogicManager.Instance.isNewReviewFlg);
        Assert.True(run.BallShown);
        Assert.False(ball.isGameover);
        Assert.False(run.Arrows.isGameOver);
        // Nothing has stepped since ReviewReal, so the second segment must have begun inside that
        // call.
        Assert.Equal(2, run.Segments.Count);
        var again = run.Segments[1];
        Assert.True(again.from == junction + Lift && again.to == wayOn + Lift, $"{again}");
        // The revive's first step already rolled one frame from the junction.
        Assert.True((ball.transform.position - again.from).magnitude <= ball.speed * Dt + 1e-4f);
        // The road advanced as for any segment, and the arrow where the ball fell now points along the road.
        Assert.True(run.JunctionAhead == wayOn);
        Assert.Single(run.Game.LogLines, l => l == "change arrow manu");
        run.Steer(right: true);
        run.Step(30);
        // The arrow where the ball fell has swung onto the way on (0 left, 90 forward, 180 right).
        var fallen = run.Arrows.listArrowActive[^1];
        Assert.True(fallen.transform.position.x == junction.x && fallen.transform.position.z == junction.z);
        var way = (wayOn - junction).normalized;
        float angle = way == Vec3.left ? 0f : way == Vec3.right ? 180f : 90f;
        Assert.Equal(angle, fallen.arrow.localEulerAngles.y, 3);

        // Play goes on, the score kept, and every colour fade now takes the fall's time.
        var steer = run.SteerEach(right: true);
        run.RunUntil("the revived segment's point", () => run.Points.Count == 2, steer);
        Assert.Equal(score + 1, run.Score);

        // The ball counts as fading while its colour matches neither c1 nor c2.
        bool Fading() => !BallRun.Near(run.BallColor, ball.c1) && !BallRun.Near(run.BallColor, ball.c2);
        bool wasFading = Fading();
        bool begins = false;
        run.RunUntil("a fade begins", () => begins, () =>
        {
            steer();
            // Only a change from not fading to fading counts, so a fade already under way is not
            // timed from its middle. Steering goes on meanwhile to keep the ball on the road.
            begins = !wasFading && Fading();
            wasFading = Fading();
        }, 60 * 120);
        float fadeStart = Time.time;
        run.RunUntil("the fade's end", () => !Fading(), steer, 120);
        // The start is noticed up to one frame after the fade began, so the measured time may be
        // short by Dt but not long.
        Assert.InRange(Time.time - fadeStart, fade - Dt - 1e-4f, fade + 1e-4f);
        Assert.Empty(run.Falls.Skip(1));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_segment_bursts_its_block_and_scores_and_only_a_new_colour_fades(bool keepsColour)
    {
        var run = BallRun.Boot(seed: 6);
        var ball = run.Ball;
        ball.isTest = true;
        BlockUnit? block = null;
        Vec3 blockAt = default;
        int scoreAtBegin = 0, soundsAtBegin = 0;
        Rgba from = default, to = default;
        // Takes the first segment that suits the row and records its values as it begins, because
        // the block is moved away once it has burst.
        GameEvents.SegmentBegun += (_, _) =>
        {
            if (block != null) return;
            // This type decides the colour the ball goes to. With keepsColour true, a differing
            // type gives false != true and the segment is passed over; with keepsColour false, a
            // matching type is passed over.
            bool type = run.Road.listType[1];
            var shown = ball.currentType ? ball.c1 : ball.c2;
            // Not while the fade of the segment before is still running.
            if ((type == ball.currentType) != keepsColour || !BallRun.Near(run.BallColor, shown)) return;
            block = run.Road.listBlock[0];
            blockAt = block.transform.position;
            scoreAtBegin = run.Score;
            soundsAtBegin = run.Plays("SoundScore");
            from = shown;
            to = type ? ball.c1 : ball.c2;
        };
        run.Start();
        run.RunUntil("a segment to watch", () => block != null, 60 * 120);
        float begun = run.Segments[^1].time;
        var blocks = MainObjControl.Instant.colorBlockCrt;

        run.RunUntil("its point", () => run.Score > scoreAtBegin, 60);
        Assert.InRange(Time.time - begun, 0.4f - 1e-4f, 0.4f + Dt + 1e-4f);
        Assert.Equal(scoreAtBegin + 1, run.Score);
        Assert.Equal(soundsAtBegin + 1, run.Plays("SoundScore"));
        // The block is not destroyed: it is parked far below the road and stands last in the block
        // control's list.
        Assert.True(block!.transform.position == new Vec3(0f, -100f, 0f));
        Assert.Same(block, blocks.listBlock[^1]);
        Assert.Contains(Bursts(), b => b.transform.position == blockAt);

        if (keepsColour)
        {
            int segments = run.Segments.Count;
            run.RunUntil("the segment's end", () => run.Segments.Count > segments, () => Assert.True(BallRun.Near(run.BallColor, from)));
        }
        else
        {
            Assert.False(BallRun.Near(run.BallColor, from));
            // Rounding up gives the fade its last, partial frame.
            run.Step((int)MathF.Ceiling(ball.duration / Dt));
            Assert.True(BallRun.Near(run.BallColor, to));
        }
    }
}
