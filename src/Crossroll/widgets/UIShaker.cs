/*
 * Swings the object's z angle in a coroutine that OnEnable starts and that then loops without an
 * end of its own. The routine reads the public fields as it goes, so ShakeVibrate, Reset, Pause
 * and Resume steer it only by changing them. Start copies the settings into the Origin fields, and
 * Reset writes them back.
 */
using System.Collections;
using Crossroll.Engine;

namespace Crossroll.Widgets;

/// <summary>A periodic wiggle about z: out to <see cref="fromAngle"/>, over to <see cref="toAngle"/>, back to rest.</summary>
public sealed class UIShaker : Component
{
    public float preDelay;
    public float duration = 0.5f;
    public float delay = 2f;
    public float fromAngle = -10f;
    public float toAngle = 10f;

    public float preDelayOrigin;
    public float durationOrigin;
    public float delayOrigin;
    public float fromAngleOrigin;
    public float toAngleOrigin;

    public bool running = true;

    protected override void OnEnable()
    {
        transform.eulerAngles = Vec3.zero;
        StartCoroutine(StartRotate());
    }

    /// <summary>
    /// A duration of 0 leaves the copies unset, and Reset then returns early on a delayOrigin of 0.
    /// </summary>
    protected override void Start()
    {
        if (duration == 0f) return;
        preDelayOrigin = preDelay;
        durationOrigin = duration;
        delayOrigin = delay;
        fromAngleOrigin = fromAngle;
        toAngleOrigin = toAngle;
    }

    public void Reset()
    {
        if (delayOrigin == 0f) return;
        preDelay = preDelayOrigin;
        duration = durationOrigin;
        delay = delayOrigin;
        fromAngle = fromAngleOrigin;
        toAngle = toAngleOrigin;
        running = true;
    }

    /// <summary>
    /// The flag is read only between swings: one under way finishes, and a paused routine looks
    /// again after each delay.
    /// </summary>
    public void Pause() => running = false;
    public void Resume() => running = true;

    /// <summary>Shakes without rests.</summary>
    public void ShakeVibrate(float duration, float fromAngle, float toAngle)
    {
        delay = 0f;
        this.duration = duration;
        this.fromAngle = fromAngle;
        this.toAngle = toAngle;
    }

    public IEnumerator StartRotate()
    {
        if (preDelay > 0f) yield return Wait.Seconds(preDelay);
        while (true)
        {
            if (running)
            {
                // One swing takes duration in all: 0.5 gives 0.125 s out to -10, 0.25 s across to
                // 10 and 0.125 s back. A span of 0 skips its loop, so c / span never divides by
                // zero.
                float span = duration * 0.25f;
                for (float c = 0f; c < span;)
                {
                    c += Time.deltaTime;
                    SetAngle(Mathx.Lerp(0f, fromAngle, c / span));
                    yield return null;
                }
                span = duration * 0.5f;
                for (float c = 0f; c < span;)
                {
                    c += Time.deltaTime;
                    SetAngle(Mathx.Lerp(fromAngle, toAngle, c / span));
                    yield return null;
                }
                span = duration * 0.25f;
                for (float c = 0f; c < span;)
                {
                    c += Time.deltaTime;
                    SetAngle(Mathx.Lerp(toAngle, 0f, c / span));
                    yield return null;
                }
            }
            yield return Wait.Seconds(delay);
        }
    }

    void SetAngle(float degrees) => transform.eulerAngles = new Vec3(0f, 0f, degrees);
}
