using Crossroll.Engine.Raylib;

namespace Crossroll.Tests.Desktop;

/// <summary>
/// The advances read from the shipped font's own tables, which every atlas size draws with: raylib's rasteriser
/// gives each glyph its advance rounded down to a whole pixel of the size it made, so at every size the exact one
/// lies within that pixel above it (the no-break space aside, which raylib gives none and French sets before its
/// marks); a damaged file gives none rather than failing.
/// </summary>
public class FontFileTests
{
    static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, UIFont.ShippedFileName);

    [Theory]
    [InlineData(32)]
    [InlineData(64)]
    [InlineData(128)]
    public void Exact_advances_round_down_to_what_raylib_rasterises(int size)
    {
        var file = File.ReadAllBytes(Shipped);
        // ASCII, the signs and a few letters past Latin-1 (Polish, Turkish, Cyrillic).
        var codepoints = UIFont.Codepoints("ąłśżğışйжщ");
        var exact = FontFile.Advances(file, codepoints);
        Assert.NotNull(exact);
        var raster = UIFont.Raster.Make(file, size, codepoints, field: false);
        try
        {
            var wrong = new List<string>();
            for (int i = 0; i < codepoints.Length; i++)
            {
                float want = exact[i] * size;
                int got = raster.Advance(i);
                // raylib gives a glyph without ink, bar the space, no advance (the no-break space); the tables its own.
                if (got == 0 && codepoints[i] == 0xA0) continue;
                if (!(want >= got - 1e-3f && want < got + 1f)) wrong.Add($"U+{codepoints[i]:X4} raylib {got}, tables {want:0.000}");
            }
            Assert.True(wrong.Count == 0, $"at {size} px: " + string.Join("; ", wrong));
        }
        finally { raster.Free(); }
    }

    // The field drawn at its own size (a pixel's ramp over 64 of its 255 steps) against the plain coverage of the same
    // glyph, whose box is the field's less its 4-pixel margin: solid where the letter covers a pixel and all round it,
    // clear where nothing does. Outlines that overlap inside a letter (the R) once left a faint line inside it.
    [Fact]
    public void A_glyph_drawn_from_its_field_is_solid_inside_the_letter_and_clear_outside_it()
    {
        var file = File.ReadAllBytes(Shipped);
        var codepoints = UIFont.Codepoints("ąłśżğışйжщ");
        var field = UIFont.Raster.Make(file, 64, codepoints, field: true);
        var cover = UIFont.Raster.Make(file, 64, codepoints, field: false);
        try
        {
            var wrong = new List<string>();
            for (int g = 0; g < codepoints.Length; g++)
            {
                var fr = field.Rec(g);
                var cr = cover.Rec(g);
                if (cr.Width < 3 || fr.Width - cr.Width != 8 || fr.Height - cr.Height != 8) continue;
                int holes = 0, smudges = 0;
                for (int y = 1; y < cr.Height - 1; y++)
                    for (int x = 1; x < cr.Width - 1; x++)
                    {
                        int least = 255, most = 0;
                        for (int dy = -1; dy <= 1; dy++)
                            for (int dx = -1; dx <= 1; dx++)
                            {
                                int c = cover.Alpha((int)cr.X + x + dx, (int)cr.Y + y + dy);
                                least = Math.Min(least, c);
                                most = Math.Max(most, c);
                            }
                        float ink = Math.Clamp(0.5f + (field.Alpha((int)fr.X + x + 4, (int)fr.Y + y + 4) - 128) / 64f, 0f, 1f);
                        if (least == 255 && ink < 0.99f) holes++;
                        if (most == 0 && ink > 0.01f) smudges++;
                    }
                if (holes + smudges > 0) wrong.Add($"U+{codepoints[g]:X4}: {holes} pale inside, {smudges} inked outside");
            }
            Assert.True(wrong.Count == 0, string.Join("; ", wrong));
        }
        finally
        {
            field.Free();
            cover.Free();
        }
    }

    [Fact]
    public void A_cut_short_or_foreign_file_gives_no_advances()
    {
        var file = File.ReadAllBytes(Shipped);
        int[] codepoints = ['A', 'b'];
        foreach (int length in new[] { 0, 11, 200, file.Length / 3 })
            Assert.Null(FontFile.Advances(file[..length], codepoints));
        Assert.Null(FontFile.Advances(new byte[4096], codepoints));
    }
}
