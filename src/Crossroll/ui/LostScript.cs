using System.Collections;
using System.Globalization;
using Crossroll.Ads;
using Crossroll.Audio;
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Lang;
using Crossroll.Progression;
using Crossroll.Services;

namespace Crossroll.UI;

/// <summary>The game-over screen: revive through a rewarded video, replay the level, or go home.</summary>
public sealed class LostScript : Component
{
    // After a failed video load, ask again after this long, doubling up to the cap, while the screen stands.
    public const float RetryFirstSeconds = 2f;
    public const float RetryMaxSeconds = 8f;
    public static string ReviveLine => Catalogue.Get(TextId.ReviveLine);
    public static string NoVideoLine => Catalogue.Get(TextId.NoVideo);
    static readonly Rgba DimmedRevive = Rgba.Hex("#56607A");

    public UIText levelTitle = null!;
    public UIText bestText = null!;
    public SceneObject tap = null!;
    public SceneObject buttonPanel = null!;
    /// <summary>The card; it lands with its level title on it, once the break has been seen.</summary>
    public SceneObject card = null!;
    /// <summary>The screen's dimming veil: it rises over a few tenths of a second instead of cutting in.</summary>
    public UIImage veil = null!;
    /// <summary>The sticker a beaten best score shows on the card, if any.</summary>
    public SceneObject? newBest;
    // The break (a tenth of a second before the screen opens) stays in sight this long before the card covers it.
    public float cardAt = 0.3f;
    public float cardPopTime = 0.35f;
    public float veilTime = 0.6f;
    float _veilAlpha = -1f;
    public Vec3 scaleIn = new(0f, 1f, 1f);
    public UIImage reviveImage = null!;
    public UIFocusable reviveFocus = null!;
    public UIFocusable replayFocus = null!;
    public UIText tapText = null!;
    public Rgba reviveColor;

    /// <summary>The REVIVE button shows a video is ready; otherwise it is dimmed with <see cref="NoVideoLine"/>.</summary>
    public bool reviveReady { get; private set; } = true;
    float _retryIn;
    float _retryStep;

    Action<BrelvoVideoStatus>? _videoHandler;

    static readonly BrelvoVideoPlace ReviewPlace = new("review", "reviw", "reviw");

    static FaderControl Fader => MainCanvas.mainCanvas.faderScript;
    // Made once: a press on the card makes nothing.
    readonly FaderControl.Callback0 _tryAgain, _home;

    public LostScript()
    {
        _tryAgain = MidleTryAgain;
        _home = MidleHome;
    }
    static InGameScript InGame => MainCanvas.mainCanvas.inGameScript;

    // One handler for every run: it only logs.
    static readonly Action<BrelvoIntersitialStatus> InterHandler = status =>
    {
        if (Log.heard) Log.Write("iv state: " + status.ToString());
    };

    public void GameOver()
    {
        _bestLine.Ready();
        Log.Write("game over, show iv");
        BrelvoAdManager.Instance.ShowInterstitial(InterHandler, "");
        InGame.SetPauseBtnActive(false);
        MainState.state = MainState.State.Waiting;
        int timer = Settings.GetTimer;
        Settings.SetTimer(timer >= 4 ? 0 : timer + 1);
        int level = BrelvoLogicManager.Instance.CurrPlayLevel;
        levelTitle.text = Catalogue.Number(TextId.LevelN, level);
        card.localScale = Vec3.zero;
        card.GetComponent<UIElement>()!.alpha = 0f;
        if (_veilAlpha < 0f) _veilAlpha = veil.color.a;
        veil.color = veil.color.WithAlpha(0f);
        newBest?.SetActive(false);
        SetActive(true);
        GameEvents.RaiseGameOverShown(level, InGame.scoreInt);
        // No video ready and none coming: ask for one now, so REVIVE can light up while the screen stands.
        var ads = BrelvoAdManager.Instance;
        _retryStep = RetryFirstSeconds;
        _retryIn = RetryFirstSeconds;
        if (!ads.HasVideoReady && !ads.videoLoading) ads.LoadVideo();
        ShowRevive(ads.HasVideoReady);
        StartCoroutine(AnimGameOver());
        if (_arrive == null || _arrive.isArmed) _arrive = new ArriveRun(this);
        StartCoroutine(_arrive.Start());
    }

    // One run object each for the card's life: a game over makes nothing. One stopped and started again in one
    // frame may not have been sent home yet, and gets a new object.
    ArriveRun? _arrive;
    PopRun? _pop;
    GameOverRun? _gameOver;

    // Drawn only: the veil rises and the card lands; neither takes or moves a press (the veil's panel takes hits
    // whatever its alpha, and the card stands at full size before its buttons open at 0.7 s, with motion or without).
    sealed class ArriveRun(LostScript s) : PooledRoutine<ArriveRun>(null)
    {
        float _t;
        bool _landed;

        public ArriveRun Start() => Arm();

        protected override void Begin()
        {
            _t = 0f;
            _landed = false;
        }

        protected override bool Step()
        {
            _t += Time.unscaledDeltaTime;
            float k = Mathx.Clamp01(_t / s.veilTime);
            // Ease in and out, so no frame darkens much more than the one before.
            s.veil.color = s.veil.color.WithAlpha(s._veilAlpha * k * k * (3f - 2f * k));
            if (!_landed && _t >= s.cardAt)
            {
                _landed = true;
                if (s._pop == null || s._pop.isArmed) s._pop = new PopRun(s);
                s.StartCoroutine(s._pop.Start());
            }
            return !(k >= 1f && _landed);
        }
    }

    /// <summary>The score moves down, then the best score, the tap line and the buttons come in, and the game is over.</summary>
    public IEnumerator AnimGameOver()
    {
        if (_gameOver == null || _gameOver.isArmed) _gameOver = new GameOverRun(this);
        return _gameOver.Start();
    }

    sealed class GameOverRun(LostScript s) : PooledRoutine<GameOverRun>(null)
    {
        int _part;

        public GameOverRun Start() => Arm();

        protected override void Begin() => _part = 0;

        protected override bool Step()
        {
            var inGame = InGame;
            switch (_part++)
            {
                case 0:
                    inGame.StartCoroutine(inGame.AnimScore());
                    Current = Wait.Seconds(0.5f);
                    return true;
                case 1:
                    bool beaten = Settings.GetBest < inGame.scoreInt;
                    if (beaten) Settings.SetBestNow(inGame.scoreInt);
                    s.SetBestScore(Settings.GetBest);
                    MainObjControl.Instant.camCrt.allow = false;
                    s.StartCoroutine(EffectControl.FadeInCanvas(s.bestText.gameObject, 0.5f));
                    if (beaten) s.newBest?.SetActive(true);
                    Current = Wait.Seconds(0.2f);
                    return true;
                case 2:
                    s.StartCoroutine(EffectControl.FadeInCanvas(s.tap, 0.5f));
                    s.StartCoroutine(EffectControl.ScaleInCanvas(s.buttonPanel, 0.4f));
                    Current = Wait.Seconds(0.4f);
                    return true;
                default:
                    MainState.state = MainState.State.GameOver;
                    return false;
            }
        }
    }

    // Real time: the card fades in evenly (so no frame darkens the screen much more than the last) and, with
    // motion, grows from a little small to a touch over full size and back, as a card landing.
    sealed class PopRun(LostScript s) : PooledRoutine<PopRun>(null)
    {
        UIElement _el = null!;
        bool _motion;
        float _t;

        public PopRun Start() => Arm();

        protected override void Begin()
        {
            _el = s.card.GetComponent<UIElement>()!;
            _motion = PlayFeel.UiMotionOn;
            _t = 0f;
        }

        protected override bool Step()
        {
            if (_t < s.cardPopTime)
            {
                _t += Time.unscaledDeltaTime;
                float u = Mathx.Clamp01(_t / s.cardPopTime);
                _el.alpha = u;
                float k = u - 1f;
                // From 0.88 to a touch over 1 and back.
                float sc = _motion ? 1f - 0.12f * k * k + 0.25f * u * k * k : 1f;
                s.card.localScale = new Vec3(sc, sc, 1f);
                return true;
            }
            _el.alpha = 1f;
            s.card.localScale = Vec3.one;
            return false;
        }
    }

    protected override void Update()
    {
        var ads = BrelvoAdManager.Instance;
        bool ready = ads.HasVideoReady;
        if (ready != reviveReady) ShowRevive(ready);
        if (ready || ads.videoLoading)
        {
            if (ready) _retryStep = _retryIn = RetryFirstSeconds;
            return;
        }
        if (!ads.videoLoadFailed) return;
        // Real time: a network that comes back should light REVIVE up whatever the game's clock does.
        _retryIn -= Time.unscaledDeltaTime;
        if (_retryIn > 0f) return;
        _retryStep = MathF.Min(_retryStep * 2f, RetryMaxSeconds);
        _retryIn = _retryStep;
        ads.LoadVideo();
    }

    void ShowRevive(bool ready)
    {
        reviveReady = ready;
        reviveImage.color = ready ? reviveColor : DimmedRevive;
        tapText.text = ready ? ReviveLine : NoVideoLine;
        // The keys start on REVIVE only when it can do something.
        reviveFocus.isDefault = ready;
        replayFocus.isDefault = !ready;
    }

    public void Reset()
    {
        SetActive(false);
        card.localScale = Vec3.one;
        card.GetComponent<UIElement>()!.alpha = 1f;
        if (_veilAlpha >= 0f) veil.color = veil.color.WithAlpha(_veilAlpha);
        newBest?.SetActive(false);
        buttonPanel.localScale = scaleIn;
        EffectControl.FadeOutCanvasNow(tap);
        EffectControl.FadeOutCanvasNow(bestText.gameObject);
    }

    public void SetActive(bool isActive) => gameObject.SetActive(isActive);

    public void SetBestScore(int best) => bestText.text = _bestLine.For(best);

    readonly ClearScript.BestLine _bestLine = new();

    // With the scene's build, so the first card of a run makes none of its lines.
    protected override void Awake() => _bestLine.Ready();

    public void ReviewClick()
    {
        Log.Write("review btn click");
        var ads = BrelvoAdManager.Instance;
        if (!ads.IsReadyVideo) return;
        ads.ShowVideo(_videoHandler ??= OnVideoStatus, ReviewPlace);
    }

    void OnVideoStatus(BrelvoVideoStatus status)
    {
        switch (status)
        {
            case BrelvoVideoStatus.SUCCESS:
                // A payout that arrives once the screen has gone (a replay or home pressed just before the video
                // took the screen, or a second report) would restart a ball that is already rolling or gone.
                if (gameObject.activeSelf) ReviewReal();
                break;
            case BrelvoVideoStatus.FAIL:
            case BrelvoVideoStatus.CANCEL:
            case BrelvoVideoStatus.CLOSE:
                Log.Write("fail");
                break;
        }
    }

    public void ReviewReal()
    {
        Log.Write("ReviewReal call");
        var logic = BrelvoLogicManager.Instance;
        logic.isNewReviewFlg = true;
        logic.isNewReviewUIFlg = true;
        var main = MainObjControl.Instant;
        main.camCrt.allow = true;
        MainState.state = MainState.State.Ingame;
        SetActive(false);
        main.playerCrt.ReviewCall();
        GameEvents.RaiseRevived();
        MainCanvas.mainCanvas.ResetUI(true);
    }

    public void ReplayBtnClick()
    {
        MainAudio.Main.PlaySound(TypeAudio.SoundClick);
        var fader = Fader;
        fader.StartCoroutine(fader.StartFade(_tryAgain));
    }

    public void MidleTryAgain()
    {
        BrelvoLogicManager.Instance.NewLevelClearData(true);
        GameEvents.RaiseReplayCovered();
        SceneManager.ReloadActiveScene();
        if (_restart == null || _restart.isArmed) _restart = new RestartRun();
        StartCoroutine(_restart.Start());
    }

    RestartRun? _restart;

    /// <summary>Two ends of frame, so the reloaded play scene exists before play starts on it.</summary>
    sealed class RestartRun() : PooledRoutine<RestartRun>(null)
    {
        int _waits;

        public RestartRun Start() => Arm();

        protected override void Begin() => _waits = 0;

        protected override bool Step()
        {
            if (_waits++ < 2)
            {
                Current = Wait.EndOfFrame;
                return true;
            }
            MainCanvas.mainCanvas.Reset(true);
            return false;
        }
    }

    public void HomeButton()
    {
        var fader = Fader;
        fader.StartCoroutine(fader.StartFade(_home));
    }

    public void MidleHome() => MainCanvas.mainCanvas.ReturnHome();

    public void RateClick() => BrelvoUtils.OpenRate();

    public void FbClick() => Application.OpenURL("");
}
