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

    // One run object for the button's life, made with it: a press makes nothing.
    ClickRun _click;

    public OnClickCanvasButton() => _click = new ClickRun(this);

    public void OnPointerClick(PointerEventData e)
    {
        if (running) return;
        // Switched off and on again in one frame, the last run may not have been sent home yet.
        if (_click.isArmed) _click = new ClickRun(this);
        StartCoroutine(_click.Arm());
    }

    /// <summary>Zooms out, runs the handlers and the click sound, zooms back in.</summary>
    sealed class ClickRun : PooledRoutine<ClickRun>
    {
        readonly OnClickCanvasButton _button;
        float _c;
        bool _back;

        public ClickRun(OnClickCanvasButton button) : base(null) => _button = button;

        public new ClickRun Arm() => base.Arm();

        protected override void Begin()
        {
            _button.running = true;
            _c = 0f;
            _back = false;
        }

        protected override bool Step()
        {
            var b = _button;
            if (!_back)
            {
                if (_c < b.timeZoomOut)
                {
                    b.transform.localScale = Vec3.Lerp(Vec3.one, b.scaleZoom, _c / b.timeZoomOut);
                    _c += Time.unscaledDeltaTime;
                    return true;
                }
                for (int i = 0; i < b.onClick.Count; i++) b.onClick[i]();
                // After the handlers, so a handler that switches sound off silences its own click.
                MainAudio.MainOrNull?.PlaySound(TypeAudio.SoundClick);
                _c = 0f;
                _back = true;
            }
            if (_c < b.timeZoomIn)
            {
                b.transform.localScale = Vec3.Lerp(b.scaleZoom, Vec3.one, _c / b.timeZoomIn);
                _c += Time.unscaledDeltaTime;
                return true;
            }
            b.running = false;
            return false;
        }
    }
}
