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

    // Starts from the current scale, so a half-grown button carries on from where it is.
    public IEnumerator ButtonClickZoomOut()
    {
        float c = timeZoomOut * (transform.localScale.x - fromScale.x) / distanceScale;
        while (c < timeZoomOut)
        {
            transform.localScale = Vec3.Lerp(fromScale, toScale, c / timeZoomOut);
            c += Time.deltaTime;
            yield return null;
        }
    }

    public IEnumerator ButtonClickZoomIn()
    {
        float c = timeZoomIn * (toScale.x - transform.localScale.x) / distanceScale;
        while (c < timeZoomIn)
        {
            transform.localScale = Vec3.Lerp(toScale, fromScale, c / timeZoomIn);
            c += Time.deltaTime;
            yield return null;
        }
    }

    public IEnumerator ButtonClickEnd()
    {
        running = true;
        yield return ButtonClickZoomOut();
        float c = 0f;
        while (c < timeZoomIn)
        {
            transform.localScale = Vec3.Lerp(toScale, fromScale, c / timeZoomIn);
            c += Time.deltaTime;
            yield return null;
        }
        running = false;
    }
}
