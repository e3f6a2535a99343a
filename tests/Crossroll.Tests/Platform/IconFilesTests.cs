using System.Buffers.Binary;
using System.Text;
using Crossroll.Platform;
using Crossroll.Tests.Desktop;

namespace Crossroll.Tests.Platform;

/// <summary>The Windows and macOS icon files: every picture the directory names is where it says, a PNG of its size.</summary>
// Touches no static of the engine or the game: runs beside the serial tests.
[Collection(nameof(IconFilesTests))]
public sealed class IconFilesTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("crossroll-iconfiles-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    static byte[] Png(int px) => PngFile.Encode(AppIcon.Render(px), px, px);

    // The picture's side after decoding it as a PNG, and that it is the icon at that size.
    (int w, int h) Decode(byte[] file, int offset, int length, int expected)
    {
        string path = Path.Combine(_dir, $"p{offset}.png");
        File.WriteAllBytes(path, file.AsSpan(offset, length).ToArray());
        var png = WindowTests.Png.Read(path);
        Assert.Equal(AppIcon.Render(expected), png.rgba);
        return (png.width, png.height);
    }

    [Fact]
    public void The_ico_lists_each_size_with_its_png_where_the_directory_says()
    {
        byte[] ico = IconFiles.Ico(Png);
        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(ico));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.Equal(IconFiles.IcoSizes.Length, count);
        int end = 6 + 16 * count;
        for (int i = 0; i < count; i++)
        {
            var e = ico.AsSpan(6 + 16 * i, 16);
            int side = e[0] == 0 ? 256 : e[0];
            Assert.Equal(IconFiles.IcoSizes[i], side);
            Assert.Equal(e[0], e[1]);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(e[6..]));
            int length = BinaryPrimitives.ReadInt32LittleEndian(e[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(e[12..]);
            Assert.Equal(end, offset); // packed in order, nothing between
            Assert.Equal((side, side), Decode(ico, offset, length, side));
            end = offset + length;
        }
        Assert.Equal(ico.Length, end);
    }

    [Fact]
    public void The_icns_holds_each_kind_as_a_png_of_its_size_and_its_lengths_add_up()
    {
        byte[] icns = IconFiles.Icns(Png);
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var seen = new List<(string, int)>();
        for (int at = 8; at < icns.Length;)
        {
            string type = Encoding.ASCII.GetString(icns, at, 4);
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            Assert.InRange(length, 9, icns.Length - at);
            int side = IconFiles.IcnsKinds.Single(k => k.type == type).size;
            Assert.Equal((side, side), Decode(icns, at + 8, length - 8, side));
            seen.Add((type, side));
            at += length;
        }
        Assert.Equal(IconFiles.IcnsKinds, seen);
        // The largest is what a Retina Dock draws.
        Assert.Contains(("ic09", 512), seen);
    }
}
