/*
 * Runs the real game once per combination of window size and language on a virtual X display,
 * driven by a script that walks from the lobby through settings and rules into a match and takes a
 * picture at each stop. The theory data picks size, mode and language; the test writes a settings
 * file from them, builds the script from the same translated texts the game shows, and waits for a
 * clean exit. Only then does it read the game's log for layout complaints and load the pictures to
 * check their size and content.
 */
using System.Globalization;
using NineRooms.Game.Frontend;
using NineRooms.Game.Text;
using NineRooms.Testing;
using NineRooms.Tests.Fixtures;
using Xunit.Abstractions;

namespace NineRooms.Tests;

/// <summary>
/// The lobby, the settings, the rules and a single-player match in a real window at 1024 × 640 and 1280 × 720, and in
/// full screen on 1920 × 1080 and 3840 × 2160 screens, in English and French: the screenshots go to the test output, and
/// the window's own checks say that every control (with its outline and focus ring) shows whole inside its area and the
/// window, and that every text fits its box.
/// </summary>
[Trait("Category", "Slow")]
[Collection(WindowCollection.Name)]
public sealed class ScaledWindowScreenshotTests(ITestOutputHelper output)
{
    /// <summary>
    /// Both phrases are searched for in the game's log, so they must keep the wording the game
    /// prints; with other words no complaint would be found.
    /// </summary>
    private const string Cut = "does not show whole";
    private const string DoesNotFit = "text does not fit its box";

    /// <summary>
    /// These names are the keys of the picture paths. Each needs a screenshot step in the script,
    /// because every path is loaded at the end.
    /// </summary>
    private static readonly string[] Screens = ["lobby", "settings", "rules", "match"];

    /// <summary>
    /// Gives eight cases: two languages times two windows and two full screens.
    /// </summary>
    public static TheoryData<int, int, bool, string> Windows()
    {
        var data = new TheoryData<int, int, bool, string>();
        foreach (var language in new[] { "en", "fr" })
        {
            data.Add(LobbyLayout.MinimumWidth, LobbyLayout.MinimumHeight, false, language);
            data.Add(1280, 720, false, language);
            data.Add(1920, 1080, true, language);
            data.Add(3840, 2160, true, language);
        }

        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Windows))]
    public void Every_screen_grows_with_the_window_and_every_control_shows_whole(int width, int height, bool fullScreen, string code)
    {
        Requires.Tool("Xvfb");
        Assert.True(Language.TryParse(code, out var language));
        // A full screen is the whole of a screen that size; a window opens on a larger one.
        using var display = fullScreen ? VirtualDisplay.Start(width, height) : VirtualDisplay.Start(1920, 1080);
        var folder = Path.Combine(Path.GetTempPath(), $"nine-rooms-scaled-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        var settings = Path.Combine(folder, "settings.json");
        // In full screen the file still asks for 1280 × 720, so a picture of 3840 × 2160 shows
        // that the screen's size won over the saved one.
        File.WriteAllText(settings, string.Create(CultureInfo.InvariantCulture,
            $$"""{ "windowWidth": {{(fullScreen ? 1280 : width)}}, "windowHeight": {{(fullScreen ? 720 : height)}}, "fullScreen": {{(fullScreen ? "true" : "false")}} }"""));
        var name = $"{width}x{height}-{code}";
        var shots = Screens.ToDictionary(s => s, s => Shots.Fresh($"scaled-{s}-{name}"));
        // The rows are comma-separated, so texts are picked by position: label 1 shows that the
        // lobby is up, label 0 is clicked to start the match.
        var labels = CommaRows.Row(language, CommaRows.LobbyLabels).Split(',');
        var comments = CommaRows.Row(language, CommaRows.Comments).Split(',');
        var script = $"""
            until "{labels[1]}" 30
            wait 0.5
            screenshot "{shots["lobby"]}"
            click "{GameText.In(language, TextKey.Settings)}"
            until "{GameText.In(language, TextKey.SettingVolume)}" 10
            wait 0.3
            screenshot "{shots["settings"]}"
            click "{GameText.In(language, TextKey.Back)}"
            until "{labels[1]}" 10
            click "{Game.Frontend.NetworkDiscoveryHUD.InstructionsImage}"
            until "{GameText.In(language, TextKey.RuleLeave)}" 10
            wait 0.3
            screenshot "{shots["rules"]}"
            click "{GameText.In(language, TextKey.Back)}"
            until "{labels[1]}" 10
            click "{labels[0]}"
            until "{comments[0]}" 30
            key z
            key i
            until "{GameText.In(language, TextKey.YourBombFalling)}" 5
            wait 1
            screenshot "{shots["match"]}"
            quit
            """;
        try
        {
            var environment = new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["WAYLAND_DISPLAY"] = null };
            using var game = WindowStart.Open(environment, script, "--lang", code, "--settings", settings,
                "--port", GameProcess.FreePort().ToString(CultureInfo.InvariantCulture));
            Assert.True(game.WaitForExit(180) == 0, $"{game.Output}\n--- the display server:\n{display.Messages}");
            // The paths are written before the picture checks, so a failure there still leaves
            // them in the output.
            foreach (var shot in shots.Values)
                output.WriteLine($"screenshot: {shot}");
            Assert.Contains(string.Create(CultureInfo.InvariantCulture, $"desktop: window {width}x{height}"), game.Output, StringComparison.Ordinal);
            var faults = game.Lines.Where(l => l.Contains(Cut, StringComparison.Ordinal) || l.Contains(DoesNotFit, StringComparison.Ordinal)).ToList();
            Assert.True(faults.Count == 0, string.Join('\n', faults));
            foreach (var shot in shots.Values)
            {
                var picture = Picture.Load(shot);
                Assert.Equal((width, height), (picture.Width, picture.Height));
                // A frame of one flat colour gives a count of 1 and fails here even when its size
                // is right.
                Assert.True(picture.SampledColours() >= 4, $"{shot} looks blank");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
