/*
 * Changes the options from the start and pause screens and checks that the changes are stored,
 * take effect at once, survive a restart and leave a seeded run as it was. Player turns a path
 * into a press by mouse, keys or pad, so one pair of helpers, ChangeEverything and AssertChanged,
 * serves the three inputs. The restart, trace and replay tests work with real files under _dir.
 * The replay tests boot several games in turn within one process, and shut each down before the
 * next boot and before its files are read.
 */
using Crossroll.Audio;
using Crossroll.Core;
using Crossroll.Desktop;
using Crossroll.Engine;
using Crossroll.Startup;
using Crossroll.Tests.Support;
using Crossroll.UI;

namespace Crossroll.Tests.UI;

/// <summary>The options screen, driven through the input queue with the mouse, the keys and a pad.</summary>
public sealed class OptionsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new object for each test case, so the GUID gives each a folder of its own. A
    /// test that writes no files leaves it missing, hence the check in Dispose.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "crossroll-options-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Options, audio and scene are reached through statics, which would otherwise carry over
        // into the next test.
        GameStatics.Reset(1);
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    public enum Via { Mouse, Key, Pad }

    /// <summary>Presses one control the way a player with this input would: a tap on it, or moving the focus to it
    /// (arrows or the d-pad) and Enter or A.</summary>
    sealed class Player(ScreenDriver d, Via via)
    {
        /// <summary>
        /// Keys and pad must first bring the focus to the control, then confirm, then step once so
        /// that the queued input is read. d.Tap needs no extra step. Both ways end with a short
        /// wait, so callers can assert on the result.
        /// </summary>
        public void Press(string path)
        {
            var target = d.Ui(path).GetComponent<UIFocusable>()!;
            if (via == Via.Mouse)
            {
                d.Tap(path);
                d.Wait(0.2f);
                return;
            }
            MoveTo(target);
            if (via == Via.Key) d.Game.Host.Key(Input.Key.Enter);
            else d.Game.Host.Pad(Input.PadButton.A);
            d.Game.Step();
            d.Wait(0.2f);
        }

        void MoveTo(UIFocusable target) => d.FocusTo(target, pad: via == Via.Pad);

        /// <summary>
        /// The mouse has no back key, so it taps the card's close button; Escape and B are queued
        /// and need the step below.
        /// </summary>
        public void Back()
        {
            if (via == Via.Mouse) d.Tap("Options/Card/Close");
            else if (via == Via.Key) d.Game.Host.Key(Input.Key.Escape);
            else d.Game.Host.Pad(Input.PadButton.B);
            if (via != Via.Mouse) d.Game.Step();
            d.Wait(0.2f);
        }
    }

    /// <summary>
    /// Looked up at each use, so after a second boot it gives the options of the new game.
    /// </summary>
    static OptionsScript Options => MainCanvas.Main.optionsScript;

    /// <summary>
    /// LOW is stored as 1 and MEDIUM as 2. Music and effects get different levels so that a mix-up
    /// between them would show. Motion and Marks are switches, so this must run once on a game with
    /// default options; a second call would turn them off again.
    /// </summary>
    static void ChangeEverything(Player p)
    {
        p.Press("Options/Card/Music/Track/LOW");
        p.Press("Options/Card/Effects/Track/MEDIUM");
        p.Press("Options/Card/Motion");
        p.Press("Options/Card/Marks");
    }

    /// <summary>
    /// Looks at three places in turn: the store, the live settings that play and sound use, and the
    /// controls on the options screen. Note the opposite sense of motion: a stored 1 for reduced
    /// motion means MotionOn is false.
    /// </summary>
    static void AssertChanged(IPreferenceStore prefs)
    {
        Assert.Equal(1, prefs.GetInt("musiclevel", -1));
        Assert.Equal(2, prefs.GetInt("effectslevel", -1));
        Assert.Equal(1, prefs.GetInt("reducedmotion", -1));
        Assert.Equal(1, prefs.GetInt("colourmarks", -1));
        // Applied at once, not at the next start.
        Assert.False(PlayFeel.MotionOn);
        Assert.True(PlayerOptions.colourMarks);
        var audio = MainAudio.Main;
        // The music's level scales its own base volume, while an effect takes the level's volume
        // unscaled. Both are compared to four decimals.
        Assert.Equal(MainAudio.BackgroundVolume * MainAudio.LevelVolumes[1], audio.SourceOf(TypeAudio.SoundBG)!.volume, 4);
        Assert.Equal(MainAudio.LevelVolumes[2], audio.SourceOf(TypeAudio.SoundScore)!.volume, 4);
        Assert.Equal(1, Options.music.level);
        Assert.True(Options.motion.isOn && Options.marks.isOn);
    }

    [Theory]
    [InlineData(Via.Mouse)]
    [InlineData(Via.Key)]
    [InlineData(Via.Pad)]
    public void From_the_start_screen_each_input_opens_changes_and_leaves_the_options(Via via)
    {
        var d = ScreenDriver.Boot();
        // The consent wait comes first because a press made while it is pending can be held and
        // start the run later.
        d.WaitForConsent();
        var p = new Player(d, via);
        p.Press("Start/Settings");
        Assert.True(Options.isOpen);
        Assert.Equal("Sound", EventSystem.focused?.gameObject.name);
        // The start screen's own buttons are behind the options: a press there starts nothing.
        d.Tap("Start/TapArea");
        Assert.Equal(MainState.State.Home, d.State);

        ChangeEverything(p);
        AssertChanged(d.Game.Prefs);

        p.Back();
        Assert.False(Options.isOpen);
        Assert.Equal(MainState.State.Home, d.State);
        Assert.True(d.Shows(d.Registry.startGameScript));
        // Opened from the corner, it hands the focus to the main button: Space then starts, as before.
        Assert.Equal("TapArea", EventSystem.focused?.gameObject.name);
        if (via == Via.Mouse) d.Game.Host.Tap(d.Element("Start/TapArea"));
        else if (via == Via.Key) d.Game.Host.Key(Input.Key.Space);
        else d.Game.Host.Pad(Input.PadButton.A);
        d.Game.Step();
        d.Wait(0.1f);
        Assert.Equal(MainState.State.Ingame, d.State);
    }

    [Theory]
    [InlineData(Via.Mouse)]
    [InlineData(Via.Key)]
    [InlineData(Via.Pad)]
    public void From_the_pause_screen_each_input_opens_changes_and_leaves_back_to_the_pause(Via via)
    {
        var d = ScreenDriver.Boot();
        d.StartPlay();
        d.Wait(0.5f);
        d.Back();
        Assert.Equal(MainState.State.Pause, d.State);
        var p = new Player(d, via);
        p.Press("Pause/Card/Settings");
        Assert.True(Options.isOpen);

        ChangeEverything(p);
        AssertChanged(d.Game.Prefs);
        // Opening the options over the pause must not set the clock going again.
        Assert.Equal(0f, Time.timeScale);

        p.Back();
        Assert.False(Options.isOpen);
        Assert.Equal(MainState.State.Pause, d.State);
        Assert.True(d.Shows(d.Registry.pauseScript));
        // Unlike on the start screen, the focus returns to the button that opened the options.
        Assert.Equal("Settings", EventSystem.focused?.gameObject.name);
        p.Press("Pause/Card/Resume");
        // Resume switches under the fader, so the state is read once the cover has gone.
        d.WaitForFader();
        Assert.Equal(MainState.State.Ingame, d.State);
    }

    [Fact]
    public void Start_closes_the_options_without_resuming_and_a_second_back_does_nothing_more()
    {
        var d = ScreenDriver.Boot();
        d.StartPlay();
        d.Back();
        d.Press("Pause/Card/Settings");
        // The same button pauses during play, so here it must close the options and go no further.
        d.Game.Host.Pad(Input.PadButton.Start);
        d.Game.Step();
        // Long enough for a resume to show itself if the press had also reached the pause screen.
        d.Wait(0.75f);
        Assert.False(Options.isOpen);
        Assert.True(d.Shows(d.Registry.pauseScript));
        Assert.Equal(MainState.State.Pause, d.State);
        // Back on the pause screen keeps its meaning there: nothing.
        d.Back();
        Assert.Equal(MainState.State.Pause, d.State);
    }

    [Fact]
    public void The_sound_row_is_the_start_screens_switch_and_off_silences_music_and_effects_whatever_their_levels()
    {
        var d = ScreenDriver.Boot();
        d.WaitForConsent();
        var device = (SilentAudioDevice)AudioDevice.Current;
        // With plays recorded, the test can tell an effect that was never started from one played
        // at zero volume.
        device.recordPlays = true;
        d.Press("Start/Settings");
        d.Press("Options/Card/Sound");
        Assert.Equal(0, d.Game.Prefs.GetInt("sound", -1));
        Assert.Equal(0f, AudioListener.volume);
        Assert.False(Options.sound.isOn);
        Assert.Same(d.Registry.startGameScript.SoundOffTexture, d.Registry.startGameScript.soundImage.sprite);
        // Emptied right before the call, so that sounds from the presses above are not counted.
        device.played.Clear();
        MainAudio.Main.PlaySound(TypeAudio.SoundScore);
        Assert.Empty(device.played);

        // The start screen's own button turns it back on, and the options show it.
        d.Back();
        d.Press("Start/Sound");
        Assert.Equal(1f, AudioListener.volume);
        d.Press("Start/Settings");
        Assert.True(Options.sound.isOn);

        // Effects off: no effect starts, the music keeps playing at its level.
        d.Press("Options/Card/Effects/Track/OFF");
        device.played.Clear();
        MainAudio.Main.PlaySound(TypeAudio.SoundScore);
        Assert.Empty(device.played);
        Assert.True(MainAudio.Main.SourceOf(TypeAudio.SoundBG)!.isPlaying);
        d.Press("Options/Card/Music/Track/OFF");
        Assert.Equal(0f, MainAudio.Main.SourceOf(TypeAudio.SoundBG)!.volume);
        // Music off works on the music source's own volume. The listener's volume belongs to the
        // sound switch, which is still on.
        Assert.Equal(1f, AudioListener.volume);
    }

    [Fact]
    public void Every_option_survives_a_restart_through_the_preference_file()
    {
        string path = Path.Combine(_dir, "prefs.json");
        var first = Boot(path);
        var d = ScreenDriver.Wrap(first.game);
        d.WaitForConsent();
        d.Press("Start/Settings");
        ChangeEverything(new Player(d, Via.Mouse));
        d.Press("Options/Card/Sound");
        // Closed before the second boot opens the same path, so what the second game knows comes
        // from the file.
        first.store.Dispose();

        var second = Boot(path);
        second.game.Step();
        Assert.False(PlayFeel.MotionOn);
        Assert.True(PlayerOptions.colourMarks);
        Assert.Equal(1, MainAudio.Main.musicLevel);
        Assert.Equal(2, MainAudio.Main.effectsLevel);
        Assert.True(MainAudio.Main.isMute);
        // The options screen has not been opened in this game, so its controls are filled by hand
        // before they are read.
        Options.Refresh();
        Assert.True(Options.motion.isOn && Options.marks.isOn);
        Assert.False(Options.sound.isOn);
        Assert.Equal(1, Options.music.level);
        Assert.Equal(2, Options.effects.level);
        second.store.Dispose();
    }

    (TestGame game, JsonFilePreferenceStore store) Boot(string path)
    {
        // The store is handed back with the game because the test has to dispose it itself.
        var store = new JsonFilePreferenceStore(path);
        return (TestGame.Boot(store), store);
    }

    /// <summary>
    /// Levels run from 0 to 3, so 7 is taken as 3 and -2 as 0. The limit is applied on reading and
    /// the stored number stays.
    /// </summary>
    [Theory]
    [InlineData(7, 3)]
    [InlineData(-2, 0)]
    public void A_stored_level_out_of_range_is_taken_as_the_nearest_and_left_as_stored(int stored, int taken)
    {
        var d = ScreenDriver.Boot(p => { p.SetInt("musiclevel", stored); p.SetInt("reducedmotion", 5); });
        Assert.Equal(taken, MainAudio.Main.musicLevel);
        // A stored 5 is not pulled to the nearest value as a level is: it does not count as on, so
        // motion stays.
        Assert.True(PlayFeel.MotionOn);
        Assert.Equal(stored, d.Game.Prefs.GetInt("musiclevel", 99));
    }

    [Fact]
    public void Reduced_motion_and_colour_marks_leave_the_seeded_trace_as_it_is()
    {
        // Plays one headless run and returns its trace. Each name has its own data folder, and the
        // preference file is written before Main starts, so the options hold from the first frame.
        // Seed, autoplay and frame count are the same for both runs, which leaves the options as
        // the one difference.
        string Run(string name, bool options)
        {
            string data = Path.Combine(_dir, name);
            Directory.CreateDirectory(data);
            if (options)
                File.WriteAllText(Path.Combine(data, "prefs.json"),
                    "{\"reducedmotion\":1,\"colourmarks\":1,\"musiclevel\":1,\"effectslevel\":0}");
            string trace = Path.Combine(_dir, name + ".jsonl");
            Assert.Equal(0, Program.Main(["--headless", "--seed", "7", "--autoplay", "0.8", "--frames", "12000", "--trace", trace, "--data-dir", data]));
            return File.ReadAllText(trace);
        }

        var plain = Run("plain", options: false);
        var changed = Run("changed", options: true);
        // A fall and a clear must both occur, or two traces in which little happened could be
        // equal and prove nothing.
        Assert.Contains("\"ev\":\"fall\"", plain);
        Assert.Contains("\"ev\":\"clear\"", plain);
        Assert.Equal(plain, changed);
    }

    [Fact]
    public void A_replay_is_watched_with_the_viewers_own_options_and_plays_the_same()
    {
        Directory.CreateDirectory(_dir);
        string live = Path.Combine(_dir, "live.jsonl"), rec = Path.Combine(_dir, "live.crrun"), again = Path.Combine(_dir, "again.jsonl");
        var host = new HeadlessHost();
        GameBoot.Boot(new GameOptions { Seed = 5, Autoplay = 0.85f, TracePath = live, RecordPath = rec }, new MemoryPreferenceStore());
        host.Steps(4000);
        GameBoot.Shutdown();
        Assert.True(InputRecording.TryLoad(rec, out var recording, out string why), why);
        // The recording brings preferences of its own. Colour marks must not be among them, or
        // they could stand in for the viewer's choice.
        Assert.DoesNotContain("colourmarks", recording.prefs.Keys);

        // Two keys are set here and two must remain at the end, so a replay that added its own to
        // this store would be caught.
        var viewer = new MemoryPreferenceStore();
        viewer.SetInt("colourmarks", 1);
        viewer.SetInt("reducedmotion", 1);
        GameBoot.Boot(new GameOptions { Replay = recording, TracePath = again }, viewer);
        var playback = new InputPlayback(recording);
        bool checkedOnce = false;
        // The recording supplies the length of each frame, so the replay takes the same steps as
        // the live run.
        while (playback.TryNext(out float dt))
        {
            host.Step(dt);
            // The look's motion is the viewer's; the screens' is the recorded one (see the test below).
            if (!checkedOnce) Assert.True(PlayerOptions.colourMarks && !PlayFeel.MotionOn && PlayFeel.UiMotionOn);
            checkedOnce = true;
        }
        GameBoot.Shutdown();
        Assert.Equal(File.ReadAllText(live), File.ReadAllText(again));
        // The viewer's store is only read.
        Assert.Equal(2, viewer.Values.Count);
    }

    [Fact]
    public void A_press_as_the_game_over_buttons_open_lands_alike_with_motion_or_without_and_a_viewer_with_less_motion_replays_it_the_same()
    {
        Directory.CreateDirectory(_dir);
        string live = Path.Combine(_dir, "live.jsonl"), rec = Path.Combine(_dir, "live.crrun"), again = Path.Combine(_dir, "again.jsonl");
        // The game-over card lands with motion and stands at once without, but it stands at full size before its
        // buttons open: find where REPLAY stands as they open with motion off, then record a run with motion on
        // that presses there at that moment; the press lands on REPLAY all the same.
        const int into = 52;
        // Set in pass 0 and used in pass 1, so the order of the passes matters.
        Vec2 point = default;
        // Pass 0 has motion off and only measures. Pass 1 has motion on, records, and taps the
        // measured point. Both use seed 3, so they reach the same game over at the same step.
        for (int pass = 0; pass < 2; pass++)
        {
            var prefs = new MemoryPreferenceStore();
            if (pass == 0) prefs.SetInt("reducedmotion", 1);
            var game = TestGame.Boot(prefs, 3, pass == 0 ? null : new GameOptions { TracePath = live, RecordPath = rec });
            var d = ScreenDriver.Wrap(game);
            d.StartPlay();
            game.RunUntil("the game-over card", () => d.State == MainState.State.Waiting, 60 * 120);
            game.Step(into);
            // Kept as a screen position, 30 units off the button's centre, so pass 1 taps the same
            // spot wherever the button stands by then.
            if (pass == 0) point = d.Element("GameOver/Card/Buttons/Replay").ScreenCenter() + new Vec2(0f, -30f);
            else game.Host.Tap(point.x, point.y);
            // Lets the press take effect and go into the trace before the shutdown.
            game.Step(240);
            GameBoot.Shutdown();
        }
        Assert.True(InputRecording.TryLoad(rec, out var recording, out string why), why);

        var viewer = new MemoryPreferenceStore();
        viewer.SetInt("reducedmotion", 1);
        // Recorded taps are screen positions, so the canvas must have the size it had when they
        // were made.
        var host = new HeadlessHost(recording.canvasWidth, recording.canvasHeight);
        GameBoot.Boot(new GameOptions { Replay = recording, TracePath = again }, viewer);
        var playback = new InputPlayback(recording);
        while (playback.TryNext(out float dt)) host.Step(dt);
        GameBoot.Shutdown();
        string liveText = File.ReadAllText(live);
        // Shows that the tap did land on REPLAY; a tap that missed in both runs would also give
        // equal traces.
        Assert.Contains("\"ev\":\"replay\"", liveText);
        Assert.Equal(liveText, File.ReadAllText(again));
    }
}
