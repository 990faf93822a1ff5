using System.Globalization;

namespace NineRooms.Game.Text;

/// <summary>The game's two languages, as <c>LanguageID</c> numbers them, and how a person's system names them.</summary>
public static class Language
{
    public const int English = 0;
    public const int French = 1;

    /// <summary>"en" or "fr": how the settings file and the command line name a language.</summary>
    public static string Code(int languageId) => languageId == French ? "fr" : "en";

    /// <summary>The language of a code, "en" or "fr" in any case; false for anything else.</summary>
    public static bool TryParse(string? code, out int languageId)
    {
        switch (code?.Trim().ToLowerInvariant())
        {
            case "en":
                languageId = English;
                return true;
            case "fr":
                languageId = French;
                return true;
            default:
                languageId = English;
                return false;
        }
    }

    /// <summary>
    /// French when the system's locale is French, else English. The first of LC_ALL, LC_MESSAGES and LANG
    /// that is set decides, as it does for every other program; without them, the current UI culture.
    /// </summary>
    public static int FromLocale(Func<string, string?> environment, CultureInfo uiCulture)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(uiCulture);
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            if (environment(name) is { Length: > 0 } locale)
                return IsFrench(locale) ? French : English;
        }

        return uiCulture.TwoLetterISOLanguageName == "fr" ? French : English;
    }

    /// <summary>From this process's environment and culture.</summary>
    public static int FromSystemLocale() => FromLocale(Environment.GetEnvironmentVariable, CultureInfo.CurrentUICulture);

    // "fr", "fr_FR.UTF-8", "fr-CA", "fr_BE@euro"; not "fur_IT" (Friulian).
    private static bool IsFrench(string locale) =>
        locale.StartsWith("fr", StringComparison.OrdinalIgnoreCase) && (locale.Length == 2 || locale[2] is '_' or '-' or '.' or '@');
}
