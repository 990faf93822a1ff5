using System.Text.Json;
using NineRooms.Engine.Files;
using NineRooms.Engine.Logging;

namespace NineRooms.Game.Settings;

/// <summary>
/// The settings kept in a small JSON file, for the user alone (mode 600). A missing file gives the defaults. Only a
/// regular file of at most <see cref="MaxBytes"/> is read, never through a symbolic link or by waiting on a FIFO; an
/// unreadable or malformed one gives the defaults and one warning, and is left as it is until the person changes a
/// setting, when it is kept beside as settings.json.bad. Every write goes to a new file in the same folder that then
/// takes the old one's name in one step, so a crash mid-write leaves the old file whole.
/// </summary>
public sealed class SettingsFile(string path, Logger log)
{
    public const string FileName = "settings.json";
    public const string FolderName = "NineRooms";

    /// <summary>What an unreadable file is renamed to before a change replaces it.</summary>
    public const string BadSuffix = ".bad";

    /// <summary>The largest file read (64 KiB): the game writes a few hundred bytes.</summary>
    public const int MaxBytes = 64 * 1024;

    private bool unreadable;
    private bool warnedNotPrivate;

    /// <summary>The smallest and largest window side kept, in window units; anything else is not a size a window had.</summary>
    public const int SmallestWindowSide = 100;
    public const int LargestWindowSide = 16384;

    public string Path { get; } = System.IO.Path.GetFullPath(path);

    /// <summary>The settings as last read or changed.</summary>
    public GameSettings Current { get; private set; } = new();

    /// <summary>Called with the new file's path once it is written and before it replaces the old one (tests interrupt writes here).</summary>
    internal Action<string>? BeforeReplace { get; set; }

    /// <summary>
    /// Where the settings live: $XDG_CONFIG_HOME/NineRooms (else ~/.config/NineRooms) on Linux and other
    /// Unix desktops, the system's application-data folder on Windows and macOS.
    /// </summary>
    public static string DefaultPath(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        string folder;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            folder = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        }
        else if (environment("XDG_CONFIG_HOME") is { Length: > 0 } configHome && System.IO.Path.IsPathRooted(configHome))
        {
            folder = configHome;
        }
        else
        {
            var home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            folder = System.IO.Path.Combine(home, ".config");
        }

        return System.IO.Path.Combine(folder, FolderName, FileName);
    }

    /// <summary>Reads the file into <see cref="Current"/>; never writes.</summary>
    public GameSettings Load()
    {
        Current = Read();
        return Current;
    }

    /// <summary>Applies <paramref name="change"/> and writes the file when that changed anything.</summary>
    public void Change(Func<GameSettings, GameSettings> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        var changed = change(Current);
        if (changed == Current)
            return;
        Current = changed;
        Write(changed);
    }

    private GameSettings Read()
    {
        unreadable = false;
        byte[] bytes;
        FileStream? opened = null;
        try
        {
            opened = UserFiles.OpenToRead(Path);
            if (opened is null)
                return new GameSettings();
            bytes = UserFiles.ReadAtMost(opened, Path, MaxBytes);
        }
        catch (UserFileException e)
        {
            opened?.Dispose();
            // The reason names the file: "… is a FIFO, not a regular file".
            Warn($"settings file {e.Message}");
            return new GameSettings();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            opened?.Dispose();
            Warn($"settings file {Path} cannot be read ({e.Message})");
            return new GameSettings();
        }

        using (opened)
            return Parsed(bytes, opened);
    }

    private GameSettings Parsed(byte[] bytes, FileStream file)
    {
        GameSettings? read;
        try
        {
            read = SettingsJson.Read(bytes);
        }
        catch (JsonException e)
        {
            Warn($"settings file {Path} is not valid ({e.Message})");
            return new GameSettings();
        }

        if (read is null)
        {
            Warn($"settings file {Path} holds no settings");
            return new GameSettings();
        }

        read = Checked(read);
        if (read.RelayCredential is { Length: > 0 })
            KeepPrivate(file);
        return read;
    }

    /// <summary>A file that holds the relay's credential is made the user's alone, if others could read it (on the open file: no path to race).</summary>
    private void KeepPrivate(FileStream file)
    {
        if (OperatingSystem.IsWindows())
            return;
        const UnixFileMode others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
            | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
        try
        {
            var mode = File.GetUnixFileMode(file.SafeFileHandle);
            if ((mode & others) != 0)
                File.SetUnixFileMode(file.SafeFileHandle, mode & ~others);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (warnedNotPrivate)
                return;
            warnedNotPrivate = true;
            log.Warning($"settings file {Path} holds the relay's credential and others may read it; it could not be made private ({e.Message})");
        }
    }

    /// <summary>Values no run of the game could have written are dropped one by one, with one warning for all.</summary>
    private GameSettings Checked(GameSettings read)
    {
        var dropped = new List<string>();
        if (read.Language is not null && !Text.Language.TryParse(read.Language, out _))
        {
            dropped.Add($"language \"{read.Language}\"");
            read = read with { Language = null };
        }

        if (read.WindowWidth is not null || read.WindowHeight is not null)
        {
            if (read.WindowWidth is not (>= SmallestWindowSide and <= LargestWindowSide) || read.WindowHeight is not (>= SmallestWindowSide and <= LargestWindowSide))
            {
                dropped.Add($"window size {read.WindowWidth}x{read.WindowHeight}");
                read = read with { WindowWidth = null, WindowHeight = null };
            }
        }

        if (dropped.Count > 0)
            log.Warning($"settings file {Path}: ignoring {string.Join(" and ", dropped)}");
        return read;
    }

    private void Warn(string problem)
    {
        unreadable = true;
        log.Warning($"{problem}; using the defaults, and the file stays as it is (kept as {FileName}{BadSuffix} should a setting change)");
    }

    private void Write(GameSettings settings)
    {
        var folder = System.IO.Path.GetDirectoryName(Path)!;
        var temporary = System.IO.Path.Combine(folder, $".{FileName}.{Guid.NewGuid():N}.tmp");
        try
        {
            if (OperatingSystem.IsWindows())
                Directory.CreateDirectory(folder);
            else
                Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            using (var stream = UserFiles.CreateNew(temporary))
            {
                SettingsJson.Write(stream, settings);
                stream.WriteByte((byte)'\n');
                stream.Flush(flushToDisk: true);
            }

            BeforeReplace?.Invoke(temporary);
            if (unreadable)
                KeepUnreadable();
            File.Move(temporary, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"settings not saved to {Path}: {e.Message}");
            TryDelete(temporary);
        }
    }

    /// <summary>What could not be read may be the person's own: it goes beside, not away.</summary>
    private void KeepUnreadable()
    {
        var bad = Path + BadSuffix;
        if (Directory.Exists(Path))
            throw new IOException($"{Path} is a folder");
        File.Move(Path, bad, overwrite: true);
        unreadable = false;
        log.Warning($"settings file {Path} could not be read; it is kept as {bad}");
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stray temporary file is harmless: reading never looks at it.
        }
    }
}
