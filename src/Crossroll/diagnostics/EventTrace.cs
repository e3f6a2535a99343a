using System.Globalization;
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Session;

namespace Crossroll.Diagnostics;

/// <summary>
/// One JSON object per line for every game event, written as it happens: "ev", "f" (frame, from 0) and "t"
/// (game time, the sum of frame times) first. Lines are formatted into a reused buffer, so tracing allocates
/// nothing beyond the file's own buffering; with no trace open, the hooks are not even attached.
/// </summary>
public sealed class EventTrace : IDisposable
{
    /// <summary>The session's open trace.</summary>
    sealed class Writing
    {
        public EventTrace? trace;
    }

    static EventTrace? _current
    {
        get => SessionState.Current.Part<Writing>().trace;
        set => SessionState.Current.Part<Writing>().trace = value;
    }

    readonly FileStream _file;
    readonly StreamWriter _writer;
    readonly char[] _line = new char[256];
    readonly Action<string>? _failed;
    bool _hasFailed;
    int _len;

    public static bool IsOpen => _current != null;

    EventTrace(string path, Action<string>? failed)
    {
        _failed = failed;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // The writer does all the buffering, so after a failed write the file closes without a second try.
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
        _writer = new StreamWriter(_file, new System.Text.UTF8Encoding(false), bufferSize: 1 << 16);
    }

    /// <summary>Opens the trace file and starts listening; the previous trace, if any, is closed. Should the trace not be
    /// written to the end (a full disk, say), <paramref name="failed"/> hears why, once.</summary>
    public static void Open(string path, Action<string>? failed = null)
    {
        Close();
        _current = new EventTrace(path, failed);
        TraceHooks.Attach();
    }

    public static void Close()
    {
        var t = _current;
        _current = null;
        if (t == null) return;
        try { t.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { t.Fail(e); }
    }

    public void Dispose()
    {
        _writer.Flush();
        _writer.Dispose();
    }

    // A trace that cannot be written stops; the game plays on and the host reports it at the end.
    void Fail(Exception e)
    {
        if (!_hasFailed) _failed?.Invoke(e.Message);
        _hasFailed = true;
        if (_current == this) _current = null;
        _file.Dispose();
    }

    // ---- line building ----

    static EventTrace? Begin(string ev)
    {
        var t = _current;
        if (t == null) return null;
        t._len = 0;
        t.Raw("{\"ev\":\"").Raw(ev).Raw("\",\"f\":").Num(Time.frameCount).Raw(",\"t\":").Num(Time.time);
        return t;
    }

    EventTrace Raw(ReadOnlySpan<char> s)
    {
        s.CopyTo(_line.AsSpan(_len));
        _len += s.Length;
        return this;
    }

    EventTrace Num(int v)
    {
        v.TryFormat(_line.AsSpan(_len), out int n, default, CultureInfo.InvariantCulture);
        _len += n;
        return this;
    }

    EventTrace Num(float v)
    {
        // Shortest round-trip form; JSON has no NaN or infinity, and the game never produces them.
        v.TryFormat(_line.AsSpan(_len), out int n, default, CultureInfo.InvariantCulture);
        _len += n;
        return this;
    }

    EventTrace Key(string key) => Raw(",\"").Raw(key).Raw("\":");
    EventTrace Str(string key, string value) => Key(key).Raw("\"").Raw(value).Raw("\"");

    void End()
    {
        Raw("}");
        try
        {
            _writer.Write(_line, 0, _len);
            _writer.Write('\n');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e);
        }
    }

    // ---- events ----

    public static void Point(Vec3 p) => Begin("point")?.Key("x").Num(p.x).Key("z").Num(p.z).End();

    public static void Segment(Vec3 from, Vec3 to) =>
        Begin("segment")?.Key("from").Raw("[").Num(from.x).Raw(",").Num(from.z).Raw("]")
            .Key("to").Raw("[").Num(to.x).Raw(",").Num(to.z).Raw("]").End();

    public static void Tap(Input.Source src) => Begin("tap")?.Str("src", SourceName(src)).End();
    public static void Fall() => Begin("fall")?.End();
    public static void Score(int level, int score) => Begin("score")?.Key("level").Num(level).Key("score").Num(score).End();
    public static void Clear(int level) => Begin("clear")?.Key("level").Num(level).End();
    public static void State(MainState.State state) => Begin("state")?.Str("state", StateName(state)).End();
    public static void GameOver(int level, int score) => Begin("gameover")?.Key("level").Num(level).Key("score").Num(score).End();
    public static void Revive() => Begin("revive")?.End();
    public static void Pause(string by) => Begin("pause")?.Str("by", by).End();
    public static void Replay() => Begin("replay")?.End();
    public static void Home() => Begin("home")?.End();
    public static void Scene(string name) => Begin("scene")?.Str("name", name).End();
    public static void Ad(string kind, string status) => Begin("ad")?.Str("kind", kind).Str("status", status).End();

    static string SourceName(Input.Source s) => s switch
    {
        Input.Source.Key => "key",
        Input.Source.Pad => "pad",
        _ => "mouse",
    };

    static string StateName(MainState.State s) => s switch
    {
        MainState.State.Home => "Home",
        MainState.State.Ingame => "Ingame",
        MainState.State.GameOver => "GameOver",
        MainState.State.Pause => "Pause",
        MainState.State.Waiting => "Waiting",
        _ => "Unknown",
    };
}
