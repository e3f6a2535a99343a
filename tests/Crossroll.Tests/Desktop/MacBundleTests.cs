/*
 * Checks the macOS bundle from two sides. One test has MakeBundle run packaging/make-app.sh on
 * filler files, then follows the names in the resulting Info.plist to the program and icon they
 * must lead to. The other builds nothing: it reads the minimum system version out of raylib's own
 * library in the NuGet package folder and compares it with the packaging Info.plist. Both read
 * property lists through ReadPlist.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Xml.Linq;
using Crossroll.Platform;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Desktop;

/// <summary>
/// The macOS application bundle that packaging/make-app.sh makes from a publish folder. It cannot run here, so its
/// layout and its Info.plist, read with a property-list parser, are what is checked.
/// </summary>
// Touches no static of the engine or the game: runs beside the serial tests.
[Collection(nameof(MacBundleTests))]
public sealed class MacBundleTests : IDisposable
{
    readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>An XML property list's dictionary: strings, booleans, integers, nested arrays and dictionaries.</summary>
    static Dictionary<string, object> ReadPlist(string path)
    {
        // The plist element must hold exactly one value, and the cast requires that value to be a
        // dictionary.
        var doc = XDocument.Load(path);
        Assert.Equal("plist", doc.Root!.Name.LocalName);
        return (Dictionary<string, object>)Value(doc.Root.Elements().Single());

        // Recurses through arrays and dictionaries. A dict lists keys and values in turn, so
        // Chunk(2) makes pairs: <key>A</key><true/> becomes A = true. A pair that does not start
        // with a key throws, and so does a repeated key.
        static object Value(XElement e) => e.Name.LocalName switch
        {
            "string" => e.Value,
            "true" => true,
            "false" => false,
            "integer" => long.Parse(e.Value, System.Globalization.CultureInfo.InvariantCulture),
            "array" => e.Elements().Select(Value).ToList(),
            "dict" => e.Elements().Chunk(2).ToDictionary(
                p => p[0].Name.LocalName == "key" ? p[0].Value : throw new FormatException($"a <{p[0].Name.LocalName}> where a key belongs"),
                p => Value(p[1])),
            _ => throw new FormatException($"<{e.Name.LocalName}> is not a property-list value"),
        };
    }

    string MakeBundle(string version)
    {
        string publish = Path.Combine(_dir.Path, "publish"), icons = Path.Combine(_dir.Path, "icons"), outDir = Path.Combine(_dir.Path, "out");
        Directory.CreateDirectory(publish);
        Directory.CreateDirectory(icons);
        foreach (string f in new[] { "Crossroll.Desktop", "libraylib.dylib", "services.defaults.json", "Inter-Bold.ttf" })
            File.WriteAllText(Path.Combine(publish, f), f);
        // The icon is a real icns file built from the app's own rendering, unlike the filler files
        // around it.
        File.WriteAllBytes(Path.Combine(icons, "crossroll.icns"), IconFiles.Icns(px => PngFile.Encode(AppIcon.Render(px), px, px)));
        // Only stderr is redirected, so reading it to the end before waiting cannot block on a
        // second full pipe.
        var psi = new ProcessStartInfo("bash") { RedirectStandardError = true, UseShellExecute = false };
        // The script takes its arguments by position: publish folder, icon folder, version, output
        // folder.
        foreach (string a in new[] { RepoPaths.File("packaging", "make-app.sh"), publish, icons, version, outDir }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err);
        return Path.Combine(outDir, "Crossroll.app");
    }

    [SkippableFact]
    public void The_bundle_holds_the_program_its_files_and_icon_where_its_plist_says()
    {
        Skip.If(OperatingSystem.IsWindows(), "make-app.sh runs in a POSIX shell.");
        string app = MakeBundle("9.8.7");
        var plist = ReadPlist(Path.Combine(app, "Contents", "Info.plist"));

        Assert.Equal("org.crossroll.Crossroll", plist["CFBundleIdentifier"]);
        Assert.Equal("APPL", plist["CFBundlePackageType"]);
        Assert.Equal("9.8.7", plist["CFBundleShortVersionString"]);
        Assert.Equal("9.8.7", plist["CFBundleVersion"]);
        Assert.Equal(true, plist["NSHighResolutionCapable"]);
        // Exactly two numbers, the same form the other test builds from the library's header.
        Assert.Matches(@"^\d+\.\d+$", (string)plist["LSMinimumSystemVersion"]);
        // The executable the plist names is there and may run; the program finds its files beside itself.
        string exe = Path.Combine(app, "Contents", "MacOS", (string)plist["CFBundleExecutable"]);
        Assert.True(File.Exists(exe), $"no {exe}");
        // WriteAllText creates files without the execute bit, so the script has to have set it.
        if (!OperatingSystem.IsWindows())
            Assert.True(File.GetUnixFileMode(exe).HasFlag(UnixFileMode.UserExecute), "the program may not run");
        foreach (string f in new[] { "libraylib.dylib", "services.defaults.json", "Inter-Bold.ttf" })
            Assert.True(File.Exists(Path.Combine(app, "Contents", "MacOS", f)), $"no {f} beside the program");
        // The name is used as it stands, so the plist must give the icon's file name with its
        // extension if it has one.
        string icon = Path.Combine(app, "Contents", "Resources", (string)plist["CFBundleIconFile"]);
        Assert.Equal("icns"u8.ToArray(), File.ReadAllBytes(icon)[..4]);
    }

    [SkippableFact]
    public void The_lowest_macOS_the_bundle_asks_for_is_one_raylibs_library_was_built_for()
    {
        // The Mach-O build-version command of the package's arm64 library says the oldest macOS it loads on.
        string props = File.ReadAllText(RepoPaths.File("Directory.Packages.props"));
        // The version comes from the central package list, so the test follows a raylib upgrade
        // without being edited.
        string version = System.Text.RegularExpressions.Regex.Match(props, "\"Raylib-cs\" Version=\"([^\"]+)\"").Groups[1].Value;
        // NUGET_PACKAGES overrides NuGet's default folder under the user's profile.
        string root = Environment.GetEnvironmentVariable("NUGET_PACKAGES")
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        string dylib = Path.Combine(root, "raylib-cs", version, "runtimes", "osx-arm64", "native", "libraylib.dylib");
        Skip.IfNot(File.Exists(dylib), $"{dylib} is not in the package folder.");
        byte[] d = File.ReadAllBytes(dylib);
        // The library must be a plain 64-bit file; a universal one starts with a different number
        // and fails here.
        Assert.Equal(0xFEEDFACFu, BinaryPrimitives.ReadUInt32LittleEndian(d)); // 64-bit Mach-O
        // The 64-bit header is 32 bytes long with the number of load commands at offset 16, so the
        // commands start at 32.
        int commands = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(16));
        uint? minos = null;
        for (int i = 0, at = 32; i < commands; i++)
        {
            // Each command starts with its type and, four bytes on, its whole size, which is the
            // step to the next one.
            uint cmd = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(at));
            if (cmd == 0x32) minos = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(at + 12)); // LC_BUILD_VERSION
            at += BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(at + 4));
        }
        Assert.True(minos.HasValue, "no build version in raylib's library");
        // The version is packed as major in the upper 16 bits, then a byte each for minor and
        // patch: 0x000B0000 gives 11.0. The patch is dropped.
        string needed = $"{minos >> 16}.{(minos >> 8) & 0xFF}";

        var plist = ReadPlist(RepoPaths.File("packaging", "Info.plist"));
        // The two must be equal: a lower value would promise a macOS the library does not load on,
        // and a higher one would shut out systems it supports.
        Assert.Equal(needed, plist["LSMinimumSystemVersion"]);
    }
}
