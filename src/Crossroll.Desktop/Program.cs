using Crossroll.Startup;
using System.CommandLine;
using System.Globalization;
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Engine.Raylib;
using Crossroll.Platform;
using Crossroll.UI;

namespace Crossroll.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var seed = new Option<int>("--seed") { Description = "Random seed; one seed reproduces a whole run (default: a new one each run)." };
        var headless = new Option<bool>("--headless") { Description = "Run without a window." };
        var frames = new Option<int>("--frames") { Description = "Quit after this many frames." };
        var dt = new Option<float>("--dt") { Description = "Fixed frame time in seconds (headless; given with a window it stands in for the clock, so a screenshot repeats).", DefaultValueFactory = _ => 1f / 60f };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the last frame to this path." };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for preferences (default $XDG_DATA_HOME/crossroll or ~/.local/share/crossroll)." };
        var size = new Option<string?>("--size") { Description = "Window size as WxH (default 540x960)." };
        var autoplay = new Option<float?>("--autoplay") { Description = "Let the computer play; optional chance of a right decision per junction (default 1).", Arity = ArgumentArity.ZeroOrOne };
        var trace = new Option<string?>("--trace") { Description = "Write the event trace, one JSON object per line, to this file." };
        var verbose = new Option<bool>("--verbose") { Description = "Keep the engine log on, on standard error." };
        var ads = new Option<string>("--ads") { Description = "Desktop adverts: fill (every advert loads), nofill (none loads) or offline (no network).", DefaultValueFactory = _ => "fill" };
        ads.AcceptOnlyFromAmong("fill", "nofill", "offline");
        var fps = new Option<int>("--fps") { Description = "Frames a second the window is held to; 0 runs unlocked.", DefaultValueFactory = _ => 60 };
        var eu = new Option<bool>("--eu") { Description = "Answer the advert network's location question with the EU, so it asks for consent." };
        var version = new Option<bool>("--version") { Description = "Print the name, version and commit, then exit." };
        var writeIcons = new Option<string?>("--write-icons") { Description = "Write the program's icon as crossroll-N.png at 48, 128 and 256 px into this folder, then exit (for packaging)." };
        var record = new Option<string?>("--record") { Description = "Write the run's recording to this file, for --replay." };
        var replay = new Option<string?>("--replay") { Description = "Play a recording back: headless as fast as it can, in the window at its pace." };

        var root = new RootCommand("Crossroll: roll the ball, swing the arrows, match the colours.")
        {
            seed, headless, frames, dt, screenshot, dataDir, size, autoplay, trace, verbose, ads, eu, fps, record, replay,
        };
        // Our own --version prints one line with the commit; the parser's would print only the version.
        for (int i = root.Options.Count - 1; i >= 0; i--)
            if (root.Options[i] is VersionOption) root.Options.RemoveAt(i);
        root.Options.Add(version);
        root.Options.Add(writeIcons);

        // Response files (@file) are not a feature of the game: an argument starting with @ is just a bad argument.
        var parsed = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (parsed.Errors.Count > 0)
        {
            string message = string.Join(' ', parsed.Errors[0].Message.Split((char[])['\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries));
            Console.Error.WriteLine($"crossroll: {message}");
            return Usage(root, 2);
        }
        if (args.Contains("--help") || args.Contains("-h") || args.Contains("-?")) return parsed.Invoke();
        if (parsed.GetValue(version))
        {
            Console.WriteLine(BuildInfo.Line());
            return 0;
        }
        if (parsed.GetValue(writeIcons) is { } iconDir) return WriteIcons(iconDir);

        int width = 540, height = 960;
        if (parsed.GetValue(size) is { } sizeText && !TryParseSize(sizeText, out width, out height))
        {
            Console.Error.WriteLine($"crossroll: --size '{sizeText}' is not WxH with W from 270 and H from 480 (for example 540x960).");
            return Usage(root, 2);
        }
        int? frameLimit = parsed.GetResult(frames) is { Implicit: false } ? parsed.GetValue(frames) : null;
        if (frameLimit is < 0)
        {
            Console.Error.WriteLine("crossroll: --frames must not be negative.");
            return Usage(root, 2);
        }
        int frameRate = parsed.GetValue(fps);
        if (frameRate is < 0 or > 1000)
        {
            Console.Error.WriteLine("crossroll: --fps takes a whole number of frames a second from 0 (unlocked) to 1000.");
            return Usage(root, 2);
        }
        float frameTime = parsed.GetValue(dt);
        if (!(frameTime > 0f && frameTime <= 1f))
        {
            Console.Error.WriteLine("crossroll: --dt must be a number of seconds above 0 and at most 1.");
            return Usage(root, 2);
        }
        float? autoplayChance = null;
        if (parsed.GetResult(autoplay) is { } ar && !ar.Implicit)
        {
            autoplayChance = parsed.GetValue(autoplay) ?? 1f;
            if (!(autoplayChance >= 0f && autoplayChance <= 1f)) // NaN too
            {
                Console.Error.WriteLine("crossroll: --autoplay takes a chance from 0 to 1.");
                return Usage(root, 2);
            }
        }

        string? tracePath = parsed.GetValue(trace), screenshotPath = parsed.GetValue(screenshot), dataPath = parsed.GetValue(dataDir);
        if (!CheckOutput("--trace", tracePath, open: true) || !CheckOutput("--screenshot", screenshotPath, open: false)
            || !CheckOutput("--record", parsed.GetValue(record), open: false))
            return Usage(root, 2);
        if (dataPath != null && string.IsNullOrWhiteSpace(dataPath))
        {
            Console.Error.WriteLine("crossroll: --data-dir needs a folder name.");
            return Usage(root, 2);
        }

        InputRecording? recording = null;
        if (parsed.GetValue(replay) is { } replayPath)
        {
            foreach (var taken in new Option[] { seed, size, autoplay, ads, eu, dt, record })
            {
                if (parsed.GetResult(taken) is not { Implicit: false }) continue;
                Console.Error.WriteLine($"crossroll: --replay takes the seed, size, timing and settings from the recording; leave out {taken.Name}.");
                return 2;
            }
            if (!InputRecording.TryLoad(replayPath, out recording, out string why))
            {
                Console.Error.WriteLine($"crossroll: cannot replay {replayPath}: {why}.");
                return 2;
            }
            if (recording.buildVersion != Application.version)
                Console.Error.WriteLine($"crossroll: {replayPath} was recorded by build {recording.buildVersion} and this is {Application.version}; the replay may differ.");
        }

        var options = new GameOptions
        {
            Seed = parsed.GetResult(seed) is { Implicit: false } ? parsed.GetValue(seed) : Environment.TickCount & 0x7FFFFFFF,
            Autoplay = autoplayChance,
            TracePath = tracePath,
            Verbose = parsed.GetValue(verbose),
            DataDir = dataPath ?? XdgPaths.DataDir(),
            ConfigDir = XdgPaths.ConfigDir(),
            RecordPath = parsed.GetValue(record),
            Replay = recording,
        };

        // The option accepts only the known modes, so the parse cannot fail here.
        _ = DesktopAdNetwork.TryParseMode(parsed.GetValue(ads), out var adMode);
        DesktopAdNetwork.Mode = adMode;
        DesktopAdNetwork.UserInEu = parsed.GetValue(eu);
        BrowserOpener.UseSystemBrowser = !parsed.GetValue(headless);

        Log.Output = (level, line) => Console.Error.WriteLine(level == Log.Level.Info ? line : $"{level}: {line}");
        using var signals = QuitSignals.Listen();

        int code;
        try
        {
            if (parsed.GetValue(headless))
            {
                code = RunHeadless(options, frameLimit, frameTime, screenshotPath);
            }
            else
            {
                var window = new WindowSettings
                {
                    Width = width,
                    Height = height,
                    Frames = frameLimit,
                    Fps = frameRate,
                    ScreenshotPath = screenshotPath,
                    SizeAskedFor = parsed.GetValue(size) != null,
                    FixedFrameTime = parsed.GetResult(dt) is { Implicit: false } ? frameTime : null,
                    Icon = static () => AppIcon.Render(AppIcon.WindowSize),
                    IconSize = AppIcon.WindowSize,
                    QuitRequested = () => QuitSignals.Received != null,
                };
                // Leaving the window during play pauses (through the input queue, so recordings keep it).
                var runs = new WindowRuns(options, parsed.GetResult(seed) is { Implicit: false }, OpenStore);
                code = RaylibHost.Run(window, runs);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"crossroll: {e.Message}");
            code = 1;
        }
        finally
        {
            GameBoot.Shutdown();
            s_store?.Dispose();
        }
        // Found only once the run is over; the preferences were saved as play went.
        if (Diagnostics.EventTrace.Failure is { } traceProblem)
        {
            Console.Error.WriteLine($"crossroll: could not write the trace to {tracePath}: {traceProblem}");
            if (code == 0) code = 1;
        }
        if (code == 0 && QuitSignals.Received is { } signal) code = 128 + signal;
        return code;
    }

    static int RunHeadless(GameOptions options, int? frames, float dt, string? screenshotPath)
    {
        if (screenshotPath != null)
            Console.Error.WriteLine("crossroll: --screenshot needs a window; it is ignored with --headless.");
        if (options.Replay is { } recording)
        {
            // The recording's own canvas, seed, preferences and frame times; the player's files are not touched.
            var player = new HeadlessHost(recording.canvasWidth, recording.canvasHeight);
            GameBoot.Boot(options, new MemoryPreferenceStore());
            var playback = new InputPlayback(recording);
            for (long i = 0; (frames == null || i < frames) && QuitSignals.Received == null && playback.TryNext(out float recorded); i++)
                player.Step(recorded);
            return 0;
        }
        var host = new HeadlessHost();
        GameBoot.Boot(options, OpenStore(options));
        for (long i = 0; (frames == null || i < frames) && QuitSignals.Received == null; i++) host.Step(dt);
        return 0;
    }

    static JsonFilePreferenceStore? s_store;

    static JsonFilePreferenceStore OpenStore(GameOptions options)
    {
        s_store?.Dispose();
        return s_store = new JsonFilePreferenceStore(Path.Combine(options.DataDir ?? XdgPaths.DataDir(), "prefs.json"));
    }

    // An output named on the command line must be a file name we can use, or the run would fail only at its end.
    static bool CheckOutput(string option, string? path, bool open)
    {
        if (path == null) return true;
        string? problem = null;
        if (string.IsNullOrWhiteSpace(path)) problem = "needs a file name";
        else if (Directory.Exists(path) || path.EndsWith('/')) problem = $"'{path}' is a folder, not a file";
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
        if (problem == null) return true;
        Console.Error.WriteLine($"crossroll: {option} {problem}.");
        return false;
    }

    static int WriteIcons(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            foreach (int px in AppIcon.ThemeSizes)
                PngFile.Write(Path.Combine(dir, $"crossroll-{px}.png"), AppIcon.Render(px), px, px);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"crossroll: cannot write the icons to {dir}: {e.Message}");
            return 1;
        }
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

    static int Usage(RootCommand root, int code)
    {
        root.Parse("--help").Invoke(new InvocationConfiguration { Output = Console.Error });
        return code;
    }
}
