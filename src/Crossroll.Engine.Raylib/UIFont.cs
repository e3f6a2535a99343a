using System.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Crossroll.Engine.Raylib;

/// <summary>
/// The UI's typeface: one bold sans-serif TrueType font made into signed distance fields at three sizes, which the
/// shape shader draws with an edge one screen pixel soft at any scale, so a text stays sharp however large or small
/// it is drawn (and while it grows or shrinks). Where the driver refuses that shader the font is rasterised as
/// plain coverage at seven sizes instead, each text drawn from the one closest to its size. Sizes are made when
/// first drawn. The font ships beside the program (every build copies it there from its package), so every
/// platform draws the same text; a development run without that file asks fontconfig, and without an answer falls
/// back to raylib's built-in font.
/// </summary>
internal sealed unsafe class UIFont : IDisposable
{
    static readonly int[] CoverageSizes = { 20, 30, 44, 64, 92, 132, 180 };
    // A field reaches 2 of its pixels either side of the edge: a screen pixel's ramp stays inside that reach for
    // text drawn from a quarter of the field's size up (the smallest texts, 17 pixels at 720 lines, are 0.27);
    // above 1.33 of its size the next is used, so corners stay sharp on the score. raylib warns of a glyph whose
    // field (its 8 pixels of margin included) stands taller than the size; from 64 on only the bar, which is left
    // out, comes near it (at 40 'j' and the accented capitals do).
    static readonly int[] FieldSizes = { 64, 128 };
    const float FieldReach = 0.75f;
    internal static ReadOnlySpan<int> Sizes => FieldSizes;

    /// <summary>One rasterised size with a lookup from code point to glyph.</summary>
    internal sealed class Atlas
    {
        public Font font;
        public readonly int size;
        public readonly float padding;
        public readonly int[] index;
        public readonly int fallback;
        public readonly bool owned;
        /// <summary>A distance field (drawn through the shape shader), not coverage.</summary>
        public readonly bool field;
        // Exact advances in atlas pixels, by glyph; null where the font's tables could not be read.
        readonly float[]? _advance;

        public Atlas(Font font, bool owned, bool field = false, float[]? advances = null)
        {
            this.font = font;
            this.owned = owned;
            this.field = field;
            size = font.BaseSize;
            // A field's glyphs carry their margin in their own pictures.
            padding = field ? 0f : font.GlyphPadding;
            if (advances != null && advances.Length == font.GlyphCount)
            {
                _advance = new float[advances.Length];
                for (int i = 0; i < advances.Length; i++) _advance[i] = advances[i] * size;
            }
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
            if (_advance != null) return _advance[glyph];
            var g = font.Glyphs[glyph];
            return g.AdvanceX != 0 ? g.AdvanceX : font.Recs[glyph].Width;
        }
    }

    // Each size is rasterised when a text first needs it: the first screen uses only a few of them. Those few
    // (the middle sizes, which a window near the default size draws first) are rasterised on workers while the
    // window opens; the drawing thread then only uploads their atlases.
    static readonly int[] EarlySizes = [0, 1];
    const int GlyphPadding = 4;
    // Between fields only what bilinear sampling reaches: their glyphs hold a margin of their own.
    const int FieldPadding = 2;

    /// <summary>What the font lookup found: the file's bytes and, being made, the early sizes' glyphs and atlases.</summary>
    public sealed class Found
    {
        public byte[]? file;
        public string? path;
        /// <summary>The letters beyond ASCII the early sizes were made with.</summary>
        public string letters = "";
        internal readonly Task<Raster>?[] early = new Task<Raster>?[FieldSizes.Length];
        /// <summary>Each code point's advance per pixel of size, from the font's tables.</summary>
        public float[]? advances;
    }

    /// <summary>One size rasterised off the drawing thread: glyphs, their places and the atlas picture, not yet on the GPU.</summary>
    internal sealed class Raster
    {
        public GlyphInfo* glyphs;
        public Rectangle* recs;
        public Image atlas;
        public int size;
        public int count;
        public bool field;

        public static Raster Make(byte[] file, int size, int[] codepoints, bool field)
        {
            var r = new Raster { size = size, count = codepoints.Length, field = field };
            fixed (byte* data = file)
            fixed (int* cps = codepoints)
                r.glyphs = LoadFontData(data, file.Length, size, cps, codepoints.Length, field ? FontType.Sdf : FontType.Default);
            if (r.glyphs == null) return r;
            if (field) FillOverlaps(file, size, codepoints, r.glyphs);
            Rectangle* recs = null;
            int padding = field ? FieldPadding : GlyphPadding;
            // A field's glyphs (with their margin) can stand taller than the size: packed as rectangles, not in rows of it.
            r.atlas = GenImageFontAtlas(r.glyphs, &recs, codepoints.Length, size, padding, field ? 1 : 0);
            r.recs = recs;
            Trim(ref r.atlas, recs, codepoints.Length, padding);
            // Drawing reads the atlas only; the glyphs' own pictures would sit in memory unused.
            for (int g = 0; g < codepoints.Length; g++)
            {
                UnloadImage(r.glyphs[g].Image);
                r.glyphs[g].Image = default;
            }
            return r;
        }

        // The font's outlines overlap inside some letters (the R's leg over its bowl): stb_truetype's field measures
        // to the nearest outline, so an outline buried inside the letter shows as a faint line along it. Inside the
        // letter's coverage (raylib's plain rasterising of the same glyph, whose box is the field's less its margin)
        // the field is raised to at least the distance to the coverage's edge, less a pixel (the edge may lie anywhere
        // between the last covered pixel and the first uncovered one), so the real edge stays where it was.
        static void FillOverlaps(byte[] file, int size, int[] codepoints, GlyphInfo* fields)
        {
            GlyphInfo* cover;
            fixed (byte* data = file)
            fixed (int* cps = codepoints)
                cover = LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
            if (cover == null) return;
            float[] dist = [];
            try
            {
                for (int g = 0; g < codepoints.Length; g++)
                {
                    var f = fields[g].Image;
                    var c = cover[g].Image;
                    if (f.Data == null || c.Data == null) continue;
                    int pad = (f.Width - c.Width) / 2, w = f.Width, h = f.Height;
                    if (pad <= 0 || f.Width - c.Width != 2 * pad || f.Height - c.Height != 2 * pad
                        || fields[g].OffsetX != cover[g].OffsetX - pad || fields[g].OffsetY != cover[g].OffsetY - pad) continue;
                    if (dist.Length < w * h) dist = new float[w * h];
                    byte* fd = (byte*)f.Data, cd = (byte*)c.Data;
                    for (int y = 0; y < h; y++)
                        for (int x = 0; x < w; x++)
                        {
                            int cx = x - pad, cy = y - pad;
                            bool inside = cx >= 0 && cy >= 0 && cx < c.Width && cy < c.Height && cd[cy * c.Width + cx] >= 128;
                            dist[y * w + x] = inside ? 1e6f : 0f;
                        }
                    Chamfer(dist, w, h);
                    for (int i = 0; i < w * h; i++)
                    {
                        if (dist[i] <= 1f) continue;
                        int v = 128 + (int)(64f * MathF.Min(dist[i] - 1f, 2f));
                        if (v > fd[i]) fd[i] = (byte)Math.Min(v, 255);
                    }
                }
            }
            finally { UnloadFontData(cover, codepoints.Length); }
        }

        // Distance to the nearest zero, in pixels, by the two-pass 3x3 chamfer (steps of 1 and the square root of 2).
        static void Chamfer(float[] d, int w, int h)
        {
            const float D = 1.41421356f;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int i = y * w + x;
                    float v = d[i];
                    if (v == 0f) continue;
                    if (x > 0) v = MathF.Min(v, d[i - 1] + 1f);
                    if (y > 0)
                    {
                        v = MathF.Min(v, d[i - w] + 1f);
                        if (x > 0) v = MathF.Min(v, d[i - w - 1] + D);
                        if (x < w - 1) v = MathF.Min(v, d[i - w + 1] + D);
                    }
                    d[i] = v;
                }
            for (int y = h - 1; y >= 0; y--)
                for (int x = w - 1; x >= 0; x--)
                {
                    int i = y * w + x;
                    float v = d[i];
                    if (v == 0f) continue;
                    if (x < w - 1) v = MathF.Min(v, d[i + 1] + 1f);
                    if (y < h - 1)
                    {
                        v = MathF.Min(v, d[i + w] + 1f);
                        if (x < w - 1) v = MathF.Min(v, d[i + w + 1] + D);
                        if (x > 0) v = MathF.Min(v, d[i + w - 1] + D);
                    }
                    d[i] = v;
                }
        }

        // raylib sizes an atlas in powers of two, packing rows from the top: a few letters more than fit can double
        // it, the lower half left empty. The rows below the last glyph are cut away (the texture need not be square).
        static void Trim(ref Image atlas, Rectangle* recs, int count, int padding)
        {
            if (atlas.Data == null || recs == null) return;
            float bottom = 0f;
            for (int g = 0; g < count; g++) bottom = MathF.Max(bottom, recs[g].Y + recs[g].Height);
            int height = Math.Min(atlas.Height, ((int)MathF.Ceiling(bottom) + padding + 3) & ~3);
            if (height >= atlas.Height || height <= 0) return;
            ImageCrop(ref atlas, new Rectangle(0, 0, atlas.Width, height));
        }

        /// <summary>Where a glyph lies in the atlas.</summary>
        public Rectangle Rec(int glyph) => recs[glyph];

        /// <summary>The atlas's alpha (coverage, or the field's value) at a pixel.</summary>
        public byte Alpha(int x, int y) => ((byte*)atlas.Data)[(y * atlas.Width + x) * 2 + 1];

        /// <summary>raylib's advance of a glyph: whole pixels, rounded down.</summary>
        public int Advance(int glyph) => glyphs[glyph].AdvanceX;

        /// <summary>Bytes of the atlas picture (and of its texture, which has the same size and format).</summary>
        public long bytes => atlas.Data == null ? 0 : (long)atlas.Width * atlas.Height * 2;

        public void Free()
        {
            if (glyphs != null) UnloadFontData(glyphs, count);
            if (recs != null) MemFree(recs);
            if (atlas.Data != null) UnloadImage(atlas);
            glyphs = null;
            recs = null;
            atlas = default;
        }
    }

    readonly Atlas?[] _atlases = new Atlas?[CoverageSizes.Length];
    // Fields where the shape shader runs (decided at the first text), else coverage.
    bool? _fields;
    ReadOnlySpan<int> AtlasSizes => _fields == false ? CoverageSizes : FieldSizes;
    // The lookup is waited for only when a text is first drawn, so the scene can draw meanwhile.
    readonly Task<Found> _lookup;
    Found? _found;
    // The letters beyond ASCII the atlases hold (the game's language), and the code points made of them.
    string _letters;
    int[] _codepoints;
    float _capMiddle = -1f;
    bool _failed;

    /// <summary>The font file in use, or "built-in".</summary>
    public string source => Resolved()?.path ?? "built-in";

    UIFont(Task<Found> lookup)
    {
        _lookup = lookup;
        _letters = TextGlyphs.letters;
        _codepoints = Codepoints(_letters);
    }

    /// <summary>Middle of a capital letter below the top of the line, as a share of the font size.</summary>
    public float capMiddle
    {
        get
        {
            if (_capMiddle >= 0f) return _capMiddle;
            var a = For(64f);
            int h = a.Glyph('H');
            float m = (a.font.Glyphs[h].OffsetY + a.font.Recs[h].Height * 0.5f) / a.size;
            return _capMiddle = m > 0.2f && m < 0.9f ? m : 0.5f;
        }
    }

    /// <summary>The shipped font's file name, beside the program.</summary>
    public const string ShippedFileName = "Inter-Bold.ttf";

    /// <summary>Starts looking for the font on a worker, so the lookup overlaps the window's opening.</summary>
    public static Task<Found> FindAsync() => FindAsync(Path.Combine(AppContext.BaseDirectory, ShippedFileName));

    // The early sizes are made for the letters known before the game boots (the system's language); a game that
    // boots into another language makes its own.
    internal static Task<Found> FindAsync(string shipped)
    {
        string letters = TextGlyphs.letters;
        return Task.Run(() => Find(shipped, letters));
    }

    static Found Find(string shipped, string letters)
    {
        string? path = File.Exists(shipped) ? shipped : null;
        if (path == null)
        {
            // A development run whose build did not copy the font (a release always has it).
            path = FindSystemFont();
            if (path != null) Log.Write($"The shipped font {shipped} is missing; texts use {path} (fontconfig).");
        }
        var found = new Found { path = path, letters = letters };
        if (found.path == null) return found;
        try { found.file = File.ReadAllBytes(found.path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return found; }
        byte[] file = found.file;
        int[] codepoints = Codepoints(letters);
        found.advances = FontFile.Advances(file, codepoints);
        // Fields, as nearly every driver draws them; a driver without the shape shader makes coverage instead.
        foreach (int i in EarlySizes)
        {
            int size = FieldSizes[i];
            found.early[i] = Task.Run(() => Raster.Make(file, size, codepoints, field: true));
        }
        return found;
    }

    public static UIFont Load(Task<Found> lookup) => new(lookup);

    // The lookup's answer; null (after one line in the log) when texts use the built-in font.
    Found? Resolved()
    {
        if (_found != null || _failed) return _failed ? null : _found;
        var found = _lookup.GetAwaiter().GetResult();
        if (found.file != null) return _found = found;
        Log.Notice(found.path != null
            ? $"The font {found.path} could not be loaded; texts use the built-in font."
            : $"Neither the shipped font ({ShippedFileName} beside the program) nor a TrueType sans-serif font through fontconfig's fc-match was found; texts use the built-in font.");
        UseBuiltIn();
        return null;
    }

    void UseBuiltIn()
    {
        _failed = true;
        _capMiddle = -1f;
        _atlases[0] = new Atlas(GetFontDefault(), owned: false);
    }

    /// <summary>The atlas to draw a text from that shows <paramref name="pixelSize"/> pixels high.</summary>
    public Atlas For(float pixelSize)
    {
        if (_failed || Resolved() == null) return _atlases[0]!;
        _fields ??= ShapeShader.Available;
        if (!ReferenceEquals(_letters, TextGlyphs.letters)) Relearn();
        var sizes = AtlasSizes;
        float reach = _fields == true ? FieldReach : 0.92f;
        int i = 0;
        while (i < sizes.Length - 1 && sizes[i] < pixelSize * reach) i++;
        return _atlases[i] ?? Rasterise(i);
    }

    // The language changed: sizes holding other letters are made again when next drawn (the same letters keep theirs).
    void Relearn()
    {
        string letters = TextGlyphs.letters;
        if (letters == _letters) { _letters = letters; return; }
        _letters = letters;
        _codepoints = Codepoints(letters);
        _capMiddle = -1f;
        FreeAtlases();
        FreeEarly(_found);
        if (_fields != true || _found?.file is not { } file) return;
        // All sizes at once on workers: a text waits only for its own, not for each in turn.
        _found.letters = letters;
        _found.advances = FontFile.Advances(file, _codepoints);
        int[] codepoints = _codepoints;
        for (int i = 0; i < FieldSizes.Length; i++)
        {
            int size = FieldSizes[i];
            _found.early[i] = Task.Run(() => Raster.Make(file, size, codepoints, field: true));
        }
    }

    Atlas Rasterise(int i)
    {
        bool field = _fields == true;
        var found = _found!;
        var early = field ? found.early[i] : null;
        if (field) found.early[i] = null;
        else FreeEarly(found);
        if (early != null && found.letters != _letters)
        {
            early.GetAwaiter().GetResult().Free();
            early = null;
        }
        // Made early, or made now: waiting for a worker that started long ago beats starting afresh.
        var r = early != null ? early.GetAwaiter().GetResult() : Raster.Make(found.file!, AtlasSizes[i], _codepoints, field);
        if (r.glyphs == null || r.atlas.Data == null)
        {
            r.Free();
            // A font that will not rasterise: every text falls back together, so sizes never mix typefaces.
            Log.Notice($"The font {found.path} could not be loaded; texts use the built-in font.");
            Dispose();
            UseBuiltIn();
            return _atlases[0]!;
        }
        var f = new Font
        {
            BaseSize = r.size,
            GlyphCount = r.count,
            GlyphPadding = field ? FieldPadding : GlyphPadding,
            Glyphs = r.glyphs,
            Recs = r.recs,
            Texture = LoadTextureFromImage(r.atlas),
        };
        UnloadImage(r.atlas);
        r.atlas = default;
        SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        var advances = found.letters == _letters ? found.advances : null;
        advances ??= FontFile.Advances(found.file!, _codepoints);
        return _atlases[i] = new Atlas(f, owned: true, field, advances);
    }

    /// <summary>ASCII, a few signs and typographic marks, and the letters the language's texts use. Whole blocks
    /// (Latin-1, Latin Extended-A, Cyrillic) would more than double every atlas for letters never shown; a character
    /// missing from the set draws as '?'.</summary>
    internal static int[] Codepoints(string letters)
    {
        var cps = new SortedSet<int>();
        // Not the bar: it only parts a text's plural forms and is never shown.
        for (int c = 32; c < 127; c++) if (c != '|') cps.Add(c);
        foreach (char c in TextGlyphs.Always) cps.Add(c);
        foreach (char c in letters) cps.Add(c);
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

    void FreeAtlases()
    {
        for (int i = 0; i < _atlases.Length; i++)
        {
            if (_atlases[i] is { owned: true } a) UnloadFont(a.font);
            _atlases[i] = null;
        }
    }

    public void Dispose()
    {
        FreeAtlases();
        // A lookup never waited for still owns what it made.
        FreeEarly(_found ?? (_lookup.IsCompletedSuccessfully ? _lookup.Result : null));
    }

    static void FreeEarly(Found? found)
    {
        if (found == null) return;
        for (int i = 0; i < found.early.Length; i++)
        {
            // Sizes made early but never drawn.
            if (found.early[i] is { } t) t.GetAwaiter().GetResult().Free();
            found.early[i] = null;
        }
    }
}
