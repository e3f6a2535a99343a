using Crossroll.Engine;

namespace Crossroll.UI;

/// <summary>
/// While a card screen (the settings, the history) stands over another screen, the one beneath is drawn hidden: the
/// card's edge would otherwise cut through its pieces (the start screen's corner buttons half under it). Drawn only,
/// through the screen's <see cref="UIElement.alpha"/>: the card's veil takes the presses as before.
/// </summary>
public struct Underneath
{
    UIElement? _hidden;
    float _alpha;

    /// <summary>Hides the screen the opening button stands on (nothing without one).</summary>
    public void Hide(UIFocusable? from)
    {
        Show();
        var screen = ScreenOf(from?.gameObject);
        if (screen == null) return;
        _hidden = screen;
        _alpha = screen.alpha;
        screen.alpha = 0f;
    }

    /// <summary>Shows the hidden screen again.</summary>
    public void Show()
    {
        if (_hidden != null) _hidden.alpha = _alpha;
        _hidden = null;
    }

    // The top-level screen an object belongs to: the child of its canvas.
    static UIElement? ScreenOf(SceneObject? o)
    {
        while (o?.parent != null && o.parent.GetComponent<Canvas>() == null) o = o.parent;
        return o?.parent == null ? null : o.GetComponent<UIElement>();
    }
}
