/*
 * Builds the game-over panel once and hands it over through a LostScript. BuildLost adds the
 * script early, because the buttons bind to its methods, then stores in its fields the texts,
 * button panel and focus targets that the script works with. Nearly everything placed on the card
 * gets two positions: the one given at creation for a narrow window, and the one given to Wide,
 * which splits the card into a left column at -WideColumn and a right one at +WideColumn.
 */
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Lang;
using Crossroll.UI;
using Crossroll.Widgets;
using static Crossroll.Widgets.UIFactory;

namespace Crossroll.Scenes;

// The game-over screen.
public static partial class StartupScene
{
    static LostScript BuildLost(SceneObject root)
    {
        var panel = Stretch(root, "GameOver");
        var veil = Image(panel, Palette.Dim, raycast: true);
        var s = panel.AddComponent<LostScript>();
        s.veil = veil;

        var card = Rect(panel.gameObject, "Card", Top, new Vec2(0f, GameOverCardY), new Vec2(440f, 600f));
        // The width leaves 230 units from each column's centre to the card's edge. The children
        // below are placed from the card's centre, so a change of height here moves the edges away
        // from them.
        Wide(card, Top, new Vec2(0f, GameOverWideY), new Vec2(2f * WideColumn + 460f, 400f));
        var cardImg = Image(card, Palette.Navy, ImageShape.Rounded, 36f, raycast: true);
        cardImg.shadow = true;
        var c = card.gameObject;
        s.card = c;

        // The in-game score label slides onto the top of this card (y = 190 on it), clear of everything else.
        s.levelTitle = Text(c, "LevelTitle", Catalogue.Number(TextId.LevelN, 1), 36f, Palette.White, Center, new Vec2(0f, 92f), new Vec2(380f, 50f));
        Wide(s.levelTitle.GetComponent<UIElement>()!, Center, new Vec2(-WideColumn, -20f));
        var divider = Image(c, "Divider", Center, new Vec2(0f, 60f), new Vec2(120f, 6f), Palette.Orange, ImageShape.Rounded, 3f);
        Wide(divider.GetComponent<UIElement>()!, Center, new Vec2(-WideColumn, -52f));
        s.bestText = Text(c, "Best", Catalogue.Number(TextId.BestN, 0), 32f, Palette.Gold, Center, new Vec2(0f, 22f), new Vec2(380f, 46f));
        Wide(s.bestText.GetComponent<UIElement>()!, Center, new Vec2(-WideColumn, -92f));
        var tap = Text(c, "Tap", LostScript.ReviveLine, 20f, Palette.White, Center, new Vec2(0f, -28f), new Vec2(400f, 32f), shadow: false);
        Wide(tap.GetComponent<UIElement>()!, Center, new Vec2(WideColumn, 128f));
        s.tap = tap.gameObject;
        s.tapText = tap;

        var buttonsEl = Rect(c, "Buttons", Center, new Vec2(0f, -168f), new Vec2(400f, 230f));
        Wide(buttonsEl, Center, new Vec2(WideColumn, -40f));
        var buttons = buttonsEl.gameObject;
        s.buttonPanel = buttons;
        // The handler of the Revive pill is ReviewClick.
        var revive = PillButton(buttons, "Revive", Center, new Vec2(0f, 55f), new Vec2(320f, 84f), Palette.Green, Icon.Video, TextId.Revive, s.ReviewClick);
        // Higher on the wide card: a round button's label, shown above it, needs the room.
        Wide(revive.GetComponent<UIElement>()!, Center, new Vec2(0f, 80f));
        s.reviveFocus = revive.GetComponent<UIFocusable>()!;
        s.reviveFocus.isDefault = true;
        s.reviveImage = revive.GetComponent<UIImage>()!;
        // Read back from the finished image, so it matches the pill's real colour even if the
        // colour passed above changes.
        s.reviveColor = s.reviveImage.color;
        s.replayFocus = RoundButton(buttons, "Replay", Center, new Vec2(-110f, -60f), 84f, Palette.Orange, Icon.Replay, Palette.White, s.ReplayBtnClick)
            .GetComponent<UIFocusable>()!;
        RoundButton(buttons, "Home", Center, new Vec2(0f, -60f), 84f, Palette.Blue, Icon.Home, Palette.White, s.HomeButton);
        RoundButton(buttons, "Rate", Center, new Vec2(110f, -60f), 84f, Palette.Gold, Icon.Star, Palette.White, s.RateClick);
        // The panel starts at the script's own scaleIn, so the starting scale is set in one place,
        // on LostScript.
        buttons.localScale = s.scaleIn;
        s.newBest = NewBestSticker(c, new Vec2(150f, 292f));
        // Keeps the sticker in the same corner: 70 in from the right edge and 8 below the top.
        // Narrow that is 220 - 150 and 300 - 292, wide (WideColumn + 230) - (WideColumn + 160) and
        // 200 - 192.
        Wide(s.newBest.GetComponent<UIElement>()!, Center, new Vec2(WideColumn + 160f, 192f));
        return s;
    }
}
