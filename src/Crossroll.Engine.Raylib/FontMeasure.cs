using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Crossroll.Engine.Raylib;

/// <summary>
/// Text widths from the shipped font's own advances, without a window or a GPU: what the atlases measure when the
/// texts are drawn, for tests that lay every text out as the screen will.
/// </summary>
public sealed unsafe class FontMeasure : ITextMeasure
{
    const int Size = 64;
    readonly Dictionary<int, float> _advance = new();
    readonly float _fallback;

    FontMeasure(byte[] file, int[] codepoints)
    {
        // The advances the atlases draw with, exact from the font's tables.
        if (FontFile.Advances(file, codepoints) is { } exact)
        {
            for (int i = 0; i < codepoints.Length; i++) _advance[codepoints[i]] = exact[i] * Size;
            _fallback = _advance.TryGetValue('?', out float e) ? e : Size * 0.5f;
            return;
        }
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            glyphs = LoadFontData(data, file.Length, Size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) throw new InvalidOperationException("The font could not be read.");
        for (int i = 0; i < codepoints.Length; i++)
        {
            var g = glyphs[i];
            _advance[g.Value] = g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width;
        }
        UnloadFontData(glyphs, codepoints.Length);
        _fallback = _advance.TryGetValue('?', out float q) ? q : Size * 0.5f;
    }

    /// <summary>The shipped font beside the program, with ASCII, the signs the atlases hold and <paramref name="letters"/>.</summary>
    public static FontMeasure Shipped(string letters) =>
        new(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, UIFont.ShippedFileName)), UIFont.Codepoints(letters));

    public float Width(string text, int start, int end, float size)
    {
        float w = 0f;
        for (int i = start; i < end; i++)
        {
            int cp = char.IsHighSurrogate(text[i]) && i + 1 < end ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            w += _advance.TryGetValue(cp, out float a) ? a : _fallback;
        }
        return w * size / Size;
    }
}

/// <summary>What a glyph set costs: every atlas size rasterised off the GPU, its picture's bytes (the texture's are
/// the same) and the time taken, for the benchmark.</summary>
public static class GlyphCost
{
    public readonly record struct Size(int pixels, int width, int height, long bytes, double milliseconds);

    public static Size[] Measure(string letters)
    {
        var file = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, UIFont.ShippedFileName));
        var codepoints = UIFont.Codepoints(letters);
        var sizes = UIFont.Sizes;
        var into = new Size[sizes.Length];
        for (int i = 0; i < sizes.Length; i++)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            var r = UIFont.Raster.Make(file, sizes[i], codepoints, field: true);
            double ms = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            into[i] = new Size(sizes[i], r.atlas.Width, r.atlas.Height, r.bytes, ms);
            r.Free();
        }
        return into;
    }

    /// <summary>How many code points an atlas holds for <paramref name="letters"/>.</summary>
    public static int Glyphs(string letters) => UIFont.Codepoints(letters).Length;
}
