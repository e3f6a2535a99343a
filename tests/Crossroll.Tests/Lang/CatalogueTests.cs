/*
 * Checks the game's texts in three steps: the tables of each language, the plural rule that picks
 * a form by count, and the choice of language at start and in the settings. The table tests read
 * Languages directly, while those that check finished lines boot a test game first, because
 * Catalogue holds the current language in static state. Forms of a counted text are separated by a
 * bar, and the plural rule's answer is the index into that list.
 */
using System.Text.RegularExpressions;
using Crossroll.Lang;
using Crossroll.Startup;
using Crossroll.Tests.Support;
using Crossroll.UI;

namespace Crossroll.Tests.Lang;

public class CatalogueTests
{
    static IEnumerable<TextId> Ids => Enum.GetValues<TextId>();

    /// <summary>
    /// Reduces a text to its one-digit placeholders and line breaks in the order they occur, so two
    /// texts match only if both agree in kind, number and order. A translation that swaps {0} and
    /// {1} therefore fails.
    /// </summary>
    static string Shape(string text) => string.Join(",", Regex.Matches(text, @"\{\d\}|\n").Select(m => m.Value));

    [Fact]
    public void Every_language_has_every_text_with_the_same_placeholders_and_its_plural_forms()
    {
        foreach (var lang in Languages.All.Append(Languages.Pseudo))
            // The game's name stays as it is in every language.
            foreach (var id in Ids.Where(i => i != TextId.GameName || lang == Languages.Pseudo))
            {
                string english = Languages.English.Own(id)!;
                string? own = lang.Own(id);
                Assert.True(own != null, $"{lang.tag} has no {id}");
                Assert.True(own.Trim().Length > 0, $"{lang.tag} has an empty {id}");
                var forms = own.Split('|');
                // English decides whether a text is counted, and the language decides how many
                // forms it then needs. Polish rules answer 0 to 2, English ones 0 or 1, so the two
                // lists differ in length.
                int wanted = english.Contains('|') ? lang.PluralForms : 1;
                Assert.True(forms.Length == wanted, $"{lang.tag} {id} lists {forms.Length} forms, its plural rule has {wanted}");
                // Each form is held against the first English form, since the forms need not pair
                // up. The singular must therefore carry the placeholder too.
                foreach (var form in forms)
                    Assert.True(Shape(form) == Shape(english.Split('|')[0]), $"{lang.tag} {id} \"{form}\" keeps other placeholders or lines than \"{english}\"");
            }
    }

    /// <summary>
    /// The last value is the index of the form. The rows sit where the rules part: 0 is singular in
    /// French but not in English, 21 takes form 2 in Polish but form 0 in Russian, and 11 to 13 do
    /// not follow 1 to 3.
    /// </summary>
    [Theory]
    // CLDR's categories for whole numbers: one, few, many (or one, other).
    [InlineData("en", 1, 0)] [InlineData("en", 0, 1)] [InlineData("en", 2, 1)] [InlineData("en", 21, 1)]
    [InlineData("fr", 0, 0)] [InlineData("fr", 1, 0)] [InlineData("fr", 2, 1)]
    [InlineData("pt-BR", 0, 0)] [InlineData("pt-BR", 1, 0)] [InlineData("pt-BR", 2, 1)]
    [InlineData("pl", 1, 0)] [InlineData("pl", 2, 1)] [InlineData("pl", 4, 1)] [InlineData("pl", 5, 2)] [InlineData("pl", 12, 2)]
    [InlineData("pl", 21, 2)] [InlineData("pl", 22, 1)] [InlineData("pl", 112, 2)] [InlineData("pl", 0, 2)]
    [InlineData("ru", 1, 0)] [InlineData("ru", 11, 2)] [InlineData("ru", 21, 0)] [InlineData("ru", 3, 1)] [InlineData("ru", 13, 2)]
    [InlineData("ru", 24, 1)] [InlineData("ru", 5, 2)] [InlineData("ru", 0, 2)] [InlineData("uk", 31, 0)] [InlineData("uk", 44, 1)]
    public void A_count_takes_its_languages_plural_form(string tag, int n, int form) =>
        Assert.Equal(form, Languages.All.Single(l => l.tag == tag).PluralForm(n));

    [Fact]
    public void The_texts_with_a_count_read_as_each_language_says_them()
    {
        TestGame.Boot();
        Assert.Equal("1 Level Left to FINAL", ClearScript.LeftLine(1));
        Assert.Equal("49 Levels Left to FINAL", ClearScript.LeftLine(49));
        // Zero gets a sentence of its own instead of a plural form.
        Assert.Equal("The road starts again at Level 1", ClearScript.LeftLine(0));
        Assert.Equal("Score - 1234", Catalogue.Number(TextId.ScoreN, 1234));
        // Switches the static current language; LeftLine reads it at the call. The counts 21, 3
        // and 11 take the Russian forms 0, 1 and 2, and 1, 22 and 25 do the same for Polish below.
        Catalogue.Use(Languages.All.Single(l => l.tag == "ru"));
        Assert.Equal("Остался 21 уровень до ФИНАЛА", ClearScript.LeftLine(21));
        Assert.Equal("Осталось 3 уровня до ФИНАЛА", ClearScript.LeftLine(3));
        Assert.Equal("Осталось 11 уровней до ФИНАЛА", ClearScript.LeftLine(11));
        Catalogue.Use(Languages.All.Single(l => l.tag == "pl"));
        Assert.Equal("Jeszcze 1 poziom do FINAŁU", ClearScript.LeftLine(1));
        Assert.Equal("Jeszcze 22 poziomy do FINAŁU", ClearScript.LeftLine(22));
        Assert.Equal("Jeszcze 25 poziomów do FINAŁU", ClearScript.LeftLine(25));
        // Made once per value and kept: scoring allocates nothing.
        Assert.Same(Catalogue.Number(TextId.ScoreN, 7), Catalogue.Number(TextId.ScoreN, 7));
    }

    [Fact]
    public void The_pseudo_language_is_longer_and_accented()
    {
        // Texts without letters are left out, because they have nothing to accent and would fail
        // the last check.
        foreach (var id in Ids.Where(i => i != TextId.GameName && Languages.English.Own(i)!.Any(char.IsLetter)))
        {
            string english = Languages.English.Own(id)!, pseudo = Languages.Pseudo.Own(id)!;
            // Its words are 40 % longer; spaces, signs and placeholders stay as they are.
            Assert.True(pseudo.Count(char.IsLetter) >= english.Count(char.IsLetter) * 1.39, $"{id}: \"{pseudo}\" is not 40 % longer than \"{english}\"");
            // At least one character must lie outside ASCII, which shows the accents.
            Assert.Contains(pseudo, c => c > 127);
        }
    }

    [Theory]
    [InlineData("LANG=de_DE.UTF-8", "de")]
    [InlineData("LANG=pt_PT.UTF-8", "pt-BR")]
    [InlineData("LANG=fr_CA.UTF-8@euro", "fr")]
    [InlineData("LANGUAGE=uk:ru LANG=en_US.UTF-8", "uk")]
    [InlineData("LANGUAGE=ja:it LANG=en_US.UTF-8", "it")]
    [InlineData("LANGUAGE=pl LANG=C", "en")]
    [InlineData("LC_ALL=ru_RU.UTF-8 LC_MESSAGES=de_DE LANG=es_ES", "ru")]
    [InlineData("LC_MESSAGES=tr_TR.UTF-8 LANG=de_DE.UTF-8", "tr")]
    [InlineData("LANG=es_MX.UTF-8", "es")]
    [InlineData("LANG=ja_JP.UTF-8", "en")]
    [InlineData("LANGUAGE=ja LANG=pl_PL.UTF-8", "pl")]
    [InlineData("", "en")]
    public void The_language_follows_the_environment(string env, string tag)
    {
        // Splits the row into variables at spaces and equals signs, so a value can hold neither.
        // An absent variable reads as null, and the empty row gives no variables at all.
        var vars = env.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(v => v.Split('=')).ToDictionary(v => v[0], v => v[1]);
        var locales = Languages.FromEnvironment(k => vars.GetValueOrDefault(k));
        // With 0 as the stored choice the locales decide. The rows show LC_ALL before LC_MESSAGES
        // before LANG, LANGUAGE tried entry by entry past unknown languages, LANGUAGE ignored when
        // LANG is C, and English when nothing fits.
        Assert.Equal(tag, Languages.Choose(0, locales).tag);
    }

    [Fact]
    public void The_settings_choice_wins_over_the_system_and_is_kept()
    {
        var system = new GameOptions { SystemLanguages = ["de_DE.UTF-8"] };
        var game = TestGame.Boot(options: system);
        Assert.Equal("de", Catalogue.current.tag);
        var d = ScreenDriver.Wrap(game);
        // Read again after the switch, this title shows that a text already built changes with the
        // language.
        Assert.Equal("PAUSE", d.Ui("Pause/Card/Title").GetComponent<Crossroll.Engine.UIText>()!.text);
        d.WaitForConsent();
        d.Press("Start/Settings", 0.4f);
        d.Press("Options/Card/MoreButton", 0.4f);
        d.Press("More/Card/Language", 0.1f);
        // The next language after German, stored and spoken at once, bound texts and the row's name included.
        Assert.Equal("it", Catalogue.current.tag);
        Assert.Equal("PAUSA", d.Ui("Pause/Card/Title").GetComponent<Crossroll.Engine.UIText>()!.text);
        Assert.Equal("Italiano", d.Ui("More/Card/Language/Value/Name").GetComponent<Crossroll.Engine.UIText>()!.text);
        Assert.Equal("IMPOSTAZIONI", d.Ui("Options/Card/Title").GetComponent<Crossroll.Engine.UIText>()!.text);
        int stored = Crossroll.Core.Settings.GetLanguage;
        // Pins the number itself, because it is what the preferences keep and what the next boot
        // below is given.
        Assert.Equal(6, stored);

        // A stored choice wins over the system's at the next start.
        TestGame.Boot(prefs: p => p.SetInt("language", stored), options: system);
        Assert.Equal("it", Catalogue.current.tag);
        // One the game does not know (a newer build's) follows the system again.
        TestGame.Boot(prefs: p => p.SetInt("language", 99), options: system);
        Assert.Equal("de", Catalogue.current.tag);
    }
}
