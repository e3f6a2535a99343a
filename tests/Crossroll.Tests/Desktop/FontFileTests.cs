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
