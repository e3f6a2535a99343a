using Crossroll.Engine;

namespace Crossroll.UI;

/// <summary>
/// A second place for an element on a landscape window: while the canvas is wider than it is tall the element sits
/// at <see cref="wideAnchor"/> and <see cref="widePosition"/> (and takes <see cref="wideSize"/> when one is given),
/// otherwise where it was built. Checked each frame, a compare when nothing changed.
/// </summary>
public sealed class WideLayout : Component
{
    public Vec2 wideAnchor;
    public Vec2 widePosition;
    /// <summary>The size on a landscape window; zero keeps the built one.</summary>
    public Vec2 wideSize;
    Vec2 _anchor, _position, _size;
    bool _kept, _wide;

    /// <summary>True while the canvas is wider than it is tall.</summary>
    public static bool Wide => Canvas.canvasSize.x > Canvas.canvasSize.y;

    protected override void Awake()
    {
        var el = GetComponent<UIElement>()!;
        _anchor = el.anchorMin;
        _position = el.anchoredPosition;
        _size = el.sizeDelta;
        _kept = true;
        Apply(force: true);
    }

    protected override void Update() => Apply(force: false);

    void Apply(bool force)
    {
        if (!_kept) return;
        bool wide = Wide;
        if (wide == _wide && !force) return;
        _wide = wide;
        var el = GetComponent<UIElement>()!;
        el.anchorMin = el.anchorMax = wide ? wideAnchor : _anchor;
        el.anchoredPosition = wide ? widePosition : _position;
        if (wideSize.x > 0f && wideSize.y > 0f) el.sizeDelta = wide ? wideSize : _size;
    }
}
