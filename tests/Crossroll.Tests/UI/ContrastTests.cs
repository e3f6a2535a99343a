/*
 * Walks the game through its screens and, on each, computes the contrast of the visible texts
 * against the colours that can lie behind them. Failures gathers the drawn graphics in order with
 * Walk, skips texts that Covered finds hidden, and blends the images beneath the rest to find the
 * worst ratio. It also records each text it measured in the static Checked list. The screen test
 * clears that list first and ends by looking up expected texts in it, so a screen that was never
 * really measured cannot pass unnoticed.
 */
using System.Numerics;
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Platform;
using Crossroll.Scenes;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.UI;

/// <summary>
/// Every text on every screen against what is drawn behind it: the images under its centre, composited in drawing
/// order over every colour the world can show there (sky, road, blocks, arrows). WCAG 2 AA: 4.5:1, or 3:1 for
/// large text (32 units: 24 px and up even on a 720-line window, the smallest scale a landscape canvas is drawn at). A text under a
/// screen's dimming panel or under an opaque overlay belongs to the inactive screen behind and is not checked.
/// </summary>
public class ContrastTests
{
    /// <summary>
    /// Compared with the font size after canvas scaling, not with the size set on the text.
    /// </summary>
    const float LargeText = 32f;

    /// <summary>
    /// Any of these 25 colours may be under a text at some moment, so each one starts its own chain
    /// of blending and the worst result counts.
    /// </summary>
    static readonly Rgba[] World =
    {
        Palette.Sky0, Palette.Sky1, Palette.Sky2, Palette.Sky3, Palette.Sky4, Palette.Sky5,
        Palette.Sky6, Palette.Sky7, Palette.Sky8, Palette.Sky9, Palette.Sky10, Palette.Sky11,
        Palette.RoadTop, Palette.RoadFront, Palette.RoadSide,
        Palette.WarmTop, Palette.WarmFront, Palette.WarmSide, Palette.CoolTop, Palette.CoolFront, Palette.CoolSide,
        Palette.ArrowLive, Palette.ArrowLiveGlow, Rgba.white, Rgba.Hex("#1A1A1F"),
    };

    public static double Luminance(Rgba c)
    {
        static double Lin(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.r) + 0.7152 * Lin(c.g) + 0.0722 * Lin(c.b);
    }

    public static double Ratio(Rgba a, Rgba b)
    {
        // Sorting the luminances makes the argument order irrelevant. The 0.05 keeps black from
        // dividing by zero and limits the ratio to 1.05 / 0.05 = 21.
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// Plain alpha blending. The result is always opaque, so under must be opaque too, which the
    /// caller ensures by starting from World colours with alpha 1.
    /// </summary>
    static Rgba Over(Rgba top, Rgba under) => new(
        top.r * top.a + under.r * (1f - top.a),
        top.g * top.a + under.g * (1f - top.a),
        top.b * top.a + under.b * (1f - top.a), 1f);

    /// <summary>Each visible text with its worst ratio, failing ones first in the message.</summary>
    static readonly List<string> Checked = new();

    static List<string> Failures(string screen)
    {
        var canvases = new List<Canvas>();
        EventSystem.SortedCanvases(canvases);
        var drawn = new List<UIGraphic>();
        // The position in drawn is the drawing order. Images before a text lie behind it and
        // images after it lie on top, and the checks below depend on that.
        foreach (var c in canvases) Walk(c.gameObject, drawn);

        var failures = new List<string>();
        for (int i = 0; i < drawn.Count; i++)
        {
            if (drawn[i] is not UIText t || string.IsNullOrWhiteSpace(t.text) || t.color.a <= 0.01f) continue;
            var el = t.GetComponent<UIElement>()!;
            var m = el.canvasMatrix;
            if (!Matrix3x2.Invert(m, out _)) continue;   // scaled to nothing: not on screen
            var r = el.rect;
            // Moves the middle of the element's own rectangle into canvas space. This single point
            // decides which images count as lying behind or over the text.
            var centre = Vector2.Transform(new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f), m);
            var point = new Vec2(centre.X, centre.Y);

            if (Covered(drawn, i, point)) continue;
            var backs = new List<Rgba>();
            foreach (var w in World) backs.Add(w.WithAlpha(1f));
            for (int j = 0; j < i; j++)
            {
                if (drawn[j] is not UIImage img || img.color.a <= 0f) continue;
                if (!img.GetComponent<UIElement>()!.Contains(point)) continue;
                var next = new List<Rgba>();
                foreach (var b in backs)
                {
                    next.Add(Over(img.color, b));
                    // A gradient is represented by its two end colours, so each one doubles the
                    // list: 25 possible backgrounds become 50.
                    if (img.shape == ImageShape.Gradient) next.Add(Over(img.gradientBottom, b));
                }
                backs = next;
            }

            // The root of the determinant is the scale factor of the matrix. A 20 unit text drawn
            // at scale 2 has a determinant of 4, counts as 40 units and needs only 3:1.
            float size = t.fontSize * MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
            double need = size >= LargeText ? 3.0 : 4.5;
            double worst = double.MaxValue;
            // A translucent text is first blended with its background, because the eye sees the
            // mixed colour and not the one that was set.
            foreach (var b in backs) worst = Math.Min(worst, Ratio(Over(t.color, b), b));
            Checked.Add(screen + ": " + t.text);
            if (worst < need) failures.Add($"{screen}: \"{t.text}\" ({t.gameObject.name}, {size:0} units) {worst:0.00}:1 < {need}");
        }
        return failures;
    }

    static bool Covered(List<UIGraphic> drawn, int i, Vec2 point)
    {
        // Only plain rectangles of at least half opacity hide a text. Fainter or differently
        // shaped images drawn later are ignored.
        for (int j = i + 1; j < drawn.Count; j++)
            if (drawn[j] is UIImage img && img.color.a >= 0.5f && img.shape == ImageShape.Rect
                && img.GetComponent<UIElement>()!.Contains(point)) return true;
        return false;
    }

    static void Walk(SceneObject o, List<UIGraphic> into)
    {
        // An inactive object hides its whole subtree, whereas one with a missing or disabled
        // UIElement only loses its own graphics and its children are still visited.
        if (!o.activeSelf || o.destroyed) return;
        var el = o.GetComponent<UIElement>();
        if (el != null && el.enabled)
            foreach (var c in o.components)
                if (c is UIGraphic g && g.enabled && !g.destroyed && c is not UISlider) into.Add(g);
        // Children follow their parent, in child order, which keeps the list in drawing order.
        for (int i = 0; i < o.childCount; i++) Walk(o.GetChild(i), into);
    }

    [Fact]
    public void The_ratio_follows_the_wcag_formula()
    {
        Assert.Equal(21.0, Ratio(Rgba.white, new Rgba(0, 0, 0, 1)), 2);
        Assert.Equal(1.8, Ratio(Rgba.white, Rgba.Hex("#8EC5FF")), 1);
        Assert.Equal(4.6, Ratio(Rgba.Hex("#C2541F"), Rgba.white), 1);
    }

    [Fact]
    public void Every_text_on_every_screen_is_readable_against_what_is_behind_it()
    {
        var failures = new List<string>();
        // The list is static and outlives a test, so old entries could otherwise satisfy the
        // lookups at the end.
        Checked.Clear();
        // Level 49 leaves one more level to play, so two clears in a row show both the ordinary
        // clear screen and the one for the last level.
        var d = ScreenDriver.Boot(p => p.SetInt(ScreenDriver.LevelKey, 49));
        failures.AddRange(Failures("start"));
        d.WaitForConsent();
        d.Press("Start/Settings", 0.3f);
        failures.AddRange(Failures("options"));
        // Both states of every switch and level.
        foreach (var row in new[] { "Sound", "Motion", "Marks", "Music/Track/OFF", "Effects/Track/LOW" }) d.Press("Options/Card/" + row, 0.1f);
        failures.AddRange(Failures("options changed"));
        d.Back();

        d.StartPlay();
        d.Wait(1f);
        failures.AddRange(Failures("play"));

        d.Press("InGame/PauseButton");
        failures.AddRange(Failures("pause"));
        d.Press("Pause/Card/Settings", 0.3f);
        failures.AddRange(Failures("options over pause"));
        d.Back();
        d.Press("Pause/Card/Resume");
        d.WaitForFader();

        d.ClearLevel();
        failures.AddRange(Failures("level clear"));
        d.Press("LevelClear/Card/Continue");
        d.WaitForFader();
        d.ClearLevel();
        failures.AddRange(Failures("last level clear"));
        d.Press("LevelClear/Card/Continue");
        d.WaitForFader();

        d.LoseRun();
        failures.AddRange(Failures("game over"));

        var card = DesktopAdOverlay.ShowInterstitial("test", 0f, personalised: true);
        failures.AddRange(Failures("advert"));
        // Each overlay is removed and a step taken before the next opens, so that its graphics do
        // not enter the next measurement.
        card.gameObject.Destroy();
        d.Game.Step();
        var clip = DesktopAdOverlay.ShowVideo("test", 3f, personalised: false);
        failures.AddRange(Failures("video"));
        clip.gameObject.Destroy();
        d.Game.Step();
        var consent = DesktopConsentDialog.Create();
        failures.AddRange(Failures("consent"));
        consent.gameObject.Destroy();

        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // The walk saw the texts that matter on each screen.
        foreach (var seen in new[] { "start: CROSSROLL", "start: TAP TO PLAY", "options: SETTINGS", "options: MEDIUM",
                     "options: Ring on orange, bar on blue", "options changed: ON", "options over pause: OFF", "play: Level 49", "play: 1",
                     "play: Tap to swing the arrow.", "play: Match the ball's colour.", "pause: PAUSED",
                     "level clear: LEVEL COMPLETE!", "last level clear: ALL LEVELS CLEARED!", "game over: REVIVE",
                     "game over: Best - 150", "advert: Play free", "video: CROSSROLL", "consent: No, thanks" })
            Assert.Contains(seen, Checked);
    }
}
