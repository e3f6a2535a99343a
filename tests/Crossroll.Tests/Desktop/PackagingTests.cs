/*
 * Checks the Linux packaging files in the repository and one full round of install.sh. The first
 * tests read the desktop entry and the metainfo directly and compare them with the game's window
 * title and language list. The validator test fills in the metainfo template as a release would
 * and hands it to appstreamcli. The install test builds a release folder, installs it into a
 * scratch home, uninstalls it and checks each place. Sh and Run start the processes, and both
 * leave the waiting and the collecting of output to Wait.
 */
using System.Diagnostics;
using Crossroll.Engine.Raylib;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Desktop;

/// <summary>The files a release carries besides the program: the desktop entry, the AppStream metainfo and install.sh.</summary>
// Touches no static of the engine or the game: runs beside the serial tests.
[Collection(nameof(PackagingTests))]
public sealed class PackagingTests : IDisposable
{
    readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    static string Entry => RepoPaths.File("packaging", "crossroll.desktop");

    const string MetainfoName = "org.crossroll.Crossroll.metainfo.xml";

    /// <summary>
    /// Splits at the first equals sign only, so a value may contain more of them. Group headers are
    /// passed over and all groups share one dictionary, so a key that occurs twice in the file
    /// throws.
    /// </summary>
    static Dictionary<string, string> ReadEntry(string path) =>
        File.ReadAllLines(path).Where(l => l.Contains('=', StringComparison.Ordinal))
            .Select(l => l.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);

    [Fact]
    public void The_desktop_entry_names_the_program_its_icon_and_the_windows_class()
    {
        // The packaged entry has the bare command name; install.sh replaces it with a full path,
        // as the install test checks.
        var entry = ReadEntry(Entry);
        Assert.Equal("crossroll", entry["Exec"]);
        Assert.Equal("crossroll", entry["Icon"]);
        // The window system groups windows by class; raylib's window takes the title as its class.
        Assert.Equal(new WindowSettings().Title, entry["StartupWMClass"]);
    }

    [Fact]
    public void The_desktop_entry_and_the_metainfo_say_what_the_game_is_in_every_language_the_game_speaks()
    {
        var entry = ReadEntry(Entry);
        // The first language is the one the plain Comment and GenericName are written in, so only
        // the others need a localised key.
        foreach (var lang in Crossroll.Lang.Languages.All.Skip(1))
        {
            // Desktop entries write locales with an underscore, so a tag such as pt-BR is looked
            // up as Comment[pt_BR].
            string locale = lang.tag.Replace('-', '_');
            Assert.True(entry.TryGetValue($"Comment[{locale}]", out var comment) && comment.Length > 0, $"no Comment[{locale}]");
            // A copy of the untranslated text does not count as a translation.
            Assert.NotEqual(entry["Comment"], comment);
            Assert.True(entry.ContainsKey($"GenericName[{locale}]"), $"no GenericName[{locale}]");
        }
        var meta = System.Xml.Linq.XDocument.Load(RepoPaths.File("packaging", MetainfoName));
        // Keyed by xml:lang, with an empty key for the summary that has none. A second summary in
        // the same language throws.
        var summaries = meta.Root!.Elements("summary").ToDictionary(e => (string?)e.Attribute(System.Xml.Linq.XNamespace.Xml + "lang") ?? "", e => e.Value);
        // The language with code 1 is the one without xml:lang. The others are looked up by their
        // tag unchanged, since XML keeps the hyphen that the desktop entry turns into an
        // underscore.
        foreach (var lang in Crossroll.Lang.Languages.All)
            Assert.True(summaries.ContainsKey(lang.code == 1 ? "" : lang.tag), $"the metainfo has no summary in {lang.tag}");
    }

    [SkippableFact]
    public void The_metainfo_passes_appstreams_validator_once_the_release_fills_in_its_version_and_date()
    {
        Skip.If(FindTool("appstreamcli") == null, "appstreamcli (appstream) is not installed.");
        string template = File.ReadAllText(RepoPaths.File("packaging", MetainfoName));
        var meta = System.Xml.Linq.XDocument.Parse(template).Root!;
        // Software centres tie the entry to the menu entry and the icon by these names.
        Assert.Equal("crossroll.desktop", meta.Element("launchable")!.Value);
        Assert.Equal("crossroll", meta.Element("icon")!.Value);
        // The order counts as well as the names.
        Assert.Equal(new[] { "Game", "ArcadeGame" }, meta.Element("categories")!.Elements("category").Select(c => c.Value));
        string filled = Path.Combine(_dir.Path, MetainfoName);
        // Writes the filled copy to the scratch folder, so the template in the repository stays as
        // it is.
        File.WriteAllText(filled, template.Replace("@VERSION@", "9.8.7").Replace("@DATE@", "2026-12-26"));
        // With --no-net the validator does not try to reach the addresses in the file, so the
        // result does not depend on a connection.
        var (code, output) = Run("appstreamcli", "validate", "--no-net", filled);
        Assert.True(code == 0, output);
        // Left unfilled it does not pass: the release's date is not a date.
        File.WriteAllText(filled, template);
        Assert.NotEqual(0, Run("appstreamcli", "validate", "--no-net", filled).code);
    }

    [SkippableFact]
    public void Install_puts_every_file_in_its_place_and_uninstall_takes_them_away_and_keeps_the_players_data()
    {
        Skip.If(OperatingSystem.IsWindows(), "install.sh is for Linux desktops.");
        Skip.If(FindTool("desktop-file-validate") == null, "desktop-file-validate (desktop-file-utils) is not installed.");
        string release = Path.Combine(_dir.Path, "release");
        // The space makes the quoting of the Exec line matter.
        string home = Path.Combine(_dir.Path, "home with space");
        Directory.CreateDirectory(Path.Combine(release, "icons"));
        Directory.CreateDirectory(home);
        // A stand-in program: install.sh only copies it and asks its version.
        File.WriteAllText(Path.Combine(release, "crossroll"), "#!/bin/sh\necho 'crossroll 9.8.7 (commit abc1234)'\n");
        foreach (string f in new[] { "libraylib.so", "services.defaults.json", "Inter-Bold.ttf", MetainfoName, "README.md", "LICENSE" })
            File.WriteAllText(Path.Combine(release, f), f);
        foreach (int s in new[] { 48, 128, 256 }) File.WriteAllText(Path.Combine(release, "icons", $"crossroll-{s}.png"), "png");
        File.Copy(Entry, Path.Combine(release, "crossroll.desktop"));
        File.Copy(RepoPaths.File("packaging", "install.sh"), Path.Combine(release, "install.sh"));
        // Put in place before the install, so both the install and the uninstall have to leave it
        // alone.
        string data = Path.Combine(home, ".local", "share", "crossroll");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{}");

        var (code, output) = Sh(home, Path.Combine(release, "install.sh"));
        Assert.True(code == 0, output);
        Assert.Contains("Crossroll 9.8.7 is installed", output);
        string bin = Path.Combine(home, ".local", "bin", "crossroll");
        // The command is a link, and the program itself sits in the library folder with the files
        // it needs beside it.
        Assert.Equal(Path.Combine(home, ".local", "lib", "crossroll", "crossroll"), new FileInfo(bin).LinkTarget);
        Assert.True(File.Exists(Path.Combine(home, ".local", "lib", "crossroll", "libraylib.so")));
        Assert.True(File.Exists(Path.Combine(home, ".local", "lib", "crossroll", "services.defaults.json")));
        Assert.True(File.Exists(Path.Combine(home, ".local", "lib", "crossroll", "Inter-Bold.ttf")), "no font beside the program");
        string installedMeta = Path.Combine(home, ".local", "share", "metainfo", MetainfoName);
        Assert.True(File.Exists(installedMeta), "no metainfo for software centres");
        foreach (int s in new[] { 48, 128, 256 })
            Assert.True(File.Exists(Path.Combine(home, ".local", "share", "icons", "hicolor", $"{s}x{s}", "apps", "crossroll.png")), $"no {s} px icon");
        string installedEntry = Path.Combine(home, ".local", "share", "applications", "crossroll.desktop");
        // ReadEntry returns the raw value, so the quotes are part of what is expected. Unquoted,
        // the path would break into several arguments at the spaces in the home's name.
        Assert.Equal($"\"{bin}\"", ReadEntry(installedEntry)["Exec"]);
        var (valid, why) = Run("desktop-file-validate", installedEntry);
        Assert.True(valid == 0, why);

        (code, output) = Sh(home, Path.Combine(release, "install.sh"), "--uninstall");
        Assert.True(code == 0, output);
        // The link points into the library folder, so once that is gone File.Exists is false even
        // for a leftover link. Reading LinkTarget catches that case.
        Assert.False(File.Exists(bin) || new FileInfo(bin).LinkTarget != null, "the command is still there");
        Assert.False(Directory.Exists(Path.Combine(home, ".local", "lib", "crossroll")));
        Assert.False(File.Exists(installedEntry));
        Assert.False(File.Exists(installedMeta), "the metainfo is still there");
        Assert.False(File.Exists(Path.Combine(home, ".local", "share", "icons", "hicolor", "48x48", "apps", "crossroll.png")));
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")), "the player's data went too");

        (code, _) = Sh(home, Path.Combine(release, "install.sh"), "--bogus");
        // An unknown option has an exit code of its own, apart from 0 for success.
        Assert.Equal(2, code);
    }

    /// <summary>
    /// Runs a script with HOME set to the scratch home. The XDG variables are removed so that the
    /// default paths under it apply, which the install test's expected paths rely on.
    /// </summary>
    static (int code, string output) Sh(string home, params string[] args)
    {
        var psi = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        psi.Environment.Remove("XDG_DATA_HOME");
        psi.Environment.Remove("XDG_CONFIG_HOME");
        return Wait(psi);
    }

    /// <summary>
    /// Keeps the environment as it is. Process.Start throws if the tool cannot be found, so the
    /// tests look for it with FindTool first and skip.
    /// </summary>
    static (int code, string output) Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) psi.ArgumentList.Add(a);
        return Wait(psi);
    }

    /// <summary>
    /// Expects both streams to be redirected, as Sh and Run set them up; reading a stream that is
    /// not redirected throws.
    /// </summary>
    static (int code, string output) Wait(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi)!;
        // Both reads start before the wait, because a child that fills an unread pipe would never
        // exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // After a minute the process and its children are killed and the test fails, so a stuck
        // tool cannot hold up the whole run.
        if (!p.WaitForExit(TimeSpan.FromSeconds(60))) { p.Kill(entireProcessTree: true); Assert.Fail($"{psi.FileName} did not finish"); }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Returns the first match in PATH order, or null when there is none or PATH is unset. It tests
    /// only that the file exists, under exactly this name with no extension added.
    /// </summary>
    static string? FindTool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
