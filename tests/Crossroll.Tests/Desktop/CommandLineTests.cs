using Crossroll.Desktop;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Desktop;

public class CommandLineTests
{
    static (int code, string error) Run(params string[] args)
    {
        var saved = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        try { return (Program.Main(args), err.ToString()); }
        finally { Console.SetError(saved); }
    }

    [Theory]
    [InlineData("--nope")]
    [InlineData("--frames", "abc")]
    [InlineData("--frames", "-3")]
    [InlineData("--size", "100x100")]
    [InlineData("--size", "wide")]
    [InlineData("--dt", "0")]
    [InlineData("--autoplay", "1.5")]
    [InlineData("--ads", "sometimes")]
    [InlineData("--fps", "-1")]
    [InlineData("--fps", "fast")]
    [InlineData("--autoplay", "NaN")]
    [InlineData("--trace", "")]
    [InlineData("--trace", "/")]                   // a folder
    [InlineData("--trace", "/proc/none/trace.jsonl")] // a folder that cannot be made
    [InlineData("--screenshot", "")]
    [InlineData("--screenshot", "/tmp/")]
    [InlineData("--record", "")]
    [InlineData("--record", "/tmp/")]
    [InlineData("--data-dir", "")]
    [InlineData("@/nonexistent")]                  // response files are off: just an unknown argument
    [InlineData("@/dev/null")]
    public void A_bad_option_gives_one_error_line_then_the_usage_and_exit_code_2(params string[] args)
    {
        var (code, error) = Run(args);
        Assert.Equal(2, code);
        var lines = error.Split('\n');
        Assert.StartsWith("crossroll: ", lines[0]);
        Assert.DoesNotContain("crossroll: ", string.Join('\n', lines[1..]));
        Assert.Contains("Usage:", error);
        Assert.Contains("--autoplay", error);
    }

    [Fact]
    public void Version_prints_name_version_and_commit_on_one_line_and_exits_0_without_a_display()
    {
        var savedOut = Console.Out;
        var output = new StringWriter();
        Console.SetOut(output);
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", null);
        try
        {
            var (code, error) = Run("--version");
            Assert.Equal(0, code);
            Assert.Equal("", error);
        }
        finally
        {
            Console.SetOut(savedOut);
            Environment.SetEnvironmentVariable("DISPLAY", display);
        }
        string project = File.ReadAllText(RepoPaths.File("src", "Crossroll.Desktop", "Crossroll.Desktop.csproj"));
        string version = System.Text.RegularExpressions.Regex.Match(project, "<Version>([^<]+)</Version>").Groups[1].Value;
        Assert.Matches($"^crossroll {System.Text.RegularExpressions.Regex.Escape(version)} \\(commit ([0-9a-f]{{7,12}}|unknown)\\)\n$", output.ToString().Replace("\r", ""));
    }

    [Theory]
    [InlineData("1.2.3+0123456789abcdef0123", "crossroll 1.2.3 (commit 0123456789ab)")]
    [InlineData("1.2.3", "crossroll 1.2.3 (commit unknown)")]
    [InlineData(null, "crossroll 0.0.0 (commit unknown)")]
    public void The_version_line_splits_the_build_version(string? informational, string line) =>
        Assert.Equal(line, BuildInfo.Describe(informational));

    [Theory]
    [InlineData("XDG_DATA_HOME", "/x/data", "/x/data/crossroll")]
    [InlineData("XDG_DATA_HOME", "relative/data", "/home/p/.local/share/crossroll")]
    [InlineData("XDG_DATA_HOME", "", "/home/p/.local/share/crossroll")]
    [InlineData("XDG_CONFIG_HOME", "/x/config", "/x/config/crossroll")]
    [InlineData("XDG_CONFIG_HOME", "./config", "/home/p/.config/crossroll")]
    [InlineData("XDG_CONFIG_HOME", null, "/home/p/.config/crossroll")]
    public void The_players_folders_follow_XDG_and_ignore_relative_values(string variable, string? value, string expected)
    {
        if (OperatingSystem.IsWindows()) return;
        string? Env(string name) => name == variable ? value : name == "HOME" ? "/home/p" : null;
        string got = variable == "XDG_DATA_HOME" ? XdgPaths.DataDir(Env) : XdgPaths.ConfigDir(Env);
        Assert.Equal(expected, got);
    }
}
