using System.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Crossroll.Engine.Raylib;

/// <summary>
/// The UI's typeface: one bold sans-serif TrueType font rasterised at several sizes, so every text is drawn from
/// an atlas close to its size on screen and stays crisp. Falls back to raylib's built-in font.
/// </summary>
internal sealed unsafe class UIFont : IDisposable
{
    static readonly int[] AtlasSizes = { 20, 30, 44, 64, 92, 132, 180 };

    /// <summary>One rasterised size with a lookup from code point to glyph.</summary>
    internal sealed class Atlas
    {
        public Font font;
        public readonly int size;
        public readonly float padding;
        public readonly int[] index;
        public readonly int fallback;
        public readonly bool owned;

        public Atlas(Font font, bool owned)
        {
            this.font = font;
            this.owned = owned;
            size = font.BaseSize;
            padding = font.GlyphPadding;
            index = new int[0x2200];
            Array.Fill(index, -1);
            for (int i = 0; i < font.GlyphCount; i++)
            {
                int cp = font.Glyphs[i].Value;
                if (cp >= 0 && cp < index.Length) index[cp] = i;
            }
            fallback = '?' < index.Length && index['?'] >= 0 ? index['?'] : 0;
        }

        public int Glyph(int codepoint)
        {
            if (codepoint >= 0 && codepoint < index.Length)
            {
                int i = index[codepoint];
                if (i >= 0) return i;
            }
            return fallback;
        }

        /// <summary>Advance of a glyph in atlas pixels.</summary>
        public float Advance(int glyph)
        {
            var g = font.Glyphs[glyph];
            return g.AdvanceX != 0 ? g.AdvanceX : font.Recs[glyph].Width;
        }
    }

    readonly Atlas[] _atlases;
    /// <summary>Middle of a capital letter below the top of the line, as a share of the font size.</summary>
    public readonly float capMiddle;
    public readonly string source;

    UIFont(Atlas[] atlases, string source)
    {
        _atlases = atlases;
        this.source = source;
        var a = atlases[^1];
        int h = a.Glyph('H');
        capMiddle = (a.font.Glyphs[h].OffsetY + a.font.Recs[h].Height * 0.5f) / a.size;
        if (!(capMiddle > 0.2f && capMiddle < 0.9f)) capMiddle = 0.5f;
    }

    public static UIFont Load()
    {
        string? path = FindSystemFont();
        if (path != null)
        {
            var codepoints = Codepoints();
            var list = new List<Atlas>();
            foreach (int size in AtlasSizes)
            {
                var f = LoadFontEx(path, size, codepoints, codepoints.Length);
                if (!IsFontValid(f) || f.GlyphCount == 0) break;
                SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                list.Add(new Atlas(f, owned: true));
            }
            if (list.Count == AtlasSizes.Length) return new UIFont(list.ToArray(), path);
            foreach (var a in list) UnloadFont(a.font);
            Log.Notice($"The font {path} could not be loaded; texts use the built-in font.");
        }
        else
        {
            Log.Notice("No TrueType sans-serif font was found (fontconfig's fc-match); texts use the built-in font.");
        }
        return new UIFont(new[] { new Atlas(GetFontDefault(), owned: false) }, "built-in");
    }

    /// <summary>The atlas to draw a text from that shows <paramref name="pixelSize"/> pixels high.</summary>
    public Atlas For(float pixelSize)
    {
        for (int i = 0; i < _atlases.Length; i++)
            if (_atlases[i].size >= pixelSize * 0.92f) return _atlases[i];
        return _atlases[^1];
    }

    static int[] Codepoints()
    {
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) cps.Add(c);
        cps.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2605, 0x2713]);
        return cps.ToArray();
    }

    // fontconfig knows the desktop's fonts; ask it once at start-up.
    static string? FindSystemFont()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", "sans-serif:bold"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            string file = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(5000)) { p.Kill(); return null; }
            if (p.ExitCode != 0 || file.Length == 0 || !File.Exists(file)) return null;
            string ext = Path.GetExtension(file).ToLowerInvariant();
            return ext is ".ttf" or ".otf" ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        foreach (var a in _atlases)
            if (a.owned) UnloadFont(a.font);
    }
}
