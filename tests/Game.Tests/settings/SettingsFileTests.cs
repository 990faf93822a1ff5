/*
 * Runs SettingsFile against real files in a temporary folder. xUnit builds a new instance of the
 * class for each test case, so the folder, the logger and the collected lines start fresh, and
 * Dispose removes the folder afterwards. A test usually puts something at FilePath, calls Load,
 * then Change, and judges what was saved by opening another SettingsFile on the same path, as the
 * next run of the game would. Trouble with the file's content is expected to end in default values
 * and a logged warning, so the tests count Warnings beside the settings they compare.
 */
using System.Text;
using NineRooms.Engine.Logging;
using NineRooms.Game.Settings;
using NineRooms.Testing;

namespace NineRooms.Game.Tests.Settings;

public sealed class SettingsFileTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), $"nine-rooms-settings-{Guid.NewGuid():N}");
    private readonly List<LogLine> lines = [];
    private readonly Logger log = new();

    public SettingsFileTests()
    {
        Directory.CreateDirectory(folder);
        // Subscribed before a test opens its settings, so that lines logged by the first Load are
        // counted too.
        log.LineWritten += lines.Add;
    }

    private string FilePath => Path.Combine(folder, SettingsFile.FileName);

    /// <summary>
    /// Filtered anew at each read: a test can look once after Load and again after Change and see
    /// the lines added between. Lines below warning level do not count.
    /// </summary>
    private List<string> Warnings => lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text).ToList();

    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Each call gives a new object on the same path, so a Load on it shows what is on disk and not
    /// what an earlier object remembers.
    /// </summary>
    private SettingsFile Open() => new(FilePath, log);

    [Fact]
    public void A_missing_file_gives_the_defaults_quietly_and_reading_creates_nothing()
    {
        var settings = Open().Load();

        Assert.Equal(new GameSettings(), settings);
        Assert.Empty(Warnings);
        // Checks for entries of every kind, so a settings file, a temporary file or a kept-aside
        // copy made by Load would fail here.
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder));
    }

    [Fact]
    public void A_change_is_written_and_read_back_by_the_next_run_with_no_temporary_file_left()
    {
        var first = Open();
        first.Load();
        first.Change(s => s with { Language = "fr", FullScreen = true, WindowWidth = 1600, WindowHeight = 900 });

        var next = Open().Load();

        Assert.Equal(new GameSettings { Language = "fr", FullScreen = true, WindowWidth = 1600, WindowHeight = 900 }, next);
        // The settings file must be alone in the folder: a temporary file left after the save, or
        // a needless copy under the bad suffix, would be a second entry.
        Assert.Equal([FilePath], Directory.GetFiles(folder));
        Assert.Contains("\"language\": \"fr\"", File.ReadAllText(FilePath), StringComparison.Ordinal);
        Assert.Empty(Warnings);
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
    }

    [Fact]
    public void A_change_to_the_same_values_does_not_write()
    {
        File.WriteAllText(FilePath, """{ "language": "en" }""");
        var before = File.GetLastWriteTimeUtc(FilePath);
        var settings = Open();
        settings.Load();

        settings.Change(s => s with { Language = "en" });

        // A save would lay the JSON out on indented lines and add the fullScreen field, so finding
        // this one-line text again shows that nothing was written.
        Assert.Equal("""{ "language": "en" }""", File.ReadAllText(FilePath));
        // The time also catches a rewrite that happened to produce the same bytes.
        Assert.Equal(before, File.GetLastWriteTimeUtc(FilePath));
    }

    /// <summary>
    /// The cases cover broken JSON, whole JSON values that are not an object, an object with a
    /// field of the wrong kind, and an empty file. The text null is the odd one: SettingsJson.Read
    /// accepts it and returns null, yet Load must still treat the file as malformed.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    [InlineData("\"settings\"")]
    [InlineData("42")]
    [InlineData("true")]
    [InlineData("""{ "windowWidth": "wide" }""")]
    [InlineData("""{ "fullScreen": 1 }""")]
    [InlineData("")]
    public void A_malformed_file_gives_the_defaults_one_warning_and_stays_untouched_until_a_change(string content)
    {
        File.WriteAllText(FilePath, content);
        var settings = Open();

        Assert.Equal(new GameSettings(), settings.Load());

        var warning = Assert.Single(Warnings);
        Assert.Contains(FilePath, warning, StringComparison.Ordinal);
        // Load only reports. The player's text is moved aside later, by the first change that has
        // something to save.
        Assert.Equal(content, File.ReadAllText(FilePath));

        // The change starts from the defaults Load returned, so the new file holds the language
        // alone, and the refused text must turn up unaltered under the bad suffix.
        settings.Change(s => s with { Language = "fr" });
        Assert.Equal(new GameSettings { Language = "fr" }, Open().Load());
        Assert.Equal(content, File.ReadAllText(FilePath + SettingsFile.BadSuffix));
    }

    [Theory]
    [InlineData("a FIFO", "is a FIFO, not a regular file")]
    [InlineData("a link", "is a symbolic link, not a regular file")]
    [InlineData("300 MB", "is larger than 64 KiB")]
    public void Only_a_small_regular_file_is_read_and_what_was_refused_is_kept_aside_when_a_setting_changes(string what, string reason)
    {
        Requires.That(OperatingSystem.IsLinux(), "FIFOs and the open-file checks are Linux's");
        var target = Path.Combine(folder, "elsewhere.json");
        switch (what)
        {
            // Nobody writes to this FIFO, so a plain blocking open for reading would wait forever.
            // That Load returns at all is part of what is tested.
            case "a FIFO":
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [FilePath]))
                    mkfifo.WaitForExit();
                break;
            // The target holds valid settings with "fr". If the link were followed, Load would
            // return French instead of the defaults.
            case "a link":
                File.WriteAllText(target, """{ "language": "fr" }""");
                File.CreateSymbolicLink(FilePath, target);
                break;
            default:
                // Sparse: the size is there, the disk blocks are not.
                using (var big = File.Create(FilePath))
                    big.SetLength(300_000_000);
                break;
        }

        var settings = Open();
        Assert.Equal(new GameSettings(), settings.Load());
        var warning = Assert.Single(Warnings);
        Assert.StartsWith($"settings file {FilePath} {reason}", warning, StringComparison.Ordinal);

        settings.Change(s => s with { Language = "en" });

        Assert.Equal(new GameSettings { Language = "en" }, Open().Load());
        var kept = new FileInfo(FilePath + SettingsFile.BadSuffix);
        // Only the entry's presence is checked, because reading a kept FIFO would block.
        // LinkTarget is read from the link itself, so a link counts even where its target cannot
        // be resolved.
        Assert.True(kept.Exists || kept.LinkTarget is not null, what);
        // The change must replace the link and not write through it, so the file it points to
        // keeps its text.
        if (what == "a link")
            Assert.Equal("""{ "language": "fr" }""", File.ReadAllText(target));
    }

    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFE, 0x00, 0x7B, 0xC3 })]
    // JSON whose text is not UTF-8: {"language":"\xC3("}
    [InlineData(new byte[] { 0x7B, 0x22, 0x6C, 0x61, 0x6E, 0x67, 0x75, 0x61, 0x67, 0x65, 0x22, 0x3A, 0x22, 0xC3, 0x28, 0x22, 0x7D })]
    public void Bytes_that_are_not_text_are_malformed_too(byte[] garbage)
    {
        File.WriteAllBytes(FilePath, garbage);

        Assert.Equal(new GameSettings(), Open().Load());

        Assert.Single(Warnings);
        // Compared as bytes: decoding to text would turn invalid sequences into replacement
        // characters and could hide a change.
        Assert.Equal(garbage, File.ReadAllBytes(FilePath));
    }

    [Fact]
    public void An_unreadable_file_gives_the_defaults_and_one_warning_and_a_save_that_cannot_replace_it_only_warns()
    {
        // A folder where the file should be cannot be read, even by root.
        Directory.CreateDirectory(FilePath);
        var settings = Open();

        Assert.Equal(new GameSettings(), settings.Load());
        Assert.Single(Warnings);

        // A failed save must not throw out of Change; it only adds the second warning counted
        // below.
        settings.Change(s => s with { Language = "fr" });

        Assert.Equal(2, Warnings.Count);
        Assert.Contains("not saved", Warnings[1], StringComparison.Ordinal);
        // Covers every line logged so far, so a failure reported as an error, or an extra
        // informational line, would fail the test.
        Assert.All(lines, l => Assert.Equal(LogLevel.Warning, l.Level));
        Assert.True(Directory.Exists(FilePath));
        // The failed save has to clean up after itself: neither its temporary file nor a
        // kept-aside copy may stay beside the folder.
        Assert.Equal([FilePath], Directory.GetFileSystemEntries(folder));
    }

    [Fact]
    public void Values_no_game_wrote_are_dropped_with_one_warning_and_the_rest_kept()
    {
        File.WriteAllText(FilePath, """{ "language": "de", "fullScreen": true, "windowWidth": 5, "windowHeight": 900, "somethingNew": 3 }""");

        var settings = Open().Load();

        // Width and height stand or fall together: 900 alone would be a plausible height, but with
        // a width of 5 the pair is dropped. The unknown name is passed over, and fullScreen
        // survives.
        Assert.Equal(new GameSettings { FullScreen = true }, settings);
        var warning = Assert.Single(Warnings);
        Assert.Contains("language \"de\"", warning, StringComparison.Ordinal);
        Assert.Contains("window size 5x900", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void A_write_interrupted_before_the_rename_leaves_the_old_file_whole()
    {
        const string old = """{ "language": "en", "windowWidth": 1280, "windowHeight": 720 }""";
        File.WriteAllText(FilePath, old, new UTF8Encoding(false));
        var settings = Open();
        settings.Load();
        string? written = null;
        // The hook runs when the new file is written but not yet renamed over the old one.
        // Throwing there leaves the disk as a crash at that moment would.
        settings.BeforeReplace = path =>
        {
            written = path;
            throw new InvalidOperationException("the power went out");
        };

        Assert.Throws<InvalidOperationException>(() => settings.Change(s => s with { Language = "fr", WindowWidth = 1920, WindowHeight = 1080 }));

        Assert.Equal(old, File.ReadAllText(FilePath));
        Assert.NotNull(written);
        // The new file has to be in the same folder, because a rename replaces the old file in one
        // step only within one file system.
        Assert.Equal(folder, Path.GetDirectoryName(written));
        Assert.Contains("\"fr\"", File.ReadAllText(written), StringComparison.Ordinal);
        // The next run reads the old settings, and the left-over new file changes nothing.
        Assert.Equal(new GameSettings { Language = "en", WindowWidth = 1280, WindowHeight = 720 }, Open().Load());
        Assert.Empty(Warnings);

        // A left-over new file must not stand in the way of a later save either.
        var again = Open();
        again.Load();
        again.Change(s => s with { FullScreen = true });
        Assert.True(Open().Load().FullScreen);
    }

    /// <summary>
    /// An empty, missing or relative XDG_CONFIG_HOME counts as unset, and the path then falls back
    /// to .config under HOME. Only an absolute value is used.
    /// </summary>
    [SkippableTheory]
    [InlineData("/tmp/xdg", "/home/ann", "/tmp/xdg/NineRooms/settings.json")]
    [InlineData("", "/home/ann", "/home/ann/.config/NineRooms/settings.json")]
    [InlineData(null, "/home/ann", "/home/ann/.config/NineRooms/settings.json")]
    [InlineData("relative/dir", "/home/ann", "/home/ann/.config/NineRooms/settings.json")]
    public void On_linux_the_file_lives_in_the_xdg_configuration_folder(string? configHome, string home, string expected)
    {
        Requires.That(OperatingSystem.IsLinux(), "the XDG folders are the rule on Linux; elsewhere the system's application-data folder is used");
        // The variables are handed in through a lookup, so the process's own environment is
        // neither read nor changed. Names not listed here read as null.
        var environment = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = configHome, ["HOME"] = home };

        Assert.Equal(expected, SettingsFile.DefaultPath(name => environment.GetValueOrDefault(name)));
    }
}
