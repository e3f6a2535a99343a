using Crossroll.Desktop;
using Crossroll.Engine;
using Crossroll.Engine.Raylib;
using Crossroll.Startup;
using Crossroll.Tests.Support;
using static Crossroll.Core.MainState;

namespace Crossroll.Tests.Desktop;

/// <summary>The window's focus as the host passes it on: a player who leaves the window pauses; a scripted run (a
/// fixed frame time, the autoplayer) repeats whatever the window system does with the focus.</summary>
public sealed class WindowFocusTests : IDisposable
{
    readonly TempDir _tmp = new();

    public void Dispose() => _tmp.Dispose();

    static FocusWatch WatchFor(params string[] args) => new(Program.WindowFor(CommandLine.Parse(args)).FollowsFocus);

    [Theory]
    [InlineData(true)]
    [InlineData(true, "--seed", "7", "--size", "600x1000", "--fps", "30")]
    [InlineData(false, "--dt", "0.016666668")]
    [InlineData(false, "--autoplay")]
    [InlineData(false, "--autoplay", "0.9", "--fps", "0")]
    public void A_lost_focus_pauses_a_players_window_and_not_a_scripted_run(bool pauses, params string[] args)
    {
        var focus = WatchFor(args);
        var d = ScreenDriver.Boot(p => p.SetInt(ScreenDriver.LevelKey, 40));
        focus.Begin(true);
        d.StartPlay();
        focus.Frame(false);
        d.Wait(0.6f);
        focus.Frame(true);
        d.Wait(0.6f);
        Assert.Equal(pauses ? State.Pause : State.Ingame, d.State);
    }

    [Fact]
    public void A_scripted_window_run_plays_the_same_when_the_window_system_takes_the_focus_away()
    {
        // The fixed frame the Windows build's picture is compared at; another window mapping on the same display
        // takes the focus during play and gives it back.
        string[] args = ["--seed", "7", "--autoplay", "--frames", "240", "--dt", "0.016666668", "--screenshot", "frame.png"];
        string Play(string name, int lostAt)
        {
            var focus = WatchFor(args);
            string trace = Path.Combine(_tmp.Path, name + ".jsonl");
            var host = new HeadlessHost();
            GameBoot.Boot(new GameOptions { Seed = 7, Autoplay = 1f, TracePath = trace }, new MemoryPreferenceStore());
            focus.Begin(true);
            for (int f = 0; f < 240; f++)
            {
                focus.Frame(f < lostAt || f >= lostAt + 20);
                host.Step(0.016666668f);
            }
            GameBoot.Shutdown();
            return File.ReadAllText(trace);
        }

        string quiet = Play("quiet", int.MaxValue), moved = Play("moved", 45);
        Assert.Contains("\"state\":\"Ingame\"", quiet);
        Assert.Contains("\"ev\":\"score\"", quiet);
        Assert.Equal(quiet, moved);
    }
}
