/*
 * Checks that the stored "gamespeed" percentage becomes Time.timeScale once play starts, that the
 * more page writes it, and that it reaches both the best score's mark and a recording. Most tests
 * boot through ScreenDriver and seed the preference before the game starts, while the recording
 * test drives GameBoot and a HeadlessHost itself, so that it controls every frame. The game under
 * test is reached through static state (GameBoot, MainObjControl.Instant, Time), so one game runs
 * at a time and Dispose shuts the last one down.
 */
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Startup;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.UI;

/// <summary>Game speed: the time scale of play, chosen on the more page, recorded, and marked on the best it makes.</summary>
public sealed class GameSpeedTests : IDisposable
{
    /// <summary>
    /// The Guid gives each test instance its own folder, and only the recording test creates it,
    /// hence the existence check in Dispose.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "crossroll-speed-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Shutdown comes first: if the recording test fails midway, a game may still be running
        // with its trace and record paths inside the folder about to be deleted.
        GameBoot.Shutdown();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Returns how far the ball's end point lies from its start after a one-second wait, as the sum
    /// of the x and z distances: 3 along x and 4 along z give 7, not 5. Only the ratio of two
    /// results is used, so the unit does not matter.
    /// </summary>
    static float Travel(int speed)
    {
        var d = ScreenDriver.Boot(p => p.SetInt("gamespeed", speed));
        d.StartPlay();
        // With isTest set the run goes on unjudged, so no fall can cut the measurement short.
        MainObjControl.Instant.playerCrt.isTest = true;
        var ball = MainObjControl.Instant.playerCrt.gameObject;
        var from = ball.position;
        d.Wait(1f);
        var to = ball.position;
        return MathF.Abs(to.x - from.x) + MathF.Abs(to.z - from.z);
    }

    [Theory]
    [InlineData(90)]
    [InlineData(80)]
    [InlineData(70)]
    public void Play_runs_at_the_chosen_share_of_the_games_own_speed(int speed)
    {
        // The slow run must come last, because the time scale checked below is the one left by the
        // latest boot. For 80 the ratio is compared with 0.8 to two decimals.
        float full = Travel(100), slow = Travel(speed);
        Assert.Equal(speed / 100f, slow / full, 2);
        Assert.Equal(speed / 100f, Time.timeScale, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_more_page_sets_the_speed_by_keys_or_mouse_and_it_holds_from_the_next_play(bool keys)
    {
        var d = ScreenDriver.Boot();
        d.WaitForConsent();
        d.Press("Start/Settings", 0.3f);
        d.Press("Options/Card/MoreButton", 0.3f);
        var target = "More/Card/GameSpeed/Track/Speed80";
        if (keys)
        {
            // Focus starts on 100, so two Rights reach 80 and Enter chooses it. Each key gets a
            // step of its own, so that the next one acts on the focus already moved.
            EventSystem.Focus(d.Ui("More/Card/GameSpeed/Track/Speed100").GetComponent<UIFocusable>());
            foreach (var k in new[] { Input.Key.Right, Input.Key.Right, Input.Key.Enter })
            {
                d.Game.Host.Key(k);
                d.Game.Step();
            }
        }
        else d.Tap(target);
        Assert.Equal(80, d.Game.Prefs.GetInt("gamespeed", -1));
        Assert.Equal(2, MainCanvas.Main.optionsScript.more.speed.level);
        // One Back leaves the more page and one the options, since play starts from the start
        // screen.
        d.Back();
        d.Back();
        d.StartPlay();
        Assert.Equal(0.8f, Time.timeScale, 4);
    }

    [Theory]
    [InlineData(100, false)]
    [InlineData(80, true)]
    public void A_best_made_slower_than_the_games_own_speed_is_marked_assisted_on_the_cards(int speed, bool assisted)
    {
        var d = ScreenDriver.Boot(p =>
        {
            p.SetInt("gamespeed", speed);
            p.SetInt(ScreenDriver.LevelKey, 40);
        });
        d.StartPlay();
        d.Wait(3f);
        d.LoseRun();
        var best = d.Registry.lostScript.bestText.text;
        Assert.Equal(assisted, best.Contains("Assisted"));
        // The default of -1 makes a missing key fail in both cases: an unassisted best has to
        // store 0, not merely leave the key out.
        Assert.Equal(assisted ? 1 : 0, d.Game.Prefs.GetInt("bestassisted", -1));
    }

    [Fact]
    public void A_slower_run_is_recorded_with_its_speed_and_replays_the_same()
    {
        Directory.CreateDirectory(_dir);
        string liveTrace = Path.Combine(_dir, "live.jsonl"), rec = Path.Combine(_dir, "live.crrun");
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("gamespeed", 70);
        var host = new HeadlessHost();
        GameBoot.Boot(new GameOptions { Seed = 5, Autoplay = 0.9f, TracePath = liveTrace, RecordPath = rec }, prefs);
        // 6000 steps of a sixtieth make 100 seconds of host time.
        for (int i = 0; i < 6000; i++) host.Step(1f / 60f);
        GameBoot.Shutdown();

        Assert.True(InputRecording.TryLoad(rec, out var recording, out string why), why);
        Assert.Equal(70, recording.prefs["gamespeed"]);
        string replayTrace = Path.Combine(_dir, "replay.jsonl");
        var player = new HeadlessHost(recording.canvasWidth, recording.canvasHeight);
        // The seed differs from the live run's 5 and the store is empty, so the traces can only
        // match if seed and speed both come from the recording.
        GameBoot.Boot(new GameOptions { Seed = 1, Replay = recording, TracePath = replayTrace }, new MemoryPreferenceStore());
        var playback = new InputPlayback(recording);
        while (playback.TryNext(out float dt)) player.Step(dt);
        GameBoot.Shutdown();
        Assert.Equal(File.ReadAllLines(liveTrace), File.ReadAllLines(replayTrace));
        // Two traces in which nothing happened would also be equal, so at least one tap must have
        // been played.
        Assert.Contains("\"ev\":\"tap\"", File.ReadAllText(liveTrace));
    }
}
