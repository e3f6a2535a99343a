using Crossroll.Engine;
using Crossroll.Lang;

namespace Crossroll.Widgets;

/// <summary>
/// The short label of a button that shows only a picture: it appears while the button has the focus or the pointer
/// is over it, on a dark plate above the button (below it in the top half of the screen), kept within the screen.
/// It takes no presses.
/// </summary>
public sealed class ButtonLabel : Component, IPointerEnterHandler, IPointerExitHandler
{
    public UIFocusable? focus;
    public UIElement plate = null!;
    public UIText text = null!;
    public float gap = 10f;

    bool _hovered, _shown;

    public bool shown => _shown;

    public void OnPointerEnter(PointerEventData e) => _hovered = true;
    public void OnPointerExit(PointerEventData e) => _hovered = false;

    protected override void OnDisable()
    {
        _hovered = false;
        Show(false);
    }

    protected override void Update()
    {
        bool want = _hovered || (focus != null && EventSystem.focused == focus);
        if (want != _shown) Show(want);
    }

    void Show(bool on)
    {
        _shown = on;
        plate.gameObject.SetActive(on);
        if (!on) return;
        var el = GetComponent<UIElement>()!;
        var centre = el.CanvasCenter();
        var size = el.sizeDelta;
        var half = plate.sizeDelta * 0.5f;
        var canvas = Canvas.canvasSize;
        bool below = centre.y > canvas.y * 0.5f;
        float y = below ? -(size.y * 0.5f + gap + half.y) : size.y * 0.5f + gap + half.y;
        float x = Math.Clamp(centre.x, half.x + 8f, MathF.Max(half.x + 8f, canvas.x - half.x - 8f)) - centre.x;
        plate.anchoredPosition = new Vec2(x, y);
    }

    /// <summary>Gives <paramref name="button"/> its label.</summary>
    public static ButtonLabel Add(SceneObject button, TextId label, float fontSize = 20f)
    {
        var l = button.AddComponent<ButtonLabel>();
        l.focus = button.GetComponent<UIFocusable>();
        var plate = UIFactory.Rect(button, "ButtonLabel", UIFactory.Center, Vec2.zero, new Vec2(190f, fontSize * 1.7f));
        var img = UIFactory.Image(plate, Crossroll.Core.Palette.Navy.WithAlpha(0.94f), ImageShape.Rounded, fontSize * 0.85f);
        img.raycastTarget = false;
        l.plate = plate;
        l.text = UIFactory.Text(plate.gameObject, "Text", label, fontSize, Rgba.white, UIFactory.Center, Vec2.zero,
            new Vec2(182f, fontSize * 1.5f), TextAlign.Center, shadow: false);
        plate.gameObject.SetActive(false);
        return l;
    }
}
