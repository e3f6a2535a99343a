/*
 * Runs packaging/install.sh as a child process against throwaway home folders and judges it by its
 * exit code, its output and the files it leaves. The constructor lays out a release folder with
 * the real script and menu entry among filler files; xUnit builds a new instance for each case, so
 * no two cases share one. A test makes a home with NewHome, plants what the case needs, calls
 * Install, then checks the result with Installed or Gone, or by comparing FilesUnder listings
 * taken before and after. Installed also sends the menu entry through Validate and decodes its
 * Exec line with ExecProgram, so the escaping the script writes is undone and compared with the
 * real path.
 */
using System.Diagnostics;
using System.Text;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Desktop;

/// <summary>
/// install.sh in scratch homes a hostile or unlucky user has: special characters in the home's name, links planted
/// where it writes, a command of the user's own, an uninstall with nothing installed, a folder it may not write. Every
/// menu entry it leaves is checked with desktop-file-validate, and its Exec must name the installed command.
/// </summary>
// Touches no static of the engine or the game: runs beside the serial tests.
[Collection(nameof(InstallScriptTests))]
public sealed class InstallScriptTests : IDisposable
{
    readonly TempDir _dir = new();
    readonly string _release;

    public InstallScriptTests()
    {
        _release = Path.Combine(_dir.Path, "release");
        // Creates _release along with icons, so this has to come before the first file is written.
        Directory.CreateDirectory(Path.Combine(_release, "icons"));
        // A stand-in program: install.sh only copies it and asks its version.
        File.WriteAllText(Path.Combine(_release, "crossroll"), "#!/bin/sh\necho 'crossroll 9.8.7 (commit abc1234)'\n");
        // Each filler file holds its own name as its text.
        foreach (string f in new[] { "libraylib.so", "services.defaults.json", "Inter-Bold.ttf", "org.crossroll.Crossroll.metainfo.xml", "README.md", "LICENSE" })
            File.WriteAllText(Path.Combine(_release, f), f);
        foreach (int s in new[] { 48, 128, 256 }) File.WriteAllText(Path.Combine(_release, "icons", $"crossroll-{s}.png"), "png");
        // The entry and the script come from the repository, so the tests exercise the packaging
        // files themselves rather than copies kept for testing.
        File.Copy(RepoPaths.File("packaging", "crossroll.desktop"), Path.Combine(_release, "crossroll.desktop"));
        File.Copy(RepoPaths.File("packaging", "install.sh"), Path.Combine(_release, "install.sh"));
    }

    /// <summary>
    /// xUnit calls this after each case, passed or failed.
    /// </summary>
    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Bin, Lib and Entry spell out the default places under HOME. They hold only while the XDG
    /// variables are unset, which Install sees to.
    /// </summary>
    static string Bin(string home) => Path.Combine(home, ".local", "bin", "crossroll");
    static string Lib(string home) => Path.Combine(home, ".local", "lib", "crossroll");
    static string Entry(string home) => Path.Combine(home, ".local", "share", "applications", "crossroll.desktop");

    string NewHome(string name)
    {
        string home = Path.Combine(_dir.Path, name);
        Directory.CreateDirectory(home);
        return home;
    }

    (int code, string output) Install(string home, string? option = null, IEnumerable<string>? prefix = null)
    {
        // With no prefix the command is sh install.sh [option]. With one, its first item becomes
        // the program and the rest its leading arguments, followed by sh and the script: setpriv
        // --reuid=65534 ... sh install.sh.
        var pre = prefix?.ToList() ?? [];
        var psi = new ProcessStartInfo(pre.Count > 0 ? pre[0] : "sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in pre.Skip(1)) psi.ArgumentList.Add(a);
        if (pre.Count > 0) psi.ArgumentList.Add("sh");
        psi.ArgumentList.Add(Path.Combine(_release, "install.sh"));
        if (option != null) psi.ArgumentList.Add(option);
        // The child inherits this process's environment. HOME is pointed at the scratch home, and
        // the two XDG variables are dropped because a value set on the developer's machine could
        // point outside it.
        psi.Environment["HOME"] = home;
        psi.Environment.Remove("XDG_DATA_HOME");
        psi.Environment.Remove("XDG_CONFIG_HOME");
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the script runs. Waiting first could hang, since a child
        // blocks once a pipe it writes to is full.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // A script that waits for something fails the test after a minute, and its children are
        // killed with it.
        if (!p.WaitForExit(TimeSpan.FromSeconds(60))) { p.Kill(entireProcessTree: true); Assert.Fail("install.sh did not finish"); }
        p.WaitForExit();
        // All of stdout comes first and then all of stderr, so the order of lines across the two
        // streams is lost. Tests that expect a single line count both streams together.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Stricter than the tool's exit code: a warning or hint printed with exit code 0 fails too.
    /// The message includes the entry's text, as the scratch folder does not outlive the test.
    /// </summary>
    static void Validate(string entry)
    {
        var psi = new ProcessStartInfo("desktop-file-validate") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(entry);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0 && output.Trim() == "", $"desktop-file-validate: {output}\n{File.ReadAllText(entry)}");
    }

    /// <summary>The program an Exec value starts, read back by the Desktop Entry rules (string escapes, then quoting, then %%).</summary>
    internal static string ExecProgram(string value)
    {
        // First pass, the string escapes. An unknown escape keeps its backslash for the second
        // pass, and a lone backslash at the very end is copied as it is. For a folder named $HOME,
        // the file's \\$HOME becomes \$HOME here and $HOME after the second pass.
        var s = new StringBuilder();
        for (int i = 0; i < value.Length; i++)
        {
            if (value[i] != '\\' || i + 1 == value.Length) { s.Append(value[i]); continue; }
            char c = value[++i];
            s.Append(c switch { 's' => " ", 'n' => "\n", 't' => "\t", 'r' => "\r", '\\' => "\\", _ => "\\" + c });
        }
        string unescaped = s.ToString();
        // The opening quote is required even for a path that would not need one.
        Assert.True(unescaped.Length >= 2 && unescaped[0] == '"', $"Exec is not one quoted argument: {value}");
        var arg = new StringBuilder();
        int j = 1;
        for (; j < unescaped.Length && unescaped[j] != '"'; j++)
        {
            // Second pass, the quoting. A backslash before a quote, backtick, dollar or backslash
            // is skipped and the next character taken literally, so an escaped quote does not end
            // the loop. Any of the last three standing bare fails, because the rules demand an
            // escape inside quotes.
            if (unescaped[j] == '\\' && j + 1 < unescaped.Length && unescaped[j + 1] is '"' or '`' or '$' or '\\') j++;
            else Assert.False(unescaped[j] is '`' or '$' or '\\', $"an unescaped {unescaped[j]} in a quoted argument: {value}");
            arg.Append(unescaped[j]);
        }
        // The loop stops at the first unescaped quote, which must be the last character. A missing
        // closing quote fails here too, since j then equals the length.
        Assert.True(j == unescaped.Length - 1, $"Exec has more than the program: {value}");
        string program = arg.ToString();
        // With the %% pairs taken out, a % followed by another character would be a field code
        // such as %f, which a launcher replaces. The folder part %f %% must be written %%f %%%%:
        // removing pairs leaves no %, and halving them gives %f %% back.
        Assert.DoesNotMatch("%[^%]", program.Replace("%%", ""));
        return program.Replace("%%", "%");
    }

    /// <summary>
    /// Single throws unless exactly one line starts with Exec=, so a missing or doubled key fails
    /// the test.
    /// </summary>
    static string ExecOf(string entry) =>
        File.ReadAllLines(entry).Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];

    /// <summary>
    /// The full check after a successful install. LinkTarget is the text stored in the link, so the
    /// command must point at the program by its absolute path under this home. The decoded Exec
    /// must equal the command's path character for character, whatever the home is called.
    /// </summary>
    void Installed(string home)
    {
        Assert.Equal(Path.Combine(Lib(home), "crossroll"), new FileInfo(Bin(home)).LinkTarget);
        Validate(Entry(home));
        Assert.Equal(Bin(home), ExecProgram(ExecOf(Entry(home))));
        foreach (int s in new[] { 48, 128, 256 })
            Assert.True(File.Exists(Path.Combine(home, ".local", "share", "icons", "hicolor", $"{s}x{s}", "apps", "crossroll.png")), $"no {s} px icon");
    }

    /// <summary>
    /// File.Exists follows links and is false for one whose target is gone. The command links into
    /// Lib, so if only Lib were removed the leftover link would pass the first two tests;
    /// LinkTarget still sees it.
    /// </summary>
    static bool Gone(string path) => !File.Exists(path) && !Directory.Exists(path) && new FileInfo(path).LinkTarget == null;

    /// <summary>
    /// Lists files and links, including links to folders, but leaves out plain folders, so a new
    /// empty folder does not show. A missing folder gives an empty list. Sorting makes two listings
    /// comparable, as the file system promises no order. Only paths are compared, not contents.
    /// </summary>
    static string[] FilesUnder(string dir) =>
        Directory.Exists(dir) ? Directory.GetFileSystemEntries(dir, "*", SearchOption.AllDirectories).Where(e => !Directory.Exists(e) || new FileInfo(e).LinkTarget != null).Order().ToArray() : [];

    /// <summary>
    /// Each name travels through HOME into the script and back out through the Exec line. Spaces,
    /// pipes, ampersands and single quotes need only the surrounding quotes there; double quotes,
    /// dollars, backticks and backslashes need escapes as well, and percent signs must be doubled.
    /// The last name really contains \s, \n and \\, which must not come back as a space, a line
    /// break or a single backslash.
    /// </summary>
    public static TheoryData<string> HomeNames => new()
    {
        "home with spaces",
        "pipe|in it",
        "amp&in it",
        "quotes \"double\" and 'single'",
        "dollar $HOME and ${x}",
        "backtick `id` in it",
        "percent %f %u %% in it",
        "backslash \\s \\n \\\\ in it",
    };

    [SkippableTheory]
    [MemberData(nameof(HomeNames))]
    public void Install_and_uninstall_work_in_a_home_with_special_characters_and_the_entry_validates(string name)
    {
        Skip.If(OperatingSystem.IsWindows(), "install.sh is for Linux desktops.");
        // Installed runs this tool, so without it the case is skipped instead of failing for a
        // reason unrelated to the script.
        Skip.IfNot(GameProcess.OnPath("desktop-file-validate"), "desktop-file-validate (desktop-file-utils) is not installed.");
        string home = NewHome(name);
        // The player's data sits in .local/share, the tree that also receives the menu entry and
        // the icons, so the uninstall has to tell them apart.
        string data = Path.Combine(home, ".local", "share", "crossroll");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{}");

        var (code, output) = Install(home);
        Assert.True(code == 0, output);
        Assert.Contains("Crossroll 9.8.7 is installed", output);
        Installed(home);
        // Again over itself: an upgrade replaces only its own files.
        (code, output) = Install(home);
        Assert.True(code == 0, output);
        Installed(home);

        (code, output) = Install(home, "--uninstall");
        Assert.True(code == 0, output);
        Assert.True(Gone(Bin(home)) && Gone(Lib(home)) && Gone(Entry(home)), output);
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")), "the player's data went too");
    }

    [SkippableTheory]
    [InlineData("the fixed temporary names older installers used")]
    [InlineData("every file it installs")]
    public void A_link_planted_where_it_writes_is_never_written_through(string where)
    {
        Skip.If(OperatingSystem.IsWindows(), "install.sh is for Linux desktops.");
        Skip.IfNot(GameProcess.OnPath("desktop-file-validate"), "desktop-file-validate (desktop-file-utils) is not installed.");
        string home = NewHome("planted");
        string victim = Path.Combine(home, ".bashrc");
        File.WriteAllText(victim, "the user's own\n");
        // The case's text picks the branch here and the option below, so rewording an InlineData
        // string can change what is tested.
        var names = where.StartsWith("the fixed", StringComparison.Ordinal)
            ? new[] { ".crossroll.new", ".libraylib.so.new", ".services.defaults.json.new", ".Inter-Bold.ttf.new" }.Select(n => Path.Combine(Lib(home), n))
            : new[] { "crossroll", "libraylib.so", "services.defaults.json", "Inter-Bold.ttf" }.Select(n => Path.Combine(Lib(home), n))
                .Append(Entry(home)).Append(Path.Combine(home, ".local", "share", "icons", "hicolor", "48x48", "apps", "crossroll.png"));
        // The links point at a file that exists, so a plain write or copy onto one would land in
        // .bashrc.
        foreach (string n in names)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(n)!);
            File.CreateSymbolicLink(n, victim);
        }

        // Links in the places of installed files count as things the script did not put there, and
        // without --force it refuses those, as the refusal test shows for a command and a menu
        // entry. The temporary names need no force.
        var (code, output) = Install(home, where.StartsWith("every", StringComparison.Ordinal) ? "--force" : null);
        Assert.True(code == 0, output);
        Assert.Equal("the user's own\n", File.ReadAllText(victim));
        // Validate follows links, and the text of .bashrc is no valid entry, so this also proves
        // that the entry's link was replaced by a real file.
        Installed(home);
    }

    [SkippableTheory]
    [InlineData("a script of the user's own")]
    [InlineData("a link to another program")]
    [InlineData("a menu entry of the user's own")]
    public void Install_refuses_to_replace_what_it_did_not_install_unless_forced(string what)
    {
        Skip.If(OperatingSystem.IsWindows(), "install.sh is for Linux desktops.");
        Skip.IfNot(GameProcess.OnPath("desktop-file-validate"), "desktop-file-validate (desktop-file-utils) is not installed.");
        string home = NewHome("foreign");
        // The words "entry" and "link" in the case's text choose what is planted and where; a text
        // with neither plants a script at the command's path.
        string theirs = what.Contains("entry") ? Entry(home) : Bin(home);
        Directory.CreateDirectory(Path.GetDirectoryName(theirs)!);
        if (what.Contains("link")) File.CreateSymbolicLink(theirs, "/usr/bin/true");
        else File.WriteAllText(theirs, "#!/bin/sh\necho mine\n");
        // Taken after planting, so the user's own file is part of what must stay.
        var before = FilesUnder(home);

        var (code, output) = Install(home);
        Assert.Equal(1, code);
        var lines = output.TrimEnd('\n').Split('\n');
        // A refusal is one line that names the script and the way out, with nothing else on either
        // stream.
        Assert.True(lines.Length == 1 && lines[0].StartsWith("install.sh: ", StringComparison.Ordinal) && lines[0].Contains("--force"), output);
        Assert.Equal(before, FilesUnder(home));
        // The listing compares paths only, so the planted item's target or text is checked
        // separately.
        if (what.Contains("link")) Assert.Equal("/usr/bin/true", new FileInfo(theirs).LinkTarget);
        else Assert.Equal("#!/bin/sh\necho mine\n", File.ReadAllText(theirs));

        (code, output) = Install(home, "--force");
        Assert.True(code == 0, output);
        Installed(home);
    }

    [SkippableFact]
    public void Uninstall_with_nothing_installed_removes_nothing_and_says_so()
    {
        Skip.If(OperatingSystem.IsWindows(), "install.sh is for Linux desktops.");
        string home = NewHome("never installed");
        Directory.CreateDirectory(Path.GetDirectoryName(Bin(home))!);
        Directory.CreateDirectory(Path.GetDirectoryName(Entry(home))!);
        // Both places are occupied by files of the user's own, so the script must recognise what
        // it installed and not go by the path alone.
        File.WriteAllText(Bin(home), "#!/bin/sh\necho mine\n");
        File.WriteAllText(Entry(home), "[Desktop Entry]\nName=Mine\n");
        var before = FilesUnder(home);

        var (code, output) = Install(home, "--uninstall");
        Assert.Equal(1, code);
        Assert.Single(output.TrimEnd('\n').Split('\n'));
        Assert.Contains("not installed", output);
        Assert.Equal(before, FilesUnder(home));
    }

    [SkippableFact]
    public void Uninstall_leaves_a_file_the_user_changed_since_the_install()
    {
        Skip.If(OperatingSystem.IsWindows(), "install.sh is for Linux desktops.");
        string home = NewHome("changed");
        Assert.Equal(0, Install(home).code);
        // One added line makes the entry differ from what was installed. The uninstall still
        // succeeds and removes the command and the library folder, but the entry stays with the
        // user's line in it.
        File.AppendAllText(Entry(home), "# my own line\n");
        var (code, output) = Install(home, "--uninstall");
        Assert.True(code == 0, output);
        Assert.True(Gone(Bin(home)) && Gone(Lib(home)), output);
        Assert.Contains("# my own line", File.ReadAllText(Entry(home)));
    }

    [SkippableFact]
    public void A_folder_it_may_not_write_leaves_no_half_install()
    {
        Skip.If(OperatingSystem.IsWindows(), "install.sh is for Linux desktops.");
        // Permission bits do not stop root, so as root the script runs under another user id
        // through setpriv. Otherwise it runs as the current user with no prefix.
        bool root = GameProcess.IsRoot;
        Skip.If(root && !GameProcess.OnPath("setpriv"), "as root a read-only folder is writable; running as another user needs setpriv");
        string home = NewHome("read-only icons");
        string icons = Path.Combine(home, ".local", "share", "icons", "hicolor", "128x128", "apps");
        Directory.CreateDirectory(icons);
        IEnumerable<string>? prefix = null;
        if (root)
        {
            // Root writes anywhere: the installer runs as nobody, in a home of nobody's.
            foreach (var d in new[] { _dir.Path, _release }) Mode(d, 0x1ED);
            // Comes after the icons folder is created, because the recursive change of owner must
            // cover it.
            Chown(home);
            prefix = ["setpriv", "--reuid=65534", "--regid=65534", "--clear-groups"];
        }
        // The 128 px icon's folder exists but refuses new files, so the script cannot complete the
        // install.
        Mode(icons, 0x16D); // r-x r-x r-x
        var before = FilesUnder(home);
        // FilesUnder leaves out plain folders, so they are listed separately; otherwise an empty
        // folder left behind would go unnoticed.
        var dirsBefore = Directory.GetDirectories(home, "*", SearchOption.AllDirectories).Order().ToArray();

        var (code, output) = Install(home, prefix: prefix);
        Assert.Equal(1, code);
        Assert.Single(output.TrimEnd('\n').Split('\n'));
        Assert.Contains("nothing was changed", output);
        Assert.Equal(before, FilesUnder(home));
        Assert.Equal(dirsBefore, Directory.GetDirectories(home, "*", SearchOption.AllDirectories).Order().ToArray());
        Mode(icons, 0x1ED);
    }

    /// <summary>
    /// C# has no octal literals, so the callers pass hex: 0x1ED is octal 755 (rwxr-xr-x) and 0x16D
    /// is octal 555. SetUnixFileMode throws on Windows, where this does nothing.
    /// </summary>
    static void Mode(string path, int mode)
    {
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, (UnixFileMode)mode);
    }

    /// <summary>
    /// Needs root, and is called only on that branch. The ids match those given to setpriv, and the
    /// path is passed as one argument with no shell, so its spaces need no quoting.
    /// </summary>
    static void Chown(string path)
    {
        using var p = Process.Start("chown", ["-R", "65534:65534", path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}
