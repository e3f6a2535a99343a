/*
 * Supplies the arithmetic for world positions, directions and scales. Operators work componentwise
 * and return new values; lengths, distances and unit vectors all go through sqrMagnitude. The ==
 * operator tolerates a tiny distance, whereas Equals and the hash are exact, so the two can
 * disagree about one pair.
 */
namespace Crossroll.Engine;

/// <summary>Three floats in world units; the road lies in the x–z plane and y is up.</summary>
public struct Vec3 : IEquatable<Vec3>
{
    // Below this squared distance two vectors count as the same point.
    const float EqualitySqr = 9.99999944e-11f;
    /// <summary>
    /// A length, not a squared length, unlike the constant above.
    /// </summary>
    const float NormalizeEpsilon = 1e-5f;

    public float x, y, z;

    public Vec3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }

    public static Vec3 zero => new(0, 0, 0);
    public static Vec3 one => new(1, 1, 1);
    public static Vec3 left => new(-1, 0, 0);
    public static Vec3 right => new(1, 0, 0);
    public static Vec3 forward => new(0, 0, 1);
    public static Vec3 back => new(0, 0, -1);
    public static Vec3 up => new(0, 1, 0);
    public static Vec3 down => new(0, -1, 0);

    public readonly float sqrMagnitude => x * x + y * y + z * z;
    public readonly float magnitude => MathF.Sqrt(sqrMagnitude);

    public readonly Vec3 normalized
    {
        get
        {
            float m = magnitude;
            // Too short a vector has no dependable direction and would divide by zero or nearly
            // so, so it yields zero: (0, 0, 3) gives (0, 0, 1), but (0, 0, 0.000005) gives (0, 0,
            // 0). Callers must expect a result that is not of unit length.
            return m > NormalizeEpsilon ? this / m : zero;
        }
    }

    public static Vec3 Lerp(Vec3 a, Vec3 b, float t)
    {
        t = Mathx.Clamp01(t);
        return new Vec3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);
    }

    public static float Distance(Vec3 a, Vec3 b) => (a - b).magnitude;
    public static Vec3 Scale(Vec3 a, Vec3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vec3 operator -(Vec3 a, Vec3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vec3 operator -(Vec3 a) => new(-a.x, -a.y, -a.z);
    public static Vec3 operator *(Vec3 a, float s) => new(a.x * s, a.y * s, a.z * s);
    public static Vec3 operator *(float s, Vec3 a) => new(a.x * s, a.y * s, a.z * s);
    public static Vec3 operator /(Vec3 a, float s) => new(a.x / s, a.y / s, a.z / s);

    /// <summary>
    /// Not transitive: points at x = 0, 0.000008 and 0.000016 are equal to their neighbours, yet
    /// the first and last are not equal.
    /// </summary>
    public static bool operator ==(Vec3 a, Vec3 b) => (a - b).sqrMagnitude < EqualitySqr;
    public static bool operator !=(Vec3 a, Vec3 b) => !(a == b);

    /// <summary>Exact component equality, for hashing and collections; gameplay compares with ==.</summary>
    public readonly bool Equals(Vec3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);
    public override readonly bool Equals(object? obj) => obj is Vec3 v && Equals(v);
    /// <summary>
    /// Built from the exact components to agree with Equals; vectors that are merely == may hash
    /// differently.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    public override readonly string ToString() => FormattableString.Invariant($"({x:0.###}, {y:0.###}, {z:0.###})");

    internal readonly System.Numerics.Vector3 ToNumerics() => new(x, y, z);
    internal static Vec3 From(System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);
}
