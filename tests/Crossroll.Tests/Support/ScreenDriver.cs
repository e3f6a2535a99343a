using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Platform;
using Crossroll.Progression;
using Crossroll.UI;

namespace Crossroll.Tests.Support;

/// <summary>The booted game seen through its screens: finds buttons by their path and presses them through the input layer.</summary>
sealed class ScreenDriver
{
    public const string LevelKey = "CurrPlayLevelKey";
    // A fade's two halves plus the button's zoom-out, with room to spare.
    const float FadeSeconds = 0.75f;

    public TestGame Game { get; }
    int _playSceneLoads;

    ScreenDriver(TestGame game)
    {
        Game = game;
        SceneManager.sceneLoaded += name => { if (name == "MainScene") _playSceneLoads++; };
    }

    /// <summary>Boots and runs the first frame, which loads the play scene and shows the start screen.</summary>
    public static ScreenDriver Boot(Action<MemoryPreferenceStore>? prefs = null, int seed = 1, Crossroll.Replay.LaunchSettings? launch = null)
    {
        var d = new ScreenDriver(TestGame.Boot(seed, prefs, launch == null ? null : new Crossroll.Startup.GameOptions { Launch = launch }));
        d.Game.Step();
        return d;
    }

    /// <summary>Drives a game booted by the caller, after its first frame.</summary>
    public static ScreenDriver Wrap(TestGame game)
    {
        var d = new ScreenDriver(game);
        d.Game.Step();
        return d;
    }

    public MainCanvas Registry => MainCanvas.Main;
    public BrelvoLogicManager Logic => BrelvoLogicManager.Instance;
    public MainState.State State => MainState.state;
    public int PlaySceneLoads => _playSceneLoads;

    /// <summary>A UI object by its path under the surviving root, e.g. "Pause/Card/Resume".</summary>
    public SceneObject Ui(string path)
    {
        var o = Registry.gameObject;
        foreach (var part in path.Split('/'))
            o = o.Find(part) ?? throw new InvalidOperationException($"No UI object '{part}' in '{path}'.");
        return o;
    }

    public UIElement Element(string path) => Ui(path).GetComponent<UIElement>()!;

    /// <summary>Taps the middle of a UI element as a player would, and runs the frame that takes it.</summary>
    public void Tap(string path)
    {
        Game.Host.Tap(Element(path));
        Game.Step();
    }

    /// <summary>Taps and waits out the button's animation and any fade it starts.</summary>
    public void Press(string path, float seconds = FadeSeconds)
    {
        Tap(path);
        Wait(seconds);
    }

    public void Back(float seconds = FadeSeconds)
    {
        Game.Host.Back();
        Game.Step();
        Wait(seconds);
    }

    public void Wait(float seconds) => Game.Step((int)MathF.Ceiling(seconds / TestGame.Dt));

    /// <summary>Moves the focus to <paramref name="target"/> the nearest way, one arrow (or d-pad) step at a time
    /// toward it as the ring shows it, and fails if it does not get there.</summary>
    public void FocusTo(UIFocusable target, bool pad)
    {
        for (int i = 0; i < 24 && EventSystem.focused != target; i++)
        {
            var from = EventSystem.CanvasCentre(EventSystem.focused!.ringElement!);
            var to = EventSystem.CanvasCentre(target.ringElement!);
            float dx = to.x - from.x, dy = to.y - from.y;
            bool vertical = MathF.Abs(dy) > 8f;
            if (!pad)
                Game.Host.Key(vertical ? (dy > 0 ? Input.Key.Up : Input.Key.Down) : (dx > 0 ? Input.Key.Right : Input.Key.Left));
            else
                Game.Host.Pad(vertical ? (dy > 0 ? Input.PadButton.Up : Input.PadButton.Down) : (dx > 0 ? Input.PadButton.Right : Input.PadButton.Left));
            Game.Step();
        }
        Assert.Same(target, EventSystem.focused);
    }

    public bool Shows(Component screen) => screen.gameObject.activeInHierarchy;

    /// <summary>Waits until the advert network knows whether to ask for consent (the start button waits for it
    /// too), then taps to play.</summary>
    public void StartPlay()
    {
        WaitForConsent();
        Press("Start/TapArea", 0.1f);
    }

    public void WaitForConsent() => Game.RunUntil("the consent question to settle", () => !DesktopAdNetwork.consentPending, 120);

    /// <summary>Rolls without judging turns until the level's target opens the clear screen.</summary>
    public void ClearLevel()
    {
        // Start near the target so a high level does not take minutes of rolling.
        var hud = Registry.inGameScript;
        hud.scoreInt = Math.Max(hud.scoreInt, Logic.GetCurrLevelNeedScore() - 3);
        MainObjControl.Instant.playerCrt.isTest = true;
        Game.RunUntil("the level-clear screen", () => State == MainState.State.Pause && Shows(Registry.clearScript), 60 * 120);
        MainObjControl.Instant.playerCrt.isTest = false;
        WaitForFader();
    }

    /// <summary>The cover takes presses until it has lifted.</summary>
    public void WaitForFader() => Game.RunUntil("the fader to lift", () => !Registry.faderScript.image.enabled, 120);

    /// <summary>Presses revive and waits until the rewarded video has paid out and play goes on.</summary>
    public void Revive()
    {
        Press("GameOver/Card/Buttons/Revive");
        Game.RunUntil("the rewarded video to pay out", () => DesktopAdNetwork.showing is { rewarded: true }, 60 * 30);
        Game.Host.Tap(DesktopAdNetwork.showing!.closeButton.GetComponent<UIElement>()!);
        Game.RunUntil("the revive", () => State == MainState.State.Ingame, 60 * 5);
    }

    /// <summary>Closes an interstitial that the third game over brought up, as soon as it lets itself be closed.</summary>
    public void DismissAdvert()
    {
        Game.Step();
        if (!DesktopAdNetwork.isShowing) return;
        Game.RunUntil("the advert to allow closing", () => DesktopAdNetwork.showing!.canClose, 60 * 10);
        Game.Host.Tap(DesktopAdNetwork.showing!.closeButton.GetComponent<UIElement>()!);
        Game.RunUntil("the advert to close", () => !DesktopAdNetwork.isShowing, 60);
    }

    /// <summary>Lets the ball roll unsteered until a wrong turn ends the run, then lets the game-over screen finish.</summary>
    public void LoseRun()
    {
        Game.RunUntil("the game-over screen", () => State == MainState.State.Waiting, 60 * 300);
        Game.RunUntil("the game-over animation", () => State == MainState.State.GameOver, 120);
    }
}
