/*
 * Builds the level-clear panel as a tree of elements under the given root and wires it to one
 * ClearScript, which gets references to the texts and headings and whose methods the two buttons
 * call. Positions are offsets from the parent's centre, with y running up; a Wide call gives an
 * element its second placement for a wide window. Elements without one, such as a medal or its
 * headline, keep their place within their group and move with it.
 */
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Lang;
using Crossroll.UI;
using Crossroll.Widgets;
using static Crossroll.Widgets.UIFactory;

namespace Crossroll.Scenes;

// The level-clear screen and its medal.
public static partial class StartupScene
{
    static ClearScript BuildClear(SceneObject root, out UIElement confettiLayer)
    {
        var panel = Stretch(root, "LevelClear");
        Image(panel, Palette.Dim, raycast: true);
        // Added before the buttons because they bind to this instance's UnPause and GoHome.
        var s = panel.AddComponent<ClearScript>();
        // The confetti flies over the veil and behind the card, never over its words or its buttons.
        confettiLayer = Stretch(panel.gameObject, "Confetti");

        // Upright, the card reaches 310 above and below its centre, and the offsets below are
        // fitted to that: Home ends at -245 - 38 = -283, 27 short of the bottom edge. Changing the
        // height means moving the medal, the sticker and the buttons too.
        var card = Rect(panel.gameObject, "Card", Center, new Vec2(0f, -10f), new Vec2(440f, 620f));
        // On a wide window two columns: the level, score and best on the left, what is left and the buttons on the right.
        Wide(card, Center, new Vec2(0f, -30f), new Vec2(2f * WideColumn + 460f, 420f));
        Image(card, Palette.White, ImageShape.Rounded, 36f, raycast: true).shadow = true;
        var c = card.gameObject;

        var normalEl = Rect(c, "Normal", Center, new Vec2(0f, 250f), new Vec2(420f, 200f));
        Wide(normalEl, Center, new Vec2(0f, 150f));
        var normal = normalEl.gameObject;
        Badge(normal, Palette.Green, Icon.Check);
        Text(normal, "Headline", TextId.LevelComplete, 42f, Palette.OrangeText, Center, new Vec2(0f, -20f), new Vec2(420f, 60f), shadow: false);
        s.normalGo = normal;

        var finalEl = Rect(c, "Final", Center, new Vec2(0f, 250f), new Vec2(420f, 200f));
        Wide(finalEl, Center, new Vec2(0f, 150f));
        var final = finalEl.gameObject;
        Badge(final, Palette.Gold, Icon.Trophy);
        Text(final, "Headline", TextId.AllLevelsCleared, 38f, Palette.GoldDark, Center, new Vec2(0f, -20f), new Vec2(420f, 60f), shadow: false);
        s.clearGo = final;
        // Both headings occupy the same spot, so just one may be active at a time; the card starts
        // with the normal one.
        final.SetActive(false);

        s.levelTitle = Text(c, "LevelTitle", Catalogue.Number(TextId.LevelN, 1), 36f, Palette.NavyText, Center, new Vec2(0f, 160f), new Vec2(380f, 50f), shadow: false);
        Wide(s.levelTitle.GetComponent<UIElement>()!, Center, new Vec2(-WideColumn, 50f));
        s.currScore = Text(c, "Score", Catalogue.Number(TextId.ScoreN, 0), 32f, Palette.NavyText, Center, new Vec2(0f, 98f), new Vec2(380f, 46f), shadow: false);
        Wide(s.currScore.GetComponent<UIElement>()!, Center, new Vec2(-WideColumn, -10f));
        s.bestText = Text(c, "Best", Catalogue.Number(TextId.BestN, 0), 28f, Palette.GoldDark, Center, new Vec2(0f, 48f), new Vec2(380f, 40f), shadow: false);
        Wide(s.bestText.GetComponent<UIElement>()!, Center, new Vec2(-WideColumn, -62f));
        var divider = Image(c, "Divider", Center, new Vec2(0f, 8f), new Vec2(300f, 3f), Palette.Muted.WithAlpha(0.3f), ImageShape.Rounded, 1.5f);
        Wide(divider.GetComponent<UIElement>()!, Center, new Vec2(-WideColumn, -104f));
        s.leftTitle = Text(c, "Left", Catalogue.Number(TextId.LevelsLeft, 49), 24f, Palette.Muted, Center, new Vec2(0f, -32f), new Vec2(400f, 36f), shadow: false);
        // In two columns this line leaves the stack under the divider and heads the right column,
        // at y 50 level with the level title.
        Wide(s.leftTitle.GetComponent<UIElement>()!, Center, new Vec2(WideColumn, 50f));

        var next = PillButton(c, "Continue", Center, new Vec2(0f, -140f), new Vec2(300f, 84f), Palette.Green, Icon.Play, TextId.Continue, s.UnPause);
        // Only this button of the two is marked as the default.
        next.GetComponent<UIFocusable>()!.isDefault = true;
        Wide(next.GetComponent<UIElement>()!, Center, new Vec2(WideColumn, -40f));
        var home = PillButton(c, "Home", Center, new Vec2(0f, -245f), new Vec2(300f, 76f), Palette.Blue, Icon.Home, TextId.Home, s.GoHome);
        Wide(home.GetComponent<UIElement>()!, Center, new Vec2(WideColumn, -140f));
        // At x 166 and 176 wide, the sticker ends at 254 before its tilt, 34 past the card's edge
        // at 220; in the wide layout it overhangs by 28.
        s.newBest = NewBestSticker(c, new Vec2(166f, 300f));
        Wide(s.newBest.GetComponent<UIElement>()!, Center, new Vec2(WideColumn + 170f, 200f));
        return s;
    }

    /// <summary>A gold "NEW BEST!" stamp, tilted over a card's top-right corner; hidden until a best is beaten.</summary>
    static SceneObject NewBestSticker(SceneObject card, Vec2 pos)
    {
        var el = Rect(card, "NewBest", Center, pos, new Vec2(176f, 48f));
        Image(el, Palette.Gold, ImageShape.Rounded, 24f).shadow = true;
        Text(el.gameObject, "Label", TextId.NewBest, 26f, Palette.NavyText, Center, Vec2.zero, new Vec2(170f, 44f), shadow: false);
        el.transform.localEulerAngles = new Vec3(0f, 0f, -8f);
        el.AddComponent<StickerPop>();
        el.gameObject.SetActive(false);
        return el.gameObject;
    }

    // A round medal that sits over the card's top edge.
    static void Badge(SceneObject parent, Rgba color, Icon icon)
    {
        // Both headings sit at y 250, so the medal's centre lands at 330, 20 above the card's top
        // edge at 310. The wide layout keeps that: 150 + 80 = 230 against an edge at 210.
        var img = Image(parent, "Badge", Center, new Vec2(0f, 80f), new Vec2(120f, 120f), color, ImageShape.Circle, 60f);
        img.sprite = new Sprite(icon.ToString(), icon);
        img.iconColor = Palette.White;
        img.shadow = true;
    }
}
