/*
 * Follows the chosen language through the whole game: the lobby's button, the rules, a match, the
 * end scene and the lobby again. LanguageChoice belongs to a world and announces changes, while
 * the static StaticClass.LanguageID is what the tests read to see the language in force. Most
 * checks compare the texts drawn in a frame, so a step must come between a change and the check.
 */
using NineRooms.Engine;
using NineRooms.Engine.Controls;
using NineRooms.Engine.Gui;
using NineRooms.Game.Frontend;
using NineRooms.Game.Scenes;
using NineRooms.Game.Tests.Fixtures;
using NineRooms.Game.Text;

namespace NineRooms.Game.Tests.Frontend;

[Collection(MatchCollection.Name)]
public sealed class LanguageTests : IDisposable
{
    /// <summary>
    /// The static fields outlive a test, so each one starts from English with the network GUI off,
    /// and Dispose resets the language.
    /// </summary>
    public LanguageTests()
    {
        StaticClass.LanguageID = 0;
        StaticClass.showNetworkGui = false;
    }

    public void Dispose() => StaticClass.LanguageID = 0;

    private static Machine Lobby(int? chosen = null)
    {
        var lobby = new Machine("lobby");
        // The choice must be in the world before the first step, because a lobby started without
        // one sets the language to English.
        if (chosen is { } language)
            lobby.World.SetSingleton(new LanguageChoice(language));
        lobby.Step(2);
        return lobby;
    }

    private static void Click(Machine m, string text)
    {
        var frame = m.World.Gui.LastFrame;
        // The error lists the drawn texts, which shows at once when the screen is in the wrong
        // language or scene.
        var button = frame.FindButton(text) ?? throw new InvalidOperationException($"no button '{text}' in: {string.Join(", ", frame.Texts())}");
        m.World.Input.QueueMouse(button.VisibleRect.Center, wentDown: true, wentUp: true, held: false);
        m.Step();
    }

    /// <summary>
    /// The texts are read with the machine entered, and copied into a list so that they are all
    /// gathered before it is left.
    /// </summary>
    private static List<string> Drawn(Machine m)
    {
        using var _ = m.Enter();
        return m.World.DrawnTexts().ToList();
    }

    [Fact]
    public void The_language_button_names_the_other_language_and_switches_labels_and_texts_at_once()
    {
        var lobby = Lobby();
        // Collects each announced language, so a missing or repeated Changed event fails as well
        // as a wrong one.
        var changes = new List<int>();
        LanguageChoice.Of(lobby.World).Changed += changes.Add;
        Assert.Contains("Single Player", Drawn(lobby));

        Click(lobby, "Français");
        lobby.Step();

        Assert.Equal(Language.French, StaticClass.LanguageID);
        Assert.Equal([Language.French], changes);
        var french = Drawn(lobby);
        Assert.Contains("Partie solo", french);
        Assert.Contains("Créer une partie", french);
        Assert.Contains("Nombre maximal de joueurs", french);
        Assert.Contains(GameText.In(Language.French, TextKey.Subtitle), french);
        Assert.NotNull(lobby.World.Gui.LastFrame.FindButton("English"));
        Assert.Null(lobby.World.Gui.LastFrame.FindButton("Français"));

        Click(lobby, "English");
        lobby.Step();
        Assert.Equal(Language.English, StaticClass.LanguageID);
        Assert.Equal([Language.French, Language.English], changes);
        Assert.Contains("Single Player", Drawn(lobby));
    }

    [Fact]
    public void The_instructions_are_in_the_chosen_language()
    {
        var lobby = Lobby(Language.French);
        Click(lobby, NetworkDiscoveryHUD.InstructionsImage);
        lobby.Step(2);

        var texts = Drawn(lobby);
        // Each rule is drawn in lines that break at spaces, after a bullet.
        var shown = string.Join(' ', texts.Where(t => t != "•"));
        Assert.All(InstructionsScreen.Rules, r => Assert.Contains(GameText.In(Language.French, r), shown, StringComparison.Ordinal));
        Click(lobby, "Retour");
        lobby.Step();
        Assert.Equal(Language.French, StaticClass.LanguageID);
        Assert.Contains("Partie solo", Drawn(lobby));
    }

    [Fact]
    public void A_chosen_language_is_the_language_of_the_match_and_of_every_frame_back_in_the_lobby()
    {
        var lobby = Lobby(Language.French);
        Assert.Contains("Partie solo", Drawn(lobby));
        Click(lobby, "Partie solo");
        lobby.Step(2);
        var pads = lobby.LocalPlayer!.GameObject.GetComponentsInChildren<OnScreenButton>().ToDictionary(b => b.ButtonName, b => b.Label);
        // A pad shows the table's two lines side by side: what it does, then its key in brackets.
        Assert.Equal(OneLine(GameText.In(Language.French, TextKey.PadBombLeft)), pads["leftBomb"]);
        Assert.Equal(OneLine(GameText.In(Language.French, TextKey.PadLeave)), pads["Exit"]);
        // The player's turn comes only after some frames, so the loop waits up to 600 of them and
        // the assertion below reports a turn that never came.
        for (var i = 0; i < 600 && lobby.LocalPlayer!.tname!.Text != "À VOUS DE JOUER"; i++)
            lobby.Step();
        Assert.Equal("À VOUS DE JOUER", lobby.LocalPlayer!.tname!.Text);
        Assert.Contains("Vous êtes dans la salle 1", Drawn(lobby));

        // Loading the end scene directly avoids playing a match to its win.
        using (lobby.Enter())
            SceneManager.LoadScene(SceneIndex.Win);
        lobby.Step();
        Assert.Contains("VOUS AVEZ GAGNÉ", Drawn(lobby));

        // The end scene returns to the lobby after three seconds; no frame on the way shows English.
        var frames = new List<List<string>>();
        // 240 frames are four seconds at 60 a second, enough to pass the three-second return and
        // see lobby frames after it.
        for (var i = 0; i < 4 * 60; i++)
        {
            lobby.Step();
            frames.Add(Drawn(lobby));
        }

        Assert.Equal("Lobby", lobby.SceneName);
        Assert.Equal(Language.French, StaticClass.LanguageID);
        Assert.DoesNotContain(frames, f => f.Contains("Single Player") || f.Contains("Create Match"));
        // From the first frame with the French menu on, each recorded frame must have it, so a
        // single flash of another text fails. The check for -1 comes first because Skip would then
        // skip nothing.
        var firstLobbyFrame = frames.FindIndex(f => f.Contains("Partie solo"));
        Assert.True(firstLobbyFrame >= 0, "the lobby never showed its French menu");
        Assert.DoesNotContain(frames.Skip(firstLobbyFrame), f => !f.Contains("Partie solo"));
    }

    [Fact]
    public void Without_a_choice_handed_in_the_lobby_starts_in_english_as_it_always_did()
    {
        // A French value left in the static field must not count as a choice: starting the lobby
        // overwrites it.
        StaticClass.LanguageID = Language.French;
        var lobby = Lobby();
        Assert.Equal(Language.English, StaticClass.LanguageID);
        Assert.Contains("Single Player", Drawn(lobby));
    }

    /// <summary>
    /// Turns the table's two lines into the pad's form: "A\nB" becomes "A (B)".
    /// </summary>
    private static string OneLine(string padLabel) => padLabel.Replace("\n", " (", StringComparison.Ordinal) + ")";
}
