/*
 * Builds three pages over the settings: the key bindings, the "more" page and the reset question.
 * Each starts with PagePanel for the veil and PageCard for the card, then stacks its rows from a
 * cursor y that holds the top edge of the next row; the row builders take y by ref and lower it. A
 * page's body height is summed by hand before its rows are built, so the sum and the rows must
 * change together. The pages are left inactive. BuildMore needs a finished OptionsScript and
 * builds the reset dialog itself.
 */
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.UI;
using Crossroll.Widgets;
using Crossroll.Lang;
using static Crossroll.Widgets.UIFactory;

namespace Crossroll.Scenes;

// The pages over the settings: the controls, the display and progress page, and the reset question.
public static partial class StartupScene
{
    // A card like the settings' own: a navy head with the title and a close, a white body; returns the body's top.
    static float PageCard(SceneObject panel, TextId title, float body, SubPage page, out SceneObject card)
    {
        // The frame is the navy strip left below the body and at its sides. For the reset dialog,
        // body is 278, so height is 382, top 191 and bodyTop 99; the body ends at -179, 12 above
        // the card's edge.
        const float head = 92f, frame = 12f;
        float height = head + body + frame;
        var el = Rect(panel, "Card", Center, Vec2.zero, new Vec2(OptionsWidth, height));
        Image(el, Palette.Navy, ImageShape.Rounded, 40f, raycast: true).shadow = true;
        card = el.gameObject;
        float top = height * 0.5f;
        Text(card, "Title", title, 36f, Palette.White, Center, new Vec2(0f, top - head * 0.5f), new Vec2(320f, 60f));
        RoundButton(card, "Close", Center, new Vec2(OptionsWidth * 0.5f - 50f, top - head * 0.5f), 60f, Palette.OrangeText,
            Icon.Close, Palette.White, page.Back);
        float bodyTop = top - head;
        Image(card, "Body", Center, new Vec2(0f, bodyTop - body * 0.5f), new Vec2(OptionsWidth - 2f * frame, body), Palette.White,
            ImageShape.Rounded, 30f);
        return bodyTop;
    }

    /// <summary>
    /// The veil takes the pointer, so presses beside the card don't go to the screen below. The
    /// scene object is returned because callers add the page's script to it and switch it off at
    /// the end.
    /// </summary>
    static SceneObject PagePanel(SceneObject root, string name)
    {
        var panel = Stretch(root, name);
        Image(panel, Palette.Dim, raycast: true);
        return panel.gameObject;
    }

    // A row that is one button: a label on the left, a value on the right.
    static UIFocusable ValueRow(SceneObject card, string name, TextId label, ref float y, Action onClick, out UIText value)
    {
        // On the controls page y comes in as 200: the first row is centred at 200 - 38 = 162 and y
        // leaves as 200 - 84 = 116, the top of the next row.
        const float h = 76f;
        var el = Rect(card, name, Center, new Vec2(0f, y - h * 0.5f), new Vec2(OptionsRowWidth, h));
        Image(el, RowColor, ImageShape.Rounded, 22f, raycast: true);
        el.AddComponent<OptionButton>().onClick.Add(onClick);
        var focus = el.AddComponent<UIFocusable>();
        float left = -OptionsRowWidth * 0.5f;
        Text(el.gameObject, "Label", label, 26f, Palette.NavyText, Center, new Vec2(left + 20f + 120f, 0f), new Vec2(240f, 40f), TextAlign.Left, shadow: false);
        var cap = Rect(el.gameObject, "Key", Center, new Vec2(OptionsRowWidth * 0.5f - 90f, 0f), new Vec2(150f, 50f));
        Image(cap, Palette.Navy, ImageShape.Rounded, 12f);
        // Starts empty; the caller gets the text through the out parameter and its script has to
        // fill it.
        value = Text(cap.gameObject, "Name", "", 22f, Palette.White, Center, Vec2.zero, new Vec2(144f, 44f), shadow: false);
        y -= h + OptionsGap;
        return focus;
    }

    /// <summary>
    /// Stacks like ValueRow, lowering y by 68 + 8 = 76, but is 60 narrower than a row. The
    /// focusable is returned for pages that start their focus on the button.
    /// </summary>
    static UIFocusable PageButton(SceneObject card, string name, TextId label, Rgba color, Icon icon, ref float y, Action onClick)
    {
        const float h = 68f;
        var b = PillButton(card, name, Center, new Vec2(0f, y - h * 0.5f), new Vec2(OptionsRowWidth - 60f, h), color, icon, label, onClick);
        y -= h + OptionsGap;
        return b.GetComponent<UIFocusable>()!;
    }

    static ControlsScript BuildControls(SceneObject root)
    {
        var panel = PagePanel(root, "Controls");
        var s = panel.AddComponent<ControlsScript>();
        const float pad = 14f;
        // Three key rows with their gaps, then the status line (56), the pad row (80) and the
        // reset button (68), each with a gap: 28 + 252 + 204 + 24 = 508. The last gap is counted
        // too, so 22 units stay free at the foot against 14 at the top.
        float body = 2f * pad + 3f * (76f + OptionsGap) + 56f + 80f + 68f + 3f * OptionsGap;
        float y = PageCard(panel, TextId.Controls, body, s, out var c) - pad;
        string[] names = { "Tap", "Back", "Pause" };
        TextId[] labels = { TextId.ActionTap, TextId.ActionBack, TextId.ActionPause };
        for (int i = 0; i < 3; i++)
        {
            // The lambda needs its own copy: a for loop has a single i, which is 3 by the time a
            // row is pressed. The index is also the action's number for Choose, so names, labels,
            // rows and keyTexts must keep one order.
            int action = i;
            s.rows[i] = ValueRow(c, names[i], labels[i], ref y, () => s.Choose(action), out s.keyTexts[i]);
        }
        s.status = Text(c, "Status", ControlsScript.Idle, 20f, Palette.Muted, Center, new Vec2(0f, y - 28f), new Vec2(OptionsRowWidth, 52f), shadow: false);
        y -= 56f + OptionsGap;
        // The pad's buttons, drawn as the pad has them; they stay as they are.
        var padRow = Rect(c, "Pad", Center, new Vec2(0f, y - 40f), new Vec2(OptionsRowWidth, 80f));
        Image(padRow, RowColor, ImageShape.Rounded, 22f);
        (Icon icon, TextId what)[] pads = { (Icon.PadA, TextId.ActionTap), (Icon.PadB, TextId.ActionBack), (Icon.PadStart, TextId.ActionPause), (Icon.PadDpad, TextId.ActionMove) };
        for (int i = 0; i < pads.Length; i++)
        {
            // Centres four columns at -156, -52, 52 and 156. The 1.5 is (4 - 1) / 2, so it has to
            // change if a pad is added or removed.
            float x = (i - 1.5f) * 104f;
            IconImage(padRow.gameObject, "Glyph" + i, new Vec2(x - 30f, 0f), 42f, pads[i].icon, Palette.NavyText);
            Text(padRow.gameObject, "What" + i, pads[i].what, 20f, Palette.NavyText, Center, new Vec2(x + 25f, 0f), new Vec2(62f, 40f), TextAlign.Left, shadow: false);
        }
        y -= 80f + OptionsGap;
        PageButton(c, "ResetKeys", TextId.ResetKeys, Palette.Blue, Icon.Replay, ref y, s.ResetKeys);
        s.first = s.rows[0];
        s.first.isDefault = true;
        panel.SetActive(false);
        return s;
    }

    static MoreScript BuildMore(SceneObject root, OptionsScript options)
    {
        var panel = PagePanel(root, "More");
        var s = panel.AddComponent<MoreScript>();
        const float pad = 14f;
        // Four section heads, then the language, full-screen, speed and reset rows with a gap
        // each: 28 + 152 + 350 + 32 = 562.
        float body = 2f * pad + 4f * (30f + OptionsGap) + LanguageRowHeight + LineRowHeight + 118f + 68f + 4f * OptionsGap;
        float y = PageCard(panel, TextId.More, body, s, out var c) - pad;
        // The language lives here, where the settings' card has room for it.
        y = Section(c, "LANGUAGE", TextId.SectionLanguage, y);
        // This row is shown here but belongs to OptionsScript, which keeps its text and handles
        // the press.
        options.language = LanguageRow(c, ref y, options.NextLanguage);
        y = Section(c, "DISPLAY", TextId.SectionDisplay, y);
        s.fullScreen = Toggle(c, "FullScreen", Icon.FullScreen, Palette.Blue, TextId.FullScreen, TextId.FullScreenLine, ref y, s.ToggleFullScreen);
        // Play at 90, 80 or 70 % for players who need more time; a best made so is marked on the cards.
        y = Section(c, "SPEED", TextId.SectionComfort, y);
        s.speed = SpeedRow(c, ref y, s.SetSpeed);
        y = Section(c, "PROGRESS", TextId.SectionProgress, y);
        s.resetRow = PageButton(c, "ResetProgress", TextId.ResetProgress, Palette.OrangeText, Icon.Replay, ref y, s.AskReset);
        // LanguageRow returns its text and not its focusable, so the row is looked up by the
        // object name "Language" set there; the two names must stay equal.
        s.first = c.Find("Language")!.GetComponent<UIFocusable>()!;
        s.first.isDefault = true;
        // Placed under root and not under this panel, so hiding this page doesn't hide the
        // question with it.
        s.dialog = BuildResetDialog(root);
        panel.SetActive(false);
        return s;
    }

    /// <summary>
    /// Laid out like Levels, but with one segment for each entry of Settings.GameSpeeds. onPick
    /// receives the index into that array, not the percentage.
    /// </summary>
    static OptionLevels SpeedRow(SceneObject card, ref float y, Action<int> onPick)
    {
        const float h = 118f, segH = 46f;
        var el = Rect(card, "GameSpeed", Center, new Vec2(0f, y - h * 0.5f), new Vec2(OptionsRowWidth, h));
        Image(el, RowColor, ImageShape.Rounded, 22f);
        var row = el.gameObject;
        float left = -OptionsRowWidth * 0.5f;
        Tile(row, left + 36f, 28f, Icon.Motion, Palette.Green);
        Text(row, "Label", TextId.GameSpeed, 26f, Palette.NavyText, Center, new Vec2(left + 70f + 130f, 28f), new Vec2(260f, 40f), TextAlign.Left, shadow: false);
        var track = Rect(row, "Track", Center, new Vec2(0f, -26f), new Vec2(OptionsRowWidth - 24f, segH + 8f));
        Image(track, TrackColor, ImageShape.Rounded, (segH + 8f) * 0.5f);
        var l = el.AddComponent<OptionLevels>();
        var speeds = Settings.GameSpeeds;
        int n = speeds.Length;
        l.faces = new UIImage[n];
        l.labels = new UIText[n];
        l.focusables = new UIFocusable[n];
        // The segments share 392 of the track's 400 units. With four speeds each would get 98,
        // centred at -147, -49, 49 and 147.
        float segW = (OptionsRowWidth - 32f) / n;
        for (int i = 0; i < n; i++)
        {
            int index = i;
            string name = speeds[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
            var seg = Rect(track.gameObject, "Speed" + name, Center, new Vec2((i - (n - 1) * 0.5f) * segW, 0f), new Vec2(segW - 4f, segH));
            // The face starts clear but still takes the pointer, so a segment that isn't chosen
            // can be pressed.
            l.faces[i] = Image(seg, Rgba.clear, ImageShape.Rounded, segH * 0.5f, raycast: true);
            l.labels[i] = Text(seg.gameObject, "Label", name + " %", 20f, Palette.NavyText, Center, Vec2.zero, new Vec2(segW - 8f, segH), shadow: false);
            seg.AddComponent<OptionButton>().onClick.Add(() => onPick(index));
            l.focusables[i] = seg.AddComponent<UIFocusable>();
        }
        l.chosenColor = Palette.Green;
        l.chosenText = Palette.White;
        l.restText = Palette.NavyText;
        y -= h + OptionsGap;
        return l;
    }

    static ResetDialog BuildResetDialog(SceneObject root)
    {
        var panel = PagePanel(root, "ResetProgress");
        var s = panel.AddComponent<ResetDialog>();
        const float pad = 14f;
        float body = 2f * pad + 90f + 2f * 68f + 3f * OptionsGap;
        float y = PageCard(panel, TextId.ResetProgress, body, s, out var c) - pad;
        s.body = Text(c, "What", "", 21f, Palette.NavyText, Center, new Vec2(0f, y - 45f), new Vec2(OptionsRowWidth, 90f), shadow: false);
        y -= 90f + OptionsGap;
        // Keep holds the default focus and runs the same Back as the close button; only the Reset
        // button below calls Confirm.
        s.first = PageButton(c, "Keep", TextId.Keep, Palette.Green, Icon.Check, ref y, s.Back);
        s.first.isDefault = true;
        PageButton(c, "Reset", TextId.Reset, Palette.OrangeText, Icon.Close, ref y, s.Confirm);
        panel.SetActive(false);
        return s;
    }
}
