/*
 * Drives the settings screen of a complete game machine with queued mouse and key input, then
 * checks the drawn texts, the master volume, the full screen request, the language and the file on
 * disk. Tests begin with Settings, which may write a file first, then loads it, attaches it to the
 * world and clicks through from the lobby. Input takes effect when the machine steps, so Click and
 * Key queue one input and step one frame, and tests step again where a scene change or a redraw
 * must follow. The language is static state, so it is reset both before and after each test.
 */
using System.Numerics;
using NineRooms.Engine.Audio;
using NineRooms.Engine.Gui;
using NineRooms.Engine.Logging;
using NineRooms.Game.Frontend;
using NineRooms.Game.Settings;
using NineRooms.Game.Tests.Fixtures;
using NineRooms.Game.Text;

namespace NineRooms.Game.Tests.Frontend;

[Collection(MatchCollection.Name)]
public sealed class SettingsScreenTests : IDisposable
{
    /// <summary>
    /// The fresh identifier gives each test its own folder, so no test reads settings kept by
    /// another.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), $"nine-rooms-settings-{Guid.NewGuid():N}");

    public SettingsScreenTests()
    {
        Directory.CreateDirectory(folder);
        // These are static, so a value left by an earlier test would change the English labels
        // that the clicks below search for.
        StaticClass.LanguageID = 0;
        StaticClass.showNetworkGui = false;
    }

    private string SettingsPath => Path.Combine(folder, SettingsFile.FileName);

    public void Dispose()
    {
        StaticClass.LanguageID = 0;
        // Runs after the test body has disposed its machine through its using declaration.
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>A lobby keeping its settings in this test's file, on its settings screen.</summary>
    private Machine Settings(string? kept = null)
    {
        // The text must be on disk before Load runs; with null there is no file and the screen
        // starts from its defaults.
        if (kept is not null)
            File.WriteAllText(SettingsPath, kept);
        var machine = new Machine("settings");
        var file = new SettingsFile(SettingsPath, machine.Log);
        file.Load();
        SettingsKeeper.Attach(machine.World, file);
        // The lobby has to be drawn before its button can be found in the last frame.
        machine.Step(2);
        Click(machine, "Settings");
        machine.Step(2);
        Assert.Equal("Settings", machine.SceneName);
        return machine;
    }

    private static void Click(Machine m, string text)
    {
        // The search looks at the last drawn frame, so a label that has just changed is found only
        // after another step. A miss lists the texts that were drawn.
        var button = m.World.Gui.LastFrame.FindButton(text) ?? throw new InvalidOperationException($"no button '{text}' in: {string.Join(", ", m.World.Gui.LastFrame.Texts())}");
        // Press and release are queued together, so a single frame sees a whole click.
        m.World.Input.QueueMouse(button.VisibleRect.Center, wentDown: true, wentUp: true, held: false);
        m.Step();
    }

    private static void Key(Machine m, string key)
    {
        m.Press(key);
        m.Step();
    }

    private static IReadOnlyList<string> Texts(Machine m) => m.World.Gui.LastFrame.Texts();

    /// <summary>
    /// A missing file reads as empty text, which lets a test check that nothing has been written
    /// yet.
    /// </summary>
    private string Kept() => File.Exists(SettingsPath) ? File.ReadAllText(SettingsPath) : "";

    [Fact]
    public void The_screen_shows_a_row_per_setting_with_the_volume_slider_focused_and_the_arrows_go_down_to_back()
    {
        using var settings = Settings();

        Assert.Equal(["SETTINGS", "Sound volume", "100%", "Full screen", "Off", "Language", "English", "Relay", "host name or IP address", "Relay user", "Not set", "Relay password", "Not set", "Your name", "Not set", "Back"], Texts(settings));
        Assert.True(settings.World.Gui.LastFrame.Focused() is { Kind: GuiDrawCommandKind.Button, Text: "" }, "the slider's thumb has the focus");
        var below = new List<string>();
        // Seven presses visit the seven controls below the slider, the last being Back.
        for (var i = 0; i < 7; i++)
        {
            Key(settings, "down");
            below.Add(settings.World.Gui.LastFrame.Focused()!.Text);
        }

        // A text field takes typing as soon as it has the focus: it shows the caret instead of its dimmed example.
        Assert.Equal(["Off", "English", "|", "|", "|", "|", "Back"], below);
        Key(settings, "enter");
        // Key has already stepped the frame that handles the press; the scene change needs one
        // more.
        settings.Step();
        Assert.Equal("Lobby", settings.SceneName);
    }

    [Fact]
    public void The_volume_moves_by_a_step_per_arrow_is_heard_at_once_and_is_kept()
    {
        using var settings = Settings();
        var heard = new List<AudioClip>();
        settings.World.Audio.Requested += heard.Add;

        // Each arrow moves ten points: three presses take 100 down to 70, with one sound requested
        // per press.
        Key(settings, "left");
        Key(settings, "left");
        Key(settings, "left");

        Assert.Contains("70%", Texts(settings));
        Assert.Equal(0.7f, settings.World.Audio.MasterVolume, 0.001f);
        Assert.Equal(3, heard.Count);
        Assert.Contains("\"volume\": 70", Kept(), StringComparison.Ordinal);
        // Five steps up from 70 would give 120, so this also checks that the volume stops at 100.
        for (var i = 0; i < 5; i++)
            Key(settings, "right");
        Assert.Contains("100%", Texts(settings));
        Assert.Equal(1f, settings.World.Audio.MasterVolume);
    }

    [Fact]
    public void A_drag_is_heard_as_it_goes_and_kept_once_the_mouse_lets_go()
    {
        using var settings = Settings();
        // Taken before the drag, because the thumb moves with the volume while both mouse
        // positions are measured from its starting place.
        var thumb = settings.World.Gui.LastFrame.Focused()!.Rect;
        var input = settings.World.Input;

        input.QueueMouse(thumb.Center, wentDown: true, wentUp: false, held: true);
        settings.Step();
        // A thousand units left is far past the end of the track, so the volume stops at 0 instead
        // of going negative.
        input.QueueMouse(thumb.Center - new Vector2(1000f, 0f), wentDown: false, wentUp: false, held: true);
        settings.Step();
        Assert.Equal(0f, settings.World.Audio.MasterVolume);
        // The volume has already changed here, yet no file exists until the button is released.
        Assert.Equal("", Kept());

        input.QueueMouse(thumb.Center - new Vector2(1000f, 0f), wentDown: false, wentUp: true, held: false);
        settings.Step();
        Assert.Contains("\"volume\": 0", Kept(), StringComparison.Ordinal);
        Assert.Contains("0%", Texts(settings));
    }

    /// <summary>
    /// Kept values outside 0 to 100 are pulled to the nearest end: 250 plays as 1 and -3 as 0. A
    /// file without a volume gives full volume.
    /// </summary>
    [Theory]
    [InlineData("""{ "volume": 40 }""", 0.4f)]
    [InlineData("""{ "volume": 250 }""", 1f)]
    [InlineData("""{ "volume": -3 }""", 0f)]
    [InlineData("""{ }""", 1f)]
    public void The_kept_volume_is_applied_from_the_start_and_read_within_its_range(string kept, float expected)
    {
        using var settings = Settings(kept);

        Assert.Equal(expected, settings.World.Audio.MasterVolume, 0.001f);
        Assert.Contains($"{(int)(expected * 100)}%", Texts(settings));
    }

    [Fact]
    public void Full_screen_asks_the_window_to_switch()
    {
        using var settings = Settings();

        Click(settings, "Off");
        settings.Step();

        Assert.True(settings.World.Screen.FullScreenRequest);
        Assert.Contains("On", Texts(settings));
    }

    [Fact]
    public void The_language_goes_round_the_tables_languages_at_once_and_stays_in_the_lobby()
    {
        using var settings = Settings();
        var chosen = new List<int>();
        LanguageChoice.Of(settings.World).Changed += chosen.Add;

        Click(settings, "English");
        settings.Step();

        // One click moves one language on, and the listener is told once.
        Assert.Equal([Language.French], chosen);
        Assert.Equal(["PARAMÈTRES", "Volume sonore", "100\u00A0%", "Plein écran", "Désactivé", "Langue", "Français", "Relais", "nom d’hôte ou adresse IP", "Utilisateur du relais", "Non défini", "Mot de passe du relais", "Non défini", "Votre nom", "Non défini", "Retour"], Texts(settings));
        // The labels are French from here on, so the buttons must be searched for by their French
        // texts.
        Click(settings, "Retour");
        settings.Step();
        Assert.Equal("Lobby", settings.SceneName);
        Assert.NotNull(settings.World.Gui.LastFrame.FindButton(GameText.In(Language.French, TextKey.LabelSinglePlayer)));
        Click(settings, "Paramètres");
        settings.Step(2);
        Click(settings, "Français");
        // The second click wraps back to English. The list holding just two entries also shows
        // that changing scenes in between announced no language change.
        Assert.Equal([Language.French, Language.English], chosen);
    }
}
