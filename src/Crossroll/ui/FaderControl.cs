using System.Collections;
using Crossroll.Engine;

namespace Crossroll.UI;

/// <summary>
/// Covers the screen, calls back once it is fully covered, and uncovers it. Runs in real time so it works
/// while the game is paused. No guard: fades started together run side by side, each with its own callback.
/// </summary>
public sealed class FaderControl : Component, IPressCover
{
    public delegate void Callback0();

    public UIImage image = null!;
    public float durationFade = 0.25f;
    /// <summary>Kept with the scene data; both halves of a fade last <see cref="durationFade"/>.</summary>
    public float durationFadeOut = 0.25f;

    public IEnumerator StartFade(Callback0? fn) => StartFade(fn, false);

    /// <summary>A fade; with <paramref name="playGoesOn"/> (the pause's and the level clear's fade-in) play runs
    /// under the rising cover, so it leaves the presses to the game. A reusable object, so a fade started during play
    /// (a pause, a level clear) allocates nothing.</summary>
    public IEnumerator StartFade(Callback0? fn, bool playGoesOn) =>
        (_fades.TryTakeLast(out var fade) ? fade : new FadeRun(this)).Arm(fn, playGoesOn);

    // As many as ever run side by side, made with the fader.
    readonly Pool<FadeRun> _fades = new("fade", 4);

    public FaderControl()
    {
        for (int i = 0; i < 4; i++) _fades.GiveBack(new FadeRun(this));
    }

    /// <summary>The cover rises over <see cref="durationFade"/> (real time), the callback runs fully covered, and the
    /// cover lifts again.</summary>
    sealed class FadeRun : PooledRoutine<FadeRun>
    {
        readonly FaderControl _fader;
        Callback0? _fn;
        bool _playGoesOn, _lifting;
        int _slot;
        float _timer;

        public FadeRun(FaderControl fader) : base(fader._fades) => _fader = fader;

        public FadeRun Arm(Callback0? fn, bool playGoesOn)
        {
            Arm();
            _fn = fn;
            _playGoesOn = playGoesOn;
            return this;
        }

        protected override void Begin()
        {
            var f = _fader;
            f.SetActive(true);
            f._running++;
            f._rising++;
            if (!_playGoesOn) f._risingTaking++;
            _slot = f.Claim();
            _timer = 0f;
            _lifting = false;
            f.SetAlpha(_slot, 0f);
        }

        protected override bool Step()
        {
            var f = _fader;
            if (!_lifting)
            {
                if (_timer <= f.durationFade)
                {
                    _timer += Time.unscaledDeltaTime;
                    f.SetAlpha(_slot, Mathx.Lerp(0f, 1f, f.Progress(_timer)));
                    return true;
                }
                f.SetAlpha(_slot, 1f);
                if (f._rising > 0) f._rising--;
                if (!_playGoesOn && f._risingTaking > 0) f._risingTaking--;
                var fn = _fn;
                _fn = null;
                fn?.Invoke();
                // The callback may have switched the fader off, which stops this run and sends it home.
                if (!isArmed) return false;
                _timer = 0f;
                _lifting = true;
            }
            if (_timer <= f.durationFade)
            {
                _timer += Time.unscaledDeltaTime;
                f.SetAlpha(_slot, Mathx.Lerp(1f, 0f, f.Progress(_timer)));
                return true;
            }
            // Fades overlap when a screen change follows another at once (resume, then the back key): the cover stays
            // until the last one has lifted, so no screen switches in sight.
            f.SetAlpha(_slot, float.NaN);
            if (--f._running > 0) return false;
            f.SetActive(false);
            return false;
        }

        protected override void Abandoned() => _fn = null;
    }

    /// <summary>A fade is running; the cover takes presses until it has lifted.</summary>
    public bool covering => image.enabled;

    /// <summary>The cover is rising or stands before its switch. After the switch, a press during play belongs to
    /// the game, so a player who resumed just before a junction can still turn.</summary>
    public bool beforeSwitch => image.enabled && _rising > 0;

    /// <summary>A fade that leaves play (home, replay, resume) rises or stands before its switch: presses are the
    /// cover's. The pause's and the level clear's fade-in alone leave them to the game.</summary>
    public bool takesPresses => image.enabled && _risingTaking > 0;

    protected override void OnEnable() => EventSystem.AddCover(this);
    protected override void OnDisable() => EventSystem.RemoveCover(this);

    /// <summary>While a fade that leaves play rises or stands, the cover takes the press; a press on the cover once
    /// it has switched (lifting off play after RESUME, CONTINUE, a revive or a replay) is the game's, so a player
    /// who resumed just before a junction can still turn.</summary>
    public CoverClaim ClaimPress(SceneObject? hit) =>
        takesPresses ? CoverClaim.Takes : covering && hit == gameObject ? CoverClaim.LeavesToGame : CoverClaim.None;

    // Fades started and not yet past their switch (all, and those that take presses), and fades not yet ended.
    int _rising, _risingTaking, _running;

    public void Fade(Callback0? fn, bool playGoesOn = false) => StartCoroutine(StartFade(fn, playGoesOn));

    /// <summary>Switches the cover image only, not its object, so running fades keep going.</summary>
    public void SetActive(bool isActive)
    {
        image.enabled = isActive;
        // The cover is gone: no fade it showed is still rising.
        if (!isActive)
        {
            _rising = _risingTaking = _running = 0;
            Array.Fill(_alphas, float.NaN);
        }
    }

    public void Reset() { }

    // A zero duration would divide 0 by 0 on a frame of no time.
    float Progress(float timer) => durationFade > 0f ? timer / durationFade : 1f;

    // Each running fade has its own cover level (NaN: a free slot); the image stands at the most covering of them,
    // so one fade lifting never uncovers another's switch.
    float[] _alphas = [float.NaN, float.NaN, float.NaN, float.NaN];

    int Claim()
    {
        for (int i = 0; i < _alphas.Length; i++)
            if (float.IsNaN(_alphas[i])) { _alphas[i] = 0f; return i; }
        int n = _alphas.Length;
        Array.Resize(ref _alphas, n * 2);
        Array.Fill(_alphas, float.NaN, n, n);
        _alphas[n] = 0f;
        return n;
    }

    void SetAlpha(int slot, float a)
    {
        _alphas[slot] = a;
        float cover = 0f;
        foreach (float x in _alphas)
            if (x > cover) cover = x;
        image.color = image.color.WithAlpha(cover);
    }
}
