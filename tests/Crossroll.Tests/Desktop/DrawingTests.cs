using Crossroll.Engine;
using Crossroll.Engine.Raylib;
using Crossroll.Startup;
using Crossroll.Tests.Support;
using Crossroll.Widgets;

namespace Crossroll.Tests.Desktop;

/// <summary>
/// What the window's renderers put on screen for a small fixed scene: a sky quad covering the view, an opaque box,
/// a see-through box over the sky, a box turned so its edges are slanted, a see-through panel over the sky, and an
/// opaque card with a see-through patch on it. Opaque pieces skip blending, so the
/// see-through ones must still blend with what is under them. Needs an X display; Skipped without one.
/// </summary>
public sealed class DrawingTests : IDisposable
{
    static readonly Rgba Sky = new(0.4f, 0.6f, 0.8f, 1f);
    static readonly Rgba Top = new(0.9f, 0.2f, 0.2f, 1f);
    static readonly Rgba Glass = new(0.1f, 0.1f, 0.9f, 0.5f);
    static readonly Rgba Panel = new(0f, 0f, 0f, 0.5f);
    static readonly Rgba Card = new(0.95f, 0.9f, 0.3f, 1f);

    readonly string _dir = Path.Combine(Path.GetTempPath(), "crossroll-drawing-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
        CleanEngine.Reset();
    }

    // One window for all of it: a second window in the test host's process does not survive.
    [SkippableFact]
    public void Opaque_pieces_show_their_own_colour_see_through_ones_blend_and_only_the_worlds_edges_are_smoothed()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set, so no window can be opened.");
        string shot = Path.Combine(_dir, "scene.png");
        var settings = new WindowSettings { Width = 540, Height = 960, Frames = 4, ScreenshotPath = shot, Antialias = Antialias.Post };
        Assert.Equal(0, RaylibHost.Run(settings, Build));
        var png = WindowTests.Png.Read(shot);

        Assert.True(png.CountNear(2, Top) > 500, "the opaque box's top is not in its own colour");
        Assert.True(png.CountNear(3, Mix(Glass, Sky)) > 500, "the see-through box does not blend with the sky behind it");
        Assert.Equal(0, png.CountNear(3, Glass.WithAlpha(1f)));
        Assert.True(png.CountNear(3, Mix(Panel, Sky)) > 5000, "the see-through panel does not blend with the sky under it");
        Assert.Equal(0, png.CountNear(3, Rgba.black));
        Assert.True(png.CountNear(2, Card) > 20000, "the opaque card is not in its own colour");
        Assert.True(png.CountNear(3, Mix(Panel, Card)) > 5000, "the see-through patch does not blend with the card under it");

        // Drawn plainly, every pixel would be one of the drawn colours; the smoothing pass gives the turned box's
        // slanted edges shades between them, and nothing else.
        int pixels = png.width * png.height;
        int between = pixels - png.CountNear(3, Sky, Top, Side, Card, Mix(Glass, Sky), Mix(Glass, Side), Mix(Glass, Top), Mix(Panel, Sky), Mix(Panel, Card));
        Assert.True(between > 300, $"only {between} pixels between the drawn colours: the edges are not smoothed");
        Assert.True(between < pixels / 50, $"{between} of {pixels} pixels between the drawn colours: more than the edges");
        // The interface is drawn after the pass: the card stays a hard-edged rectangle.
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < png.height; y++)
            for (int x = 0; x < png.width; x++)
                if (Near(png, x, y, Card, 1)) { x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y); }
        Assert.True(x1 - x0 > 100 && y1 - y0 > 50, "the card is not drawn");
        Assert.Equal((x1 - x0 + 1) * (y1 - y0 + 1), png.CountNear(1, Card, Mix(Panel, Card)));
        Assert.True(Near(png, x0 - 1, (y0 + y1) / 2, Sky, 3), "the card's edge is blended into the sky");
        // Reads past the picture's rim must not darken it (the panel strip reaches the sides low down).
        for (int x = 0; x < png.width; x++)
            Assert.True(Near(png, x, 0, Sky, 3) && Near(png, x, png.height - 1, Sky, 3), $"the rim at x {x} is not the sky");
        for (int y = 0; y < png.height / 2; y++)
            Assert.True(Near(png, 0, y, Sky, 3) && Near(png, png.width - 1, y, Sky, 3), $"the rim at y {y} is not the sky");
    }

    static readonly Rgba Side = new(0.63f, 0.14f, 0.14f, 1f);

    static bool Near(WindowTests.Png png, int x, int y, Rgba c, int tolerance)
    {
        int i = 4 * (y * png.width + x);
        return Math.Abs(png.rgba[i] - c.r * 255f) <= tolerance && Math.Abs(png.rgba[i + 1] - c.g * 255f) <= tolerance
            && Math.Abs(png.rgba[i + 2] - c.b * 255f) <= tolerance;
    }

    static Rgba Mix(Rgba over, Rgba under) => new(
        over.r * over.a + under.r * (1f - over.a), over.g * over.a + under.g * (1f - over.a), over.b * over.a + under.b * (1f - over.a), 1f);

    static void Build()
    {
        GameStatics.Reset(1);
        SkyAndCamera();

        // The opaque box last, so the panel after it shows whether blending came back on.
        Box("Glass", new Vec3(2.5f, 0f, 0f), Glass, Glass);
        Box("Solid", new Vec3(-2.5f, 0f, 0f), Top, Side);
        // Turned a third of a right angle, so its edges run slanted across the pixels.
        Box("Turned", new Vec3(0f, 0f, 6f), Top, Side).localEulerAngles = new Vec3(0f, 30f, 0f);

        var root = new SceneObject("Canvas");
        root.AddComponent<Canvas>();
        root.AddComponent<UIElement>();
        var strip = UIFactory.Rect(root, "Panel", new Vec2(0.5f, 0f), new Vec2(0f, 100f), new Vec2(540f, 120f));
        strip.AddComponent<UIImage>().color = Panel;
        var card = UIFactory.Rect(root, "Card", new Vec2(0.5f, 1f), new Vec2(0f, -200f), new Vec2(300f, 200f));
        card.AddComponent<UIImage>().color = Card;
        var patch = UIFactory.Rect(card.gameObject, "Patch", new Vec2(0.5f, 0.5f), Vec2.zero, new Vec2(150f, 100f));
        patch.AddComponent<UIImage>().color = Panel;
    }

    static Camera SkyAndCamera()
    {
        // Looking down at the origin from above and behind, 60° below the horizon.
        var angles = new Vec3(60f, 0f, 0f);
        var forward = new Vec3(0f, -MathF.Sin(MathF.PI / 3f), MathF.Cos(MathF.PI / 3f));
        var camObj = new SceneObject("Camera") { localEulerAngles = angles, position = -forward * 20f };
        var cam = camObj.AddComponent<Camera>();
        cam.orthographicSize = 8f;
        cam.skyTop = cam.skyBottom = Sky;

        var sky = new SceneObject("Sky") { localEulerAngles = angles, position = forward * 40f, localScale = new Vec3(100f, 100f, 1f) };
        sky.AddComponent<MeshFilter>().mesh = new Mesh
        {
            vertices = new[] { new Vec3(-0.5f, 0.5f, 0f), new Vec3(0.5f, 0.5f, 0f), new Vec3(0.5f, -0.5f, 0f), new Vec3(-0.5f, -0.5f, 0f) },
            triangles = new[] { 0, 1, 2, 0, 2, 3 },
            colors = new[] { Sky, Sky, Sky, Sky },
        };
        sky.AddComponent<MeshRenderer>().shape = Shape.Mesh;
        return cam;
    }

    static SceneObject Box(string name, Vec3 at, Rgba top, Rgba sides)
    {
        var obj = new SceneObject(name) { position = at, localScale = new Vec3(3f, 1f, 3f) };
        var r = obj.AddComponent<MeshRenderer>();
        r.shape = Shape.Box;
        r.material.SetColor(Material.TopColor, top);
        r.material.SetColor(Material.FrontColor, sides);
        r.material.SetColor(Material.LeftColor, sides);
        return obj;
    }
}
