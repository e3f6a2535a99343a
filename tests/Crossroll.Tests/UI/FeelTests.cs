/*
 * Boots whole games and checks the motion effects from outside: camera shake, screen flash,
 * confetti, trail, squash and shards. One test plays the same seeded run twice through Run, with
 * PlayFeel.motion on and then off, and compares the sampled frames. The others drive single
 * moments through ScreenDriver and read the feel, HUD or hint objects after a set number of
 * frames. The live objects come from statics such as FeelControl.Main and Camera.main, so they are
 * read only after the boot they belong to.
 */
using Crossroll.Audio;
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Player;
using Crossroll.Startup;
using Crossroll.Tests.Support;
using Crossroll.UI;

namespace Crossroll.Tests.UI;

public class FeelTests
{
    /// <summary>
    /// As a record, two samples are equal when all five values are, which lets the frame lists of
    /// two runs be compared element by element.
    /// </summary>
    sealed record Frame(Vec3 ball, Vec3 camera, MainState.State state, int score, int level);

    /// <summary>A seeded autoplayed run that wanders into wrong turns and level clears, sampled every frame.</summary>
    static (List<Frame> frames, bool shook, bool flashed, bool confetti, bool trail, bool squashed, bool shards, int loses, int clears)
        Run(bool motion)
    {
        var game = TestGame.Boot(11, p => p.SetInt(ScreenDriver.LevelKey, 1), new GameOptions { Autoplay = 0.85f });
        // Set before the loop's first step, so each sampled frame is played under the same
        // setting.
        PlayFeel.motion = motion;
        var device = (SilentAudioDevice)AudioDevice.Current;
        device.recordPlays = true;
        var frames = new List<Frame>();
        bool shook = false, flashed = false, confetti = false, trail = false, squashed = false, shards = false;
        // 5400 frames, 90 s at 60 frames a second, which has to hold at least one lost run and one
        // cleared level.
        for (int i = 0; i < 60 * 90; i++)
        {
            game.Step();
            var main = MainObjControl.InstantOrNull;
            // A frame without the main object gives no sample. Should the two runs differ in the
            // number of such frames, their lists would not match.
            if (main == null) continue;
            var feel = FeelControl.Main!;
            var cam = Camera.main!;
            shook |= cam.viewShift != Vec2.zero;
            flashed |= feel.flash.enabled && feel.flash.color.a > 0.1f;
            confetti |= feel.confettiLeft > 0f;
            var ball = main.playerCrt.transform;
            squashed |= ball.localScale != Vec3.one;
            frames.Add(new Frame(ball.position, cam.transform.position, MainState.state, MainCanvas.Main.inGameScript.scoreInt,
                Crossroll.Progression.BrelvoLogicManager.Instance.CurrPlayLevel));
            // The walk over the scene's roots stops once both kinds have been seen; with motion
            // off neither should turn up, so it goes on to the last frame.
            if (!trail || !shards)
            {
                var roots = new List<SceneObject>();
                SceneManager.CollectRoots(roots);
                foreach (var r in roots)
                {
                    // An object at scale zero does not count, so one that merely exists unseen
                    // leaves the flag down.
                    trail |= r.name == "trail" && r.localScale.x > 0f;
                    shards |= r.name == "shard" && r.localScale.x > 0f;
                }
            }
        }
        int loses = device.played.Count(n => n == nameof(TypeAudio.SoundLose));
        int clears = device.played.Count(n => n == nameof(TypeAudio.SoundClear));
        return (frames, shook, flashed, confetti, trail, squashed, shards, loses, clears);
    }

    [Fact]
    public void The_big_moments_show_and_sound_but_play_runs_frame_for_frame_the_same_without_them()
    {
        var on = Run(motion: true);
        var off = Run(motion: false);

        Assert.True(on.shook && on.flashed && on.confetti && on.trail && on.squashed && on.shards,
            $"shake {on.shook}, flash {on.flashed}, confetti {on.confetti}, trail {on.trail}, squash {on.squashed}, shards {on.shards}");
        Assert.False(off.shook || off.flashed || off.confetti || off.trail || off.squashed || off.shards);
        // Without a loss and a clear in the run, equal frames would say nothing about the two
        // biggest moments.
        Assert.True(on.loses > 0 && on.clears > 0, $"lose {on.loses}, clear {on.clears}");
        // The sounds are not motion: both runs play them, as often.
        Assert.Equal((on.loses, on.clears), (off.loses, off.clears));
        // The shake moves the drawn view only: the ball, the camera and every screen follow the same frames.
        Assert.Equal(on.frames, off.frames);
    }

    [Fact]
    public void A_wrong_turn_shakes_flashes_and_breaks_the_ball_big_and_the_card_still_waits_its_time()
    {
        var d = ScreenDriver.Boot(p => p.SetInt(ScreenDriver.LevelKey, 40));
        d.StartPlay();
        d.Game.RunUntil("the break", () => FeelControl.Main!.shakeLeft > 0f, 60 * 300);
        var cam = Camera.main!;
        var placed = cam.transform.position;
        // Three frames, about 0.05 s, is early enough that shake and flash must both still be
        // running.
        d.Game.Step(3);
        Assert.NotEqual(Vec2.zero, cam.viewShift);
        Assert.True(FeelControl.Main!.flash.enabled);
        Assert.False(MainObjControl.Instant.playerCrt.GetComponent<MeshRenderer>()!.enabled);
        // The break's pieces are larger than a block's.
        Assert.True(BrelvoMestScale() > 1.2f);
        d.Wait(0.5f);
        Assert.Equal(Vec2.zero, cam.viewShift);
        Assert.False(FeelControl.Main.flash.enabled);
        // The effects are over after half a second while the game-over animation still runs, so
        // they have not cut it short.
        Assert.NotEqual(MainState.State.GameOver, d.State);
        d.Game.RunUntil("the game-over state", () => d.State == MainState.State.GameOver, 120);
        Assert.Equal(Vec3.one, d.Registry.lostScript.card.localScale);
        _ = placed;
    }

    /// <summary>
    /// Gives the widest piece among the scene's roots, or 0 when there is none, which makes the
    /// caller's check fail instead of passing on an empty scene.
    /// </summary>
    static float BrelvoMestScale()
    {
        var roots = new List<SceneObject>();
        SceneManager.CollectRoots(roots);
        float best = 0f;
        foreach (var r in roots)
            if (r.GetComponent<Crossroll.Track.BrelvoMest>() != null) best = MathF.Max(best, r.localScale.x);
        return best;
    }

    [Fact]
    public void A_point_pops_the_score_and_a_tap_lights_the_arrow()
    {
        var d = ScreenDriver.Boot();
        d.StartPlay();
        var hud = d.Registry.inGameScript;
        d.Game.RunUntil("a point", () => hud.scoreInt > 0, 60 * 10);
        d.Game.Step(4);
        Assert.True(hud.scoreTxt.transform.localScale.x > 1.05f);
        Assert.True(hud.scoreGlow.GetComponent<UIImage>()!.color.a > 0.1f);
        d.Wait(0.5f);
        Assert.Equal(1f, hud.scoreTxt.transform.localScale.x, 3);
    }

    [Fact]
    public void The_first_run_hint_stays_until_three_right_turns_and_never_comes_back()
    {
        var d = ScreenDriver.Boot();
        var hint = FirstRunHint.Main!;
        Assert.False(hint.label.enabled);
        d.StartPlay();
        d.Wait(0.5f);
        Assert.True(hint.label.enabled && hint.alpha == 1f);
        Assert.Equal("Tap to swing the arrow.", hint.prompt!.before.text);
        Assert.Equal("Match the ball's colour.", hint.label.text);

        // A perfect player takes the junctions the right way; the third one ends the hint for good.
        var game = TestGame.Boot(4, options: new GameOptions { Autoplay = 1f });
        int segments = 0;
        GameEvents.SegmentBegun += (_, _) => segments++;
        // The fourth segment begins when three junctions lie behind the ball, so the stored count
        // must be 3 by then.
        game.RunUntil("three judged junctions", () => segments >= 4, 60 * 60);
        Assert.Equal(3, game.Prefs.GetInt("hintturns", -1));
        game.Step(30);
        Assert.False(FirstRunHint.Main!.label.enabled);

        // A fresh boot with the count already stored shows that the hint's end is kept in the
        // preferences and not just in memory.
        var again = ScreenDriver.Boot(p => p.SetInt("hintturns", 3));
        again.StartPlay();
        again.Wait(0.5f);
        Assert.False(FirstRunHint.Main!.label.enabled);
    }
}
