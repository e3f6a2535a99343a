using System.Collections;
using Crossroll.Core;
using Crossroll.Engine;

namespace Crossroll.Widgets;

/// <summary>
/// A sticker that lands when it is shown: from nothing to a touch over its size and back, in real time, so it
/// pops over a paused card too. With reduced motion it stands at once. Drawn only: it takes no presses.
/// </summary>
public sealed class StickerPop : Component
{
    public float duration = 0.35f;
    public Vec3 size = Vec3.one;

    protected override void OnEnable()
    {
        if (!PlayFeel.UiMotionOn)
        {
            transform.localScale = size;
            return;
        }
        transform.localScale = Vec3.zero;
        StartCoroutine(Pop());
    }

    IEnumerator Pop()
    {
        for (float t = 0f; t < duration;)
        {
            t += Time.unscaledDeltaTime;
            float k = Mathx.Clamp01(t / duration) - 1f;
            // Ease out with a clear overshoot: a stamp landing.
            float s = 1f + k * k * (3.4f * k + 2.4f);
            transform.localScale = new Vec3(size.x * s, size.y * s, 1f);
            yield return null;
        }
        transform.localScale = size;
    }
}
