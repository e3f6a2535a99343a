using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Lang;
using Crossroll.UI;
using Crossroll.Widgets;
using static Crossroll.Widgets.UIFactory;

namespace Crossroll.Scenes;

// The options screen: sound, levels, reduced motion and colour marks.
public static partial class StartupScene
{
    const float OptionsWidth = 480f;
    const float OptionsRowWidth = 424f;
    const float OptionsGap = 8f;
    static readonly Rgba RowColor = Rgba.Hex("#F1F3F8");
    static readonly Rgba TrackColor = Rgba.Hex("#DDE2EC");
    static readonly Rgba ToggleOff = Rgba.Hex("#C3CAD8");

    static OptionsScript BuildOptions(SceneObject root)
    {
        var panel = Stretch(root, "Options");
        Image(panel, Palette.Dim, raycast: true);
        var s = panel.AddComponent<OptionsScript>();

        // A navy frame with the title in its head and a white body below: laid out top down from a cursor.
        const float head = 92f, pad = 10f, frame = 12f;
        float body = 2f * pad + 2f * 30f + 76f + 2f * 118f + 2f * LineRowHeight + PageRowHeight + 7f * OptionsGap;
        float height = head + body + frame;
        var card = Rect(panel.gameObject, "Card", Center, new Vec2(0f, 0f), new Vec2(OptionsWidth, height));
        Image(card, Palette.Navy, ImageShape.Rounded, 40f, raycast: true).shadow = true;
        var c = card.gameObject;
        s.card = c;
        float top = height * 0.5f;
        Text(c, "Title", TextId.Settings, 44f, Palette.White, Center, new Vec2(0f, top - head * 0.5f), new Vec2(300f, 60f));
        RoundButton(c, "Close", Center, new Vec2(OptionsWidth * 0.5f - 50f, top - head * 0.5f), 60f, Palette.OrangeText,
            Icon.Close, Palette.White, s.Back);
        // The player's history opens from the head, across from the close button.
        UIFocusable? history = null;
        history = RoundButton(c, "Stats", Center, new Vec2(-OptionsWidth * 0.5f + 50f, top - head * 0.5f), 60f, Palette.White.WithAlpha(0.95f),
            Icon.Trophy, Palette.Navy, () => MainCanvas.mainCanvas.statsScript.Open(history)).GetComponent<UIFocusable>();
        float bodyTop = top - head;
        Image(c, "Body", Center, new Vec2(0f, bodyTop - body * 0.5f), new Vec2(OptionsWidth - 2f * frame, body), Palette.White,
            ImageShape.Rounded, 30f);

        float y = bodyTop - pad;
        y = Section(c, "SOUND", TextId.SectionSound, y);
        s.sound = Toggle(c, "Sound", Icon.SoundOn, Palette.Blue, TextId.Sound, null, ref y, s.ToggleSound);
        s.music = Levels(c, "Music", Icon.Music, Palette.OrangeText, TextId.Music, ref y, s.SetMusic);
        s.effects = Levels(c, "Effects", Icon.Star, Palette.GoldDark, TextId.Effects, ref y, s.SetEffects);
        float comfort = y;
        y = Section(c, "COMFORT", TextId.SectionComfort, y);
        s.motion = Toggle(c, "Motion", Icon.Motion, Rgba.Hex("#6B4FD8"), TextId.ReducedMotion, TextId.ReducedMotionLine, ref y, s.ToggleMotion);
        s.marks = Toggle(c, "Marks", Icon.Ring, Palette.Green, TextId.ColourMarks, TextId.ColourMarksLine, ref y, s.ToggleMarks, keepRight: 20f);
        MarkSwatches(s.marks.gameObject);
        // The keys, the display and progress have pages of their own.
        float half = (OptionsRowWidth - OptionsGap) * 0.5f;
        s.controlsButton = PillButton(c, "ControlsButton", Center, new Vec2(-(half + OptionsGap) * 0.5f, y - PageRowHeight * 0.5f), new Vec2(half, PageRowHeight),
            Palette.Blue, Icon.Keys, TextId.Controls, s.OpenControls).GetComponent<UIFocusable>()!;
        s.moreButton = PillButton(c, "MoreButton", Center, new Vec2((half + OptionsGap) * 0.5f, y - PageRowHeight * 0.5f), new Vec2(half, PageRowHeight),
            Palette.NavyText, Icon.FullScreen, TextId.More, s.OpenMore).GetComponent<UIFocusable>()!;
        s.sound.focusable.isDefault = true;
        WideOptions(card, top - head - pad, comfort, head, pad, frame);
        return s;
    }

    // On a wide window the card lays its two sections side by side, the pages' buttons under the second: the same
    // rows, each moved as a whole (the head's buttons to the wider card's corners).
    static void WideOptions(UIElement card, float columnTop, float comfort, float head, float pad, float frame)
    {
        const float gap = 24f, margin = 28f;
        float columnX = (OptionsRowWidth + gap) * 0.5f;
        float width = 2f * OptionsRowWidth + gap + 2f * margin + 2f * frame;
        // The taller column (sound) sets the body: the section, three rows and the gaps between them.
        float body = 2f * pad + 30f + 76f + 2f * 118f + 3f * OptionsGap;
        // Above the comfort section: the first column; from it down: the second, its top level with the first's.
        WideTwoColumns(card, width, head, body, frame, pad, "Stats", cornerInset: 50f, (_, p, wideColumnTop) => p.y > comfort
            ? new Vec2(p.x - columnX, p.y - columnTop + wideColumnTop)
            : new Vec2(p.x + columnX, p.y - comfort + wideColumnTop));
    }

    static float Section(SceneObject card, string name, TextId title, float y)
    {
        Text(card, "Section" + name, title, 20f, Palette.Muted, Center, new Vec2(-OptionsRowWidth * 0.5f + 160f + 8f, y - 15f),
            new Vec2(320f, 30f), TextAlign.Left, shadow: false);
        return y - 30f - OptionsGap;
    }

    // A rounded icon tile on the left of a row, in its own colour, as settings lists have.
    static void Tile(SceneObject row, float x, float y, Icon icon, Rgba color)
    {
        var img = Image(row, "Icon", Center, new Vec2(x, y), new Vec2(44f, 44f), color, ImageShape.Rounded, 12f);
        img.sprite = new Sprite(icon.ToString(), icon);
        img.iconColor = Palette.White;
    }

    const float LineRowHeight = 100f;
    // The foot of the card: the buttons to the controls and the more page (the card must fit a 16:9 window).
    const float PageRowHeight = 54f;

    // A row with a second line puts its switch beside the label and lets the line run the row's width below both.
    // <paramref name="keepRight"/>: room left free at the label's right (the colour marks' swatches stand there).
    static OptionToggle Toggle(SceneObject card, string name, Icon icon, Rgba tile, TextId label, TextId? line, ref float y, Action onClick,
        float keepRight = 0f)
    {
        float h = line == null ? 76f : LineRowHeight;
        float top = line == null ? 0f : 20f;
        var el = Rect(card, name, Center, new Vec2(0f, y - h * 0.5f), new Vec2(OptionsRowWidth, h));
        Image(el, RowColor, ImageShape.Rounded, 22f, raycast: true);
        var row = el.gameObject;
        el.AddComponent<OptionButton>().onClick.Add(onClick);
        var focus = el.AddComponent<UIFocusable>();
        float left = -OptionsRowWidth * 0.5f;
        Tile(row, left + 36f, line == null ? 0f : 4f, icon, tile);
        if (line == null)
            Text(row, "Label", label, 28f, Palette.NavyText, Center, new Vec2(left + 70f + 120f, 0f), new Vec2(240f, 40f), TextAlign.Left, shadow: false);
        else
        {
            Text(row, "Label", label, 24f, Palette.NavyText, Center, new Vec2(left + 70f + 100f - keepRight * 0.5f, top), new Vec2(200f - keepRight, 36f),
                TextAlign.Left, shadow: false);
            float lineWidth = OptionsRowWidth - 70f - 14f;
            Text(row, "Line", line.Value, 20f, Palette.Muted, Center, new Vec2(left + 70f + lineWidth * 0.5f, -24f), new Vec2(lineWidth, 26f), TextAlign.Left, shadow: false);
        }

        var t = el.AddComponent<OptionToggle>();
        t.focusable = focus;
        var track = Rect(row, "Track", Center, new Vec2(OptionsRowWidth * 0.5f - 60f, top), new Vec2(100f, 46f));
        t.track = Image(track, ToggleOff, ImageShape.Rounded, 23f);
        t.state = Text(track.gameObject, "State", Catalogue.Get(TextId.Off), 20f, Palette.NavyText, Center, Vec2.zero, new Vec2(52f, 30f), shadow: false);
        var knob = Rect(track.gameObject, "Knob", Center, Vec2.zero, new Vec2(38f, 38f));
        Image(knob, Palette.White, ImageShape.Circle, 19f).shadow = true;
        t.knob = knob;
        t.knobTravel = 27f;
        t.onColor = Palette.Green;
        t.offColor = ToggleOff;
        t.onText = Palette.White;
        t.offText = Palette.NavyText;
        y -= h + OptionsGap;
        return t;
    }

    static readonly string[] LevelNames = { "OFF", "LOW", "MEDIUM", "HIGH" };
    static readonly TextId[] LevelTexts = { TextId.LevelOff, TextId.LevelLow, TextId.LevelMedium, TextId.LevelHigh };

    static OptionLevels Levels(SceneObject card, string name, Icon icon, Rgba tile, TextId label, ref float y, Action<int> onPick)
    {
        const float h = 118f, segH = 46f;
        var el = Rect(card, name, Center, new Vec2(0f, y - h * 0.5f), new Vec2(OptionsRowWidth, h));
        Image(el, RowColor, ImageShape.Rounded, 22f);
        var row = el.gameObject;
        float left = -OptionsRowWidth * 0.5f;
        Tile(row, left + 36f, 28f, icon, tile);
        Text(row, "Label", label, 28f, Palette.NavyText, Center, new Vec2(left + 70f + 120f, 28f), new Vec2(240f, 40f), TextAlign.Left, shadow: false);

        var track = Rect(row, "Track", Center, new Vec2(0f, -26f), new Vec2(OptionsRowWidth - 24f, segH + 8f));
        Image(track, TrackColor, ImageShape.Rounded, (segH + 8f) * 0.5f);
        var l = el.AddComponent<OptionLevels>();
        int n = LevelNames.Length;
        l.faces = new UIImage[n];
        l.labels = new UIText[n];
        l.focusables = new UIFocusable[n];
        float segW = (OptionsRowWidth - 32f) / n;
        for (int i = 0; i < n; i++)
        {
            int level = i;
            var seg = Rect(track.gameObject, LevelNames[i], Center, new Vec2((i - (n - 1) * 0.5f) * segW, 0f), new Vec2(segW - 4f, segH));
            l.faces[i] = Image(seg, Rgba.clear, ImageShape.Rounded, segH * 0.5f, raycast: true);
            l.labels[i] = Text(seg.gameObject, "Label", LevelTexts[i], 20f, Palette.NavyText, Center, Vec2.zero, new Vec2(segW - 8f, segH), shadow: false);
            seg.AddComponent<OptionButton>().onClick.Add(() => onPick(level));
            l.focusables[i] = seg.AddComponent<UIFocusable>();
        }
        l.chosenColor = tile;
        l.chosenText = Palette.White;
        l.restText = Palette.NavyText;
        y -= h + OptionsGap;
        return l;
    }

    const float LanguageRowHeight = 64f;

    // The language, named in itself: a press moves on to the next one.
    static UIText LanguageRow(SceneObject card, ref float y, Action onClick)
    {
        const float h = LanguageRowHeight;
        var el = Rect(card, "Language", Center, new Vec2(0f, y - h * 0.5f), new Vec2(OptionsRowWidth, h));
        Image(el, RowColor, ImageShape.Rounded, 22f, raycast: true);
        var row = el.gameObject;
        el.AddComponent<OptionButton>().onClick.Add(onClick);
        el.AddComponent<UIFocusable>();
        float left = -OptionsRowWidth * 0.5f;
        Tile(row, left + 36f, 0f, Icon.Globe, Palette.Blue);
        Text(row, "Label", TextId.Language, 24f, Palette.NavyText, Center, new Vec2(left + 70f + 75f, 0f), new Vec2(150f, 36f), TextAlign.Left, shadow: false);
        var value = Rect(row, "Value", Center, new Vec2(OptionsRowWidth * 0.5f - 110f, 0f), new Vec2(196f, 44f));
        Image(value, TrackColor, ImageShape.Rounded, 22f);
        var name = Text(value.gameObject, "Name", Catalogue.current.name, 22f, Palette.NavyText, Center, new Vec2(-12f, 0f), new Vec2(156f, 36f), shadow: false);
        IconImage(value.gameObject, "Next", new Vec2(78f, 0f), 22f, Icon.Next, Palette.NavyText);
        y -= h + OptionsGap;
        return name;
    }

    // The two marks as they look on the blocks, between the label and the switch.
    static void MarkSwatches(SceneObject row)
    {
        float x = OptionsRowWidth * 0.5f - 60f - 50f - 16f;
        var warm = Image(row, "Warm", Center, new Vec2(x - 28f, 20f), new Vec2(26f, 26f), Palette.WarmFront, ImageShape.Rounded, 7f);
        warm.sprite = new Sprite("Ring", Icon.Ring);
        warm.iconColor = Palette.White;
        var cool = Image(row, "Cool", Center, new Vec2(x, 20f), new Vec2(26f, 26f), Palette.CoolFront, ImageShape.Rounded, 7f);
        cool.sprite = new Sprite("Bar", Icon.Bar);
        cool.iconColor = Palette.White;
    }
}
