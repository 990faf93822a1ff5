using System.Text;
using NineRooms.Game;
using NineRooms.Game.Text;

namespace NineRooms.Menu;

/// <summary>
/// The text of the game's desktop entry (freedesktop.org's format): its name, what it is in each language, its icon
/// by name, and the command that starts this very program, quoted so that any path reads back as it is.
/// </summary>
public static class DesktopEntry
{
    /// <summary>The entry's file name in the applications folder, and so its desktop file ID.</summary>
    public const string FileName = "ninerooms.desktop";

    /// <summary>The icon's name in the icon theme (the file is IconName.png in each size's apps folder).</summary>
    public const string IconName = "ninerooms";

    /// <summary>The first line of every entry the game writes: how an uninstall knows the file for its own.</summary>
    public const string Marker = "# Written by NineRooms --install-desktop-entry; NineRooms --uninstall-desktop-entry removes it.";

    /// <summary>Lists the folders the install made (relative to the data folder), for the uninstall to remove when empty.</summary>
    public const string MadeFoldersKey = "X-NineRooms-Made-Folders";

    private const string EnvProgram = "/usr/bin/env";

    /// <summary>
    /// The entry for <paramref name="command"/> (the program, then any words it needs, such as the assembly the dotnet
    /// host runs), recording <paramref name="madeFolders"/>; an ArgumentException when a word cannot be written in an
    /// entry (a control character such as a line break).
    /// </summary>
    public static string Text(IReadOnlyList<string> command, IReadOnlyList<string> madeFolders)
    {
        ArgumentNullException.ThrowIfNull(command);
        ArgumentNullException.ThrowIfNull(madeFolders);
        if (command.Count == 0)
            throw new ArgumentException("a command has at least the program", nameof(command));
        var text = new StringBuilder();
        text.Append(Marker).Append('\n');
        text.Append("[Desktop Entry]\n");
        text.Append("Type=Application\n");
        text.Append("Version=1.0\n");
        text.Append("Name=").Append(GameIdentity.ProductName).Append('\n');
        Localised(text, "GenericName", TextKey.MenuEntryGenericName);
        Localised(text, "Comment", TextKey.Subtitle);
        text.Append("Icon=").Append(IconName).Append('\n');
        // The menu hides the entry once the program is no longer where it was.
        text.Append("TryExec=").Append(EscapeString(command[0])).Append('\n');
        text.Append("Exec=").Append(EscapeString(string.Join(' ', Launched(command).Select(QuoteArgument)))).Append('\n');
        text.Append("Terminal=false\n");
        text.Append("Categories=Game;StrategyGame;\n");
        // The window's class, so a taskbar shows the running game under this entry and its icon.
        text.Append("StartupWMClass=").Append(GameIdentity.ProductName).Append('\n');
        if (madeFolders.Count > 0)
            text.Append(MadeFoldersKey).Append('=').Append(string.Concat(madeFolders.Select(f => EscapeString(f) + ";"))).Append('\n');
        return text.ToString();
    }

    /// <summary>
    /// The words of the Exec key. GLib's menus look for the program before they undo the doubled %, so a program whose
    /// path holds a % would not be found there: such a program is started through env, which they find.
    /// </summary>
    private static IEnumerable<string> Launched(IReadOnlyList<string> command) =>
        command[0].Contains('%', StringComparison.Ordinal) ? [EnvProgram, .. command] : command;

    /// <summary>Whether <paramref name="text"/> is an entry the game wrote.</summary>
    public static bool IsOurs(string text) => text.StartsWith(Marker + "\n", StringComparison.Ordinal);

    /// <summary>The folders an entry says its install made, as written; the caller keeps only names it knows.</summary>
    public static IReadOnlyList<string> MadeFolders(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var line = text.Split('\n').FirstOrDefault(l => l.StartsWith(MadeFoldersKey + "=", StringComparison.Ordinal));
        return line is null ? [] : line[(MadeFoldersKey.Length + 1)..].Split(';', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>
    /// One word of an Exec key, always in double quotes: inside them ", `, $ and \ take a backslash, and % is doubled
    /// (it starts the launcher's field codes everywhere).
    /// </summary>
    public static string QuoteArgument(string word)
    {
        ArgumentNullException.ThrowIfNull(word);
        RefuseControlCharacters(word);
        var quoted = new StringBuilder("\"");
        foreach (var c in word)
        {
            if (c is '"' or '`' or '$' or '\\')
                quoted.Append('\\');
            quoted.Append(c == '%' ? "%%" : c.ToString());
        }

        return quoted.Append('"').ToString();
    }

    /// <summary>A value of the string type: a backslash is written twice (read before the Exec key's own quoting).</summary>
    private static string EscapeString(string value)
    {
        RefuseControlCharacters(value);
        return value.Replace("\\", "\\\\", StringComparison.Ordinal);
    }

    private static void RefuseControlCharacters(string value)
    {
        if (value.Any(char.IsControl))
            throw new ArgumentException($"'{value.ReplaceLineEndings(" ")}' holds a control character (a line break or a tab), which a desktop entry cannot start");
    }

    private static void Localised(StringBuilder text, string key, TextKey textKey)
    {
        text.Append(key).Append('=').Append(GameText.In(Language.English, textKey)).Append('\n');
        for (var language = 0; language < Language.Count; language++)
        {
            if (language != Language.English)
                text.Append(key).Append('[').Append(Language.Code(language)).Append("]=").Append(GameText.In(language, textKey)).Append('\n');
        }
    }
}
