using NineRooms.Tests.Fixtures;

namespace NineRooms.Tests;

/// <summary>The language a run starts in and the settings it keeps, seen from outside the real program.</summary>
public sealed class LanguageAndSettingsProcessTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), $"nine-rooms-run-{Guid.NewGuid():N}");

    public LanguageAndSettingsProcessTests() => Directory.CreateDirectory(folder);

    private string SettingsPath => Path.Combine(folder, "settings.json");

    public void Dispose() => Directory.Delete(folder, recursive: true);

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
        Assert.Single(game.Lines, l => l.Contains("warning: settings file", StringComparison.Ordinal));
        Assert.Equal("{ \"language\": ", File.ReadAllText(SettingsPath));
    }

    [Fact]
    public void An_unknown_language_is_a_usage_error()
    {
        using var game = GameProcess.Start(null, "--lang", "de", "--settings", SettingsPath);

        Assert.Equal(2, game.WaitForExit());
        Assert.Contains(game.Lines, l => l.Contains("--lang takes en or fr", StringComparison.Ordinal));
        Assert.False(File.Exists(SettingsPath));
    }
}
