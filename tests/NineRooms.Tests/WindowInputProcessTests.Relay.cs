/*
 * Types a relay password into the settings screen with real key presses, then hosts a match
 * through a relay address where nothing listens. The script and the test thread take turns: the
 * script logs a cue when a screen is ready, and the test answers with keys. Once the game has
 * ended, its output, log files and settings file are searched to see where the password went.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using NineRooms.Game.Net;
using NineRooms.Testing;
using NineRooms.Tests.Fixtures;

namespace NineRooms.Tests;

// The relay's password typed on the settings screen by real keys.
public sealed partial class WindowInputProcessTests
{
    [SkippableFact]
    [Trait("Category", "Slow")]
    public void A_relay_password_typed_in_the_window_shows_as_bullets_is_kept_and_serves_the_next_hosted_match_and_never_reaches_the_log()
    {
        // Also creates xdo, which is null until this call.
        RequireTools();
        const string secret = "s3cr-t Pa55";
        var folder = Path.Combine(Path.GetTempPath(), $"nine-rooms-relay-window-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        var settings = Path.Combine(folder, "settings.json");
        var shot = Shots.Fresh("settings-relay-password");
        // Nothing listens there: the relay cannot be reached, on this machine.
        var closed = ClosedLoopbackPort();
        // The password has 11 characters, so the wait needs eleven bullets followed by "|" and
        // ends only once the whole text has arrived.
        var script = $"""
            until "Single Player" 30
            wait 0.3
            click "Settings"
            until "set by NINEROOMS_RELAY_USER" 20
            wait 0.3
            log "settings ready"
            until "{new string('•', secret.Length)}|" 20
            wait 0.3
            screenshot "{shot}"
            log "typed"
            until "Single Player" 20
            wait 0.3
            click "Create Match"
            until "No join code" 20
            quit
            """;
        var environment = screen.Environment();
        environment[RelaySettings.UserVariable] = "window-user";
        // Points the program's state directory at the test's folder, where the search for *.log
        // files below looks and which is deleted at the end.
        environment["XDG_STATE_HOME"] = folder;
        try
        {
            using var game = WindowStart.Open(environment, script, "--port", GameProcess.FreePort().ToString(CultureInfo.InvariantCulture),
                "--settings", settings, "--relay", $"127.0.0.1:{closed}", "--verbose");
            var window = xdo!.WindowOf(game);
            game.WaitForLine("settings ready");
            // The address and the user are set from outside and take no focus: from the volume, three steps down is the password.
            Press(window, "Down", "Down", "Down", "Return");
            xdo.Type(window, secret);
            game.WaitForLine("typed");
            // Return finishes the field and Escape leaves the settings, which brings back the
            // "Single Player" button the script waits for.
            Press(window, "Return", "Escape");

            AssertEnded(game);
            Assert.Contains($"Asking the relay 127.0.0.1:{closed} (user window-user) for a join code", game.Output, StringComparison.Ordinal);
            // Searching for the first four characters also catches a password that was cut short
            // or broken at its dash or space.
            Assert.DoesNotContain("s3cr", game.Output, StringComparison.Ordinal);
            foreach (var log in Directory.EnumerateFiles(folder, "*.log", SearchOption.AllDirectories))
                Assert.DoesNotContain("s3cr", File.ReadAllText(log), StringComparison.Ordinal);
            Assert.Contains($"\"relayCredential\": \"{secret}\"", File.ReadAllText(settings), StringComparison.Ordinal);
            // The user name came from the environment, so it must not be written to the settings,
            // unlike the typed password.
            Assert.DoesNotContain("relayUser", File.ReadAllText(settings), StringComparison.Ordinal);
            var picture = Picture.Load(shot);
            Assert.True(picture.SampledColours() >= 4, $"the settings screen looks blank: {picture.SampledColours()} colours");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Port 0 lets the system pick a free port; it is read while the listener is still open, then
    /// released so that connections to it find no listener.
    /// </summary>
    private static int ClosedLoopbackPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
