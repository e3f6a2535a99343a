/*
 * Draws the replay overlay in window pixels with the painter and font that the rest of UIRenderer
 * uses. DrawViewer runs once per frame and takes its rectangles from ReplayViewer.Layout, so the
 * helpers work in coordinates it has already settled. When the controls have any opacity it draws
 * the panel, buttons and track; otherwise it draws only the badge. The paused and skip pills come
 * last in both cases. The helpers only issue shapes and text, so they must run between BeginShapes
 * and EndShapes with the identity transform set.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Crossroll.Engine.Raylib;

/// <summary>The replay viewer's controls, drawn by the host over everything (not the game's canvas, so the
/// recorded presses hit what they hit).</summary>
internal sealed partial class UIRenderer
{
    /// <summary>
    /// PanelBack and ScoreMark carry their own alpha, so drawing multiplies it by the fade instead
    /// of replacing it.
    /// </summary>
    static readonly Rgba PanelBack = Rgba.Hex("#10172C").WithAlpha(0.78f);
    static readonly Rgba ButtonBack = Rgba.Hex("#2A3760");
    static readonly Rgba TrackBack = Rgba.Hex("#4A5680");
    static readonly Rgba TrackDone = Rgba.Hex("#FFB547");
    static readonly Rgba LevelMark = Rgba.Hex("#7FE3FF");
    static readonly Rgba ScoreMark = Rgba.white.WithAlpha(0.55f);
    static readonly string[] SpeedText = ["1\u00D7", "2\u00D7", "4\u00D7"];
    string _skipNote = "", _skipNoteFormat = "";
    /// <summary>
    /// Starts at -1 so that a first note of 0 seconds still gets built.
    /// </summary>
    int _skipNoteSeconds = -1;

    public void DrawViewer(ReplayViewer v)
    {
        int sw = Raylib_cs.Raylib.GetScreenWidth(), sh = Raylib_cs.Raylib.GetScreenHeight();
        if (sw <= 0 || sh <= 0) return;
        // A 1280 pixel window with a 2560 pixel framebuffer gives 2. Only the choice of font atlas
        // uses this; positions stay in window pixels.
        _framebufferScale = MathF.Max(1f, Raylib_cs.Raylib.GetRenderWidth() / (float)sw);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // The painter is shared, and Draw leaves the last element's matrix on it.
        _p.SetTransform(Matrix3x2.Identity);
        // Text is drawn from distance fields, which the shape shader cuts out.
        _p.BeginShapes();
        var l = ReplayViewer.Layout.For(sw, sh);
        // Detail sizes follow the pause button: at 66 pixels high u is 1.5, and the fade strip
        // above the panel is 36.
        float u = l.pause.height / 44f;
        float a = v.controls;

        if (a > 0f)
        {
            var panel = l.panel;
            _p.RectGradient(panel.x, panel.y - 24f * u, panel.width, 24f * u, PanelBack.WithAlpha(0f), PanelBack.WithAlpha(PanelBack.a * a));
            _p.Rect(panel.x, panel.y, panel.width, panel.height, PanelBack.WithAlpha(PanelBack.a * a));
            DrawPauseButton(l.pause, v.paused, a);
            var s = l.speed;
            _p.RoundedRect(s.x, s.y, s.width, s.height, s.height * 0.5f, ButtonBack.WithAlpha(a));
            // Speeds 1 and 2 use index 0 and 1, and 4 uses index 2. A speed of 0 or above 4 would
            // index outside the array.
            CentredText(SpeedText[v.speed == 4 ? 2 : v.speed - 1], s.x + s.width * 0.5f, s.y + s.height * 0.5f, 20f * u, Rgba.white.WithAlpha(a));
            DrawTrack(v, l.track, u, a);
            DrawLeave(l.leave, a);
        }
        else
        {
            // Hidden controls leave the small badge, which still says what this is and at what pace.
            string badge = v.speed == 1 ? HostTexts.replay : v.speed == 2 ? HostTexts.replay2 : HostTexts.replay4;
            // DrawBadge opens and closes its own shape pass, so this one has to end and flush
            // first.
            Blending.Use(true);
            _p.EndShapes();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            DrawBadge(badge);
            // The badge draws at its own scale; what follows is in window pixels.
            _p.SetTransform(Matrix3x2.Identity);
            // DrawBadge turned culling back on when it finished.
            Rlgl.DisableBackfaceCulling();
            _p.BeginShapes();
        }
        // Sized as the interface is (a landscape window fits it to 840 units of height).
        float k = MathF.Max(0.75f, MathF.Min(sw / 540f, sh / (sw > sh ? 840f : 960f)));
        // In a 1920 by 1080 window k is the smaller of 3.56 and 1.29, giving text of about 33
        // pixels.
        if (v.paused) Pill(HostTexts.paused, sw * 0.5f, sh * 0.42f, 26f * k, 1f);
        if (v.noteShown && v.begun)
        {
            // Above the bar, clear of the play screen's level bar and score at the top.
            string note = v.skipping ? HostTexts.skipping : SkipNote((int)MathF.Round(v.skippedSeconds));
            Pill(note, sw * 0.5f, l.panel.y - 40f * k, 20f * k, 1f);
        }
        Blending.Use(true);
        _p.EndShapes();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    // Built once per skip, not per frame.
    string SkipNote(int seconds)
    {
        // Comparing the reference is cheap and also rebuilds the note when HostTexts.skippedTime
        // becomes another string.
        if (seconds != _skipNoteSeconds || !ReferenceEquals(_skipNoteFormat, HostTexts.skippedTime))
        {
            _skipNoteSeconds = seconds;
            _skipNoteFormat = HostTexts.skippedTime;
            // 0 gives the "moment" text, 45 gives "45 s" and 125 gives "2:05".
            _skipNote = seconds < 1 ? HostTexts.skippedMoment
                : HostTexts.skippedTime.Replace("{0}", seconds < 60
                    ? string.Create(CultureInfo.InvariantCulture, $"{seconds} s")
                    : string.Create(CultureInfo.InvariantCulture, $"{seconds / 60}:{seconds % 60:00}"), StringComparison.Ordinal);
        }
        return _skipNote;
    }

    void DrawPauseButton(UIRect r, bool paused, float a)
    {
        _p.RoundedRect(r.x, r.y, r.width, r.height, r.height * 0.5f, ButtonBack.WithAlpha(a));
        // The symbols are built from k, a fifth of the button's height: 8.8 for a 44 pixel button.
        float cx = r.x + r.width * 0.5f, cy = r.y + r.height * 0.5f, k = r.height * 0.2f;
        var white = Rgba.white.WithAlpha(a);
        if (paused)
            _p.Triangle(new Vector2(cx - k * 0.8f, cy - k * 1.1f), new Vector2(cx + k * 1.2f, cy), new Vector2(cx - k * 0.8f, cy + k * 1.1f), white);
        else
        {
            // The bars span -0.9k to -0.25k and 0.25k to 0.9k, so the pair is centred on cx.
            _p.Rect(cx - k * 0.9f, cy - k, k * 0.65f, k * 2f, white);
            _p.Rect(cx + k * 0.25f, cy - k, k * 0.65f, k * 2f, white);
        }
    }

    void DrawLeave(UIRect r, float a)
    {
        _p.RoundedRect(r.x, r.y, r.width, r.height, r.height * 0.5f, ButtonBack.WithAlpha(a));
        // Shifting each stroke's ends by t both ways across the diagonal makes it about 2.8t
        // thick.
        float cx = r.x + r.width * 0.5f, cy = r.y + r.height * 0.5f, k = r.height * 0.2f, t = r.height * 0.05f;
        var white = Rgba.white.WithAlpha(a);
        // Two crossed strokes.
        _p.Quad(new Vector2(cx - k - t, cy - k + t), new Vector2(cx - k + t, cy - k - t), new Vector2(cx + k + t, cy + k - t), new Vector2(cx + k - t, cy + k + t), white);
        _p.Quad(new Vector2(cx + k - t, cy - k - t), new Vector2(cx + k + t, cy - k + t), new Vector2(cx - k + t, cy + k + t), new Vector2(cx - k - t, cy + k - t), white);
    }

    void DrawTrack(ReplayViewer v, UIRect r, float u, float a)
    {
        float cy = r.y + r.height * 0.5f, th = 6f * u;
        // The inset leaves room for the round caps, which reach half a thickness past x0 and x1.
        // The floor of 1 keeps the width positive in a very narrow rectangle.
        float x0 = r.x + th, x1 = r.x + r.width - th, w = MathF.Max(1f, x1 - x0);
        _p.RoundedRect(x0 - th * 0.5f, cy - th * 0.5f, w + th, th, th * 0.5f, TrackBack.WithAlpha(a));
        float px = x0 + w * v.progress;
        // At progress 0 this is still th wide, a round dot at the start.
        _p.RoundedRect(x0 - th * 0.5f, cy - th * 0.5f, px - x0 + th, th, th * 0.5f, TrackDone.WithAlpha(a));
        var marks = v.marks;
        for (int i = 0; i < marks.Count; i++)
        {
            var m = marks[i];
            // Marks use the same x0 and w as the playhead, so both sit on one scale.
            float mx = x0 + w * v.At(m.frame);
            if (m.level) _p.Rect(mx - 1.5f * u, cy - 13f * u, 3f * u, 26f * u, LevelMark.WithAlpha(a));
            else _p.Rect(mx - 0.75f * u, cy - 6f * u, 1.5f * u, 12f * u, ScoreMark.WithAlpha(ScoreMark.a * a));
        }
        // Drawn after the marks so the knob covers any beneath it.
        _p.Circle(px, cy, 9f * u, Rgba.white.WithAlpha(a));
        _p.Circle(px, cy, 5f * u, TrackDone.WithAlpha(a));
    }

    void Pill(string text, float cx, float cy, float size, float a)
    {
        // The identity transform has a scale of 1, so only the framebuffer scale is applied here,
        // unlike in DrawText.
        var atlas = _font.For(size * _framebufferScale);
        float w = Painter2D.MeasureLine(atlas, text, 0, text.Length, size);
        // Text of size 20 gives a pill 38 high, with 22.8 of padding at each end.
        float h = size * 1.9f;
        _p.RoundedRect(cx - w * 0.5f - h * 0.6f, cy - h * 0.5f, w + h * 1.2f, h, h * 0.5f, BadgeBack.WithAlpha(BadgeBack.a * a));
        _p.TextLine(atlas, text, 0, text.Length, cx - w * 0.5f, cy - _font.capMiddle * size, size, Rgba.white.WithAlpha(a));
    }

    void CentredText(string text, float cx, float cy, float size, Rgba color)
    {
        var atlas = _font.For(size * _framebufferScale);
        float w = Painter2D.MeasureLine(atlas, text, 0, text.Length, size);
        // Subtracting capMiddle times the size puts the middle of the capitals on cy, not the top
        // of the line.
        _p.TextLine(atlas, text, 0, text.Length, cx - w * 0.5f, cy - _font.capMiddle * size, size, color);
    }
}
