using System.Collections;
using Crossroll.Engine;
using Crossroll.Session;

namespace Crossroll.Core;

public delegate void Callback0();

/// <summary>
/// Tween routines. Pattern S (set, then advance) shows the start value on its first step and jumps to the end
/// on the step at which elapsed exceeds the duration; pattern A (advance, then set) moves on its first step
/// and runs its end action one step after the last interpolated one.
/// </summary>
public static class EffectControl
{
    // ---- pattern S ----

    /// <summary>Moves the world position (pattern S). Allocation-free: the routine object is pooled.</summary>
    public static IEnumerator Move(SceneObject obj, Vec3 to, float duration, Callback0? fn = null) =>
        PositionTween.Rent(obj, to, duration, fn, null, null);

    public static IEnumerator MoveLocal(SceneObject obj, Vec3 to, float duration, Callback0? fn = null)
    {
        Vec3 from = obj.localPosition;
        yield return SetThenAdvance(duration, t => obj.localPosition = Vec3.Lerp(from, to, t), () => obj.activeSelf);
        obj.localPosition = to;
        fn?.Invoke();
    }

    public static IEnumerator MoveLocalWaiter(SceneObject obj, Vec3 to, float duration, float time)
    {
        yield return Wait.Seconds(time);
        Vec3 from = obj.localPosition;
        yield return SetThenAdvance(duration, t =>
        {
            var p = Vec3.Lerp(from, to, t);
            obj.localPosition = new Vec3(p.x, obj.localPosition.y, p.z);
        });
        obj.localPosition = new Vec3(to.x, obj.localPosition.y, to.z);
    }

    public static IEnumerator MoveLocalSpecial(SceneObject obj, Vec3 to, float duration)
    {
        Vec3 from = obj.localPosition;
        yield return SetThenAdvance(duration, t =>
        {
            var cur = obj.localPosition;
            obj.localPosition = new Vec3(cur.x, Mathx.Lerp(from.y, to.y, t), cur.z);
        });
        var last = obj.localPosition;
        obj.localPosition = new Vec3(last.x, to.y, last.z);
    }

    // ---- pattern A ----

    public static IEnumerator MoveAnchor(UIElement rec, Vec2 to, float duration, Callback0? fn = null)
    {
        Vec2 from = rec.anchoredPosition;
        yield return AdvanceThenSet(duration, t => rec.anchoredPosition = Vec2.Lerp(from, to, t));
        fn?.Invoke();
    }

    public static IEnumerator MoveAnchor(SceneObject obj, Vec2 to, float duration)
    {
        var rec = obj.GetComponent<UIElement>()!;
        Vec2 from = rec.anchoredPosition;
        yield return AdvanceThenSet(duration, t => rec.anchoredPosition = Vec2.Lerp(from, to, t));
        rec.anchoredPosition = to;
    }

    public static IEnumerator Scale(SceneObject trans, Vec3 to, float duration, Callback0? fn = null)
    {
        Vec3 from = trans.localScale;
        // The easing sees t past 1 on the last step, so the scale stops a hair short of `to`.
        yield return AdvanceThenSet(duration, t => trans.localScale = from + (to - from) * Mathx.Clamp01(quartEaseInOut(t)));
        fn?.Invoke();
    }

    public static IEnumerator FadeOut(UIImage image, float duration, Callback0? fn = null)
    {
        yield return AdvanceThenSet(duration, t => image.color = image.color.WithAlpha(Mathx.Lerp(1f, 0f, t)));
        fn?.Invoke();
    }

    public static IEnumerator RotateLocalZ(SceneObject obj, Vec3 to, float duration)
    {
        Vec3 from = obj.localEulerAngles;
        yield return AdvanceThenSet(duration, t => obj.localEulerAngles = Vec3.Lerp(from, to, t));
        obj.localEulerAngles = to;
    }

    // Real time, so these run while the game is paused; reusable objects, so a card's arrival makes nothing.
    public static IEnumerator FadeOutCanvas(SceneObject obj, float duration) => CanvasTween.Rent(obj, duration, 1f, 0f, alpha: true);
    public static IEnumerator FadeInCanvas(SceneObject obj, float duration) => CanvasTween.Rent(obj, duration, 0f, 1f, alpha: true);
    public static IEnumerator FadeInCanvasTo(SceneObject obj, float duration, float a) => CanvasTween.Rent(obj, duration, 0f, a, alpha: true);

    public static IEnumerator ScaleInCanvas(SceneObject obj, float duration) => CanvasTween.Rent(obj, duration, 0f, 1f, alpha: false);
    public static IEnumerator ScaleOutCanvas(SceneObject obj, float duration) => CanvasTween.Rent(obj, duration, 1f, 0f, alpha: false);

    // ---- the two tween loops ----
    // A nested routine runs at once inside its caller's step, and the caller goes on in the step in which it ends,
    // so the callers' end values and end actions land on the same steps as one loop written out would.

    /// <summary>Pattern S: applies t = elapsed / duration from 0, then advances, while elapsed has not passed the duration.</summary>
    static IEnumerator SetThenAdvance(float duration, Action<float> apply, Func<bool>? keepGoing = null)
    {
        float elapsed = 0f;
        while (elapsed <= duration && (keepGoing == null || keepGoing()))
        {
            apply(elapsed / duration);
            elapsed += Time.deltaTime;
            yield return null;
        }
    }

    /// <summary>Pattern A: advances, then applies t = elapsed / duration, while elapsed had not passed the duration.</summary>
    static IEnumerator AdvanceThenSet(float duration, Action<float> apply, bool realTime = false)
    {
        float elapsed = 0f;
        while (elapsed <= duration)
        {
            elapsed += realTime ? Time.unscaledDeltaTime : Time.deltaTime;
            apply(elapsed / duration);
            yield return null;
        }
    }

    // ---- the rest ----

    public static IEnumerator DeActive(SceneObject obj, float duration, Callback0? fn = null)
    {
        yield return Wait.Seconds(duration);
        obj.SetActive(false);
        fn?.Invoke();
    }

    public static IEnumerator StartShakeGO(SceneObject obj, float shakeRange, float duration)
    {
        float shakeTimeCounter = 0f;
        Vec3 originalPos = obj.position;
        while (shakeTimeCounter < duration)
        {
            shakeTimeCounter += Time.unscaledDeltaTime;
            float x = RandomShakeRange(shakeRange);
            float y = RandomShakeRange(shakeRange);
            float z = RandomShakeRange(shakeRange);
            obj.position = originalPos + new Vec3(x, y, z);
            yield return null;
        }
        obj.position = originalPos;
    }

    public static IEnumerator WaitForRealSeconds(float time)
    {
        float start = Time.realtimeSinceStartup;
        while (Time.realtimeSinceStartup < start + time) yield return null;
    }

    public static float RandomShakeRange(float range) => Rand.Range(-MathF.Abs(range), MathF.Abs(range));

    public static float quartEaseInOut(float time)
    {
        float u = 2f * time;
        if (u < 1f) return 0.5f * u * u * u * u;
        float v = u - 2f;
        return -0.5f * (v * v * v * v - 2f);
    }

    public static void FadeOutCanvasNow(SceneObject obj) => SetAlpha(obj, 0f);
    public static void FadeInCanvasNow(SceneObject obj) => SetAlpha(obj, 1f);

    static void SetAlpha(SceneObject obj, float a)
    {
        var g = obj.GetComponent<UIGraphic>()!;
        g.color = g.color.WithAlpha(a);
    }

    public static void MoveAnchorNow(SceneObject obj, Vec2 to) => obj.GetComponent<UIElement>()!.anchoredPosition = to;
    public static void ScaleCanvasNow(SceneObject obj, float toScale) => obj.localScale = new Vec3(toScale, 1f, 1f);
}

/// <summary>
/// Pattern A in real time on an interface graphic's alpha or an object's width scale, as a reusable object: advance,
/// then set; the end value comes on the step at which elapsed had passed the duration.
/// </summary>
sealed class CanvasTween : PooledRoutine<CanvasTween>
{
    /// <summary>The session's spare tweens: more than a card runs at once.</summary>
    sealed class Spares
    {
        const int Made = 6;
        public readonly Pool<CanvasTween> pool = new("canvas tween", 16);

        public Spares()
        {
            for (int i = 0; i < Made; i++) pool.GiveBack(new CanvasTween(pool));
        }
    }

    SceneObject _obj = null!;
    UIGraphic? _graphic;
    Rgba _color;
    float _duration, _start, _end, _elapsed;
    bool _alpha;

    CanvasTween(Pool<CanvasTween> home) : base(home) { }

    public static CanvasTween Rent(SceneObject obj, float duration, float start, float end, bool alpha)
    {
        var pool = SessionState.Current.Part<Spares>().pool;
        var t = (pool.TryTakeLast(out var spare) ? spare : new CanvasTween(pool)).Arm();
        t._obj = obj;
        t._duration = duration;
        t._start = start;
        t._end = end;
        t._alpha = alpha;
        return t;
    }

    protected override void Begin()
    {
        _elapsed = 0f;
        if (_alpha)
        {
            _graphic = _obj.GetComponent<UIGraphic>()!;
            _color = _graphic.color;
        }
        Set(_start);
    }

    protected override bool Step()
    {
        if (_elapsed <= _duration)
        {
            _elapsed += Time.unscaledDeltaTime;
            Set(Mathx.Lerp(_start, _end, _elapsed / _duration));
            return true;
        }
        Set(_end);
        return false;
    }

    void Set(float v)
    {
        if (_alpha) _graphic!.color = _color.WithAlpha(v);
        else _obj.localScale = new Vec3(v, 1f, 1f);
    }

    protected override void Ended() => Forget();

    protected override void Abandoned() => Forget();

    void Forget()
    {
        _obj = null!;
        _graphic = null;
    }
}

/// <summary>Told when a pooled position tween has reached its end; the tag says which object it moved.</summary>
public interface ITweenEnd
{
    void TweenEnded(object tag);
}

/// <summary>
/// Pattern S on a world position, as a reusable object: set, then advance; the end value and the end action
/// come on the step at which elapsed exceeds the duration. A tween goes back to the pool when it ends or is stopped.
/// </summary>
public sealed class PositionTween : PooledRoutine<PositionTween>
{
    /// <summary>The session's spare tweens: more than play ever runs at once (the road's, the blocks' and the arrows'
    /// rising and sinking), made at the session's start, so no frame of play makes one.</summary>
    sealed class Spares
    {
        const int Made = 16;
        public readonly Pool<PositionTween> pool = new("position tween", 32);

        public Spares()
        {
            for (int i = 0; i < Made; i++) pool.GiveBack(new PositionTween(pool));
        }
    }

    static Pool<PositionTween> _pool => SessionState.Current.Part<Spares>().pool;

    /// <summary>Makes the session's spare tweens now, if not made yet: a scene that tweens calls it at its wake, so its
    /// first tween of play makes none.</summary>
    public static void MakeSpares() => _ = _pool;

    SceneObject _obj = null!;
    Vec3 _from, _to;
    float _duration, _elapsed;
    Callback0? _fn;
    ITweenEnd? _listener;
    object? _tag;

    PositionTween(Pool<PositionTween> home) : base(home) { }

    public static PositionTween Rent(SceneObject obj, Vec3 to, float duration, Callback0? fn, ITweenEnd? listener, object? tag)
    {
        var pool = _pool;
        var t = (pool.TryTakeLast(out var spare) ? spare : new PositionTween(pool)).Arm();
        t._obj = obj;
        t._to = to;
        t._duration = duration;
        t._fn = fn;
        t._listener = listener;
        t._tag = tag;
        return t;
    }

    protected override void Begin()
    {
        _elapsed = 0f;
        _from = _obj.position;
    }

    protected override bool Step()
    {
        if (_elapsed <= _duration)
        {
            _obj.position = Vec3.Lerp(_from, _to, _elapsed / _duration);
            _elapsed += Time.deltaTime;
            return true;
        }
        _obj.position = _to;
        return false;
    }

    protected override void Ended()
    {
        // The end actions may rent this very tween again, so it lets go of its run first.
        var fn = _fn;
        var listener = _listener;
        var tag = _tag;
        Forget();
        fn?.Invoke();
        listener?.TweenEnded(tag!);
    }

    protected override void Abandoned() => Forget();

    void Forget()
    {
        _obj = null!;
        _fn = null;
        _listener = null;
        _tag = null;
    }
}
