using Crossroll.Audio;
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.UI;
using static Crossroll.UI.UIFactory;

namespace Crossroll.Scenes;

/// <summary>
/// The start-up scene: one object that survives every load, carrying the canvas, the screen registry, every screen,
/// the fader, the back-key listener and the sound player. Laid out for 540x960 (y up); anchors keep it right on wider windows.
/// </summary>
public static class StartupScene
{
    /// <summary>Where the score label sits during play and on the game-over card, from the top centre.</summary>
    static readonly Vec2 ScorePlayPos = new(0f, -170f);
    static readonly Vec2 ScoreGameOverPos = new(0f, -350f);
    const float ScorePlayScale = 0.72f;
    const float GameOverCardY = -540f;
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
        registry.clearScript = BuildClear(root);
        registry.startGameScript = BuildStart(root);
        BuildFeel(root);
        registry.optionsScript = BuildOptions(root);
        registry.faderScript = BuildFader(root);
        FocusRing.Create();
    }

    // A soft shade behind the top of the screen keeps white text readable over the light road.
    static void BuildBackground(SceneObject root)
    {
        var el = Rect(root, "Background", Top, new Vec2(0f, -130f), new Vec2(4000f, 260f));
        var img = Image(el, Palette.NavyDeep.WithAlpha(0.28f), ImageShape.Gradient);
        img.gradientBottom = Palette.NavyDeep.WithAlpha(0f);
        el.AddComponent<BackGroundScript>();
    }

    static InGameScript BuildInGame(SceneObject root)
    {
        var panel = Stretch(root, "InGame");
        var s = panel.AddComponent<InGameScript>();

        var row = Rect(panel.gameObject, "Progress", Top, new Vec2(0f, -64f), new Vec2(380f, 48f)).gameObject;
        // The labels are white on a dark plate: the road and the blocks pass below them.
        Image(row, "Plate", Center, Vec2.zero, new Vec2(392f, 52f), Palette.Plate, ImageShape.Rounded, 26f);
        s.levelStart = Text(row, "LevelStart", "Level 1", 22f, Palette.White, Center, new Vec2(-138f, 0f), new Vec2(104f, 40f));
        s.levelEnd = Text(row, "LevelEnd", "Level 2", 22f, Palette.White, Center, new Vec2(138f, 0f), new Vec2(104f, 40f));
        Image(row, "BarFrame", Center, Vec2.zero, new Vec2(172f, 26f), Palette.NavyDeep.WithAlpha(0.35f), ImageShape.Rounded, 13f);
        var bar = Rect(row, "Bar", Center, Vec2.zero, new Vec2(164f, 18f)).AddComponent<UISlider>();
        bar.color = Palette.Orange;
        bar.backgroundColor = Palette.White.WithAlpha(0.85f);
        s.mSlider = bar;

        var score = Rect(panel.gameObject, "Score", Top, ScorePlayPos, new Vec2(400f, 140f));
        // A soft glow spreads from behind the chip at each point; under the chip it never dims the figure.
        var glow = Image(score.gameObject, "Glow", Center, Vec2.zero, new Vec2(170f, 170f), Palette.White.WithAlpha(0f), ImageShape.Circle, 85f);
        var spread = glow.AddComponent<UISpread>();
        spread.enableAnimating = false;
        spread.Duration = 0.35f;
        spread.fromScale = 1f;
        spread.toScale = 1.9f;
        spread.fromOpacity = 0.55f;
        spread.toOpacity = 0f;
        s.scoreGlow = spread;
        // A dark chip keeps the big white figure readable over the sky and the road alike.
        Image(score.gameObject, "Plate", Center, Vec2.zero, new Vec2(250f, 150f), Palette.Plate.WithAlpha(ScorePlateAlpha), ImageShape.Rounded, 75f);
        var scoreText = Rect(score.gameObject, "Value", Center, Vec2.zero, new Vec2(400f, 140f)).AddComponent<UIText>();
        scoreText.text = "0";
        scoreText.fontSize = 120f;
        scoreText.color = Palette.White;
        scoreText.shadow = true;
        s.recScore = score;
        s.scoreTxt = scoreText;
        s.from = ScorePlayPos;
        s.to = ScoreGameOverPos;
        s.fromScale = new Vec3(ScorePlayScale, ScorePlayScale, 1f);
        s.scoreDuration = 0.4f;
        score.transform.localScale = s.fromScale;

        BuildHint(panel.gameObject);

        var pause = RoundButton(panel.gameObject, "PauseButton", TopRight, new Vec2(-48f, -64f), 60f,
            Palette.White.WithAlpha(0.92f), Icon.Pause, Palette.Navy, s.Pause, focusable: false);
        s.pauseTrans = pause.gameObject;
        return s;
    }

    // Low on the screen, clear of the road ahead, on a dark plate.
    static void BuildHint(SceneObject panel)
    {
        var el = Rect(panel, "Hint", Bottom, new Vec2(0f, 200f), new Vec2(460f, 104f));
        var plate = Image(el, Palette.Plate, ImageShape.Rounded, 30f);
        var text = Text(el.gameObject, "Label", "Tap to swing the arrow.\nMatch the ball's colour.", 28f, Palette.White,
            Center, Vec2.zero, new Vec2(440f, 96f), shadow: false);
        var hint = el.AddComponent<FirstRunHint>();
        hint.plate = plate;
        hint.label = text;
    }

    static LostScript BuildLost(SceneObject root)
    {
        var panel = Stretch(root, "GameOver");
        Image(panel, Palette.Dim, raycast: true);
        var s = panel.AddComponent<LostScript>();

        var card = Rect(panel.gameObject, "Card", Top, new Vec2(0f, GameOverCardY), new Vec2(440f, 600f));
        var cardImg = Image(card, Palette.Navy, ImageShape.Rounded, 36f, raycast: true);
        cardImg.shadow = true;
        var c = card.gameObject;
        s.card = c;

        // The in-game score label slides onto the top of this card (y = 190 on it), clear of everything else.
        s.levelTitle = Text(c, "LevelTitle", "Level 1", 36f, Palette.White, Center, new Vec2(0f, 92f), new Vec2(380f, 50f));
        Image(c, "Divider", Center, new Vec2(0f, 60f), new Vec2(120f, 6f), Palette.Orange, ImageShape.Rounded, 3f);
        s.bestText = Text(c, "Best", "Best - 0", 32f, Palette.Gold, Center, new Vec2(0f, 22f), new Vec2(380f, 46f));
        var tap = Text(c, "Tap", LostScript.ReviveLine, 20f, Palette.White, Center, new Vec2(0f, -28f), new Vec2(400f, 32f), shadow: false);
        s.tap = tap.gameObject;
        s.tapText = tap;

        var buttons = Rect(c, "Buttons", Center, new Vec2(0f, -168f), new Vec2(400f, 230f)).gameObject;
        s.buttonPanel = buttons;
        var revive = PillButton(buttons, "Revive", Center, new Vec2(0f, 55f), new Vec2(320f, 84f), Palette.Green, Icon.Video, "REVIVE", s.ReviewClick);
        s.reviveFocus = revive.GetComponent<UIFocusable>()!;
        s.reviveFocus.isDefault = true;
        s.reviveImage = revive.GetComponent<UIImage>()!;
        s.reviveColor = s.reviveImage.color;
        s.replayFocus = RoundButton(buttons, "Replay", Center, new Vec2(-110f, -60f), 84f, Palette.Orange, Icon.Replay, Palette.White, s.ReplayBtnClick)
            .GetComponent<UIFocusable>()!;
        RoundButton(buttons, "Home", Center, new Vec2(0f, -60f), 84f, Palette.Blue, Icon.Home, Palette.White, s.HomeButton);
        RoundButton(buttons, "Rate", Center, new Vec2(110f, -60f), 84f, Palette.Gold, Icon.Star, Palette.White, s.RateClick);
        buttons.localScale = s.scaleIn;
        return s;
    }

    static PauseScript BuildPause(SceneObject root)
    {
        var panel = Stretch(root, "Pause");
        Image(panel, Palette.Dim, raycast: true);
        var s = panel.AddComponent<PauseScript>();

        var card = Rect(panel.gameObject, "Card", Center, new Vec2(0f, 20f), new Vec2(400f, 500f));
        Image(card, Palette.White, ImageShape.Rounded, 36f, raycast: true).shadow = true;
        var c = card.gameObject;
        Text(c, "Title", "PAUSED", 52f, Palette.NavyText, Center, new Vec2(0f, 170f), new Vec2(360f, 70f), shadow: false);
        PillButton(c, "Resume", Center, new Vec2(0f, 50f), new Vec2(290f, 84f), Palette.Green, Icon.Play, "RESUME", s.UnPause)
            .GetComponent<UIFocusable>()!.isDefault = true;
        PillButton(c, "Home", Center, new Vec2(0f, -62f), new Vec2(290f, 84f), Palette.Blue, Icon.Home, "HOME", s.GoHome);
        UIFocusable? opener = null;
        opener = PillButton(c, "Settings", Center, new Vec2(0f, -174f), new Vec2(290f, 84f), Palette.Navy, Icon.Gear, "SETTINGS",
            () => MainCanvas.mainCanvas.optionsScript.Open(opener)).GetComponent<UIFocusable>();
        return s;
    }

    static ClearScript BuildClear(SceneObject root)
    {
        var panel = Stretch(root, "LevelClear");
        Image(panel, Palette.Dim, raycast: true);
        var s = panel.AddComponent<ClearScript>();

        var card = Rect(panel.gameObject, "Card", Center, new Vec2(0f, -10f), new Vec2(440f, 620f));
        Image(card, Palette.White, ImageShape.Rounded, 36f, raycast: true).shadow = true;
        var c = card.gameObject;

        var normal = Rect(c, "Normal", Center, new Vec2(0f, 250f), new Vec2(420f, 200f)).gameObject;
        Badge(normal, Palette.Green, Icon.Check);
        Text(normal, "Headline", "LEVEL COMPLETE!", 42f, Palette.OrangeText, Center, new Vec2(0f, -20f), new Vec2(420f, 60f), shadow: false);
        s.normalGo = normal;

        var final = Rect(c, "Final", Center, new Vec2(0f, 250f), new Vec2(420f, 200f)).gameObject;
        Badge(final, Palette.Gold, Icon.Trophy);
        Text(final, "Headline", "ALL LEVELS CLEARED!", 38f, Palette.GoldDark, Center, new Vec2(0f, -20f), new Vec2(420f, 60f), shadow: false);
        s.clearGo = final;
        final.SetActive(false);

        s.levelTitle = Text(c, "LevelTitle", "Level 1", 36f, Palette.NavyText, Center, new Vec2(0f, 160f), new Vec2(380f, 50f), shadow: false);
        s.currScore = Text(c, "Score", "Score - 0", 32f, Palette.NavyText, Center, new Vec2(0f, 98f), new Vec2(380f, 46f), shadow: false);
        s.bestText = Text(c, "Best", "Best - 0", 28f, Palette.GoldDark, Center, new Vec2(0f, 48f), new Vec2(380f, 40f), shadow: false);
        Image(c, "Divider", Center, new Vec2(0f, 8f), new Vec2(300f, 3f), Palette.Muted.WithAlpha(0.3f), ImageShape.Rounded, 1.5f);
        s.leftTitle = Text(c, "Left", "49 Levels Left to FINAL", 24f, Palette.Muted, Center, new Vec2(0f, -32f), new Vec2(400f, 36f), shadow: false);

        PillButton(c, "Continue", Center, new Vec2(0f, -140f), new Vec2(300f, 84f), Palette.Green, Icon.Play, "CONTINUE", s.UnPause)
            .GetComponent<UIFocusable>()!.isDefault = true;
        PillButton(c, "Home", Center, new Vec2(0f, -245f), new Vec2(300f, 76f), Palette.Blue, Icon.Home, "HOME", s.GoHome);
        return s;
    }

    // A round medal that sits over the card's top edge.
    static void Badge(SceneObject parent, Rgba color, Icon icon)
    {
        var img = Image(parent, "Badge", Center, new Vec2(0f, 80f), new Vec2(120f, 120f), color, ImageShape.Circle, 60f);
        img.sprite = new Sprite(icon.ToString(), icon);
        img.iconColor = Palette.White;
        img.shadow = true;
    }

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
        Text(p, "Title", "CROSSROLL", 84f, Palette.White, Top, new Vec2(0f, -220f), new Vec2(520f, 110f));
        Image(p, "Stripe", Top, new Vec2(0f, -292f), new Vec2(180f, 8f), Palette.Orange, ImageShape.Rounded, 4f);
        var pill = Rect(p, "LevelPill", Top, new Vec2(0f, -360f), new Vec2(210f, 60f));
        Image(pill, Palette.Navy.WithAlpha(0.85f), ImageShape.Rounded, 30f);
        s.levelTitle = Text(pill.gameObject, "LevelTitle", "Level 1", 32f, Palette.White, Center, Vec2.zero, new Vec2(200f, 56f), shadow: false);

        // A dark pill keeps the prompt readable over the light road; it takes no presses, the tap area beneath does.
        var prompt = Rect(p, "TapToPlay", Center, new Vec2(0f, -170f), new Vec2(320f, 80f));
        Image(prompt, Palette.Navy.WithAlpha(0.78f), ImageShape.Rounded, 40f).shadow = true;
        Text(prompt.gameObject, "Label", "TAP TO PLAY", 38f, Palette.White, Center, Vec2.zero, new Vec2(300f, 70f), shadow: false);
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
            () => MainCanvas.mainCanvas.optionsScript.Open(gear)).GetComponent<UIFocusable>();
        RoundButton(p, "Privacy", Bottom, new Vec2(120f, 110f), 84f, Palette.Navy.WithAlpha(0.92f), Icon.Privacy, Palette.White, s.OnPrivacy);

        // Offered only when a best run is stored; away from the middle, where a press starts a run.
        var watch = PillButton(p, "WatchBest", Bottom, new Vec2(0f, 200f), new Vec2(280f, 56f), Palette.Navy.WithAlpha(0.92f),
            Icon.Play, "Watch best run", s.WatchBest);
        s.watchButton = watch.gameObject;
        watch.gameObject.SetActive(false);
        // Two short lines on a plate of their own, readable over the road as over the sky.
        var noteBox = Rect(p, "WatchNote", Bottom, new Vec2(0f, 200f), new Vec2(470f, 66f));
        Image(noteBox, Palette.Navy.WithAlpha(0.85f), ImageShape.Rounded, 22f);
        s.note = Text(noteBox.gameObject, "Text", "", 19f, Palette.White, Center, Vec2.zero, new Vec2(450f, 60f), shadow: false);
        s.noteBox = noteBox.gameObject;
        noteBox.gameObject.SetActive(false);
        return s;
    }

    // Over the screens, under the fader: the wrong turn's flash and the level clear's confetti.
    static void BuildFeel(SceneObject root)
    {
        var el = Stretch(root, "Feel");
        var feel = el.AddComponent<FeelControl>();
        feel.flash = Image(Stretch(el.gameObject, "Flash"), Palette.White.WithAlpha(0f));
        feel.confettiLayer = Stretch(el.gameObject, "Confetti");
        feel.colorA = Palette.Orange;
        feel.colorB = Palette.CoolTop;
    }

    // ---- the options screen ----

    const float OptionsWidth = 480f;
    const float OptionsRowWidth = 424f;
    const float OptionsGap = 12f;
    static readonly Rgba RowColor = Rgba.Hex("#F1F3F8");
    static readonly Rgba TrackColor = Rgba.Hex("#DDE2EC");
    static readonly Rgba ToggleOff = Rgba.Hex("#C3CAD8");

    static OptionsScript BuildOptions(SceneObject root)
    {
        var panel = Stretch(root, "Options");
        Image(panel, Palette.Dim, raycast: true);
        var s = panel.AddComponent<OptionsScript>();

        // A navy frame with the title in its head and a white body below: laid out top down from a cursor.
        const float head = 92f, pad = 14f, frame = 12f;
        float body = 2f * pad + 2f * 30f + 76f + 2f * 118f + 2f * 92f + 6f * OptionsGap;
        float height = head + body + frame;
        var card = Rect(panel.gameObject, "Card", Center, new Vec2(0f, 0f), new Vec2(OptionsWidth, height));
        Image(card, Palette.Navy, ImageShape.Rounded, 40f, raycast: true).shadow = true;
        var c = card.gameObject;
        s.card = c;
        float top = height * 0.5f;
        Text(c, "Title", "SETTINGS", 44f, Palette.White, Center, new Vec2(0f, top - head * 0.5f), new Vec2(300f, 60f));
        RoundButton(c, "Close", Center, new Vec2(OptionsWidth * 0.5f - 50f, top - head * 0.5f), 60f, Palette.OrangeText,
            Icon.Close, Palette.White, s.Back);
        IconImage(c, "Gear", new Vec2(-OptionsWidth * 0.5f + 50f, top - head * 0.5f), 40f, Icon.Gear, Palette.White.WithAlpha(0.9f));
        float bodyTop = top - head;
        Image(c, "Body", Center, new Vec2(0f, bodyTop - body * 0.5f), new Vec2(OptionsWidth - 2f * frame, body), Palette.White,
            ImageShape.Rounded, 30f);

        float y = bodyTop - pad;
        y = Section(c, "SOUND", y);
        s.sound = Toggle(c, "Sound", Icon.SoundOn, Palette.Blue, "Sound", null, ref y, s.ToggleSound);
        s.music = Levels(c, "Music", Icon.Music, Palette.OrangeText, "Music", ref y, s.SetMusic);
        s.effects = Levels(c, "Effects", Icon.Star, Palette.GoldDark, "Effects", ref y, s.SetEffects);
        y = Section(c, "COMFORT", y);
        s.motion = Toggle(c, "Motion", Icon.Motion, Rgba.Hex("#6B4FD8"), "Reduced motion", "No shake, flash or confetti", ref y, s.ToggleMotion);
        s.marks = Toggle(c, "Marks", Icon.Ring, Palette.Green, "Colour marks", "Ring on orange, bar on blue", ref y, s.ToggleMarks);
        MarkSwatches(s.marks.gameObject);
        s.sound.focusable.isDefault = true;
        return s;
    }

    static float Section(SceneObject card, string title, float y)
    {
        Text(card, "Section" + title, title, 20f, Palette.Muted, Center, new Vec2(-OptionsRowWidth * 0.5f + 160f + 8f, y - 15f),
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

    static OptionToggle Toggle(SceneObject card, string name, Icon icon, Rgba tile, string label, string? line, ref float y, Action onClick)
    {
        float h = line == null ? 76f : 92f;
        var el = Rect(card, name, Center, new Vec2(0f, y - h * 0.5f), new Vec2(OptionsRowWidth, h));
        Image(el, RowColor, ImageShape.Rounded, 22f, raycast: true);
        var row = el.gameObject;
        el.AddComponent<OptionButton>().onClick.Add(onClick);
        var focus = el.AddComponent<UIFocusable>();
        float left = -OptionsRowWidth * 0.5f;
        Tile(row, left + 36f, 0f, icon, tile);
        if (line == null)
            Text(row, "Label", label, 28f, Palette.NavyText, Center, new Vec2(left + 70f + 120f, 0f), new Vec2(240f, 40f), TextAlign.Left, shadow: false);
        else
        {
            Text(row, "Label", label, 26f, Palette.NavyText, Center, new Vec2(left + 70f + 120f, 15f), new Vec2(240f, 36f), TextAlign.Left, shadow: false);
            Text(row, "Line", line, 18f, Palette.Muted, Center, new Vec2(left + 70f + 130f, -20f), new Vec2(260f, 26f), TextAlign.Left, shadow: false);
        }

        var t = el.AddComponent<OptionToggle>();
        t.focusable = focus;
        var track = Rect(row, "Track", Center, new Vec2(OptionsRowWidth * 0.5f - 62f, 0f), new Vec2(96f, 48f));
        t.track = Image(track, ToggleOff, ImageShape.Rounded, 24f);
        t.state = Text(track.gameObject, "State", "OFF", 18f, Palette.NavyText, Center, Vec2.zero, new Vec2(50f, 30f), shadow: false);
        var knob = Rect(track.gameObject, "Knob", Center, Vec2.zero, new Vec2(40f, 40f));
        Image(knob, Palette.White, ImageShape.Circle, 20f).shadow = true;
        t.knob = knob;
        t.knobTravel = 24f;
        t.onColor = Palette.Green;
        t.offColor = ToggleOff;
        t.onText = Palette.White;
        t.offText = Palette.NavyText;
        y -= h + OptionsGap;
        return t;
    }

    static readonly string[] LevelNames = { "OFF", "LOW", "MEDIUM", "HIGH" };

    static OptionLevels Levels(SceneObject card, string name, Icon icon, Rgba tile, string label, ref float y, Action<int> onPick)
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
            l.labels[i] = Text(seg.gameObject, "Label", LevelNames[i], 19f, Palette.NavyText, Center, Vec2.zero, new Vec2(segW - 8f, segH), shadow: false);
            seg.AddComponent<OptionButton>().onClick.Add(() => onPick(level));
            l.focusables[i] = seg.AddComponent<UIFocusable>();
        }
        l.chosenColor = tile;
        l.chosenText = Palette.White;
        l.restText = Palette.NavyText;
        y -= h + OptionsGap;
        return l;
    }

    // The two marks as they look on the blocks, beside the switch.
    static void MarkSwatches(SceneObject row)
    {
        float x = OptionsRowWidth * 0.5f - 62f - 48f - 22f;
        var warm = Image(row, "Warm", Center, new Vec2(x - 30f, 15f), new Vec2(26f, 26f), Palette.WarmFront, ImageShape.Rounded, 7f);
        warm.sprite = new Sprite("Ring", Icon.Ring);
        warm.iconColor = Palette.White;
        var cool = Image(row, "Cool", Center, new Vec2(x, 15f), new Vec2(26f, 26f), Palette.CoolFront, ImageShape.Rounded, 7f);
        cool.sprite = new Sprite("Bar", Icon.Bar);
        cool.iconColor = Palette.White;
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
