/*
 * Checks the game's texts and the choice of language. Each text key must have an English and a
 * French version that can be filled with the same values, and Language must pick the right
 * language from locale variables, the system culture or a typed code. Blanks supplies the
 * placeholders that the text test compares and then fills.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using NineRooms.Game.Text;

namespace NineRooms.Game.Tests.Text;

public sealed partial class GameTextTests
{
    // Names and command-line syntax read the same in both languages.
    private static readonly TextKey[] SameInBoth = [TextKey.Title, TextKey.JoinWith];

    public static TheoryData<TextKey> Keys() => new(Enum.GetValues<TextKey>());

    [Theory]
    [MemberData(nameof(Keys))]
    public void Every_text_exists_in_english_and_french_with_the_same_blanks_to_fill(TextKey key)
    {
        Assert.True(GameText.Table.TryGetValue(key, out var text), $"{key} is missing from the table");
        Assert.False(string.IsNullOrWhiteSpace(text.English), $"{key} has no English");
        Assert.False(string.IsNullOrWhiteSpace(text.French), $"{key} has no French");
        // The blanks are sorted, so word order may differ between the languages, but repeats
        // count: "{0} {0}" does not match "{0}".
        Assert.Equal(Blanks(text.English), Blanks(text.French));
        if (!SameInBoth.Contains(key))
            Assert.NotEqual(text.English, text.French);
        // Filling the blanks works in both.
        var values = Blanks(text.English).Select(b => (object)b).ToArray();
        // Each blank is filled with its own text. Format throws when an index has no value, so
        // "{0} {2}", with just two values, would fail here.
        _ = string.Format(CultureInfo.InvariantCulture, text.English, values);
        _ = string.Format(CultureInfo.InvariantCulture, text.French, values);
    }

    /// <summary>
    /// LC_ALL outranks LC_MESSAGES, which outranks LANG, and an empty variable counts as unset. The
    /// first one set decides alone, so "C" gives English even under a French LANG and culture. The
    /// culture matters only when none is set.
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

    [Theory]
    [InlineData("en", true, Language.English)]
    [InlineData("FR", true, Language.French)]
    [InlineData(" fr ", true, Language.French)]
    [InlineData("de", false, Language.English)]
    [InlineData("", false, Language.English)]
    [InlineData(null, false, Language.English)]
    public void Language_codes_are_en_and_fr(string? code, bool known, int expected)
    {
        // An unknown code returns false and still sets the language to English.
        Assert.Equal(known, Language.TryParse(code, out var language));
        Assert.Equal(expected, language);
        if (known)
            Assert.Equal(code!.Trim().ToLowerInvariant(), Language.Code(language));
    }

    private static string[] Blanks(string text) => BlankPattern().Matches(text).Select(m => m.Value).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Only a bare number in braces matches: {0} and {12} do, {0:N1} does not.
    /// </summary>
    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex BlankPattern();
}
