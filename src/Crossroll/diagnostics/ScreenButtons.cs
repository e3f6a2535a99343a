using Crossroll.Core;
using Crossroll.Engine;

namespace Crossroll.Diagnostics;

/// <summary>Which button a player would press on the screen now showing, found by what is visible.</summary>
internal static class ScreenButtons
{
    // A game-over screen where reviving did not bring a video up gets a replay instead.
    const float ReviveGiveUpSeconds = 1.5f;

    static bool _revivePressed;
    static float _revivePressedAt;

    public static bool TryFind(out UIElement button)
    {
        button = null!;
        var canvas = MainCanvas.mainCanvas;
        if (canvas == null) return false;
        if (FaderCovers(canvas)) return false;

        if (!Visible(canvas.lostScript)) _revivePressed = false;
        if (Visible(canvas.startGameScript)) return Pick(canvas.startGameScript.gameObject, "TapArea", out button);
        if (Visible(canvas.clearScript)) return Pick(canvas.clearScript.gameObject, "Continue", out button);
        if (Visible(canvas.pauseScript)) return Pick(canvas.pauseScript.gameObject, "Resume", out button);
        if (Visible(canvas.lostScript))
        {
            var panel = canvas.lostScript.buttonPanel;
            // Wait until the panel has grown in, as a player would.
            if (panel == null || panel.localScale.x < 0.99f) return false;
            if (!_revivePressed) return Pick(panel, "Revive", out button);
            if (Time.realtimeSinceStartup - _revivePressedAt < ReviveGiveUpSeconds) return false;
            return Pick(panel, "Replay", out button);
        }
        return false;
    }

    /// <summary>The autoplayer pressed a button.</summary>
    public static void Pressed(UIElement button)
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

    internal static void Reset() => _revivePressed = false;
}
