using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Lang;
using Crossroll.UI;
using Crossroll.Widgets;
using static Crossroll.Widgets.UIFactory;

namespace Crossroll.Scenes;

// The start screen.
public static partial class StartupScene
{
    static StartGameScript BuildStart(SceneObject root)
    {
        var panel = Stretch(root, "Start");
        var s = panel.AddComponent<StartGameScript>();

        // The tap area lies under the other buttons, so a press on them does not start a run.
        var area = Stretch(panel.gameObject, "TapArea");
        Image(area, Rgba.clear, raycast: true);
        area.AddComponent<UIButton>().onClick.Add(s.Tap2StartGame);
        var areaFocus = area.AddComponent<UIFocusable>();
        areaFocus.isDefault = true;

        var p = panel.gameObject;
        Image(p, "TitlePlate", Top, new Vec2(0f, -222f), new Vec2(500f, 124f), Palette.Plate, ImageShape.Rounded, 40f).shadow = true;
        Text(p, "Title", TextId.GameName, 84f, Palette.White, Top, new Vec2(0f, -220f), new Vec2(520f, 110f));
        Image(p, "Stripe", Top, new Vec2(0f, -292f), new Vec2(180f, 8f), Palette.Orange, ImageShape.Rounded, 4f);
        var pill = Rect(p, "LevelPill", Top, new Vec2(0f, -360f), new Vec2(210f, 60f));
        Image(pill, Palette.Navy.WithAlpha(0.85f), ImageShape.Rounded, 30f);
        s.levelTitle = Text(pill.gameObject, "LevelTitle", Catalogue.Number(TextId.LevelN, 1), 32f, Palette.White, Center, Vec2.zero, new Vec2(200f, 56f), shadow: false);

        // A dark pill keeps the prompt readable over the light road; it takes no presses, the tap area beneath does.
        var prompt = Rect(p, "TapToPlay", Center, new Vec2(0f, -170f), new Vec2(320f, 80f));
        Image(prompt, Palette.Navy.WithAlpha(0.78f), ImageShape.Rounded, 40f).shadow = true;
        // Written for the device in hand: TAP TO PLAY, PRESS and the tap key, or PRESS and the pad's A.
        var words = Rect(prompt.gameObject, "Words", Center, Vec2.zero, new Vec2(300f, 70f));
        DevicePrompt.Build(words, PromptKind.Play, 38f, Palette.White);
        // The keys' ring goes round the prompt, not the whole screen the tap area covers.
        areaFocus.ringTarget = prompt;
        var pulse = prompt.AddComponent<ScaleInOut>();
        pulse.to = new Vec3(1.12f, 1.12f, 1f);
        pulse.duration = 0.6f;
        pulse.playOnEnable = true;

        s.soundOnTexture = new Sprite("SoundOn", Icon.SoundOn);
        s.SoundOffTexture = new Sprite("SoundOff", Icon.SoundOff);
        var sound = RoundButton(p, "Sound", Bottom, new Vec2(-120f, 110f), 84f, Palette.White.WithAlpha(0.95f),
            Icon.SoundOn, Palette.Navy, s.Sound);
        s.soundImage = sound.GetComponent<UIImage>()!;
        s.soundImage.sprite = s.soundOnTexture;
        RoundButton(p, "Rate", Bottom, new Vec2(0f, 110f), 84f, Palette.Gold, Icon.Star, Palette.White, s.RateClick);
        // The options sit where the pause button stands during play.
        UIFocusable? gear = null;
        gear = RoundButton(p, "Settings", TopRight, new Vec2(-54f, -62f), 76f, Palette.White.WithAlpha(0.95f), Icon.Gear, Palette.Navy,
            () => MainCanvas.mainCanvas.optionsScript.Open(gear, backToMain: true)).GetComponent<UIFocusable>();
        // The player's history, beside the gear.
        UIFocusable? stats = null;
        stats = RoundButton(p, "Stats", TopRight, new Vec2(-148f, -62f), 76f, Palette.White.WithAlpha(0.95f), Icon.Trophy, Palette.Navy,
            () => MainCanvas.mainCanvas.statsScript.Open(stats, backToMain: true)).GetComponent<UIFocusable>();
        RoundButton(p, "Privacy", Bottom, new Vec2(120f, 110f), 84f, Palette.Navy.WithAlpha(0.92f), Icon.Privacy, Palette.White, s.OnPrivacy);

        // The desktop's way out: it saves and closes as the window's close does.
        PillButton(p, "Quit", new Vec2(0f, 1f), new Vec2(112f, -62f), new Vec2(192f, 56f), Palette.Navy.WithAlpha(0.92f),
            Icon.Close, TextId.Quit, Application.Quit);

        // Offered only when a best run is stored; away from the middle, where a press starts a run.
        var watch = PillButton(p, "WatchBest", Bottom, new Vec2(0f, 200f), new Vec2(280f, 56f), Palette.Navy.WithAlpha(0.92f),
            Icon.Play, TextId.WatchBestRun, s.WatchBest);
        s.watchButton = watch.gameObject;
        watch.gameObject.SetActive(false);
        // Two short lines on a plate of their own, readable over the road as over the sky.
        var noteBox = Rect(p, "WatchNote", Bottom, new Vec2(0f, 200f), new Vec2(470f, 66f));
        // On a wide window the prompt stands lower: the note goes to the bottom-left corner.
        var wideNote = noteBox.AddComponent<WideLayout>();
        wideNote.wideAnchor = Vec2.zero;
        wideNote.widePosition = new Vec2(24f + 235f, 60f);
        Image(noteBox, Palette.Navy.WithAlpha(0.85f), ImageShape.Rounded, 22f);
        s.note = Text(noteBox.gameObject, "Text", "", 20f, Palette.White, Center, Vec2.zero, new Vec2(450f, 60f), shadow: false);
        s.noteBox = noteBox.gameObject;
        noteBox.gameObject.SetActive(false);
        return s;
    }
}
