/*
 * Checks the table of translated texts and the code that picks a language. Languages are plain
 * column numbers from 0 to Language.Count - 1, so tests loop over them as integers and use them as
 * indexes into rows. The theories over Keys look at every text for missing translations, unequal
 * blanks and French typography; the others cover the comma-joined rows, the table's own checks,
 * and the choice of language from a locale or a code.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using NineRooms.Game.Text;

namespace NineRooms.Game.Tests.Text;

public sealed partial class GameTextTests
{
    // Names and command-line syntax read the same in every language.
    private static readonly TextKey[] SameInAll = [TextKey.Title, TextKey.JoinWith, TextKey.ScoreLine];

    /// <summary>
    /// Taken from the enum, so a newly added key gets its own case in each theory without a change
    /// here.
    /// </summary>
    public static TheoryData<TextKey> Keys() => new(Enum.GetValues<TextKey>());

    [Theory]
    [MemberData(nameof(Keys))]
    public void Every_text_exists_in_every_language_with_the_same_blanks_to_fill(TextKey key)
    {
        // Asked first, so that a key without a row is reported by its name.
        Assert.True(GameText.Table.Contains(key), $"{key} is missing from the table");
        var english = GameText.In(Language.English, key);
        for (var language = 0; language < Language.Count; language++)
        {
            var text = GameText.In(language, key);
            Assert.False(string.IsNullOrWhiteSpace(text), $"{key} has no text in {Language.Code(language)}");
            // Compared in sorted order: a translation may move {1} before {0}, but it must use
            // each blank as often as the English text does.
            Assert.Equal(Blanks(english), Blanks(text));
            if (language != Language.English && !SameInAll.Contains(key))
                Assert.NotEqual(english, text);
            // Filling the blanks works.
            _ = GameText.FormatIn(language, key, [.. Blanks(english)]);
        }
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void French_keeps_its_typography_a_no_break_space_before_double_marks_and_the_typographic_apostrophe(TextKey key)
    {
        var french = GameText.In(Language.French, key);
        Assert.DoesNotContain('\'', french);
        // Starts at 1 because each mark is judged by the character before it. Colons count
        // wherever they are, so a French text with a port such as "host:7777" would fail too.
        for (var i = 1; i < french.Length; i++)
        {
            if (french[i] is ';' or ':' or '!' or '?')
                Assert.True(french[i - 1] == '\u00A0', $"{key}: no no-break space before '{french[i]}' in \"{french}\"");
        }
    }

    [Fact]
    public void The_comma_rows_built_from_the_table_are_the_lobby_labels_and_match_comments_in_english_and_split_back_into_their_texts()
    {
        Assert.Equal("Single Player,Create Match,Refresh,Available Matches,Players,Max Number of Players,join Game,Refreshing", CommaRows.Row(Language.English, CommaRows.LobbyLabels));
        Assert.Equal("YOUR TURN,OPPONENT TURN,OPPONENT WAS HERE,OPPONENT IS AT ROOM", CommaRows.Row(Language.English, CommaRows.Comments));
        foreach (var keys in new[] { CommaRows.LobbyLabels, CommaRows.Comments })
        {
            var rows = CommaRows.Rows(keys);
            Assert.Equal(Language.Count, rows.Length);
            // A text that itself contains a comma would split into two items here and no longer
            // match its keys, so these labels must stay free of commas.
            for (var language = 0; language < rows.Length; language++)
                Assert.Equal(keys.Select(k => GameText.In(language, k)), rows[language].Split(','));
        }
    }

    [Fact]
    public void The_languages_are_the_columns_of_the_table_and_go_round_in_its_order()
    {
        Assert.Equal(["en", "fr"], Language.Codes);
        Assert.Equal(Language.French, Language.Next(Language.English));
        // The step after the last column wraps round to English.
        Assert.Equal(Language.English, Language.Next(Language.Count - 1));
        Assert.Equal("en or fr", Language.Listed(" or "));
        Assert.Equal("Français", GameText.In(Language.French, TextKey.LanguageName));
        // A number no column has reads English.
        Assert.Equal("Back", GameText.In(7, TextKey.Back));
    }

    [Fact]
    public void A_row_with_a_text_too_few_or_too_many_is_refused_and_a_row_reads_in_the_tables_column_order()
    {
        // Two texts for three columns, then two texts for one: the row is refused while it is
        // being added, so a wrong table fails when it is built and not when a text is looked up.
        Assert.Throws<ArgumentException>(() => new TextTable(["en", "fr", "de"]) { [TextKey.Back] = ["Back", "Retour"] });
        Assert.Throws<ArgumentException>(() => new TextTable(["en"]) { [TextKey.Back] = ["Back", "Retour"] });
        var table = new TextTable(["en", "fr"]) { [TextKey.Back] = ["Back", "Retour"] };
        Assert.Equal("Retour", table[TextKey.Back][1]);
    }

    /// <summary>
    /// LC_ALL comes before LC_MESSAGES, and that before LANG; an empty value counts as unset. The
    /// first one that is set decides alone: "C" in LC_ALL gives English although LANG is French.
    /// The culture is asked only when none is set, so de_DE in LANG gives English even with fr-FR.
    /// The language part must be exactly "fr", which is why fur_IT is not French.
    /// </summary>
    [Theory]
    [InlineData("fr_FR.UTF-8", null, null, "en-US", Language.French)]
    [InlineData(null, "fr_CA.UTF-8", "en_US.UTF-8", "en-US", Language.French)]
    [InlineData(null, null, "fr_BE@euro", "en-US", Language.French)]
    [InlineData(null, null, "fr", "en-US", Language.French)]
    [InlineData("", "", "fr_CH.UTF-8", "en-US", Language.French)]
    [InlineData("C", null, "fr_FR.UTF-8", "fr-FR", Language.English)]
    [InlineData(null, "en_GB.UTF-8", "fr_FR.UTF-8", "fr-FR", Language.English)]
    [InlineData(null, null, "fur_IT.UTF-8", "en-US", Language.English)]
    [InlineData(null, null, "de_DE.UTF-8", "fr-FR", Language.English)]
    [InlineData(null, null, null, "fr-FR", Language.French)]
    [InlineData(null, null, null, "fr-CA", Language.French)]
    [InlineData(null, null, null, "en-GB", Language.English)]
    [InlineData(null, null, null, "", Language.English)]
    public void The_first_start_takes_french_only_from_a_french_locale(string? all, string? messages, string? lang, string culture, int expected)
    {
        var environment = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };

        var language = Language.FromLocale(name => environment.GetValueOrDefault(name), CultureInfo.GetCultureInfo(culture));

        Assert.Equal(expected, language);
    }

    /// <summary>
    /// Case and surrounding spaces are ignored. When a code is not known, the out value is still
    /// usable: it is English.
    /// </summary>
    [Theory]
    [InlineData("en", true, Language.English)]
    [InlineData("FR", true, Language.French)]
    [InlineData(" fr ", true, Language.French)]
    [InlineData("de", false, Language.English)]
    [InlineData("", false, Language.English)]
    [InlineData(null, false, Language.English)]
    public void Language_codes_are_en_and_fr(string? code, bool known, int expected)
    {
        Assert.Equal(known, Language.TryParse(code, out var language));
        Assert.Equal(expected, language);
        if (known)
            Assert.Equal(code!.Trim().ToLowerInvariant(), Language.Code(language));
    }

    /// <summary>
    /// Sorted, so "{1} of {0}" gives "{0}" and "{1}". The result doubles as the arguments for
    /// FormatIn; a blank used twice only adds a spare argument, which formatting ignores.
    /// </summary>
    private static object[] Blanks(string text) => [.. BlankPattern().Matches(text).Select(m => m.Value).Order(StringComparer.Ordinal)];

    /// <summary>
    /// Matches plain numbered blanks only; one with a format, such as {0:N1}, would not be counted.
    /// </summary>
    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex BlankPattern();
}
