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
