/*
 * Checks the camera that follows the ball and the RotateY spinner. The camera tests boot the whole
 * game through BallRun: the camera keeps a fixed offset (direct) from the ball's path, and each
 * segment sets its target to that segment's end plus the offset. Once allow is on, every frame
 * closes the same fraction of the remaining gap. The spinner tests need no game, so they reset the
 * bare engine and step it with CleanEngine.
 */
using Crossroll.Engine;
using Crossroll.Player;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Player;

public class CameraAndSpinnerTests
{
    const float Dt = TestGame.Dt;

    [Fact]
    public void The_camera_stays_put_until_allowed_then_closes_a_fixed_fraction_of_the_way_to_the_segment_end()
    {
        var run = BallRun.Boot();
        var cam = run.Cam;
        var placed = cam.transform.position;
        // The camera's offset from the ball's starting centre. Adding it to a segment's end gives
        // the camera's target for that segment.
        var direct = placed - new Vec3(0f, 2.5f, 0f);
        Assert.True(cam.direct == direct, $"{cam.direct}");
        Assert.True(cam.target == direct + new Vec3(0f, 0f, 10f), $"{cam.target}");

        // The target already lies 10 units ahead of the camera, so standing still for 60 frames
        // shows that allow holds it back.
        run.Step(60);
        Assert.True(cam.transform.position == placed);

        run.Ball.isTest = true;
        run.Start();
        Assert.True(cam.target == run.Segments[0].to + direct);
        for (int frame = 0; frame < 400; frame++)
        {
            var before = cam.transform.position;
            // A new segment changes the target in the routine phase, after the camera has moved this frame.
            var target = cam.target;
            run.Step();
            // The step is a share of what is left, not a set distance. If speed * Dt were 0.1, a
            // gap of 10 would shrink to 9 and then 8.1, so the camera slows as it nears the
            // target.
            var expected = Vec3.Lerp(before, target, cam.speed * Dt);
            Assert.True(BallRun.Near(cam.transform.position, expected, 1e-4f), $"frame {frame}: {cam.transform.position} vs {expected}");
            Assert.True(cam.target == run.Segments[^1].to + direct);
        }
        // Makes sure the target really changed during the 400 frames.
        Assert.True(run.Segments.Count > 2);
    }

    [Fact]
    public void The_camera_stands_still_while_the_time_scale_is_zero_and_when_following_is_switched_off()
    {
        var run = BallRun.Boot();
        var cam = run.Cam;
        run.Ball.isTest = true;
        run.Start();
        run.Step(20);
        var pos = cam.transform.position;
        Time.timeScale = 0f;
        run.Step(30);
        Assert.True(cam.transform.position == pos);
        Time.timeScale = 1f;
        // One frame at normal speed is enough to move it, so the earlier stillness came from the
        // time scale and not from having arrived.
        run.Step();
        Assert.True(cam.transform.position != pos);

        cam.allow = false;
        pos = cam.transform.position;
        run.Step(30);
        Assert.True(cam.transform.position == pos);
        // Following again glides on from where it stopped.
        cam.allow = true;
        run.Step();
        Assert.True(BallRun.Near(cam.transform.position, Vec3.Lerp(pos, cam.target, cam.speed * Dt), 1e-4f));
    }

    [Fact]
    public void The_view_shows_the_ball_from_behind_left_and_above_with_forward_running_up_the_screen()
    {
        var run = BallRun.Boot();
        var cam = run.Cam.transform;
        var camera = cam.GetComponent<Camera>()!;
        // orthographicSize is half the view's height, hence the doubling.
        Assert.InRange(2f * camera.orthographicSize, 22f, 32f);
        var look = BallRun.Rotated(cam, Vec3.forward);
        var up = BallRun.Rotated(cam, Vec3.up);
        // Both angles come from the look vector. The minus makes looking down a positive pitch,
        // and a positive yaw turns from forward towards the right, which puts the camera behind
        // and to the left.
        float pitch = MathF.Asin(-look.y) * Mathx.Rad2Deg;
        float yaw = MathF.Atan2(look.x, look.z) * Mathx.Rad2Deg;
        Assert.InRange(pitch, 48f, 55f);
        Assert.InRange(yaw, 15f, 21f);
        // Forward on the ground goes up the screen.
        Assert.True(up.z > 0f);

        // The ball at the start is in view, at or a little below the centre.
        var toBall = run.Ball.transform.position - cam.position;
        // Splits the vector to the ball into depth along the view and a remainder across it. The
        // depth is compared with the clip planes, and the remainder projected on up gives the
        // height on screen.
        float along = toBall.x * look.x + toBall.y * look.y + toBall.z * look.z;
        var offAxis = toBall - look * along;
        float screenY = offAxis.x * up.x + offAxis.y * up.y + offAxis.z * up.z;
        Assert.True(along > camera.nearClip && along < camera.farClip);
        // Zero is the screen's centre, and half of orthographicSize below it is a quarter of the
        // full view height.
        Assert.InRange(screenY, -0.5f * camera.orthographicSize, 0.01f);
    }

    /// <summary>
    /// The expected turn is -rotateRight * speed / 60: 90 degrees a second gives -1.5 per frame,
    /// and reversing either sign reverses the turn.
    /// </summary>
    [Theory]
    [InlineData(1, 90f, -1.5f)]
    [InlineData(-1, 90f, 1.5f)]
    [InlineData(1, -60f, 1f)]
    public void A_spinner_turns_about_its_own_vertical_axis_against_the_clockwise_sense_for_a_positive_speed(int rotateRight, float speed, float degreesPerFrame)
    {
        CleanEngine.Reset();
        var obj = new SceneObject("spinner");
        var spin = obj.AddComponent<RotateY>();
        spin.speed = speed;
        spin.rotateRight = rotateRight;
        // One frame runs before the starting angle is read, so the measurement covers exactly ten
        // updates.
        CleanEngine.Frame();
        float start = obj.localEulerAngles.y;
        CleanEngine.Frames(10);
        // Without wrapping, a turn of -15 degrees read back as 345 would look like a long turn the
        // other way.
        float turned = WrapDegrees(obj.localEulerAngles.y - start);
        Assert.InRange(turned, 10 * degreesPerFrame - 1e-2f, 10 * degreesPerFrame + 1e-2f);
        Assert.True(BallRun.Near(BallRun.Rotated(obj, Vec3.up), Vec3.up), "only the vertical axis turns");
    }

    [Fact]
    public void A_random_spinner_picks_either_direction_each_time_it_is_enabled()
    {
        CleanEngine.Reset();
        var obj = new SceneObject("spinner");
        var spin = obj.AddComponent<RotateY>();
        spin.randomDirect = true;
        var seen = new HashSet<int>();
        for (int i = 0; i < 40; i++)
        {
            // Switching off and on again enables the spinner anew, which is when the direction is
            // drawn. With an even choice, 40 draws that all agree are practically impossible.
            obj.SetActive(false);
            obj.SetActive(true);
            Assert.True(spin.rotateRight is 1 or -1);
            seen.Add(spin.rotateRight);
        }
        Assert.Equal(2, seen.Count);

        // Without randomDirect the direction it was given stays.
        var fixedSpin = new SceneObject("fixed").AddComponent<RotateY>();
        // Set before the off and on, so the check shows that enabling leaves a given direction
        // alone.
        fixedSpin.rotateRight = -1;
        fixedSpin.gameObject.SetActive(false);
        fixedSpin.gameObject.SetActive(true);
        Assert.Equal(-1, fixedSpin.rotateRight);
    }

    // Wraps an angle difference into (−180, 180].
    static float WrapDegrees(float d)
    {
        // The remainder keeps its sign, so d lies between -360 and 360 and one correction is
        // enough: 350 becomes -10, -190 becomes 170, and -180 becomes 180.
        d %= 360f;
        if (d > 180f) d -= 360f;
        if (d <= -180f) d += 360f;
        return d;
    }
}
