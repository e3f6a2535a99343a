using Crossroll.Engine;
using Crossroll.Lang;

namespace Crossroll.Widgets;

/// <summary>Builds UI panels in code: anchored rectangles, images, texts and zooming buttons.</summary>
public static class UIFactory
{
    public static readonly Vec2 Center = Vec2.half;
    public static readonly Vec2 Top = new(0.5f, 1f);
    public static readonly Vec2 Bottom = new(0.5f, 0f);
    public static readonly Vec2 TopRight = new(1f, 1f);
    public static readonly Vec2 TopLeft = new(0f, 1f);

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

    /// <summary>
    /// The root of a canvas of its own over the game (an advert, a dialog), drawn at <paramref name="sortOrder"/>,
    /// taking every press while it is up (modal) and kept across scene loads.
    /// </summary>
    public static SceneObject ModalCanvas(string name, int sortOrder)
    {
        var root = new SceneObject(name);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortOrder = sortOrder;
        canvas.modal = true;
        root.AddComponent<UIElement>();
        SceneManager.DontDestroyOnLoad(root);
        return root;
    }

    /// <summary>A shade over the whole of <paramref name="root"/>, under what is added after it.</summary>
    public static void Shade(SceneObject root, Rgba color)
    {
        var panel = Box(root, "Panel");
        panel.Stretch();
        panel.AddComponent<UIImage>().color = color;
    }

    /// <summary>A centred card of <paramref name="size"/>: rounded, with its shadow, in <paramref name="color"/>.</summary>
    public static UIElement Card(SceneObject parent, Vec2 size, float radius, Rgba color)
    {
        var card = Box(parent, "Card");
        card.sizeDelta = size;
        var image = card.AddComponent<UIImage>();
        image.shape = ImageShape.Rounded;
        image.cornerRadius = radius;
        image.color = color;
        image.shadow = true;
        return card;
    }

    /// <summary>A centred 100 by 100 rectangle, for the caller to size and place.</summary>
    public static UIElement Box(SceneObject parent, string name) => Rect(parent, name, Center, Vec2.zero, new Vec2(100f, 100f));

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

    /// <summary>A text from the catalogue: it follows the language.</summary>
    public static UIText Text(SceneObject parent, string name, TextId text, float fontSize, Rgba color,
        Vec2 anchor, Vec2 pos, Vec2 size, TextAlign align = TextAlign.Center, bool shadow = true) =>
        Catalogue.Bind(Text(parent, name, "", fontSize, color, anchor, pos, size, align, shadow), text);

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
        Rgba color, Icon icon, TextId label, Action onClick)
    {
        var el = Rect(parent, name, anchor, pos, size);
        var img = Image(el, color, ImageShape.Rounded, size.y * 0.5f, raycast: true);
        img.shadow = true;
        float iconSize = size.y * 0.5f;
        float textWidth = size.x - size.y * 1.4f;
        float fontSize = size.y * 0.4f;
        var iconImage = IconImage(el.gameObject, "Icon", Vec2.zero, iconSize, icon, Rgba.white);
        var text = Text(el.gameObject, "Label", label, fontSize, Rgba.white, Center, Vec2.zero, new Vec2(textWidth, size.y), TextAlign.Left, shadow: false);
        // Icon and label are centred together as one group, placed again when the language changes the label.
        void Place()
        {
            float groupWidth = iconSize + 12f + MathF.Min(textWidth, EstimateWidth(text.text, fontSize));
            float iconX = -groupWidth * 0.5f + iconSize * 0.5f;
            iconImage.GetComponent<UIElement>()!.anchoredPosition = new Vec2(iconX, 0f);
            text.GetComponent<UIElement>()!.anchoredPosition = new Vec2(iconX + iconSize * 0.5f + 12f + textWidth * 0.5f, 0f);
        }
        Place();
        Catalogue.OnChange(Place);
        var button = el.AddComponent<OnClickCanvasButton>();
        button.onClick.Add(onClick);
        el.AddComponent<UIFocusable>();
        return button;
    }

    // Bold capitals run at about 0.62 of the glyph height; near enough to centre a label with its icon.
    static float EstimateWidth(string text, float fontSize) => text.Length * fontSize * 0.62f;
}
