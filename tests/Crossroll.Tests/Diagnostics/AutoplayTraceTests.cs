/*
 * Runs the whole program in-process with an automatic player and checks the trace it writes, one
 * JSON object per line. Each test goes through Run, which adds a trace path and a data folder to
 * the arguments, and most then pick lines out by event name with Events. Everything a test writes
 * goes under one temp folder, which Dispose deletes.
 */
using Crossroll.Desktop;
using System.Text.Json;
using Crossroll.Diagnostics;

namespace Crossroll.Tests.Diagnostics;

public sealed class AutoplayTraceTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "crossroll-trace-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, and a run that failed early may not have
        // made one.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>Runs the program itself, headless, and returns its trace lines.</summary>
    string[] Run(string name, params string[] args)
    {
        string trace = Path.Combine(_dir, name + ".jsonl");
        // Runs a and b of one test get separate data folders, so nothing the first saves there can
        // change the second.
        string data = Path.Combine(_dir, name + "-data");
        int code = Program.Main([.. args, "--headless", "--trace", trace, "--data-dir", data]);
        // Checked before the trace is read, so a failed run reports its exit code and not a
        // missing file.
        Assert.Equal(0, code);
        return File.ReadAllLines(trace);
    }

    static List<JsonElement> Events(string[] lines, string ev)
    {
        var found = new List<JsonElement>();
        foreach (var line in lines)
        {
            var e = JsonDocument.Parse(line).RootElement;
            if (e.GetProperty("ev").GetString() == ev) found.Add(e);
        }
        return found;
    }

    [Fact]
    public void A_seed_reproduces_the_whole_run_and_a_perfect_player_never_falls()
    {
        var a = Run("a", "--seed", "7", "--autoplay", "--frames", "20000");
        var b = Run("b", "--seed", "7", "--autoplay", "--frames", "20000");

        Assert.Equal(a, b);
        Assert.Empty(Events(a, "fall"));
        Assert.NotEmpty(Events(a, "clear"));
        Assert.True(Events(a, "segment").Count > 100);
        // Every line leads with the event, the frame and the game time.
        foreach (var line in a)
            Assert.Matches("^\\{\"ev\":\"[a-z]+\",\"f\":-?\\d+,\"t\":", line);
    }

    [Fact]
    public void Every_point_comes_four_tenths_of_a_second_of_game_time_after_its_segment_began()
    {
        var lines = Run("points", "--seed", "3", "--autoplay", "--frames", "3000");
        var segments = Events(lines, "segment");
        var scores = Events(lines, "score");
        Assert.True(scores.Count >= 10);
        for (int i = 0; i < scores.Count; i++)
        {
            // Pairs the i-th score with the i-th segment, which holds only while each segment
            // scores once and in order.
            float began = segments[i].GetProperty("t").GetSingle();
            float scored = scores[i].GetProperty("t").GetSingle();
            // Allows one 60 Hz frame of lateness, so the gap must lie between 0.3999 and about
            // 0.4167 seconds.
            Assert.InRange(scored - began, 0.4f - 1e-4f, 0.4f + 1f / 60f);
        }
    }

    [Fact]
    public void A_clumsy_player_goes_through_clears_game_overs_revives_and_replays_over_ten_levels()
    {
        var lines = Run("clumsy", "--seed", "11", "--autoplay", "0.9", "--frames", "60000");
        int clears = Events(lines, "clear").Count;
        Assert.True(clears >= 10, $"{clears} levels cleared");
        Assert.NotEmpty(Events(lines, "gameover"));
        Assert.NotEmpty(Events(lines, "revive"));
        Assert.NotEmpty(Events(lines, "replay"));
        Assert.NotEmpty(Events(lines, "fall"));
        Assert.Contains(Events(lines, "state"), e => e.GetProperty("state").GetString() == "Ingame");
    }
}
