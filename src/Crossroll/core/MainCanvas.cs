using Crossroll.Progression;
using Crossroll.Engine;
using Crossroll.Services;
using Crossroll.UI;

namespace Crossroll.Core;

/// <summary>The registry of the screens; it outlives every reload of the play scene and resets the screens as a group.</summary>
public sealed class MainCanvas : Component
{
    public static MainCanvas mainCanvas
    {
        get => RunState.Current.canvas!;
        set => RunState.Current.canvas = value;
    }
    public static MainCanvas Main => RunState.Current.canvas!;

    public InGameScript inGameScript = null!;
    public StartGameScript startGameScript = null!;
    public LostScript lostScript = null!;
    public PauseScript pauseScript = null!;
    public FaderControl faderScript = null!;
    public ClearScript clearScript = null!;
    public OptionsScript optionsScript = null!;
    public StatsScript statsScript = null!;

    protected override void Awake()
    {
        mainCanvas = this;
        BrelvoSDKManager.init();
        PlayerOptions.Apply();
    }

    protected override void Start() => Reset(false);

    /// <summary>A clean start; with <paramref name="isContinue"/> play begins at once instead of the start screen.</summary>
    public void Reset(bool isContinue)
    {
        Time.timeScale = Settings.PlayTimeScale;
        MainState.state = MainState.State.Home;
        startGameScript.Reset(!isContinue);
        ResetUI(isContinue);
    }

    /// <summary>The screens only: the time scale, the state and the start screen are left as they are.</summary>
    public void ResetUI(bool isContinue)
    {
        inGameScript.Reset(isContinue);
        lostScript.Reset();
        pauseScript.Reset();
        faderScript.Reset();
        clearScript.SetActive(false);
        optionsScript.Reset();
        statsScript.Reset();
    }

    /// <summary>
    /// Every way home ends here, at the fader's covered moment: the state goes home, the play scene is reloaded
    /// with the level's block list cleared, and the screens are reset to the start screen.
    /// </summary>
    public void ReturnHome()
    {
        MainState.state = MainState.State.Home;
        SceneManager.ReloadActiveScene();
        BrelvoLogicManager.Instance.NewLevelClearData(true);
        GameEvents.RaiseHomeCovered();
        Reset(false);
    }
}
