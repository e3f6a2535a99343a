using Crossroll.Startup;
using Crossroll.Engine;
using Crossroll.Engine.Raylib;
using Crossroll.Platform;
using Crossroll.Replay;

namespace Crossroll.Desktop;

/// <summary>Reads the command line (<see cref="CommandLine"/>) and runs what it asks for.</summary>
public static class Program
{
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
            if (!RunLibrary.TryLoad(replayPath, out recording, out string why))
            {
                Console.Error.WriteLine($"crossroll: cannot replay {Log.Printable(replayPath, 200)}: {why}.");
                return 2;
            }
            if (recording.buildVersion != Application.version)
                Console.Error.WriteLine($"crossroll: {Log.Printable(replayPath, 200)} was recorded by build {Log.Printable(recording.buildVersion)} and this is {Application.version}; the replay may differ.");
        }

        var options = new GameOptions
        {
            Seed = launch.Seed ?? NewSeed(),
            Autoplay = launch.Autoplay,
            TracePath = launch.TracePath,
            Verbose = launch.Verbose,
            DataDir = launch.DataDir ?? PlayerFolders.DataDir(),
            ConfigDir = PlayerFolders.ConfigDir(),
            RecordPath = launch.RecordPath,
            Replay = recording,
            Launch = new LaunchSettings { Ads = new AdNetworkSettings { Mode = launch.Ads, UserInEu = launch.Eu }, UseSystemBrowser = !launch.Headless },
            SystemLanguages = SystemLanguages.Detect(),
        };

        Log.Output = (level, line) => Console.Error.WriteLine(level == Log.Level.Info ? line : $"{level}: {line}");
        using var signals = QuitSignals.Listen();

        int code;
        try
        {
            code = launch.Headless ? RunHeadless(options, launch) : RunWindow(options, launch);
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
            Console.Error.WriteLine($"crossroll: could not write the trace to {launch.TracePath}: {traceProblem}");
            if (code == 0) code = 1;
        }
        if (code == 0 && QuitSignals.Received is { } signal) code = 128 + signal;
        return code;
    }

    internal static int NewSeed() => Environment.TickCount & 0x7FFFFFFF;

    static int RunWindow(GameOptions options, Launch launch)
    {
        var window = WindowFor(launch);
        var runs = new WindowRuns(options, launch.Seed != null, OpenStore);
        // The font's first sizes are made while the window opens, with the letters of the system's language.
        TextGlyphs.Use(Lang.Catalogue.Letters(Lang.Languages.Choose(0, options.SystemLanguages)));
        return RaylibHost.Run(window, runs);
    }

    /// <summary>The window a run opens. Leaving it during play pauses (through the input queue, so recordings keep
    /// it), except in a scripted run (a fixed frame time or the autoplayer), which must repeat frame for frame.</summary>
    internal static WindowSettings WindowFor(Launch launch) =>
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
            QuitRequested = () => QuitSignals.Received != null,
            FollowsFocus = !launch.FrameTimeGiven && launch.Autoplay == null,
        };

    static int RunHeadless(GameOptions options, Launch launch)
    {
        if (launch.ScreenshotPath != null)
            Console.Error.WriteLine("crossroll: --screenshot needs a window; it is ignored with --headless.");
        int? frames = launch.Frames;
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
        for (long i = 0; (frames == null || i < frames) && QuitSignals.Received == null && !Application.quitRequested; i++) host.Step(launch.FrameTime);
        return 0;
    }

    static JsonFilePreferenceStore? s_store;

    static JsonFilePreferenceStore OpenStore(GameOptions options)
    {
        s_store?.Dispose();
        return s_store = new JsonFilePreferenceStore(Path.Combine(options.DataDir ?? PlayerFolders.DataDir(), "prefs.json"));
    }

    static int WriteIcons(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            foreach (int px in AppIcon.ThemeSizes)
                PngFile.Write(Path.Combine(dir, $"crossroll-{px}.png"), AppIcon.Render(px), px, px);
            static byte[] Png(int px) => PngFile.Encode(AppIcon.Render(px), px, px);
            File.WriteAllBytes(Path.Combine(dir, "crossroll.ico"), IconFiles.Ico(Png));
            File.WriteAllBytes(Path.Combine(dir, "crossroll.icns"), IconFiles.Icns(Png));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"crossroll: cannot write the icons to {dir}: {e.Message}");
            return 1;
        }
    }
}
