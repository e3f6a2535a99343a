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
        var wide = card.AddComponent<WideLayout>();
        wide.wideAnchor = Center;
        wide.widePosition = new Vec2(0f, -80f);
        Image(card, Palette.White, ImageShape.Rounded, 36f, raycast: true).shadow = true;
        var c = card.gameObject;
        Text(c, "Title", TextId.Paused, 52f, Palette.NavyText, Center, new Vec2(0f, 170f), new Vec2(360f, 70f), shadow: false);
        PillButton(c, "Resume", Center, new Vec2(0f, 50f), new Vec2(290f, 84f), Palette.Green, Icon.Play, TextId.Resume, s.UnPause)
            .GetComponent<UIFocusable>()!.isDefault = true;
        PillButton(c, "Home", Center, new Vec2(0f, -62f), new Vec2(290f, 84f), Palette.Blue, Icon.Home, TextId.Home, s.GoHome);
        UIFocusable? opener = null;
        opener = PillButton(c, "Settings", Center, new Vec2(0f, -174f), new Vec2(290f, 84f), Palette.Navy, Icon.Gear, TextId.Settings,
            () => MainCanvas.mainCanvas.optionsScript.Open(opener)).GetComponent<UIFocusable>();
        return s;
    }
}
