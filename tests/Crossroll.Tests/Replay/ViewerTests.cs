/*
 * Replays recorded input through the viewer without a window and checks what it shows, what it
 * skips and when it leaves. One autoplayed session is recorded on first use and shared; it yields
 * a whole-session recording and the best run's recording. A test boots the game in replay mode,
 * wraps the recording in a viewer, queues viewer events and steps drawn frames. Game, input and
 * state are static, so one game has to be shut down before the next boots, and a trace is read
 * only after that shutdown.
 */
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Replay;
using Crossroll.Startup;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Replay;

/// <summary>The replay viewer driven the way the window drives it: viewer input through the engine's input, one
/// <see cref="ReplayViewer.Step"/> per drawn frame.</summary>
public sealed class ViewerTests : IDisposable
{
    /// <summary>
    /// One drawn frame at 60 a second; the tests turn seconds into steps by multiplying by 60.
    /// </summary>
    const float Dt = 1f / 60f;
    readonly TempDir _dir = new();

    /// <summary>
    /// Ends the game before its directory goes, because a trace may still be written there. Tests
    /// that have already shut down come through here too, so a second shutdown has to be harmless.
    /// </summary>
    public void Dispose()
    {
        GameBoot.Shutdown();
        _dir.Dispose();
    }

    string PathOf(string name) => Path.Combine(_dir.Path, name);

    // A session with menus in it: the start screen, runs, game-over screens and adverts, and pauses in play
    // (a pad's Start; the autoplayer presses RESUME).
    static readonly Lazy<(InputRecording session, InputRecording best)> s_session = new(() =>
    {
        // This body boots and shuts down a game of its own, so a test has to read the lazy value
        // before booting. The directory goes when the body returns; both recordings are loaded by
        // then. If an assertion here fails, Lazy keeps the exception and rethrows it to each later
        // reader.
        using var dir = new TempDir();
        var library = new RunLibrary(dir.Path);
        string rec = System.IO.Path.Combine(dir.Path, "session.crrun");
        var host = new HeadlessHost();
        GameBoot.Boot(new GameOptions { Seed = 5, Autoplay = 0.8f, Library = library, RecordPath = rec }, new MemoryPreferenceStore());
        for (int i = 0; i < 9_000; i++)
        {
            // Tries a pause at steps 700, 1800, 2900 and so on up to 8400, and only if play is on
            // at that moment.
            if (i % 1_100 == 700 && MainState.state == MainState.State.Ingame) host.Pad(Input.PadButton.Start);
            host.Step();
        }
        GameBoot.Shutdown();
        Assert.True(InputRecording.TryLoad(rec, out var session, out string why), why);
        Assert.True(InputRecording.TryLoad(library.bestPath, out var best, out why), why);
        return (session, best);
    });

    /// <summary>
    /// The game boots before the viewer is built over it. The viewer gets PlayRunning as its test
    /// for play, which is how it tells frames to show from frames to skip.
    /// </summary>
    ReplayViewer Boot(InputRecording rec, string? trace, int from = 0, int? end = null)
    {
        GameBoot.Boot(new GameOptions { Replay = rec, TracePath = trace }, new MemoryPreferenceStore());
        return new ReplayViewer(new InputPlayback(rec), from, end, Replays.PlayRunning);
    }

    /// <summary>
    /// Takes at most n drawn frames and stops early once the viewer has left. The recorded canvas
    /// size is passed on, so clicks laid out by Click need a recording made at 540 by 960.
    /// </summary>
    static void Step(ReplayViewer v, InputRecording rec, int n = 1)
    {
        for (int i = 0; i < n && !v.left; i++) v.Step(Dt, rec.canvasWidth, rec.canvasHeight);
    }

    /// <summary>
    /// Feeds each recorded frame straight to the engine with its recorded time step and no viewer,
    /// which gives the reference trace for the watched replays.
    /// </summary>
    string[] PlainReplayTrace(InputRecording rec)
    {
        string trace = PathOf("plain.jsonl");
        GameBoot.Boot(new GameOptions { Replay = rec, TracePath = trace }, new MemoryPreferenceStore());
        var playback = new InputPlayback(rec);
        while (playback.TryNext(out float dt)) EngineLoop.Frame(dt);
        GameBoot.Shutdown();
        return File.ReadAllLines(trace);
    }

    [Fact]
    public void Watching_shows_only_play_skips_the_menus_with_a_note_and_replays_the_recorded_trace_at_every_speed()
    {
        var rec = s_session.Value.session;
        var expected = PlainReplayTrace(rec);
        string all = string.Join('\n', expected);
        // Guards the premise: without a pause and a game over in the session, the skipping below
        // would have little to skip.
        Assert.Contains("\"state\":\"Pause\"", all);
        Assert.Contains("\"ev\":\"gameover\"", all);

        var drawn = new Dictionary<int, int>();
        foreach (int speed in new[] { 1, 2, 4 })
        {
            string trace = PathOf($"watch-{speed}.jsonl");
            var v = Boot(rec, trace);
            // Doubling k gives no press for 1×, one for 2× and two for 4×. The speed is asserted
            // after the very first step, so that step has to take in all the queued presses.
            for (int k = 1; k < speed; k *= 2) Input.QueueViewer(Input.Event.KeyPress(Input.Key.Right));
            int frames = 0, notes = 0;
            float lastSkipped = 0f;
            while (!v.atEnd)
            {
                // The pointer moving over the window is the viewer's: nothing of it reaches the replayed queue.
                if (frames % 97 == 0) Input.QueueViewer(new Input.Event(Input.EventKind.PointerMove, frames % 500, 300));
                Assert.Equal(0, Input.queuedCount);
                Step(v, rec);
                frames++;
                Assert.False(v.left);
                Assert.Equal(speed, v.speed);
                // Every drawn frame of the watched part shows play, or is a skip going by.
                if (v.begun && !v.atEnd) Assert.True(Replays.PlayRunning() || v.skipping, $"frame {v.frame} shows {MainState.state}");
                // Each stretch goes by within a drawn frame or a few, and leaves its note.
                if (v.noteShown && v.skippedSeconds > 0f && v.skippedSeconds != lastSkipped) notes++;
                // A note counts when its seconds differ from those of the previous drawn frame, so
                // a note that stays up unchanged counts once.
                lastSkipped = v.skippedSeconds;
                // Stops a viewer that never reaches the end; the session was recorded in 9,000
                // steps, far below this limit.
                Assert.True(frames < 40_000);
            }
            GameBoot.Shutdown();
            // Line-for-line equality shows that skipped menus still run through the engine, and
            // that a higher speed runs the same frames rather than longer ones.
            Assert.Equal(expected, File.ReadAllLines(trace));
            Assert.True(notes >= 3, $"notes {notes}");
            drawn[speed] = frames;
        }
        // More recorded frames per drawn frame: the play part takes half and a quarter of the drawn frames.
        Assert.InRange(drawn[2] / (double)drawn[1], 0.45, 0.56);
        // With 6,000 drawn frames at 1×, for example, 4× may take 1,320 to 1,800.
        Assert.InRange(drawn[4] / (double)drawn[1], 0.22, 0.3);
        // At 1× a drawn frame is a recorded frame of play (the session was recorded at 60 a second).
        Assert.True(drawn[1] < rec.frames * 0.9, $"{drawn[1]} of {rec.frames}");
    }

    /// <summary>
    /// The expected values are the state after the last event. Speed is the chosen one, so a paused
    /// row still expects 1, and leaving does not clear a pause. The button wraps from 4× to 1×,
    /// while Right stops at 4×.
    /// </summary>
    public static TheoryData<string, Input.Event[], bool, int, bool> Presses => new()
    {
        // name, viewer events (one a drawn frame), paused, speed, left
        { "Space pauses", [Input.Event.KeyPress(Input.Key.Space)], true, 1, false },
        { "Space twice resumes", [Input.Event.KeyPress(Input.Key.Space), Input.Event.KeyPress(Input.Key.Space)], false, 1, false },
        { "a pad's A pauses, Start resumes", [Input.Event.PadPress(Input.PadButton.A), Input.Event.PadPress(Input.PadButton.Start)], false, 1, false },
        { "Enter pauses", [Input.Event.KeyPress(Input.Key.Enter)], true, 1, false },
        { "a click on the pause button", [Click(l => l.pause)], true, 1, false },
        { "a click on the picture", [Click(l => new UIRect(200, 300, 1, 1))], true, 1, false },
        { "a click on the bar's empty part does nothing", [Click(l => new UIRect(l.track.x, l.panel.y + 2, 1, 1))], false, 1, false },
        { "the speed button goes 2×", [Click(l => l.speed)], false, 2, false },
        { "the speed button goes 4×", [Click(l => l.speed), Click(l => l.speed)], false, 4, false },
        { "the speed button goes round to 1×", [Click(l => l.speed), Click(l => l.speed), Click(l => l.speed)], false, 1, false },
        { "Right goes faster, to 4× at most", [Key(Input.Key.Right), Key(Input.Key.Right), Key(Input.Key.Right)], false, 4, false },
        { "Left goes slower", [Key(Input.Key.Right), Key(Input.Key.Right), Key(Input.Key.Left)], false, 2, false },
        { "the d-pad too", [Input.Event.PadPress(Input.PadButton.Right)], false, 2, false },
        { "Escape leaves", [Key(Input.Key.Escape)], false, 1, true },
        { "a pad's B leaves", [Input.Event.PadPress(Input.PadButton.B)], false, 1, true },
        { "the back key leaves", [new Input.Event(Input.EventKind.Back, 0, 0)], false, 1, true },
        { "the leave button leaves", [Click(l => l.leave)], false, 1, true },
        { "a pause then leave", [Key(Input.Key.Space), Key(Input.Key.Escape)], true, 1, true },
    };

    static Input.Event Key(Input.Key k) => Input.Event.KeyPress(k);

    /// <summary>
    /// Presses the centre of the chosen rectangle: a 1 by 1 area at 200, 300 gives 200.5, 300.5.
    /// Only the pointer going down is sent, so the controls must act on that alone.
    /// </summary>
    static Input.Event Click(Func<ReplayViewer.Layout, UIRect> where)
    {
        var r = where(ReplayViewer.Layout.For(540, 960));
        return new Input.Event(Input.EventKind.PointerDown, r.x + r.width / 2, r.y + r.height / 2);
    }

    [Theory]
    [MemberData(nameof(Presses))]
    public void Viewer_presses_pause_change_the_speed_and_leave_without_reaching_the_replayed_queue(
        string name, Input.Event[] presses, bool paused, int speed, bool left)
    {
        var rec = s_session.Value.session;
        var v = Boot(rec, null);
        // Half a second of watching gets past the lead-in, so the presses land while play is
        // showing.
        Step(v, rec, 30);
        Assert.True(v.begun && Replays.PlayRunning(), name);
        foreach (var e in presses)
        {
            Input.QueueViewer(e);
            Assert.Equal(0, Input.queuedCount);
            Step(v, rec);
        }
        Assert.Equal((paused, speed, left), (v.paused, v.speed, v.left));
        // Step does nothing once the viewer has left, so there is no movement to measure.
        if (left) return;
        int at = v.frame;
        Step(v, rec, 30);
        // A pause must hold the very same frame. Otherwise 30 drawn frames move about 30 times the
        // speed, such as 118 to 122 at 4×.
        if (paused) Assert.Equal(at, v.frame);
        else Assert.InRange(v.frame - at, 30 * speed - 2, 30 * speed + 2);
    }

    [Fact]
    public void The_controls_hide_after_two_idle_seconds_and_a_press_on_the_hidden_picture_only_brings_them_back()
    {
        var rec = s_session.Value.session;
        var v = Boot(rec, null);
        Step(v, rec, 60);
        Assert.Equal(1f, v.controls);
        // Together with the 60 steps above this reaches HideAfter seconds without input, the last
        // moment at which the controls are still full.
        Step(v, rec, (int)((ReplayViewer.HideAfter - 1f) * 60));
        Assert.Equal(1f, v.controls);
        // Covers the rest of the wait and the whole fade, with a second and two frames to spare.
        Step(v, rec, (int)((1f + ReplayViewer.FadeSeconds) * 60) + 2);
        Assert.Equal(0f, v.controls);
        Assert.False(v.animating);

        // The same click pauses when the controls are showing; here it may only start the fade
        // back in.
        Input.QueueViewer(Click(l => new UIRect(200, 300, 1, 1)));
        Step(v, rec);
        Assert.False(v.paused);
        Assert.True(v.animating);
        Step(v, rec, (int)(ReplayViewer.FadeSeconds * 60) + 1);
        Assert.Equal(1f, v.controls);
        // Any input keeps them: a move now and then.
        for (int i = 0; i < 5; i++)
        {
            // The moves come a second apart, inside the idle limit, though the five seconds
            // together exceed it.
            Input.QueueViewer(new Input.Event(Input.EventKind.PointerMove, 10 + i, 10));
            Step(v, rec, 60);
        }
        Assert.Equal(1f, v.controls);
        // Paused, they stay.
        Input.QueueViewer(Key(Input.Key.Space));
        Step(v, rec, 300);
        Assert.Equal(1f, v.controls);
    }

    [Fact]
    public void The_best_run_starts_where_its_road_begins_moves_the_bar_with_its_points_and_ends_on_its_card()
    {
        var best = s_session.Value.best;
        // The recording's own settings hold the frame where its run begins; earlier frames are
        // lead-in.
        int from = int.Parse(best.settings[RunRecorder.From]);
        var v = Boot(best, null, from);
        var marks = 0;
        // Subscribed before the first step, so score changes in the lead-in are counted as well.
        // The local count is later compared with the viewer's marks.
        GameEvents.ScoreChanged += (_, _) => { v.MarkHere(level: false); marks++; };
        GameEvents.LevelCleared += _ => v.MarkHere(level: true);
        // One drawn frame has to run the entire lead-in, however many recorded frames it holds.
        Step(v, best);
        // The lead-in ran unseen up to the run's first frame of play.
        Assert.True(v.begun);
        Assert.Equal(MainState.State.Ingame, MainState.state);
        Assert.True(v.frame >= from);
        float last = v.progress;
        Assert.InRange(last, 0f, 0.2f);
        while (!v.atEnd)
        {
            Step(v, best);
            Assert.True(v.progress >= last);
            last = v.progress;
        }
        Assert.Equal(1f, v.progress);
        Assert.Equal(best.frames, v.frame);
        // It ends as the game-over card opens; the card is held, then the viewer leaves.
        Assert.True(MainCanvas.mainCanvas.lostScript.gameObject.activeSelf);
        // One mark per score change, none merged or dropped, with level marks left out of the
        // count.
        Assert.Equal(marks, v.marks.Count(m => !m.level));
        Assert.True(marks > 3);
        for (int i = 1; i < v.marks.Count; i++) Assert.True(v.marks[i].frame >= v.marks[i - 1].frame);
        Assert.All(v.marks, m => Assert.InRange(v.At(m.frame), 0f, 1f));
        // Stops two frames short of the hold; the three steps further down then pass its end by
        // one.
        Step(v, best, (int)(ReplayViewer.HoldSeconds * 60) - 2);
        Assert.False(v.left);
        Assert.Equal(best.frames, v.frame);
        Step(v, best, 3);
        Assert.True(v.left);
    }

    /// <summary>
    /// A tall window, a wide one, and the tall one at half size, where the controls have the least
    /// room.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(270, 480)]
    public void The_controls_sit_in_a_bar_across_the_bottom_side_by_side(int w, int h)
    {
        var l = ReplayViewer.Layout.For(w, h);
        Assert.Equal((0f, (float)h, (float)w), (l.panel.x, l.panel.yMax, l.panel.width));
        UIRect[] row = [l.pause, l.speed, l.track, l.leave];
        foreach (var r in row) Assert.True(r.x >= 0 && r.xMax <= w && r.y >= l.panel.y && r.yMax <= h, $"{r}");
        // The comparison is strict, so neighbours need a gap and may not even touch.
        for (int i = 1; i < row.Length; i++) Assert.True(row[i - 1].xMax < row[i].x, $"{row[i - 1]} {row[i]}");
        Assert.True(l.track.width > w * 0.4f);
    }

    [Fact]
    public void The_viewers_own_options_hold_for_the_whole_watch_and_options_changed_in_the_session_are_not_replayed_over_them()
    {
        string live = PathOf("opts-live.jsonl"), rec = PathOf("opts.crrun"), again = PathOf("opts-again.jsonl");
        // A session that turns marks on, motion down and the music low in the settings, then plays.
        var game = TestGame.Boot(new MemoryPreferenceStore(), 3, new GameOptions { TracePath = live, RecordPath = rec });
        var d = ScreenDriver.Wrap(game);
        d.WaitForConsent();
        d.Press("Start/Settings", 0.4f);
        d.Press("Options/Card/Marks", 0.2f);
        d.Press("Options/Card/Motion", 0.2f);
        d.Press("Options/Card/Music/Track/LOW", 0.2f);
        d.Back();
        // Proves that the presses really changed the options; otherwise the replay would have
        // nothing to resist.
        Assert.True(PlayerOptions.colourMarks);
        Assert.False(PlayFeel.MotionOn);
        d.StartPlay();
        game.Step(600);
        GameBoot.Shutdown();
        Assert.True(InputRecording.TryLoad(rec, out var recording, out string why), why);

        // The viewer's stored options differ from what the session chose, so a replayed change
        // would show.
        var viewer = new MemoryPreferenceStore();
        viewer.SetInt("colourmarks", 0);
        viewer.SetInt("reducedmotion", 0);
        viewer.SetInt("musiclevel", 2);
        viewer.SetInt("effectslevel", 1);
        // The recorded canvas size keeps the recorded presses on the same controls.
        var host = new HeadlessHost(recording.canvasWidth, recording.canvasHeight);
        GameBoot.Boot(new GameOptions { Replay = recording, TracePath = again }, viewer);
        var playback = new InputPlayback(recording);
        bool screensAsRecorded = false;
        while (playback.TryNext(out float dt))
        {
            host.Step(dt);
            // Checked after each frame, because the recorded visit to the settings is itself part
            // of the replay.
            Assert.False(PlayerOptions.colourMarks);
            Assert.True(PlayFeel.MotionOn);
            Assert.Equal((2, 1), (Crossroll.Audio.MainAudio.Main.musicLevel, Crossroll.Audio.MainAudio.Main.effectsLevel));
            // The recorded session's reduced motion still moves its screens as it did (where presses land).
            screensAsRecorded |= !PlayFeel.UiMotionOn;
        }
        GameBoot.Shutdown();
        // One frame with screen motion off is enough, as the session starts before the option is
        // changed.
        Assert.True(screensAsRecorded);
        Assert.Equal(File.ReadAllText(live), File.ReadAllText(again));
    }
}
