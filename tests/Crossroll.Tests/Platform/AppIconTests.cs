/*
 * Renders the app icon at several sizes, writes it as a PNG and reads it back, then judges the
 * picture by its transparency and by how much of each palette colour it holds. Bad sizes and bad
 * buffers must be refused with an exception.
 */
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Platform;
using Crossroll.Scenes;
using Crossroll.Tests.Desktop;

namespace Crossroll.Tests.Platform;

// Touches no static of the engine or the game: runs beside the serial tests.
[Collection(nameof(AppIconTests))]
public sealed class AppIconTests : IDisposable
{
    /// <summary>
    /// xUnit makes an instance per case, so each case writes to its own directory, which Dispose
    /// removes.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("crossroll-icon-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(48)]
    [InlineData(128)]
    [InlineData(256)]
    public void The_icon_is_the_ball_at_a_junction_in_the_palette_and_survives_the_png_file(int size)
    {
        byte[] rgba = AppIcon.Render(size);
        string path = Path.Combine(_dir, $"icon-{size}.png");
        PngFile.Write(path, rgba, size, size);

        var png = WindowTests.Png.Read(path);
        Assert.Equal((size, size), (png.width, png.height));
        Assert.Equal(rgba, png.rgba);

        // Rounded corners are see-through, the middle is solid.
        Assert.Equal(0, rgba[3]);
        // Four bytes per pixel with alpha last: at size 48 the middle pixel is 24 * 48 + 24 =
        // 1176, so its alpha is byte 4707.
        Assert.Equal(255, rgba[(size / 2 * size + size / 2) * 4 + 3]);
        // Road, ball and both block colours are there in sizeable amounts at every size.
        int area = size * size;
        // The limits grow with the area; at size 48 (2304 pixels) they are 230 for road, 11 for
        // each block and 76 for the ball.
        Assert.True(png.CountNear(6, Palette.RoadTop) > area / 10, "too little road");
        Assert.True(png.CountNear(6, Palette.WarmTop) > area / 200, "no warm block");
        Assert.True(png.CountNear(6, Palette.CoolTop) > area / 200, "no cool block");
        Assert.True(png.CountNear(40, Palette.WarmTop, Palette.WarmSide) > area / 30, "no ball");
    }

    [Theory]
    [InlineData(4)]
    [InlineData(2048)]
    public void An_icon_size_outside_what_a_desktop_uses_is_refused(int size) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => AppIcon.Render(size));

    [Fact]
    public void A_picture_of_the_wrong_length_is_not_written()
    {
        string path = Path.Combine(_dir, "bad.png");
        // A 2x2 picture needs 16 bytes, and the refusal must leave no file behind.
        Assert.Throws<ArgumentException>(() => PngFile.Write(path, new byte[10], 2, 2));
        Assert.False(File.Exists(path));
    }
}
