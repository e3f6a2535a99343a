using Crossroll.Core;
using Crossroll.Engine;

namespace Crossroll.Platform;

/// <summary>
/// The program's icon, drawn in code: the ball rolling up to a junction, a warm block on one exit and a cool one
/// on the other, on a rounded square of sky. Laid out in a unit square (y down) and sampled at any size.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes written into the desktop's icon theme at release time.</summary>
    public static readonly int[] ThemeSizes = [48, 128, 256];
    /// <summary>The size handed to the window; the desktop scales it for the title bar and task switcher.</summary>
    public const int WindowSize = 64;

    const float Corner = 0.2f;
    const float BarTop = 0.2f, BarBottom = 0.44f, BarLeft = 0.07f, BarRight = 0.93f;
    const float StemLeft = 0.38f, StemRight = 0.62f, StemBottom = 0.93f;
    const float WallDepth = 0.06f;
    const float BlockWidth = 0.09f, BlockInset = 0.04f;
    const float BallX = 0.5f, BallY = 0.6f, BallRadius = 0.14f;

    /// <summary>The icon as 8-bit RGBA rows, top row first, edges smoothed by sampling each pixel several times.</summary>
    public static byte[] Render(int size)
    {
        if (size < 8 || size > 1024) throw new ArgumentOutOfRangeException(nameof(size), size, "an icon is 8 to 1024 pixels wide");
        int n = size <= 64 ? 4 : 3;
        var rgba = new byte[size * size * 4];
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < n; sy++)
                {
                    for (int sx = 0; sx < n; sx++)
                    {
                        var c = Sample((px + (sx + 0.5f) / n) / size, (py + (sy + 0.5f) / n) / size);
                        // Premultiplied, so the transparent corners do not darken the rim.
                        r += c.r * c.a; g += c.g * c.a; b += c.b * c.a; a += c.a;
                    }
                }
                int o = (py * size + px) * 4;
                if (a > 0f)
                {
                    rgba[o] = ToByte(r / a);
                    rgba[o + 1] = ToByte(g / a);
                    rgba[o + 2] = ToByte(b / a);
                }
                rgba[o + 3] = ToByte(a / (n * n));
            }
        }
        return rgba;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    // The colour at one point of the unit square, painted back to front.
    static Rgba Sample(float x, float y)
    {
        if (!InRoundedSquare(x, y)) return Rgba.clear;
        var c = Rgba.Lerp(Palette.Sky1, Palette.Sky5, y);

        // The road: a bar across (the two exits) and the stem the ball comes up, each a slab whose front wall shows.
        bool onBar = x >= BarLeft && x <= BarRight && y >= BarTop && y <= BarBottom;
        bool onStem = x >= StemLeft && x <= StemRight && y >= BarTop && y <= StemBottom;
        bool barWall = x >= BarLeft && x <= BarRight && y > BarBottom && y <= BarBottom + WallDepth && !onStem;
        bool stemWall = x >= StemLeft && x <= StemRight && y > StemBottom && y <= StemBottom + WallDepth;
        if (barWall || stemWall) c = Palette.RoadFront;
        if (stemWall && x > StemRight - 0.03f) c = Palette.RoadSide;
        if (onBar || onStem) c = Palette.RoadTop;

        // A block across each exit: its top, and its front face where it stands over the wall.
        c = Block(x, y, BarLeft + BlockInset, Palette.WarmTop, Palette.WarmFront, c);
        c = Block(x, y, BarRight - BlockInset - BlockWidth, Palette.CoolTop, Palette.CoolFront, c);

        // The arrow over the junction points at the warm exit, the one whose colour the ball wears.
        if (InArrow(x, y)) c = Palette.ArrowMark;

        // The ball: its shadow on the road, then the ball lit from the top right.
        float sdx = x - (BallX + 0.03f), sdy = y - (BallY + 0.04f);
        if (sdx * sdx + sdy * sdy <= BallRadius * BallRadius) c = Rgba.Lerp(c, Palette.RoadSide, 0.55f);
        float dx = x - BallX, dy = y - BallY;
        float d2 = dx * dx + dy * dy;
        if (d2 <= BallRadius * BallRadius)
        {
            float nx = dx / BallRadius, ny = dy / BallRadius;
            float nz = MathF.Sqrt(MathF.Max(0f, 1f - nx * nx - ny * ny));
            float light = Math.Clamp(0.45f * nx - 0.55f * ny + 0.7f * nz, 0f, 1f);
            c = Rgba.Lerp(Palette.WarmSide, Palette.WarmTop, 0.35f + 0.65f * light);
            // A small highlight where the light is strongest.
            float hx = nx - 0.35f, hy = ny + 0.4f;
            if (hx * hx + hy * hy < 0.06f) c = Rgba.Lerp(c, Rgba.white, 0.55f);
        }
        return c;
    }

    static Rgba Block(float x, float y, float left, Rgba top, Rgba front, Rgba under)
    {
        if (x < left || x > left + BlockWidth) return under;
        if (y >= BarTop - 0.06f && y <= BarBottom - 0.02f) return top;
        if (y > BarBottom - 0.02f && y <= BarBottom + WallDepth) return front;
        return under;
    }

    // A white arrow head above the ball, pointing left along the bar.
    static bool InArrow(float x, float y)
    {
        const float tipX = 0.3f, baseX = 0.44f, midY = 0.32f, half = 0.075f;
        if (x < tipX || x > baseX + 0.16f) return false;
        if (x <= baseX) return MathF.Abs(y - midY) <= half * (x - tipX) / (baseX - tipX);
        return MathF.Abs(y - midY) <= 0.028f;
    }

    static bool InRoundedSquare(float x, float y)
    {
        if (x < 0f || x > 1f || y < 0f || y > 1f) return false;
        float cx = Math.Clamp(x, Corner, 1f - Corner), cy = Math.Clamp(y, Corner, 1f - Corner);
        float dx = x - cx, dy = y - cy;
        return dx * dx + dy * dy <= Corner * Corner;
    }
}
