namespace Crossroll.Engine;

/// <summary>Something drawn in a UI element's rectangle; it can take pointer hits.</summary>
public abstract class UIGraphic : Component
{
    public Rgba color = Rgba.white;
    bool _raycastTarget = true;

    protected UIGraphic() => hitCounts = true;

    public bool raycastTarget
    {
        get => _raycastTarget;
        set
        {
            if (_raycastTarget == value) return;
            _raycastTarget = hitCounts = value;
            UIVersion.Bump();
        }
    }
}

/// <summary>Pictures drawn in code.</summary>
public enum Icon
{
    None, SoundOn, SoundOff, Pause, Play, Home, Replay, Video, Star, Privacy, Close, Check, Trophy,
    Gear, Music, Ring, Bar, Motion, Globe, Next,
    /// <summary>A pad's buttons in their usual layout, the one meant filled: the bottom face button (A), the right
    /// one (B), the small middle one (Start), the cross (d-pad).</summary>
    PadA, PadB, PadStart, PadDpad,
    /// <summary>Four corners: the whole screen.</summary>
    FullScreen, Keys,
}

/// <summary>A picture an image can show.</summary>
public sealed class Sprite
{
    public readonly string name;
    public readonly Icon icon;
    public Sprite(string name, Icon icon) { this.name = name; this.icon = icon; }
    public override string ToString() => name;
}

public enum ImageShape { Rect, Rounded, Circle, Gradient }

public sealed class UIImage : UIGraphic
{
    public ImageShape shape = ImageShape.Rect;
    /// <summary>Corner radius in canvas units, for rounded images.</summary>
    public float cornerRadius = 16f;
    /// <summary>Drawn inside the shape, in <see cref="iconColor"/>.</summary>
    public Sprite? sprite;
    public Rgba iconColor = Rgba.white;
    /// <summary>Second colour of a vertical gradient (top is <see cref="UIGraphic.color"/>).</summary>
    public Rgba gradientBottom = Rgba.white;
    /// <summary>A soft drop shadow under panels and buttons.</summary>
    public bool shadow;
    /// <summary>Above zero, only the shape's outline is drawn, this wide (canvas units) inward from its edge.</summary>
    public float outline;
}

public enum TextAlign { Left, Center, Right }

public sealed class UIText : UIGraphic
{
    public string text = "";
    /// <summary>Glyph height in canvas units.</summary>
    public float fontSize = 32f;
    public TextAlign alignment = TextAlign.Center;
    /// <summary>A soft dark shadow keeps white text readable over the light road.</summary>
    public bool shadow = true;

    // The last lay-out of the text into its rectangle (the backend's): made again only when the text, its size or
    // the rectangle changes, so an unchanged text costs a compare a frame.
    internal string? laidFrom;
    internal float laidSize, laidW, laidH;
    internal TextFit.Laid laid;

    /// <summary>The text as drawn in a <paramref name="w"/> × <paramref name="h"/> rectangle.</summary>
    public TextFit.Laid Lay(float w, float h, ITextMeasure m)
    {
        if (!ReferenceEquals(laidFrom, text) || laidSize != fontSize || laidW != w || laidH != h || laid.text == null)
        {
            laid = TextFit.Lay(text, fontSize, w, h, m);
            laidFrom = text;
            laidSize = fontSize;
            laidW = w;
            laidH = h;
        }
        return laid;
    }

    public UIText() => raycastTarget = false;
}

/// <summary>A progress bar with a value from 0 to 1.</summary>
public sealed class UISlider : UIGraphic
{
    float _value;
    public Rgba backgroundColor = new(0, 0, 0, 0.25f);
    public float value { get => _value; set => _value = Mathx.Clamp01(value); }

    public UISlider() => raycastTarget = false;
}
