using Crossroll.Core;
using Crossroll.Engine;

namespace Crossroll.Diagnostics;

/// <summary>Which button a player would press on the screen now showing, found by what is visible. The autoplayer
/// keeps one, with what it saw last (the screen, its roll for the way out, a revive it pressed).</summary>
internal sealed class ScreenButtons
{
    // A game-over screen where reviving did not bring a video up gets a replay instead.
    const float ReviveGiveUpSeconds = 1.5f;
    // A player who makes mistakes also wanders: sometimes home after a clear, a replay or home after a game over.
    const float ClearHomeChance = 0.1f;
    const float LostReplayChance = 0.25f;
    const float LostHomeChance = 0.1f;

    enum Showing { None, Start, Clear, Pause, Lost }

    Showing _showing;
    float _roll;
    bool _revivePressed;
    float _revivePressedAt;

    /// <summary>The button to press now, if any. <paramref name="wanders"/> lets the player take the other ways out.</summary>
    public bool TryFind(out UIElement button, Func<float> roll, bool wanders)
    {
        button = null!;
        var canvas = MainCanvas.mainCanvas;
        if (canvas == null) return false;
        if (FaderCovers(canvas)) return false;
        if (AdvertButton(out button, out bool waiting)) return true;
        if (waiting) return false;

        var now = Visible(canvas.startGameScript) ? Showing.Start
            : Visible(canvas.clearScript) ? Showing.Clear
            : Visible(canvas.pauseScript) ? Showing.Pause
            : Visible(canvas.lostScript) ? Showing.Lost
            : Showing.None;
        if (now != _showing)
        {
            _showing = now;
            _roll = wanders ? roll() : 1f;
            _revivePressed = false;
        }

        switch (now)
        {
            case Showing.Start: return Pick(canvas.startGameScript.gameObject, "TapArea", out button);
            case Showing.Clear: return Pick(canvas.clearScript.gameObject, _roll < ClearHomeChance ? "Home" : "Continue", out button);
            case Showing.Pause: return Pick(canvas.pauseScript.gameObject, "Resume", out button);
            case Showing.Lost:
                var panel = canvas.lostScript.buttonPanel;
                // Wait until the panel has grown in, as a player would.
                if (panel == null || panel.localScale.x < 0.99f) return false;
                if (_roll < LostReplayChance) return Pick(panel, "Replay", out button);
                if (_roll < LostReplayChance + LostHomeChance) return Pick(panel, "Home", out button);
                if (!_revivePressed) return Pick(panel, "Revive", out button);
                if (Time.realtimeSinceStartup - _revivePressedAt < ReviveGiveUpSeconds) return false;
                return Pick(panel, "Replay", out button);
            default: return false;
        }
    }

    // Adverts cover everything: agree to the consent question, sit through a video to its reward, close a card once it lets you.
    static bool AdvertButton(out UIElement button, out bool waiting)
    {
        button = null!;
        waiting = false;
        var consent = Platform.DesktopAdNetwork.consentDialog;
        if (consent != null) { button = consent.personalisedButton.gameObject.GetComponent<UIElement>()!; return true; }
        var ad = Platform.DesktopAdNetwork.showing;
        if (ad == null) return false;
        waiting = true;
        bool ready = ad.isVideo ? ad.rewarded : ad.canClose;
        if (!ready || !ad.closeButton.gameObject.activeInHierarchy) return false;
        button = ad.closeButton.gameObject.GetComponent<UIElement>()!;
        return true;
    }

    /// <summary>The autoplayer pressed a button.</summary>
    public void Pressed(UIElement button)
    {
        if (button.gameObject.name != "Revive") return;
        _revivePressed = true;
        _revivePressedAt = Time.realtimeSinceStartup;
    }

    static bool Visible(Component? screen) => screen != null && screen.gameObject.activeInHierarchy;

    static bool FaderCovers(MainCanvas canvas)
    {
        var image = canvas.faderScript?.image;
        return image != null && image.enabled && image.gameObject.activeInHierarchy;
    }

    static bool Pick(SceneObject under, string name, out UIElement button)
    {
        var found = FindActive(under, name);
        button = found?.GetComponent<UIElement>()!;
        return button != null;
    }

    static SceneObject? FindActive(SceneObject o, string name)
    {
        if (!o.activeInHierarchy) return null;
        if (o.name == name) return o;
        for (int i = 0; i < o.childCount; i++)
        {
            var found = FindActive(o.GetChild(i), name);
            if (found != null) return found;
        }
        return null;
    }
}
