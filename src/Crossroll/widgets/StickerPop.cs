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
        // Hidden and shown again in one frame, the last run may not have been sent home yet.
        if (_pop.isArmed) _pop = new PopRun(this);
        StartCoroutine(_pop.Start());
    }

    // One run object for the sticker's life, made with it: a card's arrival makes nothing.
    PopRun _pop;

    public StickerPop() => _pop = new PopRun(this);

    sealed class PopRun(StickerPop p) : PooledRoutine<PopRun>(null)
    {
        float _t;

        public PopRun Start() => Arm();

        protected override void Begin() => _t = 0f;

        protected override bool Step()
        {
            if (_t < p.duration)
            {
                _t += Time.unscaledDeltaTime;
                float k = Mathx.Clamp01(_t / p.duration) - 1f;
                // Ease out with a clear overshoot: a stamp landing.
                float s = 1f + k * k * (3.4f * k + 2.4f);
                p.transform.localScale = new Vec3(p.size.x * s, p.size.y * s, 1f);
                return true;
            }
            p.transform.localScale = p.size;
            return false;
        }
    }
}
