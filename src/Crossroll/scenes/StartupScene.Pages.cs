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

    static SceneObject PagePanel(SceneObject root, string name)
    {
        var panel = Stretch(root, name);
        Image(panel, Palette.Dim, raycast: true);
        return panel.gameObject;
    }

    // A row that is one button: a label on the left, a value on the right.
    static UIFocusable ValueRow(SceneObject card, string name, TextId label, ref float y, Action onClick, out UIText value)
    {
        const float h = 76f;
        var el = Rect(card, name, Center, new Vec2(0f, y - h * 0.5f), new Vec2(OptionsRowWidth, h));
        Image(el, RowColor, ImageShape.Rounded, 22f, raycast: true);
        el.AddComponent<OptionButton>().onClick.Add(onClick);
        var focus = el.AddComponent<UIFocusable>();
        float left = -OptionsRowWidth * 0.5f;
        Text(el.gameObject, "Label", label, 26f, Palette.NavyText, Center, new Vec2(left + 20f + 120f, 0f), new Vec2(240f, 40f), TextAlign.Left, shadow: false);
        var cap = Rect(el.gameObject, "Key", Center, new Vec2(OptionsRowWidth * 0.5f - 90f, 0f), new Vec2(150f, 50f));
        Image(cap, Palette.Navy, ImageShape.Rounded, 12f);
        value = Text(cap.gameObject, "Name", "", 22f, Palette.White, Center, Vec2.zero, new Vec2(144f, 44f), shadow: false);
        y -= h + OptionsGap;
        return focus;
    }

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
        float body = 2f * pad + 3f * (76f + OptionsGap) + 56f + 80f + 68f + 3f * OptionsGap;
        float y = PageCard(panel, TextId.Controls, body, s, out var c) - pad;
        string[] names = { "Tap", "Back", "Pause" };
        TextId[] labels = { TextId.ActionTap, TextId.ActionBack, TextId.ActionPause };
        for (int i = 0; i < 3; i++)
        {
            int action = i;
            s.rows[i] = ValueRow(c, names[i], labels[i], ref y, () => s.Choose(action), out s.keyTexts[i]);
        }
        s.status = Text(c, "Status", ControlsScript.Idle, 20f, Palette.Muted, Center, new Vec2(0f, y - 28f), new Vec2(OptionsRowWidth, 52f), shadow: false);
        y -= 56f + OptionsGap;
        // The pad's buttons, drawn as the pad has them; they stay as they are.
        var padRow = Rect(c, "Pad", Center, new Vec2(0f, y - 40f), new Vec2(OptionsRowWidth, 80f));
        Image(padRow, RowColor, ImageShape.Rounded, 22f);
        (Icon icon, TextId what)[] pads = { (Icon.PadA, TextId.ActionTap), (Icon.PadB, TextId.ActionBack), (Icon.PadStart, TextId.ActionPause) };
        for (int i = 0; i < pads.Length; i++)
        {
            float x = (i - 1) * 136f;
            IconImage(padRow.gameObject, "Glyph" + i, new Vec2(x - 36f, 0f), 48f, pads[i].icon, Palette.NavyText);
            Text(padRow.gameObject, "What" + i, pads[i].what, 22f, Palette.NavyText, Center, new Vec2(x + 34f, 0f), new Vec2(76f, 40f), TextAlign.Left, shadow: false);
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
        float body = 2f * pad + 3f * (30f + OptionsGap) + LanguageRowHeight + LineRowHeight + 68f + 3f * OptionsGap;
        float y = PageCard(panel, TextId.More, body, s, out var c) - pad;
        // The language lives here, where the settings' card has room for it.
        y = Section(c, "LANGUAGE", TextId.Language, y);
        options.language = LanguageRow(c, ref y, options.NextLanguage);
        y = Section(c, "DISPLAY", TextId.SectionDisplay, y);
        s.fullScreen = Toggle(c, "FullScreen", Icon.FullScreen, Palette.Blue, TextId.FullScreen, TextId.FullScreenLine, ref y, s.ToggleFullScreen);
        y = Section(c, "PROGRESS", TextId.SectionProgress, y);
        s.resetRow = PageButton(c, "ResetProgress", TextId.ResetProgress, Palette.OrangeText, Icon.Replay, ref y, s.AskReset);
        s.first = c.Find("Language")!.GetComponent<UIFocusable>()!;
        s.first.isDefault = true;
        s.dialog = BuildResetDialog(root);
        panel.SetActive(false);
        return s;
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
        s.first = PageButton(c, "Keep", TextId.Keep, Palette.Green, Icon.Check, ref y, s.Back);
        s.first.isDefault = true;
        PageButton(c, "Reset", TextId.Reset, Palette.OrangeText, Icon.Close, ref y, s.Confirm);
        panel.SetActive(false);
        return s;
    }
}
