using NineRooms.Engine.Files;
using NineRooms.Game;
using NineRooms.Game.Scenes;
using NineRooms.Icons;

namespace NineRooms.Menu;

/// <summary>
/// Puts the game in a Linux desktop's application menu and takes it out again: a desktop entry in the user's
/// applications folder and the icon in each size of the hicolor theme, under the user's data folder. Files are written
/// beside and renamed into place, never through a link; a file of that name the game did not write is left as it is,
/// with one line, and so is anything that is not a regular file. The uninstall removes only the files the game wrote
/// (the entry's first line, the icons' "Software" text) and the folders its install made, once empty.
/// </summary>
internal static class MenuEntry
{
    private const string IconFile = DesktopEntry.IconName + ".png";
    private const int MaxEntryBytes = 64 * 1024;
    private const int MaxIconBytes = 1024 * 1024;

    private static readonly string[] Applications = ["applications"];

    /// <summary>Every folder the install may make, relative to the data folder, parents before children.</summary>
    internal static IReadOnlyList<string> Folders { get; } =
        [.. Prefixes(Applications), .. GameIcon.FileSizes.SelectMany(s => Prefixes(IconLevels(s))).Distinct()];

    /// <summary>The user's data folder: $XDG_DATA_HOME, else ~/.local/share; null with the reason when there is none.</summary>
    public static string? DataHome(Func<string, string?> environment, string home, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(environment);
        problem = null;
        if (environment("XDG_DATA_HOME") is { Length: > 0 } data && Path.IsPathRooted(data))
            return data;
        if (Path.IsPathRooted(home))
            return Path.Combine(home, ".local", "share");
        problem = "there is no home folder (HOME is not set) and no XDG_DATA_HOME";
        return null;
    }

    /// <summary>The command that starts this very program: the program itself, or the dotnet host and the game's assembly.</summary>
    public static IReadOnlyList<string>? ThisProgram(out string? problem)
    {
        problem = null;
        var program = Environment.ProcessPath;
        if (string.IsNullOrEmpty(program))
        {
            problem = "the system does not say where this program is";
            return null;
        }

        if (!string.Equals(Path.GetFileNameWithoutExtension(program), "dotnet", StringComparison.Ordinal))
            return [program];
        // Only a build output runs under the dotnet host, and its assembly sits beside the rest of it.
        var assembly = Path.Combine(AppContext.BaseDirectory, typeof(MenuEntry).Assembly.GetName().Name + ".dll");
        if (!File.Exists(assembly))
        {
            problem = $"{program} runs the game, and the system does not say from which file";
            return null;
        }

        return [program, assembly];
    }

    /// <summary>Writes the icons, then the entry that starts <paramref name="command"/>; a line says what was done or why not.</summary>
    public static int Install(string dataHome, IReadOnlyList<string> command, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(command);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var entryPath = Path.Combine([dataHome, .. Applications, DesktopEntry.FileName]);
        try
        {
            // A command that no entry can hold, or a file of the game's names that is not the game's, stops the install
            // before anything is written.
            _ = DesktopEntry.Text(command, []);
            var previous = Existing(dataHome, Applications, DesktopEntry.FileName, MaxEntryBytes, IsOurEntry);
            foreach (var size in GameIcon.FileSizes)
                _ = Existing(dataHome, IconLevels(size), IconFile, MaxIconBytes, IsOurIcon);

            var made = new List<string>();
            foreach (var size in GameIcon.FileSizes)
            {
                var levels = IconLevels(size);
                NoteMissing(dataHome, levels, made);
                using var folder = PrivateFolder.Open(dataHome, levels);
                var png = PngFile.Encode(size, size, GameIcon.Paint(size), GameIdentity.ProductName);
                Replace(folder, IconFile, png, MaxIconBytes, IsOurIcon);
            }

            // The entry last: the menu shows the game once its icon is there.
            NoteMissing(dataHome, Applications, made);
            using var applications = PrivateFolder.Open(dataHome, Applications);
            // Folders an earlier install made stay the install's to remove.
            var madeByAll = Folders.Where(f => made.Contains(f) || (previous is not null && MadeFolders(previous).Contains(f))).ToList();
            var entry = System.Text.Encoding.UTF8.GetBytes(DesktopEntry.Text(command, madeByAll));
            Replace(applications, DesktopEntry.FileName, entry, MaxEntryBytes, IsOurEntry);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error.WriteLine($"NineRooms is not put in the application menu: {e.Message}.");
            return 1;
        }

        output.WriteLine($"NineRooms is in the application menu: {entryPath} starts {command[0]}; its icon is in {Path.Combine(dataHome, "icons", "hicolor")} in {GameIcon.FileSizes.Count} sizes.");
        return 0;
    }

    /// <summary>Removes the entry, the icons and the folders the install made; a line says what was removed.</summary>
    public static int Uninstall(string dataHome, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var files = 0;
        var kept = 0;
        IReadOnlyList<string> made = [];
        void Remove(string[] levels, string name, int maxBytes, Func<byte[], bool> isOurs)
        {
            if (!Directory.Exists(Path.Combine([dataHome, .. levels])))
                return;
            try
            {
                using var folder = PrivateFolder.Open(dataHome, levels);
                if (Read(folder, name, maxBytes) is not { } bytes)
                    return;
                if (!isOurs(bytes))
                    throw NotOurs(folder, name);
                if (name == DesktopEntry.FileName)
                    made = MadeFolders(bytes);
                folder.Delete(name);
                files++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"Not removed from the application menu: {e.Message}.");
                kept++;
            }
        }

        // The entry first: the menu loses the game before its icon goes.
        Remove(Applications, DesktopEntry.FileName, MaxEntryBytes, IsOurEntry);
        foreach (var size in GameIcon.FileSizes)
            Remove(IconLevels(size), IconFile, MaxIconBytes, IsOurIcon);
        var folders = 0;
        foreach (var folder in Folders.Where(made.Contains).Reverse())
        {
            var levels = folder.Split('/');
            if (!Directory.Exists(Path.Combine([dataHome, .. levels])))
                continue;
            try
            {
                using var parent = PrivateFolder.Open(dataHome, levels[..^1]);
                if (parent.DeleteEmptyFolder(levels[^1]))
                    folders++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"Not removed from the application menu: {e.Message}.");
                kept++;
            }
        }

        output.WriteLine(files == 0
            ? $"NineRooms was not in the application menu of {dataHome}; nothing was removed."
            : $"NineRooms is out of the application menu: {files} files removed from {dataHome} ({Path.Combine([.. Applications, DesktopEntry.FileName])} and its icons), and {folders} folders its install had made.");
        return kept == 0 ? 0 : 1;
    }

    private static string[] IconLevels(int size) => ["icons", "hicolor", $"{size}x{size}", "apps"];

    private static IEnumerable<string> Prefixes(string[] levels) =>
        Enumerable.Range(1, levels.Length).Select(n => string.Join('/', levels[..n]));

    /// <summary>Adds the levels that are not there yet (relative, with '/'), before the folder is opened and they are made.</summary>
    private static void NoteMissing(string dataHome, string[] levels, List<string> made)
    {
        foreach (var prefix in Prefixes(levels))
        {
            var path = Path.Combine([dataHome, .. prefix.Split('/')]);
            if (!Directory.Exists(path) && !File.Exists(path) && new FileInfo(path).LinkTarget is null && !made.Contains(prefix))
                made.Add(prefix);
        }
    }

    /// <summary>The game's own file at that place, or null when there is none; anything else there is refused. Makes no folder.</summary>
    private static byte[]? Existing(string dataHome, string[] levels, string name, int maxBytes, Func<byte[], bool> isOurs)
    {
        if (!Directory.Exists(Path.Combine([dataHome, .. levels])))
            return null;
        using var folder = PrivateFolder.Open(dataHome, levels);
        var existing = Read(folder, name, maxBytes);
        return existing is null || isOurs(existing) ? existing : throw NotOurs(folder, name);
    }

    /// <summary>The bytes of a regular file of the folder, or null when nothing has the name; anything else there is refused.</summary>
    private static byte[]? Read(PrivateFolder folder, string name, int maxBytes)
    {
        folder.RefuseAnythingButAFile(name);
        using var file = folder.OpenToRead(name, out _);
        return file is null ? null : UserFiles.ReadAtMost(file, folder.PathOf(name), maxBytes);
    }

    /// <summary>Writes <paramref name="bytes"/> beside and renames it over <paramref name="name"/>, unless a file there is not the game's.</summary>
    private static void Replace(PrivateFolder folder, string name, byte[] bytes, int maxBytes, Func<byte[], bool> isOurs)
    {
        if (Read(folder, name, maxBytes) is { } existing && !isOurs(existing))
            throw NotOurs(folder, name);
        var temporary = $".{name}.{Environment.ProcessId}.tmp";
        folder.Delete(temporary);
        using (var file = folder.CreateNew(temporary))
            file.Write(bytes);
        folder.Rename(temporary, name);
    }

    private static UserFileException NotOurs(PrivateFolder folder, string name) =>
        new($"{folder.PathOf(name)} was not written by NineRooms; it is left as it is");

    private static bool IsOurIcon(byte[] png) => PngFile.Software(png) == GameIdentity.ProductName;

    private static bool IsOurEntry(byte[] text) => DesktopEntry.IsOurs(System.Text.Encoding.UTF8.GetString(text));

    private static IReadOnlyList<string> MadeFolders(byte[] entry) =>
        DesktopEntry.MadeFolders(System.Text.Encoding.UTF8.GetString(entry));
}
