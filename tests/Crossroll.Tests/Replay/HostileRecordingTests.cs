/*
 * Builds damaged recordings from one real run and checks how the game takes them. Body and Pack
 * open and rebuild the file around changed bytes, while WithSetting and BuildNamed go through the
 * game's own Save. The results are given to the reader in this process, to Program.Main with its
 * error output caught, or to the built game as a child process whose peak memory is followed.
 * Other tests plant files, folders, links and pipes in the runs folder or where the best run is
 * kept, then play on. Each test has its own home and data folders, and OneLine holds the common
 * rule for what the player may be shown.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using Crossroll.Desktop;
using Crossroll.Engine;
using Crossroll.Platform;
using Crossroll.Replay;
using Crossroll.Startup;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Replay;

/// <summary>
/// Recordings as a hostile user makes them: devices, pipes and folders in their place, memory bombs, values out of
/// range behind a mended checksum, a planted best run. Each is played or refused in one line, quickly and in little
/// memory; none crashes or hangs the game.
/// </summary>
public sealed class HostileRecordingTests : IDisposable
{
    readonly TempDir _tmp = new();
    string PathOf(string name) => Path.Combine(_tmp.Path, name);
    string Home => PathOf("home");
    string Data => PathOf("data");

    public HostileRecordingTests()
    {
        Directory.CreateDirectory(Home);
        Directory.CreateDirectory(Path.Combine(Data, "runs"));
        // Gives the child process a null sound device through ALSA's user settings, so it needs no
        // sound card and plays nothing aloud.
        File.WriteAllText(Path.Combine(Home, ".asoundrc"), "pcm.!default { type null }\n");
    }

    public void Dispose()
    {
        // The game stops before its folder goes, since it may still be writing a recording there.
        GameBoot.Shutdown();
        _tmp.Dispose();
    }

    /// <summary>
    /// 300 MiB for the whole child process: well below the 900 MB file and the bomb of nearly 1
    /// GiB, so reading either of them whole would show.
    /// </summary>
    const long MemoryBound = 300L << 20;

    // ---- a real recording, taken apart and packed again with its checksum mended ----

    static byte[]? s_real;

    /// <summary>A short live run with presses, a focus loss and a resize, recorded.</summary>
    static byte[] RealRecording()
    {
        // Made once and then shared by the tests of this class, so callers must copy the array
        // before changing it.
        if (s_real != null) return s_real;
        using var tmp = new TempDir();
        string rec = Path.Combine(tmp.Path, "real.crrun");
        var host = new HeadlessHost();
        GameBoot.Boot(new GameOptions { Seed = 11, Autoplay = 0.8f, RecordPath = rec }, new MemoryPreferenceStore());
        // The helpers below depend on what happens here: KeyCode looks for a key press, PointerX
        // for a pointer move, CanvasRecord for a canvas record and KindNamed for the name
        // FocusLost. Without them the helpers throw or change nothing.
        for (int i = 0; i < 240; i++)
        {
            if (i == 50) host.Key(Input.Key.Space);
            if (i == 90) host.Tap(200, 500);
            if (i == 120) Input.Queue(new Input.Event(Input.EventKind.FocusLost, 0, 0));
            if (i == 150) host.Resize(600, 800);
            if (i == 160) host.Pad(Input.PadButton.A);
            // Each seventh step is longer, so the recording holds more than one frame time.
            host.Step(i % 7 == 0 ? 0.02f : 1f / 60f);
        }
        GameBoot.Shutdown();
        return s_real = File.ReadAllBytes(rec);
    }

    /// <summary>
    /// Bytes before the deflated body: 8 of signature, 2 of version, 4 of packed length, 4 of body
    /// length and 4 of CRC-32.
    /// </summary>
    const int Head = 22;

    /// <summary>
    /// Skips the head without checking it and returns the unpacked body as a new array, free to be
    /// changed.
    /// </summary>
    internal static byte[] Body(byte[] file)
    {
        using var z = new DeflateStream(new MemoryStream(file, Head, file.Length - Head), CompressionMode.Decompress);
        var body = new MemoryStream();
        z.CopyTo(body);
        return body.ToArray();
    }

    /// <summary>A well-formed file around a body: right lengths and checksum, so the checks behind them are reached.</summary>
    internal static byte[] Pack(byte[] body, uint? claimedBody = null)
    {
        var packed = new MemoryStream();
        // The deflater is closed before the length is taken, because it writes its last block on
        // closing. The checksum further down covers the unpacked body, not the deflated bytes.
        using (var z = new DeflateStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(body);
        var head = new byte[Head];
        "CRSRUN\r\n"u8.CopyTo(head);
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(8), InputRecording.FormatVersion);
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(10), (uint)packed.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(14), claimedBody ?? (uint)body.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(18), System.IO.Hashing.Crc32.HashToUInt32(body));
        return [.. head, .. packed.ToArray()];
    }

    // Where the records start: the body ends with them, and their length is the int just before.
    static int RecordsAt(byte[] body)
    {
        // Searches backwards for a place whose preceding int equals the bytes left to the end. In
        // a body of 1000 bytes with 300 of records, the int at 696 reads 300 and the records start
        // at 700.
        for (int at = body.Length - 4; at >= 8; at--)
            if (BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(at - 4)) == body.Length - at) return at;
        throw new InvalidDataException("no records found");
    }

    /// <summary>
    /// A float setting is stored as its raw bits in eight hex digits, so -1 becomes bf800000. NaN
    /// and infinity can be written this way too.
    /// </summary>
    static byte[] WithSetting(string key, float value) => WithSetting(key, BitConverter.SingleToUInt32Bits(value).ToString("x8"));

    static byte[] WithSetting(string key, string value)
    {
        Assert.True(InputRecording.TryRead(RealRecording(), out var rec, out string why), why);
        using var tmp = new TempDir();
        string path = Path.Combine(tmp.Path, "set.crrun");
        // Save writes the lengths and the checksum itself, so the changed setting is the only
        // thing wrong with the file.
        rec.Save(path, [new(key, value)]);
        return File.ReadAllBytes(path);
    }

    // A record of the given tag, its payload replaced (the first of its kind in the run).
    static byte[] WithRecord(byte tag, Func<int, byte[], bool> pick, Action<Span<byte>> change)
    {
        // Walks the records from the first, stepping by each one's size, so a wrong size would
        // throw off all that follow. A record at 700 with tag 1 takes 5 bytes and the next starts
        // at 705. The change is made in place and cannot alter the length, which keeps the count
        // before the records true.
        var body = Body(RealRecording());
        int p = RecordsAt(body);
        while (p < body.Length)
        {
            byte t = body[p];
            int size = t == 1 ? 5 : t == 2 ? 14 : 9;
            if (t == tag && pick(p, body)) { change(body.AsSpan(p, size)); return Pack(body); }
            p += size;
        }
        throw new InvalidDataException($"no record with tag {tag}");
    }

    /// <summary>
    /// Accepts the first record of the wanted tag.
    /// </summary>
    static bool Any(int p, byte[] body) => true;

    /// <summary>
    /// The value follows the tag byte directly, here and in a canvas record.
    /// </summary>
    static byte[] FrameTime(float dt) => WithRecord(1, Any, r => BinaryPrimitives.WriteSingleLittleEndian(r[1..], dt));
    static byte[] CanvasRecord(float w) => WithRecord(3, Any, r => BinaryPrimitives.WriteSingleLittleEndian(r[1..], w));
    /// <summary>
    /// In an input record the kind is byte 1, the code starts at byte 2 and x at byte 6.
    /// </summary>
    static byte[] KeyCode(int code) => WithRecord(2, (p, b) => KindName(b, b[p + 1]) == "KeyDown", r => BinaryPrimitives.WriteInt32LittleEndian(r[2..], code));
    static byte[] PointerX(float x) => WithRecord(2, (p, b) => KindName(b, b[p + 1]) == "PointerMove", r => BinaryPrimitives.WriteSingleLittleEndian(r[6..], x));

    /// <summary>
    /// GetNames lists the names in order of their values, so the kind byte serves as an index.
    /// </summary>
    static string KindName(byte[] body, int kind) => Enum.GetNames<Input.EventKind>()[kind];

    static byte[] KindNamed(string name)
    {
        var body = Body(RealRecording());
        // Latin-1 turns each byte into one character and back again, so the binary parts of the
        // body pass through the text replacement unchanged.
        var s = Encoding.Latin1.GetString(body);
        // Same length, so every count and offset stays right.
        Assert.Equal("FocusLost".Length, name.Length);
        return Pack(Encoding.Latin1.GetBytes(s.Replace("FocusLost", name)));
    }

    static byte[] BuildNamed(string build)
    {
        Assert.True(InputRecording.TryRead(RealRecording(), out var rec, out _));
        rec.buildVersion = build;
        using var tmp = new TempDir();
        string path = Path.Combine(tmp.Path, "b.crrun");
        rec.Save(path);
        return File.ReadAllBytes(path);
    }

    /// <summary>
    /// Kept after the first use, because deflating nearly 1 GiB takes a while and more than one
    /// test needs it.
    /// </summary>
    static byte[]? s_bomb;

    // Deflated zeros: about a megabyte that unpacks to what its head claims.
    static byte[] Bomb(long inflatesTo, uint claims)
    {
        var packed = new MemoryStream();
        using (var z = new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            // The last write is cut to fit: for 1 GiB less one byte, 1023 full blocks are followed
            // by one of 1,048,575 bytes.
            for (long done = 0; done < inflatesTo; done += zeros.Length) z.Write(zeros, 0, (int)Math.Min(zeros.Length, inflatesTo - done));
        }
        var head = new byte[Head];
        "CRSRUN\r\n"u8.CopyTo(head);
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(8), InputRecording.FormatVersion);
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(10), (uint)packed.Length);
        // The claimed size is written as given and no checksum is filled in, since the refusal
        // expected is about size.
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(14), claims);
        return [.. head, .. packed.ToArray()];
    }

    // ---- every value a recording carries is checked on reading ----

    public static TheoryData<string, string> OutOfRange => new()
    {
        { "video of -1 s", "adVideoSeconds" },
        { "video of infinity", "adVideoSeconds" },
        { "video of 3e9 s", "adVideoSeconds" },
        { "video of -1e9 s", "adVideoSeconds" },
        { "video of 1e8 s", "adVideoSeconds" },
        { "video of NaN", "adVideoSeconds" },
        { "load delay of 1e30 s", "adLoadDelay" },
        { "close delay of -5 s", "adCloseDelay" },
        { "unknown advert mode", "ads" },
        { "advert mode as a number", "ads" },
        { "eu of 7", "eu" },
        { "watch button of yes", "watchButton" },
        { "service switch of 2", "switch." },
        { "autoplay of 2", "autoplay" },
        { "best rank of -9", "bestRank" },
        { "level of -1", "level" },
        { "watch from past the end", "from" },
        { "frame time of -1", "frame" },
        { "frame time of 1e9", "frame" },
        { "canvas record of 0", "canvas" },
        { "canvas record of NaN", "canvas" },
        { "canvas record of 1e9", "canvas" },
        { "key code 99", "input" },
        { "pointer at infinity", "input" },
        { "kind named by number", "does not know (000000006)" },
        { "kind with an escape", "does not know (\\u001b[31mLost)" },
    };

    /// <summary>
    /// Makes the file for a row of OutOfRange, with one value changed and the rest as recorded. A
    /// name without an arm here throws, so a new row needs an entry in both places.
    /// </summary>
    static byte[] Case(string name) => name switch
    {
        "video of -1 s" => WithSetting(LaunchSettings.VideoSeconds, -1f),
        "video of infinity" => WithSetting(LaunchSettings.VideoSeconds, float.PositiveInfinity),
        "video of 3e9 s" => WithSetting(LaunchSettings.VideoSeconds, 3e9f),
        "video of -1e9 s" => WithSetting(LaunchSettings.VideoSeconds, -1e9f),
        "video of 1e8 s" => WithSetting(LaunchSettings.VideoSeconds, 1e8f),
        "video of NaN" => WithSetting(LaunchSettings.VideoSeconds, float.NaN),
        "load delay of 1e30 s" => WithSetting(LaunchSettings.LoadDelay, 1e30f),
        "close delay of -5 s" => WithSetting(LaunchSettings.CloseDelay, -5f),
        "unknown advert mode" => WithSetting(LaunchSettings.AdsKey, "Sometimes"),
        "advert mode as a number" => WithSetting(LaunchSettings.AdsKey, "7"),
        "eu of 7" => WithSetting(LaunchSettings.Eu, "7"),
        "watch button of yes" => WithSetting(LaunchSettings.Watch, "yes"),
        "service switch of 2" => WithSetting("switch.ads", "2"),
        "autoplay of 2" => WithSetting(LaunchSettings.Autoplay, 2f),
        "best rank of -9" => WithSetting(LaunchSettings.BestRank, "-9"),
        "level of -1" => WithSetting(RunRecorder.Level, "-1"),
        "watch from past the end" => WithSetting(RunRecorder.From, "99999"),
        "frame time of -1" => FrameTime(-1f),
        "frame time of 1e9" => FrameTime(1e9f),
        "canvas record of 0" => CanvasRecord(0f),
        "canvas record of NaN" => CanvasRecord(float.NaN),
        "canvas record of 1e9" => CanvasRecord(1e9f),
        "key code 99" => KeyCode(99),
        "pointer at infinity" => PointerX(float.PositiveInfinity),
        "kind named by number" => KindNamed("000000006"),
        "kind with an escape" => KindNamed("\u001b[31mLost"),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Runs the program inside this process and catches what it writes to the error output.
    /// Console.Error belongs to the whole process, so it is put back even when Main throws.
    /// </summary>
    static (int code, string err) RunMain(params string[] args)
    {
        var saved = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        // The tuple is evaluated from left to right, so Main has finished before the text is
        // taken.
        try { return (Program.Main(args), err.ToString()); }
        finally { Console.SetError(saved); }
    }

    /// <summary>
    /// Trailing newlines are dropped before counting. The line must have no control characters
    /// except a tab, so nothing taken from a file can steer the terminal.
    /// </summary>
    static void OneLine(string err, string startsWith)
    {
        var lines = err.TrimEnd('\n').Split('\n');
        Assert.True(lines.Length == 1, $"{lines.Length} lines:\n{err}");
        Assert.StartsWith(startsWith, lines[0]);
        Assert.DoesNotMatch(@"[\x00-\x08\x0b-\x1f\x7f]", lines[0]);
    }

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_value_out_of_its_range_is_refused_on_reading_in_one_line_with_exit_code_2(string fault, string names)
    {
        string path = PathOf("bad.crrun");
        File.WriteAllBytes(path, Case(fault));

        // The reader is asked directly first, to see that its reason names the bad value; then the
        // whole program has to turn that reason into one line and exit code 2.
        Assert.False(RunLibrary.TryLoad(path, out _, out string why));
        Assert.Contains(names, why);
        var (code, err) = RunMain("--headless", "--replay", path);
        Assert.Equal(2, code);
        OneLine(err, $"crossroll: cannot replay {path}: ");
    }

    [Fact]
    public void A_recording_from_another_build_is_named_in_one_printable_line()
    {
        string path = PathOf("other.crrun");
        // The build name holds a terminal title sequence and a newline. They must come out as
        // visible escapes, or the message would change the terminal and break into two lines. Exit
        // code 0 shows that another build is only mentioned and the run still plays.
        File.WriteAllBytes(path, BuildNamed("9.9\u001b]0;pwned\u0007\nfake: line"));
        var (code, err) = RunMain("--headless", "--replay", path);
        Assert.Equal(0, code);
        OneLine(err, $"crossroll: {path} was recorded by build 9.9\\u001b]0;pwned\\u0007\\u000afake: line and this is");
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    [InlineData(3e9f)]
    [InlineData(-1e9f)]
    [InlineData(1e8f)]
    public void The_advert_overlay_never_sizes_anything_from_an_unchecked_length(float seconds)
    {
        var game = TestGame.Boot(new MemoryPreferenceStore(), seed: 5);
        game.Step(5);
        // Counts what this thread allocates, which covers both overlays being built and 30 frames
        // of showing them. The limit is 16 MiB, however long the advert claims to be.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clip = DesktopAdOverlay.ShowVideo("test", seconds, personalised: false);
        var card = DesktopAdOverlay.ShowInterstitial("test", seconds, personalised: false);
        game.Step(30);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 16 << 20, "the overlay allocated from its length");
        // Ends the clip without waiting for its length, which for some rows would never pass. The
        // reward must still be given.
        clip.FinishNow();
        game.Step(2);
        Assert.True(clip.rewarded);
        clip.gameObject.Destroy();
        card.gameObject.Destroy();
        game.Step(2);
    }

    // ---- the fuzz: a few thousand flips of a real recording, its checksum mended ----

    [Fact]
    public void Random_bit_flips_with_the_checksum_mended_are_each_played_or_refused_in_one_line()
    {
        byte[] real = RealRecording();
        byte[] body = Body(real);
        // A fixed seed draws the same sequence of numbers in each run, so a failing case can be
        // found again by its number.
        var rng = new Random(24_2026);
        const int Cases = 2_500;
        int played = 0, refused = 0;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < Cases; i++)
        {
            byte[] file;
            // Every tenth case, 250 in all, flips a bit of the head; the other 2,250 flip one in
            // the body.
            if (i % 10 == 0)
            {
                // The head: its lengths and numbers (the checksum mended unless the flip is in it).
                file = (byte[])real.Clone();
                // A bit number counts through the bytes: bit 83 is in byte 10 at position 3, so
                // the mask is 8.
                int bit = rng.Next(0, Head) * 8 + rng.Next(8);
                file[bit / 8] ^= (byte)(1 << (bit % 8));
            }
            else
            {
                var b = (byte[])body.Clone();
                int bit = rng.Next(b.Length * 8);
                b[bit / 8] ^= (byte)(1 << (bit % 8));
                // Packing again mends the checksum, so the flip reaches the checks and the game
                // behind it instead of being caught at the door.
                file = Pack(b);
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            bool ok;
            string why;
            // The three steps run in order and stop at the first refusal, so why then holds the
            // reason of the step that refused. An exception counts as a failure of the case, even
            // though the file is damaged.
            try { ok = InputRecording.TryRead(file, out var rec, out why) && LaunchSettings.Check(rec, out why) && Play(rec); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"case {i}: {e}"); }
            // Covers reading, checking and playing together, with a limit of 64 MiB a case.
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(used < 64L << 20, $"case {i} allocated {used >> 20} MiB");
            if (ok) { played++; continue; }
            refused++;
            Assert.False(string.IsNullOrWhiteSpace(why), $"case {i}: refused without a reason");
            // Stricter than OneLine: a tab or a newline in the reason is refused as well.
            Assert.DoesNotMatch(@"[\x00-\x1f\x7f]", why);
        }
        // Both outcomes must be common, or the flips would be testing only the refusals or only
        // the playing.
        Assert.True(played > 100 && refused > 100, $"{played} played, {refused} refused");
        // On average that allows 24 ms a case.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"{Cases} cases took {clock.Elapsed.TotalSeconds:0.0} s");
    }

    // Plays a recording headless as --replay does, to its end.
    static bool Play(InputRecording rec)
    {
        // The canvas size and the frame times both come from the recording, so the run does not
        // depend on this machine's speed. The result is true at the end, which lets the call stand
        // last in a chain of checks; trouble shows as an exception.
        var host = new HeadlessHost(rec.canvasWidth, rec.canvasHeight);
        GameBoot.Boot(new GameOptions { Replay = rec }, new MemoryPreferenceStore());
        var playback = new InputPlayback(rec);
        while (playback.TryNext(out float dt)) host.Step(dt);
        GameBoot.Shutdown();
        return true;
    }

    // ---- the runs folder and the --record file ----

    // A live session headless with the data folder's runs (and --record), several game overs long; the notices it gave.
    List<string> Session(string? record = null, int frames = 9_000)
    {
        var notices = new List<string>();
        var host = new HeadlessHost();
        GameBoot.Boot(new GameOptions { Seed = 5, Autoplay = 0.6f, Library = new RunLibrary(Data), RecordPath = record }, new MemoryPreferenceStore());
        Log.Observer = (level, line) => { if (level == Log.Level.Warning) notices.Add(line); };
        host.Steps(frames);
        GameBoot.Shutdown();
        // Taken off only after the shutdown, so a warning about the last write is counted too.
        Log.Observer = null;
        return notices;
    }

    string Runs => Path.Combine(Data, "runs");

    [Theory]
    [InlineData("a run numbered 2147483647")]
    [InlineData("a folder named like the next run")]
    [InlineData("runs/ is a file")]
    [InlineData("a temporary file a killed run left beside --record")]
    public void The_runs_folder_and_the_record_file_stand_up_to_what_is_found_there(string what)
    {
        string record = PathOf("mine.crrun");
        // Has the form of a temporary file that AtomicFile would have made beside the record file.
        string leftover = record + AtomicFile.TempInfix + "0badc0ffee00";
        switch (what)
        {
            // This is the largest int, so adding one to find the next number would wrap round to
            // -2147483648.
            case "a run numbered 2147483647": File.WriteAllBytes(Path.Combine(Runs, "run-2147483647.crrun"), RealRecording()); break;
            case "a folder named like the next run": Directory.CreateDirectory(Path.Combine(Runs, "run-000001.crrun")); break;
            case "runs/ is a file": Directory.Delete(Runs); File.WriteAllText(Runs, "not a folder"); break;
            default: File.WriteAllText(leftover, "half a run"); break;
        }

        var notices = Session(record);

        if (what == "runs/ is a file")
        {
            // Many writes failed (every clear and game over, the runs and the best); the player is told once.
            Assert.True(notices.Count(n => n.Contains("recording")) == 1, string.Join('\n', notices));
            // The file found in place of the folder must be left as it was.
            Assert.Equal("not a folder", File.ReadAllText(Runs));
            return;
        }
        Assert.Empty(notices);
        // A leftover from an earlier write is cleared away by the session that writes the same
        // record file.
        Assert.False(File.Exists(leftover), "the leftover temporary file stays");
        Assert.True(RunLibrary.TryLoad(record, out _, out string why), why);
        // Lists files only, so the folder planted under a run's name does not appear here.
        var runs = Directory.GetFiles(Runs, "run-*.crrun").Select(Path.GetFileName).ToList();
        // A wrapped number would show as two dashes or as the smallest int in the name.
        Assert.DoesNotContain(runs, n => n!.Contains("--") || n.Contains("-2147483648"));
        // At least one run must be the session's own, not the one planted.
        Assert.Contains(runs, n => n != "run-2147483647.crrun");
        foreach (var n in runs) Assert.True(RunLibrary.TryLoad(Path.Combine(Runs, n!), out _, out string bad), $"{n}: {bad}");
        // A second session finds the first one's run and adds its own.
        Session(record, 4_000);
        Assert.True(Directory.GetFiles(Runs, "run-*.crrun").Length > runs.Count, "the next session wrote no run of its own");
    }

    // ---- the built game as a process: what stands where a recording should ----

    /// <summary>Runs the game, following its peak memory until it ends (killed after the timeout).</summary>
    (int code, string stderr, long peak) RunMeasured(string[] args, int timeoutSeconds, Action<ProcessStartInfo>? adjust = null, Action<Process>? feed = null)
    {
        var psi = GameProcess.StartInfo(args, Home);
        adjust?.Invoke(psi);
        using var p = Process.Start(psi)!;
        // Both outputs are read in the background; otherwise a child that fills a pipe would block
        // and look like a hang.
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        // Without a feed the input is closed at once, so a child reading it meets the end instead
        // of waiting.
        if (feed != null) feed(p);
        else p.StandardInput.Close();
        long peak = 0;
        var clock = Stopwatch.StartNew();
        while (!p.HasExited && clock.Elapsed.TotalSeconds < timeoutSeconds)
        {
            try
            {
                // VmHWM is the highest resident memory so far, in kB, as Linux keeps it. A peak
                // between two looks is therefore still seen by the next one, but the value has to
                // be read while the process lives.
                var m = Regex.Match(File.ReadAllText($"/proc/{p.Id}/status"), @"VmHWM:\s+(\d+)");
                if (m.Success) peak = Math.Max(peak, long.Parse(m.Groups[1].Value) * 1024);
            }
            catch (IOException) { }
            Thread.Sleep(10);
        }
        if (!p.HasExited)
        {
            // A game that has not ended in time is killed with its children, so nothing outlives
            // the failed test.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            Assert.Fail($"the game did not end within {timeoutSeconds} s (peak {peak >> 20} MiB)\n{stderr.Result}");
        }
        p.WaitForExit();
        return (p.ExitCode, stderr.Result, peak);
    }

    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);

    // Makes what the row names at the path; a pipe fed by `yes` is given through standard input.
    string Plant(string what, string at)
    {
        // Puts the named thing at the path and returns the path. The device is planted as a link,
        // so the game has to look at what the link leads to.
        switch (what)
        {
            case "/dev/zero": File.CreateSymbolicLink(at, "/dev/zero"); break;
            // 0x1B6 is octal 666, read and write for everyone before the umask is applied; C# has
            // no octal literals.
            case "a FIFO": Assert.Equal(0, mkfifo(at, 0x1B6)); break;
            case "a folder": Directory.CreateDirectory(at); break;
            case "a 900 MB file":
                // Setting the length gives the size without writing 900 MiB of data.
                using (var f = new FileStream(at, FileMode.Create)) f.SetLength(900L << 20);
                break;
            // Unpacks to exactly what the head claims, 1,073,741,823 bytes, so the claim itself is
            // true and only its size is wrong.
            case "a bomb claiming just under 1 GiB": File.WriteAllBytes(at, s_bomb ??= Bomb((1L << 30) - 1, (1u << 30) - 1)); break;
            case "a video of -1 s": File.WriteAllBytes(at, WithSetting(LaunchSettings.VideoSeconds, -1f)); break;
            default: throw new ArgumentException(what);
        }
        return at;
    }

    [SkippableTheory]
    [InlineData("/dev/zero", "it is a device, not a file")]
    [InlineData("a FIFO", "it is a pipe, not a file")]
    [InlineData("/dev/stdin fed by yes", "it is a pipe, not a file")]
    [InlineData("a folder", "it is a folder, not a file")]
    [InlineData("a 900 MB file", "more than a recording can be")]
    [InlineData("a bomb claiming just under 1 GiB", "more than a recording can be")]
    [InlineData("a video of -1 s", "adVideoSeconds")]
    public void What_stands_where_a_recording_should_is_refused_at_once_in_one_line_and_little_memory(string what, string says)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "devices, FIFOs and /proc are Linux's here");
        // This row plants no file: the path is the child's own standard input, and the pipe is
        // kept full from here.
        bool yes = what == "/dev/stdin fed by yes";
        string path = yes ? "/dev/stdin" : Plant(what, PathOf("rec.crrun"));
        var (code, err, peak) = RunMeasured(["--headless", "--replay", path], 30,
            feed: yes ? p => _ = Task.Run(() =>
            {
                // Blocks of 4096 bytes are written on another thread, so RunMeasured can go on
                // watching the process. The loop ends when the child exits and the write to the
                // broken pipe throws.
                var y = Encoding.ASCII.GetBytes(new string('y', 4095) + "\n");
                try { while (true) p.StandardInput.BaseStream.Write(y); }
                catch (IOException) { }
            }) : null);
        // Exit code 2 and one line are expected for each row, whatever stands at the path; only
        // the reason differs.
        Assert.True(code == 2, $"exit code {code}\n{err}");
        OneLine(err, $"crossroll: cannot replay {path}: ");
        Assert.Contains(says, err);
        Assert.True(peak < MemoryBound, $"the game held {peak >> 20} MiB at its peak");
    }

    static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    [SkippableTheory]
    [InlineData("/dev/zero")]
    [InlineData("a FIFO")]
    [InlineData("a bomb claiming just under 1 GiB")]
    public void A_planted_best_run_never_stops_the_window_from_opening(string what)
    {
        // Opens a real window, so the test is skipped where there is no display.
        Skip.IfNot(HasDisplay, "DISPLAY is not set, so no window can be opened.");
        Plant(what, Path.Combine(Data, "runs", RunLibrary.BestName));
        var (code, err, peak) = RunMeasured(["--frames", "90", "--fps", "0", "--data-dir", Data], 60,
            adjust: psi => psi.Environment["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY"));
        // The best run is only an extra here: the game must run its 90 frames and end normally
        // whatever lies in that file.
        Assert.True(code == 0, $"exit code {code}\n{err}");
        Assert.DoesNotContain("Unhandled", err);
        Assert.True(peak < MemoryBound, $"the game held {peak >> 20} MiB at its peak");
    }

    [Theory]
    [InlineData("/dev/zero", "it is a device, not a file")]
    [InlineData("a FIFO", "it is a pipe, not a file")]
    [InlineData("a video of -1 s", "adVideoSeconds")]
    public void Watch_best_run_on_a_planted_file_says_so_on_the_start_screen_and_live_play_goes_on(string what, string says)
    {
        Plant(what, Path.Combine(Data, "runs", RunLibrary.BestName));
        var logged = new List<string>();
        var runs = new WindowRuns(new GameOptions { Seed = 8, DataDir = Data }, seedGiven: false, _ => new MemoryPreferenceStore());
        try
        {
            runs.Boot();
            // Attached after Boot, so the lines collected come from the request to watch and what
            // follows.
            Log.Observer = (_, line) => logged.Add(line);
            var host = new HeadlessHost();
            host.Steps(5);
            // The request is only noted here; AfterFrame acts on it, and the steps after it let
            // the start screen show its note.
            Replays.RequestWatch();
            runs.AfterFrame();
            host.Steps(2);
            // No viewer means the file was refused before a replay began. The player gets the note
            // on the start screen, and the reason goes to the log.
            Assert.Null(runs.viewer);
            var start = Crossroll.Core.MainCanvas.mainCanvas.startGameScript;
            Assert.True(start.note!.gameObject.activeInHierarchy);
            Assert.Contains(logged, l => l.Contains(says));
            host.Steps(60);
            // After another 60 frames the live game is still on its home screen.
            Assert.Equal(Crossroll.Core.MainState.State.Home, Crossroll.Core.MainState.state);
        }
        finally
        {
            GameBoot.Shutdown();
            Log.Observer = null;
        }
    }
}
