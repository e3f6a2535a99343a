using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Lang;

namespace Crossroll.Widgets;

/// <summary>What a prompt asks for.</summary>
public enum PromptKind { Play, Hint, AdvertClose }

/// <summary>The words of each prompt for each device: the mouse (or touch) taps, the keyboard presses the player's
/// keys, a pad shows its button's glyph between the words before and after it.</summary>
public static class Prompts
{
    public readonly record struct Words(string before, Icon glyph, string after);

    public static Words For(PromptKind kind, Input.Source device) => (kind, device) switch
    {
        (PromptKind.Play, Input.Source.Mouse) => new(Catalogue.Get(TextId.TapToPlay), Icon.None, ""),
        (PromptKind.Play, Input.Source.Key) => new(Catalogue.Format(TextId.PromptPlayKey, KeyBindings.Name(KeyBindings.tap)), Icon.None, ""),
        (PromptKind.Play, _) => new(Catalogue.Get(TextId.PromptPress), Icon.PadA, ""),
        (PromptKind.Hint, Input.Source.Mouse) => new(Catalogue.Get(TextId.HintTap), Icon.None, ""),
        (PromptKind.Hint, Input.Source.Key) => new(Catalogue.Format(TextId.HintKey, KeyBindings.Name(KeyBindings.tap)), Icon.None, ""),
        (PromptKind.Hint, _) => new(Catalogue.Get(TextId.HintPadBefore), Icon.PadA, Catalogue.Get(TextId.HintPadAfter)),
        (PromptKind.AdvertClose, Input.Source.Mouse) => new("", Icon.None, ""),
        (PromptKind.AdvertClose, Input.Source.Key) => new(KeyBindings.back == Input.Key.Escape ? "ESC" : "ESC / " + KeyBindings.Name(KeyBindings.back), Icon.None, ""),
        _ => new("", Icon.PadB, ""),
    };
}

/// <summary>
/// A prompt that follows the device of the last press (<see cref="Input.lastSource"/>), so it changes on the first
/// press of another device and never between two without one. Text before, an optional pad glyph, text after,
/// centred together on the prompt's own element.
/// </summary>
public sealed class DevicePrompt : Component
{
    public PromptKind kind;
    public UIText before = null!;
    public UIImage glyph = null!;
    public UIText after = null!;
    /// <summary>Room between the glyph and the words round it.</summary>
    public float gap = 10f;

    Input.Source _shown = (Input.Source)(-1);
    int _bindings = -1;
    Language? _language;

    /// <summary>The device the prompt is written for now.</summary>
    public Input.Source shown => _shown;

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    bool _visible = true, _hasGlyph;
    float _fontSize, _glyphSize, _width;

    /// <summary>Shows or hides the whole prompt (a fading hint), the glyph only where the device has one.</summary>
    public void SetVisible(bool on)
    {
        _visible = on;
        before.enabled = after.enabled = on;
        glyph.enabled = on && _hasGlyph;
    }

    static readonly Sprite[] s_glyphs = { new("PadA", Icon.PadA), new("PadB", Icon.PadB) };

    public void Refresh()
    {
        // Added before its parts are given (a prompt built at run time): nothing to write yet.
        if (before == null) return;
        var device = Input.lastSource;
        if (device == _shown && KeyBindings.version == _bindings && Catalogue.current == _language) return;
        _shown = device;
        _bindings = KeyBindings.version;
        _language = Catalogue.current;
        var w = Prompts.For(kind, device);
        before.text = w.before;
        after.text = w.after;
        bool hasGlyph = _hasGlyph = w.glyph != Icon.None;
        glyph.enabled = hasGlyph && _visible;
        if (hasGlyph) glyph.sprite = s_glyphs[w.glyph == Icon.PadA ? 0 : 1];
        var be = before.GetComponent<UIElement>()!;
        var ae = after.GetComponent<UIElement>()!;
        var ge = glyph.GetComponent<UIElement>()!;
        if (!hasGlyph)
        {
            if (_fontSize > 0f)
            {
                before.fontSize = after.fontSize = _fontSize;
                ge.sizeDelta = new Vec2(_glyphSize, _glyphSize);
            }
            before.alignment = TextAlign.Center;
            be.anchoredPosition = Vec2.zero;
            return;
        }
        // Centred as one group; only the centring rests on an estimate of the words' widths, the gaps are exact.
        // A group wider than the prompt (a long language) is drawn smaller as a whole, glyph and gaps with it.
        float k = 1f;
        if (_fontSize > 0f)
        {
            float full = Width(w.before, _fontSize) + Width(w.after, _fontSize) + _glyphSize + 2f * gap;
            k = MathF.Min(1f, _width / full);
            before.fontSize = after.fontSize = _fontSize * k;
            ge.sizeDelta = new Vec2(_glyphSize * k, _glyphSize * k);
        }
        float wb = Width(w.before, before.fontSize), wa = Width(w.after, after.fontSize), g = ge.sizeDelta.x;
        float gb = wb > 0f ? gap * k : 0f, ga = wa > 0f ? gap * k : 0f;
        float left = -0.5f * (wb + gb + g + ga + wa);
        float glyphLeft = left + wb + gb;
        ge.anchoredPosition = new Vec2(glyphLeft + 0.5f * g, 0f);
        before.alignment = TextAlign.Right;
        be.anchoredPosition = new Vec2(glyphLeft - gb - 0.5f * be.sizeDelta.x, 0f);
        after.alignment = TextAlign.Left;
        ae.anchoredPosition = new Vec2(glyphLeft + g + ga + 0.5f * ae.sizeDelta.x, 0f);
    }

    // Bold type runs at about 0.62 of its height for capitals and 0.52 for lower case.
    static float Width(string s, float size)
    {
        float w = 0f;
        foreach (char c in s) w += char.IsUpper(c) ? 0.66f : c == ' ' ? 0.28f : 0.54f;
        return w * size;
    }

    /// <summary>Builds a prompt on <paramref name="el"/>: the three parts fill its width, the glyph as tall as the type
    /// and a little more.</summary>
    public static DevicePrompt Build(UIElement el, PromptKind kind, float fontSize, Rgba color, bool shadow = false)
    {
        var size = el.sizeDelta;
        var p = el.AddComponent<DevicePrompt>();
        p.kind = kind;
        p.before = UIFactory.Text(el.gameObject, "Label", "", fontSize, color, UIFactory.Center, Vec2.zero, size, TextAlign.Center, shadow);
        float g = fontSize * 1.9f;
        p.glyph = UIFactory.IconImage(el.gameObject, "Glyph", Vec2.zero, g, Icon.PadA, color);
        p.glyph.enabled = false;
        p.after = UIFactory.Text(el.gameObject, "After", "", fontSize, color, UIFactory.Center, Vec2.zero, size, TextAlign.Left, shadow);
        p.gap = fontSize * 0.3f;
        p._fontSize = fontSize;
        p._glyphSize = g;
        p._width = size.x;
        p.Refresh();
        return p;
    }
}
