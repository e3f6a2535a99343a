using System.Diagnostics;

namespace Crossroll.Tests.Support;

/// <summary>The built game as its own process, the way a player or a script starts it.</summary>
public static class GameProcess
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Crossroll.Desktop.dll");

    /// <summary>Whether a program is on PATH (for tests that need strace, setpriv, xdotool...).</summary>
    public static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, program)));

    public static bool IsRoot => Environment.UserName == "root" || geteuid() == 0;

    [System.Runtime.InteropServices.DllImport("libc")]
    static extern uint geteuid();

    [System.Runtime.InteropServices.DllImport("libc")]
    static extern int kill(int pid, int signal);

    public static void Signal(Process p, int signal) => Assert.Equal(0, kill(p.Id, signal));

    /// <summary>A start description for the game; <paramref name="prefix"/> runs it under another program (strace, setpriv).</summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args, string home, IEnumerable<string>? prefix = null)
    {
        Assert.True(File.Exists(Dll), $"the built game is missing: {Dll}");
        var pre = prefix?.ToList() ?? new List<string>();
        var psi = new ProcessStartInfo(pre.Count > 0 ? pre[0] : DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (pre.Count > 0)
        {
            foreach (var p in pre.Skip(1)) psi.ArgumentList.Add(p);
            psi.ArgumentList.Add(DotnetHost());
        }
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        Directory.CreateDirectory(home);
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        psi.Environment["XDG_RUNTIME_DIR"] = home;
        psi.Environment["DOTNET_CLI_HOME"] = home;
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        return psi;
    }

    /// <summary>Runs the game to its end (killed after the timeout) and returns its exit code and output.</summary>
    public static (int code, string stdout, string stderr) Run(IEnumerable<string> args, string home,
        IEnumerable<string>? prefix = null, int timeoutSeconds = 60, Action<ProcessStartInfo>? adjust = null)
    {
        var psi = StartInfo(args, home, prefix);
        adjust?.Invoke(psi);
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not end within {timeoutSeconds} s\n{stderr.Result}");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    // The muxer that runs these tests also runs the game.
    public static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    /// <summary>A preference file the game would accept: a JSON object of 32-bit integers.</summary>
    public static bool IsValidPreferenceFile(string path, out string why)
    {
        why = "";
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object) { why = "not an object"; return false; }
            foreach (var p in doc.RootElement.EnumerateObject())
                if (!p.Value.TryGetInt32(out _)) { why = $"{p.Name} is not an int"; return false; }
            return true;
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException)
        {
            why = e.Message;
            return false;
        }
    }
}
