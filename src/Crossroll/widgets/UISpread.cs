/*
 * Runs one clock, t, through two phases: Update counts it up to delayStart, then restarts it from
 * 0 to drive scale and opacity over Duration. Start and Reset both go through Begin, which puts
 * the graphic at its first scale and opacity. StopAction freezes it where it stands, since Update
 * and Begin do nothing while enableAnimating is false.
 */
using Crossroll.Engine;

namespace Crossroll.Widgets;

/// <summary>Grows and fades a graphic once, or back and forth for ever, after a start delay. Frame time.</summary>
public sealed class UISpread : Component
{
    public float Duration = 0.6f;
    public float t;
    public float delayStart;
    public float fromScale = 1f;
    public float toScale = 1.5f;
    public float fromOpacity = 1f;
    public float toOpacity;
    public bool repeating;
    public UIGraphic? image;
    public bool enableAnimating = true;
    public Vec3 frSc;
    public Vec3 toSc;
    public bool starting;

    public bool EnableAnimating { get => enableAnimating; set => enableAnimating = value; }
    public bool DoneAnimate => Duration <= t;

    public void StopAction() => enableAnimating = false;

    public void Reset()
    {
        // Must come first, because Begin returns at once while the flag is false.
        enableAnimating = true;
        Begin();
    }

    public void SetOpacity(float opacity)
    {
        if (image != null) image.color = image.color.WithAlpha(opacity);
    }

    protected override void Start() => Begin();

    void Begin()
    {
        if (!enableAnimating) return;
        t = 0f;
        starting = false;
        image = GetComponent<UIGraphic>();
        SetOpacity(fromOpacity);
        frSc = Vec3.one * fromScale;
        toSc = Vec3.one * toScale;
        transform.localScale = frSc;
    }

    protected override void Update()
    {
        if (!enableAnimating) return;
        if (!starting)
        {
            t += Time.deltaTime;
            if (t >= delayStart)
            {
                // The growth itself begins on the next frame, even with a delayStart of 0.
                t = 0f;
                starting = true;
            }
            return;
        }
        if (t >= Duration) return;
        t += Time.deltaTime;
        transform.localScale = Vec3.Lerp(frSc, toSc, t / Duration);
        SetOpacity(Mathx.Lerp(fromOpacity, toOpacity, t / Duration));
        if (t >= Duration && repeating)
        {
            // Swapping the ends sends the next run back, 1 to 1.5 and then 1.5 to 1, and t at 0
            // keeps the Duration check from ending it.
            t = 0f;
            (frSc, toSc) = (toSc, frSc);
            (fromOpacity, toOpacity) = (toOpacity, fromOpacity);
        }
    }
}
