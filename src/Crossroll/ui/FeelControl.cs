using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Widgets;

namespace Crossroll.UI;

/// <summary>
/// The big moments' look: the camera's shake and the screen's flash at a wrong turn, confetti at a level clear.
/// All of it is drawn only; it moves no play state (the shake moves the drawn view, never the camera) and uses its
/// own random numbers, so a seeded run plays the same. Real time, so confetti flies over the paused clear screen.
/// </summary>
public sealed class FeelControl : Component
{
    // ---- tuning ----
    const float ShakeTime = 0.35f;
    const float ShakeSize = 0.45f;       // world units at the start, easing out
    const float FlashTime = 0.3f;
    // Below the general flash threshold: see PlayFeel.
    const float FlashAlpha = PlayFeel.ScreenFlashAlpha;
    public const int ConfettiPieces = 56;
    const float ConfettiLife = 2.4f;
    const float Gravity = -1500f;        // canvas units per second squared
    const float Drag = 1.6f;

    /// <summary>The run's effects (<see cref="RunState"/>).</summary>
    public static FeelControl? Main => RunState.Current.feel;

    public UIImage flash = null!;
    public UIElement confettiLayer = null!;
    public Rgba colorA = Rgba.white, colorB = Rgba.white;

    readonly UIElement[] _pieces = new UIElement[ConfettiPieces];
    readonly UIImage[] _images = new UIImage[ConfettiPieces];
    readonly Vec2[] _vel = new Vec2[ConfettiPieces];
    readonly float[] _spin = new float[ConfettiPieces];
    readonly float[] _flutter = new float[ConfettiPieces];
    float _shake, _flash, _confetti, _clock;
    float _flashAt = float.NegativeInfinity;
    // The look's own numbers, so play's random sequence is never touched.
    XorShift32 _rng = new(0x2545F491u);

    /// <summary>Seconds left of the shake, the flash and the confetti (0 when still).</summary>
    public float shakeLeft => _shake;
    public float flashLeft => _flash;
    public float confettiLeft => _confetti;

    protected override void Awake()
    {
        RunState.Current.feel = this;
        for (int i = 0; i < ConfettiPieces; i++)
        {
            var el = UIFactory.Rect(confettiLayer.gameObject, "Piece", UIFactory.Center, Vec2.zero, new Vec2(14f, 24f));
            _pieces[i] = el;
            _images[i] = UIFactory.Image(el, (i & 1) == 0 ? colorA : colorB, ImageShape.Rounded, 3f);
        }
        confettiLayer.gameObject.SetActive(false);
        flash.enabled = false;
    }

    protected override void OnDestroy()
    {
        if (RunState.Current.feel == this) RunState.Current.feel = null;
    }

    /// <summary>A wrong turn: the view shakes and the screen flashes white.</summary>
    public void WrongTurn()
    {
        if (!PlayFeel.MotionOn) return;
        _shake = ShakeTime;
        if (!PlayFeel.MayFlash(ref _flashAt)) return;
        _flash = FlashTime;
        flash.enabled = true;
    }

    /// <summary>A level clear: a burst of confetti in the two colours from both lower corners.</summary>
    public void Confetti()
    {
        if (!PlayFeel.MotionOn) return;
        var size = Canvas.canvasSize;
        for (int i = 0; i < ConfettiPieces; i++)
        {
            float side = (i & 1) == 0 ? -1f : 1f;
            var el = _pieces[i];
            el.anchoredPosition = new Vec2(-side * size.x * 0.5f, -size.y * 0.5f + Range(40f, 160f));
            // Up and in, fanned so the two cannons meet over the card.
            _vel[i] = new Vec2(side * Range(120f, 1000f) * (size.x / 540f), Range(1000f, 2100f) * (size.y / 960f));
            _spin[i] = Range(-540f, 540f);
            _flutter[i] = Range(0f, 6.3f);
            el.gameObject.localEulerAngles = new Vec3(0f, 0f, Range(0f, 360f));
            _images[i].color = ((i >> 1) & 1) == 0 ? colorA : colorB;
        }
        _confetti = ConfettiLife;
        confettiLayer.gameObject.SetActive(true);
    }

    /// <summary>The clear screen has gone (under the fader's cover): what confetti is left goes with it.</summary>
    public void StopConfetti()
    {
        _confetti = 0f;
        confettiLayer.gameObject.SetActive(false);
    }

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        _clock += dt;
        Shake(dt);
        Flash(dt);
        FlyConfetti(dt);
    }

    void Shake(float dt)
    {
        var cam = Camera.main;
        if (_shake <= 0f)
        {
            if (cam != null && cam.viewShift != Vec2.zero) cam.viewShift = Vec2.zero;
            return;
        }
        _shake = MathF.Max(0f, _shake - dt);
        if (cam == null) return;
        float k = _shake / ShakeTime;
        float a = ShakeSize * k * k;
        // Two unrelated frequencies: it jolts rather than circles.
        cam.viewShift = new Vec2(a * MathF.Sin(_clock * 71f), a * MathF.Sin(_clock * 53f + 1.3f));
    }

    void Flash(float dt)
    {
        if (_flash <= 0f) return;
        _flash = MathF.Max(0f, _flash - dt);
        float k = _flash / FlashTime;
        flash.color = flash.color.WithAlpha(FlashAlpha * k * k);
        if (_flash <= 0f) flash.enabled = false;
    }

    void FlyConfetti(float dt)
    {
        if (_confetti <= 0f) return;
        _confetti = MathF.Max(0f, _confetti - dt);
        float fade = Mathx.Clamp01(_confetti / 0.5f);
        float drag = MathF.Exp(-Drag * dt);
        for (int i = 0; i < ConfettiPieces; i++)
        {
            var v = _vel[i];
            v = new Vec2(v.x * drag, v.y * drag + Gravity * dt);
            // Paper falls slowly once it has lost its push.
            if (v.y < -260f) v = new Vec2(v.x, -260f);
            _vel[i] = v;
            var el = _pieces[i];
            float sway = 40f * MathF.Sin(_clock * 5f + _flutter[i]);
            el.anchoredPosition = new Vec2(el.anchoredPosition.x + (v.x + sway) * dt, el.anchoredPosition.y + v.y * dt);
            var o = el.gameObject;
            o.localEulerAngles = new Vec3(0f, 0f, o.localEulerAngles.z + _spin[i] * dt);
            // Turning over: the piece narrows and widens.
            o.localScale = new Vec3(MathF.Cos(_clock * 9f + _flutter[i]), 1f, 1f);
            _images[i].color = _images[i].color.WithAlpha(fade);
        }
        if (_confetti <= 0f) confettiLayer.gameObject.SetActive(false);
    }

    float Range(float min, float max) => _rng.Range(min, max);
}
