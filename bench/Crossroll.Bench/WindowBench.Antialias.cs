using System.Globalization;
using Crossroll.Engine.Raylib;
using Crossroll.Engine;
using Crossroll.Platform;
using Crossroll.Startup;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Crossroll.Bench;

/// <summary>
/// aa: how far each way of smoothing edges draws from the window's MSAA 4x. The same frames of a seeded autoplay
/// (a fixed frame time, so every run reaches the same state) are saved with MSAA 4x, the smoothing pass and none,
/// each run its own process, and compared pixel by pixel. Edge pixels are those MSAA changes (where no smoothing
/// differs from it by more than 8 of 255 in a channel): the figure is how much of that change a way leaves.
/// </summary>
internal static partial class WindowBench
{
    static readonly string[] AaNames = ["msaa", "post", "none"];

    internal static Antialias ParseAa(string s) => s switch
    {
        "msaa" => Antialias.Msaa4x,
        "none" => Antialias.None,
        "post" => Antialias.Post,
        _ => throw new ArgumentException($"--aa: msaa, post or none, not '{s}'"),
    };

    public static int Aa(string[] args)
    {
        string sizes = StringArg(args, "--sizes", "540x960,1280x720");
        string frames = StringArg(args, "--at", "300,700,1100");
        string dir = StringArg(args, "--out", Path.Combine(Path.GetTempPath(), $"crossroll-aa-{Environment.ProcessId}"));
        Directory.CreateDirectory(dir);
        SetTraceLogLevel(TraceLogLevel.Warning);
        Console.WriteLine($"aa bench: display {Environment.GetEnvironmentVariable("DISPLAY")}, frames {frames} of seed 7's autoplay, out {dir}");
        foreach (var size in sizes.Split(','))
            foreach (var at in frames.Split(','))
            {
                var shot = AaNames.ToDictionary(a => a, a => Path.Combine(dir, $"{size}-{at}-{a}.png"));
                foreach (var a in AaNames) Child("window-shot", "--aa", a, "--size", size, "--frames", at, "--shot", shot[a]);
                if (AaNames.Any(a => !File.Exists(shot[a]))) { Console.WriteLine($"  {size} frame {at}: a picture is missing"); continue; }
                var msaa = Pixels(shot["msaa"]);
                var none = Pixels(shot["none"]);
                var edge = new bool[msaa.Length / 4];
                int edges = 0;
                for (int i = 0; i < edge.Length; i++)
                    if (MaxChannel(msaa, none, i) > 8) { edge[i] = true; edges++; }
                foreach (var a in new[] { "post", "none" })
                {
                    var p = a == "none" ? none : Pixels(shot[a]);
                    double all = 0, onEdge = 0;
                    int far = 0;
                    for (int i = 0; i < edge.Length; i++)
                    {
                        double d = MeanChannel(msaa, p, i);
                        all += d;
                        if (!edge[i]) continue;
                        onEdge += d;
                        if (MaxChannel(msaa, p, i) > 32) far++;
                    }
                    WriteDifference(p, msaa, size, Path.Combine(dir, $"{size}-{at}-{a}-diff.png"));
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"  {size} frame {at,-5} {a,-4} against msaa: mean |diff| {all / edge.Length:0.000} of 255 over all pixels; on the {edges} edge pixels {onEdge / Math.Max(1, edges):0.00}, {100.0 * far / Math.Max(1, edges):0.0} % of them over 32"));
                }
            }
        return 0;
    }

    // What the X server shows where the window is (no window manager: the root's picture holds it).
    static unsafe void ScreenPicture(string png)
    {
        Thread.Sleep(200);
        var pos = GetWindowPosition();
        int x = (int)pos.X, y = (int)pos.Y, w = GetScreenWidth(), h = GetScreenHeight();
        var display = XOpenDisplay(IntPtr.Zero);
        var image = (byte*)XGetImage(display, XDefaultRootWindow(display), x, y, (uint)w, (uint)h, ~0ul, 2);
        if (image == null) { Console.Error.WriteLine("bench: XGetImage failed"); return; }
        byte* data = *(byte**)(image + 16);
        int stride = *(int*)(image + 44), bpp = *(int*)(image + 48);
        if (bpp != 32) { Console.Error.WriteLine($"bench: {bpp} bits a pixel"); return; }
        var rgba = new byte[w * h * 4];
        for (int r = 0; r < h; r++)
            for (int c = 0; c < w; c++)
            {
                byte* px = data + r * stride + c * 4; // BGRX
                int o = 4 * (r * w + c);
                rgba[o] = px[2]; rgba[o + 1] = px[1]; rgba[o + 2] = px[0]; rgba[o + 3] = 255;
            }
        fixed (byte* p = rgba)
            ExportImage(new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, png);
        _ = XCloseDisplay(display);
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] static extern nuint XDefaultRootWindow(IntPtr display);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] static extern IntPtr XGetImage(IntPtr display, nuint drawable, int x, int y, uint w, uint h, ulong planes, int format);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);

    // Four times the difference, so a picture's changes can be looked at.
    static unsafe void WriteDifference(byte[] a, byte[] b, string size, string png)
    {
        var (w, h) = Size(size);
        var d = new byte[a.Length];
        for (int i = 0; i < a.Length; i++) d[i] = (i & 3) == 3 ? (byte)255 : (byte)Math.Min(255, 4 * Math.Abs(a[i] - b[i]));
        fixed (byte* p = d)
            ExportImage(new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, png);
    }

    static int MaxChannel(byte[] a, byte[] b, int i) =>
        Math.Max(Math.Abs(a[4 * i] - b[4 * i]), Math.Max(Math.Abs(a[4 * i + 1] - b[4 * i + 1]), Math.Abs(a[4 * i + 2] - b[4 * i + 2])));

    static double MeanChannel(byte[] a, byte[] b, int i) =>
        (Math.Abs(a[4 * i] - b[4 * i]) + Math.Abs(a[4 * i + 1] - b[4 * i + 1]) + Math.Abs(a[4 * i + 2] - b[4 * i + 2])) / 3.0;

    static unsafe byte[] Pixels(string png)
    {
        var image = LoadImage(png);
        try
        {
            ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return bytes;
        }
        finally { UnloadImage(image); }
    }

    /// <summary>window-shot: one seeded autoplay at a fixed frame time, its last frame saved as the X server shows
    /// it. Read back through GL, a multisampled window gives one sample of each pixel here (llvmpipe), so the
    /// picture is taken from the screen after the frame is presented.</summary>
    public static int Shot(string[] args)
    {
        var (w, h) = Size(StringArg(args, "--size", "540x960"));
        int frames = IntArg(args, "--frames", 300), presented = 0;
        string shot = StringArg(args, "--shot", "shot.png");
        var settings = new WindowSettings
        {
            Width = w, Height = h, Frames = frames, FixedFrameTime = 1f / 60f, DrawEveryFrame = true,
            Antialias = ParseAa(StringArg(args, "--aa", "post")),
            AfterPresent = () => { if (++presented == frames) ScreenPicture(shot); },
        };
        string data = Path.Combine(Path.GetTempPath(), $"crossroll-bench-{Environment.ProcessId}");
        var store = new MemoryPreferenceStore();
        return RaylibHost.Run(settings, () => GameBoot.Boot(new GameOptions
        {
            Seed = 7, Autoplay = 1f, DataDir = data,
            Launch = new Crossroll.Replay.LaunchSettings { Ads = new AdNetworkSettings { Mode = AdNetworkMode.NoFill } },
        }, store));
    }
}
