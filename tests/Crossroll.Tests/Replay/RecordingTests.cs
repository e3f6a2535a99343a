/*
 * Records headless game runs to disk, plays them back and checks that the trace written by the
 * replay matches the live one line for line. Most tests follow one path: GameBoot.Boot, a
 * HeadlessHost stepped frame by frame, GameBoot.Shutdown, and then a look at the files left
 * behind. RecordMessyRun and Replay wrap the two halves of that path, while Body, Pack and Replace
 * take a recording apart and rebuild it with a chosen fault. The rest covers the run library, the
 * window's switch between live play and replay, and the start screen's watch button. The running
 * game is reached through statics, so one game runs at a time and each Boot takes over from the
 * last.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Crossroll.Desktop;
using Crossroll.Engine;
using Crossroll.Progression;
using Crossroll.Replay;
using Crossroll.Startup;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Replay;

public sealed class RecordingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so the GUID gives
    /// every case its own folder and fixed names such as live.jsonl cannot collide.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "crossroll-replay-" + Guid.NewGuid().ToString("N"));

    public RecordingTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Shuts down before deleting, because a test that failed midway can leave a game running
        // with files under this folder. Tests that already shut down reach this as a second call,
        // so Shutdown has to tolerate being repeated.
        GameBoot.Shutdown();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    string PathOf(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// A headless run the way a window sees one: uneven frame times (stalls beyond the clamp, tiny frames), presses
    /// at odd moments on top of the autoplayer's (clicks, keys, pad buttons), a back key, a focus loss and a resize;
    /// started from saved progress.
    /// </summary>
    (string trace, string recording, int frames) RecordMessyRun(int frames = 12_000)
    {
        var prefs = new MemoryPreferenceStore();
        // The level and the sound setting are checked later: the trace must contain level 4, and
        // the loaded recording must carry sound 0.
        prefs.SetInt(BrelvoLogicManager.CurrPlayLevelKey, 4);
        prefs.SetInt("sound", 0);
        var host = new HeadlessHost();
        string trace = PathOf("live.jsonl"), rec = PathOf("live.crrun");
        GameBoot.Boot(new GameOptions { Seed = 11, Autoplay = 0.85f, TracePath = trace, RecordPath = rec }, prefs);
        uint r = 12345;
        // A xorshift generator with a fixed, nonzero start, so the presses and frame times are the
        // same on each call. The low 24 bits over 2^24 give a value from 0 up to but not including
        // 1, which keeps the index into the six keys or six pad buttons at 5 or below.
        float Next() { r ^= r << 13; r ^= r >> 17; r ^= r << 5; return (r & 0xFFFFFF) / (float)0x1000000; }
        for (int i = 0; i < frames; i++)
        {
            // One draw decides both the press and the odd frame times. Its low end gives, over
            // 12,000 frames, roughly 24 taps, 6 backs, 6 focus losses, 12 keys and 18 pad presses;
            // its high end gives the stalls and tiny frames, so a press never lands on one of
            // those.
            float u = Next();
            if (u < 0.002f) host.Tap(Next() * 540f, Next() * 960f);
            else if (u < 0.0025f) host.Back();
            else if (u < 0.003f) Input.Queue(new Input.Event(Input.EventKind.FocusLost, 0, 0));
            else if (u < 0.004f) host.Key(Keys[(int)(Next() * Keys.Length)]);
            else if (u < 0.0055f) host.Pad(Pads[(int)(Next() * Pads.Length)]);
            // The resize comes halfway, at frame 6,000 of 12,000, so the recording must hold it as
            // an event and still report the size the canvas had at the start.
            if (i == frames / 2) host.Resize(600, 800);
            // About one frame in a thousand lasts half a second and nine in a thousand last 1.1
            // ms; the others fall between 10 and 25 ms.
            float dt = u > 0.999f ? 0.5f : u > 0.99f ? 0.0011f : 0.010f + Next() * 0.015f;
            host.Step(dt);
        }
        // Callers read the trace and the recording as soon as this returns, so the game has to be
        // shut down first for both to be complete.
        GameBoot.Shutdown();
        return (trace, rec, frames);
    }

    static readonly Input.Key[] Keys = [Input.Key.Space, Input.Key.Enter, Input.Key.Up, Input.Key.Tab, Input.Key.Escape, Input.Key.Down];
    /// <summary>
    /// A fills three of the six slots, so about half of the pad presses are A. Changing the entries
    /// of either array changes the run that gets recorded.
    /// </summary>
    static readonly Input.PadButton[] Pads = [Input.PadButton.A, Input.PadButton.A, Input.PadButton.A, Input.PadButton.B, Input.PadButton.Start, Input.PadButton.Right];

    /// <summary>
    /// Plays a recording into a fresh game and returns the path of the trace that game wrote. A
    /// null upTo plays until the recording runs out.
    /// </summary>
    string Replay(string recordingPath, string traceName, int? upTo = null)
    {
        Assert.True(InputRecording.TryLoad(recordingPath, out var rec, out string why), why);
        var mine = new MemoryPreferenceStore();
        // Level 30 here, and seed 999 with full autoplay below, differ on purpose from the
        // recorded 4, 11 and 0.85: if the replay used any of them, its trace would drift from the
        // live one.
        mine.SetInt(BrelvoLogicManager.CurrPlayLevelKey, 30);
        var host = new HeadlessHost(rec.canvasWidth, rec.canvasHeight);
        string trace = PathOf(traceName);
        GameBoot.Boot(new GameOptions { Seed = 999, Autoplay = 1f, Replay = rec, TracePath = trace }, mine);
        var playback = new InputPlayback(rec);
        // The frame limit is tested before TryNext, so no frame is taken from the playback and
        // then left unstepped. Each step uses the recorded frame time, since a different dt would
        // move the simulation off the recorded run.
        for (int i = 0; (upTo == null || i < upTo) && playback.TryNext(out float dt); i++) host.Step(dt);
        GameBoot.Shutdown();
        // A replay never writes the player's preferences, nor takes their seed or level.
        Assert.Equal(new Dictionary<string, int> { [BrelvoLogicManager.CurrPlayLevelKey] = 30 }, mine.Values);
        return trace;
    }

    [Fact]
    public void A_replay_through_the_input_queue_traces_the_recorded_run_event_for_event()
    {
        var (liveTrace, rec, frames) = RecordMessyRun();
        var live = File.ReadAllLines(liveTrace);
        var replayed = File.ReadAllLines(Replay(rec, "replay.jsonl"));

        // Number, order and text of the lines must all agree, so anything written to the trace has
        // to depend on the recorded input, settings and frame times alone.
        Assert.Equal(live, replayed);
        // The run is worth comparing: it began at the saved level, took presses, paused and crashed.
        string all = string.Join('\n', live);
        Assert.Contains("\"level\":4", all);
        Assert.Contains("\"src\":\"mouse\"", all);
        Assert.Contains("\"src\":\"key\"", all);
        Assert.Contains("\"src\":\"pad\"", all);
        Assert.Contains("\"state\":\"Pause\"", all);
        Assert.Contains("\"ev\":\"gameover\"", all);
        Assert.True(InputRecording.TryLoad(rec, out var r, out _));
        Assert.Equal(frames, r.frames);
        // The starting canvas, not the 600 by 800 of the resize halfway through; Replay builds its
        // host from these two values.
        Assert.Equal((540f, 960f), (r.canvasWidth, r.canvasHeight));
        Assert.Equal(0, r.prefs["sound"]);
    }

    [Fact]
    public void A_recording_cut_short_replays_up_to_where_it_stops()
    {
        var (liveTrace, rec, _) = RecordMessyRun(6_000);
        Assert.True(InputRecording.TryLoad(rec, out var full, out _));
        // Falls before the resize at frame 3,000 of this run, so the shortened file ends in the
        // middle of play at the original size.
        const int cut = 2_345;
        string shortPath = PathOf("short.crrun");
        full.Save(shortPath, upToFrame: cut);

        var replayed = File.ReadAllLines(Replay(shortPath, "short.jsonl"));
        // upToFrame is exclusive: trace lines of frame 2,344 stay and those of frame 2,345 go.
        var expected = File.ReadAllLines(liveTrace).Where(l => FrameOf(l) < cut).ToArray();
        Assert.Equal(expected, replayed);
        // Two empty traces would also be equal, so this makes sure that something was compared.
        Assert.True(replayed.Length > 20);
    }

    /// <summary>
    /// Reads the number between "f": and the next comma, so a line with "f":120, gives 120. The
    /// field must be present and must not be the last in its line, or the slice or the parse
    /// throws.
    /// </summary>
    static int FrameOf(string line)
    {
        int i = line.IndexOf("\"f\":", StringComparison.Ordinal) + 4;
        int j = line.IndexOf(',', i);
        return int.Parse(line.AsSpan(i, j - i));
    }

    // ---- bad files ----

    static byte[] Body(byte[] file, out int version)
    {
        // Reads the version and inflates what follows the 22-byte header, without checking lengths
        // or checksum, so it is meant for a file known to be good. Pack is its inverse and shows
        // the whole header layout.
        version = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(8));
        using var z = new DeflateStream(new MemoryStream(file, 22, file.Length - 22), CompressionMode.Decompress);
        var body = new MemoryStream();
        z.CopyTo(body);
        return body.ToArray();
    }

    // Packs a body as a well-formed file (right lengths and checksum), to reach the checks behind those.
    static byte[] Pack(byte[] body, int version = InputRecording.FormatVersion)
    {
        var packed = new MemoryStream();
        // The inner block must end before packed is measured, because DeflateStream writes its
        // last bytes only when disposed. leaveOpen keeps the memory stream usable after that.
        using (var z = new DeflateStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(body);
        // Header layout, little-endian: 8 bytes of signature, the version at 8 (two bytes), the
        // packed length at 10, the unpacked length at 14 and the checksum at 18 (four bytes each).
        // The deflated body starts at 22.
        var head = new byte[22];
        "CRSRUN\r\n"u8.CopyTo(head);
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(8), (ushort)version);
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(10), (uint)packed.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(14), (uint)body.Length);
        // The checksum covers the body before compression, not the packed bytes.
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(18), InputRecordingCrc(body));
        return [.. head, .. packed.ToArray()];
    }

    /// <summary>
    /// The common CRC-32 used by zip and PNG, worked out bit by bit: start from all ones, use the
    /// reflected polynomial, invert at the end. The ASCII text 123456789 gives 0xCBF43926.
    /// </summary>
    static uint InputRecordingCrc(byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    static byte[] Replace(byte[] body, string from, string to)
    {
        // Latin-1 maps each byte to one character and back, so the binary parts of the body
        // survive the round trip, which UTF-8 would not allow. The caller swaps FocusLost for
        // Telepathy, both nine letters, so the body keeps its size.
        var s = Encoding.Latin1.GetString(body);
        // Without this, a body lacking the text would come back unchanged and the case would test
        // a good file.
        Assert.Contains(from, s);
        return Encoding.Latin1.GetBytes(s.Replace(from, to));
    }

    /// <summary>
    /// Each row names a fault and a piece of the reason TryLoad must give. The name has to match an
    /// arm of the switch in the test that uses it, or that test throws ArgumentException.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "empty", "the file is empty" },
        { "foreign", "not a Crossroll recording" },
        { "header cut", "truncated" },
        { "body cut", "truncated" },
        { "stray bytes", "damaged" },
        { "byte flipped", "damaged" },
        { "format 0", "damaged" },
        { "newer format", "made by a newer Crossroll" },
        { "unknown input kind", "does not know (Telepathy)" },
        { "garbled records", "damaged" },
    };

    /// <summary>
    /// Each row pairs a full reason with its on-screen form. Detail after a colon or in brackets is
    /// dropped, damaged and truncated become short sentences, and a reason with nothing before its
    /// colon gets a general one.
    /// </summary>
    [Theory]
    [InlineData("damaged: a bad record at byte 12", "the file is damaged")]
    [InlineData("truncated: 10 of 4096 bytes", "the file is cut short")]
    [InlineData("made by a newer Crossroll (recording format 9; this build reads up to 2)", "made by a newer Crossroll")]
    [InlineData("it uses an input this build does not know (Wheel)", "it uses an input this build does not know")]
    [InlineData("not a Crossroll recording", "not a Crossroll recording")]
    [InlineData(": nothing before the colon", "it cannot be read")]
    public void A_stored_run_that_cannot_be_played_is_named_in_a_few_words_on_screen(string why, string brief) =>
        Assert.Equal(brief, Replays.Brief(why));

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_recording_is_refused_in_one_line_with_exit_code_2(string fault, string says)
    {
        var (_, rec, _) = RecordMessyRun(600);
        byte[] good = File.ReadAllBytes(rec);
        byte[] body = Body(good, out _);
        // The slices leave 15 of the 22 header bytes, or a body 7 bytes shorter than the header
        // says. The Pack cases have matching lengths and checksum, so only the version, the input
        // name or the extra 0x7F after the last record can give them away.
        byte[] bad = fault switch
        {
            "empty" => [],
            "foreign" => "{\"ev\":\"point\"}\n"u8.ToArray(),
            "header cut" => good[..15],
            "body cut" => good[..^7],
            "stray bytes" => [.. good, 0, 0, 0],
            "byte flipped" => FlipLast(good),
            "format 0" => Pack(body, version: 0),
            "newer format" => Pack(body, version: InputRecording.FormatVersion + 1),
            "unknown input kind" => Pack(Replace(body, "FocusLost", "Telepathy")),
            "garbled records" => Pack([.. body, 0x7F]),
            _ => throw new ArgumentException(fault),
        };
        string path = PathOf("bad.crrun");
        File.WriteAllBytes(path, bad);

        // The reason is checked at the loader first, then the same file goes through the command
        // line, which must turn it into a single line on standard error.
        Assert.False(InputRecording.TryLoad(path, out _, out string why));
        Assert.Contains(says, why);

        var saved = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        int code;
        // Console.Error belongs to the whole process, so it is put back even when Main throws;
        // otherwise later output would go into this test's writer.
        try { code = Program.Main(["--headless", "--replay", path]); }
        finally { Console.SetError(saved); }
        Assert.Equal(2, code);
        var lines = err.ToString().TrimEnd('\n').Split('\n');
        Assert.Single(lines);
        Assert.StartsWith($"crossroll: cannot replay {path}: ", lines[0]);
    }

    static byte[] FlipLast(byte[] good)
    {
        var b = (byte[])good.Clone();
        // Changes a byte inside the compressed data of a copy. XOR with a nonzero value always
        // alters it, and since the file length stays right, the damage has to show in the
        // inflating or the checks after it.
        b[^3] ^= 0x5A;
        return b;
    }

    [Fact]
    public void A_replay_takes_its_seed_and_settings_from_the_recording_and_refuses_options_that_would_change_them()
    {
        var (_, rec, _) = RecordMessyRun(300);
        var saved = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        int code;
        // The recording itself is good, so the refusal can only come from --seed: the option is
        // rejected, not silently ignored.
        try { code = Program.Main(["--headless", "--replay", rec, "--seed", "3"]); }
        finally { Console.SetError(saved); }
        Assert.Equal(2, code);
        Assert.Contains("leave out --seed", err.ToString());
    }

    // ---- the window's runs, switched as the window host switches them ----

    [Fact]
    public void Watching_the_best_run_plays_it_from_its_mark_without_touching_the_live_files_and_leaving_boots_live_play()
    {
        // A stored best run, from an earlier session.
        var library = new RunLibrary(_dir);
        var host = new HeadlessHost();
        GameBoot.Boot(new GameOptions { Seed = 5, Autoplay = 0.7f, Library = library }, new MemoryPreferenceStore());
        // Long enough, with this seed and autoplay, for a run to be stored as the best; the load
        // below confirms it.
        host.Steps(6_000);
        GameBoot.Shutdown();
        Assert.True(InputRecording.TryLoad(library.bestPath, out var best, out _));

        var live = new MemoryPreferenceStore();
        live.SetInt(BrelvoLogicManager.CurrPlayLevelKey, 7);
        string trace = PathOf("window.jsonl");
        // Uses the same folder as the library above, which is how the window finds the stored best
        // run. The last argument hands over the live store so that the test can inspect it
        // afterwards.
        var runs = new WindowRuns(new GameOptions { Seed = 8, DataDir = _dir, TracePath = trace }, seedGiven: false, _ => live);
        try
        {
            runs.Boot();
            host.Steps(5);
            Assert.Null(runs.viewer);
            var start = Crossroll.Core.MainCanvas.mainCanvas.startGameScript;
            Assert.True(start.watchButton!.activeInHierarchy);
            host.Tap(start.watchButton.GetComponent<UIElement>()!);
            // The tap takes effect during the following frames, with AfterFrame called after each
            // one as a host would. The loop ends once a viewer appears; if none does within 30
            // frames, the NotNull check below fails.
            for (int i = 0; i < 30 && runs.viewer == null; i++) { host.Step(); runs.AfterFrame(); }

            var playback = runs.viewer?.playback;
            Assert.NotNull(playback);
            Assert.True(Replays.isReplay);
            // The viewer's starting mark must be the one saved in the recording's own settings.
            Assert.Equal(int.Parse(best.settings[RunRecorder.From]), runs.viewer!.from);
            while (playback.TryNext(out float dt)) host.Step(dt);
            // It ends as its game-over screen opens; the held frames after it bring the card in.
            Assert.True(Crossroll.Core.MainCanvas.mainCanvas.lostScript.gameObject.activeSelf);
            host.Steps(180);
            Assert.Equal(Crossroll.Core.MainState.State.GameOver, Crossroll.Core.MainState.state);

            runs.LeaveReplay();
            Assert.Null(runs.viewer);
            Assert.False(Replays.isReplay);
            host.Steps(5);
            Assert.Equal(Crossroll.Core.MainState.State.Home, Crossroll.Core.MainState.state);
            // The live store kept its level through the replay, the trace ends before the watch, and the short live
            // session (never played) added no run to the folder.
            Assert.Equal(7, live.GetInt(BrelvoLogicManager.CurrPlayLevelKey, 0));
            Assert.DoesNotContain("\"ev\":\"segment\"", File.ReadAllText(trace));
            // The one file left is the run stored by the first game above.
            Assert.Single(Directory.GetFiles(library.dir, "run-*.crrun"));
        }
        finally
        {
            // Leaving the replay started a live game again, and it is still running here, as is
            // whichever game was up if an assertion failed.
            GameBoot.Shutdown();
        }
    }

    [Fact]
    public void Writing_a_recording_never_follows_a_link_planted_at_a_temporary_name()
    {
        // RecordMessyRun records to live.crrun, so the link must be in place before it runs.
        // Creating a symbolic link on Windows can need extra rights, without which the test stops
        // there with an exception.
        string victim = PathOf("victim.txt");
        File.WriteAllText(victim, "keep me");
        File.CreateSymbolicLink(PathOf("live.crrun.tmp"), victim); // the fixed name older builds wrote through
        var (_, rec, _) = RecordMessyRun(600);
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.True(InputRecording.TryLoad(rec, out _, out string why), why);
        Assert.Empty(Directory.GetFiles(_dir, "live.crrun" + AtomicFile.TempInfix + "*"));
    }

    // ---- the data folder ----

    [Fact]
    public void The_data_folder_keeps_the_last_runs_and_the_best_one()
    {
        var library = new RunLibrary(_dir);
        Directory.CreateDirectory(library.dir);
        // Each file is written before the next path is asked for, so the numbers climb from 1 to
        // 8.
        for (int i = 0; i < 8; i++) File.WriteAllBytes(library.NextRunPath(), new byte[100]);
        File.WriteAllBytes(library.bestPath, new byte[100]);
        File.WriteAllBytes(Path.Combine(library.dir, "run-000003.crrun" + AtomicFile.TempInfix + "0badc0ffee00"), new byte[10]); // a killed write
        library.Prune(keep: null);
        var left = Directory.GetFiles(library.dir).Select(Path.GetFileName).Order().ToArray();
        // The five newest runs and the best one stay; runs 1 to 3 and the leftover temporary file
        // go. The next number follows the highest one present, so it is 9.
        Assert.Equal(new[] { "best.crrun", "run-000004.crrun", "run-000005.crrun", "run-000006.crrun", "run-000007.crrun", "run-000008.crrun" }, left);
        Assert.EndsWith("run-000009.crrun", library.NextRunPath());

        // Past the size limit the oldest go first, whatever the count.
        File.WriteAllBytes(library.NextRunPath(), new byte[RunLibrary.MaxBytes - 250]);
        library.Prune(keep: null);
        Assert.Equal(new[] { "best.crrun", "run-000008.crrun", "run-000009.crrun" },
            Directory.GetFiles(library.dir).Select(Path.GetFileName).Order().ToArray());
    }

    // A window writes on a worker, from a copy taken in the frame: the files are byte for byte the ones written at
    // once, mid-run (after a flush) as at the end, and the worker's writes keep their order.
    [Fact]
    public void Writing_on_a_worker_gives_the_same_files_as_writing_in_the_frame()
    {
        // Plays the same seeded game in a folder of its own and returns the recordings found at
        // the top level of that folder, keyed by file name. Only the background flag differs
        // between the two calls.
        Dictionary<string, byte[]> Run(string name, bool background, out int writesMidRun)
        {
            string dir = PathOf(name);
            var library = new RunLibrary(dir);
            var host = new HeadlessHost();
            GameBoot.Boot(new GameOptions { Seed = 5, Autoplay = 0.7f, Library = library, RecordPath = Path.Combine(dir, "rec.crrun"), RecordInBackground = background },
                new MemoryPreferenceStore());
            host.Steps(5_000);
            // Flush has to wait for pending writes: right after it, the file must load and the
            // write count must be the same in both modes.
            RunRecorder.Flush();
            writesMidRun = RunRecorder.writes;
            Assert.True(InputRecording.TryLoad(Path.Combine(dir, "rec.crrun"), out _, out string why), why);
            host.Steps(3_000);
            GameBoot.Shutdown();
            return Directory.GetFiles(dir, "*.crrun").ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
        }

        var inFrame = Run("in-frame", false, out int a);
        var worker = Run("worker", true, out int b);
        // With more than two writes by mid-run, the comparison covers repeated rewriting of the
        // files and not just one final save.
        Assert.True(a > 2, $"{a} writes by mid-run");
        Assert.Equal(a, b);
        Assert.Equal(inFrame.Keys.Order(), worker.Keys.Order());
        foreach (var (file, bytes) in inFrame) Assert.True(bytes.AsSpan().SequenceEqual(worker[file]), $"{file} differs");
    }

    [Fact]
    public void A_run_that_gets_further_becomes_the_best_run_and_one_that_does_not_leaves_it()
    {
        var library = new RunLibrary(_dir);
        var host = new HeadlessHost();
        GameBoot.Boot(new GameOptions { Seed = 5, Autoplay = 0.7f, Library = library }, new MemoryPreferenceStore());
        host.Steps(8_000);
        GameBoot.Shutdown();
        Assert.True(InputRecording.TryLoad(library.bestPath, out var best, out string why), why);
        long rank = library.BestRank();
        Assert.True(rank >= RunLibrary.Rank(1, 0), $"rank {rank}");
        // The mark where watching starts has to lie inside the recording, or there would be
        // nothing left to play.
        Assert.True(int.Parse(best.settings[RunRecorder.From]) < best.frames);
        Assert.Single(Directory.GetFiles(library.dir, "run-*.crrun"));

        // A stored best run further on stays.
        best.Save(library.bestPath, [new(RunRecorder.Level, "50"), new(RunRecorder.Score, "1")]);
        GameBoot.Boot(new GameOptions { Seed = 5, Autoplay = 0.7f, Library = library }, new MemoryPreferenceStore());
        host.Steps(3_000);
        GameBoot.Shutdown();
        Assert.Equal(RunLibrary.Rank(50, 1), library.BestRank());
        // The second run is kept as an ordinary run even though it did not replace the best one.
        Assert.Equal(2, Directory.GetFiles(library.dir, "run-*.crrun").Length);
    }

    [Fact]
    public void The_start_screen_offers_the_best_run_only_when_one_can_be_watched_and_a_replay_shows_it_as_recorded()
    {
        var library = new RunLibrary(_dir);
        // Leaves the game running on return, because the code below goes on to use the start
        // screen of the last one booted.
        bool Shown(GameOptions o)
        {
            var host = new HeadlessHost();
            GameBoot.Boot(o, new MemoryPreferenceStore());
            host.Steps(3);
            return Crossroll.Core.MainCanvas.mainCanvas.startGameScript.watchButton!.activeInHierarchy;
        }
        Assert.False(Shown(new GameOptions { Library = library, CanWatch = true }));
        Directory.CreateDirectory(library.dir);
        // Ten zero bytes are no playable recording, yet the button appears below: the file's
        // presence and CanWatch decide, and its content matters only when it is watched.
        File.WriteAllBytes(library.bestPath, new byte[10]);
        Assert.False(Shown(new GameOptions { Library = library }));
        Assert.True(Shown(new GameOptions { Library = library, CanWatch = true, RecordPath = PathOf("with.crrun") }));

        // Pressing it asks the host; a bad stored run says so on the start screen and the button goes.
        var s = Crossroll.Core.MainCanvas.mainCanvas.startGameScript;
        // A new host can drive the game that Shown left running, since the game's state is static
        // and not held by the host.
        var host = new HeadlessHost();
        host.Tap(s.watchButton!.GetComponent<UIElement>()!);
        host.Steps(20);
        Assert.True(Replays.TakeWatchRequest());
        Assert.Equal(Crossroll.Core.MainState.State.Home, Crossroll.Core.MainState.state);
        var logged = new List<string>();
        Log.Observer = (_, line) => logged.Add(line);
        Replays.WatchFailed("damaged: its checksum does not match");
        host.Steps(1);
        Assert.False(s.watchButton.activeInHierarchy);
        Assert.True(s.note!.gameObject.activeInHierarchy);
        // The screen has the reason in brief, on its plate; the log has it whole.
        Assert.Equal("Can't play the best run:\nthe file is damaged", s.note.text);
        Assert.True(s.noteBox!.activeSelf);
        Assert.Contains(logged, l => l.Contains("damaged: its checksum does not match"));
        // The note takes itself down within these frames, with no press needed.
        host.Steps(300);
        Assert.False(s.note.gameObject.activeInHierarchy);
        // Ends the recording begun by the last Shown call, so that with.crrun is complete when it
        // is loaded below.
        GameBoot.Shutdown();

        // The replay of a run that showed the button shows it too, and its press there does nothing.
        Assert.True(InputRecording.TryLoad(PathOf("with.crrun"), out var with, out _));
        // Neither Library nor CanWatch is given, so the button can only come from what the
        // recording says.
        Assert.True(Shown(new GameOptions { Replay = with }));
        Replays.RequestWatch();
        Assert.False(Replays.TakeWatchRequest());
    }

    [Fact]
    public void A_run_that_becomes_the_best_run_is_offered_at_the_next_start_screen_and_its_replay_offers_it_at_the_same_moment()
    {
        var library = new RunLibrary(_dir);
        string rec = PathOf("session.crrun");
        var d = ScreenDriver.Wrap(TestGame.Boot(new MemoryPreferenceStore(), seed: 5,
            options: new GameOptions { Library = library, CanWatch = true, RecordPath = rec }));
        // The same button object is checked again after the lost run, which relies on the start
        // screen being reused when the player returns to it.
        var watch = d.Registry.startGameScript.watchButton!;
        Assert.False(watch.activeInHierarchy); // nothing stored yet

        d.StartPlay();
        d.LoseRun();
        d.Press("GameOver/Card/Buttons/Home");
        d.Game.RunUntil("the start screen", () => d.State == Crossroll.Core.MainState.State.Home && d.Shows(d.Registry.startGameScript), 600);
        Assert.True(File.Exists(library.bestPath));
        Assert.True(watch.activeInHierarchy, "the run just stored as the best is not offered");
        // An upper bound: the button may have come up some frames before RunUntil returned, which
        // is why the replay is compared with "at or before".
        int offeredAt = Time.frameCount;
        GameBoot.Shutdown();

        // The replay brings the button up on the same frame, from the run itself, without any file.
        Assert.True(InputRecording.TryLoad(rec, out var recording, out string why), why);
        var host = new HeadlessHost(recording.canvasWidth, recording.canvasHeight);
        GameBoot.Boot(new GameOptions { Replay = recording }, new MemoryPreferenceStore());
        var playback = new InputPlayback(recording);
        // Stays at -1 until the button is first seen, and later frames do not overwrite it. A
        // replay that never offers the button therefore fails the check at the end.
        int shownAt = -1;
        while (playback.TryNext(out float dt))
        {
            host.Step(dt);
            // Looked up again through MainCanvas because the replay is a new boot; the button held
            // in watch belongs to the game that was shut down.
            var again = Crossroll.Core.MainCanvas.mainCanvas.startGameScript.watchButton!;
            if (shownAt < 0 && again.activeInHierarchy) shownAt = Time.frameCount;
        }
        Assert.True(shownAt > 0 && shownAt <= offeredAt, $"the replay offered it at frame {shownAt}, the run at or before {offeredAt}");
    }
}
