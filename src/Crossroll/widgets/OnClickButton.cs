using System.Collections;
using Crossroll.Engine;

namespace Crossroll.Widgets;

/// <summary>An object that grows while the pointer is over it and pulses when released on it.</summary>
public abstract class OnClickButton : Component, IPointerEnterHandler, IPointerDownHandler, IPointerExitHandler
{
    public float scaleZoom = 1.2f;
    public float distanceScale;
    public float timeZoomOut = 0.1f;
    public float timeZoomIn = 0.2f;
    public Vec3 fromScale;
    public Vec3 toScale;
    public bool onPos;
    public bool running;

    public abstract void ClickedButton();

    protected override void Start()
    {
        fromScale = transform.localScale;
        toScale = fromScale * scaleZoom;
        distanceScale = toScale.x - fromScale.x;
    }

    public void OnPointerEnter(PointerEventData e)
    {
        onPos = true;
        if (running) return;
        StopAllCoroutines();
        StartCoroutine(ButtonClickZoomOut());
    }

    public void OnPointerDown(PointerEventData e) => onPos = true;

    public void OnPointerExit(PointerEventData e)
    {
        onPos = false;
        if (running) return;
        StopAllCoroutines();
        StartCoroutine(ButtonClickZoomIn());
    }

    protected override void Update()
    {
        if (!Input.pointerUp || !onPos || running) return;
        onPos = false;
        ClickedButton();
        StopAllCoroutines();
        StartCoroutine(ButtonClickEnd());
    }

    public IEnumerator ButtonClickZoomOut() => Zoom(outward: true, resume: true);

    public IEnumerator ButtonClickZoomIn() => Zoom(outward: false, resume: true);

    public IEnumerator ButtonClickEnd()
    {
        running = true;
        yield return Zoom(outward: true, resume: true);
        yield return Zoom(outward: false, resume: false);
        running = false;
    }

    // Grows to toScale (outward) or shrinks back to fromScale in game time. Resuming starts from the current scale,
    // so a half-grown button carries on from where it is; read at the first step, when the zoom begins.
    IEnumerator Zoom(bool outward, bool resume)
    {
        var (from, to, duration) = outward ? (fromScale, toScale, timeZoomOut) : (toScale, fromScale, timeZoomIn);
        float c = !resume ? 0f
            : duration * (outward ? transform.localScale.x - fromScale.x : toScale.x - transform.localScale.x) / distanceScale;
        while (c < duration)
        {
            transform.localScale = Vec3.Lerp(from, to, c / duration);
            c += Time.deltaTime;
            yield return null;
        }
    }
}
