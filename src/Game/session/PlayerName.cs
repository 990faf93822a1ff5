using System.Globalization;
using System.Text;
using NineRooms.Engine.Gui;
using NineRooms.Game.Text;

namespace NineRooms.Game.Session;

/// <summary>
/// A player's name as the score, the end screen and the notices show it: at most <see cref="MaxLength"/> characters,
/// drawn by the window's font, with no control or format characters. Names typed here and names a peer sends are
/// held to the same rules.
/// </summary>
public static class PlayerName
{
    public const int MaxLength = 20;

    public const string Fallback = "Player";

    /// <summary>What is wrong with <paramref name="name"/> (a text key and its blanks), or null when it can be used.</summary>
    public static (TextKey Key, object?[] Values)? Problem(string? name)
    {
        var trimmed = name?.Trim() ?? "";
        if (trimmed.Length == 0)
            return (TextKey.NameEmpty, []);
        var runes = 0;
        foreach (var rune in trimmed.EnumerateRunes())
        {
            runes++;
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate)
                return (TextKey.NameControlCharacter, []);
            if (!FontCoverage.Covers(rune.Value))
                return (TextKey.NameNotDrawable, [rune.ToString()]);
        }

        // A lone surrogate is no rune: it counts as the replacement character, which the font does not draw.
        if (trimmed.Contains('\uFFFD', StringComparison.Ordinal))
            return (TextKey.NameNotDrawable, ["\uFFFD"]);
        return runes > MaxLength ? (TextKey.NameTooLong, [MaxLength]) : null;
    }

    /// <summary><paramref name="name"/> trimmed when it can be used; otherwise null.</summary>
    public static string? Usable(string? name) => Problem(name) is null ? name!.Trim() : null;

    /// <summary>
    /// The name of this machine's player: the one given (the command line, then the settings), else the account's
    /// name on this machine when it can be shown, else <see cref="Fallback"/>.
    /// </summary>
    public static string Choose(string? given, string? kept, Func<string?> account)
    {
        ArgumentNullException.ThrowIfNull(account);
        return Usable(given) ?? Usable(kept) ?? Usable(Shortened(account())) ?? Fallback;
    }

    /// <summary>The account's name on this machine, or null when it cannot be read.</summary>
    public static string? AccountName()
    {
        try
        {
            return Environment.UserName;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
        catch (PlatformNotSupportedException)
        {
            return null;
        }
    }

    // An account name longer than a name may be is cut rather than refused: the person chose neither.
    private static string? Shortened(string? account)
    {
        if (account is null)
            return null;
        var trimmed = account.Trim();
        var cut = 0;
        var runes = 0;
        foreach (var rune in trimmed.EnumerateRunes())
        {
            if (++runes > MaxLength)
                break;
            cut += rune.Utf16SequenceLength;
        }

        return trimmed[..cut];
    }
}
