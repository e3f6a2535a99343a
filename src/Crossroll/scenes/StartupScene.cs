using Crossroll.Audio;
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Lang;
using Crossroll.UI;
using Crossroll.Widgets;
using static Crossroll.Widgets.UIFactory;

namespace Crossroll.Scenes;

/// <summary>
/// The start-up scene: one object that survives every load, carrying the canvas, the screen registry, every screen,
/// the fader, the back-key listener and the sound player. Laid out for 540x960 (y up); anchors keep it right on wider windows.
/// Each screen has its builder in a file of its own (StartupScene.Start.cs, .InGame.cs, .Pause.cs, ...).
/// </summary>
public static partial class StartupScene
{
    /// <summary>Where the score label sits during play and on the game-over card, from the top centre.</summary>
    static readonly Vec2 ScorePlayPos = new(0f, -170f);
    static readonly Vec2 ScoreGameOverPos = new(0f, -320f);
    /// <summary>Where the score sits during play on a wide window, where the level bar has gone to the corner.</summary>
    static readonly Vec2 ScoreWidePos = new(0f, -104f);
    /// <summary>On a wide window the game-over card stands two columns wide: the score, level and best on the left,
    /// the revive and the buttons on the right.</summary>
    const float GameOverWideY = -440f, WideColumn = 220f;
    static readonly Vec2 ScoreGameOverWidePos = new(-WideColumn, GameOverWideY + 80f);
    const float ScorePlayScale = 0.72f;
    const float GameOverCardY = -510f;
    const float ScorePlateAlpha = 0.62f;

    public static void Build()
    {
        var root = new SceneObject("Crossroll");
        var canvas = root.AddComponent<Canvas>();
        canvas.sortOrder = 10;
        root.AddComponent<DontDestroy>();
        // The sound player comes first so the background loop starts before the saved switch is applied.
        var audio = root.AddComponent<MainAudio>();
        audio.listInputAudio = MainAudio.BuildDefaultInputs();
        var registry = root.AddComponent<MainCanvas>();
        root.AddComponent<ListenBackButton>();

        BuildBackground(root);
        registry.lostScript = BuildLost(root);
        registry.inGameScript = BuildInGame(root);
        registry.pauseScript = BuildPause(root);
        registry.clearScript = BuildClear(root, out var confetti);
        registry.startGameScript = BuildStart(root);
        BuildFeel(root, confetti);
        registry.optionsScript = BuildOptions(root);
        registry.optionsScript.controls = BuildControls(root);
        registry.optionsScript.more = BuildMore(root, registry.optionsScript);
        // The prompt says tap to play; under the settings it cannot be tapped, so it stands still there.
        registry.startGameScript.gameObject.GetComponentInChildren<ScaleInOut>()!.holdWhileShown = registry.optionsScript.gameObject;
        registry.statsScript = BuildStats(root);
        LabelIconButtons(root);
        BuildLinkNote(root);
        registry.faderScript = BuildFader(root);
        FocusRing.Create();
    }

    /// <summary>Gives an element a second place (and size, when one is given) on a landscape window.</summary>
    static WideLayout Wide(UIElement el, Vec2 anchor, Vec2 pos, Vec2 size = default)
    {
        var w = el.AddComponent<WideLayout>();
        w.wideAnchor = anchor;
        w.widePosition = pos;
        w.wideSize = size;
        return w;
    }

    /// <summary>
    /// Lays a built card out two columns wide on a landscape window: the card grows to <paramref name="width"/> by its
    /// head, body and frame; the title goes to the head's middle, the close button to its right corner and
    /// <paramref name="leftCorner"/> to its left; the body plate spans both columns; every other piece, moved as a
    /// whole, goes where <paramref name="place"/> puts it from its own place and the columns' top.
    /// </summary>
    static void WideTwoColumns(UIElement card, float width, float head, float body, float frame, float pad,
        string leftCorner, float cornerInset, Func<string, Vec2, float, Vec2> place)
    {
        float height = head + body + frame;
        Wide(card, Center, Vec2.zero, new Vec2(width, height));
        float top = height * 0.5f, columnTop = top - head - pad;
        var c = card.gameObject;
        for (int i = 0; i < c.childCount; i++)
        {
            var child = c.GetChild(i);
            var el = child.GetComponent<UIElement>();
            if (el == null) continue;
            string name = child.name;
            if (name == "Title") Wide(el, Center, new Vec2(0f, top - head * 0.5f));
            else if (name == "Close") Wide(el, Center, new Vec2(width * 0.5f - cornerInset, top - head * 0.5f));
            else if (name == leftCorner) Wide(el, Center, new Vec2(-width * 0.5f + cornerInset, top - head * 0.5f));
            else if (name == "Body") Wide(el, Center, new Vec2(0f, top - head - body * 0.5f), new Vec2(width - 2f * frame, body));
            else Wide(el, Center, place(name, el.anchoredPosition, columnTop));
        }
    }

    // A soft shade behind the top of the screen keeps white text readable over the light road.
    static void BuildBackground(SceneObject root)
    {
        var el = Rect(root, "Background", Top, new Vec2(0f, -130f), new Vec2(4000f, 260f));
        var img = Image(el, Palette.NavyDeep.WithAlpha(0.28f), ImageShape.Gradient);
        img.gradientBottom = Palette.NavyDeep.WithAlpha(0f);
        el.AddComponent<BackGroundScript>();
    }

    // Over the screens, under the fader: the wrong turn's flash.
    static void BuildFeel(SceneObject root, UIElement confettiLayer)
    {
        var el = Stretch(root, "Feel");
        var feel = el.AddComponent<FeelControl>();
        feel.flash = Image(Stretch(el.gameObject, "Flash"), Palette.White.WithAlpha(0f));
        // The confetti's layer lies in the level-clear screen, under its card.
        feel.confettiLayer = confettiLayer;
        feel.colorA = Palette.Orange;
        feel.colorB = Palette.CoolTop;
    }

    // Every button that shows only a picture says what it does while focused or under the pointer.
    static readonly (string path, TextId label)[] IconButtons =
    [
        ("Start/Settings", TextId.LabelSettings), ("Start/Sound", TextId.LabelSound), ("Start/Rate", TextId.LabelRate),
        ("Start/Privacy", TextId.LabelPrivacy), ("InGame/PauseButton", TextId.LabelPause),
        ("GameOver/Card/Buttons/Replay", TextId.LabelReplay), ("GameOver/Card/Buttons/Home", TextId.LabelHome),
        ("GameOver/Card/Buttons/Rate", TextId.LabelRate), ("Options/Card/Close", TextId.LabelClose),
        ("Controls/Card/Close", TextId.LabelClose), ("More/Card/Close", TextId.LabelClose), ("ResetProgress/Card/Close", TextId.LabelClose),
    ];

    static void LabelIconButtons(SceneObject root)
    {
        foreach (var (path, label) in IconButtons)
        {
            var o = root;
            foreach (var part in path.Split('/')) o = o.Find(part) ?? throw new InvalidOperationException($"No button '{path}' to label.");
            ButtonLabel.Add(o, label);
        }
    }

    // Above the screens, low, clear of the start screen's buttons: a link that could not be opened, with its address.
    static void BuildLinkNote(SceneObject root)
    {
        var el = Stretch(root, "LinkNote");
        var note = el.AddComponent<LinkNote>();
        var plate = Rect(el.gameObject, "Plate", Bottom, new Vec2(0f, 36f), new Vec2(510f, 46f));
        Image(plate, Palette.Navy.WithAlpha(0.94f), ImageShape.Rounded, 23f);
        note.text = Text(plate.gameObject, "Text", "", 20f, Palette.White, Center, Vec2.zero, new Vec2(490f, 40f), shadow: false);
        note.plate = plate.gameObject;
        plate.gameObject.SetActive(false);
    }

    static FaderControl BuildFader(SceneObject root)
    {
        var el = Stretch(root, "Fader");
        // Above everything and taking hits while it shows, so a fade cannot be clicked through.
        var img = Image(el, Palette.NavyDeep.WithAlpha(0f), raycast: true);
        img.enabled = false;
        var fader = el.AddComponent<FaderControl>();
        fader.image = img;
        fader.durationFade = 0.25f;
        fader.durationFadeOut = 0.25f;
        return fader;
    }
}
