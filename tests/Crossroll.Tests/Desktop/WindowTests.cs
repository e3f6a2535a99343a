using Crossroll.Core;
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using Crossroll.Engine;
using Crossroll.Scenes;
using Xunit.Abstractions;

namespace Crossroll.Tests.Desktop;

/// <summary>
/// The built game in a real window: it runs a number of frames, saves what it drew and quits cleanly; without a
/// display it says so in one line. The window cases need an X display (for example Xvfb) and report Skipped without one.
/// </summary>
public sealed class WindowTests : IDisposable
{
    readonly ITestOutputHelper _out;
    readonly string _dir;

    public WindowTests(ITestOutputHelper output)
    {
        _out = output;
        _dir = Path.Combine(Path.GetTempPath(), "crossroll-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        // Sound goes to ALSA's null device, so the run is the same on machines with and without a sound card.
        var home = Path.Combine(_dir, "home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    [SkippableTheory]
    [InlineData(null, 540, 960)]
    [InlineData("600x800", 600, 800)]
    public void A_run_of_frames_ends_cleanly_and_saves_a_picture_of_the_whole_window(string? size, int width, int height)
    {
        Skip.IfNot(HasDisplay, "DISPLAY is not set, so no window can be opened.");
        string shot = Path.Combine(_dir, "shots", "out.png"); // the folder does not exist yet
        var args = new List<string> { "--frames", "120", "--screenshot", shot, "--data-dir", _dir, "--seed", "7" };
        if (size != null) args.AddRange(new[] { "--size", size });

        var run = RunGame(args, display: true);

        Assert.True(run.exitCode == 0, $"exit code {run.exitCode}\n{run.stderr}");
        Assert.True(File.Exists(shot), $"no screenshot at {shot}\n{run.stderr}");
        // The texts come from the shipped font; the built-in fallback would hide a broken lookup.
        Assert.False(run.stderr.Contains("font", StringComparison.Ordinal), $"the shipped font was not used:\n{run.stderr}");
        var png = Png.Read(shot);
        Assert.Equal((width, height), (png.width, png.height));
        // A picture of the game, not of an empty window: the sky alone has about 200 colours; with the road,
        // the shaded ball and smooth text there are thousands.
        int colours = png.DistinctColours();
        Assert.True(colours > 1500, $"only {colours} colours in the picture");
        // The road and the blocks of both road types are on screen (the first junction's branch carries the other type).
        Assert.True(png.CountNear(8, Palette.RoadTop) > 2000, "no road in the picture");
        Assert.True(png.CountNear(8, Palette.WarmTop, Palette.WarmFront, Palette.WarmSide) > 20, "no warm block in the picture");
        Assert.True(png.CountNear(8, Palette.CoolTop, Palette.CoolFront, Palette.CoolSide) > 20, "no cool block in the picture");
    }

    [SkippableFact]
    public void The_texts_are_the_same_on_a_machine_without_fontconfig()
    {
        Skip.IfNot(HasDisplay, "DISPLAY is not set, so no window can be opened.");
        // A frame of the start screen with its texts, drawn once as usual and once where fc-match cannot be found
        // (as on Windows, macOS or a bare Linux): the shipped font draws both, pixel for pixel.
        string[] frame = ["--frames", "60", "--dt", "0.016666668", "--seed", "7", "--verbose"];
        string usual = Path.Combine(_dir, "usual.png"), bare = Path.Combine(_dir, "bare.png");
        var a = RunGame([.. frame, "--screenshot", usual, "--data-dir", Path.Combine(_dir, "a")], display: true);
        string emptyPath = Path.Combine(_dir, "no-tools");
        Directory.CreateDirectory(emptyPath);
        var b = RunGame([.. frame, "--screenshot", bare, "--data-dir", Path.Combine(_dir, "b")], display: true, path: emptyPath);

        Assert.True(a.exitCode == 0 && b.exitCode == 0, $"exit codes {a.exitCode}, {b.exitCode}\n{a.stderr}\n{b.stderr}");
        Assert.DoesNotContain("font", b.stderr, StringComparison.Ordinal);
        Assert.True(File.ReadAllBytes(usual).AsSpan().SequenceEqual(File.ReadAllBytes(bare)), "the two pictures differ");
    }

    // With reduced motion nothing on the start screen moves, so after the first picture the window draws nothing
    // more (the last frame is drawn for its screenshot); with motion on, the prompt's pulse draws every frame.
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_still_screen_is_drawn_once_and_a_moving_one_every_frame(bool reducedMotion)
    {
        Skip.IfNot(HasDisplay, "DISPLAY is not set, so no window can be opened.");
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), $"{{\"reducedmotion\":{(reducedMotion ? 1 : 0)},\"hintturns\":3}}");
        string shot = Path.Combine(_dir, "still.png");
        var run = RunGame(["--frames", "240", "--verbose", "--screenshot", shot, "--data-dir", _dir, "--seed", "7"], display: true);

        Assert.True(run.exitCode == 0, $"exit code {run.exitCode}\n{run.stderr}");
        var m = System.Text.RegularExpressions.Regex.Match(run.stderr, @"drew (\d+) of (\d+) frames");
        Assert.True(m.Success, run.stderr);
        int drawn = int.Parse(m.Groups[1].Value);
        Assert.Equal(240, int.Parse(m.Groups[2].Value));
        if (reducedMotion) Assert.InRange(drawn, 1, 10);
        else Assert.Equal(240, drawn);
        Assert.True(Png.Read(shot).DistinctColours() > 1500, "the still screen's last picture is the game's");
    }

    [Fact]
    public void Without_a_display_it_says_why_in_one_line_and_exits_with_1()
    {
        var run = RunGame(new[] { "--frames", "5", "--data-dir", _dir }, display: false);

        Assert.Equal(1, run.exitCode);
        var lines = run.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(lines.Length == 1, $"expected one line, got:\n{run.stderr}");
        Assert.Contains("DISPLAY", lines[0]);
        Assert.Equal("", run.stdout.Trim());
    }

    [SkippableFact]
    public void A_window_run_replayed_headless_gives_the_same_trace_byte_for_byte()
    {
        Skip.IfNot(HasDisplay, "DISPLAY is not set, so no window can be opened.");
        string rec = Path.Combine(_dir, "run.crrun"), live = Path.Combine(_dir, "live.jsonl"), again = Path.Combine(_dir, "again.jsonl");
        var run = RunGame(["--frames", "500", "--seed", "3", "--autoplay", "0.8", "--record", rec, "--trace", live, "--data-dir", _dir], display: true);
        Assert.True(run.exitCode == 0, run.stderr);
        var replay = RunGame(["--headless", "--replay", rec, "--trace", again], display: false);
        Assert.True(replay.exitCode == 0, replay.stderr);

        Assert.Equal(File.ReadAllBytes(live), File.ReadAllBytes(again));
        Assert.Contains("\"ev\":\"segment\"", File.ReadAllText(live));
        // The window's own run is kept in the data folder too.
        Assert.Single(Directory.GetFiles(Path.Combine(_dir, "runs"), "run-*.crrun"));
    }

    (int exitCode, string stdout, string stderr) RunGame(IEnumerable<string> args, bool display, string? path = null)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Crossroll.Desktop.dll");
        Assert.True(File.Exists(dll), $"the built game is missing: {dll}");
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = Path.Combine(_dir, "home");
        psi.Environment["XDG_RUNTIME_DIR"] = Path.Combine(_dir, "home"); // no desktop sound server to find
        if (path != null) psi.Environment["PATH"] = path;
        if (!display)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not quit within 120 s");
        }
        p.WaitForExit();
        _out.WriteLine(stderr.Result);
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    // The muxer that runs these tests also runs the game.
    static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    /// <summary>Just enough of PNG to read the 8-bit RGBA pictures the game saves.</summary>
    internal sealed class Png
    {
        public int width, height;
        public byte[] rgba = Array.Empty<byte>();

        public static Png Read(string path)
        {
            byte[] f = File.ReadAllBytes(path);
            Assert.True(f.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), "not a PNG file");
            var png = new Png
            {
                width = BinaryPrimitives.ReadInt32BigEndian(f.AsSpan(16)),
                height = BinaryPrimitives.ReadInt32BigEndian(f.AsSpan(20)),
            };
            Assert.True(f[24] == 8 && f[25] == 6, $"expected 8-bit RGBA, got depth {f[24]} colour type {f[25]}");
            var idat = new MemoryStream();
            for (int pos = 8; pos + 8 <= f.Length;)
            {
                int len = BinaryPrimitives.ReadInt32BigEndian(f.AsSpan(pos));
                string type = System.Text.Encoding.ASCII.GetString(f, pos + 4, 4);
                if (type == "IDAT") idat.Write(f, pos + 8, len);
                pos += 12 + len;
            }
            idat.Position = 0;
            var raw = new MemoryStream();
            using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(raw);
            png.rgba = Unfilter(raw.ToArray(), png.width, png.height);
            return png;
        }

        static byte[] Unfilter(byte[] data, int w, int h)
        {
            int stride = w * 4;
            var outp = new byte[stride * h];
            for (int y = 0; y < h; y++)
            {
                int filter = data[y * (stride + 1)];
                int src = y * (stride + 1) + 1, dst = y * stride;
                for (int x = 0; x < stride; x++)
                {
                    int a = x >= 4 ? outp[dst + x - 4] : 0;
                    int b = y > 0 ? outp[dst - stride + x] : 0;
                    int c = x >= 4 && y > 0 ? outp[dst - stride + x - 4] : 0;
                    int v = data[src + x];
                    outp[dst + x] = (byte)(filter switch
                    {
                        1 => v + a,
                        2 => v + b,
                        3 => v + (a + b) / 2,
                        4 => v + Paeth(a, b, c),
                        _ => v,
                    });
                }
            }
            return outp;
        }

        static int Paeth(int a, int b, int c)
        {
            int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
        }

        /// <summary>Pixels within a tolerance (per channel, 0..255) of any of the colours.</summary>
        public int CountNear(int tolerance, params Rgba[] colours)
        {
            int n = 0;
            for (int i = 0; i + 3 < rgba.Length; i += 4)
            {
                foreach (var c in colours)
                {
                    if (Math.Abs(rgba[i] - c.r * 255f) <= tolerance && Math.Abs(rgba[i + 1] - c.g * 255f) <= tolerance
                        && Math.Abs(rgba[i + 2] - c.b * 255f) <= tolerance)
                    {
                        n++;
                        break;
                    }
                }
            }
            return n;
        }

        public int DistinctColours()
        {
            var set = new HashSet<int>();
            for (int i = 0; i + 3 < rgba.Length; i += 4) set.Add(BinaryPrimitives.ReadInt32LittleEndian(rgba.AsSpan(i)));
            return set.Count;
        }
    }
}
