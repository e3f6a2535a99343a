/*
 * Steps the effect coroutines frame by frame with chosen frame times and compares their values
 * with figures worked out by hand. Run starts a routine on a small host component and reads a
 * probe after each step; the remaining tests start routines themselves or call the helper
 * functions directly. A routine takes its first step inside StartCoroutine, so the first probe
 * already shows that step's result. The engine's time is global, which is why the constructor
 * resets it before each test.
 */
using System.Collections;
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Core;

public class EffectControlTests
{
    /// <summary>
    /// Exists only to host the coroutines, so the target object can be switched off without
    /// switching off their host.
    /// </summary>
    sealed class Runner : Component { }

    readonly Runner _runner;
    readonly SceneObject _obj;

    public EffectControlTests()
    {
        CleanEngine.Reset();
        _runner = new SceneObject("runner").AddComponent<Runner>();
        _obj = new SceneObject("target");
    }

    /// <summary>Starts a routine after one frame of dt and records a probe after every step (its start included).</summary>
    List<T> Run<T>(Func<IEnumerator> make, Func<T> probe, int steps, float dt, Func<bool>? done = null)
    {
        // Runs one frame first so that the routine's opening step, taken inside StartCoroutine,
        // already sees dt as its frame time.
        CleanEngine.Frame(dt);
        var seen = new List<T>();
        _runner.StartCoroutine(make());
        seen.Add(probe());
        // Counts from 1 because the start has been probed already, so the list holds exactly as
        // many values as steps.
        for (int i = 1; i < steps; i++)
        {
            CleanEngine.Frame(dt);
            seen.Add(probe());
        }
        return seen;
    }

    /// <summary>
    /// With 0.25 second frames and a duration of 0.6, the steps show 0, then 0.25/0.6 of 12 = 5,
    /// then 0.5/0.6 of 12 = 10. The next would be past the end, so it lands on exactly 12 and calls
    /// back once.
    /// </summary>
    [Fact]
    public void Move_shows_the_start_value_first_and_reaches_the_end_with_its_callback_on_the_fourth_step()
    {
        int called = 0;
        var to = new Vec3(12, 0, 0);
        var xs = Run(() => EffectControl.Move(_obj, to, 0.6f, () => called++), () => (_obj.position.x, called), 4, 0.25f);
        Assert.Equal(0f, xs[0].Item1, 4);
        Assert.Equal(12f * 5f / 12f, xs[1].Item1, 4);
        Assert.Equal(12f * 5f / 6f, xs[2].Item1, 4);
        Assert.Equal((12f, 1), xs[3]);
    }

    [Fact]
    public void FadeInCanvas_overwrites_its_forced_zero_in_the_first_step_and_ends_on_the_fourth()
    {
        var image = _obj.AddComponent<UIImage>();
        var alphas = Run(() => EffectControl.FadeInCanvas(_obj, 0.5f), () => image.color.a, 4, 0.25f);
        // The first step already adds 0.25 of 0.5 seconds, so the probe sees 0.5 and never the
        // zero.
        Assert.Equal(new[] { 0.5f, 1f, 1f, 1f }, alphas);
    }

    /// <summary>
    /// The last value says whether the routine finishes while the time scale is zero. Those marked
    /// false stand still until time runs again.
    /// </summary>
    public static TheoryData<string, Func<SceneObject, IEnumerator>, bool> PausedRoutines => new()
    {
        { "Move", o => EffectControl.Move(o, Vec3.one, 0.2f), false },
        { "MoveLocal", o => EffectControl.MoveLocal(o, Vec3.one, 0.2f), false },
        { "Scale", o => EffectControl.Scale(o, Vec3.one * 3, 0.2f), false },
        { "RotateLocalZ", o => EffectControl.RotateLocalZ(o, new Vec3(0, 0, 90), 0.2f), false },
        { "MoveAnchor", o => EffectControl.MoveAnchor(o, Vec2.one, 0.2f), false },
        { "FadeInCanvas", o => EffectControl.FadeInCanvas(o, 0.2f), true },
        { "FadeOutCanvas", o => EffectControl.FadeOutCanvas(o, 0.2f), true },
        { "ScaleInCanvas", o => EffectControl.ScaleInCanvas(o, 0.2f), true },
        { "ScaleOutCanvas", o => EffectControl.ScaleOutCanvas(o, 0.2f), true },
        { "StartShakeGO", o => EffectControl.StartShakeGO(o, 1f, 0.2f), true },
    };

    [Theory]
    [MemberData(nameof(PausedRoutines))]
    public void At_time_scale_zero_only_the_real_time_routines_finish(string name, Func<SceneObject, IEnumerator> make, bool finishes)
    {
        _obj.AddComponent<UIImage>();
        _obj.AddComponent<UIElement>();
        Time.timeScale = 0f;
        CleanEngine.Frame();
        var r = _runner.StartCoroutine(make(_obj));
        CleanEngine.Frames(30);
        // Passes when the routine has stopped and should have, or still runs and should; the name
        // tells which row failed.
        Assert.True(r.isRunning != finishes, name);
    }

    /// <summary>
    /// The first half follows 8t^4, so 0.25 gives 8/256 = 1/32, and the second half mirrors it.
    /// Input above 1 is not clamped: 1.05 gives 1 - 0.1^4 / 2 = 0.99995, so the curve dips below 1
    /// again.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 1f / 32f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 31f / 32f)]
    [InlineData(1f, 1f)]
    [InlineData(1.05f, 1f - 0.5f * 0.0001f)]
    public void quartEaseInOut_follows_its_table(float t, float expected) => Assert.Equal(expected, EffectControl.quartEaseInOut(t), 5);

    /// <summary>
    /// Twenty frames of 1/60 second outlast the 0.1 second shake, and the position must match
    /// exactly, with no leftover offset. A strength of -2 is used as 2, giving offsets from -2 to
    /// 2.
    /// </summary>
    [Fact]
    public void Shake_returns_exactly_to_where_it_began_and_draws_from_the_absolute_range()
    {
        _obj.position = new Vec3(1, 2, 3);
        Run(() => EffectControl.StartShakeGO(_obj, -2f, 0.1f), () => 0, 20, 1f / 60f);
        Assert.Equal(new Vec3(1, 2, 3), _obj.position);
        for (int i = 0; i < 1000; i++) Assert.InRange(EffectControl.RandomShakeRange(-2f), -2f, 2f);
    }

    /// <summary>
    /// No frame follows the start, so the jump to the target and the single callback both happen
    /// inside StartCoroutine, although the duration is a full second.
    /// </summary>
    [Fact]
    public void MoveLocal_on_a_switched_off_object_ends_on_its_first_step()
    {
        int called = 0;
        _obj.SetActive(false);
        CleanEngine.Frame();
        _runner.StartCoroutine(EffectControl.MoveLocal(_obj, new Vec3(5, 0, 0), 1f, () => called++));
        Assert.Equal((new Vec3(5, 0, 0), 1), (_obj.localPosition, called));
    }

    /// <summary>
    /// From 350 to 10 the angle goes down by 340 instead of up by 20 through 360. A quarter of the
    /// way is 350 - 85 = 265, and half is 350 - 170 = 180.
    /// </summary>
    [Fact]
    public void RotateLocalZ_interpolates_angles_without_wrapping()
    {
        _obj.localEulerAngles = new Vec3(0, 0, 350);
        var zs = Run(() => EffectControl.RotateLocalZ(_obj, new Vec3(0, 0, 10), 1f), () => _obj.localEulerAngles.z, 2, 0.25f);
        Assert.Equal(265f, zs[0], 3);
        Assert.Equal(180f, zs[1], 3);
    }

    /// <summary>
    /// After 0.1 of 0.4 seconds x is 0.25, counted from zero and not from the starting scale of 3.
    /// </summary>
    [Fact]
    public void ScaleInCanvas_forces_y_and_z_to_one()
    {
        _obj.localScale = new Vec3(3, 3, 3);
        var s = Run(() => EffectControl.ScaleInCanvas(_obj, 0.4f), () => _obj.localScale, 1, 0.1f);
        Assert.Equal(new Vec3(0.25f, 1, 1), s[0]);
    }
}
