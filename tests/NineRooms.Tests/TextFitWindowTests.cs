using System.Globalization;
using NineRooms.Engine;
using NineRooms.Engine.Desktop;
using NineRooms.Engine.Hosting;
using NineRooms.Engine.Logging;
using NineRooms.Engine.Scenes;
using NineRooms.Engine.Scripting;
using NineRooms.Game;
using NineRooms.Game.Frontend;
using NineRooms.Game.Match;
using NineRooms.Game.Scenes;
using NineRooms.Game.Text;
using NineRooms.Testing;
using NineRooms.Tests.Fixtures;

namespace NineRooms.Tests;

/// <summary>
/// Every text the window draws fits its box in both languages, measured with the font the window really
/// uses: the window logs each text that cannot fit even after breaking lines and shrinking, and these runs
/// walk the screens a person sees at the smallest window and the default one.
/// </summary>
public sealed class TextFitWindowTests : IDisposable
{
    private const string DoesNotFit = "text does not fit its box";

    private readonly string folder = Path.Combine(Path.GetTempPath(), $"nine-rooms-fit-{Guid.NewGuid():N}");

    public TextFitWindowTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    public static TheoryData<string, int, int> Windows() => new()
    {
        { "en", DesktopHost.MinimumWidth, DesktopHost.MinimumHeight },
        { "fr", DesktopHost.MinimumWidth, DesktopHost.MinimumHeight },
        { "en", 1280, 720 },
        { "fr", 1280, 720 },
    };

    [SkippableTheory]
    [MemberData(nameof(Windows))]
    public void Lobby_share_rules_match_and_hosting_fit_in_both_languages(string code, int width, int height)
    {
        Requires.Display();
        Assert.True(Language.TryParse(code, out var language));
        var labels = (language == Language.French ? NetworkDiscoveryHUD.FrenchLabels : NetworkDiscoveryHUD.EnglishLabels).Split(',');
        var turn = (language == Language.French ? PlayerNetwork.FrenchComments : PlayerNetwork.EnglishComments).Split(',')[0];
        var script = $"""
            until "{labels[0]}" 30
            click "{NetworkDiscoveryHUD.ShareImage}"
            until "{GameText.In(language, TextKey.NoticeLinkCopied)}" 5
            click "{NetworkDiscoveryHUD.InstructionsImage}"
            until "{GameText.In(language, TextKey.RuleLeave)}" 5
            wait 0.2
            click "{GameText.In(language, TextKey.Back)}"
            click "{labels[0]}"
            until "{turn}" 30
            wait 0.2
            key q
            until "{labels[1]}" 30
            click "{labels[1]}"
            until "{GameText.In(language, TextKey.WaitingForSecondPlayer)}" 10
            wait 0.2
            quit
            """;
        var settings = Path.Combine(folder, "settings.json");
        File.WriteAllText(settings, string.Create(CultureInfo.InvariantCulture, $$"""{ "windowWidth": {{width}}, "windowHeight": {{height}} }"""));
        using var game = GameProcess.Start(script, "--lang", code, "--settings", settings, "--port", GameProcess.FreePort().ToString(CultureInfo.InvariantCulture));

        Assert.True(game.WaitForExit() == 0, game.Output);
        Assert.Contains(string.Create(CultureInfo.InvariantCulture, $"desktop: window {width}x{height}"), game.Output, StringComparison.Ordinal);
        var overflowing = game.Lines.Where(l => l.Contains(DoesNotFit, StringComparison.Ordinal)).ToList();
        Assert.True(overflowing.Count == 0, string.Join('\n', overflowing));
    }

    [SkippableTheory]
    [InlineData(Language.English, true)]
    [InlineData(Language.English, false)]
    [InlineData(Language.French, true)]
    [InlineData(Language.French, false)]
    public void The_end_of_a_match_fits_the_smallest_window(int language, bool won)
    {
        Requires.Display();
        var lines = new StringWriter();
        var saved = StaticClass.LanguageID;
        int exit;
        try
        {
            StaticClass.LanguageID = language;
            var world = new World([new SceneDefinition("End", () => EndScene.Build(won))], new Logger(lines));
            world.Boot();
            var host = new DesktopHost(GameIdentity.ProductName, GameKeys.Names, DesktopHost.MinimumWidth, DesktopHost.MinimumHeight);
            using var script = new ScriptRunner(world, ScriptParser.Parse($"until \"{GameText.In(language, won ? TextKey.YouWin : TextKey.YouLose)}\" 5\nwait 0.2\nquit", new HashSet<string>()));
            exit = host.Run(world, script);
        }
        finally
        {
            StaticClass.LanguageID = saved;
        }

        Assert.True(exit == HostExit.Success, lines.ToString());
        Assert.DoesNotContain(DoesNotFit, lines.ToString(), StringComparison.Ordinal);
    }
}
