/*
 * Checks that colours and marks can be told apart under four kinds of colour vision, first on the
 * palette alone and then in a running game. Seen turns a colour into CIELAB as one kind of vision
 * perceives it, and DeltaE00 measures the distance between two such results. Two tests verify this
 * arithmetic before the palette test relies on it. The play tests boot the game through
 * ScreenDriver and compare the marks on the road blocks and the ball with their colours, with the
 * setting stored beforehand or switched from the pause screen.
 */
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Player;
using Crossroll.Tests.Support;
using Crossroll.Track;

namespace Crossroll.Tests.UI;

/// <summary>
/// Colour marks: the two road colours must stay apart, and their marks readable on them, for players who see
/// colour differently. Protanopia, deuteranopia and tritanopia are simulated with the matrices of Machado, Oliveira
/// and Fernandes (2009, severity 1.0, on linear RGB), and colours compared by CIEDE2000 in CIELAB (D65).
/// </summary>
public class ColourMarkTests
{
    // ---- colour science ----

    static readonly Dictionary<string, double[,]> Vision = new()
    {
        ["normal"] = new double[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } },
        ["protanopia"] = new[,] { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } },
        ["deuteranopia"] = new[,] { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } },
        ["tritanopia"] = new[,] { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } },
    };

    /// <summary>
    /// Undoes the sRGB transfer curve for one channel in 0..1. The vision matrices and the XYZ
    /// conversion only hold for linear light, so this must come before both.
    /// </summary>
    static double Lin(double v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);

    /// <summary>The colour as seen with <paramref name="vision"/>, in CIELAB.</summary>
    static (double L, double a, double b) Seen(Rgba c, string vision)
    {
        var m = Vision[vision];
        double r = Lin(c.r), g = Lin(c.g), b = Lin(c.b);
        // A simulated channel can leave 0..1 because the matrices have negative entries. Pure
        // green under protanopia gives 1.052583 for red, which is clamped to 1 as no screen could
        // show more.
        double Row(int i) => Math.Clamp(m[i, 0] * r + m[i, 1] * g + m[i, 2] * b, 0, 1);
        double R = Row(0), G = Row(1), B = Row(2);
        double x = 0.4124564 * R + 0.3575761 * G + 0.1804375 * B;
        double y = 0.2126729 * R + 0.7151522 * G + 0.0721750 * B;
        double z = 0.0193339 * R + 0.1191920 * G + 0.9503041 * B;
        // The cube root has an infinite slope at zero, so a straight line takes over below
        // 216/24389. Black gives 4/29 here, and 116 * 4/29 - 16 makes its lightness exactly 0.
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : t / (3 * (6.0 / 29) * (6.0 / 29)) + 4.0 / 29;
        // X and Z are divided by the D65 white point. Y needs no division because its matrix row
        // already adds up to 1 for white.
        double fx = F(x / 0.95047), fy = F(y), fz = F(z / 1.08883);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    /// <summary>CIEDE2000 (Sharma, Wu and Dalal 2005).</summary>
    static double DeltaE00((double L, double a, double b) p, (double L, double a, double b) q)
    {
        static double Deg(double r) => r * 180 / Math.PI;
        static double Rad(double d) => d * Math.PI / 180;
        double c1 = Math.Sqrt(p.a * p.a + p.b * p.b), c2 = Math.Sqrt(q.a * q.a + q.b * q.b), cm = (c1 + c2) / 2;
        // Stretches the a axis for weak colours: g is 0.5 at zero chroma, about 0.15 at a mean
        // chroma of 25, and goes to 0 for strong colours.
        double g = 0.5 * (1 - Math.Sqrt(Math.Pow(cm, 7) / (Math.Pow(cm, 7) + Math.Pow(25, 7))));
        double a1 = (1 + g) * p.a, a2 = (1 + g) * q.a;
        double c1p = Math.Sqrt(a1 * a1 + p.b * p.b), c2p = Math.Sqrt(a2 * a2 + q.b * q.b);
        // Atan2 gives -180..180 degrees, and the shift brings hues into 0..360. A grey has no hue
        // and gets 0, which the hue mean below relies on.
        double h1 = c1p == 0 ? 0 : (Deg(Math.Atan2(p.b, a1)) + 360) % 360;
        double h2 = c2p == 0 ? 0 : (Deg(Math.Atan2(q.b, a2)) + 360) % 360;
        double dL = q.L - p.L, dC = c2p - c1p;
        // Takes the short way round the hue circle. Hues of 350 and 10 differ by -340, which
        // becomes 20. With a grey on either side the hue difference is 0.
        double dh = c1p * c2p == 0 ? 0 : h2 - h1 > 180 ? h2 - h1 - 360 : h2 - h1 < -180 ? h2 - h1 + 360 : h2 - h1;
        double dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dh / 2));
        double lm = (p.L + q.L) / 2, cmp = (c1p + c2p) / 2;
        // The mean hue must also lie on the short arc: 350 and 10 give (360 - 360) / 2 = 0, not
        // 180. If one colour is grey its hue is 0, so the sum is simply the other colour's hue.
        double hm = c1p * c2p == 0 ? h1 + h2 : Math.Abs(h1 - h2) <= 180 ? (h1 + h2) / 2 : h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2;
        double t = 1 - 0.17 * Math.Cos(Rad(hm - 30)) + 0.24 * Math.Cos(Rad(2 * hm)) + 0.32 * Math.Cos(Rad(3 * hm + 6)) - 0.20 * Math.Cos(Rad(4 * hm - 63));
        double dTheta = 30 * Math.Exp(-Math.Pow((hm - 275) / 25, 2));
        double rc = 2 * Math.Sqrt(Math.Pow(cmp, 7) / (Math.Pow(cmp, 7) + Math.Pow(25, 7)));
        // Lightness differences weigh most around L = 50, where the divisor is 1. At a mean of 100
        // it is about 1.75, so the same step counts for less.
        double sl = 1 + 0.015 * (lm - 50) * (lm - 50) / Math.Sqrt(20 + (lm - 50) * (lm - 50));
        double sc = 1 + 0.045 * cmp, sh = 1 + 0.015 * cmp * t;
        // Couples the chroma and hue differences for strong blues. The angle dTheta peaks at 30
        // degrees for a mean hue of 275 and fades quickly on both sides.
        double rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        return Math.Sqrt(Math.Pow(dL / sl, 2) + Math.Pow(dC / sc, 2) + Math.Pow(dH / sh, 2) + rt * (dC / sc) * (dH / sh));
    }

    [Theory]
    // Pairs 1, 7, 17 and 25 of the published CIEDE2000 test data.
    [InlineData(50, 2.6772, -79.7751, 50, 0, -82.7485, 2.0425)]
    [InlineData(50, 0, 0, 50, -1, 2, 2.3669)]
    [InlineData(50, 2.5, 0, 73, 25, -18, 27.1492)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    public void The_colour_difference_matches_the_published_test_pairs(double l1, double a1, double b1, double l2, double a2, double b2, double want)
    {
        Assert.Equal(want, DeltaE00((l1, a1, b1), (l2, a2, b2)), 4);
        // Swapping the colours flips the signs of both dC and dH, so their product, and with it
        // the result, must stay the same.
        Assert.Equal(want, DeltaE00((l2, a2, b2), (l1, a1, b1)), 4);
    }

    [Fact]
    public void The_simulation_takes_red_from_green_for_a_deuteranope_and_leaves_white_white()
    {
        var red = Rgba.Hex("#D62728");
        var green = Rgba.Hex("#2CA02C");
        double normal = DeltaE00(Seen(red, "normal"), Seen(green, "normal"));
        double deutan = DeltaE00(Seen(red, "deuteranopia"), Seen(green, "deuteranopia"));
        Assert.True(deutan < normal / 5, $"red/green: {normal:0.0} normally, {deutan:0.0} for a deuteranope");
        // Each matrix row adds up to about 1, so equal channels stay equal. A mistyped coefficient
        // would tint white and show up here.
        foreach (var v in Vision.Keys) Assert.True(DeltaE00(Seen(Rgba.white, v), Seen(Rgba.white, "normal")) < 0.5, v);
    }

    // Apart at a glance: about ten is a clear difference; the two colours must be far more than that.
    const double ColoursApart = 40;
    /// <summary>
    /// Serves three comparisons: a mark on its block colour, a block colour on the road, and the
    /// ball's mark on the ball.
    /// </summary>
    const double MarkOnColour = 25;

    [Fact]
    public void Under_each_colour_blindness_the_two_colours_stay_far_apart_and_their_marks_stand_out_on_them()
    {
        var warm = new[] { Palette.WarmTop, Palette.WarmFront, Palette.WarmSide };
        var cool = new[] { Palette.CoolTop, Palette.CoolFront, Palette.CoolSide };
        // Both mark colours are read from newly constructed components, so the test judges their
        // defaults and follows a change to them.
        var mark = new BlockUnit().markColor;
        var ballMark = new BallMark().color;
        // Misses are collected rather than asserted one by one, so a single run names every
        // failing pair and vision.
        var failures = new List<string>();
        foreach (var v in Vision.Keys)
        {
            // Compares like with like: index 0 is the top, 1 the front and 2 the side of both
            // colours.
            for (int i = 0; i < 3; i++)
            {
                double apart = DeltaE00(Seen(warm[i], v), Seen(cool[i], v));
                if (apart < ColoursApart) failures.Add($"{v}: shade {i} of the two colours only {apart:0.0} apart");
                // The badge's two shades carry the mark; the badge stands on the road.
                foreach (var c in new[] { warm[i], cool[i] })
                {
                    double on = DeltaE00(Seen(mark, v), Seen(c, v));
                    if (on < MarkOnColour) failures.Add($"{v}: the mark on {c} only {on:0.0}");
                    double road = DeltaE00(Seen(c, v), Seen(Palette.RoadTop, v));
                    if (road < MarkOnColour) failures.Add($"{v}: {c} on the road only {road:0.0}");
                }
            }
            // The ball's mark over every colour of its fade.
            for (int s = 0; s <= 10; s++)
            {
                // Eleven samples from 0 to 1, with both ends included. The divisor is a float
                // because s / 10 in integers would stay 0 until the last step.
                var ball = Rgba.Lerp(Palette.WarmTop, Palette.CoolTop, s / 10f);
                double on = DeltaE00(Seen(ballMark, v), Seen(ball, v));
                if (on < MarkOnColour) failures.Add($"{v}: the ball's mark at {s / 10f:0.0} of the fade only {on:0.0}");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    // ---- the marks in play ----

    // The blocks of the ways on and of the side branches.
    static List<BlockUnit> RoadBlocks() => [.. MainObjControl.Instant.roadCrt.listBlock, .. MainObjControl.Instant.roadCrt.listBlockBonus];

    [Fact]
    public void With_marks_on_every_block_carries_its_colours_shape_and_the_ball_the_shape_it_turns_to()
    {
        // A long level, rolled without judging the turns.
        var d = ScreenDriver.Boot(p => { p.SetInt("colourmarks", 1); p.SetInt(ScreenDriver.LevelKey, 40); });
        d.StartPlay();
        var ball = MainObjControl.Instant.playerCrt;
        ball.isTest = true;
        var ballMesh = ball.GetComponent<MeshRenderer>()!;
        int changes = 0;
        bool last = ball.markType;
        for (int i = 0; i < 60 * 20; i++)
        {
            d.Game.Step();
            // The expected mark is derived from the colour the block shows, not from its stored
            // type, so a recoloured block that keeps its old mark fails. Side branches are
            // included.
            foreach (var b in RoadBlocks())
                Assert.Equal(BlockUnit.MarkOf(b.material.GetColor(Material.TopColor) == Palette.WarmTop), b.mark);
            Assert.Equal(BlockUnit.MarkOf(ball.markType), ballMesh.mark);
            // markType changes before currentType does. On the frame of the change the two must
            // differ, which proves that the shape announces the colour to come.
            if (ball.markType != last)
            {
                changes++;
                last = ball.markType;
                // The new shape is the colour of the way on, shown as the fade begins.
                Assert.NotEqual(last, ball.currentType);
            }
        }
        // Without a single change the check inside the branch would never have run and the test
        // would pass while proving nothing.
        Assert.True(changes > 0, "the ball never turned to the other colour");
    }

    [Fact]
    public void Switched_on_from_the_pause_screen_the_blocks_on_the_road_show_their_marks_at_once_and_off_takes_them_away()
    {
        var d = ScreenDriver.Boot();
        d.StartPlay();
        d.Wait(0.5f);
        Assert.All(RoadBlocks(), b => Assert.Null(b.mark));
        // The road stays in place behind the pause screen, so the switch has to reach blocks that
        // already exist, not just those built later.
        d.Back();
        d.Press("Pause/Card/Settings");
        d.Press("Options/Card/Marks");
        // One step is all the blocks and the ball get to pick up the switch.
        d.Game.Step();
        Assert.All(RoadBlocks(), b => Assert.NotNull(b.mark));
        Assert.NotNull(MainObjControl.Instant.playerCrt.GetComponent<MeshRenderer>()!.mark);
        d.Press("Options/Card/Marks");
        d.Game.Step();
        Assert.All(RoadBlocks(), b => Assert.Null(b.mark));
        Assert.Null(MainObjControl.Instant.playerCrt.GetComponent<MeshRenderer>()!.mark);
    }
}
