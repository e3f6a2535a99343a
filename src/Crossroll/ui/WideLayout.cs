using Crossroll.Core;
using Crossroll.Engine;

namespace Crossroll.UI;

/// <summary>
/// A second place for an element on a landscape window: while the canvas is wider than it is tall the element sits
/// at <see cref="wideAnchor"/> and <see cref="widePosition"/> (and takes <see cref="wideSize"/> when one is given),
/// otherwise where it was built. Put in place when it wakes and whenever it is switched on; while on, the run's
/// one <see cref="WideLayoutRunner"/> compares the canvas's shape each frame and moves every layout when it turns.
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
        var run = RunState.Current;
        run.wideLayouts.Add(this);
        if (run.wideRunner is not { destroyed: false } r || r.gameObject.destroyed)
        {
            var obj = new SceneObject("WideLayouts") { isHidden = true };
            run.wideRunner = obj.AddComponent<WideLayoutRunner>();
            SceneManager.DontDestroyOnLoad(obj);
        }
    }

    protected override void OnEnable() => Apply(force: false);

    protected override void OnDestroy() => RunState.Current.wideLayouts.Remove(this);

    // One compare a frame for all of them: moves each layout that is on when the canvas's shape turns.
    internal static void Follow()
    {
        var list = RunState.Current.wideLayouts;
        for (int i = 0; i < list.Count; i++)
            if (list[i].isActiveAndEnabled) list[i].Apply(force: false);
    }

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

/// <summary>On a hidden object that survives scene loads: moves the run's wide layouts when the canvas's shape turns.</summary>
public sealed class WideLayoutRunner : Component
{
    bool? _wide;

    protected override void Update()
    {
        bool wide = WideLayout.Wide;
        if (_wide == wide) return;
        _wide = wide;
        WideLayout.Follow();
    }
}
