using System.Buffers.Binary;

namespace Crossroll.Engine.Raylib;

/// <summary>
/// The exact advance widths of a TrueType or OpenType font, read from its own tables (head, hhea, hmtx, cmap).
/// raylib rounds each advance down to a whole pixel of the size it rasterises; a text drawn larger or smaller than
/// that would carry the rounding, letter by letter, into uneven spacing. These are fractions of the size raylib
/// scales to (the line's height from ascender to descender), as stb_truetype measures it.
/// </summary>
internal static class FontFile
{
    /// <summary>Each code point's advance per pixel of size, or null when the tables cannot be read.</summary>
    public static float[]? Advances(byte[] file, ReadOnlySpan<int> codepoints)
    {
        try
        {
            var f = file.AsSpan();
            int hhea = Table(f, "hhea"), hmtx = Table(f, "hmtx"), cmap = Table(f, "cmap");
            if (hhea < 0 || hmtx < 0 || cmap < 0) return null;
            int height = I16(f, hhea + 4) - I16(f, hhea + 6);
            int metrics = U16(f, hhea + 34);
            if (height <= 0 || metrics <= 0) return null;
            var into = new float[codepoints.Length];
            for (int i = 0; i < codepoints.Length; i++)
            {
                int glyph = Glyph(f, cmap, codepoints[i]);
                int advance = U16(f, hmtx + 4 * Math.Min(glyph, metrics - 1));
                into[i] = advance / (float)height;
            }
            return into;
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            return null; // a truncated or damaged table
        }
    }

    static int Table(ReadOnlySpan<byte> f, string tag)
    {
        int count = U16(f, 4);
        for (int i = 0; i < count; i++)
        {
            int at = 12 + 16 * i;
            if (f[at] == tag[0] && f[at + 1] == tag[1] && f[at + 2] == tag[2] && f[at + 3] == tag[3])
                return (int)U32(f, at + 8);
        }
        return -1;
    }

    // The glyph of a code point: from a full-range (format 12) subtable where there is one, else the BMP one (4).
    static int Glyph(ReadOnlySpan<byte> f, int cmap, int cp)
    {
        int count = U16(f, cmap + 2);
        int bmp = -1;
        for (int i = 0; i < count; i++)
        {
            int at = cmap + 4 + 8 * i;
            int platform = U16(f, at), encoding = U16(f, at + 2);
            int sub = cmap + (int)U32(f, at + 4);
            if (platform != 0 && !(platform == 3 && encoding is 1 or 10)) continue;
            int format = U16(f, sub);
            if (format == 12) return Format12(f, sub, cp);
            if (format == 4 && bmp < 0) bmp = sub;
        }
        return bmp >= 0 && cp <= 0xFFFF ? Format4(f, bmp, cp) : 0;
    }

    static int Format12(ReadOnlySpan<byte> f, int sub, int cp)
    {
        long groups = U32(f, sub + 12);
        for (long g = 0; g < groups; g++)
        {
            int at = sub + 16 + (int)(12 * g);
            long start = U32(f, at), end = U32(f, at + 4);
            if (cp >= start && cp <= end) return (int)(U32(f, at + 8) + (cp - start));
        }
        return 0;
    }

    static int Format4(ReadOnlySpan<byte> f, int sub, int cp)
    {
        int segments = U16(f, sub + 6) / 2;
        int ends = sub + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
        for (int s = 0; s < segments; s++)
        {
            if (cp > U16(f, ends + 2 * s)) continue;
            int start = U16(f, starts + 2 * s);
            if (cp < start) return 0;
            int delta = I16(f, deltas + 2 * s), range = U16(f, ranges + 2 * s);
            if (range == 0) return (cp + delta) & 0xFFFF;
            int glyph = U16(f, ranges + 2 * s + range + 2 * (cp - start));
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    static int U16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.Slice(at, 2));
    static int I16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadInt16BigEndian(f.Slice(at, 2));
    static long U32(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.Slice(at, 4));
}
