/*
 * Builds the pause panel: a veil, a card with a title and three buttons, and the PauseScript that
 * resumes or goes home. The buttons stand in a column on a narrow window and, through Wide, in a
 * row on a wide one. Settings bypasses the script and opens the options page through MainCanvas.
 */
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Lang;
using Crossroll.UI;
using Crossroll.Widgets;
using static Crossroll.Widgets.UIFactory;

namespace Crossroll.Scenes;

// The pause screen.
public static partial class StartupScene
{
    static PauseScript BuildPause(SceneObject root)
    {
        var panel = Stretch(root, "Pause");
        Image(panel, Palette.Dim, raycast: true);
        var s = panel.AddComponent<PauseScript>();

        // Below the score, which stays in sight over the veil; lower on a wide window, where the canvas is shorter.
        var card = Rect(panel.gameObject, "Card", Center, new Vec2(0f, -20f), new Vec2(400f, 500f));
        // On a wide window the title stands over the three buttons in a row.
        Wide(card, Center, new Vec2(0f, -60f), new Vec2(980f, 300f));
        Image(card, Palette.White, ImageShape.Rounded, 36f, raycast: true).shadow = true;
        var c = card.gameObject;
        var title = Text(c, "Title", TextId.Paused, 52f, Palette.NavyText, Center, new Vec2(0f, 170f), new Vec2(360f, 70f), shadow: false);
        Wide(title.GetComponent<UIElement>()!, Center, new Vec2(0f, 80f));
        var resume = PillButton(c, "Resume", Center, new Vec2(0f, 50f), new Vec2(290f, 84f), Palette.Green, Icon.Play, TextId.Resume, s.UnPause);
        resume.GetComponent<UIFocusable>()!.isDefault = true;
        // In the row the 290-wide buttons stand 310 apart, which leaves gaps of 20 and 35 free at
        // each end of the 980-wide card.
        Wide(resume.GetComponent<UIElement>()!, Center, new Vec2(-310f, -45f));
        var home = PillButton(c, "Home", Center, new Vec2(0f, -62f), new Vec2(290f, 84f), Palette.Blue, Icon.Home, TextId.Home, s.GoHome);
        Wide(home.GetComponent<UIElement>()!, Center, new Vec2(0f, -45f));
        // Declared before the button because the lambda needs it while the button is still being
        // made. The lambda captures the variable, not its null, so a press passes the focusable
        // assigned below.
        UIFocusable? opener = null;
        var settings = PillButton(c, "Settings", Center, new Vec2(0f, -174f), new Vec2(290f, 84f), Palette.Navy, Icon.Gear, TextId.Settings,
            () => MainCanvas.mainCanvas.optionsScript.Open(opener));
        opener = settings.GetComponent<UIFocusable>();
        Wide(settings.GetComponent<UIElement>()!, Center, new Vec2(310f, -45f));
        return s;
    }
}
