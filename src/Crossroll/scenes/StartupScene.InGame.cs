using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Lang;
using Crossroll.UI;
using Crossroll.Widgets;
using static Crossroll.Widgets.UIFactory;

namespace Crossroll.Scenes;

// The play screen: the level bar, the score, the pause button and the first-run hint.
public static partial class StartupScene
{
    static InGameScript BuildInGame(SceneObject root)
    {
        var panel = Stretch(root, "InGame");
        var s = panel.AddComponent<InGameScript>();

        // Narrow enough to leave the pause button in the corner its own room.
        var progress = Rect(panel.gameObject, "Progress", Top, new Vec2(0f, -64f), new Vec2(352f, 48f));
        // On a wide window the level bar takes the top-left corner and the score the top's middle.
        Wide(progress, TopLeft, new Vec2(24f + 178f, -64f));
        var row = progress.gameObject;
        // The labels are white on a dark plate: the road and the blocks pass below them.
        Image(row, "Plate", Center, Vec2.zero, new Vec2(356f, 52f), Palette.Plate, ImageShape.Rounded, 26f);
        s.levelStart = Text(row, "LevelStart", Catalogue.Number(TextId.LevelN, 1), 21f, Palette.White, Center, new Vec2(-118f, 0f), new Vec2(104f, 40f));
        s.levelEnd = Text(row, "LevelEnd", Catalogue.Number(TextId.LevelN, 2), 21f, Palette.White, Center, new Vec2(118f, 0f), new Vec2(104f, 40f));
        Image(row, "BarFrame", Center, Vec2.zero, new Vec2(120f, 26f), Palette.NavyDeep.WithAlpha(0.35f), ImageShape.Rounded, 13f);
        var bar = Rect(row, "Bar", Center, Vec2.zero, new Vec2(112f, 18f)).AddComponent<UISlider>();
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
        s.wideFrom = ScoreWidePos;
        s.wideTo = ScoreGameOverWidePos;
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

    // At the foot of the screen, behind the ball (the road ahead runs up the screen), on a dark plate; on a wide
    // window in the bottom-left corner, beside the road.
    static void BuildHint(SceneObject panel)
    {
        var el = Rect(panel, "Hint", Bottom, new Vec2(0f, 90f), new Vec2(460f, 104f));
        var wide = el.AddComponent<WideLayout>();
        wide.wideAnchor = Vec2.zero;
        wide.widePosition = new Vec2(24f + 230f, 90f);
        var plate = Image(el, Palette.Plate, ImageShape.Rounded, 30f);
        // The first line is written for the device in hand.
        var first = Rect(el.gameObject, "Prompt", Center, new Vec2(0f, 20f), new Vec2(440f, 44f));
        var prompt = DevicePrompt.Build(first, PromptKind.Hint, 28f, Palette.White);
        var text = Text(el.gameObject, "Label", TextId.HintMatch, 28f, Palette.White,
            Center, new Vec2(0f, -20f), new Vec2(440f, 44f), shadow: false);
        var hint = el.AddComponent<FirstRunHint>();
        hint.plate = plate;
        hint.label = text;
        hint.prompt = prompt;
    }
}
