using System.Collections;
using Crossroll.Audio;
using Crossroll.Engine;

namespace Crossroll.Widgets;

/// <summary>
/// A UI button that zooms out, runs its handlers, plays the click sound and zooms back, in real time so it
/// works while the game is paused. A click during the animation is ignored.
/// </summary>
public sealed class OnClickCanvasButton : Component, IPointerClickHandler
{
    public readonly List<Action> onClick = new(1);
    public Vec3 scaleZoom = new(1.2f, 1.2f, 1.2f);
    public float timeZoomOut = 0.05f;
    public float timeZoomIn = 0.1f;
    public bool running;

    protected override void OnEnable()
    {
        running = false;
        transform.localScale = Vec3.one;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (running) return;
        StartCoroutine(ButtonClick());
    }

    public IEnumerator ButtonClick()
    {
        running = true;
        float c = 0f;
        while (c < timeZoomOut)
        {
            transform.localScale = Vec3.Lerp(Vec3.one, scaleZoom, c / timeZoomOut);
            c += Time.unscaledDeltaTime;
            yield return null;
        }
        for (int i = 0; i < onClick.Count; i++) onClick[i]();
        // After the handlers, so a handler that switches sound off silences its own click.
        MainAudio.MainOrNull?.PlaySound(TypeAudio.SoundClick);
        c = 0f;
        while (c < timeZoomIn)
        {
            transform.localScale = Vec3.Lerp(scaleZoom, Vec3.one, c / timeZoomIn);
            c += Time.unscaledDeltaTime;
            yield return null;
        }
        running = false;
    }
}
