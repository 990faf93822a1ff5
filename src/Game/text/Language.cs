using System.Globalization;

namespace NineRooms.Game.Text;

/// <summary>
/// The game's languages: the columns of the text table, numbered as <c>LanguageID</c> numbers them (English 0,
/// French 1, and so on in the table's order), named by their codes, and how a person's system names them.
/// </summary>
public static class Language
{
    public const int English = 0;
    public const int French = 1;

    /// <summary>The codes ("en", "fr" …) in column order.</summary>
    public static IReadOnlyList<string> Codes => GameText.Languages;

    public static int Count => Codes.Count;

    /// <summary>The codes in a list a person reads: "en or fr", "en, fr or de" with <c>" or "</c>.</summary>
    public static string Listed(string lastSeparator) =>
        Count == 1 ? Codes[0] : string.Join(", ", Codes.Take(Count - 1)) + lastSeparator + Codes[^1];

    /// <summary>A number that names a column of the table.</summary>
    public static bool IsKnown(int languageId) => languageId >= 0 && languageId < Count;

    /// <summary>The code of a language ("en" for a number no column has): how the settings file and the command line name it.</summary>
    public static string Code(int languageId) => Codes[IsKnown(languageId) ? languageId : English];

    /// <summary>The language after <paramref name="languageId"/> in the table, back to the first after the last.</summary>
    public static int Next(int languageId) => IsKnown(languageId) ? (languageId + 1) % Count : English;

    /// <summary>The language of a code of the table, in any case; false (and English) for anything else.</summary>
    public static bool TryParse(string? code, out int languageId)
    {
        var wanted = code?.Trim();
        for (var i = 0; i < Count; i++)
        {
            if (string.Equals(Codes[i], wanted, StringComparison.OrdinalIgnoreCase))
            {
                languageId = i;
                return true;
            }
        }

        languageId = English;
        return false;
    }

    /// <summary>
    /// The table's language of the system's locale, else English. The first of LC_ALL, LC_MESSAGES and LANG that is
    /// set decides, as it does for every other program; without them, the current UI culture.
    /// </summary>
    public static int FromLocale(Func<string, string?> environment, CultureInfo uiCulture)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(uiCulture);
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            if (environment(name) is { Length: > 0 } locale)
                return TryParse(LanguagePart(locale), out var fromLocale) ? fromLocale : English;
        }

        return TryParse(uiCulture.TwoLetterISOLanguageName, out var fromCulture) ? fromCulture : English;
    }

    /// <summary>From this process's environment and culture.</summary>
    public static int FromSystemLocale() => FromLocale(Environment.GetEnvironmentVariable, CultureInfo.CurrentUICulture);

    // "fr" of "fr", "fr_FR.UTF-8", "fr-CA", "fr_BE@euro"; "fur" of "fur_IT" (Friulian), which is not French.
    private static string LanguagePart(string locale)
    {
        var end = locale.IndexOfAny(['_', '-', '.', '@']);
        return end < 0 ? locale : locale[..end];
    }
}
