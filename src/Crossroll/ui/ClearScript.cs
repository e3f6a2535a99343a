using System.Globalization;
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Lang;
using Crossroll.Progression;

namespace Crossroll.UI;

/// <summary>The level-clear screen: shows the cleared level and scores, saves the best score, advances the level.</summary>
public sealed class ClearScript : Component
{
    public UIText levelTitle = null!;
    public UIText currScore = null!;
    public UIText bestText = null!;
    public UIText leftTitle = null!;
    public SceneObject normalGo = null!;
    public SceneObject clearGo = null!;
    /// <summary>The stamp a beaten best score shows on the card.</summary>
    public SceneObject? newBest;

    static FaderControl Fader => MainCanvas.mainCanvas.faderScript;

    // Made once: the fade-in starts on a frame of play, which makes nothing.
    readonly FaderControl.Callback0 _middle;
    // Made once too: a press on the card makes nothing.
    readonly FaderControl.Callback0 _unPause, _home;

    public ClearScript()
    {
        _middle = Middle;
        _unPause = MidleUnPause;
        _home = MidleHome;
    }

    /// <summary>The ball keeps rolling during the fade-in, and a press then steers.</summary>
    public void ShowClearView()
    {
        GameEvents.RaiseLevelCleared(BrelvoLogicManager.Instance.CurrPlayLevel);
        var fader = Fader;
        fader.StartCoroutine(fader.StartFade(_middle, playGoesOn: true));
    }

    public void Middle()
    {
        MainObjControl.Instant.playerCrt.isGameover = true;
        SetData();
        // A pause that came up during this fade-in gives way: one screen, and its continue resumes play.
        MainCanvas.mainCanvas.pauseScript.SetActive(false);
        // The card stands alone: the big score and the pause button would show round it.
        var inGame = MainCanvas.mainCanvas.inGameScript;
        inGame.ShowScore(false);
        inGame.SetPauseBtnActive(false);
        SetActive(true);
        FeelControl.Main?.Confetti();
        Audio.MainAudio.Main.PlaySound(Audio.TypeAudio.SoundClear);
        MainState.state = MainState.State.Pause;
        Time.timeScale = 0f;
    }

    public void SetData()
    {
        _bestLine.Ready();
        var logic = BrelvoLogicManager.Instance;
        int score = MainCanvas.mainCanvas.inGameScript.scoreInt;
        bool beaten = Settings.GetBest < score;
        if (beaten) Settings.SetBestNow(score);
        newBest?.SetActive(beaten);
        int level = logic.CurrPlayLevel;
        levelTitle.text = Catalogue.Number(TextId.LevelN, level);
        currScore.text = Catalogue.Number(TextId.ScoreN, score);
        bestText.text = _bestLine.For(Settings.GetBest);
        leftTitle.text = LeftLine(logic.AllLevelCount - level);
        bool last = level == logic.AllLevelCount;
        normalGo.SetActive(!last);
        clearGo.SetActive(last);
        logic.CurrPlayLevel = level + 1;
    }

    readonly BestLine _bestLine = new();

    // With the scene's build, so the first card of a run makes none of its lines.
    protected override void Awake() => _bestLine.Ready();

    /// <summary>
    /// The best score's line, with the mark of an assisted best. Every line a card can show (scores 0–255, plain and
    /// assisted) is made the first time a card shows in a language, so a card's arrival after that makes nothing.
    /// </summary>
    internal sealed class BestLine
    {
        const int Made = 256;
        Language? _in;
        readonly string?[] _assisted = new string?[Made];

        /// <summary>Makes every line now if this language has none yet: call it before a card fills its texts.</summary>
        public void Ready()
        {
            if (_in != Catalogue.current) MakeAll();
        }

        public string For(int best)
        {
            Ready();
            string number = Catalogue.Number(TextId.BestN, best);
            if (!Settings.GetBestAssisted) return number;
            if ((uint)best >= Made) return number + " · " + Catalogue.Get(TextId.Assisted);
            return _assisted[best] ??= number + " · " + Catalogue.Get(TextId.Assisted);
        }

        void MakeAll()
        {
            _in = Catalogue.current;
            Array.Clear(_assisted);
            string mark = " · " + Catalogue.Get(TextId.Assisted);
            for (int i = 0; i < Made; i++)
            {
                Catalogue.Number(TextId.ScoreN, i);
                _assisted[i] = Catalogue.Number(TextId.BestN, i) + mark;
            }
            var logic = BrelvoLogicManager.Instance;
            for (int i = 0; i <= logic.AllLevelCount; i++) LeftLine(i);
        }
    }

    /// <summary>The line under the scores: how many levels remain, or, after the last, where the road goes on.</summary>
    public static string LeftLine(int left) => left switch
    {
        <= 0 => Catalogue.Get(TextId.RoadStartsAgain),
        _ => Catalogue.Number(TextId.LevelsLeft, left),
    };

    public void UnPause()
    {
        var fader = Fader;
        fader.StartCoroutine(fader.StartFade(_unPause));
    }

    public void MidleUnPause()
    {
        var inGame = MainCanvas.mainCanvas.inGameScript;
        inGame.scoreInt = 0;
        inGame.Reset(true);
        MainObjControl.Instant.playerCrt.isGameover = false;
        Time.timeScale = Settings.PlayTimeScale;
        MainState.state = MainState.State.Ingame;
        FeelControl.Main?.StopConfetti();
        SetActive(false);
    }

    public void GoHome()
    {
        var fader = Fader;
        fader.StartCoroutine(fader.StartFade(_home));
        SetActive(false);
    }

    public void MidleHome()
    {
        FeelControl.Main?.StopConfetti();
        MainCanvas.mainCanvas.ReturnHome();
    }

    public void Reset() => SetActive(false);

    public void SetActive(bool isActive) => gameObject.SetActive(isActive);
}
