/*
 * Holds a colour with alpha and builds it from components, hex text or a blend of two others. No
 * component is clamped on the way in, so values outside 0..1 pass through. Both == and Equals
 * compare exactly, unlike the vectors' ==.
 */
namespace Crossroll.Engine;

/// <summary>A colour as four floats in 0..1.</summary>
public struct Rgba : IEquatable<Rgba>
{
    public float r, g, b, a;

    public Rgba(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Rgba white => new(1, 1, 1, 1);
    public static Rgba black => new(0, 0, 0, 1);
    public static Rgba clear => new(0, 0, 0, 0);

    /// <summary>From a hex string such as "#FF8A3D" or "FF8A3DCC".</summary>
    public static Rgba Hex(string hex)
    {
        var s = hex.AsSpan().TrimStart('#');
        // A null string becomes an empty span, so it ends here too, as a FormatException.
        if (s.Length != 6 && s.Length != 8) throw new FormatException($"Colour '{hex}' is not #RRGGBB or #RRGGBBAA.");
        uint v = uint.Parse(s, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
        // Six digits gain an opaque alpha byte so that both forms unpack alike: FF8A3D becomes
        // FF8A3DFF, whose green is 0x8A / 255 = 138 / 255, about 0.541.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return new Rgba(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    public readonly Rgba WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Rgba Lerp(Rgba x, Rgba y, float t)
    {
        // Clamping t keeps the blend between its two colours.
        t = Mathx.Clamp01(t);
        return new Rgba(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public readonly bool Equals(Rgba o) => r.Equals(o.r) && g.Equals(o.g) && b.Equals(o.b) && a.Equals(o.a);
    public override readonly bool Equals(object? obj) => obj is Rgba c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Rgba x, Rgba y) => x.Equals(y);
    public static bool operator !=(Rgba x, Rgba y) => !x.Equals(y);
    public override readonly string ToString() => FormattableString.Invariant($"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");
}
