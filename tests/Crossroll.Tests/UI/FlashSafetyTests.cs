using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Tests.Support;
using Crossroll.UI;

namespace Crossroll.Tests.UI;

/// <summary>
/// WCAG 2.3.1: no more than three flashes in any second, and the screen's flash below the general flash threshold
/// (a flash is a pair of opposite changes of relative luminance of 0.1 or more where the darker side is under 0.8).
/// </summary>
public class FlashSafetyTests
{
    static double Lin(double v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
    static double Luminance(double r, double g, double b) => 0.2126 * Lin(r) + 0.7152 * Lin(g) + 0.0722 * Lin(b);

    [Fact]
    public void The_screen_flash_at_its_peak_lifts_no_colour_by_a_tenth_of_luminance()
    {
        // White blended over every colour as the screen draws it (in display values), on a 1/32 grid of the cube.
        double a = PlayFeel.ScreenFlashAlpha, worst = 0;
        for (int r = 0; r <= 32; r++)
        for (int g = 0; g <= 32; g++)
        for (int b = 0; b <= 32; b++)
        {
            double cr = r / 32.0, cg = g / 32.0, cb = b / 32.0;
            double lift = Luminance(cr + a * (1 - cr), cg + a * (1 - cg), cb + a * (1 - cb)) - Luminance(cr, cg, cb);
            worst = Math.Max(worst, lift);
        }
        Assert.True(worst < 0.1, $"the flash lifts a colour by {worst:0.000}");

        // And the drawn flash never goes past it: a real wrong turn, frame by frame.
        var d = ScreenDriver.Boot();
        d.StartPlay();
        var flash = FeelControl.Main!.flash;
        float peak = 0f;
        d.Game.RunUntil("the game-over screen", () =>
        {
            if (flash.enabled) peak = MathF.Max(peak, flash.color.a);
            return d.State == MainState.State.Waiting;
        }, 60 * 300);
        Assert.InRange(peak, 0.05f, PlayFeel.ScreenFlashAlpha);
    }

    // Flash starts a second at most, over every one-second window of a sequence of start times.
    static int MostInASecond(List<float> starts)
    {
        int most = 0;
        for (int i = 0; i < starts.Count; i++)
            most = Math.Max(most, starts.Count(t => t >= starts[i] && t < starts[i] + 1f));
        return most;
    }

    [Fact]
    public void A_player_tapping_every_frame_and_wrong_turns_back_to_back_never_see_more_than_three_flashes_a_second()
    {
        var d = ScreenDriver.Boot();
        d.StartPlay();
        d.Wait(0.3f);
        var arrows = MainObjControl.Instant.arrowCrt;
        var arrowStarts = new List<float>();
        float before = 0f;
        for (int i = 0; i < 180; i++)
        {
            d.Game.Host.Key(Input.Key.Space);
            d.Game.Step();
            var unit = arrows.currentArrow;
            if (unit == null) continue;
            // How far the mark has gone toward the flash colour: it jumps up as a flash starts.
            var c = unit.markMat.GetColor(Material.Color);
            float f = Math.Abs(c.b - unit.liveColor.b) / Math.Max(1e-3f, Math.Abs(unit.flashColor.b - unit.liveColor.b));
            if (f > before + 0.05f) arrowStarts.Add(Time.realtimeSinceStartup);
            before = f;
        }
        Assert.InRange(MostInASecond(arrowStarts), 1, 3);

        var feel = FeelControl.Main!;
        var screenStarts = new List<float>();
        bool was = false;
        for (int i = 0; i < 180; i++)
        {
            feel.WrongTurn();
            bool fresh = feel.flashLeft > 0.29f;
            if (fresh && !was) screenStarts.Add(Time.realtimeSinceStartup);
            was = fresh;
            d.Game.Step();
        }
        Assert.InRange(MostInASecond(screenStarts), 1, 3);
    }

    [Fact]
    public void With_reduced_motion_nothing_flashes_and_the_prompt_stops_pulsing()
    {
        var d = ScreenDriver.Boot(p => p.SetInt("reducedmotion", 1));
        var prompt = d.Ui("Start/TapToPlay");
        for (int i = 0; i < 40; i++)
        {
            d.Game.Step();
            Assert.Equal(Vec3.one, prompt.localScale);
        }
        d.StartPlay();
        d.Wait(0.3f);
        var arrows = MainObjControl.Instant.arrowCrt;
        for (int i = 0; i < 30; i++)
        {
            d.Game.Host.Key(Input.Key.Space);
            d.Game.Step();
            var unit = arrows.currentArrow;
            if (unit != null) Assert.Equal(unit.liveColor, unit.markMat.GetColor(Material.Color));
        }
        FeelControl.Main!.WrongTurn();
        d.Game.Step();
        Assert.False(FeelControl.Main.flash.enabled);
        Assert.Equal(Vec2.zero, Camera.main!.viewShift);
    }
}
