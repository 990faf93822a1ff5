/*
 * Checks the computer level button beside Single Player, by mouse and by keyboard. A press must
 * change the label and the kept setting together, and a match started afterwards must give the
 * player's seat that level. Labels depend on the language, while the setting is stored as a code
 * that does not.
 */
using NineRooms.Engine.Gui;
using NineRooms.Game.Frontend;
using NineRooms.Game.Match.Computer;
using NineRooms.Game.Tests.Fixtures;

namespace NineRooms.Game.Tests.Frontend;

[Collection(MatchCollection.Name)]
public sealed class LevelButtonTests
{
    private static Machine Lobby()
    {
        StaticClass.LanguageID = 0;
        StaticClass.showNetworkGui = false;
        var lobby = new Machine("lobby");
        lobby.Step(2);
        return lobby;
    }

    private static void Click(Machine m, string text)
    {
        var button = m.World.Gui.LastFrame.FindButton(text) ?? throw new InvalidOperationException($"no button '{text}' in: {string.Join(", ", m.World.Gui.LastFrame.Texts())}");
        m.World.Input.QueueMouse(button.VisibleRect.Center, wentDown: true, wentUp: true, held: false);
        // Two steps, so the frame searched by the next click already shows the new label.
        m.Step(2);
    }

    [Theory]
    [InlineData(1, "Normal", ComputerLevel.Normal)]
    [InlineData(2, "Hard", ComputerLevel.Hard)]
    [InlineData(3, "Easy", ComputerLevel.Easy)]
    public void The_level_beside_single_player_goes_round_by_mouse_is_kept_and_is_the_level_the_match_plays(int presses, string shown, ComputerLevel level)
    {
        using var lobby = Lobby();
        // Each press must name the label now shown: 0, 1 and 2 stand for Easy, Normal and Hard.
        // Three presses go Easy, Normal, Hard and end on Easy again.
        for (var i = 0; i < presses; i++)
            Click(lobby, LevelText((ComputerLevel)(i % 3)));
        Assert.NotNull(lobby.World.Gui.LastFrame.FindButton(shown));
        Assert.Equal(ComputerLevels.Code(level), SettingsKeeper.Of(lobby.World).Current.ComputerLevel);

        Click(lobby, "Single Player");
        lobby.Step(3);
        // Read from the started match, not from the settings, to show that the choice was handed
        // over.
        Assert.Equal(level, lobby.LocalPlayer!.Seat!.Level);
        Assert.Equal(ComputerLevels.WhereOnce(level), lobby.LocalPlayer.Model.WhereOnce);
    }

    private static string LevelText(ComputerLevel level) => NineRooms.Game.Text.GameText.Get(LevelChoice.TextOf(level));

    [Fact]
    public void The_level_is_reached_from_single_player_by_keyboard_and_enter_changes_it_in_french_too()
    {
        using var lobby = Lobby();
        StaticClass.LanguageID = 1;
        // The language changed after the lobby was drawn, so a step is needed before the labels
        // are French.
        lobby.Step();
        Assert.Equal("Partie solo", lobby.World.Gui.LastFrame.Focused()!.Text);
        lobby.Press("right");
        lobby.Step();
        Assert.Equal("Facile", lobby.World.Gui.LastFrame.Focused()!.Text);
        lobby.Press("enter");
        lobby.Step(2);
        Assert.Equal("Moyen", lobby.World.Gui.LastFrame.Focused()!.Text);
        // The label is "Moyen" but the stored code stays "normal", so the setting survives a
        // change of language.
        Assert.Equal("normal", SettingsKeeper.Of(lobby.World).Current.ComputerLevel);
        var single = lobby.World.Gui.LastFrame.FindButton("Partie solo")!;
        var level = lobby.World.Gui.LastFrame.FindButton("Moyen")!;
        // Same row means an equal Y, with the level starting at or past the right edge of Single
        // Player.
        Assert.True(level.Rect.X >= single.Rect.Right && level.Rect.Y == single.Rect.Y, $"the level {level.Rect} is not on the row of {single.Rect}");
    }
}
