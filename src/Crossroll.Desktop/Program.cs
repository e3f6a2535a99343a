/*
 * Turns a command line into one run of the game and a process exit code. Requests that need no
 * game (a usage error, help, the version, the icons) are answered first and return at once.
 * Otherwise a recording is loaded if one was named, the options are gathered, and control goes
 * either to the window host, which boots runs through WindowRuns, or to a plain stepping loop
 * without a window. Both paths share the quit signals, which they poll, and one store owner. Main
 * then shuts the game down, closes the store and settles the exit code, in that order.
 */
using Crossroll.Startup;
using Crossroll.Engine;
using Crossroll.Engine.Raylib;
using Crossroll.Platform;
using Crossroll.Replay;

namespace Crossroll.Desktop;

/// <summary>Reads the command line (<see cref="CommandLine"/>) and runs what it asks for.</summary>
public static class Program
{
    /// <summary>
    /// Returns 0 for success, 2 for a bad command line or a recording that cannot be loaded, and 1
    /// for a file error, a lost trace or icons that could not be written. A quit signal gives 128
    /// plus its number.
    /// </summary>
    public static int Main(string[] args)
    {
        var launch = CommandLine.Parse(args);
        switch (launch.Kind)
        {
            case LaunchKind.Error:
                Console.Error.WriteLine($"crossroll: {launch.Error}");
                if (launch.ShowUsage) CommandLine.Usage(Console.Error);
                return 2;
            case LaunchKind.Help:
                CommandLine.Usage(Console.Out);
                return 0;
            case LaunchKind.Version:
                Console.WriteLine(BuildInfo.Line());
                return 0;
            case LaunchKind.WriteIcons:
                return WriteIcons(launch.IconDir!);
        }

        InputRecording? recording = null;
        if (launch.ReplayPath is { } replayPath)
        {
            // Loaded before signals, store or game exist, so a bad recording returns with nothing
            // to undo.
            if (!RunLibrary.TryLoad(replayPath, out recording, out string why))
            {
                Console.Error.WriteLine($"crossroll: cannot replay {Log.Printable(replayPath, 200)}: {why}.");
                return 2;
            }
            // A different build only earns a warning: the replay still runs.
            if (recording.buildVersion != Application.version)
                Console.Error.WriteLine($"crossroll: {Log.Printable(replayPath, 200)} was recorded by build {Log.Printable(recording.buildVersion)} and this is {Application.version}; the replay may differ.");
        }

        // Filled by the TraceFailed callback below; ??= keeps the first reason when several writes
        // fail. It is read only after the shutdown in the finally block.
        string? traceProblem = null;
        var options = new GameOptions
        {
            Seed = launch.Seed ?? NewSeed(),
            Autoplay = launch.Autoplay,
            TracePath = launch.TracePath,
            TraceFailed = why => traceProblem ??= why,
            Verbose = launch.Verbose,
            DataDir = launch.DataDir ?? PlayerFolders.DataDir(),
            ConfigDir = PlayerFolders.ConfigDir(),
            RecordPath = launch.RecordPath,
            Replay = recording,
            Launch = new LaunchSettings { Ads = new AdNetworkSettings { Mode = launch.Ads, UserInEu = launch.Eu }, UseSystemBrowser = !launch.Headless },
            SystemLanguages = SystemLanguages.Detect(),
        };

        // Log lines go to standard error, as the errors here do, leaving standard output to the
        // help and version text. Info lines are printed bare, other levels with their name in
        // front.
        Log.Output = (level, line) => Console.Error.WriteLine(level == Log.Level.Info ? line : $"{level}: {line}");
        using var signals = QuitSignals.Listen();
        var stores = new StoreOwner(); // closed in the finally below, before the trace's failure is told

        int code;
        try
        {
            code = launch.Headless ? RunHeadless(options, launch, signals, stores) : RunWindow(options, launch, signals, stores);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"crossroll: {e.Message}");
            code = 1;
        }
        finally
        {
            // The game goes down while its store is still open, then the store is closed. This
            // also runs for exceptions the catch above lets through.
            GameBoot.Shutdown();
            stores.Dispose();
        }
        // Found only once the run is over; the preferences were saved as play went.
        if (traceProblem != null)
        {
            Console.Error.WriteLine($"crossroll: could not write the trace to {launch.TracePath}: {traceProblem}");
            // An earlier failure code is kept; only a clean 0 becomes 1.
            if (code == 0) code = 1;
        }
        // SIGINT (2) gives 130 and SIGTERM (15) gives 143, but only if nothing else failed.
        if (code == 0 && signals.Received is { } signal) code = 128 + signal;
        return code;
    }

    /// <summary>
    /// TickCount turns negative after about 25 days of uptime; the mask clears the sign bit, so the
    /// seed stays within 0 to 2147483647 (-1 becomes 2147483647).
    /// </summary>
    internal static int NewSeed() => Environment.TickCount & 0x7FFFFFFF;

    static int RunWindow(GameOptions options, Launch launch, QuitSignals signals, StoreOwner stores)
    {
        var window = WindowFor(launch, signals);
        // options.Seed is already filled in either way, so whether the player chose it is passed
        // separately: later live runs repeat a given seed and otherwise draw a new one.
        var runs = new WindowRuns(options, launch.Seed != null, stores.Open);
        // The font's first sizes are made while the window opens, with the letters of the system's language.
        TextGlyphs.Use(Lang.Catalogue.Letters(Lang.Languages.Choose(0, options.SystemLanguages)));
        return RaylibHost.Run(window, runs);
    }

    /// <summary>The window a run opens. Leaving it during play pauses (through the input queue, so recordings keep
    /// it), except in a scripted run (a fixed frame time or the autoplayer), which must repeat frame for frame.</summary>
    internal static WindowSettings WindowFor(Launch launch, QuitSignals? signals = null) =>
        new()
        {
            Width = launch.Width,
            Height = launch.Height,
            Frames = launch.Frames,
            Fps = launch.Fps,
            ScreenshotPath = launch.ScreenshotPath,
            SizeAskedFor = launch.SizeGiven,
            FixedFrameTime = launch.FrameTimeGiven ? launch.FrameTime : null,
            Icon = static () => AppIcon.Render(AppIcon.WindowSize),
            IconSize = AppIcon.WindowSize,
            QuitRequested = () => signals?.Received != null,
            FollowsFocus = !launch.FrameTimeGiven && launch.Autoplay == null,
        };

    static int RunHeadless(GameOptions options, Launch launch, QuitSignals signals, StoreOwner stores)
    {
        if (launch.ScreenshotPath != null)
            Console.Error.WriteLine("crossroll: --screenshot needs a window; it is ignored with --headless.");
        // Null means no limit.
        int? frames = launch.Frames;
        if (options.Replay is { } recording)
        {
            // The recording's own canvas, seed, preferences and frame times; the player's files are not touched.
            var player = new HeadlessHost(recording.canvasWidth, recording.canvasHeight);
            GameBoot.Boot(options, new MemoryPreferenceStore());
            var playback = new InputPlayback(recording);
            // The order of the tests matters: TryNext takes a frame from the recording, so it is
            // asked last, once the limit and the signal allow another step. The loop also ends
            // when the recording runs out.
            for (long i = 0; (frames == null || i < frames) && signals.Received == null && playback.TryNext(out float recorded); i++)
                player.Step(recorded);
            return 0;
        }
        var host = new HeadlessHost();
        GameBoot.Boot(options, stores.Open(options));
        // Every step lasts the same launch.FrameTime, whatever the real time taken.
        for (long i = 0; (frames == null || i < frames) && signals.Received == null && !Application.quitRequested; i++) host.Step(launch.FrameTime);
        return 0;
    }

    /// <summary>The process's preference store, held across the window's runs: each run opens it again (the folder's
    /// lock goes with the last one), and the process closes the last.</summary>
    sealed class StoreOwner : IDisposable
    {
        JsonFilePreferenceStore? _store;

        public JsonFilePreferenceStore Open(GameOptions options)
        {
            // The previous store must let go of the folder before the next opens the same
            // prefs.json, or the new run would find the folder held and play with saving off.
            _store?.Dispose();
            return _store = new JsonFilePreferenceStore(Path.Combine(options.DataDir ?? PlayerFolders.DataDir(), "prefs.json"));
        }

        public void Dispose()
        {
            // Nothing is open if no run asked for a store, as in a headless replay; clearing the
            // field makes a second call harmless.
            _store?.Dispose();
            _store = null;
        }
    }

    static int WriteIcons(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            foreach (int px in AppIcon.ThemeSizes)
                PngFile.Write(Path.Combine(dir, $"crossroll-{px}.png"), AppIcon.Render(px), px, px);
            // Passed as a function, so each icon container asks for the pixel sizes it holds and
            // gets them rendered and encoded on demand.
            static byte[] Png(int px) => PngFile.Encode(AppIcon.Render(px), px, px);
            File.WriteAllBytes(Path.Combine(dir, "crossroll.ico"), IconFiles.Ico(Png));
            File.WriteAllBytes(Path.Combine(dir, "crossroll.icns"), IconFiles.Icns(Png));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A failure part way leaves the files already written in place.
            Console.Error.WriteLine($"crossroll: cannot write the icons to {dir}: {e.Message}");
            return 1;
        }
    }
}
