using System.Numerics;
using Crossroll.Engine;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.UI;

/// <summary>
/// Every screen at a phone's portrait window and at the usual landscape ones: no text whose capitals stand under
/// 12 window pixels, and no two texts or buttons of one screen on top of each other. Texts are measured by their
/// ink (an estimate from the font size and the number of characters, as wide as bold capitals run), not by their
/// rectangles, which are often drawn wider than the words. A card over another screen (the settings over the start
/// screen) may hide that screen's pieces but not cut into them.
/// </summary>
public class LayoutTests
{
    // DejaVu Sans Bold's capitals stand 0.73 of the font size; the figure is a little under it.
    const float CapHeight = 0.72f;
    const float SmallestCapPixels = 12f;
    // Bold capitals and figures run about this wide for their size; lower case is narrower.
    const float CharWidth = 0.62f;

    sealed record Piece(string name, SceneObject obj, RectangleF box, bool text);

    readonly struct RectangleF(float x0, float y0, float x1, float y1)
    {
        public readonly float x0 = x0, y0 = y0, x1 = x1, y1 = y1;
        public float Overlap(RectangleF o) => MathF.Max(0f, MathF.Min(x1, o.x1) - MathF.Max(x0, o.x0)) * MathF.Max(0f, MathF.Min(y1, o.y1) - MathF.Max(y0, o.y0));
        public override string ToString() => $"({x0:0},{y0:0})-({x1:0},{y1:0})";
    }

    static RectangleF Box(Matrix3x2 m, float x0, float y0, float x1, float y1)
    {
        // Canvas units to window pixels.
        float s = Canvas.scaleFactor;
        Span<Vector2> c = stackalloc Vector2[] { new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1) };
        float ax = float.MaxValue, ay = float.MaxValue, bx = float.MinValue, by = float.MinValue;
        foreach (var p in c)
        {
            var q = Vector2.Transform(p, m) * s;
            ax = MathF.Min(ax, q.X); ay = MathF.Min(ay, q.Y); bx = MathF.Max(bx, q.X); by = MathF.Max(by, q.Y);
        }
        return new RectangleF(ax, ay, bx, by);
    }

    // The top-level screen an object belongs to (InGame, Pause, GameOver...): only pieces of one screen are compared,
    // a card may stand over the screen beneath it.
    static SceneObject Screen(SceneObject o)
    {
        while (o.parent != null && o.parent.GetComponent<Canvas>() == null) o = o.parent;
        return o;
    }

    static bool Inside(RectangleF inner, RectangleF outer) =>
        inner.x0 >= outer.x0 - 0.5f && inner.y0 >= outer.y0 - 0.5f && inner.x1 <= outer.x1 + 0.5f && inner.y1 <= outer.y1 + 0.5f;

    static readonly HashSet<string> Seen = new();

    static bool Ancestor(SceneObject a, SceneObject b)
    {
        for (var o = b.parent; o != null; o = o.parent) if (o == a) return true;
        return false;
    }

    static void Walk(SceneObject o, List<Piece> into, List<string> small, string screen)
    {
        if (!o.activeSelf || o.destroyed) return;
        var el = o.GetComponent<UIElement>();
        // Drawn hidden with all it holds (a screen under a card).
        if (el != null && el.alpha <= 0.01f) return;
        if (el != null && el.enabled)
        {
            var m = el.canvasMatrix;
            var r = el.rect;
            float scale = MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
            // Scaled to nothing (a panel still to grow in) or fully faded: not on screen yet.
            if (scale > 0.01f)
            {
                var t = o.GetComponent<UIText>();
                if (t != null && t.enabled && !string.IsNullOrWhiteSpace(t.text) && t.color.a > 0.01f)
                {
                    float cap = t.fontSize * scale * Canvas.scaleFactor * CapHeight;
                    if (cap < SmallestCapPixels - 0.01f) small.Add($"{screen}: \"{t.text}\" ({o.name}) capitals {cap:0.0} px");
                    var lines = t.text.Split('\n');
                    int longest = lines.Max(l => l.Length);
                    float w = longest * t.fontSize * CharWidth;
                    float h = t.fontSize * (1.2f * lines.Length - 0.2f) * 0.9f;
                    float cx = r.x + t.alignment switch { TextAlign.Left => w * 0.5f, TextAlign.Right => r.width - w * 0.5f, _ => r.width * 0.5f };
                    float cy = r.y + r.height * 0.5f;
                    into.Add(new Piece(o.name + " \"" + t.text.Split('\n')[0] + "\"", o, Box(m, cx - w * 0.5f, cy - h * 0.5f, cx + w * 0.5f, cy + h * 0.5f), true));
                }
                var img = o.GetComponent<UIImage>();
                // A plate: a label on it stands inside it; a piece cutting into its edge overlaps.
                if (img != null && img.enabled && img.color.a >= 0.5f && img.shape is ImageShape.Rounded or ImageShape.Circle
                    && o.GetComponent<UIButton>() == null && o.parent?.name != "Confetti")
                    into.Add(new Piece(o.parent!.name + "/" + o.name, o, Box(m, r.x, r.y, r.xMax, r.yMax), false));
                var b = o.GetComponent<UIButton>();
                // A button over the whole canvas (the start screen's tap area) lies under everything on purpose.
                if (b != null && b.enabled && img == null && (r.width < Canvas.canvasSize.x * 0.9f || r.height < Canvas.canvasSize.y * 0.9f))
                    into.Add(new Piece(o.parent!.name + "/" + o.name, o, Box(m, r.x, r.y, r.xMax, r.yMax), false));
            }
        }
        for (int i = 0; i < o.childCount; i++) Walk(o.GetChild(i), into, small, screen);
    }

    static List<string> Problems(string screen)
    {
        var canvases = new List<Canvas>();
        EventSystem.SortedCanvases(canvases);
        var pieces = new List<Piece>();
        var problems = new List<string>();
        foreach (var c in canvases) Walk(c.gameObject, pieces, problems, screen);
        foreach (var p in pieces) Seen.Add(screen + ": " + p.name);
        if (Environment.GetEnvironmentVariable("LAYOUT_DUMP") != null) foreach (var p in pieces) Console.Error.WriteLine(screen + ": " + p.name);
        float limitX = Canvas.screenSize.x, limitY = Canvas.screenSize.y;
        for (int i = 0; i < pieces.Count; i++)
        {
            var a = pieces[i];
            if (a.box.x0 < -0.5f || a.box.y0 < -0.5f || a.box.x1 > limitX + 0.5f || a.box.y1 > limitY + 0.5f)
                problems.Add($"{screen}: {a.name} {a.box} runs off the {limitX}x{limitY} window");
            for (int j = i + 1; j < pieces.Count; j++)
            {
                var b = pieces[j];
                // A card drawn over another screen hides what lies wholly under it; a piece half under its edge
                // shows round it, cut.
                if (Screen(a.obj) != Screen(b.obj) && b.obj.name == "Card" && a.box.Overlap(b.box) > 1f && !Inside(a.box, b.box))
                    problems.Add($"{screen}: {a.name} {a.box} shows half under {Screen(b.obj).name}'s card {b.box}");
                if (Screen(a.obj) != Screen(b.obj) || Ancestor(a.obj, b.obj) || Ancestor(b.obj, a.obj)) continue;
                float overlap = a.box.Overlap(b.box);
                if (overlap > 1f && !Inside(a.box, b.box) && !Inside(b.box, a.box))
                    problems.Add($"{screen}: {a.name} {a.box} overlaps {b.name} {b.box}");
            }
        }
        return problems;
    }

    // A phone's portrait, 16:9 at 720 and 1080 lines, 16:10 and 21:9.
    public static TheoryData<int, int> Sizes => new() { { 540, 960 }, { 1280, 720 }, { 1280, 800 }, { 1920, 1080 }, { 2560, 1080 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_screen_keeps_its_text_readable_and_its_pieces_apart(int width, int height)
    {
        Seen.Clear();
        var d = ScreenDriver.Boot(p => p.SetInt(ScreenDriver.LevelKey, 49));
        Canvas.SetScreenSize(width, height);
        d.Game.Step();
        var problems = new List<string>();
        problems.AddRange(Problems("start"));
        d.WaitForConsent();
        d.Press("Start/Settings", 0.4f);
        problems.AddRange(Problems("options"));
        d.Press("Options/Card/ControlsButton", 0.4f);
        problems.AddRange(Problems("controls"));
        d.Back();
        d.Press("Options/Card/MoreButton", 0.4f);
        problems.AddRange(Problems("more"));
        d.Back();
        d.Press("Options/Card/Stats", 0.4f);
        problems.AddRange(Problems("stats"));
        d.Back();
        d.Back();

        d.StartPlay();
        d.Wait(1f);
        problems.AddRange(Problems("play"));
        d.Press("InGame/PauseButton");
        problems.AddRange(Problems("pause"));
        d.Press("Pause/Card/Resume");
        d.WaitForFader();

        d.ClearLevel();
        problems.AddRange(Problems("level clear"));
        d.Press("LevelClear/Card/Continue");
        d.WaitForFader();
        d.ClearLevel();
        problems.AddRange(Problems("last level clear"));
        d.Press("LevelClear/Card/Continue");
        d.WaitForFader();

        d.LoseRun();
        problems.AddRange(Problems("game over"));
        Assert.True(problems.Count == 0, $"{width}x{height}:\n" + string.Join("\n", problems));
        // The walk saw the pieces that matter on each screen.
        foreach (var seen in new[] { "start: Title \"CROSSROLL\"", "options: Card/Close", "controls: Card/Close", "more: Card/Close", "stats: Card/Close", "play: InGame/PauseButton", "play: Label \"Tap to swing the arrow.\"",
                     "pause: Card/Resume", "level clear: Card/Continue", "last level clear: Headline \"ALL LEVELS CLEARED!\"", "game over: Buttons/Revive" })
            Assert.Contains(seen, Seen);
    }
}
