using System.Globalization;
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Lang;
using Crossroll.Replay;

namespace Crossroll.UI;

/// <summary>
/// The Stats screen, over the start screen or the settings: runs played, time played, the furthest level and the
/// best run, the level each of the last runs reached (bars), the best score of each day (a line), and the last runs,
/// each with Watch while its recording is kept. Back (Escape, a pad's B or Start, the close button) returns to where
/// it was opened.
/// </summary>
public sealed class StatsScript : Component
{
    public const int Bars = 50, Days = 30, Rows = 3;

    public UIText runs = null!, time = null!, furthest = null!, best = null!;
    public UIText barsTop = null!, lineTop = null!, empty = null!, note = null!;
    public UIElement barsArea = null!, lineArea = null!;
    public UIElement[] bars = Array.Empty<UIElement>();
    public UIElement[] segments = Array.Empty<UIElement>();
    public UIElement[] dots = Array.Empty<UIElement>();
    public SceneObject[] rows = Array.Empty<SceneObject>();
    public UIText[] rowText = Array.Empty<UIText>(), rowDate = Array.Empty<UIText>();
    public SceneObject[] rowWatch = Array.Empty<SceneObject>();
    public UIFocusable close = null!;
    public SceneObject card = null!;

    readonly RunRecord?[] _shown = new RunRecord?[Rows];
    UIFocusable? _opener;
    bool _backToMain;
    Underneath _under;

    public bool isOpen => gameObject.activeSelf;

    public void Reset()
    {
        _opener = null;
        _backToMain = false;
        _under.Show();
        gameObject.SetActive(false);
    }

    public void Open(UIFocusable? from, bool backToMain = false)
    {
        _opener = from;
        _backToMain = backToMain;
        _under.Hide(from);
        note.gameObject.SetActive(false);
        Show(RunTally.history, Replays.isReplay ? null : RunRecorder.runsFolder);
        gameObject.SetActive(true);
        EventSystem.Focus(close);
    }

    public void Back()
    {
        if (!isOpen) return;
        gameObject.SetActive(false);
        if (_backToMain) EventSystem.FocusMain();
        else if (_opener != null && _opener.isActiveAndEnabled) EventSystem.Focus(_opener);
        _opener = null;
        _backToMain = false;
        _under.Show();
    }

    public void Watch(int row)
    {
        if (_shown[row] is { } run) Replays.RequestWatch(run);
    }

    /// <summary>A run's recording could not be played: the screen says so in brief.</summary>
    public static void ShowNote(string text)
    {
        var s = MainCanvas.Main?.statsScript;
        if (s == null || !s.isOpen) return;
        s.note.text = text;
        s.note.gameObject.SetActive(true);
    }

    /// <summary>Fills the screen from <paramref name="history"/>; rows whose recording is in <paramref name="runsFolder"/> offer Watch.</summary>
    public void Show(RunHistory history, string? runsFolder)
    {
        var list = history.runs;
        runs.text = history.totalRuns.ToString(CultureInfo.InvariantCulture);
        time.text = Duration(history.totalSeconds);
        furthest.text = history.furthestLevel.ToString(CultureInfo.InvariantCulture);
        best.text = history.bestScore.ToString(CultureInfo.InvariantCulture);
        empty.gameObject.SetActive(list.Count == 0);

        // The bars: the last runs' levels, oldest on the left, against the highest among them.
        int first = Math.Max(0, list.Count - Bars), top = 1;
        for (int i = first; i < list.Count; i++) top = Math.Max(top, list[i].level);
        barsTop.text = list.Count == 0 ? "" : Catalogue.Number(TextId.LevelN, top);
        var area = barsArea.sizeDelta;
        float slot = area.x / Bars;
        for (int i = 0; i < Bars; i++)
        {
            int k = first + i;
            bool on = k < list.Count;
            bars[i].gameObject.SetActive(on);
            if (!on) continue;
            float h = MathF.Max(4f, area.y * list[k].level / top);
            bars[i].anchoredPosition = new Vec2(-area.x * 0.5f + slot * (i + 0.5f), -area.y * 0.5f + h * 0.5f);
            bars[i].sizeDelta = new Vec2(MathF.Max(2f, slot - 3f), h);
        }

        // The line: the best score of each day with runs.
        var days = history.BestByDay(Days);
        int most = 1;
        foreach (var d in days) most = Math.Max(most, d.best);
        lineTop.text = days.Count == 0 ? "" : Catalogue.Number(TextId.PointsN, most);
        var la = lineArea.sizeDelta;
        Vec2 Point(int i) => new(
            days.Count == 1 ? 0f : -la.x * 0.5f + la.x * i / (days.Count - 1),
            -la.y * 0.5f + 6f + (la.y - 12f) * days[i].best / most);
        for (int i = 0; i < dots.Length; i++)
        {
            bool on = i < days.Count;
            dots[i].gameObject.SetActive(on);
            if (on) dots[i].anchoredPosition = Point(i);
        }
        for (int i = 0; i < segments.Length; i++)
        {
            bool on = i + 1 < days.Count;
            segments[i].gameObject.SetActive(on);
            if (!on) continue;
            Vec2 a = Point(i), b = Point(i + 1);
            float dx = b.x - a.x, dy = b.y - a.y;
            segments[i].anchoredPosition = new Vec2((a.x + b.x) * 0.5f, (a.y + b.y) * 0.5f);
            segments[i].sizeDelta = new Vec2(MathF.Sqrt(dx * dx + dy * dy) + 2f, 4f);
            segments[i].gameObject.localEulerAngles = new Vec3(0f, 0f, MathF.Atan2(dy, dx) * (180f / MathF.PI));
        }

        // The last runs, newest first.
        for (int r = 0; r < Rows; r++)
        {
            int k = list.Count - 1 - r;
            var run = k >= 0 ? list[k] : null;
            _shown[r] = run;
            rows[r].SetActive(run != null);
            if (run == null) continue;
            rowText[r].text = RowLine(run);
            rowDate[r].text = RowTime(run);
            bool kept = run.recording != null && runsFolder != null && File.Exists(Path.Combine(runsFolder, run.recording));
            rowWatch[r].SetActive(kept);
            if (!kept) _shown[r] = null;
        }
    }

    public static string RowLine(RunRecord run) =>
        Catalogue.Format(TextId.StatsRow, run.level.ToString(CultureInfo.InvariantCulture), Catalogue.Number(TextId.PointsN, run.score))
        + (run.assisted ? " \u2022 " + Catalogue.Get(TextId.StatsAuto) : "");

    static string RowTime(RunRecord run) => run.date == default ? Clock(run.seconds)
        : Clock(run.seconds) + " \u2022 " + DayMonth(run.date);

    // The culture data is invariant in this build: the month names come from the catalogue.
    static string DayMonth(DateOnly date)
    {
        var months = Catalogue.Get(TextId.Months).Split(' ');
        string month = months.Length == 12 ? months[date.Month - 1] : date.Month.ToString(CultureInfo.InvariantCulture);
        return Catalogue.Format(TextId.DayMonth, date.Day.ToString(CultureInfo.InvariantCulture), month);
    }

    static string Clock(int seconds) => string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", seconds / 60, seconds % 60);

    /// <summary>Time played in a few characters: seconds, minutes, or hours and minutes.</summary>
    public static string Duration(long seconds) => seconds switch
    {
        < 60 => Catalogue.Format(TextId.DurationS, seconds.ToString(CultureInfo.InvariantCulture)),
        < 3600 => Catalogue.Format(TextId.DurationMin, (seconds / 60).ToString(CultureInfo.InvariantCulture)),
        _ => Catalogue.Format(TextId.DurationH, (seconds / 3600).ToString(CultureInfo.InvariantCulture), (seconds % 3600 / 60).ToString(CultureInfo.InvariantCulture)),
    };
}
