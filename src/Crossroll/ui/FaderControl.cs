using System.Collections;
using Crossroll.Engine;

namespace Crossroll.UI;

/// <summary>
/// Covers the screen, calls back once it is fully covered, and uncovers it. Runs in real time so it works
/// while the game is paused. No guard: fades started together run side by side, each with its own callback.
/// </summary>
public sealed class FaderControl : Component
{
    public delegate void Callback0();

    public UIImage image = null!;
    public float durationFade = 0.25f;
    /// <summary>Kept with the scene data; both halves of a fade last <see cref="durationFade"/>.</summary>
    public float durationFadeOut = 0.25f;

    public IEnumerator StartFade(Callback0? fn)
    {
        SetActive(true);
        float timer = 0f;
        SetAlpha(0f);
        while (timer <= durationFade)
        {
            timer += Time.unscaledDeltaTime;
            SetAlpha(Mathx.Lerp(0f, 1f, Progress(timer)));
            yield return null;
        }
        SetAlpha(1f);
        fn?.Invoke();
        timer = 0f;
        while (timer <= durationFade)
        {
            timer += Time.unscaledDeltaTime;
            SetAlpha(Mathx.Lerp(1f, 0f, Progress(timer)));
            yield return null;
        }
        SetAlpha(0f);
        SetActive(false);
    }

    /// <summary>A fade is running; the cover takes presses until it has lifted.</summary>
    public bool covering => image.enabled;

    public void Fade(Callback0? fn) => StartCoroutine(StartFade(fn));

    /// <summary>Switches the cover image only, not its object, so running fades keep going.</summary>
    public void SetActive(bool isActive) => image.enabled = isActive;

    public void Reset() { }

    // A zero duration would divide 0 by 0 on a frame of no time.
    float Progress(float timer) => durationFade > 0f ? timer / durationFade : 1f;

    void SetAlpha(float a) => image.color = image.color.WithAlpha(a);
}
