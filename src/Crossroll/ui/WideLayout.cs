using Crossroll.Engine;

namespace Crossroll.UI;

/// <summary>
/// A second place for an element on a landscape window: while the canvas is wider than it is tall the element sits
/// at <see cref="wideAnchor"/> and <see cref="widePosition"/>, otherwise where it was built. Checked each frame, a
/// compare when nothing changed.
/// </summary>
public sealed class WideLayout : Component
{
    public Vec2 wideAnchor;
    public Vec2 widePosition;
    Vec2 _anchor, _position;
    bool _kept, _wide;

    protected override void Awake()
    {
        var el = GetComponent<UIElement>()!;
        _anchor = el.anchorMin;
        _position = el.anchoredPosition;
        _kept = true;
        Apply(force: true);
    }

    protected override void Update() => Apply(force: false);

    void Apply(bool force)
    {
        if (!_kept) return;
        var size = Canvas.canvasSize;
        bool wide = size.x > size.y;
        if (wide == _wide && !force) return;
        _wide = wide;
        var el = GetComponent<UIElement>()!;
        el.anchorMin = el.anchorMax = wide ? wideAnchor : _anchor;
        el.anchoredPosition = wide ? widePosition : _position;
    }
}
