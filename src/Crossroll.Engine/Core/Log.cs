namespace Crossroll.Engine;

/// <summary>The engine's log. Switched off, lines are dropped from the output but still reach observers.</summary>
public static class Log
{
    public enum Level { Info, Warning, Error }

    /// <summary>Where enabled lines go; the desktop host points it at standard error.</summary>
    public static Action<Level, string>? Output;
    /// <summary>Sees every line issued, enabled or not (tests).</summary>
    public static Action<Level, string>? Observer;

    /// <summary>The current engine's switch: a new engine starts with the log on.</summary>
    public static bool enabled { get => EngineCore.current.logEnabled; set => EngineCore.current.logEnabled = value; }

    /// <summary>An info line would reach someone: the log is on with an output, or an observer listens. A line that
    /// must be made (a string built) can be skipped when not.</summary>
    public static bool heard => Observer != null || (enabled && Output != null);

    public static void Write(string line) => Emit(Level.Info, line);
    public static void Warning(string line) => Emit(Level.Warning, line);
    public static void Error(string line) => Emit(Level.Error, line);

    /// <summary>A problem of the program itself (a damaged file, no sound device): shown even with the log off.</summary>
    public static void Notice(string line)
    {
        Observer?.Invoke(Level.Warning, line);
        Output?.Invoke(Level.Warning, line);
    }

    static void Emit(Level level, string line)
    {
        Observer?.Invoke(level, line);
        if (enabled) Output?.Invoke(level, line);
    }

    /// <summary>
    /// Text that came from a file, made fit for one line of a terminal: control characters (escapes, newlines) shown
    /// as \uXXXX, and cut after <paramref name="max"/> characters.
    /// </summary>
    public static string Printable(string text, int max = 80)
    {
        var b = new System.Text.StringBuilder(Math.Min(text.Length, max) + 8);
        foreach (char c in text)
        {
            if (b.Length >= max) { b.Append('…'); break; }
            if (char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029') b.Append($"\\u{(int)c:x4}");
            else b.Append(c);
        }
        return b.ToString();
    }

    internal static void Reset()
    {
        enabled = true;
        Observer = null;
        Output = null;
    }
}
