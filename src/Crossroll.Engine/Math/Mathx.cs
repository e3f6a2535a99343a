using System.Runtime.CompilerServices;

namespace Crossroll.Engine;

// The clamps are called from many frame paths; left to itself the native compiler calls them.
public static class Mathx
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Clamp01(float t) => t < 0f ? 0f : t > 1f ? 1f : t;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;

    /// <summary>a + (b − a)·t with t clamped to [0, 1].</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
}
