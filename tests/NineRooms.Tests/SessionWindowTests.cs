/*
 * Runs two copies of the game, Alice hosting and Bob joining, in separate network namespaces, and
 * checks their logs and screenshots. Each copy follows its own script of waits, keys and clicks,
 * and the scripts keep in step through the match itself: a move on one side ends a wait on the
 * other. The test thread starts the host, waits until it listens, starts the joiner, then cuts and
 * restores the joiner's link once the host's script logs its cue. After both exit with 0, it
 * searches their output and loads the pictures.
 */
using System.Globalization;
using NineRooms.Game.Frontend;
using NineRooms.Game.Text;
using NineRooms.Testing;
using NineRooms.Tests.Fixtures;
using Xunit.Abstractions;

namespace NineRooms.Tests;

/// <summary>
/// An evening in two real windows on a LAN of namespaces, under the virtual display: a match, the end screens with
/// the choice to play again, the second match with the score on screen, the joiner's cable pulled for a while, and the
/// joiner leaving. Screenshots of each, at 1280×720 in English, at the smallest window in French, and in full screen
/// on 1920×1080 and 3840×2160 screens (the largest in both languages); the windows' own checks say every control (its focus ring too) shows whole
/// inside the window and every text fits its box.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Slow")]
public sealed class SessionWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Each name is a key that one of the two scripts must take a screenshot for, since the loop at
    /// the end loads a picture for every entry.
    /// </summary>
    private static readonly string[] ShotNames = ["host-end", "join-end", "host-match-2", "host-reconnecting", "join-reconnecting", "host-lobby-after"];

    [SkippableTheory]
    [InlineData("en", 1280, 720, false)]
    [InlineData("fr", 1024, 640, false)]
    [InlineData("fr", 1920, 1080, true)]
    [InlineData("en", 3840, 2160, true)]
    [InlineData("fr", 3840, 2160, true)]
    public void An_evening_in_two_windows_plays_again_keeps_the_score_and_waits_through_a_pulled_cable(string language, int width, int height, bool fullScreen)
    {
        Requires.Root();
        Requires.Tool("ip");
        Requires.Tool("Xvfb");
        Assert.True(Language.TryParse(language, out var id));
        // Only texts fetched through this follow the language under test; the turn and match waits
        // in the scripts stay the same English words in every case.
        string T(TextKey key, params object?[] values) => GameText.FormatIn(id, key, values);
        var shot = ShotNames.ToDictionary(n => n, n => Shots.Fresh($"session-{n}-{width}x{height}-{language}"));
        // Bob moves first, so Alice waits for his turn before her own. After each key she waits
        // for "Opponent Turn" before "Your turn", so the turn she has just played cannot satisfy
        // the next wait. The cue for the cut comes on her turn in match 2, and her "w" after the
        // reconnection hands Bob the turn he needs to go on.
        var hostScript = $"""
            until "Opponent Turn" 60
            until "Your turn" 60
            wait 0.5
            key w
            until "Opponent Turn" 10
            until "Your turn" 60
            wait 0.5
            key k
            until "{T(TextKey.YouLose)}" 40
            until "{T(TextKey.OtherWantsToPlayAgain, "Bob")}" 30
            wait 0.5
            screenshot "{shot["host-end"]}"
            click "{T(TextKey.PlayAgain)}"
            until "Match 2 starts" 10
            until "Your turn" 60
            wait 0.5
            screenshot "{shot["host-match-2"]}"
            log "ready for the cut"
            until "notice: Reconnecting" 20
            wait 2
            screenshot "{shot["host-reconnecting"]}"
            until "Reconnected" 60
            wait 0.5
            key w
            until "Opponent Turn" 10
            until "{T(TextKey.NoticeNamedLeftLobby, "Bob")}" 60
            wait 0.5
            screenshot "{shot["host-lobby-after"]}"
            quit
            """;
        // Bob's a, s and j, between Alice's w and k, win him match 1. He asks to play again first,
        // which is what Alice's script waits for before she clicks. In match 2 he moves once, sits
        // out the cut on Alice's turn, and presses "q" when his turn comes back.
        var joinScript = $"""
            until "Your turn" 60
            wait 0.5
            key a
            until "Opponent Turn" 10
            until "Your turn" 60
            wait 0.5
            key s
            until "Opponent Turn" 10
            until "Your turn" 60
            wait 0.5
            key j
            until "{T(TextKey.YouWin)}" 40
            wait 1
            click "{T(TextKey.PlayAgain)}"
            until "{T(TextKey.OtherIsDeciding, "Alice")}" 10
            wait 0.5
            screenshot "{shot["join-end"]}"
            until "Match 2 starts" 60
            until "Your turn" 60
            wait 0.5
            key a
            until "Opponent Turn" 10
            until "notice: Reconnecting" 30
            wait 1
            screenshot "{shot["join-reconnecting"]}"
            until "Reconnected" 60
            until "Your turn" 60
            wait 0.5
            key q
            until "{T(TextKey.LabelCreateMatch)}" 15
            wait 1
            quit
            """;

        using var lan = LanPair.Create();
        // A full screen is the whole of a screen that size, one for each player; two windows share a larger one.
        using var display = fullScreen ? VirtualDisplay.Start(width, height) : VirtualDisplay.Start(1920, 1080);
        // Null in the windowed cases, where the joiner falls back to the first display.
        using var second = fullScreen ? VirtualDisplay.Start(width, height) : null;
        var screen = new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["WAYLAND_DISPLAY"] = null };
        var joinScreen = new Dictionary<string, string?> { ["DISPLAY"] = (second ?? display).Name, ["WAYLAND_DISPLAY"] = null };
        var folder = Path.Combine(Path.GetTempPath(), $"nine-rooms-evening-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        try
        {
            // Full-screen cases still ask for a 1280×720 window, so a picture of 1920×1080 at the
            // end shows that full screen took effect.
            var window = string.Create(CultureInfo.InvariantCulture,
                $$"""{ "windowWidth": {{(fullScreen ? 1280 : width)}}, "windowHeight": {{(fullScreen ? 720 : height)}}, "fullScreen": {{(fullScreen ? "true" : "false")}} }""");
            File.WriteAllText(Path.Combine(folder, "host.json"), window);
            File.WriteAllText(Path.Combine(folder, "join.json"), window);
            using var host = WindowStart.Open(lan.FirstInside, screen, hostScript, "--host", "--broadcast", "127.0.0.1", "--mute", "--lang", language, "--name", "Alice", "--settings", Path.Combine(folder, "host.json"), "--verbose");
            // The joiner is given the host's address directly, so the host must be listening
            // before it starts.
            host.WaitForLine("Server listening on port 7777", 60);
            using var join = WindowStart.Open(lan.SecondInside, joinScreen, joinScript, "--join", LanPair.FirstAddress, "--broadcast", "127.0.0.1", "--mute", "--lang", language, "--name", "Bob", "--settings", Path.Combine(folder, "join.json"), "--verbose");

            host.WaitForLine("ready for the cut", 120);
            lan.SecondLink(up: false);
            // The cut has to outlast the time both sides take to show "Reconnecting" and take
            // their screenshots; the host alone waits 2 seconds after the notice.
            Thread.Sleep(TimeSpan.FromSeconds(9));
            lan.SecondLink(up: true);

            // Bob quits first and Alice's script ends only after the notice that he left, so the
            // joiner is awaited first.
            Assert.True(join.WaitForExit(120) == 0, join.Output + "\n--- host:\n" + host.Output);
            Assert.True(host.WaitForExit(60) == 0, host.Output);
            // Both sides must log the same line, with the host's name first, whoever won.
            foreach (var side in new[] { host, join })
                Assert.Contains(side.Lines, l => l.Contains("score after match 1: \"Alice\" 0 – 1 \"Bob\"", StringComparison.Ordinal));
            Assert.DoesNotContain(join.Lines, l => l.Contains("notice: ", StringComparison.Ordinal) && !l.Contains("Reconnecting", StringComparison.Ordinal));
            var faults = host.Lines.Concat(join.Lines).Where(l => l.Contains("does not show whole", StringComparison.Ordinal) || l.Contains("text does not fit its box", StringComparison.Ordinal)).ToList();
            Assert.True(faults.Count == 0, string.Join('\n', faults));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }

        foreach (var (name, path) in shot)
        {
            var picture = Picture.Load(path);
            Assert.True(picture.SampledColours() >= 3, $"{name} looks blank");
            // The picture must have the exact size of the case, so a window of any other size
            // fails here.
            Assert.Equal((width, height), (picture.Width, picture.Height));
            output.WriteLine(path);
        }
    }
}
