using System.Numerics;
using Raylib_cs;

namespace Crossroll.Engine.Raylib;

/// <summary>
/// Draws the canvases over the scene in window pixels: lowest sort order first, each tree depth-first with
/// children over their parent, inactive objects and their children skipped.
/// </summary>
internal sealed partial class UIRenderer : IDisposable
{
    readonly UIFont _font;
    readonly Painter2D _p = new();
    readonly IconPainter _icons;
    readonly List<Canvas> _canvases = new(8);
    // Framebuffer pixels per window pixel (above 1 on high-density screens that scale the window).
    float _framebufferScale = 1f;

    static readonly Rgba ShadowColor = new(0.05f, 0.07f, 0.15f, 1f);

    public UIRenderer(UIFont font)
    {
        _font = font;
        _icons = new IconPainter(_p);
    }

    public void Draw()
    {
        int sw = Raylib_cs.Raylib.GetScreenWidth();
        _framebufferScale = sw > 0 ? MathF.Max(1f, Raylib_cs.Raylib.GetRenderWidth() / (float)sw) : 1f;
        Rlgl.DrawRenderBatchActive();
        // Elements may be mirrored by their scale; draw both windings.
        Rlgl.DisableBackfaceCulling();
        EventSystem.SortedCanvases(_canvases);
        if (FrameCensus.recording) FrameCensus.fontPath = _font.source;
        _p.BeginShapes();
        for (int i = 0; i < _canvases.Count; i++) DrawTree(_canvases[i].gameObject, 1f);
        Blending.Use(true);
        _p.EndShapes();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    // The group alpha of the element being drawn (its own times its parents').
    float _alpha = 1f;

    void DrawTree(SceneObject o, float alpha)
    {
        if (!o.activeSelf || o.destroyed) return;
        var el = o.GetComponent<UIElement>();
        if (el != null) alpha *= Mathx.Clamp01(el.alpha);
        if (alpha <= 0f) return;
        _alpha = alpha;
        if (el != null && el.enabled) DrawElement(o, el);
        for (int i = 0; i < o.childCount; i++) DrawTree(o.GetChild(i), alpha);
    }

    Rgba Group(Rgba c) => _alpha >= 1f ? c : c.WithAlpha(c.a * _alpha);

    void DrawElement(SceneObject o, UIElement el)
    {
        var comps = o.components;
        bool any = false;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UIGraphic g && g.enabled && !g.destroyed) { any = true; break; }
        if (!any) return;

        var r = el.rect;
        if (!(r.width > 0f) || !(r.height > 0f)) return;
        // Local space: origin at the rect's top-left, y down, canvas units; the two y flips cancel.
        float s = Canvas.scaleFactor, screenH = Canvas.screenSize.y;
        var toLayout = new Matrix3x2(1, 0, 0, -1, r.x, r.y + r.height);
        var toPixels = new Matrix3x2(s, 0, 0, -s, 0, screenH);
        _p.SetTransform(toLayout * el.canvasMatrix * toPixels);
        if (_p.pixelScale <= 0f) return;
        if (FrameCensus.recording) Census(comps, r.width, r.height);

        float shade = Shade(o);
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UIGraphic g || !g.enabled || g.destroyed) continue;
            switch (g)
            {
                case UIImage img: DrawImage(img, r.width, r.height, shade); break;
                case UISlider sl: DrawSlider(sl, r.width, r.height); break;
                case UIText t: DrawText(t, r.width, r.height); break;
            }
        }
    }

    void Census(ListView<Component> comps, float w, float h)
    {
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UIGraphic g || !g.enabled || g.destroyed) continue;
            switch (g)
            {
                case UIImage img:
                    var kind = img.shape switch
                    {
                        ImageShape.Rounded => CensusKind.Rounded,
                        ImageShape.Circle => CensusKind.Ellipse,
                        ImageShape.Gradient => CensusKind.Gradient,
                        _ => CensusKind.Rect,
                    };
                    if (img.outline > 0f)
                        FrameCensus.UI(CensusKind.Outline, _p.transform, w, h, img.shape == ImageShape.Circle ? MathF.Min(w, h) * 0.5f : img.cornerRadius,
                            img.color, fontSize: img.outline);
                    else if (img.color.a > 0f)
                        FrameCensus.UI(kind, _p.transform, w, h, img.shape == ImageShape.Circle ? MathF.Min(w, h) * 0.5f : img.cornerRadius,
                            img.color, img.gradientBottom, img.shadow);
                    if ((img.sprite?.icon ?? Icon.None) != Icon.None)
                        FrameCensus.UI(CensusKind.Icon, _p.transform, w, h, 0f, img.iconColor);
                    break;
                case UISlider sl: FrameCensus.UI(CensusKind.Slider, _p.transform, w, h, h * 0.5f, sl.color, sl.backgroundColor); break;
                case UIText t when !string.IsNullOrEmpty(t.text) && t.color.a > 0f:
                    FrameCensus.UI(CensusKind.Text, _p.transform, w, h, 0f, t.color, default, t.shadow, t.text, t.fontSize);
                    break;
            }
        }
    }

    // Buttons darken a little under the pointer and more while held.
    static float Shade(SceneObject o)
    {
        var b = o.GetComponent<UIButton>();
        if (b == null || !b.isActiveAndEnabled || !b.interactable) return 1f;
        if (b.pressed) return 0.8f;
        return b.hovered ? 0.92f : 1f;
    }

    static Rgba Darken(Rgba c, float k) => k == 1f ? c : new Rgba(c.r * k, c.g * k, c.b * k, c.a);

    void DrawImage(UIImage img, float w, float h, float shade)
    {
        var color = Group(Darken(img.color, shade));
        if (img.outline > 0f)
        {
            float radius = img.shape switch
            {
                ImageShape.Circle => MathF.Min(w, h) * 0.5f,
                ImageShape.Rounded => img.cornerRadius,
                _ => 0f,
            };
            _p.RoundedOutline(0, 0, w, h, radius, img.outline, color);
            return;
        }
        if (img.shadow && img.color.a > 0f) Shadow(img, w, h);
        switch (img.shape)
        {
            case ImageShape.Rect: _p.Rect(0, 0, w, h, color); break;
            case ImageShape.Rounded: _p.RoundedRect(0, 0, w, h, img.cornerRadius, color); break;
            case ImageShape.Circle: _p.Ellipse(w * 0.5f, h * 0.5f, w * 0.5f, h * 0.5f, color); break;
            case ImageShape.Gradient: _p.RectGradient(0, 0, w, h, color, Group(Darken(img.gradientBottom, shade))); break;
        }
        var icon = img.sprite?.icon ?? Icon.None;
        if (icon == Icon.None) return;
        // A bare icon fills its rect; on a button face it keeps a margin.
        float side = MathF.Min(w, h) * (img.color.a < 0.05f ? 0.92f : 0.56f);
        var bg = Behind(img, shade);
        _icons.Draw(icon, new Vector2(w * 0.5f, h * 0.5f), side, Group(Darken(img.iconColor, shade)), Group(bg));
    }

    // The colour under an icon, for the parts it leaves open (a door, a tick): its own face, or the nearest
    // solid image it sits on.
    static Rgba Behind(UIImage img, float shade)
    {
        if (img.color.a >= 0.5f) return Darken(img.color, shade).WithAlpha(1f);
        for (var o = img.gameObject.parent; o != null; o = o.parent)
        {
            var under = o.GetComponent<UIImage>();
            if (under != null && under.enabled && under.color.a >= 0.5f && under.shape != ImageShape.Gradient)
                return Darken(under.color, Shade(o)).WithAlpha(1f);
        }
        return Rgba.clear;
    }

    // A soft drop shadow drawn once: as dark as four faint stacked copies of the shape, growing and dropping below
    // it, were where all four overlapped (out to the smallest copy's edge), then fading out to the largest copy's
    // edge. Under an opaque shape nothing more shows; a see-through one also gets the shadow's body beneath it.
    const float ShadowLayerAlpha = 0.09f;
    const int ShadowLayers = 4;
    static readonly float ShadowEdgeAlpha = 1f - MathF.Pow(1f - ShadowLayerAlpha, ShadowLayers);

    void Shadow(UIImage img, float w, float h)
    {
        float size = MathF.Min(w, h);
        float spread = Math.Clamp(size * 0.06f, 3f, 14f);
        float drop = spread * 0.8f;
        float radius = img.shape switch
        {
            ImageShape.Circle => size * 0.5f,
            ImageShape.Rounded => img.cornerRadius,
            _ => 0f,
        };
        var edge = ShadowColor.WithAlpha(ShadowEdgeAlpha * img.color.a * _alpha);
        float core = spread * 0.6f / ShadowLayers, outer = spread * 0.6f;
        if (_p.distanceShapes)
        {
            // One soft shape: full under the grown edge's inner side, gone at its outer side.
            float grow = (core + outer) * 0.5f, soft = (outer - core) * 0.5f + 1f;
            _p.SoftRoundedRect(-grow, drop - grow, w + 2f * grow, h + 2f * grow, radius + grow, soft, edge);
            return;
        }
        if (img.color.a < 0.999f) _p.RoundedRect(0, drop, w, h, radius, edge);
        _p.RoundedBand(0, 0, w, h, radius, 0f, 0f, core, drop, edge, edge);
        _p.RoundedBand(0, 0, w, h, radius, core, drop, outer, drop, edge, ShadowColor.WithAlpha(0f));
    }

    void DrawSlider(UISlider sl, float w, float h)
    {
        float radius = h * 0.5f;
        _p.RoundedRect(0, 0, w, h, radius, Group(sl.backgroundColor));
        float fill = w * sl.value;
        if (fill <= 0.01f) return;
        _p.RoundedRect(0, 0, fill, h, MathF.Min(radius, fill * 0.5f), Group(sl.color));
    }

    // Widths as the atlas for the text's drawn size gives them.
    sealed class AtlasMeasure : ITextMeasure
    {
        public UIFont.Atlas atlas = null!;
        public float Width(string text, int start, int end, float size) => Painter2D.MeasureLine(atlas, text, start, end, size);
    }

    readonly AtlasMeasure _measure = new();

    void DrawText(UIText t, float w, float h)
    {
        if (string.IsNullOrEmpty(t.text) || t.color.a <= 0f || t.fontSize <= 0f) return;
        float px = _p.pixelScale * _framebufferScale;
        _measure.atlas = _font.For(t.fontSize * px);
        // A text too long for its rectangle breaks onto more lines or draws smaller (kept until it changes).
        var laid = t.Lay(w, h, _measure);
        string text = laid.text;
        float size = laid.size;
        var atlas = size == t.fontSize ? _measure.atlas : _font.For(size * px);
        int lines = TextFit.Lines(text);
        float lineStep = size * TextFit.LineStep;
        // Capital letters sit on the vertical middle of the rect.
        float firstTop = h * 0.5f - (lines - 1) * lineStep * 0.5f - _font.capMiddle * size;

        int start = 0, line = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            int end = i > start && text[i - 1] == '\r' ? i - 1 : i;
            float lw = Painter2D.MeasureLine(atlas, text, start, end, size);
            float x = t.alignment switch
            {
                TextAlign.Left => 0f,
                TextAlign.Right => w - lw,
                _ => (w - lw) * 0.5f,
            };
            float top = firstTop + line * lineStep;
            if (t.shadow)
            {
                float a = t.color.a * _alpha;
                _p.TextLine(atlas, text, start, end, x, top + size * 0.075f, size, ShadowColor.WithAlpha(0.16f * a));
                _p.TextLine(atlas, text, start, end, x + size * 0.01f, top + size * 0.045f, size, ShadowColor.WithAlpha(0.28f * a));
            }
            _p.TextLine(atlas, text, start, end, x, top, size, Group(t.color));
            start = i + 1;
            line++;
        }
    }


    static readonly Rgba BadgeBack = Rgba.Hex("#1B2440").WithAlpha(0.85f);
    static readonly Rgba BadgeDot = Rgba.Hex("#FF4D4D");

    /// <summary>A small label in the bottom-left corner over everything (the host's, not part of the game's canvas).</summary>
    public void DrawBadge(string text)
    {
        int sw = Raylib_cs.Raylib.GetScreenWidth();
        if (sw <= 0) return;
        float scale = MathF.Max(0.75f, MathF.Min(sw / 540f, Raylib_cs.Raylib.GetScreenHeight() / 960f));
        const float size = 18f;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        _p.BeginShapes();
        _p.SetTransform(Matrix3x2.CreateScale(scale));
        var atlas = _font.For(size * _p.pixelScale * _framebufferScale);
        float w = Painter2D.MeasureLine(atlas, text, 0, text.Length, size);
        const float x = 14f, h = 32f;
        float y = Raylib_cs.Raylib.GetScreenHeight() / scale - 14f - h;
        _p.RoundedRect(x, y, w + 44f, h, h * 0.5f, BadgeBack);
        _p.Circle(x + 18f, y + h * 0.5f, 6f, BadgeDot);
        _p.TextLine(atlas, text, 0, text.Length, x + 32f, y + h * 0.5f - _font.capMiddle * size, size, Rgba.white);
        Blending.Use(true);
        _p.EndShapes();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        _font.Dispose();
        ShapeShader.Unload();
    }
}
