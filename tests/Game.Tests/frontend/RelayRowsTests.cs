/*
 * Works the relay's address, user and credential fields of the settings screen by keyboard and
 * mouse, and checks the frame, the settings file and the log. Each test starts a machine whose
 * settings live in a folder of its own, opens the settings screen from the lobby, and edits from
 * there. Typed text is kept only when the person leaves the field, so tests look at the file both
 * before and after that moment. Values from the environment or the command line take over the rows
 * and lock them. The credential may reach the file but must never be drawn or logged.
 */
using System.Net;
using System.Net.Sockets;
using NineRooms.Engine.Gui;
using NineRooms.Game.Frontend;
using NineRooms.Game.Net;
using NineRooms.Game.Settings;
using NineRooms.Game.Tests.Fixtures;

namespace NineRooms.Game.Tests.Frontend;

/// <summary>The relay's rows of the settings screen: typed, kept, hidden where secret, and read when a match starts.</summary>
[Collection(MatchCollection.Name)]
public sealed class RelayRowsTests : IDisposable
{
    /// <summary>
    /// Has a space in it on purpose: index 6 is the space, with six characters before it and four
    /// after, which lets a test type the parts separately and press the space key between them.
    /// </summary>
    private const string Secret = "s3cr-t Pa55";

    /// <summary>
    /// A new GUID for each test instance keeps one test's settings file out of the next one's way;
    /// Dispose deletes the folder with everything in it.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), $"nine-rooms-relay-rows-{Guid.NewGuid():N}");

    public RelayRowsTests()
    {
        Directory.CreateDirectory(folder);
        StaticClass.LanguageID = 0;
        StaticClass.showNetworkGui = false;
    }

    private string SettingsPath => Path.Combine(folder, SettingsFile.FileName);

    public void Dispose()
    {
        StaticClass.LanguageID = 0;
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>A lobby keeping its settings in this test's file, with the relay from <paramref name="source"/>, on its settings screen.</summary>
    private Machine Settings(string? kept = null, RelaySource? source = null)
    {
        if (kept is not null)
            File.WriteAllText(SettingsPath, kept);
        var machine = new Machine("relay-rows");
        var file = new SettingsFile(SettingsPath, machine.Log);
        file.Load();
        SettingsKeeper.Attach(machine.World, file);
        if (source is not null)
            machine.World.SetSingleton(source);
        machine.Step(2);
        Click(machine, "Settings");
        machine.Step(2);
        Assert.Equal("Settings", machine.SceneName);
        return machine;
    }

    private static IReadOnlyList<GuiDrawCommand> Drawn(Machine m) => m.World.Gui.LastFrame;

    private static void Click(Machine m, string text)
    {
        var button = Drawn(m).FindButton(text) ?? throw new InvalidOperationException($"no button '{text}' in: {string.Join(", ", Drawn(m).Texts())}");
        m.World.Input.QueueMouse(button.VisibleRect.Center, wentDown: true, wentUp: true, held: false);
        m.Step();
    }

    private static void Key(Machine m, string key)
    {
        m.Press(key);
        m.Step();
    }

    /// <summary>
    /// Queues text as typed characters, which is separate from pressing a key: Key with "space"
    /// sends the key without a character.
    /// </summary>
    private static void Type(Machine m, string text)
    {
        m.World.Input.QueueTypedText(text);
        m.Step();
    }

    /// <summary>
    /// A field that is taking typing ends in "|", the caret, so an empty one reads as "|" alone.
    /// </summary>
    private static string Focused(Machine m) => Drawn(m).Focused()?.Text ?? "(none)";

    private string Kept() => File.Exists(SettingsPath) ? File.ReadAllText(SettingsPath) : "";

    private static GameSettings KeptIn(Machine m) => SettingsKeeper.Of(m.World).Current;

    /// <summary>Every text the frame draws, and every line logged so far: none may hold the secret.</summary>
    private static void AssertSecretNowhere(Machine m)
    {
        foreach (var command in Drawn(m))
            Assert.DoesNotContain("s3cr", command.Text, StringComparison.Ordinal);
        foreach (var line in m.Lines)
            Assert.DoesNotContain("s3cr", line.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Follows one person through the three fields in order: address, user, credential. Each is
    /// left by another key (tab, down, enter), and each of these must keep what was typed.
    /// </summary>
    [Fact]
    public void The_keyboard_reaches_the_three_fields_they_take_typing_at_once_and_what_is_typed_is_kept_when_the_focus_moves_on()
    {
        using var settings = Settings();
        Assert.Contains("host name or IP address", Drawn(settings).Texts());
        // Three presses take the focus to the relay's address field, which is empty and therefore
        // shows the caret alone.
        for (var i = 0; i < 3; i++)
            Key(settings, "down");
        // No Enter first: the field that has the focus takes what is typed.
        Assert.Equal("|", Focused(settings));
        Type(settings, "127.0.0.1:3479");
        Assert.Equal("127.0.0.1:3479|", Focused(settings));
        // Nothing has been written while the field is still being edited; the file appears with
        // the tab that follows.
        Assert.Equal("", Kept());
        Key(settings, "tab");
        Assert.Contains("\"relay\": \"127.0.0.1:3479\"", Kept(), StringComparison.Ordinal);

        // Space types a space in a field that takes typing; it neither leaves the field nor presses anything.
        Key(settings, "space");
        Type(settings, "player-one");
        Key(settings, "down");
        Assert.Equal("player-one", KeptIn(settings).RelayUser);

        Type(settings, Secret[..6]);
        // Pressed without a step of its own, so the key and its character arrive in the same
        // frame, as they do from a real keyboard.
        settings.Press("space");
        Type(settings, " ");
        Type(settings, Secret[7..]);
        // Takes off the last character, which the next line types again. The text is whole once
        // more, and the mask shows as many dots as the credential has characters, here 11.
        Key(settings, "backspace");
        Type(settings, Secret[^1..]);
        Assert.Equal(new string('•', Secret.Length) + "|", Focused(settings));
        AssertSecretNowhere(settings);
        Key(settings, "enter");

        Assert.Equal(Secret, KeptIn(settings).RelayCredential);
        // After Enter the row shows a fixed text instead of the dots, so its length no longer
        // tells how long the credential is.
        Assert.Equal(RelayCredentialRow.Hidden, Focused(settings));
        // Reads the file afresh with a second SettingsFile, which proves that the three values
        // were written to disk and not only held in memory.
        var read = new SettingsFile(SettingsPath, settings.Log).Load();
        Assert.Equal(("127.0.0.1:3479", "player-one", Secret), (read.Relay, read.RelayUser, read.RelayCredential));
        AssertSecretNowhere(settings);

        // Enter is done with the field, which keeps the focus: a key typed there starts the typing again.
        Key(settings, "up");
        Type(settings, "-2");
        Key(settings, "enter");
        Assert.Equal("player-one-2", KeptIn(settings).RelayUser);
        Assert.Equal("player-one-2", Focused(settings));
    }

    /// <summary>
    /// The ways of leaving a field that the next test tries. The first two stay on the settings
    /// screen, the last two go back to the lobby.
    /// </summary>
    public enum Leaving
    {
        Enter,
        ClickElsewhere,
        Back,
        Escape,
    }

    /// <summary>
    /// Edits "old-name" to "old-nam-2" with one backspace and two typed characters, then leaves in
    /// one of four ways. Until then the kept value is still the old one; afterwards the new one
    /// must be in the file whichever way was taken.
    /// </summary>
    [Theory]
    [InlineData(Leaving.Enter)]
    [InlineData(Leaving.ClickElsewhere)]
    [InlineData(Leaving.Back)]
    [InlineData(Leaving.Escape)]
    public void A_field_is_kept_once_the_person_leaves_it_or_the_screen_and_read_back_next_time(Leaving how)
    {
        using var settings = Settings("""{ "relayUser": "old-name", "relayCredential": "old-secret" }""");
        Assert.Contains("old-name", Drawn(settings).Texts());
        Assert.DoesNotContain(Drawn(settings).Texts(), t => t.Contains("old-secret", StringComparison.Ordinal));

        Click(settings, "old-name");
        Key(settings, "backspace");
        Type(settings, "-2");
        Assert.Equal("old-nam-2|", Focused(settings));
        Assert.Equal("old-name", KeptIn(settings).RelayUser);
        switch (how)
        {
            case Leaving.Enter:
                Key(settings, "enter");
                break;
            case Leaving.ClickElsewhere:
                // The heading is no control, so the click hits nothing that could act; it only
                // takes the person out of the field.
                settings.World.Input.QueueMouse(Drawn(settings).First(c => c.Text == "SETTINGS").Rect.Center, wentDown: true, wentUp: true, held: false);
                settings.Step();
                break;
            case Leaving.Back:
                Click(settings, "Back");
                break;
            case Leaving.Escape:
                Key(settings, "escape");
                break;
        }

        settings.Step();
        Assert.Contains("\"relayUser\": \"old-nam-2\"", Kept(), StringComparison.Ordinal);
        // Back and Escape have closed the screen, so it is opened again. The row is then built
        // anew from the kept settings and must show the edited name.
        if (settings.SceneName != "Settings")
        {
            Click(settings, "Settings");
            settings.Step(2);
        }

        Assert.Contains("old-nam-2", Drawn(settings).Texts());
        Assert.Contains(RelayCredentialRow.Hidden, Drawn(settings).Texts());
    }

    /// <summary>
    /// The two unusable ones have a port above 65535 and characters that a host name cannot have.
    /// Neither is corrected or thrown away: the text stays as typed, and a colour other than white
    /// sets it apart.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:3479", true)]
    [InlineData("relay.example.org", true)]
    [InlineData("relay.example.org:99999", false)]
    [InlineData("bad_name!", false)]
    public void A_kept_address_that_cannot_be_used_is_kept_as_typed_and_drawn_apart(string address, bool usable)
    {
        using var settings = Settings($$"""{ "relay": "{{address}}" }""");

        var field = Drawn(settings).FindButton(address);
        Assert.NotNull(field);
        Assert.Equal(usable, field.Style.TextColor == Engine.Color.White);
        Assert.Equal(address, KeptIn(settings).Relay);
    }

    /// <summary>
    /// Each row gives the address from the command line (null for none), the full text expected on
    /// the address row, and the name of the source, by which the test finds the box to click.
    /// </summary>
    public static TheoryData<string?, string, string> Outside() => new()
    {
        // The environment alone, then the command line's address over the environment's.
        { null, "203.0.113.40\nset by NINEROOMS_RELAY", "NINEROOMS_RELAY" },
        { "203.0.113.41:5349", "203.0.113.41:5349\nset by --relay", "--relay" },
    };

    /// <summary>
    /// The file keeps an address and a user but no credential, while all three come from outside.
    /// The outside values must be shown in place of the kept ones without overwriting them: at the
    /// end the file's two values are unchanged and the credential is still null.
    /// </summary>
    [Theory]
    [MemberData(nameof(Outside))]
    public void Values_the_environment_or_the_command_line_decide_are_shown_as_set_outside_and_cannot_be_edited(string? commandLine, string address, string setBy)
    {
        var environment = new Dictionary<string, string>
        {
            [RelaySettings.AddressVariable] = "203.0.113.40",
            [RelaySettings.UserVariable] = "env-user",
            [RelaySettings.CredentialVariable] = Secret,
        };
        using var settings = Settings("""{ "relay": "127.0.0.9", "relayUser": "kept-user" }""", new RelaySource(environment.GetValueOrDefault, commandLine));

        var texts = Drawn(settings).Texts();
        Assert.Contains(address, texts);
        Assert.Contains("env-user\nset by NINEROOMS_RELAY_USER", texts);
        Assert.Contains($"{RelayCredentialRow.Hidden}\nset by NINEROOMS_RELAY_CREDENTIAL", texts);
        Assert.DoesNotContain(texts, t => t.Contains("kept-user", StringComparison.Ordinal) || t.Contains("127.0.0.9", StringComparison.Ordinal));
        // They are no controls: nothing to press, and the focus goes from the language past them to the name, then Back.
        Assert.All(Drawn(settings).Where(c => c.Text.Contains("set by", StringComparison.Ordinal)), c => Assert.Equal(GuiDrawCommandKind.Box, c.Kind));
        for (var i = 0; i < 3; i++)
            Key(settings, "down");
        Assert.Equal("|", Focused(settings));
        Key(settings, "down");
        Assert.Equal("Back", Focused(settings));
        // The focus is on Back at this point. Clicking the locked box must not take it away, and
        // the typed "x" must go nowhere, so Enter still presses Back and the lobby opens.
        var box = Drawn(settings).First(c => c.Text.Contains(setBy, StringComparison.Ordinal));
        settings.World.Input.QueueMouse(box.Rect.Center, wentDown: true, wentUp: true, held: false);
        settings.Step();
        Type(settings, "x");
        Key(settings, "enter");

        Assert.Equal("Lobby", settings.SceneName);
        Assert.Equal(("127.0.0.9", "kept-user", null), (KeptIn(settings).Relay, KeptIn(settings).RelayUser, KeptIn(settings).RelayCredential));
        AssertSecretNowhere(settings);
    }

    /// <summary>
    /// Both uses of the relay, hosting and joining by code, must pick up the values just typed on
    /// the same running machine. The relay is unreachable on purpose: the failure makes the game
    /// log the address and user it tried, which shows that the new settings were used.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_relay_set_on_the_screen_serves_the_next_hosted_match_or_join_by_code_without_a_restart_and_the_log_never_holds_the_credential(bool join)
    {
        using var settings = Settings();
        // A port nothing listens on, on this machine: the relay cannot be reached, and says so.
        var closed = ClosedLoopbackPort();
        Click(settings, "host name or IP address");
        Type(settings, $"127.0.0.1:{closed}");
        // Tab keeps the address and moves on to the user row. Enter is pressed there before
        // typing, so a field opened with Enter is covered too.
        Key(settings, "tab");
        Key(settings, "enter");
        Type(settings, "player-one");
        Key(settings, "tab");
        Key(settings, "enter");
        Type(settings, Secret);
        Key(settings, "tab");
        Click(settings, "Back");
        settings.Step();

        if (join)
        {
            using (settings.Enter())
                Assert.True(RelayLink.Of(settings.Manager)!.Join(new JoinCode(491, 123_456)));
        }
        else
        {
            // The lobby came back with the game's own port; any free one will do, so another program on 7777 does not matter.
            settings.Manager.Transport.Port = 0;
            Click(settings, "Create Match");
        }

        // The relay is tried on a thread of its own: wait for the line itself (the first error may be another of
        // the same failure's lines, and a loaded machine is slow), for at most a generous while.
        var expected = join ? $"Could not join the match {new JoinCode(491, 123_456)} through the relay 127.0.0.1:{closed} (user player-one)" : "No join code:";
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Goes on until the expected error is there or 30 seconds have passed. The loop itself
        // never fails; if time runs out, the assertions below do. The short sleep leaves the
        // relay's thread time to work between steps.
        while (!settings.Errors.Any(e => e.StartsWith(expected, StringComparison.Ordinal)) && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            Thread.Sleep(5);
            settings.Step();
        }

        var errors = settings.TakeErrors();
        if (join)
        {
            Assert.Contains(errors, e => e.StartsWith(expected, StringComparison.Ordinal));
        }
        else
        {
            // When hosting, the request is logged before the failure. It names the address and
            // user typed on the screen, and the check at the end makes sure that the credential is
            // not beside them.
            Assert.Contains(settings.Lines, l => l.Text.Contains($"Asking the relay 127.0.0.1:{closed} (user player-one) for a join code", StringComparison.Ordinal));
            Assert.Contains(errors, e => e.StartsWith("No join code:", StringComparison.Ordinal));
        }

        AssertSecretNowhere(settings);
    }

    /// <summary>
    /// Listens on port 0 so that the system picks a free port, notes its number while the listener
    /// is still open, and closes it again. A connection to that port on this machine then finds
    /// nobody listening.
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
