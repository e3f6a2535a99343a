/*
 * Checks when the engine resumes a plain iterator routine: after a frame, after scaled or real
 * time, after drawing, or after a nested routine. Steps is the usual subject; it stamps its log
 * lines with the frame number, so an expected log states both the order and the frame of each
 * resume. Frames advance only when a test asks for one, which makes the counts exact. Other tests
 * check what ends a routine early and that an old handle stays harmless.
 */
using System.Collections;
using Crossroll.Engine;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Engine.Routines;

public class RoutineTests
{
    sealed class Host : Component { }

    readonly List<string> _log = new();
    readonly Host _host;

    public RoutineTests()
    {
        CleanEngine.Reset();
        _host = new SceneObject("host").AddComponent<Host>();
    }

    /// <summary>
    /// Logs before each wait and once more after the last, so a run with count 2 needs two resumes
    /// to reach its end line.
    /// </summary>
    IEnumerator Steps(object? wait, int count)
    {
        for (int i = 0; i < count; i++)
        {
            _log.Add($"step{i}@{Time.frameCount}");
            yield return wait;
        }
        _log.Add($"end@{Time.frameCount}");
    }

    [Fact]
    public void First_step_runs_inside_the_start_call_and_the_next_one_a_frame_later()
    {
        CleanEngine.Frame(); // frame 0
        _host.StartCoroutine(Steps(null, 2));
        Assert.Equal(new[] { "step0@0" }, _log);
        CleanEngine.Frame();
        CleanEngine.Frame();
        Assert.Equal(new[] { "step0@0", "step1@1", "end@2" }, _log);
    }

    [Theory]
    // 0.4 s at 1/60: resumes on the first frame at which 0.4 s of scaled time has passed.
    [InlineData(0.4f, 1f / 60f, 24)]
    [InlineData(0.1f, 0.25f, 1)]
    [InlineData(0.5f, 0.25f, 2)]
    public void Scaled_wait_resumes_once_the_time_has_been_reached(float seconds, float dt, int frames)
    {
        CleanEngine.Frame(dt);
        _host.StartCoroutine(Steps(Wait.Seconds(seconds), 1));
        int n = 0;
        // Counts frames until the end line carries the current frame number. A wait of 0.5 s at
        // 0.25 s a frame gives 2, so reaching the time exactly is enough. The limit of 1000 turns
        // a wait that never resumes into a wrong count instead of an endless loop.
        while (!_log.Contains($"end@{Time.frameCount}") && n < 1000) { CleanEngine.Frame(dt); n++; }
        Assert.Equal(frames, n);
    }

    [Fact]
    public void Scaled_waits_stand_still_at_time_scale_zero_while_real_waits_run()
    {
        CleanEngine.Frame();
        Time.timeScale = 0f;
        CleanEngine.Frame(); // the new scale counts from here
        _host.StartCoroutine(Steps(Wait.Seconds(0.1f), 1));
        _host.StartCoroutine(Steps(Wait.RealSeconds(0.1f), 1));
        CleanEngine.Frames(30);
        // Only the real wait has ended here; the scaled one needs the ten frames after the scale
        // is back at 1.
        Assert.Equal(1, _log.Count(l => l.StartsWith("end")));
        Time.timeScale = 1f;
        CleanEngine.Frames(10);
        Assert.Equal(2, _log.Count(l => l.StartsWith("end")));
    }

    [Fact]
    public void Time_scale_change_counts_from_the_next_frame_and_frame_time_is_clamped()
    {
        CleanEngine.Frame(0.02f);
        Time.timeScale = 0f;
        Assert.Equal(0.02f, Time.deltaTime);
        CleanEngine.Frame(0.02f);
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(0.02f, Time.unscaledDeltaTime);
        Time.timeScale = 1f;
        CleanEngine.Frame(2f);
        // Scaled frame time is cut to a third of a second, while the unscaled value keeps the full
        // 2 s.
        Assert.Equal(1f / 3f, Time.deltaTime);
        Assert.Equal(2f, Time.unscaledDeltaTime);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_drawing_and_again_only_next_frame()
    {
        CleanEngine.Frame();
        EngineLoop.Frame(1f / 60f, () =>
        {
            _log.Add("draw");
        });
        _host.StartCoroutine(Steps(Wait.EndOfFrame, 2)); // started between frames: frame 1 is over
        EngineLoop.Frame(1f / 60f, () => _log.Add("draw"));
        EngineLoop.Frame(1f / 60f, () => _log.Add("draw"));
        // The start call logs step0 after frame 1 has drawn. From then on each frame draws first
        // and resumes the routine once, so step1 and the end fall in frames 2 and 3.
        Assert.Equal(new[] { "draw", "step0@1", "draw", "step1@2", "draw", "end@3" }, _log);
    }

    [Fact]
    public void Routine_stops_when_its_object_is_switched_off_or_destroyed_but_not_when_the_component_is_disabled()
    {
        CleanEngine.Frame();
        _host.StartCoroutine(Steps(null, 100));
        _host.enabled = false;
        CleanEngine.Frames(2);
        // One step from the start call and one from each of the two frames, so disabling the
        // component stopped nothing.
        Assert.Equal(3, _log.Count);

        _host.gameObject.SetActive(false);
        CleanEngine.Frames(2);
        _host.gameObject.SetActive(true);
        CleanEngine.Frames(2);
        // Still 3: switching the object on again does not revive a routine that was stopped by
        // switching it off.
        Assert.Equal(3, _log.Count);

        var other = new SceneObject("other").AddComponent<Host>();
        var parent = new SceneObject("parent");
        other.gameObject.SetParent(parent);
        other.StartCoroutine(Steps(null, 100));
        parent.Destroy();
        CleanEngine.Frames(2);
        // The fourth line is the first step of the routine on "other"; destroying its parent ended
        // it before a second.
        Assert.Equal(4, _log.Count);
    }

    [Fact]
    public void Nested_routine_runs_in_place_and_the_outer_one_continues_at_once()
    {
        IEnumerator Outer()
        {
            _log.Add("outer");
            yield return Steps(null, 1);
            _log.Add($"after@{Time.frameCount}");
        }
        CleanEngine.Frame();
        _host.StartCoroutine(Outer());
        CleanEngine.Frame();
        // The inner routine's first step shares frame 0 with the outer one, and its end and the
        // outer continuation share frame 1, so nesting costs no extra frame.
        Assert.Equal(new[] { "outer", "step0@0", "end@1", "after@1" }, _log);
    }

    [Fact]
    public void A_handle_to_a_finished_routine_cannot_stop_the_next_one_that_reuses_its_object()
    {
        CleanEngine.Frame();
        var first = _host.StartCoroutine(Steps(null, 1));
        CleanEngine.Frames(2);
        Assert.False(first.isRunning);
        var second = _host.StartCoroutine(Steps(null, 100));
        // The first routine is over, so this stale handle must do nothing, even if the second
        // routine now uses the same internal object.
        _host.StopCoroutine(first);
        CleanEngine.Frame();
        Assert.True(second.isRunning);
        _host.StopCoroutine(second);
        Assert.False(second.isRunning);
    }
}
