/*
 * Runs the built game as a separate process and inspects what it leaves in its data folder, which
 * in-process tests cannot show. One test kills many copies at random moments and then opens each
 * file with the real store. The remaining checks are rows in Cases; The_built_game looks a row up
 * by name, skips it if the machine lacks what it needs, and otherwise runs its check on the
 * current test instance. Each instance has its own temporary folder for home and data, removed in
 * Dispose.
 */
using System.Diagnostics;
using Crossroll.Engine;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Engine.Storage;

/// <summary>The preference file as the built game leaves it: killed at any moment, watched by strace, run by another user.</summary>
public sealed class PreferenceFileProcessTests : IDisposable
{
    readonly TempDir _tmp = new();
    string Home => Path.Combine(_tmp.Path, "home");

    public void Dispose() => _tmp.Dispose();

    // Whether a user with no rights of its own can read the file: every folder on the way open to others.
    static bool OthersCanRead(string file)
    {
        // Windows has no Unix file modes, so the answer there is no before any mode is read.
        if (OperatingSystem.IsWindows() || (File.GetUnixFileMode(file) & UnixFileMode.OtherRead) == 0) return false;
        // Climbs until GetDirectoryName returns null at the root. Passing through a folder takes
        // its execute bit, so a single closed one on the way makes the file unreachable.
        for (var d = Path.GetDirectoryName(Path.GetFullPath(file)); !string.IsNullOrEmpty(d); d = Path.GetDirectoryName(d))
            if ((File.GetUnixFileMode(d) & UnixFileMode.OtherExecute) == 0) return false;
        return true;
    }

    [Fact]
    public async Task A_game_killed_at_random_moments_always_leaves_a_valid_file()
    {
        // Half the copies are killed at a random moment of their start, half at a random moment once they have
        // begun saving; waiting for the first save (not for a fixed time) keeps the test honest on a loaded machine.
        const int Rounds = 3, Parallel = 8;
        // Valid content that also serves as a marker: as long as the file still reads like this,
        // the game has not saved.
        const string Fresh = "{ \"best\": 0 }";
        for (int round = 0; round < Rounds; round++)
        {
            var runs = new List<(Process p, string dir, bool afterSave, Task<string> killed)>();
            for (int i = 0; i < Parallel; i++)
            {
                string dir = Path.Combine(_tmp.Path, $"kill-{round}-{i}");
                Directory.CreateDirectory(dir);
                string path = Path.Combine(dir, "prefs.json");
                File.WriteAllText(path, Fresh);
                var psi = GameProcess.StartInfo(["--headless", "--seed", $"{round * Parallel + i}", "--autoplay", "0.8", "--data-dir", dir], Home);
                var p = Process.Start(psi)!;
                bool afterSave = i % 2 == 1;
                // The upper bound is exclusive: 0 to 399 ms after the first save for odd copies,
                // 50 to 1499 ms after the start for even ones.
                int delay = System.Security.Cryptography.RandomNumberGenerator.GetInt32(afterSave ? 0 : 50, afterSave ? 400 : 1500);
                // Each kill waits in its own task, so all eight games of a round run at the same
                // time and their delays overlap.
                runs.Add((p, dir, afterSave, Task.Run(() => KillLater(p, path, afterSave ? Fresh : null, delay))));
            }
            foreach (var (p, dir, afterSave, killed) in runs)
            {
                // Awaiting also brings a failure inside KillLater to this test; the exit is then
                // awaited so that the game can no longer touch the file.
                string when = await killed;
                p.WaitForExit();
                p.Dispose();
                string path = Path.Combine(dir, "prefs.json");
                Assert.True(GameProcess.IsValidPreferenceFile(path, out string why), $"killed {when}: {why}");
                Assert.False(File.Exists(path + ".bad"), $"killed {when}: the next start saw damage");
                if (afterSave) Assert.NotEqual(Fresh, File.ReadAllText(path));

                var warnings = new List<string>();
                // Collects whatever the store logs above Info while it opens the file in this
                // process, so a repair or a complaint about the file fails the test.
                Log.Observer = (level, line) => { if (level != Log.Level.Info) warnings.Add(line); };
                // Saving must be on, so a killed game may not leave the folder locked. The store
                // is disposed at once, before the folder is checked for leftovers.
                using (var store = new JsonFilePreferenceStore(path)) Assert.True(store.Saving);
                Log.Observer = null;
                Assert.Empty(warnings);
                Assert.Empty(Directory.GetFileSystemEntries(dir, "prefs.json.tmp*")); // the start cleared any leftover
            }
        }
    }

    /// <summary>SIGKILLs the game <paramref name="delay"/> ms after it starts, or after its first save when <paramref name="untilChangedFrom"/> is given.</summary>
    static string KillLater(Process p, string path, string? untilChangedFrom, int delay)
    {
        if (untilChangedFrom != null)
        {
            var clock = Stopwatch.StartNew();
            // Keeps waiting while the file cannot be read or still holds the starting text; the
            // first different content counts as a save.
            while (ReadOrNull(path) is not { } now || now == untilChangedFrom)
            {
                if (p.HasExited || clock.Elapsed > TimeSpan.FromSeconds(60))
                {
                    // Killed before the failure is raised, or the game would run on after the
                    // test.
                    if (!p.HasExited) p.Kill();
                    Assert.Fail("the game saved nothing in its first minute");
                }
                Thread.Sleep(5);
            }
        }
        Thread.Sleep(delay);
        p.Kill(); // nothing of the game runs after it
        return untilChangedFrom != null ? $"{delay} ms after its first save" : $"{delay} ms after start";
    }

    static string? ReadOrNull(string path)
    {
        // A read that fails with an IOException counts as "nothing seen yet", and the caller tries
        // again.
        try { return File.ReadAllText(path); }
        catch (IOException) { return null; }
    }

    /// <summary>A row per guarantee that only shows from outside the process.</summary>
    public sealed record Case(Func<PreferenceFileProcessTests, string?> SkipWhy, Action<PreferenceFileProcessTests> Check);

    public static readonly Dictionary<string, Case> Cases = new()
    {
        ["the folder is synced after each rename"] = new(
            _ => GameProcess.OnPath("strace") ? null : "strace is not installed",
            t => t.FolderIsSyncedAfterRename()),
        ["a file the player may not read is reported and left alone"] = new(
            _ => !GameProcess.IsRoot ? "runs as another user, which needs root (without root the loader test covers it)"
                : !GameProcess.OnPath("setpriv") ? "setpriv is not installed" : null,
            t => t.UnreadableFileIsLeftAlone()),
        ["a data folder that cannot be locked (mode 0300) plays with saving off, with one line"] = new(
            _ => !GameProcess.IsRoot ? "runs as another user, which needs root"
                : !GameProcess.OnPath("setpriv") ? "setpriv is not installed" : null,
            t => t.UnlockableFolderSavesNothing()),
        ["a second copy on the same folder says so in one line and saves nothing"] = new(
            _ => null,
            t => t.SecondCopyPlaysWithSavingOff()),
    };

    /// <summary>
    /// Only the names become test data; the delegates stay in Cases and are looked up when the test
    /// runs.
    /// </summary>
    public static IEnumerable<object[]> CaseNames => Cases.Keys.Select(k => new object[] { k });

    [SkippableTheory]
    [MemberData(nameof(CaseNames))]
    public void The_built_game(string name)
    {
        var c = Cases[name];
        string? why = c.SkipWhy(this);
        Skip.If(why != null, why);
        c.Check(this);
    }

    void FolderIsSyncedAfterRename()
    {
        string dir = Path.Combine(_tmp.Path, "data");
        string log = Path.Combine(_tmp.Path, "strace.txt");
        // The -f option follows all threads and starts each line with a thread's id, and -y prints
        // the path behind a file descriptor, which is how an fsync of the folder can be
        // recognised.
        var run = GameProcess.Run(["--headless", "--seed", "3", "--autoplay", "--frames", "3000", "--data-dir", dir], Home,
            prefix: ["strace", "-f", "-y", "-o", log, "-e", "trace=rename,renameat,renameat2,fsync"]);
        Assert.True(run.code == 0, run.stderr);
        // Drops calls that strace split in two because another thread came in between, so each
        // line left is a whole call.
        var lines = File.ReadAllLines(log).Where(l => !l.Contains("resumed") && !l.Contains("unfinished")).ToList();
        int renames = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            // The closing quote and bracket require prefs.json to be the last argument, the new
            // name; a rename away from it does not match.
            if (!lines[i].Contains("rename") || !lines[i].Contains("prefs.json\")")) continue;
            renames++;
            string pid = lines[i].Split(' ')[0];
            // The next traced call of the same thread must be the sync of the folder; calls by
            // other threads in between do not matter.
            var next = lines.Skip(i + 1).FirstOrDefault(l => l.StartsWith(pid + " "));
            Assert.True(next != null && next.Contains("fsync(") && next.Contains($"<{dir}>)"), $"after\n{lines[i]}\ncame\n{next}");
        }
        // Without this, a run that never saved would pass, as the loop would have had nothing to
        // check.
        Assert.True(renames > 0, "the run saved nothing");
    }

    void UnreadableFileIsLeftAlone()
    {
        string dir = Path.Combine(_tmp.Path, "data");
        Directory.CreateDirectory(dir);
        Directory.CreateDirectory(Home);
        // The game runs as nobody in a folder of its own; the file stays root's and unreadable to others.
        Sh("chmod", "0755", _tmp.Path);
        // Must come before the file is written: the folder goes to the other user, but the file
        // created afterwards still belongs to root.
        Sh("chown", "-R", "65534:65534", Home, dir);
        string prefs = Path.Combine(dir, "prefs.json");
        File.WriteAllText(prefs, "{ \"best\": 9 }");
        Sh("chmod", "0600", prefs);

        var run = RunAsNobody(["--headless", "--seed", "3", "--autoplay", "--frames", "3000", "--data-dir", dir]);

        Assert.True(run.code == 0, run.stderr);
        var lines = run.stderr.Split('\n').Where(l => l.Contains("prefs.json")).ToList();
        Assert.True(lines.Count == 1 && lines[0].Contains("cannot be read"), run.stderr);
        Assert.Equal("{ \"best\": 9 }", File.ReadAllText(prefs));
        // The game's user owns the folder and could rename or replace files in it, so the listing
        // also rules out a moved copy or a leftover temporary file.
        Assert.Equal(new[] { prefs }, Directory.GetFileSystemEntries(dir, "prefs.json*"));
    }

    // Without read rights on the folder it cannot be opened, so it cannot be locked: two copies would both save.
    void UnlockableFolderSavesNothing()
    {
        string dir = Path.Combine(_tmp.Path, "data");
        Directory.CreateDirectory(dir);
        Directory.CreateDirectory(Home);
        Sh("chmod", "0755", _tmp.Path);
        Sh("chown", "-R", "65534:65534", Home, dir);
        // Write and enter without read: files could still be created inside, but the folder itself
        // cannot be opened for reading.
        Sh("chmod", "0300", dir);
        var run = RunAsNobody(["--headless", "--seed", "3", "--autoplay", "--frames", "3000", "--data-dir", dir]);
        // Opened up again before the assertions, the last of which lists the folder.
        Sh("chmod", "0755", dir);

        Assert.True(run.code == 0, run.stderr);
        var lines = run.stderr.Split('\n').Where(l => l.Contains("saving off")).ToList();
        Assert.True(lines.Count == 1 && lines[0].Contains("cannot be locked"), run.stderr);
        // The folder stays empty, so not even a temporary file was left there by the run.
        Assert.Empty(Directory.GetFileSystemEntries(dir));
    }

    (int code, string stdout, string stderr) RunAsNobody(string[] args)
    {
        // The build may sit in a folder closed to others (a clone in a private temporary folder): run a copy then.
        string dll = GameProcess.Dll;
        if (!OthersCanRead(dll))
        {
            string copy = Path.Combine(_tmp.Path, "game");
            // Takes only the files directly in the build folder, not its subfolders; creating the
            // target again for each file does nothing once it exists.
            foreach (var f in Directory.GetFiles(AppContext.BaseDirectory))
            {
                Directory.CreateDirectory(copy);
                File.Copy(f, Path.Combine(copy, Path.GetFileName(f)));
            }
            dll = Path.Combine(copy, Path.GetFileName(GameProcess.Dll));
            // The capital X lets others enter folders without marking plain files as executable.
            Sh("chmod", "-R", "a+rX", copy);
            // The temporary folder may itself lie below a closed one. That says nothing about the
            // game, so the case is skipped rather than failed.
            Skip.IfNot(OthersCanRead(dll), $"another user cannot reach the built game, nor a copy of it in {_tmp.Path}");
        }

        // Run puts GameProcess.Dll into the argument list as an entry of its own; adjust swaps
        // that entry for the path the other user can reach, which may be the same one.
        return GameProcess.Run(args, Home,
            prefix: ["setpriv", "--reuid=65534", "--regid=65534", "--clear-groups"],
            adjust: psi => psi.ArgumentList[psi.ArgumentList.IndexOf(GameProcess.Dll)] = dll);
    }

    /// <summary>
    /// Passes the arguments directly, without a shell, and fails the test on a non-zero exit code,
    /// so no check goes on with half-made rights.
    /// </summary>
    static void Sh(string program, params string[] args)
    {
        using var p = Process.Start(program, args);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    void SecondCopyPlaysWithSavingOff()
    {
        string dir = Path.Combine(_tmp.Path, "data");
        Directory.CreateDirectory(dir);
        string prefs = Path.Combine(dir, "prefs.json");
        File.WriteAllText(prefs, "{ \"best\": 0 }");
        // No frame limit here, unlike the second copy: this one has to stay alive, holding the
        // folder, until the test kills it.
        var firstInfo = GameProcess.StartInfo(["--headless", "--seed", "3", "--autoplay", "0.8", "--data-dir", dir], Home);
        using var first = Process.Start(firstInfo)!;
        // Read from the start, because a full pipe would block the first copy; the text is
        // complete only once that process has ended.
        var firstErr = first.StandardError.ReadToEndAsync();
        // Polls up to 100 times at 50 ms, so it waits about 5 s at most for the first save. The
        // finally block ends the first copy even when an assertion fails.
        try
        {
            // The first copy owns the folder once it has saved.
            for (int i = 0; i < 100 && File.ReadAllText(prefs) == "{ \"best\": 0 }"; i++) Thread.Sleep(50);
            var second = GameProcess.Run(["--headless", "--seed", "4", "--autoplay", "0.8", "--frames", "20000", "--data-dir", dir], Home);
            Assert.True(second.code == 0, second.stderr);
            // Lines about services.json are left out, so the count of one covers what else the
            // second copy reports.
            var lines = second.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.Contains("services.json")).ToList();
            Assert.True(lines.Count == 1 && lines[0].Contains("Another copy"), second.stderr);
        }
        finally
        {
            first.Kill();
            first.WaitForExit();
        }
        // Read after the kill, when the stream has closed and Result can complete. The first copy
        // must not have noticed the second or lost its ability to save.
        Assert.DoesNotContain("Another copy", firstErr.Result);
        Assert.DoesNotContain("Could not save", firstErr.Result);
        Assert.True(GameProcess.IsValidPreferenceFile(prefs, out string why), why);
    }
}
