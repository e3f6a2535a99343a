using Crossroll.Startup;
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Platform;
using Crossroll.Progression;
using Crossroll.Replay;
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

    /// <summary>
    /// A restart builds the scene anew, so each run's pools begin again: a run's first segments, its first burst,
    /// an arrow's first swing and the ball's fall must take what the scene made ready at its build, not make it. Once
    /// one whole run has warmed the process up, no frame of play (from a run's first frame of play, or a level's, to
    /// the burst of its fall) allocates on the game thread, over runs that tap, score, clear levels, die and restart.
    /// </summary>
    [Fact]
    public void Once_a_whole_run_has_warmed_up_no_frame_of_play_allocates_through_taps_points_a_fall_and_the_restart()
    {
        // No video fills, so a game over ends in a replay or a return home, never a revive.
        var game = TestGame.Boot(7, options: new GameOptions
        {
            Autoplay = 0.9f,
            Launch = new LaunchSettings { Ads = new AdNetworkSettings { Mode = AdNetworkMode.NoFill } },
        });
        // The test's own record of the log grows its list; the game's log, off unless asked for, allocates nothing.
        Log.Observer = null;
        int builds = 0, taps = 0, points = 0, falls = 0;
        SceneManager.sceneLoaded += _ => builds++;
        GameEvents.Tapped += _ => taps++;
        GameEvents.ScoreChanged += (_, _) => points++;
        GameEvents.FallStarted += () => falls++;
        game.RunUntil("the first run's fall", () => falls == 1, 60 * 120);
        int warm = builds;
        game.RunUntil("the first run's restart", () => builds > warm, 60 * 120);

        int measured = 0, startTaps = taps, startPoints = points, startFalls = falls, startBuilds = builds;
        var allocating = new List<string>();
        while (builds < startBuilds + 2)
        {
            Assert.True(measured < 60 * 240, "two more runs did not end in four minutes of play");
            int built = builds;
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // A frame of play is one that ends in play, the cover's switch back to it included (a level's start after
            // its card); a frame that built the scene (a replay's, a return home's) is a build, not play.
            if (MainState.state != MainState.State.Ingame || MainCanvas.Main.pauseScript.gameObject.activeInHierarchy || builds != built) continue;
            measured++;
            if (bytes != 0) allocating.Add($"frame {Time.frameCount}: {bytes} bytes (score {MainCanvas.Main.inGameScript.scoreInt}, falls {falls})");
        }
        Assert.True(taps > startTaps && points > startPoints && falls >= startFalls + 2,
            $"the measured runs tapped {taps - startTaps}, scored {points - startPoints} and fell {falls - startFalls} times");
        Assert.True(measured > 300, $"only {measured} frames of play were measured");
        Assert.True(allocating.Count == 0, $"{allocating.Count} of {measured} frames of play allocated:\n" + string.Join("\n", allocating));
    }

    /// <summary>
    /// A card stands over a paused game: its arrival (the veil, the card's pop, the score moving down, the texts it
    /// fills in), its buttons' presses and the fades they start take what the card made the first time it showed.
    /// Once one whole run has warmed the process up, no frame with a card up (a level clear, a game over, the start
    /// screen after a return home) allocates on the game thread, over runs that clear levels, die and restart.
    /// </summary>
    [Fact]
    public void Once_a_whole_run_has_warmed_up_no_frame_with_a_card_up_allocates_through_level_clears_game_overs_and_the_restart()
    {
        var game = TestGame.Boot(7, options: new GameOptions
        {
            Autoplay = 0.9f,
            Launch = new LaunchSettings { Ads = new AdNetworkSettings { Mode = AdNetworkMode.NoFill } },
        });
        Log.Observer = null;
        int builds = 0, falls = 0, clears = 0;
        SceneManager.sceneLoaded += _ => builds++;
        GameEvents.FallStarted += () => falls++;
        GameEvents.LevelCleared += _ => clears++;
        // The process's first level clear and first game over make what a card first needs (its confetti too).
        game.RunUntil("a level clear and a fall", () => falls >= 1 && clears >= 1, 60 * 240);
        int warm = builds;
        game.RunUntil("the restart after them", () => builds > warm, 60 * 120);

        int measured = 0, startBuilds = builds;
        var seen = new HashSet<string>();
        var allocating = new List<string>();
        while (builds < startBuilds + 3)
        {
            Assert.True(measured < 60 * 360, "three more runs did not end in six minutes");
            int built = builds;
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            var canvas = MainCanvas.Main;
            string? card = canvas.clearScript.gameObject.activeInHierarchy ? "level clear"
                : canvas.lostScript.gameObject.activeInHierarchy ? "game over"
                : canvas.startGameScript.gameObject.activeInHierarchy ? "start screen" : null;
            // A frame that built the scene (a replay's, a return home's) is a build, not a card's.
            if (card == null || builds != built) continue;
            measured++;
            seen.Add(card);
            if (bytes != 0) allocating.Add($"frame {Time.frameCount}, {card}: {bytes} bytes");
        }
        Assert.True(seen.Contains("level clear") && seen.Contains("game over"), "the measured runs showed " + string.Join(", ", seen));
        Assert.True(measured > 300, $"only {measured} frames with a card up were measured");
        Assert.True(allocating.Count == 0, $"{allocating.Count} of {measured} frames with a card up allocated:\n" + string.Join("\n", allocating));
    }
}
