using System.Text.Json;
using NineRooms.Engine.Logging;

namespace NineRooms.Game.Settings;

/// <summary>
/// The settings kept in a small JSON file. A missing file gives the defaults. An unreadable or malformed
/// one gives the defaults and one warning, and is left as it is until a setting changes and replaces it.
/// Every write goes to a new file in the same folder that then takes the old one's name in one step, so
/// a crash mid-write leaves the old file whole.
/// </summary>
public sealed class SettingsFile(string path, Logger log)
{
    public const string FileName = "settings.json";
    public const string FolderName = "NineRooms";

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
        byte[] bytes;
        try
        {
            if (!File.Exists(Path) && !Directory.Exists(Path))
                return new GameSettings();
            bytes = File.ReadAllBytes(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"cannot be read ({e.Message})");
            return new GameSettings();
        }

        GameSettings? read;
        try
        {
            read = JsonSerializer.Deserialize(bytes, SettingsJson.Default.GameSettings);
        }
        catch (JsonException e)
        {
            Warn($"is not valid ({e.Message})");
            return new GameSettings();
        }

        if (read is null)
        {
            Warn("holds no settings");
            return new GameSettings();
        }

        return Checked(read);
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
            log.Error($"warning: settings file {Path}: ignoring {string.Join(" and ", dropped)}");
        return read;
    }

    private void Warn(string problem) =>
        log.Error($"warning: settings file {Path} {problem}; using the defaults, and the file stays as it is until a setting changes");

    private void Write(GameSettings settings)
    {
        var folder = System.IO.Path.GetDirectoryName(Path)!;
        var temporary = System.IO.Path.Combine(folder, $".{FileName}.{Guid.NewGuid():N}.tmp");
        try
        {
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temporary, PrivateFile))
            {
                JsonSerializer.Serialize(stream, settings, SettingsJson.Default.GameSettings);
                stream.WriteByte((byte)'\n');
                stream.Flush(flushToDisk: true);
            }

            BeforeReplace?.Invoke(temporary);
            File.Move(temporary, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"warning: settings not saved to {Path}: {e.Message}");
            TryDelete(temporary);
        }
    }

    // The file may hold the relay's credential: readable and writable by its user only, from its creation on.
    private static FileStreamOptions PrivateFile
    {
        get
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            return options;
        }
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
