namespace Crossroll.Lang;

/// <summary>Which plural form a count takes, after CLDR's rules for whole numbers.</summary>
public enum PluralRule
{
    /// <summary>one: 1; other (English, German, Spanish, Italian, Turkish).</summary>
    OneOther,
    /// <summary>one: 0 and 1; other (French, Brazilian Portuguese).</summary>
    ZeroOneOther,
    /// <summary>one: 1; few: ends in 2–4 but not 12–14; many: the rest (Polish).</summary>
    Polish,
    /// <summary>one: ends in 1 but not 11; few: ends in 2–4 but not 12–14; many: the rest (Russian, Ukrainian).</summary>
    EastSlavic,
}

/// <summary>One language the game speaks: its texts, its name in itself and the number it is stored as.</summary>
public sealed class Language
{
    /// <summary>The preference's value for this language (never renumbered: files keep it).</summary>
    public readonly int code;
    /// <summary>BCP 47 tag.</summary>
    public readonly string tag;
    /// <summary>The language's name in itself, as the settings list it.</summary>
    public readonly string name;
    public readonly PluralRule plural;
    readonly string?[] _texts;

    internal Language(int code, string tag, string name, PluralRule plural, (TextId id, string text)[] texts)
    {
        this.code = code;
        this.tag = tag;
        this.name = name;
        this.plural = plural;
        _texts = new string?[Enum.GetValues<TextId>().Length];
        foreach (var (id, text) in texts) _texts[(int)id] = text;
    }

    /// <summary>This language's own text, or null where it has none.</summary>
    public string? Own(TextId id) => _texts[(int)id];

    /// <summary>The index of the plural form <paramref name="n"/> takes.</summary>
    public int PluralForm(int n)
    {
        int a = n < 0 ? -n : n;
        int d = a % 10, h = a % 100;
        return plural switch
        {
            PluralRule.OneOther => a == 1 ? 0 : 1,
            PluralRule.ZeroOneOther => a <= 1 ? 0 : 1,
            PluralRule.Polish => a == 1 ? 0 : d is >= 2 and <= 4 && h is < 12 or > 14 ? 1 : 2,
            _ => d == 1 && h != 11 ? 0 : d is >= 2 and <= 4 && h is < 12 or > 14 ? 1 : 2,
        };
    }

    /// <summary>How many plural forms the language's texts list.</summary>
    public int PluralForms => plural is PluralRule.Polish or PluralRule.EastSlavic ? 3 : 2;

    public override string ToString() => tag;
}
