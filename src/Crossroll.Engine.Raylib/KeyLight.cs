using System.Numerics;

namespace Crossroll.Engine.Raylib;

/// <summary>
/// The world's one light: a key light from above, a little to the left and in front. A face's shade comes from how
/// squarely it faces the light, through a ramp whose stops are the material's own three colours (top, front and side
/// sit where an unturned box's top, front and left faces meet the light), so unturned pieces keep the palette's
/// shades exactly, and a turned or tumbling piece takes the shade its faces now face. Shadows and occlusion are
/// tinted sky-blue, never black. Everything here is per vertex, so it holds however the pieces are batched.
/// </summary>
internal static class KeyLight
{
    /// <summary>Toward the light, in raylib space (z toward the viewer): up, a little left and in front.</summary>
    public static readonly Vector3 Direction = Vector3.Normalize(new Vector3(-0.25f, 1f, 0.35f));

    // Where an unturned box's top (+y), front (+z in raylib space) and left (−x) faces meet the light.
    static readonly float TopTerm = Direction.Y, FrontTerm = Direction.Z, SideTerm = -Direction.X;
    // A face turned right away from the light: the side colour dimmed this much more.
    const float AwayDim = 0.3f;

    /// <summary>The tint shadows and occlusion multiply toward (look notes: #7C8FB8).</summary>
    public static readonly Vector3 ShadeTint = new(0x7C / 255f, 0x8F / 255f, 0xB8 / 255f);

    /// <summary>The colour of a face whose outward normal (unit, raylib space) is <paramref name="n"/>.</summary>
    public static Rgba Shade(Vector3 n, Rgba top, Rgba front, Rgba side, float alpha)
    {
        float t = Vector3.Dot(n, Direction);
        Rgba c;
        if (t >= TopTerm) c = top;
        else if (t >= FrontTerm) c = Rgba.Lerp(front, top, (t - FrontTerm) / (TopTerm - FrontTerm));
        else if (t >= SideTerm) c = Rgba.Lerp(side, front, (t - SideTerm) / (FrontTerm - SideTerm));
        else
        {
            float k = 1f - AwayDim * (SideTerm - t) / (SideTerm + 1f);
            c = new Rgba(side.r * k, side.g * k, side.b * k, 1f);
        }
        return new Rgba(c.r, c.g, c.b, alpha);
    }

    /// <summary>A colour darkened toward the shade tint by <paramref name="amount"/> (0 none, 1 multiplied by it).</summary>
    public static Rgba Occlude(Rgba c, float amount)
    {
        if (amount <= 0f) return c;
        return new Rgba(
            c.r * (1f + (ShadeTint.X - 1f) * amount),
            c.g * (1f + (ShadeTint.Y - 1f) * amount),
            c.b * (1f + (ShadeTint.Z - 1f) * amount),
            c.a);
    }
}
