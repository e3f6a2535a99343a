/*
 * Checks JsonFilePreferenceStore against real files in a temporary folder: values that outlive a
 * reopen, replacement of the whole file, odd or damaged things found at start, and saves that keep
 * failing. xUnit builds a new instance for each test case, so the folder, the list of warnings and
 * the list of open stores are not shared between cases. Open starts a store under a time limit and
 * registers it, and Dispose closes what was registered before deleting the folder. The larger
 * theories take only a dictionary key; the entry's delegates then act on the running instance
 * passed to them.
 */
using System.Diagnostics;
using System.Text;
using Crossroll.Engine;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Engine.Storage;

public sealed class PreferenceFileTests : IDisposable
{
    /// <summary>
    /// Only the path is made here. Tests that plant something create the folder before opening a
    /// store; the others rely on the store to create it.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "crossroll-prefs-" + Guid.NewGuid().ToString("N"));
    readonly List<string> _warnings = new();
    /// <summary>
    /// Tests may dispose a store themselves and it is disposed again from this list, so the store's
    /// Dispose has to accept a second call.
    /// </summary>
    readonly List<IDisposable> _open = new();
    string PrefsPath => Path.Combine(_dir, "prefs.json");

    public PreferenceFileTests()
    {
        CleanEngine.Reset();
        Log.Observer = (level, line) => { if (level != Log.Level.Info) _warnings.Add(line); };
    }

    public void Dispose()
    {
        // Log.Observer is static and would otherwise keep feeding this instance's list. Clearing
        // it first also keeps lines logged during closing out of it.
        Log.Observer = null;
        foreach (var d in _open) d.Dispose();
        if (Directory.Exists(_dir))
        {
            // A case may have taken rights away, and a recursive delete needs to list and write
            // each folder. chmod -R does not follow the links it meets, so a link's target keeps
            // its mode.
            Run("chmod", "-R", "u+rwx", _dir);
            Directory.Delete(_dir, recursive: true);
        }
    }

    JsonFilePreferenceStore Open()
    {
        // A store that blocks on what it opens fails here instead of hanging the run.
        var task = Task.Run(() => new JsonFilePreferenceStore(PrefsPath));
        // Wait returns false after ten seconds and the stuck task stays behind on its thread,
        // unregistered. A constructor that throws surfaces here as an AggregateException.
        Assert.True(task.Wait(TimeSpan.FromSeconds(10)), "opening the preference file did not return");
        _open.Add(task.Result);
        return task.Result;
    }

    static void Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
    }

    [Fact]
    public void Values_survive_a_restart()
    {
        var store = Open();
        store.SetInt("best", 12);
        store.SetInt("sound", 0);
        store.SetInt("neg", -4);
        store.Flush();
        Assert.Empty(Directory.GetFileSystemEntries(_dir, "prefs.json.tmp*"));
        store.Dispose();

        var reopened = Open();
        Assert.Equal(12, reopened.GetInt("best", 0));
        // The fallback is 1 so that a lost key cannot pass for the stored 0.
        Assert.Equal(0, reopened.GetInt("sound", 1));
        Assert.Equal(-4, reopened.GetInt("neg", 0));
        Assert.False(reopened.HasKey("level"));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void A_burst_of_changes_is_on_disk_whole_once_flushed_and_the_last_once_closed()
    {
        var store = Open();
        // Play hands each change over and goes on; writes under way take the next changes with them.
        for (int i = 1; i <= 200; i++)
        {
            store.SetInt("best", i);
            store.SetInt("level", 1000 - i);
        }
        store.Flush();
        Assert.True(GameProcess.IsValidPreferenceFile(PrefsPath, out string why), why);
        // The last round has i = 200, so best is 200 and level is 1000 - 200 = 800.
        Assert.Contains("\"best\": 200", File.ReadAllText(PrefsPath));
        Assert.Contains("\"level\": 800", File.ReadAllText(PrefsPath));

        // No Flush follows these two changes, so only Dispose can bring them to disk.
        store.SetInt("sound", 0);
        store.SetInt("best", 201);
        store.Dispose();
        Assert.Empty(Directory.GetFileSystemEntries(_dir, "prefs.json.tmp*"));
        var reopened = Open();
        Assert.Equal((201, 800, 0), (reopened.GetInt("best", 0), reopened.GetInt("level", 0), reopened.GetInt("sound", 1)));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void A_change_replaces_the_file_whole_so_a_reader_of_the_old_file_never_sees_it_change()
    {
        var store = Open();
        store.SetInt("best", 12);
        store.Flush();
        string before = File.ReadAllText(PrefsPath);
        // Written in place, the new text would show through this handle (or the write would fail on it).
        using var old = new FileStream(PrefsPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

        store.SetInt("best", 345678);
        store.Dispose();

        // The open handle still belongs to the replaced file, so it must give the old text to the
        // end, while a fresh open finds the new value.
        using (var reader = new StreamReader(old)) Assert.Equal(before, reader.ReadToEnd());
        Assert.Equal(345678, Open().GetInt("best", 0));
        Assert.Empty(Directory.GetFileSystemEntries(_dir, "prefs.json.tmp*"));
        Assert.Empty(_warnings);
    }

    /// <summary>
    /// The contents are, in order: an object cut short, an array at the root, a text where a number
    /// belongs, a number above the int limit of 2147483647, control characters, and a doubled
    /// byte-order mark. All must end the same way.
    /// </summary>
    [Theory]
    [InlineData("{ \"best\": 3, ")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"best\": \"high\" }")]
    [InlineData("{ \"best\": 99999999999 }")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("\uFEFF\uFEFF{ \"best\": 3 }")] // one mark is accepted, not two
    public void A_damaged_file_is_kept_aside_with_one_warning_and_play_starts_from_defaults(string content)
    {
        Directory.CreateDirectory(_dir);
        // The encoder adds no byte-order mark of its own; otherwise the doubled mark would become
        // three and the byte comparison with the .bad file below would fail.
        File.WriteAllText(PrefsPath, content, new UTF8Encoding(false));

        var store = Open();

        Assert.False(store.HasKey("best"));
        Assert.Single(_warnings);
        Assert.Contains("prefs.json", _warnings[0]);
        Assert.Equal(Encoding.UTF8.GetBytes(content), File.ReadAllBytes(PrefsPath + ".bad"));
        store.SetInt("best", 1);
        store.Dispose();
        Assert.Equal(1, Open().GetInt("best", 0));
    }

    /// <summary>What is in the folder before the game starts, and what the start must make of it.</summary>
    public sealed record Case(
        Action<PreferenceFileTests> Arrange,
        int? Best = null,              // the best score read; null: defaults
        string? Warning = null,        // the one warning, by a word in it; null: none
        bool Saves = true,             // a change reaches the file
        Action<PreferenceFileTests>? Then = null,
        string? SkipWhy = null);

    const string Valid = "{ \"best\": 9 }";
    static readonly string Precious = "not the game's file";

    /// <summary>
    /// Arrange runs once the folder exists and before the store opens. Then runs last, after two
    /// changes and a Flush, so it sees what saving did to the folder as well as what opening did. A
    /// null Best means the key must be absent, even where the planted file holds it.
    /// </summary>
    public static readonly Dictionary<string, Case> Cases = new()
    {
        ["a link to /dev/zero is refused, not read to the end of memory"] = new(
            t => t.Link("/dev/zero"), Warning: "device",
            Then: t => Assert.Equal("/dev/zero", new FileInfo(t.PrefsPath + ".bad").LinkTarget)),
        ["a link to /dev/urandom is refused"] = new(
            t => t.Link("/dev/urandom"), Warning: "device",
            Then: t => Assert.Equal("/dev/urandom", new FileInfo(t.PrefsPath + ".bad").LinkTarget)),
        ["a named pipe is refused without waiting for a writer"] = new(
            t => Run("mkfifo", t.PrefsPath), Warning: "pipe",
            Then: t => Assert.True(File.Exists(t.PrefsPath + ".bad"))),
        ["a folder in the file's place is moved aside"] = new(
            t => Directory.CreateDirectory(Path.Combine(t.PrefsPath, "inside")), Warning: "folder",
            Then: t => Assert.True(Directory.Exists(Path.Combine(t.PrefsPath + ".bad", "inside")))),
        ["a file over 1 MiB is refused unread"] = new(
            t => File.WriteAllText(t.PrefsPath, "{ \"best\": 9" + new string(' ', 2 << 20) + "}"), Warning: "bytes"),
        ["a byte-order mark before valid JSON is accepted"] = new(
            t => File.WriteAllBytes(t.PrefsPath, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Valid)]), Best: 9),
        ["a link planted at the old temporary name is removed, its target untouched"] = new(
            t =>
            {
                File.WriteAllText(t.PrefsPath, Valid);
                File.WriteAllText(Path.Combine(t._dir, "target"), Precious);
                // A store that opened this name for writing would follow the link and overwrite
                // the target; deleting the link leaves the target as it was.
                File.CreateSymbolicLink(t.PrefsPath + ".tmp", Path.Combine(t._dir, "target"));
            },
            Best: 9,
            Then: t =>
            {
                Assert.Equal(Precious, File.ReadAllText(Path.Combine(t._dir, "target")));
                Assert.Empty(Directory.GetFileSystemEntries(t._dir, "prefs.json.tmp*"));
            }),
        ["a crashed run's temporary files are cleared at start"] = new(
            t =>
            {
                File.WriteAllText(t.PrefsPath, Valid);
                File.WriteAllText(t.PrefsPath + ".tmp-0123456789ab", "{ \"be");
                File.WriteAllText(t.PrefsPath + ".tmp", "");
            },
            Best: 9,
            Then: t => Assert.Empty(Directory.GetFileSystemEntries(t._dir, "prefs.json.tmp*"))),
        ["a second damage keeps the first one's file"] = new(
            t =>
            {
                File.WriteAllText(t.PrefsPath + ".bad", "first");
                File.WriteAllText(t.PrefsPath, "second");
            },
            Warning: "prefs.json.bad.1",
            Then: t =>
            {
                Assert.Equal("first", File.ReadAllText(t.PrefsPath + ".bad"));
                Assert.Equal("second", File.ReadAllText(t.PrefsPath + ".bad.1"));
            }),
        ["a folder named prefs.json.bad does not stop the move aside"] = new(
            t =>
            {
                Directory.CreateDirectory(t.PrefsPath + ".bad");
                File.WriteAllText(t.PrefsPath, "{ broken");
            },
            Warning: "prefs.json.bad.1",
            Then: t => Assert.Equal("{ broken", File.ReadAllText(t.PrefsPath + ".bad.1"))),
        ["with every kept name taken the oldest damaged file makes room"] = new(
            t =>
            {
                for (int i = 0; i < JsonFilePreferenceStore.KeptDamagedFiles; i++)
                {
                    string name = i == 0 ? t.PrefsPath + ".bad" : $"{t.PrefsPath}.bad.{i}";
                    File.WriteAllText(name, $"old {i}");
                    // File i is dated i days after the base day, except number 3, which is a day
                    // before it. The oldest is thus neither first nor last in name order, so
                    // picking by name instead of by time would fail.
                    File.SetLastWriteTimeUtc(name, new DateTime(2020, 1, 1).AddDays(i == 3 ? -1 : i));
                }
                File.WriteAllText(t.PrefsPath, "newest");
            },
            Warning: "prefs.json.bad.3",
            Then: t =>
            {
                Assert.Equal("newest", File.ReadAllText(t.PrefsPath + ".bad.3"));
                // These checks tie the test to the limit: number 4 exists only if KeptDamagedFiles
                // is at least 5, and .bad.10 stays absent only if it is at most 10.
                Assert.Equal("old 4", File.ReadAllText(t.PrefsPath + ".bad.4"));
                Assert.False(File.Exists(t.PrefsPath + ".bad.10"));
            }),
        ["a damaged file that cannot be moved aside is never overwritten"] = new(
            t =>
            {
                // Folders hold every kept name, so there is no old damaged file to give way. With
                // the move impossible, the broken file must stay byte for byte, which the Saves:
                // false branch checks.
                for (int i = 0; i < JsonFilePreferenceStore.KeptDamagedFiles; i++)
                    Directory.CreateDirectory(i == 0 ? t.PrefsPath + ".bad" : $"{t.PrefsPath}.bad.{i}");
                File.WriteAllText(t.PrefsPath, "{ broken");
            },
            Warning: "will not be saved", Saves: false),
        ["a file the player may not read is reported and left alone"] = new(
            t =>
            {
                File.WriteAllText(t.PrefsPath, Valid);
                // Mode 000 stops reading, but a rename needs rights on the folder only, so the
                // store could still move the file; Then checks that it did not.
                Run("chmod", "000", t.PrefsPath);
            },
            Warning: "cannot be read", Saves: false,
            Then: t => Assert.False(File.Exists(t.PrefsPath + ".bad")),
            SkipWhy: GameProcess.IsRoot ? "root reads any file whatever its permissions" : null),
        ["a second copy on the same folder says so once and saves nothing"] = new(
            t =>
            {
                File.WriteAllText(t.PrefsPath, Valid);
                // This first store stays open until Dispose, so the one the test opens is the
                // second copy. It still reads best as 9 but must not write.
                t._open.Add(new JsonFilePreferenceStore(t.PrefsPath));
            },
            Best: 9, Warning: "Another copy", Saves: false),
    };

    public static IEnumerable<object[]> CaseNames => Cases.Keys.Select(k => new object[] { k });

    [SkippableTheory]
    [MemberData(nameof(CaseNames))]
    public void What_is_found_at_start(string name)
    {
        var c = Cases[name];
        Skip.If(c.SkipWhy != null, c.SkipWhy);
        Directory.CreateDirectory(_dir);
        c.Arrange(this);
        string before = Snapshot(PrefsPath);

        var store = Open();
        Assert.Equal(c.Best, store.HasKey("best") ? store.GetInt("best", 0) : null);
        if (c.Warning == null) Assert.Empty(_warnings);
        else
        {
            Assert.True(_warnings.Count == 1, $"expected one warning, got:\n{string.Join('\n', _warnings)}");
            Assert.Contains(c.Warning, _warnings[0]);
        }
        Assert.Equal(c.Saves, store.Saving);

        store.SetInt("best", 5);
        store.SetInt("sound", 1);
        store.Flush();
        // Counted again after the changes: a store that cannot save has given its warning at start
        // and must not repeat it.
        Assert.Equal(c.Warning == null ? 0 : 1, _warnings.Count);
        if (c.Saves)
        {
            Assert.True(GameProcess.IsValidPreferenceFile(PrefsPath, out string why), why);
            Assert.Contains("\"best\": 5", File.ReadAllText(PrefsPath));
        }
        else
        {
            Assert.Equal(before, Snapshot(PrefsPath));
        }
        c.Then?.Invoke(this);
    }

    // Only a small plain file is read: a pipe or a device would block or never end.
    static string Snapshot(string path)
    {
        var f = new FileInfo(path);
        // The order matters: Length throws for a missing path, and FileInfo counts a folder as
        // missing. A pipe reports length 0, so it ends here without being opened.
        if (!f.Exists || f.LinkTarget != null || f.Length is 0 or > 4096) return $"{f.Exists} {f.LinkTarget}";
        string content;
        try { content = Convert.ToHexString(File.ReadAllBytes(path)); }
        catch (UnauthorizedAccessException) { content = "unreadable"; }
        // The write time shows up a rewrite even when length and bytes come out the same.
        return $"{f.Length} {f.LastWriteTimeUtc.Ticks} {content}";
    }

    void Link(string target) => File.CreateSymbolicLink(PrefsPath, target);

    /// <summary>A way for saving to keep failing after a good start.</summary>
    public sealed record SaveFault(Action<PreferenceFileTests> Break, bool NeedsRoot);

    public static readonly Dictionary<string, SaveFault> SaveFaults = new()
    {
        ["a folder takes the file's name"] = new(t =>
        {
            File.Delete(t.PrefsPath);
            // A file cannot be renamed over a folder, and the entry inside keeps a non-recursive
            // delete from clearing it away.
            Directory.CreateDirectory(Path.Combine(t.PrefsPath, "x"));
        }, false),
        ["the disk is full"] = new(t =>
        {
            // The folder is a tiny disk of its own, filled up.
            using var f = new FileStream(Path.Combine(t._dir, "filler"), FileMode.Create);
            var block = new byte[4096];
            // Writes until the disk refuses; at 256k that is at most 64 blocks of 4096 bytes. The
            // entry must keep NeedsRoot true, or the loop would fill the machine's real temporary
            // disk.
            try { while (true) { f.Write(block); f.Flush(); } }
            catch (IOException) { }
        }, true),
        ["the folder becomes read-only"] = new(t => Run("mount", "-o", "remount,ro", t._dir), true),
    };

    public static IEnumerable<object[]> SaveFaultNames => SaveFaults.Keys.Select(k => new object[] { k });

    [SkippableTheory]
    [MemberData(nameof(SaveFaultNames))]
    public void A_save_that_keeps_failing_warns_once_and_leaves_no_temporary_file(string name)
    {
        var fault = SaveFaults[name];
        Skip.If(fault.NeedsRoot && !GameProcess.IsRoot, "making a small disk of its own needs root");
        Directory.CreateDirectory(_dir);
        bool mounted = false;
        if (fault.NeedsRoot)
        {
            Run("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", _dir);
            mounted = true;
        }
        try
        {
            var store = Open();
            store.SetInt("best", 1);
            store.Flush();
            fault.Break(this);
            // Four failing saves, best 2 to 5, must add up to a single warning.
            for (int i = 2; i < 6; i++)
            {
                store.SetInt("best", i);
                store.Flush(); // each change its own write, so each one fails
            }

            Assert.True(_warnings.Count == 1, $"expected one warning, got:\n{string.Join('\n', _warnings)}");
            Assert.Contains("Could not save", _warnings[0]);
            Assert.Empty(Directory.GetFileSystemEntries(_dir, "prefs.json.tmp*"));
            Assert.Equal(5, store.GetInt("best", 0)); // play goes on with the value in memory
            store.Dispose();
        }
        finally
        {
            // Runs before Dispose, whose chmod would fail on a read-only mount. The lazy option
            // detaches the disk even if a failed check left the store open on it.
            if (mounted) Run("umount", "-l", _dir);
        }
    }
}
