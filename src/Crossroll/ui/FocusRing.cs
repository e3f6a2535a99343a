using Crossroll.Core;
using System.Numerics;
using Crossroll.Engine;
using Crossroll.Widgets;

namespace Crossroll.UI;

/// <summary>
/// Draws a ring round the button the keys and the pad would press, on its own canvas above everything
/// (adverts and the consent dialog included). It follows the button as it grows and shrinks.
/// </summary>
public sealed class FocusRing : Component
{
    /// <summary>Above the adverts' canvas.</summary>
    public const int SortOrder = 32500;
    // Gap between the button and the ring, and the two strokes: a dark edge keeps the light ring clear over light ground.
    const float Gap = 7f;
    const float Inner = 4f;
    const float Edge = 3f;

    public UIElement ring = null!;
    public UIImage light = null!;
    public UIImage dark = null!;

    /// <summary>The button the ring is round now, if any.</summary>
    public UIFocusable? target { get; private set; }

    public static FocusRing Create()
    {
        var root = new SceneObject("FocusRing");
        root.AddComponent<Canvas>().sortOrder = SortOrder;
        root.AddComponent<UIElement>();
        SceneManager.DontDestroyOnLoad(root);
        var ring = UIFactory.Rect(root, "Ring", Vec2.zero, Vec2.zero, Vec2.one);
        var f = root.AddComponent<FocusRing>();
        f.ring = ring;
        f.dark = UIFactory.Image(ring, Palette.NavyDeep.WithAlpha(0.9f), ImageShape.Rounded);
        f.dark.outline = Inner + 2f * Edge;
        var inner = UIFactory.Rect(ring.gameObject, "Light", Vec2.zero, Vec2.zero, Vec2.one);
        inner.Stretch(Edge, Edge, Edge, Edge);
        f.light = UIFactory.Image(inner, Palette.White, ImageShape.Rounded);
        f.light.outline = Inner;
        f.Place(null);
        return f;
    }

    // While the fader's cover lifts off a screen, the focus waits for it (the cover takes the presses), but the
    // ring shows round the screen's main button at once, as clear as the cover is thin: it comes with its card.
    protected override void Update()
    {
        var f = EventSystem.focused;
        float alpha = 1f;
        var cover = MainCanvas.mainCanvas?.faderScript?.image;
        if (f == null && cover != null && cover.enabled && cover.isActiveAndEnabled)
        {
            f = UIFocusable.newestDefault;
            alpha = 1f - Mathx.Clamp01(cover.color.a);
        }
        Place(f, alpha);
    }

    void Place(UIFocusable? f, float alpha = 1f)
    {
        target = f;
        var el = f?.ringElement;
        bool show = el != null && el.isActiveAndEnabled && alpha > 0f;
        ring.gameObject.SetActive(show);
        if (!show) return;
        ring.alpha = alpha;

        // The button's box on the canvas, after every scale above it.
        var r = el!.rect;
        var m = el.canvasMatrix;
        var a = Vector2.Transform(new Vector2(r.x, r.y), m);
        var b = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        float x0 = MathF.Min(a.X, b.X), x1 = MathF.Max(a.X, b.X), y0 = MathF.Min(a.Y, b.Y), y1 = MathF.Max(a.Y, b.Y);
        float pad = Gap + Inner + Edge;
        ring.anchoredPosition = new Vec2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f);
        ring.sizeDelta = new Vec2(x1 - x0 + 2f * pad, y1 - y0 + 2f * pad);

        // Round buttons get a round ring, pills a pill; the corner grows with the gap.
        var img = el.GetComponent<UIImage>();
        float scale = r.width > 0f ? (x1 - x0) / r.width : 1f;
        float corner = img == null ? 12f
            : img.shape == ImageShape.Circle ? MathF.Min(x1 - x0, y1 - y0) * 0.5f
            : img.shape == ImageShape.Rounded ? img.cornerRadius * scale
            : 0f;
        dark.cornerRadius = corner + pad;
        light.cornerRadius = corner + pad - Edge;
    }
}
