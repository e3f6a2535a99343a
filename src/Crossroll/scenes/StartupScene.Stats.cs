/*
 * Builds the statistics card once, at start-up, with empty or zero texts, and hands its changeable
 * pieces to the StatsScript it returns. BuildStats works down the card with a cursor y that each
 * block lowers by its own height plus a gap, StatsSection doing so for the headings. Positions are
 * measured from the card's centre with y up, so the card's height must be summed before anything
 * is placed. WideStats comes last and gives the finished pieces their second places for a
 * landscape window, choosing the column by each piece's name.
 */
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Lang;
using Crossroll.UI;
using Crossroll.Widgets;
using static Crossroll.Widgets.UIFactory;

namespace Crossroll.Scenes;

// The Stats screen: totals, two charts drawn from shapes, the last runs.
public static partial class StartupScene
{
    /// <summary>
    /// The inner width leaves 24 units to each card edge: 12 for the navy frame and 12 of white
    /// body.
    /// </summary>
    const float StatsWidth = 500f, StatsInner = 452f;
    static readonly Rgba ChartBack = Rgba.Hex("#F1F3F8");

    static StatsScript BuildStats(SceneObject root)
    {
        var panel = Stretch(root, "Stats");
        // The dimmed backdrop takes raycasts, so a press beside the card does not reach the
        // screens beneath.
        Image(panel, Palette.Dim, raycast: true);
        var s = panel.AddComponent<StatsScript>();

        // Sized to stand within a landscape window's 840 units, every text at 20 units or more.
        const float head = 80f, pad = 12f, frame = 12f, tileH = 72f, gap = 10f, barsH = 100f, lineH = 90f, rowH = 58f;
        // Must equal what the cursor below uses up: 506 units plus 64 for each row. Of the four
        // gaps, one parts the tile lines and three follow the tiles, the bars and the line chart.
        // A block added below without its height here would run past the white body.
        float body = 2f * pad + 2f * tileH + gap + 3f * StatsSectionH + barsH + lineH + StatsScript.Rows * (rowH + 6f) + 3f * gap;
        float height = head + body + frame;
        var cardEl = Rect(panel.gameObject, "Card", Center, Vec2.zero, new Vec2(StatsWidth, height));
        Image(cardEl, Palette.Navy, ImageShape.Rounded, 40f, raycast: true).shadow = true;
        var c = cardEl.gameObject;
        s.card = c;
        float top = height * 0.5f;
        Text(c, "Title", TextId.StatsTitle, 40f, Palette.White, Center, new Vec2(0f, top - head * 0.5f), new Vec2(300f, 56f));
        s.close = RoundButton(c, "Close", Center, new Vec2(StatsWidth * 0.5f - 46f, top - head * 0.5f), 56f, Palette.OrangeText,
            Icon.Close, Palette.White, s.Back).GetComponent<UIFocusable>()!;
        s.close.isDefault = true;
        IconImage(c, "Trophy", new Vec2(-StatsWidth * 0.5f + 46f, top - head * 0.5f), 38f, Icon.Trophy, Palette.Gold);
        float bodyTop = top - head;
        Image(c, "Body", Center, new Vec2(0f, bodyTop - body * 0.5f), new Vec2(StatsWidth - 2f * frame, body), Palette.White,
            ImageShape.Rounded, 30f);

        float y = bodyTop - pad;
        // Two tiles and the gap fill the inner width: (452 - 10) / 2 = 221 each, centred at -115.5
        // and +115.5.
        float tileW = (StatsInner - gap) * 0.5f, left = -StatsInner * 0.5f;
        // Takes the tile's top edge as ty and centres the box half a height below it. Only the
        // value text is returned, since the label stays fixed.
        UIText Tile(string name, TextId label, float x, float ty, Rgba tint)
        {
            var el = Rect(c, name, Center, new Vec2(x, ty - tileH * 0.5f), new Vec2(tileW, tileH));
            Image(el, ChartBack, ImageShape.Rounded, 18f);
            Image(el.gameObject, "Tint", Center, new Vec2(-tileW * 0.5f + 9f, 0f), new Vec2(6f, tileH - 24f), tint, ImageShape.Rounded, 3f);
            Text(el.gameObject, "Label", label, 20f, Palette.Muted, Center, new Vec2(8f, 17f), new Vec2(tileW - 40f, 26f), TextAlign.Left, shadow: false);
            return Text(el.gameObject, "Value", "0", 28f, Palette.NavyText, Center, new Vec2(8f, -13f), new Vec2(tileW - 40f, 36f), TextAlign.Left, shadow: false);
        }
        s.runs = Tile("Runs", TextId.StatsRuns, left + tileW * 0.5f, y, Palette.Blue);
        s.time = Tile("Time", TextId.StatsTime, -left - tileW * 0.5f, y, Palette.Green);
        y -= tileH + gap;
        s.furthest = Tile("Furthest", TextId.StatsFurthest, left + tileW * 0.5f, y, Palette.Orange);
        s.best = Tile("Best", TextId.StatsBest, -left - tileW * 0.5f, y, Palette.Gold);
        y -= tileH + gap;

        y = StatsSection(c, "LEVELS, LAST 50 RUNS", TextId.StatsLevels, y, out var barsTop);
        s.barsTop = barsTop;
        var barsBox = Rect(c, "BarsChart", Center, new Vec2(0f, y - barsH * 0.5f), new Vec2(StatsInner, barsH));
        Image(barsBox, ChartBack, ImageShape.Rounded, 14f);
        s.barsArea = Rect(barsBox.gameObject, "Area", Center, Vec2.zero, new Vec2(StatsInner - 24f, barsH - 20f));
        // Each bar starts as a 4 by 4 square in the middle of the area; nothing here depends on
        // the player's data. The pool's size comes from StatsScript.Bars, so the two stay in step.
        s.bars = new UIElement[StatsScript.Bars];
        for (int i = 0; i < s.bars.Length; i++)
        {
            var bar = Rect(s.barsArea.gameObject, "Bar" + i, Center, Vec2.zero, new Vec2(4f, 4f));
            Image(bar, Palette.Blue, ImageShape.Rounded, 2f);
            s.bars[i] = bar;
        }
        y -= barsH + gap;

        y = StatsSection(c, "BEST SCORE EACH DAY", TextId.StatsDaily, y, out var lineTop);
        s.lineTop = lineTop;
        var lineBox = Rect(c, "LineChart", Center, new Vec2(0f, y - lineH * 0.5f), new Vec2(StatsInner, lineH));
        Image(lineBox, ChartBack, ImageShape.Rounded, 14f);
        s.lineArea = Rect(lineBox.gameObject, "Area", Center, Vec2.zero, new Vec2(StatsInner - 36f, lineH - 20f));
        // Joining neighbouring days takes one segment fewer than there are dots: 7 days would need
        // 6.
        s.segments = new UIElement[StatsScript.Days - 1];
        for (int i = 0; i < s.segments.Length; i++)
        {
            var seg = Rect(s.lineArea.gameObject, "Segment" + i, Center, Vec2.zero, new Vec2(4f, 4f));
            Image(seg, Palette.OrangeText, ImageShape.Rounded, 2f);
            s.segments[i] = seg;
        }
        // Made after the segments, so that the dots lie over the line's ends.
        s.dots = new UIElement[StatsScript.Days];
        for (int i = 0; i < s.dots.Length; i++)
        {
            var dot = Rect(s.lineArea.gameObject, "Dot" + i, Center, Vec2.zero, new Vec2(11f, 11f));
            Image(dot, Palette.OrangeText, ImageShape.Circle, 5.5f);
            s.dots[i] = dot;
        }
        y -= lineH + gap;

        // Noted before the heading lowers y, because on a wide window the heading moves to the
        // right column together with its rows.
        float lastRuns = y;
        y = StatsSection(c, "LAST RUNS", TextId.StatsLast, y, out _);
        s.rows = new SceneObject[StatsScript.Rows];
        s.rowText = new UIText[StatsScript.Rows];
        s.rowDate = new UIText[StatsScript.Rows];
        s.rowWatch = new SceneObject[StatsScript.Rows];
        for (int r = 0; r < StatsScript.Rows; r++)
        {
            // A for loop shares one r among its closures, so without this copy every watch button
            // would pass the final value, StatsScript.Rows, instead of its own row.
            int row = r;
            var el = Rect(c, "Row" + r, Center, new Vec2(0f, y - rowH * 0.5f), new Vec2(StatsInner, rowH));
            Image(el, ChartBack, ImageShape.Rounded, 18f);
            s.rows[r] = el.gameObject;
            // The run's line and its date share a left edge 14 units inside the row; their 26-unit
            // boxes meet just below its middle (12 - 13 = -14 + 13 = -1).
            s.rowText[r] = Text(el.gameObject, "Line", "", 20f, Palette.NavyText, Center, new Vec2(-StatsInner * 0.5f + 14f + 140f, 12f),
                new Vec2(280f, 26f), TextAlign.Left, shadow: false);
            s.rowDate[r] = Text(el.gameObject, "Date", "", 20f, Palette.Muted, Center, new Vec2(-StatsInner * 0.5f + 14f + 140f, -14f),
                new Vec2(280f, 26f), TextAlign.Left, shadow: false);
            // Watch: the play sign alone, as on a video.
            s.rowWatch[r] = RoundButton(el.gameObject, "Watch", Center, new Vec2(StatsInner * 0.5f - 34f, 0f), 48f,
                Palette.Navy, Icon.Play, Palette.White, () => s.Watch(row)).gameObject;
            y -= rowH + 6f;
        }
        // By now y lies below the last row; adding back half the rows' total height centres this
        // text on the space they occupy.
        s.empty = Text(c, "Empty", TextId.StatsEmpty, 22f, Palette.Muted, Center,
            new Vec2(0f, y + StatsScript.Rows * (rowH + 6f) * 0.5f), new Vec2(StatsInner, 120f), shadow: false);
        s.note = Text(c, "Note", "", 20f, Palette.OrangeText, Center, new Vec2(0f, bodyTop - body + pad + 6f), new Vec2(StatsInner, 26f), shadow: false);
        s.note.gameObject.SetActive(false);
        // Has to follow every piece above: WideTwoColumns walks the card's present children, and
        // one added later would get no wide place.
        WideStats(cardEl, bodyTop - pad, lastRuns, head, pad, frame);
        return s;
    }

    // On a wide window the totals and the two charts stand on the left, the last runs on the right: the same pieces,
    // each moved as a whole (the head's to the wider card's corners, the note to its foot).
    static void WideStats(UIElement card, float columnTop, float lastRuns, float head, float pad, float frame)
    {
        const float gap = 24f;
        float margin = (StatsWidth - StatsInner) * 0.5f;
        float columnX = (StatsInner + gap) * 0.5f;
        float width = 2f * StatsInner + gap + 2f * margin;
        // The left column sets the body: everything above the last runs.
        float body = 2f * pad + (columnTop - lastRuns) - 10f;
        // Right-hand pieces are measured from lastRuns and the others from columnTop, so both
        // columns begin level, 238 units either side of the middle. Tile "Runs" goes from x -115.5
        // to -353.5. A new right-hand piece must match one of these names, or it lands on the
        // left.
        WideTwoColumns(card, width, head, body, frame, pad, "Trophy", cornerInset: 46f, (name, p, wideColumnTop) =>
            name == "Note" ? new Vec2(columnX, wideColumnTop - body + 2f * pad + 6f)
            : name.StartsWith("Row", StringComparison.Ordinal) || name.EndsWith("LAST RUNS", StringComparison.Ordinal) || name == "Empty"
                ? new Vec2(p.x + columnX, p.y - lastRuns + wideColumnTop)
                : new Vec2(p.x - columnX, p.y - columnTop + wideColumnTop));
    }

    const float StatsSectionH = 36f;

    /// <summary>
    /// Returns the cursor for the block beneath: the 28-unit heading leaves 8 of its 36 units free.
    /// The name also ends both texts' object names, and WideStats finds "LAST RUNS" by that ending.
    /// </summary>
    static float StatsSection(SceneObject card, string name, TextId title, float y, out UIText right)
    {
        Text(card, "Section" + name, title, 20f, Palette.Muted, Center, new Vec2(-StatsInner * 0.5f + 140f, y - 14f),
            new Vec2(280f, 28f), TextAlign.Left, shadow: false);
        right = Text(card, "Top" + name, "", 20f, Palette.NavyText, Center, new Vec2(StatsInner * 0.5f - 80f, y - 14f),
            new Vec2(160f, 28f), TextAlign.Right, shadow: false);
        return y - StatsSectionH;
    }
}
