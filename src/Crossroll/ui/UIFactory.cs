using Crossroll.Engine;

namespace Crossroll.UI;

/// <summary>The game's colours.</summary>
public static class UIPalette
{
    public static readonly Rgba Navy = Rgba.Hex("#1B2440");
    public static readonly Rgba NavyDeep = Rgba.Hex("#141B33");
    public static readonly Rgba NavyText = Rgba.Hex("#27324F");
    // Text colours are chosen for contrast (WCAG AA) with what they stand on; the figures are against white.
    public static readonly Rgba Muted = Rgba.Hex("#5A6478");          // 6.0:1
    // The buttons and bar share the road colours; a button with a label takes the darker face (white on it 4.9:1).
    public static readonly Rgba Orange = Scenes.Palette.WarmTop;
    public static readonly Rgba OrangeText = Scenes.Palette.WarmSide; // 4.6:1
    public static readonly Rgba Blue = Scenes.Palette.CoolFront;
    public static readonly Rgba Green = Rgba.Hex("#15874A");          // white on it 4.6:1
    public static readonly Rgba Gold = Rgba.Hex("#FFC233");
    public static readonly Rgba GoldDark = Rgba.Hex("#8A6100");       // 5.5:1
    /// <summary>Behind light text that stands over the world: white on it reads whatever passes below.</summary>
    public static readonly Rgba Plate = Rgba.Hex("#1B2440").WithAlpha(0.8f);
    public static readonly Rgba White = Rgba.white;
    public static readonly Rgba Dim = Rgba.Hex("#0E1428").WithAlpha(0.55f);
}

/// <summary>Builds UI panels in code: anchored rectangles, images, texts and zooming buttons.</summary>
public static class UIFactory
{
    public static readonly Vec2 Center = Vec2.half;
    public static readonly Vec2 Top = new(0.5f, 1f);
    public static readonly Vec2 Bottom = new(0.5f, 0f);
    public static readonly Vec2 TopRight = new(1f, 1f);

    /// <summary>A rectangle of <paramref name="size"/> whose centre sits at <paramref name="pos"/> from the anchor point.</summary>
    public static UIElement Rect(SceneObject parent, string name, Vec2 anchor, Vec2 pos, Vec2 size)
    {
        var obj = new SceneObject(name, parent);
        var el = obj.AddComponent<UIElement>();
        el.anchorMin = el.anchorMax = anchor;
        el.pivot = Vec2.half;
        el.anchoredPosition = pos;
        el.sizeDelta = size;
        return el;
    }

    /// <summary>A rectangle over the whole parent.</summary>
    public static UIElement Stretch(SceneObject parent, string name)
    {
        var obj = new SceneObject(name, parent);
        var el = obj.AddComponent<UIElement>();
        el.Stretch();
        return el;
    }

    public static UIImage Image(UIElement el, Rgba color, ImageShape shape = ImageShape.Rect, float radius = 0f, bool raycast = false)
    {
        var img = el.AddComponent<UIImage>();
        img.color = color;
        img.shape = shape;
        img.cornerRadius = radius;
        img.raycastTarget = raycast;
        return img;
    }

    /// <summary>A decorative image: it takes no hits, so presses go through it.</summary>
    public static UIImage Image(SceneObject parent, string name, Vec2 anchor, Vec2 pos, Vec2 size, Rgba color,
        ImageShape shape = ImageShape.Rect, float radius = 0f)
        => Image(Rect(parent, name, anchor, pos, size), color, shape, radius);

    /// <summary>A picture alone, drawn in <paramref name="color"/> on a clear shape.</summary>
    public static UIImage IconImage(SceneObject parent, string name, Vec2 pos, float size, Icon icon, Rgba color)
    {
        var img = Image(Rect(parent, name, Center, pos, new Vec2(size, size)), Rgba.clear);
        img.sprite = new Sprite(icon.ToString(), icon);
        img.iconColor = color;
        return img;
    }

    public static UIText Text(SceneObject parent, string name, string text, float fontSize, Rgba color,
        Vec2 anchor, Vec2 pos, Vec2 size, TextAlign align = TextAlign.Center, bool shadow = true)
    {
        var t = Rect(parent, name, anchor, pos, size).AddComponent<UIText>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = align;
        t.shadow = shadow;
        return t;
    }

    /// <summary>A round button with a picture; its handler runs after the zoom-out, followed by the click sound.
    /// Keys and pads reach it unless <paramref name="focusable"/> is false.</summary>
    public static OnClickCanvasButton RoundButton(SceneObject parent, string name, Vec2 anchor, Vec2 pos, float size,
        Rgba color, Icon icon, Rgba iconColor, Action onClick, bool focusable = true)
    {
        var el = Rect(parent, name, anchor, pos, new Vec2(size, size));
        var img = Image(el, color, ImageShape.Circle, size * 0.5f, raycast: true);
        img.sprite = new Sprite(icon.ToString(), icon);
        img.iconColor = iconColor;
        img.shadow = true;
        var button = el.AddComponent<OnClickCanvasButton>();
        button.onClick.Add(onClick);
        if (focusable) el.AddComponent<UIFocusable>();
        return button;
    }

    /// <summary>A rounded button with a picture on the left and a label.</summary>
    public static OnClickCanvasButton PillButton(SceneObject parent, string name, Vec2 anchor, Vec2 pos, Vec2 size,
        Rgba color, Icon icon, string label, Action onClick)
    {
        var el = Rect(parent, name, anchor, pos, size);
        var img = Image(el, color, ImageShape.Rounded, size.y * 0.5f, raycast: true);
        img.shadow = true;
        float iconSize = size.y * 0.5f;
        float textWidth = size.x - size.y * 1.4f;
        float fontSize = size.y * 0.4f;
        // Icon and label are centred together as one group.
        float groupWidth = iconSize + 12f + EstimateWidth(label, fontSize);
        float iconX = -groupWidth * 0.5f + iconSize * 0.5f;
        IconImage(el.gameObject, "Icon", new Vec2(iconX, 0f), iconSize, icon, Rgba.white);
        Text(el.gameObject, "Label", label, fontSize, Rgba.white, Center,
            new Vec2(iconX + iconSize * 0.5f + 12f + textWidth * 0.5f, 0f), new Vec2(textWidth, size.y), TextAlign.Left, shadow: false);
        var button = el.AddComponent<OnClickCanvasButton>();
        button.onClick.Add(onClick);
        el.AddComponent<UIFocusable>();
        return button;
    }

    // Bold capitals run at about 0.62 of the glyph height; near enough to centre a label with its icon.
    static float EstimateWidth(string text, float fontSize) => text.Length * fontSize * 0.62f;
}
