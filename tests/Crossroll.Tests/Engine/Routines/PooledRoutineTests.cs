/*
 * Runs pooled routines through hand-driven frames and checks the order of their calls and their
 * return to the pool. Countdown writes the calls it receives to a log shared with the test, and
 * Take arms either an object from the pool or a new one whose home is that pool. A test starts the
 * routine on a host, advances frames, then compares the log and the pool with what it expects. The
 * constructor resets the engine first, because its state is static and would carry over between
 * tests.
 */
using Crossroll.Engine;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Engine.Routines;

public class PooledRoutineTests
{
    public sealed class Host : Component { }

    /// <summary>Counts down a number of frames; records its start, steps and end actions.</summary>
    sealed class Countdown : PooledRoutine<Countdown>
    {
        int _left;
        public readonly List<string> log;
        public Action? atEnd;

        public Countdown(Pool<Countdown>? home, List<string> log) : base(home) => this.log = log;

        public Countdown Arm(int frames)
        {
            // The base call comes first because it throws while a run is still going; setting
            // _left before it would change the count of that run.
            Arm();
            _left = frames;
            return this;
        }

        protected override void Begin() => log.Add("begin");

        protected override bool Step()
        {
            log.Add($"step {_left}");
            // Compares the value before the decrement, so Arm(2) gives three steps, logged as 2, 1
            // and 0, and the last one returns false.
            return _left-- > 0;
        }

        protected override void Ended()
        {
            log.Add("ended");
            atEnd?.Invoke();
        }

        protected override void Abandoned() => log.Add("abandoned");
    }

    readonly Host _host;
    readonly Pool<Countdown> _pool = new("countdown");
    readonly List<string> _log = new();

    public PooledRoutineTests()
    {
        CleanEngine.Reset();
        _host = new SceneObject("host").AddComponent<Host>();
    }

    Countdown Take(int frames) => (_pool.TryTakeLast(out var c) ? c : new Countdown(_pool, _log)).Arm(frames);

    [Fact]
    public void A_run_begins_at_its_first_step_and_goes_home_before_its_end_actions_and_the_object_serves_the_next_run()
    {
        var first = Take(2);
        first.atEnd = () => _log.Add($"home {_pool.Contains(first)}");
        Assert.Empty(_log);
        _host.StartCoroutine(first);
        Assert.False(_pool.Contains(first));
        // The start call has already logged step 2, so two frames are enough for step 1 and step
        // 0.
        CleanEngine.Frames(2);

        Assert.Equal(new[] { "begin", "step 2", "step 1", "step 0", "ended", "home True" }, _log);
        Assert.False(first.isArmed);
        Assert.Same(first, Take(1));
    }

    [Fact]
    public void An_end_action_may_start_the_same_object_again()
    {
        var c = Take(0);
        c.atEnd = () =>
        {
            // Cleared before the restart: Take hands back this same object, and its second end
            // would otherwise start a third run.
            c.atEnd = null;
            _host.StartCoroutine(Take(1));
        };
        _host.StartCoroutine(c);
        CleanEngine.Frames(3);
        Assert.Equal(new[] { "begin", "step 0", "ended", "begin", "step 1", "step 0", "ended" }, _log);
        Assert.Equal(new[] { c }, _pool);
    }

    public static TheoryData<string, Action<Host, RoutineHandle>> Stops => new()
    {
        { "stopped by its handle", (h, r) => h.StopCoroutine(r) },
        { "all stopped on the owner", (h, _) => h.StopAllCoroutines() },
        { "owner switched off", (h, _) => h.gameObject.SetActive(false) },
        { "owner destroyed", (h, _) => h.gameObject.Destroy() },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void A_run_stopped_before_its_end_goes_home_without_its_end_actions(string how, Action<Host, RoutineHandle> stop)
    {
        var c = Take(10);
        var handle = _host.StartCoroutine(c);
        CleanEngine.Frame();
        stop(_host, handle);
        CleanEngine.Frame();

        Assert.True(_pool.Contains(c), how);
        Assert.False(c.isArmed, how);
        // Step 10 runs in the start call and step 9 in the first frame; the frame after the stop
        // adds no step.
        Assert.Equal(new[] { "begin", "step 10", "step 9", "abandoned" }, _log);
    }

    [Fact]
    public void A_run_nested_in_a_plain_routine_goes_home_when_the_outer_one_is_stopped()
    {
        var c = Take(10);
        var handle = _host.StartCoroutine(Outer(c));
        // This frame takes the outer routine past its null and into the inner run, so the stop
        // finds that run nested.
        CleanEngine.Frame();
        _host.StopCoroutine(handle);
        Assert.True(_pool.Contains(c));
    }

    static System.Collections.IEnumerator Outer(Countdown inner)
    {
        yield return null;
        yield return inner;
    }

    [Fact]
    public void A_run_started_on_a_switched_off_owner_never_steps_and_goes_home_at_once()
    {
        _host.gameObject.SetActive(false);
        var c = Take(3);
        _host.StartCoroutine(c);
        Assert.True(_pool.Contains(c));
        // No "begin" is logged, since Begin belongs to the first step and that step never comes.
        Assert.Equal(new[] { "abandoned" }, _log);
    }

    [Fact]
    public void Arming_a_run_that_has_not_ended_throws_and_leaves_the_run_going()
    {
        var kept = new Countdown(null, _log).Arm(5);
        _host.StartCoroutine(kept);
        var e = Assert.Throws<InvalidOperationException>(() => kept.Arm(1));
        Assert.Contains("Countdown", e.Message);
        CleanEngine.Frames(6);
        Assert.Equal("ended", _log[^1]);
        // One begin, six steps from 5 down to 0 and one ended make 8, so the refused Arm(1) did
        // not shorten the run.
        Assert.Equal(8, _log.Count);
    }

    [Fact]
    public void Stepping_a_run_that_was_never_armed_throws()
    {
        var c = new Countdown(null, _log);
        Assert.Throws<InvalidOperationException>(() => c.MoveNext());
        Assert.Throws<NotSupportedException>(() => ((System.Collections.IEnumerator)c).Reset());
    }
}
