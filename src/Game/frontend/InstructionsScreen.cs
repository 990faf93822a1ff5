using NineRooms.Engine;
using NineRooms.Engine.Gui;
using NineRooms.Engine.Objects;

namespace NineRooms.Game.Frontend;

/// <summary>The rules of the game, with a way back to the lobby.</summary>
public sealed class InstructionsScreen : Component
{
    public static readonly string[] Rules =
    [
        "HOW TO PLAY",
        "You and your opponent each stand in one of nine rooms, three by three.",
        "On your turn, move one room (w a s d) or throw a bomb into a neighbouring room (i j k l).",
        "A bomb that lands in your opponent's room wins the match.",
        "You never see your opponent, but you see where they have been: !!!OPPONENT WAS HERE!!!",
        "Press z once per match to learn the opponent's room (every turn against the computer).",
        "Press q to leave a match.",
    ];

    protected override void OnGui()
    {
        var gui = World!.Gui;
        var style = new GuiStyle(gui.Skin.Label) { FontSize = 24, Alignment = TextAnchor.MiddleCenter };
        for (var i = 0; i < Rules.Length; i++)
            gui.Label(new Rect(0, 60 + i * 50, Screen.Width, 40), Rules[i], style);
        var button = new GuiStyle(gui.Skin.Button) { FontSize = 28, Alignment = TextAnchor.MiddleCenter };
        if (gui.Button(new Rect(Screen.Width * 0.5f - 120, Screen.Height - 140, 240, 70), "Back", button))
            SceneManager.LoadScene(SceneIndex.Lobby);
    }
}
