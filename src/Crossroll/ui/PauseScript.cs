using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Progression;

namespace Crossroll.UI;

/// <summary>The pause screen: freezes play at the fader's covered moment, offers resume and home.</summary>
public sealed class PauseScript : Component
{
    static FaderControl Fader => MainCanvas.mainCanvas.faderScript;

    public void Reset() => SetActive(false);

    public void SetActive(bool isActive) => gameObject.SetActive(isActive);

    // Made once: the pause's fade-in starts on a frame of play, which makes nothing.
    readonly FaderControl.Callback0 _middle;

    // Made once too: a press on the screen makes nothing.
    readonly FaderControl.Callback0 _unPause, _home, _restart;

    public PauseScript()
    {
        _middle = Middle;
        _unPause = MidleUnPause;
        _home = MidleHome;
        _restart = MidleRestart;
    }

    /// <summary>Play goes on during the fade-in, and a press then steers.</summary>
    public void PauseGame() => Fader.Fade(_middle, playGoesOn: true);

    public void Middle()
    {
        // The level-clear screen froze play first (a back key during its fade-in): it stays the one screen up.
        // Likewise the game-over screen, when the ball's fall ended during the fade-in: a pause there would
        // freeze its animation and hand play back to a ball that has burst.
        // And a pause only stops play: a return home that switched during this fade-in leaves nothing to pause.
        var registry = MainCanvas.mainCanvas;
        if (registry.clearScript.gameObject.activeSelf || registry.lostScript.gameObject.activeSelf) return;
        if (MainState.state == MainState.State.Home) return;
        SetActive(true);
        MainState.state = MainState.State.Pause;
        Time.timeScale = 0f;
    }

    /// <summary>Pauses at once, without the fade: something has covered the game and play must not roll on under it.</summary>
    public void PauseNow()
    {
        MainCanvas.mainCanvas.inGameScript.SetPauseBtnActive(false);
        Middle();
    }

    public void UnPause() => Fader.Fade(_unPause);

    public void MidleUnPause()
    {
        MainCanvas.mainCanvas.inGameScript.SetPauseBtnActive(true);
        Time.timeScale = Settings.PlayTimeScale;
        MainState.state = MainState.State.Ingame;
        SetActive(false);
    }

    public void GoHome()
    {
        Fader.Fade(_home);
        SetActive(false);
    }

    public void MidleHome() => MainCanvas.mainCanvas.ReturnHome();

    /// <summary>Not offered on the screen: it would only unfreeze time, leaving the game paused and the pause button hidden.</summary>
    public void Restart()
    {
        SetActive(false);
        Fader.Fade(_restart);
    }

    public void MidleRestart() => Time.timeScale = Settings.PlayTimeScale;
}
