using System.Collections;
using System.Globalization;
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Lang;
using Crossroll.Progression;
using Crossroll.Widgets;

namespace Crossroll.UI;

/// <summary>The in-game display: the level's score (which it owns), the level numbers, the progress bar and the pause button.</summary>
public sealed class InGameScript : Component
{
    public UIElement recScore = null!;
    public UIText scoreTxt = null!;
    public int scoreInt;
    public float scoreDuration = 0.4f;
    public Vec2 to;
    public Vec2 from;
    /// <summary>Where the score stands during play and on the game-over card on a landscape window (zero: at
    /// <see cref="from"/> and <see cref="to"/>).</summary>
    public Vec2 wideFrom, wideTo;
    // Whether the score is placed for a wide window; whether it has gone (or is going) to the card, and has arrived.
    bool _wide, _down, _arrived;

    Vec2 From => _wide && (wideFrom.x != 0f || wideFrom.y != 0f) ? wideFrom : from;
    Vec2 To => _wide && (wideTo.x != 0f || wideTo.y != 0f) ? wideTo : to;
    public Vec3 fromScale = Vec3.one;
    public SceneObject pauseTrans = null!;
    public UIText levelStart = null!;
    public UIText levelEnd = null!;
    public UISlider mSlider = null!;
    /// <summary>A soft glow that spreads out from behind the score at each point.</summary>
    public UISpread scoreGlow = null!;
    public float popTime = 0.2f;
    public float popScale = 0.28f;
    float _pop;

    public void Reset(bool isActive)
    {
        var logic = BrelvoLogicManager.Instance;
        if (logic.isNewReviewUIFlg)
        {
            // A revive has just happened: this one reset keeps the score.
            logic.isNewReviewUIFlg = false;
        }
        else
        {
            scoreInt = 0;
            SetScoreTxt(0);
        }
        _wide = WideLayout.Wide;
        _down = _arrived = false;
        recScore.anchoredPosition = From;
        recScore.transform.localScale = fromScale;
        ShowScore(true);
        SetActive(isActive);
        SetPauseBtnActive(isActive);
    }

    public void SetActive(bool isActive)
    {
        gameObject.SetActive(isActive);
        pauseTrans.SetActive(true);
        SetData();
    }

    public void SetPauseBtnActive(bool _isActive) => pauseTrans.SetActive(_isActive);

    public void ShowScore(bool show) => recScore.gameObject.SetActive(show);

    public void SetData()
    {
        var logic = BrelvoLogicManager.Instance;
        int level = logic.CurrPlayLevel;
        ShowLevels();
        UpdateSliderData();
    }

    protected override void Awake() => Catalogue.OnChange(ShowLevels);

    // The language the level names were made in: all of them are made the first time the display shows one (at
    // start-up) and again for a new language, so a level's start (a frame of play as the cover lifts) makes none.
    Language? _levelNamesIn;

    void ShowLevels()
    {
        var logic = BrelvoLogicManager.Instance;
        if (_levelNamesIn != Catalogue.current)
        {
            _levelNamesIn = Catalogue.current;
            for (int i = 1; i <= logic.AllLevelCount + 1; i++) Catalogue.Number(TextId.LevelN, i);
        }
        int level = logic.CurrPlayLevel;
        levelStart.text = Catalogue.Number(TextId.LevelN, level);
        // A stored level may be anything; the largest one has no next level to show (level + 1 would wrap).
        levelEnd.text = level == int.MaxValue || logic.isLastLevelNum(level + 1)
            ? Catalogue.Get(TextId.End)
            : Catalogue.Number(TextId.LevelN, level + 1);
    }

    public void UpdateSliderData()
    {
        int need = BrelvoLogicManager.Instance.GetCurrLevelNeedScore();
        // A new level's line is made only for a log that someone hears.
        if (Log.heard) Log.Write(MaxScoreLine(need));
        mSlider.value = need == int.MaxValue ? 0.3f : scoreInt / (float)need;
    }

    public void UpScoreTxt()
    {
        scoreInt++;
        SetScoreTxt(scoreInt);
        Pop();
        UpdateSliderData();
        GameEvents.RaiseScoreChanged(BrelvoLogicManager.Instance.CurrPlayLevel, scoreInt);
    }

    public void SetScoreTxt(int value) => scoreTxt.text = ScoreText(value);

    /// <summary>The score jumps and glows as a point lands.</summary>
    public void Pop()
    {
        if (!PlayFeel.MotionOn) return;
        _pop = popTime;
        scoreGlow.Reset();
    }

    protected override void Update()
    {
        // A window turned between portrait and landscape during play moves the score to its place for the new shape.
        if (WideLayout.Wide != _wide)
        {
            _wide = WideLayout.Wide;
            if (!_down) recScore.anchoredPosition = From;
            else if (_arrived) recScore.anchoredPosition = To;
        }
        if (_pop <= 0f) return;
        _pop = MathF.Max(0f, _pop - Time.deltaTime);
        float s = 1f + popScale * MathF.Sin(MathF.PI * (1f - _pop / popTime));
        scoreTxt.transform.localScale = new Vec3(s, s, 1f);
    }

    // Points come every second or so: the texts (past every level's target) are made before any play and kept, so
    // scoring allocates nothing, not even the first time a score is reached.
    static readonly string[] _scoreTexts = Enumerable.Range(0, 256).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
    string? _maxScoreLine;
    int _maxScoreFor = -1;

    static string ScoreText(int value)
    {
        if ((uint)value >= (uint)_scoreTexts.Length) return value.ToString(CultureInfo.InvariantCulture);
        return _scoreTexts[value];
    }

    string MaxScoreLine(int need)
    {
        if (need != _maxScoreFor || _maxScoreLine == null)
        {
            _maxScoreFor = need;
            _maxScoreLine = "maxScore : " + need.ToString(CultureInfo.InvariantCulture);
        }
        return _maxScoreLine;
    }

    /// <summary>The pause button.</summary>
    public void Pause() => Pause("pause-button");

    /// <summary>Pauses play; <paramref name="by"/> names what asked (see <see cref="GameEvents.PauseAsked"/>).</summary>
    public void Pause(string by)
    {
        GameEvents.RaisePauseAsked(by);
        MainCanvas.mainCanvas.pauseScript.PauseGame();
        SetPauseBtnActive(false);
    }

    public void MoveScoreDown() => StartCoroutine(AnimScore());

    // One run object for the screen's life: a game over makes nothing.
    ScoreRun? _scoreRun;

    /// <summary>The big score moves down and grows to full size.</summary>
    public IEnumerator AnimScore()
    {
        // Stopped and started again in one frame, the last run may not have been sent home yet.
        if (_scoreRun == null || _scoreRun.isArmed) _scoreRun = new ScoreRun(this);
        return _scoreRun.Start();
    }

    sealed class ScoreRun : PooledRoutine<ScoreRun>
    {
        readonly InGameScript _s;
        float _elapsed;

        public ScoreRun(InGameScript s) : base(null) => _s = s;

        public ScoreRun Start() => Arm();

        protected override void Begin()
        {
            _s._down = true;
            _s._arrived = false;
            _elapsed = 0f;
        }

        protected override bool Step()
        {
            var s = _s;
            if (_elapsed <= s.scoreDuration)
            {
                _elapsed += Time.deltaTime;
                float t = s.scoreDuration > 0f ? _elapsed / s.scoreDuration : 1f;
                s.recScore.anchoredPosition = Vec2.Lerp(s.From, s.To, t);
                s.recScore.transform.localScale = Vec3.Lerp(s.fromScale, Vec3.one, t);
                return true;
            }
            s.recScore.anchoredPosition = s.To;
            s.recScore.transform.localScale = Vec3.one;
            s._arrived = true;
            return false;
        }
    }
}
