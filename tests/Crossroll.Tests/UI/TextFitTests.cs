/*
 * Plays one game per language and window size through its screens and gathers text layout problems
 * at each stop. Walk descends the scene tree and turns visible texts, plates and buttons into
 * Pieces, with boxes in window pixels; Problems then compares those pieces with the window, their
 * plates and one another. Screens must be opened in the order the buttons allow, since each stop
 * starts from the one before. The messages are asserted together at the end, so a single run
 * reports all it found.
 */
using System.Numerics;
using Crossroll.Engine;
using Crossroll.Engine.Raylib;
using Crossroll.Lang;
using Crossroll.Platform;
using Crossroll.Tests.Support;
using Crossroll.UI;

namespace Crossroll.Tests.UI;

/// <summary>
/// Every text on every screen, in every language and in the long pseudo-language, laid out as the backend lays it
/// (the shipped font's own widths, broken onto more lines or shrunk where the rectangle asks): none may spill out of
/// its rectangle, run past the plate or button it stands on, be cut by the window, or touch another text or plate
/// of its screen. Capitals are taken as 0.73 of the size high, a line as 1.2 of it.
/// </summary>
public class TextFitTests
{
    const float CapHeight = 0.73f;
    const float SmallestCapPixels = 10f;

    /// <summary>
    /// Each piece is either a text or a plate; an object that is both, such as a button with its
    /// own words, adds two. The object is kept so that Problems can find its screen and its
    /// ancestors.
    /// </summary>
    sealed record Piece(string name, SceneObject obj, Box box, bool text, bool plate);

    /// <summary>
    /// Window pixels with y growing downwards, as ToWindow makes them; x0 and y0 are the smaller
    /// edges.
    /// </summary>
    readonly record struct Box(float x0, float y0, float x1, float y1)
    {
        /// <summary>
        /// The shared area in square pixels. (0,0)-(10,10) and (8,6)-(20,20) share 2 by 4, so 8.
        /// Each side is held at zero, or two negative gaps would multiply into a false overlap.
        /// </summary>
        public float Overlap(Box o) => MathF.Max(0f, MathF.Min(x1, o.x1) - MathF.Max(x0, o.x0)) * MathF.Max(0f, MathF.Min(y1, o.y1) - MathF.Max(y0, o.y0));
        /// <summary>
        /// Half a pixel of slack on each side keeps rounding from counting as a spill.
        /// </summary>
        public bool Inside(Box o) => x0 >= o.x0 - 0.5f && y0 >= o.y0 - 0.5f && x1 <= o.x1 + 0.5f && y1 <= o.y1 + 0.5f;
        public bool Holds(float x, float y) => x >= x0 && x <= x1 && y >= y0 && y <= y1;
        public float area => (x1 - x0) * (y1 - y0);
        public override string ToString() => $"({x0:0},{y0:0})-({x1:0},{y1:0})";
    }

    // Canvas units of an element's local rectangle to window pixels.
    static Box ToWindow(Matrix3x2 m, float x0, float y0, float x1, float y1)
    {
        float s = Canvas.scaleFactor, h = Canvas.screenSize.y;
        Span<Vector2> c = [new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1)];
        // The limits start at the opposite extremes so the first corner replaces them. All four
        // corners are needed because a turned element may have its extremes at any of them.
        float ax = float.MaxValue, ay = float.MaxValue, bx = float.MinValue, by = float.MinValue;
        foreach (var p in c)
        {
            var q = Vector2.Transform(p, m) * s;
            // Canvas y grows upwards and window y downwards: in a window 960 high, 900 becomes 60.
            q.Y = h - q.Y;
            ax = MathF.Min(ax, q.X); ay = MathF.Min(ay, q.Y); bx = MathF.Max(bx, q.X); by = MathF.Max(by, q.Y);
        }
        return new Box(ax, ay, bx, by);
    }

    /// <summary>
    /// Climbs to the object directly below the nearest canvas, or to the root if there is none. Two
    /// pieces belong to the same screen when this gives the same object.
    /// </summary>
    static SceneObject Screen(SceneObject o)
    {
        while (o.parent != null && o.parent.GetComponent<Canvas>() == null) o = o.parent;
        return o;
    }

    /// <summary>
    /// True when a is strictly above b; an object is not its own ancestor, since the climb starts
    /// at b's parent.
    /// </summary>
    static bool Ancestor(SceneObject a, SceneObject b)
    {
        for (var o = b.parent; o != null; o = o.parent) if (o == a) return true;
        return false;
    }

    /// <summary>
    /// Adds o and its descendants to the list, depth first, and reports texts that fail to fit by
    /// themselves. An inactive or destroyed object takes its whole subtree out, while a disabled or
    /// tiny element leaves out itself alone and its children are still visited.
    /// </summary>
    static void Walk(SceneObject o, List<Piece> into, ITextMeasure measure, List<string> problems, string screen)
    {
        if (!o.activeSelf || o.destroyed) return;
        var el = o.GetComponent<UIElement>();
        // The root of the determinant is the mean scale of the matrix: 0.5 by 0.5 gives 0.25,
        // whose root is 0.5. Below 0.01 an element is too small to see, as when a card has not
        // opened yet.
        if (el != null && el.enabled && MathF.Sqrt(MathF.Abs(el.canvasMatrix.GetDeterminant())) > 0.01f)
        {
            var m = el.canvasMatrix;
            var r = el.rect;
            var t = o.GetComponent<UIText>();
            if (t != null && t.enabled && !string.IsNullOrWhiteSpace(t.text) && t.color.a > 0.01f)
            {
                var laid = TextFit.Lay(t.text, t.fontSize, r.width, r.height, measure);
                string first = t.text.Split('\n')[0];
                if (!laid.fits)
                    problems.Add($"{screen}: \"{first}\" ({o.name}) spills out of its {r.width:0}x{r.height:0} rectangle even at {TextFit.SmallestShare:P0} of its size");
                // Shrunk to fit, a text still reads: its capitals stand 10 window pixels at least (the layout asks 12 of
                // every text at its own size; a long word may give up a little of it, never more).
                float cap = laid.size * MathF.Sqrt(MathF.Abs(m.GetDeterminant())) * Canvas.scaleFactor * CapHeight;
                // Texts left at their own size are not judged here. At a total scale of 1, a text
                // shrunk to 16 has capitals of 11.7 pixels and passes; at 13 they are 9.5 and it
                // fails.
                if (laid.size < t.fontSize && cap < SmallestCapPixels - 0.01f)
                    problems.Add($"{screen}: \"{first}\" ({o.name}) shrinks to capitals of {cap:0.0} px to fit");
                // English is the source: its texts fit as written, so its screens look as they did before fitting.
                if (Catalogue.current == Languages.English && (laid.size != t.fontSize || !ReferenceEquals(laid.text, t.text)))
                    problems.Add($"{screen}: the English \"{first}\" ({o.name}) does not fit as written");
                // From here the box covers the laid-out letters rather than the element's
                // rectangle, so empty space around a text does not count as touching.
                float w = TextFit.Widest(laid.text, laid.size, measure);
                // The last line adds its capitals alone, not a full line step: two lines at size
                // 20 are (1.2 + 0.73) * 20 = 38.6 high.
                float h = ((TextFit.Lines(laid.text) - 1) * TextFit.LineStep + CapHeight) * laid.size;
                // For a text 60 wide in a rectangle 100 wide, the left edge is 0, 40 or 20 for
                // left, right and centred. Vertically the text is centred whatever its alignment.
                float x = t.alignment switch { TextAlign.Left => r.x, TextAlign.Right => r.xMax - w, _ => r.x + (r.width - w) * 0.5f };
                float y = r.y + (r.height - h) * 0.5f;
                into.Add(new Piece($"\"{first}\" ({o.name})", o, ToWindow(m, x, y, x + w, y + h), true, false));
            }
            var img = o.GetComponent<UIImage>();
            // A button counts as a plate even when it has no image that would qualify.
            bool button = o.GetComponent<UIButton>() != null || o.GetComponent<OptionButton>() != null;
            bool plate = img != null && img.enabled && img.color.a >= 0.5f && img.shape is ImageShape.Rounded or ImageShape.Circle;
            // A button over the whole canvas (the start screen's tap area) lies under everything on purpose.
            bool whole = r.width >= Canvas.canvasSize.x * 0.9f && r.height >= Canvas.canvasSize.y * 0.9f;
            // Confetti flies behind the level-clear card: it never stands over a text.
            if ((plate || button) && !whole && Screen(o).name != "Feel" && o.parent?.name != "Confetti")
                into.Add(new Piece(o.parent!.name + "/" + o.name, o, ToWindow(m, r.x, r.y, r.xMax, r.yMax), false, true));
        }
        for (int i = 0; i < o.childCount; i++) Walk(o.GetChild(i), into, measure, problems, screen);
    }

    /// <summary>
    /// Reads the screens as they stand, so the caller must first have stepped the game far enough
    /// for them to settle. The name given goes in front of each message.
    /// </summary>
    static List<string> Problems(string screen, ITextMeasure measure)
    {
        var canvases = new List<Canvas>();
        EventSystem.SortedCanvases(canvases);
        var pieces = new List<Piece>();
        var problems = new List<string>();
        foreach (var c in canvases) Walk(c.gameObject, pieces, measure, problems, screen);
        // Without a single visible text the checks below would pass with nothing examined.
        Assert.Contains(pieces, p => p.text);
        float limitX = Canvas.screenSize.x, limitY = Canvas.screenSize.y;
        foreach (var a in pieces)
        {
            if (!a.text) continue;
            if (a.box.x0 < -0.5f || a.box.y0 < -0.5f || a.box.x1 > limitX + 0.5f || a.box.y1 > limitY + 0.5f)
                problems.Add($"{screen}: {a.name} {a.box} is cut by the {limitX}x{limitY} window");
            // The plate a text stands on: the smallest plate or button of its screen under its middle.
            float cx = (a.box.x0 + a.box.x1) * 0.5f, cy = (a.box.y0 + a.box.y1) * 0.5f;
            Piece? under = null;
            // A text on a button on a card has its middle in both; the smaller area wins, so it
            // must stay inside the button and not merely inside the card.
            foreach (var b in pieces)
                if (b.plate && Screen(b.obj) == Screen(a.obj) && b.box.Holds(cx, cy) && (under == null || b.box.area < under.box.area))
                    under = b;
            if (under != null && !a.box.Inside(under.box))
                problems.Add($"{screen}: {a.name} {a.box} runs past its plate {under.name} {under.box}");
            foreach (var b in pieces)
            {
                // Nested objects are meant to overlap, and another screen may lie beneath this
                // one, so neither counts as touching.
                if (b == a || Screen(a.obj) != Screen(b.obj) || Ancestor(a.obj, b.obj) || Ancestor(b.obj, a.obj)) continue;
                // Plates under the text's middle carry it, and the smallest of them was checked
                // above; what remains are plates beside it.
                if (b.plate && b.box.Holds(cx, cy)) continue;
                // Of two texts, the one whose name sorts first does the comparing, so a pair is
                // reported once; texts with equal names are compared both ways.
                if (b.text && string.CompareOrdinal(a.name, b.name) > 0) continue;
                if (a.box.Overlap(b.box) > 1f)
                    problems.Add($"{screen}: {a.name} {a.box} touches {b.name} {b.box}");
            }
        }
        return problems;
    }

    /// <summary>
    /// Gives each language, and the pseudo-language after them, one portrait and one landscape
    /// window. Tags are passed instead of language objects, and the test looks them up again.
    /// </summary>
    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var tag in Languages.All.Select(l => l.tag).Append(Languages.Pseudo.tag))
        {
            data.Add(tag, 540, 960);
            data.Add(tag, 1280, 720);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_text_fits_where_it_stands(string tag, int width, int height)
    {
        // The pseudo-language is appended separately in Cases, so it is picked out before the
        // search; Single throws if a tag is missing or listed twice.
        var language = tag == Languages.Pseudo.tag ? Languages.Pseudo : Languages.All.Single(l => l.tag == tag);
        var measure = FontMeasure.Shipped(Catalogue.Letters(language));
        // A user in the EU with adverts available brings up the consent question, which is the
        // first screen to measure.
        var eu = new Crossroll.Replay.LaunchSettings { Ads = new AdNetworkSettings { Mode = AdNetworkMode.Fill, UserInEu = true } };
        // Level 49 leaves room for two clears in a row, the second of them measured as the last
        // level's.
        var d = ScreenDriver.Boot(p => p.SetInt(ScreenDriver.LevelKey, 49), launch: eu);
        // Language and window size change after the boot, so a step has to follow before any
        // layout is read.
        Catalogue.Use(language);
        Canvas.SetScreenSize(width, height);
        d.Game.Step();
        var problems = new List<string>();
        d.Game.RunUntil("the consent question", () => DesktopAdNetwork.consentDialog != null, 120);
        d.Wait(0.3f);
        problems.AddRange(Problems("consent", measure));
        d.Game.Host.Tap(DesktopAdNetwork.consentDialog!.notPersonalisedButton.GetComponent<UIElement>()!);
        d.Game.Step();
        d.WaitForConsent();
        problems.AddRange(Problems("start", measure));
        // The prompts speak for the device in hand (Left moves nothing here).
        d.Game.Host.Key(Input.Key.Left);
        d.Game.Step();
        problems.AddRange(Problems("start, keys", measure));
        d.Game.Host.Pad(Input.PadButton.Left);
        d.Game.Step();
        problems.AddRange(Problems("start, pad", measure));
        // The note is itself a translated sentence with a translated reason put into it, so both
        // lengths count in the language under test.
        Crossroll.Core.GameEvents.RaiseBestRunUnplayable(Catalogue.Format(TextId.CantPlayBest, Catalogue.Get(TextId.FileCutShort)));
        d.Game.Step();
        problems.AddRange(Problems("start with a note", measure));
        d.Press("Start/Stats", 0.4f);
        problems.AddRange(Problems("stats", measure));
        d.Back();
        d.Press("Start/Settings", 0.4f);
        problems.AddRange(Problems("settings", measure));
        d.Press("Options/Card/ControlsButton", 0.4f);
        problems.AddRange(Problems("controls", measure));
        d.Press("Controls/Card/Tap", 0.1f);
        problems.AddRange(Problems("controls, choosing a key", measure));
        // The first Back ends the choice of a key and the second leaves the controls, so that the
        // settings card's More button can be pressed.
        d.Back();
        d.Back();
        d.Press("Options/Card/MoreButton", 0.4f);
        problems.AddRange(Problems("more settings", measure));
        d.Press("More/Card/ResetProgress", 0.4f);
        problems.AddRange(Problems("reset progress", measure));
        // Three steps back, out of the reset question, the further settings and the settings,
        // because play has to begin from the start screen.
        d.Back();
        d.Back();
        d.Back();

        d.StartPlay();
        d.Wait(1f);
        problems.AddRange(Problems("play", measure));
        d.Game.Host.Key(Input.Key.Left);
        d.Game.Step();
        problems.AddRange(Problems("play, keys", measure));
        d.Game.Host.Pad(Input.PadButton.Left);
        d.Game.Step();
        problems.AddRange(Problems("play, pad", measure));
        d.Press("InGame/PauseButton");
        problems.AddRange(Problems("pause", measure));
        d.Press("Pause/Card/Resume");
        // Play goes on once the fade is over; otherwise the fader could still cover the screen
        // during the next steps.
        d.WaitForFader();

        d.ClearLevel();
        problems.AddRange(Problems("level clear", measure));
        d.Press("LevelClear/Card/Continue");
        d.WaitForFader();
        d.ClearLevel();
        problems.AddRange(Problems("last level clear", measure));
        d.Press("LevelClear/Card/Continue");
        d.WaitForFader();

        d.LoseRun();
        problems.AddRange(Problems("game over", measure));

        // The adverts are put up directly, without waiting for the network to offer one. The first
        // is destroyed before the second opens, so their texts are not measured together.
        var card = DesktopAdOverlay.ShowInterstitial("fit", 3f, personalised: false);
        d.Game.Step();
        problems.AddRange(Problems("advert", measure));
        card.gameObject.Destroy();
        var video = DesktopAdOverlay.ShowVideo("fit", 5f, personalised: false);
        d.Wait(0.5f);
        problems.AddRange(Problems("video advert", measure));
        video.gameObject.Destroy();
        d.Game.Step();
        // Distinct drops repeated lines, and the tag and size in front say which case failed.
        Assert.True(problems.Count == 0, $"{tag} at {width}x{height}:\n" + string.Join("\n", problems.Distinct()));
    }
}
