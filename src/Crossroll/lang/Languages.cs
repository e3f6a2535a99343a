using System.Text;
using Crossroll.Session;

namespace Crossroll.Lang;

/// <summary>
/// The languages the game ships and how one is chosen: the player's choice in the settings wins; else the system's
/// language (Linux: <c>LANGUAGE</c>, then <c>LC_ALL</c>, <c>LC_MESSAGES</c>, <c>LANG</c>; Windows and macOS: the
/// user's interface languages, which the executable reads); else English.
/// </summary>
public static class Languages
{
    public static readonly Language English = new(1, "en", "English", PluralRule.OneOther, Lang.English.Texts);

    /// <summary>In the order the settings go through them.</summary>
    public static readonly Language[] All =
    [
        English,
        new(2, "es", "Español", PluralRule.OneOther, Spanish.Texts),
        new(3, "pt-BR", "Português (Brasil)", PluralRule.ZeroOneOther, Portuguese.Texts),
        new(4, "fr", "Français", PluralRule.ZeroOneOther, French.Texts),
        new(5, "de", "Deutsch", PluralRule.OneOther, German.Texts),
        new(6, "it", "Italiano", PluralRule.OneOther, Italian.Texts),
        new(7, "pl", "Polski", PluralRule.Polish, Polish.Texts),
        new(8, "tr", "Türkçe", PluralRule.OneOther, Turkish.Texts),
        new(9, "ru", "Русский", PluralRule.EastSlavic, Russian.Texts),
        new(10, "uk", "Українська", PluralRule.EastSlavic, Ukrainian.Texts),
    ];

    /// <summary>A test language: every English text about 40 % longer and in accented letters, so layouts keep room.</summary>
    public static readonly Language Pseudo = new(0, "qps", "[Ƥšéûðö]", PluralRule.OneOther, PseudoTexts());

    /// <summary>The system's languages, most wanted first (locale names such as <c>de_DE.UTF-8</c> or <c>pt-BR</c>); set at boot.</summary>
    public static IReadOnlyList<string> system
    {
        get => SessionState.Current.Part<SystemLocales>().names;
        set => SessionState.Current.Part<SystemLocales>().names = value;
    }

    sealed class SystemLocales
    {
        public IReadOnlyList<string> names = [];
    }

    public static Language? ByCode(int code)
    {
        foreach (var l in All) if (l.code == code) return l;
        return null;
    }

    /// <summary>The language to speak: the stored choice if it names one, else the system's, else English.</summary>
    public static Language Choose(int stored, IReadOnlyList<string> systemLocales) =>
        ByCode(stored) ?? Pick(systemLocales) ?? English;

    /// <summary>The first of <paramref name="locales"/> the game speaks. "C" and "POSIX" mean English.</summary>
    public static Language? Pick(IReadOnlyList<string> locales)
    {
        foreach (var locale in locales)
            if (Match(locale) is { } l) return l;
        return null;
    }

    /// <summary>The language a locale name asks for, or null for one the game does not speak. Any region of a
    /// language the game speaks takes it (European Portuguese gets the Brazilian texts rather than English).</summary>
    public static Language? Match(string locale)
    {
        string s = locale.Trim();
        int cut = s.IndexOfAny(['.', '@']);
        if (cut >= 0) s = s[..cut];
        if (s.Length == 0) return null;
        if (s is "C" or "POSIX") return English;
        int dash = s.IndexOfAny(['_', '-']);
        string lang = (dash >= 0 ? s[..dash] : s).ToLowerInvariant();
        foreach (var l in All)
        {
            string own = l.tag;
            int d = own.IndexOf('-');
            if ((d >= 0 ? own[..d] : own) == lang) return l;
        }
        return null;
    }

    /// <summary>
    /// The locale names a Linux (or other POSIX) environment asks for, most wanted first: gettext's <c>LANGUAGE</c>
    /// list (unless the locale is C, where gettext ignores it), then the first set of <c>LC_ALL</c>,
    /// <c>LC_MESSAGES</c> and <c>LANG</c>.
    /// </summary>
    public static List<string> FromEnvironment(Func<string, string?> env)
    {
        var names = new List<string>();
        string? locale = null;
        foreach (var key in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            string? v = env(key);
            if (!string.IsNullOrEmpty(v)) { locale = v; break; }
        }
        string? list = env("LANGUAGE");
        if (!string.IsNullOrEmpty(list) && locale is not ("C" or "POSIX"))
            foreach (var part in list.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                names.Add(part);
        if (locale != null) names.Add(locale);
        return names;
    }

    static (TextId, string)[] PseudoTexts()
    {
        var src = Lang.English.Texts;
        var into = new (TextId, string)[src.Length];
        // The game's name is never translated.
        for (int i = 0; i < src.Length; i++) into[i] = (src[i].id, src[i].id == TextId.GameName ? src[i].text : Stretch(src[i].text));
        return into;
    }

    const string Plain = "AaCcEeIiNnOoSsUuYyZzDdGgLlRrTt";
    const string Accented = "ÅåÇçÉéÎîÑñÖöŠšÛûÝýŽžÐðĞğŁłŘřŢţ";

    // Each word grows by 40 % (its vowels doubled from the front, accented), placeholders and line breaks kept.
    static string Stretch(string text)
    {
        var sb = new StringBuilder(text.Length * 2);
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '{')
            {
                int close = text.IndexOf('}', i);
                sb.Append(text, i, close - i + 1);
                i = close + 1;
                continue;
            }
            if (text[i] == '|' || text[i] == '\n' || !char.IsLetter(text[i]))
            {
                sb.Append(text[i++]);
                continue;
            }
            int start = i;
            while (i < text.Length && char.IsLetter(text[i])) i++;
            int len = i - start, extra = (int)MathF.Ceiling(len * 0.4f);
            for (int k = start; k < i; k++)
            {
                char c = text[k];
                int p = Plain.IndexOf(c);
                char a = p >= 0 ? Accented[p] : c;
                sb.Append(a);
                if (extra > 0 && (k - start) % 2 == 0) { sb.Append(a); extra--; }
            }
            while (extra-- > 0) sb.Append(char.IsUpper(text[i - 1]) ? 'Ŵ' : 'ŵ');
        }
        return sb.ToString();
    }
}
