/*
 * Turns an icon value into a few Painter2D calls. Draw stores the centre and half the side in _c
 * and _k, then a switch either paints the icon itself or hands it to a helper. L maps layout
 * points into the painter's space, while lengths are multiplied by _k where they are used, so the
 * helpers depend on Draw having set both fields first. Nothing is really cut out: holes, ticks and
 * letters are painted in the background colour over the fill, so they must come after it.
 */
using System.Numerics;

namespace Crossroll.Engine.Raylib;

/// <summary>
/// The UI's pictures, drawn in code from a few strokes and fills. Each is laid out in a square from −1 to 1
/// (y down) centred on the given point.
/// </summary>
internal sealed class IconPainter
{
    readonly Painter2D _p;
    /// <summary>
    /// Scratch for outlines, overwritten by each one and read by the painter before the call
    /// returns. The longest, the shield, takes 10 of the 16 places; an outline of more than 16
    /// points would run past the end.
    /// </summary>
    readonly Vector2[] _pts = new Vector2[16];
    Vector2 _c;
    /// <summary>
    /// Half the icon's side: the length of one layout unit in the painter's units.
    /// </summary>
    float _k;

    public IconPainter(Painter2D painter) => _p = painter;

    /// <summary>
    /// Layout point to painter point: with centre (100, 50) and size 40, _k is 20 and L(-0.5, 0.8)
    /// gives (90, 66).
    /// </summary>
    Vector2 L(float x, float y) => new(_c.X + x * _k, _c.Y + y * _k);

    /// <summary>Draws <paramref name="icon"/> in a square of side <paramref name="size"/>; <paramref name="background"/> cuts holes.</summary>
    public void Draw(Icon icon, Vector2 centre, float size, Rgba color, Rgba background)
    {
        // A clear colour must stop here, or the icons with holes would still paint their
        // background parts.
        if (icon == Icon.None || color.a <= 0f || size <= 0f) return;
        _c = centre;
        _k = size * 0.5f;
        // The common stroke width, 0.22 of the half side (4.4 at size 40); cases scale it down for
        // finer parts or up for bolder ones.
        float stroke = 0.22f * _k;
        switch (icon)
        {
            case Icon.SoundOn:
                Speaker(color, -0.28f);
                // Angle 0 points right, so a range even about it opens away from the speaker. Both
                // waves share one centre and differ in radius.
                _p.Arc(L(-0.05f, 0), 0.42f * _k, stroke * 0.85f, -0.85f, 0.85f, color);
                _p.Arc(L(-0.05f, 0), 0.78f * _k, stroke * 0.85f, -0.9f, 0.9f, color);
                break;
            case Icon.SoundOff:
                Speaker(color, -0.3f);
                _p.Line(L(0.28f, -0.32f), L(0.88f, 0.32f), stroke * 0.9f, color);
                _p.Line(L(0.28f, 0.32f), L(0.88f, -0.32f), stroke * 0.9f, color);
                break;
            case Icon.Pause:
                // The painter wants a top-left corner as two floats, so X and Y are each taken
                // from their own L call. The bars span -0.62 to -0.18 and 0.18 to 0.62, mirrored
                // about the centre.
                _p.RoundedRect(L(-0.62f, 0).X, L(0, -0.75f).Y, 0.44f * _k, 1.5f * _k, 0.12f * _k, color);
                _p.RoundedRect(L(0.18f, 0).X, L(0, -0.75f).Y, 0.44f * _k, 1.5f * _k, 0.12f * _k, color);
                break;
            case Icon.Play:
                // Centred on its centroid so it looks centred in a round button.
                Polygon(color, (-0.5f, -0.82f), (0.9f, 0f), (-0.5f, 0.82f));
                break;
            case Icon.Home:
                Polygon(color, (0f, -0.9f), (0.95f, -0.02f), (-0.95f, -0.02f));
                // The walls start at -0.1, above the roof's lower edge at -0.02, so the two
                // overlap without a seam. The door ends at 0.85, level with the foot of the walls.
                _p.Rect(L(-0.62f, 0).X, L(0, -0.1f).Y, 1.24f * _k, 0.95f * _k, color);
                _p.RoundedRect(L(-0.2f, 0).X, L(0, 0.3f).Y, 0.4f * _k, 0.55f * _k, 0.08f * _k, background);
                break;
            case Icon.Replay:
            {
                // An anticlockwise circle with the head at its upper right end, pointing into the gap.
                const float r = 0.64f;
                // About -65° and 216°: the stroke covers some 281° and leaves a gap of 79° across
                // the top.
                float end = -MathF.PI * 0.36f, start = MathF.PI * 1.2f;
                var c = new Vector2(0f, 0.06f);
                _p.Arc(L(c.X, c.Y), r * _k, stroke, end, start, color);
                var onArc = c + new Vector2(MathF.Cos(end), MathF.Sin(end)) * r;
                // The tangent at the arc's end toward smaller angles, which is anticlockwise on
                // screen with y down; here it points up and left.
                var along = new Vector2(MathF.Sin(end), -MathF.Cos(end));
                var outward = new Vector2(MathF.Cos(end), MathF.Sin(end));
                var tip = onArc + along * 0.4f;
                // The head's base is 0.68 across, wider than the 0.22 stroke, and set back by 0.04
                // so that it overlaps the stroke's end.
                var b0 = onArc + outward * 0.34f - along * 0.04f;
                var b1 = onArc - outward * 0.34f - along * 0.04f;
                Polygon(color, (tip.X, tip.Y), (b0.X, b0.Y), (b1.X, b1.Y));
                break;
            }
            case Icon.Video:
                _p.RoundedRect(L(-0.92f, 0).X, L(0, -0.55f).Y, 1.25f * _k, 1.1f * _k, 0.2f * _k, color);
                Polygon(color, (0.42f, -0.12f), (0.92f, -0.5f), (0.92f, 0.5f), (0.42f, 0.12f));
                Polygon(background, (-0.48f, -0.26f), (-0.04f, 0f), (-0.48f, 0.26f));
                break;
            case Icon.Star:
                // The shift of 0.06 evens out the height: a star's lower tips reach only 0.77
                // below its centre, so it spans -0.89 to 0.83 instead of -0.95 to 0.77.
                Star(color, 0.95f, 0.42f, 0.06f);
                break;
            case Icon.Privacy:
                Shield(color);
                // The tick's two strokes share the point (-0.06, 0.26), where their round ends
                // make a clean joint.
                _p.Line(L(-0.3f, 0.02f), L(-0.06f, 0.26f), stroke * 0.7f, background);
                _p.Line(L(-0.06f, 0.26f), L(0.34f, -0.2f), stroke * 0.7f, background);
                break;
            case Icon.Close:
                _p.Line(L(-0.6f, -0.6f), L(0.6f, 0.6f), stroke, color);
                _p.Line(L(-0.6f, 0.6f), L(0.6f, -0.6f), stroke, color);
                break;
            case Icon.Check:
                _p.Line(L(-0.68f, 0.02f), L(-0.2f, 0.5f), stroke, color);
                _p.Line(L(-0.2f, 0.5f), L(0.7f, -0.48f), stroke, color);
                break;
            case Icon.Trophy:
                Trophy(color, stroke);
                break;
            case Icon.Gear:
                Gear(color, background);
                break;
            case Icon.Music:
                // Two quavers joined by a beam.
                _p.Ellipse(L(-0.5f, 0.55f).X, L(0, 0.55f).Y, 0.3f * _k, 0.24f * _k, color);
                _p.Ellipse(L(0.5f, 0.4f).X, L(0, 0.4f).Y, 0.3f * _k, 0.24f * _k, color);
                _p.Rect(L(-0.3f, 0).X, L(0, -0.55f).Y, 0.16f * _k, 1.1f * _k, color);
                _p.Rect(L(0.7f, 0).X, L(0, -0.7f).Y, 0.16f * _k, 1.1f * _k, color);
                // The beam runs from the left stem's outer edge to the right stem's and is deep
                // enough to cover both stems' tops.
                _p.Quad(L(-0.3f, -0.55f), L(0.86f, -0.85f), L(0.86f, -0.55f), L(-0.3f, -0.25f), color);
                break;
            case Icon.Ring:
                // Radius 0.6 and width 0.36 leave a band from 0.42 to 0.78. The middle is never
                // painted, so it needs no background colour.
                _p.Arc(L(0, 0), 0.6f * _k, 0.36f * _k, 0f, MathF.Tau, color);
                break;
            case Icon.Bar:
                _p.RoundedRect(L(-0.8f, 0).X, L(0, -0.24f).Y, 1.6f * _k, 0.48f * _k, 0.08f * _k, color);
                break;
            case Icon.Motion:
                // A ball with speed lines behind it.
                _p.Circle(L(0.38f, 0).X, L(0, 0).Y, 0.5f * _k, color);
                _p.Line(L(-0.9f, -0.38f), L(-0.34f, -0.38f), stroke * 0.7f, color);
                _p.Line(L(-0.98f, 0f), L(-0.28f, 0f), stroke * 0.7f, color);
                _p.Line(L(-0.9f, 0.38f), L(-0.34f, 0.38f), stroke * 0.7f, color);
                break;
            case Icon.Globe:
                // A globe: its outline, a meridian and the equator.
                _p.Arc(L(0, 0), 0.82f * _k, stroke * 0.7f, 0f, MathF.Tau, color);
                // A full circle, as Arc takes a single radius and cannot draw a narrow ellipse.
                _p.Arc(L(0, 0), 0.36f * _k, stroke * 0.6f, 0f, MathF.Tau, color);
                _p.Line(L(-0.82f, 0f), L(0.82f, 0f), stroke * 0.6f, color);
                _p.Line(L(0f, -0.82f), L(0f, 0.82f), stroke * 0.6f, color);
                break;
            case Icon.Next:
                _p.Line(L(-0.3f, -0.6f), L(0.3f, 0f), stroke * 1.1f, color);
                _p.Line(L(0.3f, 0f), L(-0.3f, 0.6f), stroke * 1.1f, color);
                break;
            case Icon.PadA:
                FaceButtons(color, background, 3);
                break;
            case Icon.PadB:
                FaceButtons(color, background, 1);
                break;
            case Icon.PadStart:
                // The small pill between the sticks, with its three lines.
                _p.RoundedRect(L(-0.85f, 0).X, L(0, -0.45f).Y, 1.7f * _k, 0.9f * _k, 0.45f * _k, color);
                for (int i = -1; i <= 1; i++)
                    _p.Line(L(-0.36f, i * 0.2f), L(0.36f, i * 0.2f), stroke * 0.45f, background);
                break;
            case Icon.PadDpad:
                _p.RoundedRect(L(-0.3f, 0).X, L(0, -0.95f).Y, 0.6f * _k, 1.9f * _k, 0.1f * _k, color);
                _p.RoundedRect(L(-0.95f, 0).X, L(0, -0.3f).Y, 1.9f * _k, 0.6f * _k, 0.1f * _k, color);
                _p.Circle(L(0, 0).X, L(0, 0).Y, 0.14f * _k, background);
                break;
            case Icon.FullScreen:
                for (int i = 0; i < 4; i++)
                {
                    // Bit 0 of i picks left or right and i < 2 the top pair, so 0 to 3 visit the
                    // four corners. Each gets two strokes from (0.8, 0.8) toward the middle of its
                    // sides.
                    float sx = (i & 1) == 0 ? -1f : 1f, sy = i < 2 ? -1f : 1f;
                    _p.Line(L(sx * 0.8f, sy * 0.8f), L(sx * 0.3f, sy * 0.8f), stroke * 0.8f, color);
                    _p.Line(L(sx * 0.8f, sy * 0.8f), L(sx * 0.8f, sy * 0.3f), stroke * 0.8f, color);
                }
                break;
            case Icon.Keys:
                // Three key caps and a space bar.
                for (int i = 0; i < 3; i++) _p.RoundedRect(L(-0.9f + i * 0.64f, 0).X, L(0, -0.7f).Y, 0.52f * _k, 0.52f * _k, 0.1f * _k, color);
                // The caps start at -0.9, -0.26 and 0.38 and are 0.52 wide, so the last ends at
                // 0.9, flush with this bar.
                _p.RoundedRect(L(-0.9f, 0).X, L(0, 0.12f).Y, 1.8f * _k, 0.5f * _k, 0.1f * _k, color);
                break;
        }
    }

    // Four face buttons in a diamond (0 top, 1 right, 2 left, 3 bottom): the one meant is filled and lettered, the
    // others are rings, so the glyph reads by its place on the pad as by its letter.
    void FaceButtons(Rgba color, Rgba background, int filled)
    {
        // With the filled disc's radius of 0.44 this reaches exactly 1, the edge of the square.
        const float d = 0.56f;
        ReadOnlySpan<(float x, float y)> at = [(0f, -d), (d, 0f), (-d, 0f), (0f, d)];
        for (int i = 0; i < 4; i++)
        {
            if (i == filled) continue;
            var c = L(at[i].x, at[i].y);
            _p.Arc(c, 0.15f * _k, 0.12f * _k, 0f, MathF.Tau, color);
        }
        var (fx, fy) = at[filled];
        var f = L(fx, fy);
        // Neighbouring centres are 0.79 apart and the disc and a ring need 0.65, so they never
        // touch.
        _p.Circle(f.X, f.Y, 0.44f * _k, color);
        float w = 0.11f * _k;
        // The place also chooses the letter: 3 gives an A, and any other index a B.
        if (filled == 3)
        {
            // A: two legs and the bar.
            _p.Line(L(fx - 0.17f, fy + 0.22f), L(fx, fy - 0.23f), w, background);
            _p.Line(L(fx, fy - 0.23f), L(fx + 0.17f, fy + 0.22f), w, background);
            _p.Line(L(fx - 0.09f, fy + 0.06f), L(fx + 0.09f, fy + 0.06f), w, background);
        }
        else
        {
            // B: the stem and two bowls.
            _p.Line(L(fx - 0.13f, fy - 0.23f), L(fx - 0.13f, fy + 0.23f), w, background);
            _p.Line(L(fx - 0.13f, fy - 0.23f), L(fx + 0.02f, fy - 0.23f), w, background);
            _p.Line(L(fx - 0.13f, fy), L(fx + 0.03f, fy), w, background);
            _p.Line(L(fx - 0.13f, fy + 0.23f), L(fx + 0.03f, fy + 0.23f), w, background);
            // Half circles open to the left, of radius 0.115: the upper spans fy - 0.23 to fy and
            // the lower fy to fy + 0.23, so their ends meet the three horizontal strokes.
            _p.Arc(L(fx + 0.02f, fy - 0.115f), 0.115f * _k, w, -MathF.PI * 0.5f, MathF.PI * 0.5f, background);
            _p.Arc(L(fx + 0.03f, fy + 0.115f), 0.115f * _k, w, -MathF.PI * 0.5f, MathF.PI * 0.5f, background);
        }
    }

    void Gear(Rgba color, Rgba background)
    {
        const int teeth = 8;
        for (int i = 0; i < teeth; i++)
        {
            float a = MathF.Tau * i / teeth;
            var along = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var across = new Vector2(-along.Y, along.X);
            // Each tooth narrows from 0.4 wide at radius 0.5 to 0.3 at 0.95. Its root lies inside
            // the 0.7 disc drawn next, which hides the joint.
            var p0 = along * 0.5f - across * 0.2f;
            var p1 = along * 0.95f - across * 0.15f;
            var p2 = along * 0.95f + across * 0.15f;
            var p3 = along * 0.5f + across * 0.2f;
            _p.Quad(L(p0.X, p0.Y), L(p1.X, p1.Y), L(p2.X, p2.Y), L(p3.X, p3.Y), color);
        }
        _p.Circle(L(0, 0).X, L(0, 0).Y, 0.7f * _k, color);
        _p.Circle(L(0, 0).X, L(0, 0).Y, 0.3f * _k, background);
    }

    /// <summary>
    /// The x of the cone's wide end is given by right. The cone starts at -0.56, inside the box
    /// that ends at -0.52, so no seam shows.
    /// </summary>
    void Speaker(Rgba color, float right)
    {
        _p.Rect(L(-0.88f, 0).X, L(0, -0.26f).Y, 0.36f * _k, 0.52f * _k, color);
        Polygon(color, (-0.56f, -0.26f), (right, -0.7f), (right, 0.7f), (-0.56f, 0.26f));
    }

    void Star(Rgba color, float outer, float inner, float dy)
    {
        // Ten points round the centre; drawn as five spikes on a pentagon so every piece is convex.
        Span<Vector2> ring = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up and steps by 36°: even points are the tips, odd ones the notches
            // between them.
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            float r = (i & 1) == 0 ? outer : inner;
            ring[i] = L(MathF.Cos(a) * r, MathF.Sin(a) * r + dy);
        }
        Span<Vector2> pent = stackalloc Vector2[5];
        for (int i = 0; i < 5; i++) pent[i] = ring[i * 2 + 1];
        _p.Polygon(pent, color);
        // Each spike is a tip with the notches on either side. For i = 0 the index before the tip
        // wraps to 9, giving points 9, 0 and 1.
        for (int i = 0; i < 5; i++) _p.Triangle(ring[(i * 2 + 9) % 10], ring[i * 2], ring[i * 2 + 1], color);
    }

    /// <summary>
    /// Lists the outline clockwise from the top point, mirrored left to right. It must stay convex,
    /// because the painter fills it as a fan from the first point.
    /// </summary>
    void Shield(Rgba color)
    {
        int n = 0;
        _pts[n++] = L(0f, -0.92f);
        _pts[n++] = L(0.78f, -0.62f);
        _pts[n++] = L(0.74f, 0.0f);
        _pts[n++] = L(0.56f, 0.44f);
        _pts[n++] = L(0.3f, 0.74f);
        _pts[n++] = L(0f, 0.94f);
        _pts[n++] = L(-0.3f, 0.74f);
        _pts[n++] = L(-0.56f, 0.44f);
        _pts[n++] = L(-0.74f, 0.0f);
        _pts[n++] = L(-0.78f, -0.62f);
        _p.Polygon(_pts.AsSpan(0, n), color);
    }

    void Trophy(Rgba color, float stroke)
    {
        // Cup: a flat rim and a bowl that narrows to the stem.
        int n = 0;
        _pts[n++] = L(-0.6f, -0.82f);
        _pts[n++] = L(0.6f, -0.82f);
        _pts[n++] = L(0.56f, -0.3f);
        _pts[n++] = L(0.42f, 0.0f);
        _pts[n++] = L(0.18f, 0.2f);
        _pts[n++] = L(-0.18f, 0.2f);
        _pts[n++] = L(-0.42f, 0.0f);
        _pts[n++] = L(-0.56f, -0.3f);
        _p.Polygon(_pts.AsSpan(0, n), color);
        // Handles.
        _p.Arc(L(-0.58f, -0.42f), 0.3f * _k, stroke * 0.6f, MathF.PI * 0.5f, MathF.PI * 1.5f, color);
        // The handles are half circles centred near the cup's sides, the left one sweeping its
        // left half and this one its right.
        _p.Arc(L(0.58f, -0.42f), 0.3f * _k, stroke * 0.6f, -MathF.PI * 0.5f, MathF.PI * 0.5f, color);
        // Stem and base.
        _p.Rect(L(-0.1f, 0).X, L(0, 0.15f).Y, 0.2f * _k, 0.42f * _k, color);
        _p.RoundedRect(L(-0.5f, 0).X, L(0, 0.56f).Y, 1.0f * _k, 0.3f * _k, 0.08f * _k, color);
    }

    /// <summary>
    /// Takes layout points, which must form a convex outline and fit in _pts; fewer than three draw
    /// nothing.
    /// </summary>
    void Polygon(Rgba color, params ReadOnlySpan<(float x, float y)> pts)
    {
        for (int i = 0; i < pts.Length; i++) _pts[i] = L(pts[i].x, pts[i].y);
        _p.Polygon(_pts.AsSpan(0, pts.Length), color);
    }
}
