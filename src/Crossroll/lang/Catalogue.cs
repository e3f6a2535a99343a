using System.Globalization;
using System.Text;
using Crossroll.Engine;
using Crossroll.Session;

namespace Crossroll.Lang;

/// <summary>
/// The texts the player sees, in the language in use. Screens bind their fixed texts once (<see cref="Bind"/>) and
/// are rewritten when the language changes; texts with a number come from <see cref="Number"/>, made once per value
/// and kept, so play allocates nothing for them. Numbers are written as the invariant culture writes them (the build
/// has no other culture's data, and every language here writes small whole numbers the same way); plural forms follow
/// CLDR's rules for each language (<see cref="Language.PluralForm"/>), which .NET does not carry at all.
/// Log lines and the trace never come from here: they stay English.
/// </summary>
public static class Catalogue
{
    /// <summary>The session's language, its bound texts and listeners, and the texts with a number made so far.</summary>
    internal sealed class Spoken
    {
        public Language current = Languages.English;
        public readonly List<(UIText text, TextId id)> bound = new(96);
        public readonly List<Action> listeners = new(8);
        // Texts with a number, per text and value (0–255); cleared when the language changes.
        // Rows exist from the start for the texts with a placeholder, so a first value allocates its string only.
        public readonly string?[]?[] numbers = NumberRows();
    }

    const int NumberCache = 256;
    static Spoken S => SessionState.Current.Part<Spoken>();
    static List<(UIText text, TextId id)> s_bound => S.bound;
    static List<Action> s_listeners => S.listeners;
    static string?[]?[] s_numbers => S.numbers;

    static string?[]?[] NumberRows()
    {
        var rows = new string?[]?[Enum.GetValues<TextId>().Length];
        foreach (var id in Enum.GetValues<TextId>())
            if (Languages.English.Own(id)!.Contains("{0}", StringComparison.Ordinal)) rows[(int)id] = new string?[NumberCache];
        return rows;
    }

    static void ClearNumbers()
    {
        foreach (var row in s_numbers) if (row != null) Array.Clear(row);
    }

    public static Language current => S.current;

    /// <summary>The text in the language in use (English where that language has none).</summary>
    public static string Get(TextId id) => S.current.Own(id) ?? Languages.English.Own(id)!;

    /// <summary>The text with <paramref name="n"/> in its placeholder, in the plural form <paramref name="n"/> takes.</summary>
    public static string Number(TextId id, int n)
    {
        if ((uint)n < NumberCache)
        {
            var row = s_numbers[(int)id] ??= new string?[NumberCache];
            return row[n] ??= MakeNumber(id, n);
        }
        return MakeNumber(id, n);
    }

    static string MakeNumber(TextId id, int n)
    {
        var spoken = S.current;
        var lang = spoken.Own(id) != null ? spoken : Languages.English;
        string text = lang.Own(id)!;
        if (text.Contains('|'))
        {
            var forms = text.Split('|');
            text = forms[Math.Min(lang.PluralForm(n), forms.Length - 1)];
        }
        return text.Replace("{0}", n.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    /// <summary>The text with <paramref name="args"/> in its placeholders, {0} on.</summary>
    public static string Format(TextId id, params string[] args)
    {
        string text = Get(id);
        for (int i = 0; i < args.Length; i++) text = text.Replace("{" + i.ToString(CultureInfo.InvariantCulture) + "}", args[i], StringComparison.Ordinal);
        return text;
    }

    /// <summary>Shows <paramref name="id"/> in <paramref name="text"/> now and after every change of language.</summary>
    public static UIText Bind(UIText text, TextId id)
    {
        text.text = Get(id);
        // Overlays come and go; their texts leave the list once destroyed.
        if (s_bound.Count >= 64 && (s_bound.Count & 31) == 0) s_bound.RemoveAll(b => b.text.destroyed);
        s_bound.Add((text, id));
        return text;
    }

    /// <summary>Runs <paramref name="refresh"/> after every change of language (texts a screen fills in itself).</summary>
    public static void OnChange(Action refresh) => s_listeners.Add(refresh);

    /// <summary>Speaks <paramref name="language"/> from now on: bound texts and listeners follow at once.</summary>
    public static void Use(Language language)
    {
        var spoken = S;
        bool changed = language != spoken.current;
        spoken.current = language;
        TextGlyphs.Use(Letters(language));
        HostTexts.replay = Get(TextId.ViewerReplay);
        HostTexts.replay2 = HostTexts.replay + " 2\u00D7";
        HostTexts.replay4 = HostTexts.replay + " 4\u00D7";
        HostTexts.paused = Get(TextId.Paused);
        HostTexts.skipping = Get(TextId.ViewerSkipping);
        HostTexts.skippedMoment = Get(TextId.ViewerSkippedMoment);
        HostTexts.skippedTime = Get(TextId.ViewerSkippedTime);
        if (!changed) return;
        ClearNumbers();
        foreach (var (text, id) in s_bound)
            if (!text.destroyed) text.text = Get(id);
        foreach (var refresh in s_listeners) refresh();
    }

    /// <summary>Every character the language's texts use, with English's (a text it lacks falls back to English).</summary>
    public static string Letters(Language language)
    {
        var sb = new StringBuilder(512);
        foreach (var id in Enum.GetValues<TextId>()) sb.Append(language.Own(id) ?? Languages.English.Own(id));
        sb.Append(language.name);
        return sb.ToString();
    }

    /// <summary>A new session speaks English: the host's texts and the font's letters follow.</summary>
    internal static void Begin() => Use(Languages.English);
}
