/*
 * Tests how the desktop program reads its command line, at two levels. Run goes through
 * Program.Main with the error stream captured, to check exit codes and printed text, while other
 * tests stop at CommandLine.Parse, which returns a launch description without starting a run. The
 * last tests cover the version line and the player's folders, whose helpers take their inputs as
 * arguments. Console streams and DISPLAY are shared by the whole process, so code that replaces
 * them puts them back in a finally block.
 */
using System.Runtime.InteropServices;
using Crossroll.Desktop;
using Crossroll.Platform;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Desktop;

public class CommandLineTests
{
    /// <summary>
    /// Calls the entry point inside the test process, so arguments that got past the parser would
    /// start the game right here. Callers therefore pass options that are refused or that end at
    /// once.
    /// </summary>
    static (int code, string error) Run(params string[] args)
    {
        var saved = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        // A tuple is evaluated left to right, so the text is read after Main has finished writing
        // and before the stream is restored.
        try { return (Program.Main(args), err.ToString()); }
        finally { Console.SetError(saved); }
    }

    /// <summary>
    /// The rows mix unknown options, values that do not parse, values out of range and paths that
    /// cannot be written. NaN has its own row because it compares false with everything: a check
    /// such as x &lt; 0 || x &gt; 1 would let it through.
    /// </summary>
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
        // The message must be the first line; the rest is joined again and searched, so a second
        // message anywhere in the usage fails the test.
        var lines = error.Split('\n');
        Assert.StartsWith("crossroll: ", lines[0]);
        Assert.DoesNotContain("crossroll: ", string.Join('\n', lines[1..]));
        Assert.Contains("Usage:", error);
        Assert.Contains("--autoplay", error);
    }

    [Fact]
    public void The_parser_reads_a_run_without_starting_one()
    {
        // Here --autoplay is followed by another option, so it has no value and counts as 1. The
        // size is written with a capital X, which is read like the small one.
        var run = CommandLine.Parse(["--seed", "7", "--headless", "--frames", "50", "--autoplay", "--ads", "offline", "--eu", "--size", "600X1000", "--dt", "0.02"]);
        Assert.Equal(LaunchKind.Run, run.Kind);
        Assert.Equal((7, true, 50, 1f, AdNetworkMode.Offline, true), (run.Seed, run.Headless, run.Frames, run.Autoplay, run.Ads, run.Eu));
        Assert.Equal((600, 1000, true, 0.02f, true), (run.Width, run.Height, run.SizeGiven, run.FrameTime, run.FrameTimeGiven));

        var bare = CommandLine.Parse([]);
        // Seed, frames and autoplay stay null when left out, which keeps "not given" apart from 0.
        // The casts are needed because a bare null has no type inside a tuple.
        Assert.Equal((LaunchKind.Run, (int?)null, (int?)null, (float?)null, AdNetworkMode.Fill, false), (bare.Kind, bare.Seed, bare.Frames, bare.Autoplay, bare.Ads, bare.Eu));
        // Size and frame time have defaults instead of null, so the two Given flags tell a default
        // from the same value typed by the player.
        Assert.Equal((540, 960, false, 1f / 60f, false, 60), (bare.Width, bare.Height, bare.SizeGiven, bare.FrameTime, bare.FrameTimeGiven, bare.Fps));
        Assert.Equal(0.25f, CommandLine.Parse(["--autoplay", "0.25"]).Autoplay);
    }

    [Theory]
    [InlineData(LaunchKind.Help, "--help")]
    [InlineData(LaunchKind.Help, "-h")]
    [InlineData(LaunchKind.Version, "--version")]
    [InlineData(LaunchKind.WriteIcons, "--write-icons", "/tmp/icons")]
    [InlineData(LaunchKind.Error, "--frames", "-1")]
    public void The_parser_tells_the_short_jobs_and_the_errors_apart(LaunchKind kind, params string[] args) =>
        Assert.Equal(kind, CommandLine.Parse(args).Kind);

    [Theory]
    [InlineData("--seed", "3")]
    [InlineData("--size", "600x1000")]
    [InlineData("--autoplay")]
    [InlineData("--ads", "nofill")]
    [InlineData("--eu")]
    [InlineData("--dt", "0.1")]
    [InlineData("--record", "/tmp/x.crrun")]
    public void A_replay_refuses_what_the_recording_decides_in_one_line_without_the_usage(params string[] args)
    {
        // The option under test follows a replay path that need not exist, since only the parser
        // runs.
        var launch = CommandLine.Parse(["--replay", "/tmp/none.crrun", .. args]);
        Assert.Equal(LaunchKind.Error, launch.Kind);
        Assert.False(launch.ShowUsage);
        // For the row --seed 3 the message must contain "leave out --seed": it names the option,
        // not its value.
        Assert.Contains($"leave out {args[0]}", launch.Error);
        // The control: --headless and --frames go together with a replay, so the refusal above
        // comes from the added option and not from --replay itself.
        Assert.Equal(LaunchKind.Run, CommandLine.Parse(["--replay", "/tmp/none.crrun", "--headless", "--frames", "3"]).Kind);
    }

    [Theory]
    [InlineData("--replay", "")]
    [InlineData("--replay", " ")]
    [InlineData("--write-icons", "")]
    [InlineData("--write-icons", "  ")]
    public void An_empty_path_is_refused_in_one_line_with_exit_code_2(params string[] args)
    {
        // With --headless in front, a path that was wrongly accepted would not call for a window.
        var (code, error) = Run(["--headless", .. args]);
        Assert.Equal(2, code);
        // The final newline is trimmed first, or Split would add an empty second element. One line
        // also means that no usage follows.
        var lines = error.TrimEnd('\n').Split('\n');
        Assert.True(lines.Length == 1, error);
        Assert.Equal($"crossroll: {args[0]} needs a {(args[0] == "--replay" ? "file" : "folder")} name.", lines[0]);
    }

    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);

    // The recording is written through a rename, which would put a regular file where a device, a pipe or a link
    // stood (as root, /dev/full itself). Only the parser runs here: nothing is ever written.
    [SkippableTheory]
    [InlineData("a device", "is a device, not a file")]
    [InlineData("a FIFO", "is a pipe, not a file")]
    [InlineData("a link to a file", "is a link, not a file")]
    [InlineData("a link to a device", "is a link, not a file")]
    [InlineData("a dangling link", "is a link, not a file")]
    [InlineData("a regular file", null)]
    [InlineData("a new name", null)]
    public void The_record_file_is_refused_up_front_unless_it_is_a_regular_file_or_a_new_name(string what, string? says)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "device nodes and FIFOs are told apart on Linux");
        using var tmp = new TempDir();
        string path = Path.Combine(tmp.Path, "run.crrun"), other = Path.Combine(tmp.Path, "other.txt");
        File.WriteAllText(other, "keep me");
        // "a new name" has no case here: nothing is created, so the path stays free.
        switch (what)
        {
            case "a device": path = "/dev/null"; break;
            // The mode is octal 666, read and write for everyone before the umask, in hexadecimal
            // because C# has no octal literals. mkfifo returns 0 on success.
            case "a FIFO": Assert.Equal(0, mkfifo(path, 0x1B6)); break;
            case "a link to a file": File.CreateSymbolicLink(path, other); break;
            case "a link to a device": File.CreateSymbolicLink(path, "/dev/full"); break;
            // A check that follows links would find nothing here and take the path for a new name,
            // so the link itself has to be noticed.
            case "a dangling link": File.CreateSymbolicLink(path, Path.Combine(tmp.Path, "gone")); break;
            case "a regular file": File.WriteAllText(path, "old run"); break;
        }
        var launch = CommandLine.Parse(["--headless", "--record", path]);
        if (says == null)
        {
            Assert.Equal(LaunchKind.Run, launch.Kind);
            return;
        }
        Assert.Equal(LaunchKind.Error, launch.Kind);
        Assert.Equal($"--record '{path}' {says}.", launch.Error);
        // In one case this file is the link's target, so its unchanged text shows that parsing
        // wrote nothing through the link.
        Assert.Equal("keep me", File.ReadAllText(other));
    }

    [Fact]
    public void Version_prints_name_version_and_commit_on_one_line_and_exits_0_without_a_display()
    {
        var savedOut = Console.Out;
        var output = new StringWriter();
        Console.SetOut(output);
        // This is null when the variable is unset, and setting null removes a variable, so the
        // finally block restores both cases.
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
        // The expected version comes from the project file, so raising it there needs no change
        // here. It is escaped in the pattern because a bare dot would match any character.
        string project = File.ReadAllText(RepoPaths.File("src", "Crossroll.Desktop", "Crossroll.Desktop.csproj"));
        string version = System.Text.RegularExpressions.Regex.Match(project, "<Version>([^<]+)</Version>").Groups[1].Value;
        Assert.Matches($"^crossroll {System.Text.RegularExpressions.Regex.Escape(version)} \\(commit ([0-9a-f]{{7,12}}|unknown)\\)\n$", output.ToString().Replace("\r", ""));
    }

    /// <summary>
    /// The text after the plus is cut to 12 characters, so 0123456789abcdef0123 becomes
    /// 0123456789ab. Without a plus the commit is unknown, and without any version the number is
    /// 0.0.0.
    /// </summary>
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
    public void The_players_folders_follow_XDG_on_Linux_and_ignore_relative_values(string variable, string? value, string expected)
    {
        // The expected paths are written with forward slashes, so Windows passes over these rows.
        if (OperatingSystem.IsWindows()) return;
        // Replaces the real environment: the row's variable gives the row's value, HOME gives
        // /home/p and other names give null. An absolute value becomes the base folder; a
        // relative, empty or unset one falls back to the usual place under HOME.
        string? Env(string name) => name == variable ? value : name == "HOME" ? "/home/p" : null;
        string got = variable == "XDG_DATA_HOME"
            ? PlayerFolders.DataDir(PlayerFolders.Platform.Linux, Env)
            : PlayerFolders.ConfigDir(PlayerFolders.Platform.Linux, Env);
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Windows_and_macOS_keep_preferences_and_the_services_override_in_their_usual_application_folder()
    {
        // Windows asks the known-folder lookup for the roaming application data folder, whatever the variables say.
        string? Env(string name) => name switch { "HOME" => "/Users/p", "XDG_DATA_HOME" => "/x/data", "APPDATA" => "/wrong", _ => null };
        // Each source gives a different answer, so a wrong result tells where it came from: /wrong
        // means APPDATA was read, /other that another known folder was asked for.
        string Known(Environment.SpecialFolder f) => f == Environment.SpecialFolder.ApplicationData ? "/roaming" : "/other";
        var win = PlayerFolders.Platform.Windows;
        Assert.Equal(Path.Combine("/roaming", "Crossroll"), PlayerFolders.DataDir(win, Env, Known));
        // Data and configuration share one folder here and on macOS, while Linux keeps them apart.
        Assert.Equal(PlayerFolders.DataDir(win, Env, Known), PlayerFolders.ConfigDir(win, Env, Known));
        // XDG_DATA_HOME is set in Env, so this also shows that macOS ignores it and builds on
        // HOME.
        var mac = PlayerFolders.Platform.MacOS;
        Assert.Equal(Path.Combine("/Users/p", "Library", "Application Support", "Crossroll"), PlayerFolders.DataDir(mac, Env, Known));
        Assert.Equal(PlayerFolders.DataDir(mac, Env, Known), PlayerFolders.ConfigDir(mac, Env, Known));
    }
}
