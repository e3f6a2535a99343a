using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Progression;

namespace Crossroll.UI;

/// <summary>The back key: home from the game-over screen, pause during play, nothing otherwise.
/// A pad's Start and the pause key (P unless the player chose another) pause during play and resume from the pause screen.</summary>
public sealed class ListenBackButton : Component
{
    // The full-screen flag as last compared with the preferences: the settings change both together, so only a
    // change of the flag alone (F11) needs the preference read.
    bool? _fullScreenSeen;
    // Made once: the back key makes nothing.
    readonly FaderControl.Callback0 _home;

    public ListenBackButton() => _home = MidleHome;

    protected override void Update()
    {
        if (Input.focusLost) OnFocusLost();
        // F11 is the host's; the choice is remembered as the settings' Display row remembers it.
        if (_fullScreenSeen != Application.fullScreen)
        {
            _fullScreenSeen = Application.fullScreen;
            if (Application.fullScreen != Settings.GetFullScreen) Settings.SetFullScreen(Application.fullScreen);
        }
        // The Stats and options screens are left with back, B or Start, to where they were opened; nothing under
        // them sees the key.
        var stats = MainCanvas.mainCanvas.statsScript;
        if (stats.isOpen)
        {
            if (Input.backDown || Input.padButtonDown == Input.PadButton.Start) stats.Back();
            return;
        }
        var options = MainCanvas.mainCanvas.optionsScript;
        bool start = Input.padButtonDown == Input.PadButton.Start || PauseKey();
        if (options.isOpen)
        {
            if (Input.backDown || start) options.Back();
            return;
        }
        if (start) { StartButton(Input.padButtonDown == Input.PadButton.Start ? "start" : "pause-key"); return; }
        // A modal overlay (an advert, the consent dialog) has already taken the back key from the input.
        if (!Input.backDown) return;
        var state = MainState.state;
        if (state == MainState.State.GameOver)
        {
            // A replay or return home is already under way behind the cover: one flow, not two reloads.
            if (!MainCanvas.mainCanvas.faderScript.covering) BackHome();
        }
        else if (state == MainState.State.Ingame)
        {
            GameEvents.RaisePauseAsked(BackCause());
            MainCanvas.mainCanvas.pauseScript.PauseGame();
        }
    }

    // Which of the ways back this frame's was, for the trace.
    static string BackCause() =>
        Input.keyDown == Input.Key.Escape ? "escape"
        : Input.keyDown != Input.Key.None && Input.keyDown == Input.boundBack ? "back-key"
        : Input.padButtonDown == Input.PadButton.B ? "pad-b"
        : "back";

    // The player's pause key does what a pad's Start does; under an advert or the consent dialog it does nothing.
    static bool PauseKey() => Input.keyDown != Input.Key.None && Input.keyDown == KeyBindings.pause && !Platform.DesktopAdNetwork.takesInput;

    static void StartButton(string by)
    {
        var canvas = MainCanvas.mainCanvas;
        var state = MainState.state;
        // As the back key: play pauses whatever the cover is doing.
        if (state == MainState.State.Ingame) canvas.inGameScript.Pause(by);
        else if (canvas.faderScript.covering) return;
        // The level-clear screen also stands in the pause state; Start only answers the pause screen.
        else if (state == MainState.State.Pause && canvas.pauseScript.gameObject.activeSelf) canvas.pauseScript.UnPause();
    }

    /// <summary>The desktop window lost focus: pause as the back key does during play, and only then.</summary>
    public static void OnFocusLost()
    {
        if (MainState.state != MainState.State.Ingame || MainCanvas.Main is not { } canvas) return;
        GameEvents.RaisePauseAsked("focus");
        canvas.pauseScript.PauseGame();
    }

    public void BackHome()
    {
        var fader = MainCanvas.mainCanvas.faderScript;
        fader.StartCoroutine(fader.StartFade(_home));
    }

    public void MidleHome() => MainCanvas.mainCanvas.ReturnHome();
}
