/*
 * Checks the menu entry inside the test process, without starting the game: DesktopEntry.Text for
 * the entry's text, MenuEntry for installing, uninstalling and finding the data folder. Each test
 * owns a temporary data folder, which Write fills and Snapshot turns into a sorted list of text
 * lines. Comparing snapshots from before and after shows whether a call added, removed or changed
 * something. The private Install and Uninstall wrappers catch the two output writers, so a test
 * can check the exit code and the messages together.
 */
using NineRooms.Menu;
using NineRooms.Tests.Fixtures;

namespace NineRooms.Tests;

/// <summary>
/// The application menu's entry: the command in it reads back as the very program whatever its path holds, an
/// uninstall leaves the user's data folder exactly as the install found it, and files of the game's names that the
/// game did not write are left as they are, with one line.
/// </summary>
public sealed class DesktopEntryTests : IDisposable
{
    /// <summary>
    /// A new instance is made for each test row, so no row sees files of another.
    /// </summary>
    private readonly string data = Directory.CreateTempSubdirectory("nine-rooms-data-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Theory]
    [InlineData("/opt/NineRooms/NineRooms")]
    [InlineData("/home/ann/My Games/NineRooms")]
    [InlineData("/home/ann/\"quoted\" $HOME `date` back\\slash/100% sure/NineRooms")]
    [InlineData("/home/ann/it's; a & b | c * ? # (x) <y> ~z/NineRooms")]
    [InlineData("/home/ann/jeux d’été/NineRooms")]
    public void The_entrys_command_reads_back_as_the_program_whatever_its_path_holds(string program)
    {
        // The second form has two words, a host and a library beside the program:
        // /opt/NineRooms/NineRooms gives /opt/NineRooms/NineRooms.dll.
        string[] dotnet = ["/usr/share/dotnet/dotnet", Path.Combine(Path.GetDirectoryName(program)!, "NineRooms.dll")];

        var alone = DesktopEntry.Text([program], []);
        var hosted = DesktopEntry.Text(dotnet, []);

        // A program whose path has a % is started through env: GLib's menus look for it before undoing the doubled %.
        string[] through = program.Contains('%', StringComparison.Ordinal) ? ["/usr/bin/env"] : [];
        Assert.Equal([.. through, program], DesktopEntryReader.ExecWords(alone));
        // TryExec holds the bare path, without env and without the quoting of Exec, so it is read
        // as a plain string value.
        Assert.Equal(program, DesktopEntryReader.Value(alone, "TryExec"));
        // No env is expected here even in the row with 100%: the percent sign is in the library's
        // path, an argument, and not in that of the program being started.
        Assert.Equal(dotnet, DesktopEntryReader.ExecWords(hosted));
    }

    [Fact]
    public void A_path_with_a_line_break_is_refused_in_one_line_and_nothing_is_written()
    {
        var (code, output, error) = Install("/home/ann/two\nlines/NineRooms");

        Assert.Equal(1, code);
        Assert.Empty(output);
        // The message shows a space where the path has its line feed; printed as it is, it would
        // break the message into two lines.
        Assert.StartsWith("NineRooms is not put in the application menu: '/home/ann/two lines/NineRooms' holds a control character", Assert.Single(Lines(error)), StringComparison.Ordinal);
        // The refusal must come before the first folder is made, as an empty applications folder
        // would show up here.
        Assert.Empty(Directory.GetFileSystemEntries(data));
    }

    [Theory]
    [InlineData("an empty data folder")]
    [InlineData("other programs' entries and icons")]
    [InlineData("installed twice")]
    [InlineData("another program's icon added after the install")]
    public void An_uninstall_leaves_the_data_folder_exactly_as_the_install_found_it(string before)
    {
        if (before == "other programs' entries and icons")
        {
            Write("applications/org.example.Other.desktop", "[Desktop Entry]\nType=Application\nName=Other\nExec=other\n");
            Write("icons/hicolor/48x48/apps/other.png", "a picture");
            Write("icons/hicolor/index.theme", "[Icon Theme]\n");
        }

        // Taken after the other programs' files are planted and before the install, this is the
        // state the uninstall has to bring back.
        var found = Snapshot();
        Assert.Equal(0, Install("/opt/NineRooms/NineRooms").Code);
        // The second install meets the game's own files and must replace them, not refuse them as
        // somebody else's. The count of removed files stays 8.
        if (before == "installed twice")
            Assert.Equal(0, Install("/opt/NineRooms/NineRooms").Code);
        Assert.True(File.Exists(Path.Combine(data, "applications", DesktopEntry.FileName)));
        Assert.True(File.Exists(Path.Combine(data, "icons", "hicolor", "256x256", "apps", "ninerooms.png")));
        // A file that arrives later keeps its folders alive, so the expected state grows by the
        // file and the four folders above it, while the other size folders must still go.
        if (before == "another program's icon added after the install")
        {
            Write("icons/hicolor/32x32/apps/later.png", "a later picture");
            found = [.. found, "icons/", "icons/hicolor/", "icons/hicolor/32x32/", "icons/hicolor/32x32/apps/", "icons/hicolor/32x32/apps/later.png a later picture"];
        }

        var (code, output, error) = Uninstall();

        Assert.Equal(0, code);
        Assert.Empty(error);
        // The 8 files are the entry and seven icons. Only the start is compared, so the message
        // may say more after the folder.
        Assert.StartsWith($"NineRooms is out of the application menu: 8 files removed from {data}", Assert.Single(Lines(output)), StringComparison.Ordinal);
        // The added lines stand at the end of the expected list, so both sides are sorted before
        // the comparison.
        Assert.Equal(found.Order(StringComparer.Ordinal), Snapshot().Order(StringComparer.Ordinal));
        // With nothing left to remove, a repeated uninstall says so on the normal output.
        Assert.Equal($"NineRooms was not in the application menu of {data}; nothing was removed.", Assert.Single(Lines(Uninstall().Output)));
    }

    [Theory]
    [InlineData("a person's own entry", "applications/ninerooms.desktop")]
    [InlineData("a link at the entry's name", "applications/ninerooms.desktop")]
    [InlineData("a person's own icon", "icons/hicolor/48x48/apps/ninerooms.png")]
    public void A_file_of_the_games_names_that_the_game_did_not_write_is_left_as_it_is(string planted, string name)
    {
        // The link's target lies inside the data folder, so its text is part of the snapshot and
        // writing through the link would be noticed.
        var elsewhere = Path.Combine(data, "elsewhere.txt");
        File.WriteAllText(elsewhere, "someone's notes");
        if (planted == "a link at the entry's name")
        {
            Directory.CreateDirectory(Path.Combine(data, "applications"));
            File.CreateSymbolicLink(Path.Combine(data, name), elsewhere);
        }
        else
        {
            Write(name, "made by hand");
        }

        var found = Snapshot();
        // A link is refused for being one, whatever it points at; a regular file is refused for
        // its content.
        var reason = planted == "a link at the entry's name" ? "is a symbolic link, not a regular file" : "was not written by NineRooms; it is left as it is";

        var install = Install("/opt/NineRooms/NineRooms");

        Assert.Equal(1, install.Code);
        Assert.Equal($"NineRooms is not put in the application menu: {Path.Combine(data, name)} {reason}.", Assert.Single(Lines(install.Error)));
        // One foreign file stops the whole install: with only the 48x48 icon in the way, neither
        // the entry nor another icon may appear.
        Assert.Equal(found, Snapshot());

        var uninstall = Uninstall();

        Assert.Equal(1, uninstall.Code);
        Assert.Equal($"Not removed from the application menu: {Path.Combine(data, name)} {reason}.", Assert.Single(Lines(uninstall.Error)));
        Assert.Equal(found, Snapshot());
    }

    /// <summary>
    /// An absolute variable wins over the home folder, a missing or relative one falls back to
    /// .local/share under it, and with neither there is no folder.
    /// </summary>
    [Theory]
    [InlineData("/home/ann/.local/share", "/home/ann/.local/share", "/root")]
    [InlineData(null, "/home/ann/.local/share", "/home/ann")]
    [InlineData("relative/share", "/home/ann/.local/share", "/home/ann")]
    [InlineData(null, null, "")]
    public void The_data_folder_is_xdg_data_home_else_the_home_folders_own(string? variable, string? expected, string home)
    {
        var found = MenuEntry.DataHome(name => name == "XDG_DATA_HOME" ? variable : null, home, out var problem);

        Assert.Equal(expected, found);
        // A problem is reported exactly when no folder is found, so the relative value is passed
        // over without one.
        Assert.Equal(expected is null, problem is not null);
    }

    private (int Code, string Output, string Error) Install(string program)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = MenuEntry.Install(data, [program], output, error);
        return (code, output.ToString(), error.ToString());
    }

    private (int Code, string Output, string Error) Uninstall()
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = MenuEntry.Uninstall(data, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Dropping empty pieces keeps the final line break from counting as a line of its own.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    private void Write(string name, string text)
    {
        var path = Path.Combine(data, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Every folder (with a slash) and file (with its text, or where a link points) under the data folder.</summary>
    private List<string> Snapshot() =>
        [.. new DirectoryInfo(data).EnumerateFileSystemInfos("*", SearchOption.AllDirectories).Select(Describe).Order(StringComparer.Ordinal)];

    private string Describe(FileSystemInfo entry)
    {
        var name = Path.GetRelativePath(data, entry.FullName).Replace('\\', '/');
        // The link is tested first, because reading its text would follow it and make it look like
        // a regular file with the target's content.
        return entry.LinkTarget is { } target ? $"{name} -> {target}"
            : entry is DirectoryInfo ? name + "/"
            : $"{name} {File.ReadAllText(entry.FullName)}";
    }
}
