using System.Globalization;
using NineRooms.Engine.Desktop;
using NineRooms.Game.Frontend;
using NineRooms.Game.Text;
using NineRooms.Testing;
using NineRooms.Tests.Fixtures;

namespace NineRooms.Tests;

/// <summary>
/// Every text the window draws fits its box in both languages, measured with the font the window really
/// uses: the window logs each text that cannot fit even after breaking lines and shrinking, and these runs
/// walk the screens a person sees (the lobby, Share, the rules, the settings, a match, a host waiting with its
/// invitation) at the smallest window and the default one. (The end of a match shows one
/// line that may take the whole screen's width and shrink, so it always fits.)
/// </summary>
[Collection(OwnScreenCollection.Name)]
public sealed class TextFitWindowTests : IDisposable
{
    private const string DoesNotFit = "text does not fit its box";

    private readonly string folder = Path.Combine(Path.GetTempPath(), $"nine-rooms-fit-{Guid.NewGuid():N}");
    private readonly OwnScreen screen;

    public TextFitWindowTests(OwnScreen screen)
    {
        this.screen = screen;
        Directory.CreateDirectory(folder);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    public static TheoryData<string, int, int> Windows() => new()
    {
        { "en", LobbyLayout.MinimumWidth, LobbyLayout.MinimumHeight },
        { "fr", LobbyLayout.MinimumWidth, LobbyLayout.MinimumHeight },
        { "en", 1280, 720 },
        { "fr", 1280, 720 },
    };

    [SkippableTheory]
    [MemberData(nameof(Windows))]
    [Trait("Category", "Slow")]
    public void Lobby_share_rules_settings_match_and_hosting_fit_in_both_languages(string code, int width, int height)
    {
        Requires.Tool("Xvfb");
        Assert.True(Language.TryParse(code, out var language));
        var labels = CommaRows.Row(language, CommaRows.LobbyLabels).Split(',');
        var turn = CommaRows.Row(language, CommaRows.Comments).Split(',')[0];
        var script = $"""
            until "{labels[0]}" 30
            click "{NetworkDiscoveryHUD.ShareImage}"
            until "{GameText.In(language, TextKey.NoticeNothingToShare)}" 5
            click "{NetworkDiscoveryHUD.InstructionsImage}"
            until "{GameText.In(language, TextKey.RuleLeave)}" 5
            wait 0.2
            click "{GameText.In(language, TextKey.Back)}"
            click "{GameText.In(language, TextKey.Settings)}"
            until "{GameText.In(language, TextKey.SettingVolume)}" 5
            wait 0.2
            click "{GameText.In(language, TextKey.Back)}"
            click "{labels[0]}"
            until "{turn}" 30
            wait 0.2
            key q
            until "{labels[1]}" 30
            click "{labels[1]}"
            until "{GameText.In(language, TextKey.WaitingForSecondPlayer)}" 10
            click "{GameText.In(language, TextKey.ShareInvitation)}"
            until "{GameText.In(language, TextKey.NoticeInvitationCopied)}" 5
            wait 0.2
            quit
            """;
        var settings = Path.Combine(folder, "settings.json");
        File.WriteAllText(settings, string.Create(CultureInfo.InvariantCulture, $$"""{ "windowWidth": {{width}}, "windowHeight": {{height}} }"""));
        using var game = WindowStart.Open(
            screen.Environment(),
            script,
            "--lang", code, "--settings", settings, "--port", GameProcess.FreePort().ToString(CultureInfo.InvariantCulture));

        Assert.True(game.WaitForExit() == 0, $"{game.Output}\n--- the display server:\n{screen.Display!.Messages}");
        Assert.Contains(string.Create(CultureInfo.InvariantCulture, $"desktop: window {width}x{height}"), game.Output, StringComparison.Ordinal);
        var overflowing = game.Lines.Where(l => l.Contains(DoesNotFit, StringComparison.Ordinal)).ToList();
        Assert.True(overflowing.Count == 0, string.Join('\n', overflowing));
    }
}
