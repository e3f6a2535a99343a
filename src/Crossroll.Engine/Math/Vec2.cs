/*
 * Gives UI code componentwise arithmetic on pairs of floats. Its == accepts a tiny distance, while
 * Equals and the hash use exact components. A dictionary can therefore separate two values that ==
 * calls the same.
 */
namespace Crossroll.Engine;

/// <summary>Two floats, used for UI positions and sizes.</summary>
public struct Vec2 : IEquatable<Vec2>
{
    /// <summary>
    /// About 1e-5 squared, so == needs no square root.
    /// </summary>
    const float EqualitySqr = 9.99999944e-11f;

    public float x, y;

    public Vec2(float x, float y) { this.x = x; this.y = y; }

    public static Vec2 zero => new(0, 0);
    public static Vec2 one => new(1, 1);
    public static Vec2 half => new(0.5f, 0.5f);

    public static Vec2 Lerp(Vec2 a, Vec2 b, float t)
    {
        t = Mathx.Clamp01(t);
        return new Vec2(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);
    }

    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.x + b.x, a.y + b.y);
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.x - b.x, a.y - b.y);
    public static Vec2 operator *(Vec2 a, float s) => new(a.x * s, a.y * s);
    /// <summary>
    /// With a NaN component this is false even for a value against itself, where Equals gives true.
    /// </summary>
    public static bool operator ==(Vec2 a, Vec2 b) { var d = a - b; return d.x * d.x + d.y * d.y < EqualitySqr; }
    public static bool operator !=(Vec2 a, Vec2 b) => !(a == b);

    public readonly bool Equals(Vec2 other) => x.Equals(other.x) && y.Equals(other.y);
    public override readonly bool Equals(object? obj) => obj is Vec2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => FormattableString.Invariant($"({x:0.###}, {y:0.###})");
}
