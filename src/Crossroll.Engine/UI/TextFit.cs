namespace Crossroll.Engine;

/// <summary>Widths of text as the font draws it, in canvas units at a given size (the backend's atlases, or a test's font).</summary>
public interface ITextMeasure
{
    float Width(string text, int start, int end, float size);
}

/// <summary>
/// How a text is laid into its rectangle: as written when it fits; else broken at spaces onto more lines where the
/// rectangle is tall enough; else drawn smaller, down to <see cref="SmallestShare"/> of its size. A text that fits
/// none of these is laid at the smallest size and spills, which the layout tests catch.
/// </summary>
public static class TextFit
{
    /// <summary>Line height as a share of the font size.</summary>
    public const float LineStep = 1.2f;
    /// <summary>How far a text may shrink to fit.</summary>
    public const float SmallestShare = 0.7f;
    const float ShrinkStep = 0.96f;

    /// <summary>The text as drawn (lines broken where it had to) and its size.</summary>
    public readonly record struct Laid(string text, float size, bool fits);

    /// <summary>Lays <paramref name="text"/> of <paramref name="size"/> into a <paramref name="w"/> × <paramref name="h"/> rectangle.</summary>
    public static Laid Lay(string text, float size, float w, float h, ITextMeasure m)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f) return new Laid(text, size, true);
        int lines = Lines(text);
        // Most texts fit as written: no new string, no search.
        if (Widest(text, size, m) <= w && Height(lines, size) <= h + 0.5f) return new Laid(text, size, true);
        string? broken = null;
        for (float s = size; s >= size * SmallestShare - 0.01f; s *= ShrinkStep)
        {
            if (Widest(text, s, m) <= w && Height(lines, s) <= h + 0.5f) return new Laid(text, s, true);
            broken = Break(text, s, w, m);
            if (!ReferenceEquals(broken, text) && Widest(broken, s, m) <= w && Height(Lines(broken), s) <= h + 0.5f)
                return new Laid(broken, s, true);
        }
        float smallest = size * SmallestShare;
        return new Laid(text, smallest, false);
    }

    /// <summary>Height of <paramref name="lines"/> lines: the last one counts its capitals' height only.</summary>
    public static float Height(int lines, float size) => ((lines - 1) * LineStep + 1f) * size;

    public static int Lines(string text)
    {
        int n = 1;
        for (int i = 0; i < text.Length; i++) if (text[i] == '\n') n++;
        return n;
    }

    public static float Widest(string text, float size, ITextMeasure m)
    {
        float widest = 0f;
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            widest = MathF.Max(widest, m.Width(text, start, i, size));
            start = i + 1;
        }
        return widest;
    }

    // Greedy: each line takes as many words as fit; a word wider than the line stands alone (and the size shrinks).
    static string Break(string text, float size, float w, ITextMeasure m)
    {
        var sb = new System.Text.StringBuilder(text.Length + 4);
        int lineStart = 0, lastSpace = -1;
        for (int i = 0; i <= text.Length; i++)
        {
            bool end = i == text.Length || text[i] == '\n';
            if (!end && text[i] != ' ') continue;
            // Does the line up to here fit?
            int from = lineStart;
            if (m.Width(text, from, i, size) > w && lastSpace > lineStart)
            {
                sb.Append(text, lineStart, lastSpace - lineStart).Append('\n');
                lineStart = lastSpace + 1;
            }
            if (end)
            {
                sb.Append(text, lineStart, i - lineStart);
                if (i < text.Length) sb.Append('\n');
                lineStart = i + 1;
                lastSpace = -1;
            }
            else lastSpace = i;
        }
        string s = sb.ToString();
        return s == text ? text : s;
    }
}

/// <summary>
/// The letters the interface's texts use beyond ASCII, set by the game for its language: the backend's font
/// atlases hold ASCII, a few signs and these, so a language's letters cost memory only while it is shown.
/// </summary>
public static class TextGlyphs
{
    /// <summary>Sorted, each once; ASCII and <see cref="Always"/> are not among them.</summary>
    public static string letters { get => EngineCore.current.glyphs; private set => EngineCore.current.glyphs = value; }

    /// <summary>Signs and typographic marks beyond ASCII the atlases always hold, whatever the language.</summary>
    public const string Always = "\u00A0\u00A9\u00B0\u00D7\u2013\u2014\u2018\u2019\u201C\u201D\u2022\u2026\u20AC\u2190\u2192\u2605\u2713";

    public static void Use(string text)
    {
        var set = new SortedSet<char>();
        foreach (char c in text)
            if (c > 126 && !char.IsSurrogate(c) && !Always.Contains(c)) set.Add(c);
        string s = new(set.ToArray());
        if (s != letters) letters = s;
    }
}

/// <summary>
/// The words the host draws itself (the replay viewer's badge, pause and skip notes), in the game's language: the
/// game sets them when its language changes; until then, and headless, they are English.
/// </summary>
public static class HostTexts
{
    // The current engine's (HostWords).
    public static string replay { get => W.replay; set => W.replay = value; }
    public static string replay2 { get => W.replay2; set => W.replay2 = value; }
    public static string replay4 { get => W.replay4; set => W.replay4 = value; }
    public static string paused { get => W.paused; set => W.paused = value; }
    public static string skipping { get => W.skipping; set => W.skipping = value; }
    public static string skippedMoment { get => W.skippedMoment; set => W.skippedMoment = value; }
    /// <summary>With {0}: the time skipped, as "12 s" or "1:05".</summary>
    public static string skippedTime { get => W.skippedTime; set => W.skippedTime = value; }

    static HostWords W => EngineCore.current.hostTexts;
}

/// <summary>An engine's <see cref="HostTexts"/>, English until the game sets them.</summary>
internal sealed class HostWords
{
    public string replay = "REPLAY", replay2 = "REPLAY 2\u00D7", replay4 = "REPLAY 4\u00D7";
    public string paused = "PAUSED", skipping = "Skipping menus\u2026", skippedMoment = "Skipped a moment of menus";
    public string skippedTime = "Skipped {0} of menus";
}
