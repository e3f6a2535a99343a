using Crossroll.Startup;
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Progression;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Track;

/// <summary>The whole game with the autoplayer steering, as a player would.</summary>
public class FullRunTests
{
    static TestGame Play(int seed)
    {
        var game = TestGame.Boot(seed, options: new GameOptions { Autoplay = 1f });
        game.RunUntil("play has begun", () => MainState.state == MainState.State.Ingame, 600);
        return game;
    }

    [Fact]
    public void On_level_one_the_second_point_marks_both_blocks_at_the_junction_ahead()
    {
        var game = Play(3);
        var inGame = MainCanvas.Main.inGameScript;
        game.RunUntil("the second point", () => inGame.scoreInt == 2, 1200);
        var road = MainObjControl.Instant.roadCrt;
        var marked = BrelvoLogicManager.Instance.myBlockList;
        Assert.True(marked[0].endPos.activeSelf && marked[1].endPos.activeSelf);
        // The continuation's block and the branch's block of the junction the ball rolls to.
        Assert.Same(road.listBlock[0], marked[0]);
        Assert.Same(road.listBlockBonus[^2], marked[1]);
        for (int i = 2; i < marked.Count; i++) Assert.False(marked[i].endPos.activeSelf);
    }

    [Fact]
    public void A_long_run_through_level_clears_makes_no_new_objects_after_warm_up()
    {
        var game = Play(7);
        game.Step(600);
        int objects = SceneManager.CountObjects();
        int level = BrelvoLogicManager.Instance.CurrPlayLevel;
        for (int i = 0; i < 60; i++)
        {
            game.Step(60);
            Assert.Equal(objects, SceneManager.CountObjects());
        }
        Assert.True(BrelvoLogicManager.Instance.CurrPlayLevel > level, "levels were cleared on the way");
    }

    [Fact]
    public void The_tap_that_starts_play_leaves_the_first_arrow_alone_and_a_tap_on_the_open_road_swings_it()
    {
        var game = TestGame.Boot(5);
        game.Step();
        var device = (SilentAudioDevice)AudioDevice.Current;
        device.recordPlays = true;
        game.Host.Tap(270f, 600f);
        game.RunUntil("play has begun", () => MainState.state == MainState.State.Ingame, 60);
        var arrows = MainObjControl.Instant.arrowCrt;
        var first = arrows.currentArrow!;
        Assert.False(first.roting);
        Assert.DoesNotContain("SoundDown", device.played);

        game.Step(20);
        bool was = arrows.isDirect0;
        game.Host.Tap(270f, 600f);
        game.Step();
        Assert.Equal(!was, arrows.isDirect0);
        Assert.True(first.roting);
        Assert.Contains("SoundDown", device.played);
    }
}
