/*
 * Checks the run history file: what is written, what is read back after a restart, how damaged
 * files are put aside, and how real play fills it and the stats screen shows it. Each test works
 * in its own temporary folder and collects log lines above Info in _warnings, so it can count what
 * the player was told. The damage cases stand in the Cases table, and one theory arranges, opens,
 * adds a run and reopens for each. The last two tests boot the game on a HeadlessHost, and
 * Shutdown must come before the file is read again, because the run in play is added there.
 */
using System.Text;
using Crossroll.Core;
using Crossroll.Desktop;
using Crossroll.Engine;
using Crossroll.Replay;
using Crossroll.Startup;
using Crossroll.Tests.Support;
using Crossroll.UI;

namespace Crossroll.Tests.Replay;

public sealed class HistoryTests : IDisposable
{
    readonly TempDir _dir = new();
    readonly List<string> _warnings = new();
    string FilePath => Path.Combine(_dir.Path, RunHistory.FileName);

    public HistoryTests()
    {
        CleanEngine.Reset();
        // The observer is static and would go on filling this list during later tests, so Dispose
        // takes it off.
        Log.Observer = (level, line) => { if (level != Log.Level.Info) _warnings.Add(line); };
    }

    public void Dispose()
    {
        Log.Observer = null;
        // The game is shut down while its folder still exists, because shutting down can still
        // write the run in play.
        GameBoot.Shutdown();
        _dir.Dispose();
    }

    static readonly DateOnly Day = new(2026, 12, 24);
    /// <summary>
    /// Seconds are 30 plus the level, so Run(3, 12) lasts 33. Without a recording both frame
    /// numbers are 0 and the row ends after the assisted flag.
    /// </summary>
    static RunRecord Run(int level, int score, int day = 0, string? rec = null) =>
        new(Day.AddDays(day), 7, level, score, 30 + level, assisted: false, rec, rec == null ? 0 : 10, rec == null ? 0 : 900);

    /// <summary>
    /// Two sound rows after the header: one with a recording and its frames, the other without,
    /// with a negative seed and the assisted flag set.
    /// </summary>
    const string Good = RunHistory.Header + "\n2026-12-24 7 3 12 95 0 run-000004.crrun 120 5900\n2026-12-25 -3 1 2 10 1\n";

    RunHistory Open() => RunHistory.Open(_dir.Path, saving: true);

    [Fact]
    public void Runs_survive_a_restart_line_by_line_and_the_totals_add_up()
    {
        var h = Open();
        Assert.Empty(h.runs);
        h.Add(Run(3, 12, 0, "run-000004.crrun"));
        h.Add(Run(5, 20, 1));
        h.Add(Run(2, 40, 1));
        // The header and three rows.
        Assert.Equal(4, File.ReadAllLines(FilePath).Length);
        Assert.Equal("2026-12-24 7 3 12 33 0 run-000004.crrun 10 900", File.ReadAllLines(FilePath)[1]);

        var again = Open();
        Assert.Equal(h.runs, again.runs);
        // The seconds add up to 100. The furthest level and the best score come from different
        // runs, level 5 and score 40.
        Assert.Equal((3, 33L + 35 + 32, 5, 40), (again.totalRuns, again.totalSeconds, again.furthestLevel, again.bestScore));
        // The second day has scores of 20 and 40, and only the higher one is given.
        Assert.Equal([(Day, 12), (Day.AddDays(1), 40)], again.BestByDay(30));
        Assert.Empty(_warnings);
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp-*"));
    }

    [Fact]
    public void Past_the_cap_the_oldest_runs_fold_into_one_totals_line_so_the_file_stays_small_after_years()
    {
        var h = Open();
        // Levels run from 1 to 50 and scores from 0 to 96, which gives the extremes expected
        // below. The 250 runs past the cap must leave the rows but stay in the totals.
        for (int i = 0; i < RunHistory.MaxRuns + 250; i++) h.Add(Run(1 + i % 50, i % 97, i / 10, "run-000001.crrun"));
        var again = Open();
        Assert.Equal(RunHistory.MaxRuns, again.runs.Count);
        Assert.Equal(RunHistory.MaxRuns + 250, again.totalRuns);
        Assert.Equal(50, again.furthestLevel);
        Assert.Equal(96, again.bestScore);
        Assert.Equal(h.totalSeconds, again.totalSeconds);
        // The folded runs stand on the line right after the header.
        Assert.StartsWith("total 250 ", File.ReadAllLines(FilePath)[1]);
        Assert.True(new FileInfo(FilePath).Length < 64 * 1024, $"{new FileInfo(FilePath).Length} bytes");
        Assert.Empty(_warnings);
    }

    // What is found at start: how many runs it shows, the warning said once, what was kept aside.
    public sealed record Case(Action<HistoryTests> Arrange, int Shown, string? Warning = null, string? Aside = null, bool Saves = true);

    static readonly Dictionary<string, Case> Cases = new()
    {
        ["no file: an empty history"] = new(_ => { }, 0),
        ["a good file"] = new(t => File.WriteAllText(t.FilePath, Good), 2),
        ["a byte-order mark is accepted"] = new(t => File.WriteAllText(t.FilePath, "\uFEFF" + Good, new UTF8Encoding(false)), 2),
        ["a damaged line: the others show, the file is kept aside"] = new(
            t => File.WriteAllText(t.FilePath, Good + "2026-13-40 7 x 1 1 0\n2026-12-26 7 4 9 50 0\n"), 3, "line 4", "\u00A0" + Good),
        ["a line naming a path outside the runs is damage"] = new(
            t => File.WriteAllText(t.FilePath, RunHistory.Header + "\n2026-12-24 7 3 12 95 0 ../../etc/passwd 1 2\n"), 0, "line 2"),
        ["values past their range are damage"] = new(
            t => File.WriteAllText(t.FilePath, RunHistory.Header + "\n2026-12-24 7 3 99999999999 95 0\n2026-12-24 7 3 1 95 2\n"), 0, "line 2"),
        ["a foreign file (not ours) is kept aside whole"] = new(t => File.WriteAllText(t.FilePath, "{ \"best\": 3 }"), 0, "not a history file", "{ \"best\": 3 }"),
        ["an older or newer header is foreign"] = new(t => File.WriteAllText(t.FilePath, "crossroll-runs 2\n2026-12-24 7 3 12 95 0\n"), 0, "not a history file"),
        ["binary junk is not text"] = new(t => File.WriteAllBytes(t.FilePath, [0xFF, 0xFE, 0x00, 0x81]), 0, "not text"),
        ["a huge file is kept aside unread"] = new(
            t => File.WriteAllText(t.FilePath, RunHistory.Header + "\n" + new string('9', RunHistory.MaxFileBytes + 10)), 0, "damaged"),
        ["a folder in its place"] = new(t => Directory.CreateDirectory(t.FilePath), 0, "damaged"),
        ["a second copy reads but writes nothing"] = new(t => File.WriteAllText(t.FilePath, Good + "junk\n"), 2, "leaves it alone", Saves: false),
    };

    /// <summary>
    /// Only the names are passed to the theory, which looks the case up again, because a Case holds
    /// a delegate that cannot be written out as test data.
    /// </summary>
    public static IEnumerable<object[]> CaseNames => Cases.Keys.Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void What_is_found_at_start(string name)
    {
        var c = Cases[name];
        c.Arrange(this);
        var h = RunHistory.Open(_dir.Path, saving: c.Saves);
        Assert.Equal(c.Shown, h.runs.Count);
        if (c.Warning == null) Assert.Empty(_warnings);
        else
        {
            Assert.True(_warnings.Count == 1, $"expected one warning, got:\n{string.Join('\n', _warnings)}");
            Assert.Contains(c.Warning, _warnings[0]);
        }
        if (c.Aside != null)
        {
            // The damaged file is kept as it was (a leading no-break space marks "starts with").
            string kept = File.ReadAllText(FilePath + ".bad");
            if (c.Aside.StartsWith('\u00A0')) Assert.StartsWith(c.Aside[1..], kept);
            else Assert.Equal(c.Aside, kept);
        }
        // This score is higher than those in the cases, so it must come back as the best after
        // reopening.
        h.Add(Run(9, 99));
        if (!c.Saves)
        {
            // A copy that may not save leaves the disk alone, so there is no file put aside and
            // nothing to reopen.
            Assert.False(File.Exists(FilePath + ".bad"));
            return;
        }
        // What it could read, and the new run, are written back clean.
        var again = RunHistory.Open(_dir.Path, saving: true);
        Assert.Equal(c.Shown + 1, again.runs.Count);
        Assert.Equal(99, again.bestScore);
        // Still the count from the first opening: the file written back must load without a
        // warning of its own.
        Assert.Equal(c.Warning == null ? 0 : 1, _warnings.Count);
    }

    [Fact]
    public void Damaged_files_take_the_first_free_name_and_past_ten_the_oldest_goes()
    {
        for (int i = 0; i < 10; i++)
        {
            string name = i == 0 ? FilePath + ".bad" : $"{FilePath}.bad.{i}";
            File.WriteAllText(name, $"old {i}");
            // Each of the ten names is taken, and number 6 is made a day older than number 0. It
            // is the one to be replaced, which shows that age decides and not the number.
            File.SetLastWriteTimeUtc(name, new DateTime(2020, 1, 1).AddDays(i == 6 ? -1 : i));
        }
        File.WriteAllText(FilePath, "newest");
        Open();
        Assert.Equal("newest", File.ReadAllText(FilePath + ".bad.6"));
        Assert.False(File.Exists(FilePath + ".bad.10"));
    }

    // ---- runs as play makes them ----

    [Fact]
    public void Each_run_is_added_as_it_ends_with_its_level_points_and_the_frames_of_its_recording()
    {
        var history = Open();
        var library = new RunLibrary(_dir.Path);
        var host = new HeadlessHost();
        GameBoot.Boot(new GameOptions
        {
            Seed = 5, Autoplay = 0.8f, Library = library, History = history, Today = () => Day,
        }, new MemoryPreferenceStore());
        int gameOvers = 0, revives = 0, points = 0;
        GameEvents.GameOverShown += (_, _) => gameOvers++;
        GameEvents.Revived += () => revives++;
        GameEvents.ScoreChanged += (_, _) => points++;
        host.Steps(9_000);
        // Counted before the shutdown, which adds one more row for the run still in play.
        int before = history.runs.Count;
        GameBoot.Shutdown();

        var runs = Open().runs;
        // A revive carries the same run on, so a game over that was revived does not end a row.
        Assert.True(gameOvers - revives >= 2, $"{gameOvers} game overs");
        // One row a run, ended by a game over or a way home; the run in play when the program ended is the last.
        Assert.True(runs.Count >= gameOvers - revives, $"{runs.Count} runs");
        Assert.Equal(runs.Count, before + 1);
        // Each ScoreChanged event stands for one point, so the scores of the rows must add up to
        // the number of events.
        Assert.Equal(points, runs.Sum(r => r.score));
        Assert.All(runs, r =>
        {
            // Autoplay steers these runs, so their rows are marked as assisted.
            Assert.Equal((Day, 5, true), (r.date, r.seed, r.assisted));
            Assert.True(r.level >= 1);
            Assert.NotNull(r.recording);
            Assert.True(File.Exists(Path.Combine(library.dir, r.recording!)));
            Assert.True(r.from < r.end);
        });
        // The rows follow one another in the recording, and may share at most a frame: after a run
        // ending at 900 the next may start at 899.
        for (int i = 1; i < runs.Count; i++) Assert.True(runs[i].from >= runs[i - 1].end - 1);
        // A replay adds nothing.
        Assert.True(InputRecording.TryLoad(Path.Combine(library.dir, runs[0].recording!), out var rec, out _));
        GameBoot.Boot(new GameOptions { Replay = rec }, new MemoryPreferenceStore());
        var playback = new InputPlayback(rec);
        while (playback.TryNext(out float dt)) host.Step(dt);
        GameBoot.Shutdown();
        Assert.Equal(runs, Open().runs);
    }

    [Fact]
    public void A_row_of_the_stats_screen_watches_its_own_run_from_its_road_to_its_card()
    {
        // An earlier session leaves its runs and their rows.
        var history = Open();
        var host = new HeadlessHost();
        GameBoot.Boot(new GameOptions
        {
            Seed = 5, Autoplay = 0.8f, Library = new RunLibrary(_dir.Path), History = history, Today = () => Day,
        }, new MemoryPreferenceStore());
        host.Steps(6_000);
        GameBoot.Shutdown();
        var rows = Open().runs;
        Assert.True(rows.Count >= 2);

        // The same data folder as the earlier session, so the window's game finds the rows and
        // recordings left there.
        var runs = new WindowRuns(new GameOptions { Seed = 8, DataDir = _dir.Path }, seedGiven: false, _ => new MemoryPreferenceStore());
        try
        {
            runs.Boot();
            host.Steps(5);
            var canvas = MainCanvas.mainCanvas;
            host.Tap(canvas.gameObject.Find("Start")!.Find("Stats")!.GetComponent<UIElement>()!);
            host.Steps(30);
            var stats = canvas.statsScript;
            Assert.True(stats.isOpen, $"{MainState.state} {canvas.startGameScript.gameObject.activeInHierarchy}");
            Assert.Equal(rows.Count.ToString(), stats.runs.text);
            // The newest first; the second row is the one before the last.
            var want = rows[^2];
            Assert.Equal(StatsScript.RowLine(want), stats.rowText[1].text);
            Assert.True(stats.rowWatch[1].activeInHierarchy);
            host.Tap(stats.rowWatch[1].GetComponent<UIElement>()!);
            // The tap only asks for the replay; the viewer appears in AfterFrame, so both are run
            // in turn until it is there.
            for (int i = 0; i < 30 && runs.viewer == null; i++) { host.Step(); runs.AfterFrame(); }
            var v = runs.viewer;
            Assert.NotNull(v);
            Assert.Equal((want.from, want.end), (v.from, v.end));
            // The bound keeps a replay that never reaches its end from hanging the test.
            for (int i = 0; i < 20_000 && !v.atEnd; i++) v.Step(1f / 60f, 540, 960);
            // It ends on that run's own card.
            Assert.True(v.atEnd);
            Assert.True(MainCanvas.mainCanvas.lostScript.gameObject.activeSelf);
            // Past the end the viewer leaves by itself after a while. That only sets left, and
            // LeaveReplay then takes the viewer away.
            for (int i = 0; i < 400 && !v.left; i++) v.Step(1f / 60f, 540, 960);
            Assert.True(v.left);
            runs.LeaveReplay();
            Assert.Null(runs.viewer);
        }
        finally
        {
            GameBoot.Shutdown();
        }
    }
}
