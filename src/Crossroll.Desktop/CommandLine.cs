using System.CommandLine;
using System.Globalization;
using Crossroll.Engine;
using Crossroll.Platform;

namespace Crossroll.Desktop;

/// <summary>What the command line asks for: a run, one of the short jobs that exit at once, or an error.</summary>
public enum LaunchKind { Run, Help, Version, WriteIcons, Error }

/// <summary>The parsed command line. For <see cref="LaunchKind.Error"/>, <see cref="Error"/> is the one line to print
/// and <see cref="ShowUsage"/> whether the usage follows it; either way the exit code is 2.</summary>
public sealed record Launch
{
    public LaunchKind Kind { get; init; }
    public string? Error { get; init; }
    public bool ShowUsage { get; init; }

    /// <summary>Null when none was given: the run picks a new one.</summary>
    public int? Seed { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public float FrameTime { get; init; } = 1f / 60f;
    public bool FrameTimeGiven { get; init; }
    public int Fps { get; init; } = 60;
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool SizeGiven { get; init; }
    public float? Autoplay { get; init; }
    public bool Verbose { get; init; }
    public AdNetworkMode Ads { get; init; } = AdNetworkMode.Fill;
    public bool Eu { get; init; }
    public string? TracePath { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>Null when none was given: the player's usual folder.</summary>
    public string? DataDir { get; init; }
    public string? RecordPath { get; init; }
    public string? ReplayPath { get; init; }
    public string? IconDir { get; init; }
}

/// <summary>
/// Reads the command line into a <see cref="Launch"/> without running anything: the only outside effect is that a
/// named trace or output file's folder is made (and the trace opened once), so a bad path fails now, not at the end.
/// </summary>
public static class CommandLine
{
    sealed class Spec
    {
        public readonly Option<int> Seed = new("--seed") { Description = "Random seed; one seed reproduces a whole run (default: a new one each run)." };
        public readonly Option<bool> Headless = new("--headless") { Description = "Run without a window." };
        public readonly Option<int> Frames = new("--frames") { Description = "Quit after this many frames." };
        public readonly Option<float> Dt = new("--dt") { Description = "Fixed frame time in seconds (headless; given with a window it stands in for the clock, so a screenshot repeats).", DefaultValueFactory = _ => 1f / 60f };
        public readonly Option<string?> Screenshot = new("--screenshot") { Description = "Save a PNG of the last frame to this path." };
        public readonly Option<string?> DataDir = new("--data-dir") { Description = "Folder for preferences (default $XDG_DATA_HOME/crossroll or ~/.local/share/crossroll; %APPDATA%\\Crossroll on Windows, ~/Library/Application Support/Crossroll on macOS)." };
        public readonly Option<string?> Size = new("--size") { Description = "Window size as WxH (default 540x960)." };
        public readonly Option<float?> Autoplay = new("--autoplay") { Description = "Let the computer play; optional chance of a right decision per junction (default 1).", Arity = ArgumentArity.ZeroOrOne };
        public readonly Option<string?> Trace = new("--trace") { Description = "Write the event trace, one JSON object per line, to this file." };
        public readonly Option<bool> Verbose = new("--verbose") { Description = "Keep the engine log on, on standard error." };
        public readonly Option<string> Ads = new("--ads") { Description = "Desktop adverts: fill (every advert loads), nofill (none loads) or offline (no network).", DefaultValueFactory = _ => "fill" };
        public readonly Option<int> Fps = new("--fps") { Description = "Frames a second the window is held to; 0 runs unlocked.", DefaultValueFactory = _ => 60 };
        public readonly Option<bool> Eu = new("--eu") { Description = "Answer the advert network's location question with the EU, so it asks for consent." };
        public readonly Option<bool> Version = new("--version") { Description = "Print the name, version and commit, then exit." };
        public readonly Option<string?> WriteIcons = new("--write-icons") { Description = "Write the program's icon as crossroll-N.png at 48, 128 and 256 px, crossroll.ico and crossroll.icns into this folder, then exit (for packaging)." };
        public readonly Option<string?> Record = new("--record") { Description = "Write the run's recording to this file, for --replay." };
        public readonly Option<string?> Replay = new("--replay") { Description = "Play a recording back: headless as fast as it can, in the window at its pace." };
        public readonly RootCommand Root;

        public Spec()
        {
            Ads.AcceptOnlyFromAmong("fill", "nofill", "offline");
            Root = new RootCommand("Crossroll: roll the ball, swing the arrows, match the colours.")
            {
                Seed, Headless, Frames, Dt, Screenshot, DataDir, Size, Autoplay, Trace, Verbose, Ads, Eu, Fps, Record, Replay,
            };
            // Our own --version prints one line with the commit; the parser's would print only the version.
            for (int i = Root.Options.Count - 1; i >= 0; i--)
                if (Root.Options[i] is VersionOption) Root.Options.RemoveAt(i);
            Root.Options.Add(Version);
            Root.Options.Add(WriteIcons);
        }
    }

    /// <summary>Writes the usage (the option list) to <paramref name="to"/>.</summary>
    public static void Usage(TextWriter to) =>
        new Spec().Root.Parse("--help").Invoke(new InvocationConfiguration { Output = to });

    static Launch Bad(string message) => new() { Kind = LaunchKind.Error, Error = message, ShowUsage = true };

    public static Launch Parse(string[] args)
    {
        var o = new Spec();
        // Response files (@file) are not a feature of the game: an argument starting with @ is just a bad argument.
        var parsed = o.Root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (parsed.Errors.Count > 0)
            return Bad(string.Join(' ', parsed.Errors[0].Message.Split((char[])['\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries)));
        if (args.Contains("--help") || args.Contains("-h") || args.Contains("-?")) return new() { Kind = LaunchKind.Help };
        if (parsed.GetValue(o.Version)) return new() { Kind = LaunchKind.Version };
        if (parsed.GetValue(o.WriteIcons) is { } iconDir)
            return string.IsNullOrWhiteSpace(iconDir) ? new() { Kind = LaunchKind.Error, Error = "--write-icons needs a folder name." }
                : new() { Kind = LaunchKind.WriteIcons, IconDir = iconDir };

        bool Given(Option option) => parsed.GetResult(option) is { Implicit: false };

        int width = 540, height = 960;
        if (parsed.GetValue(o.Size) is { } sizeText && !TryParseSize(sizeText, out width, out height))
            return Bad($"--size '{sizeText}' is not WxH with W from 270 and H from 480 (for example 540x960).");
        int? frameLimit = Given(o.Frames) ? parsed.GetValue(o.Frames) : null;
        if (frameLimit is < 0) return Bad("--frames must not be negative.");
        int frameRate = parsed.GetValue(o.Fps);
        if (frameRate is < 0 or > 1000) return Bad("--fps takes a whole number of frames a second from 0 (unlocked) to 1000.");
        float frameTime = parsed.GetValue(o.Dt);
        if (!(frameTime > 0f && frameTime <= 1f)) return Bad("--dt must be a number of seconds above 0 and at most 1.");
        float? autoplayChance = null;
        if (Given(o.Autoplay))
        {
            autoplayChance = parsed.GetValue(o.Autoplay) ?? 1f;
            if (!(autoplayChance >= 0f && autoplayChance <= 1f)) return Bad("--autoplay takes a chance from 0 to 1."); // NaN too
        }

        string? tracePath = parsed.GetValue(o.Trace), screenshotPath = parsed.GetValue(o.Screenshot), dataPath = parsed.GetValue(o.DataDir);
        string? outputProblem = CheckOutput("--trace", tracePath, open: true) ?? CheckOutput("--screenshot", screenshotPath, open: false)
            ?? CheckOutput("--record", parsed.GetValue(o.Record), open: false, replaced: true);
        if (outputProblem != null) return Bad(outputProblem);
        if (dataPath != null && string.IsNullOrWhiteSpace(dataPath)) return Bad("--data-dir needs a folder name.");

        string? replayPath = parsed.GetValue(o.Replay);
        if (replayPath != null && string.IsNullOrWhiteSpace(replayPath)) return new() { Kind = LaunchKind.Error, Error = "--replay needs a file name." };
        if (replayPath != null)
            foreach (var taken in new Option[] { o.Seed, o.Size, o.Autoplay, o.Ads, o.Eu, o.Dt, o.Record })
                if (Given(taken))
                    return new() { Kind = LaunchKind.Error, Error = $"--replay takes the seed, size, timing and settings from the recording; leave out {taken.Name}." };

        // The option accepts only the known modes, so the parse cannot fail here.
        _ = DesktopAdNetwork.TryParseMode(parsed.GetValue(o.Ads), out var adMode);
        return new()
        {
            Kind = LaunchKind.Run,
            Seed = Given(o.Seed) ? parsed.GetValue(o.Seed) : null,
            Headless = parsed.GetValue(o.Headless),
            Frames = frameLimit,
            FrameTime = frameTime,
            FrameTimeGiven = Given(o.Dt),
            Fps = frameRate,
            Width = width,
            Height = height,
            SizeGiven = parsed.GetValue(o.Size) != null,
            Autoplay = autoplayChance,
            Verbose = parsed.GetValue(o.Verbose),
            Ads = adMode,
            Eu = parsed.GetValue(o.Eu),
            TracePath = tracePath,
            ScreenshotPath = screenshotPath,
            DataDir = dataPath,
            RecordPath = parsed.GetValue(o.Record),
            ReplayPath = replayPath,
        };
    }

    // An output named on the command line must be a file name we can use, or the run would fail only at its end.
    // Returns the problem, or null when there is none.
    static string? CheckOutput(string option, string? path, bool open, bool replaced = false)
    {
        if (path == null) return null;
        string? problem = null;
        if (string.IsNullOrWhiteSpace(path)) problem = "needs a file name";
        else if (Directory.Exists(path) || path.EndsWith('/')) problem = $"'{path}' is a folder, not a file";
        // A recording is written through a rename, which would put a file in the place of a device, a pipe or a link.
        else if (replaced && AtomicFile.WhyNotReplace(path) is { } kind) problem = $"'{path}' is {kind}, not a file";
        else
        {
            try
            {
                string full = Path.GetFullPath(path);
                var dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                if (open) new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite).Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                problem = $"cannot write to '{path}': {e.Message.TrimEnd('.')}";
            }
        }
        return problem == null ? null : $"{option} {problem}.";
    }

    static bool TryParseSize(string text, out int w, out int h)
    {
        w = h = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w >= 270 && h >= 480 && w <= 32767 && h <= 32767; // the window shrinks to fit the screen
    }
}
