/*
 * Starts the real game with chosen arguments, environment and settings file, then checks the
 * language on screen, the log and what is left on disk. The script's until lines do the language
 * check: a wrong language never shows the awaited text, and the exit code is then expected to
 * differ from 0. Tests that need an existing settings file write it before the start, and the file
 * is examined after the game has exited. xUnit makes a new instance for each case, so each has its
 * own folder, removed by Dispose.
 */
using NineRooms.Testing;
using NineRooms.Tests.Fixtures;

namespace NineRooms.Tests;

/// <summary>The language a run starts in and the settings it keeps, seen from outside the real program.</summary>
[Trait("Category", "Slow")]
[Collection(OwnScreenCollection.Name)]
public sealed class LanguageAndSettingsProcessTests(OwnScreen screen) : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), $"nine-rooms-run-{Guid.NewGuid():N}");

    /// <summary>
    /// Reading this creates the folder but not the file, so a test can write the file straight
    /// away, and a file missing afterwards means that the game wrote none.
    /// </summary>
    private string SettingsPath
    {
        get
        {
            Directory.CreateDirectory(folder);
            return Path.Combine(folder, "settings.json");
        }
    }

    public void Dispose()
    {
        // A test that never reads SettingsPath has no folder, and deleting a missing one would
        // throw.
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Lang_fr_gives_the_french_lobby_and_the_french_turn_text_and_is_kept()
    {
        const string script = """
            until "Partie solo" 20
            click "Partie solo"
            until "À VOUS DE JOUER" 30
            quit
            """;
        using var game = GameProcess.Start(script, "--headless", "--lang", "fr", "--settings", SettingsPath);

        Assert.True(game.WaitForExit() == 0, game.Output);
        Assert.Contains("intent======singlePlayer", game.Lines);
        Assert.Contains("\"language\": \"fr\"", File.ReadAllText(SettingsPath), StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows give the order of precedence: a kept language beats the locale, and LC_ALL beats
    /// LANG. With LANG French and LC_ALL "C" the lobby is English; with a British LANG and "fr"
    /// kept it is French.
    /// </summary>
    [Theory]
    [InlineData("fr_FR.UTF-8", null, null, "Partie solo")]
    [InlineData("en_US.UTF-8", null, null, "Single Player")]
    [InlineData("fr_FR.UTF-8", "C", null, "Single Player")]
    [InlineData("fr_FR.UTF-8", null, "en", "Single Player")]
    [InlineData("en_GB.UTF-8", null, "fr", "Partie solo")]
    public void Without_lang_the_kept_choice_decides_and_without_one_the_locale(string lang, string? all, string? kept, string expected)
    {
        if (kept is not null)
            File.WriteAllText(SettingsPath, $$"""{ "language": "{{kept}}" }""");
        var environment = new Dictionary<string, string?> { ["LANG"] = lang, ["LC_ALL"] = all };
        using var game = GameProcess.StartWithEnvironment(environment, $"until \"{expected}\" 20\nquit\n", "--headless", "--settings", SettingsPath);

        Assert.True(game.WaitForExit() == 0, game.Output);
        // The locale's guess is not a choice: nothing is written for it.
        Assert.Equal(kept is not null, File.Exists(SettingsPath));
    }

    [Fact]
    public void Without_settings_option_the_file_is_kept_in_the_configuration_folder()
    {
        // The --lang choice is what makes the game write a file at all; without --settings it has
        // to land at DefaultSettingsPath.
        using var game = GameProcess.Start("until \"Partie solo\" 20\nquit\n", "--headless", "--lang", "fr");

        Assert.True(game.WaitForExit() == 0, game.Output);
        Assert.Contains("\"language\": \"fr\"", File.ReadAllText(game.DefaultSettingsPath), StringComparison.Ordinal);
    }

    [Fact]
    public void A_malformed_settings_file_gives_one_warning_the_defaults_and_stays_as_it_was()
    {
        File.WriteAllText(SettingsPath, "{ \"language\": ");
        using var game = GameProcess.Start("until \"Single Player\" 20\nquit\n", "--headless", "--settings", SettingsPath);

        Assert.True(game.WaitForExit() == 0, game.Output);
        Assert.Single(game.Lines, l => l.StartsWith("[warning] settings file", StringComparison.Ordinal));
        Assert.Equal("{ \"language\": ", File.ReadAllText(SettingsPath));
    }

    [SkippableTheory]
    [InlineData("a FIFO")]
    [InlineData("a 300 MB file")]
    public void A_settings_file_that_is_no_small_regular_file_is_not_read_and_the_game_starts(string what)
    {
        Requires.That(OperatingSystem.IsLinux(), "FIFOs and the open-file checks are Linux's");
        if (what == "a FIFO")
        {
            // Nothing ever writes to this FIFO, so a plain open for reading would block and the
            // game would miss its 30 seconds.
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [SettingsPath]);
            mkfifo.WaitForExit();
        }
        else
        {
            using var big = File.Create(SettingsPath);
            // Sets the length without writing any content, so the big file costs next to no time
            // to make.
            big.SetLength(300_000_000);
        }

        using var game = GameProcess.Start("until \"Single Player\" 20\nquit\n", "--headless", "--settings", SettingsPath);

        Assert.True(game.WaitForExit(30) == 0, game.Output);
        Assert.Single(game.Lines, l => l.StartsWith($"[warning] settings file {SettingsPath} is ", StringComparison.Ordinal));
        // The file keeps its size, 0 for a FIFO and 300,000,000 bytes for the big one, so the game
        // has not replaced it with settings of its own.
        Assert.Equal(what == "a FIFO" ? 0 : 300_000_000, new FileInfo(SettingsPath).Length);
    }

    [SkippableFact]
    public void A_window_closed_as_it_opened_writes_nothing()
    {
        Requires.Tool("Xvfb");
        // The size serves as evidence that the file was read: the log has to name a window of
        // 1100x700 further down.
        const string kept = """{ "language": "en", "windowWidth": 1100, "windowHeight": 700 }""";
        File.WriteAllText(SettingsPath, kept);
        // Comparing the text alone would miss a rewrite with the same content; the time of writing
        // shows that too.
        var written = File.GetLastWriteTimeUtc(SettingsPath);

        using var game = WindowStart.Open(screen.Environment(), "until \"Single Player\" 30\nquit\n", "--settings", SettingsPath);

        Assert.True(game.WaitForExit(60) == 0, game.Output);
        Assert.Contains("desktop: window 1100x700", game.Output, StringComparison.Ordinal);
        Assert.Equal(kept, File.ReadAllText(SettingsPath));
        Assert.Equal(written, File.GetLastWriteTimeUtc(SettingsPath));
    }

    [Fact]
    public void An_unreadable_file_is_left_alone_until_the_player_changes_a_setting_and_then_kept_beside()
    {
        // The text breaks off after a complete "fr", yet the first run has to show the English
        // lobby: nothing is taken from a file that does not parse as a whole.
        const string damaged = "{ \"language\": \"fr\", \"windowWidth\": 12";
        File.WriteAllText(SettingsPath, damaged);
        // The block ends this run before the file is checked and before the second run opens it.
        using (var untouched = GameProcess.Start("until \"Single Player\" 20\nquit\n", "--headless", "--settings", SettingsPath))
            Assert.True(untouched.WaitForExit() == 0, untouched.Output);
        Assert.Equal(damaged, File.ReadAllText(SettingsPath));
        Assert.False(File.Exists(SettingsPath + ".bad"));

        // Here --lang fr is the changed setting: it makes the game save, so the damaged text moves
        // to .bad and a new file takes its place.
        using var changed = GameProcess.Start("until \"1 Joueur\" 20\nquit\n", "--headless", "--lang", "fr", "--settings", SettingsPath);

        Assert.True(changed.WaitForExit() == 0, changed.Output);
        Assert.Equal(damaged, File.ReadAllText(SettingsPath + ".bad"));
        Assert.Contains("\"language\": \"fr\"", File.ReadAllText(SettingsPath), StringComparison.Ordinal);
        Assert.Contains(changed.Lines, l => l.Contains($"it is kept as {SettingsPath}.bad", StringComparison.Ordinal));
        // The new file is open to its owner alone. .NET does not support Unix file modes on
        // Windows, hence the condition.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SettingsPath));
    }

    [Fact]
    public void An_unknown_language_is_a_usage_error()
    {
        // The wrong value ends the run with exit code 2 before any settings are saved, so no
        // script is needed.
        using var game = GameProcess.Start(null, "--lang", "de", "--settings", SettingsPath);

        Assert.Equal(2, game.WaitForExit());
        Assert.Contains(game.Lines, l => l.Contains("--lang takes en or fr", StringComparison.Ordinal));
        Assert.False(File.Exists(SettingsPath));
    }
}
